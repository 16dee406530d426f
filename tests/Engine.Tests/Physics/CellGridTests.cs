namespace Engine.Tests.Physics;

/// <summary>
/// The broad phase's cell grid against a plain model of it (each cell a list per layer, an insert puts the collider
/// in front, a removal or relabelling takes its first place in the resting layer, a clear of the moving layer empties
/// its lists): after any run of inserts, removals, relabellings and clears, every cell's chains hold the same
/// colliders in the same order, and a cell never filled is empty. The pair search and the order of contacts follow
/// from these chains, so they may not depend on how the grid stores them.
/// </summary>
public sealed class CellGridTests
{
    [Theory]
    [InlineData(1, 6, 0)]              // a small crowded space: chains several deep, blocks shared
    [InlineData(2, 400, 0)]            // spread wide: many blocks made, emptied and dropped, the table grown
    [InlineData(3, 40, CellGrid.Limit - 30)] // at the far edge of the coordinates
    [InlineData(4, 40, -CellGrid.Limit + 10)] // at the far negative edge
    public void Chains_hold_what_a_plain_model_of_the_cells_holds(int seed, int spread, int origin)
    {
        var random = new Random(seed);
        var grid = new CellGrid();
        var model = new Dictionary<(int, int, int), List<int>>();
        var movingModel = new Dictionary<(int, int, int), List<int>>();
        var placed = new List<(int Item, CellRange Range)>();
        var touched = new HashSet<(int, int, int)>();
        var nextItem = 0;

        int Coord() => Math.Clamp(origin + random.Next(-spread, spread + 1), -CellGrid.Limit, CellGrid.Limit);
        CellRange RandomRange()
        {
            CellRange r;
            r.X0 = Coord();
            r.Y0 = Coord();
            r.Z0 = Coord();
            r.X1 = Math.Min(r.X0 + random.Next(0, 3), CellGrid.Limit);
            r.Y1 = Math.Min(r.Y0 + random.Next(0, 3), CellGrid.Limit);
            r.Z1 = Math.Min(r.Z0 + random.Next(0, 3), CellGrid.Limit);
            return r;
        }
        IEnumerable<(int, int, int)> Cells(CellRange r)
        {
            for (var x = r.X0; x <= r.X1; x++)
                for (var y = r.Y0; y <= r.Y1; y++)
                    for (var z = r.Z0; z <= r.Z1; z++)
                        yield return (x, y, z);
        }

        for (var op = 0; op < 6000; op++)
        {
            var roll = random.Next(100);
            if (roll < 15)
            {
                // A mover: its cells may hold resters or not, and are dropped once both chains are empty.
                var r = RandomRange();
                var item = nextItem++;
                grid.InsertMoving(item, r);
                foreach (var cell in Cells(r))
                {
                    touched.Add(cell);
                    if (!movingModel.TryGetValue(cell, out var list)) movingModel[cell] = list = [];
                    list.Insert(0, item);
                }
            }
            else if (roll < 18)
            {
                grid.ClearMoving();
                movingModel.Clear();
            }
            else if (roll < 60 || placed.Count == 0)
            {
                var r = RandomRange();
                var item = nextItem++;
                grid.InsertResting(item, r);
                placed.Add((item, r));
                foreach (var cell in Cells(r))
                {
                    touched.Add(cell);
                    if (!model.TryGetValue(cell, out var list)) model[cell] = list = [];
                    list.Insert(0, item);
                }
            }
            else if (roll < 88)
            {
                var k = random.Next(placed.Count);
                var (item, r) = placed[k];
                placed.RemoveAt(k);
                grid.RemoveResting(item, r);
                foreach (var cell in Cells(r)) model[cell].Remove(item);
            }
            else
            {
                var k = random.Next(placed.Count);
                var (item, r) = placed[k];
                var renamed = nextItem++;
                placed[k] = (renamed, r);
                grid.RelabelResting(item, renamed, r);
                foreach (var cell in Cells(r))
                {
                    var list = model[cell];
                    list[list.IndexOf(item)] = renamed;
                }
            }
            if (op == 2500)
            {
                grid.Clear();
                model.Clear();
                movingModel.Clear();
                placed.Clear();
            }
            if (op % 1000 == 999 || op % 1000 == 500) AssertSameChains(grid, model, movingModel, touched);
        }
        for (var i = 0; i < 200; i++)
        {
            var cell = (Coord(), Coord(), Coord());
            if (touched.Contains(cell)) continue;
            Assert.Equal(-1, grid.Heads(cell.Item1, cell.Item2, cell.Item3, out var movingHead));
            Assert.Equal(-1, movingHead);
        }
    }

    private static void AssertSameChains(CellGrid grid, Dictionary<(int, int, int), List<int>> model,
        Dictionary<(int, int, int), List<int>> movingModel, HashSet<(int, int, int)> touched)
    {
        var chain = new List<int>();
        var movers = new List<int>();
        foreach (var cell in touched)
        {
            chain.Clear();
            movers.Clear();
            var head = grid.Heads(cell.Item1, cell.Item2, cell.Item3, out var movingHead);
            for (var e = head; e != -1; e = grid.RestingNext(e)) chain.Add(grid.RestingItem(e));
            for (var e = movingHead; e != -1; e = grid.MovingNext(e)) movers.Add(grid.MovingItem(e));
            Assert.Equal(model.TryGetValue(cell, out var expected) ? expected : [], chain);
            Assert.Equal(movingModel.TryGetValue(cell, out var expectedMovers) ? expectedMovers : [], movers);
            Assert.Equal(head, grid.RestingHead(cell.Item1, cell.Item2, cell.Item3));
            Assert.Equal(movingHead, grid.MovingHead(cell.Item1, cell.Item2, cell.Item3));
        }
    }

    [Fact]
    public void Movers_crossing_new_cells_step_after_step_allocate_nothing_once_room_is_made()
    {
        // Each step's movers leave cells behind that only a rebuild of the table drops; a rebuild at the same size
        // must reuse a table made ahead. A first grid runs the same steps so that the code has run once.
        Run(new CellGrid(), 600);
        var grid = new CellGrid();
        grid.Reserve(cells: 1000, moreResting: 100, moreMoving: 100);
        var allocations = ThreadAllocations.Start();
        Run(grid, 600);
        Assert.Equal(0L, allocations.Bytes);
        // The movers of the last step are still found, and the resters stayed throughout.
        Assert.Equal(599, grid.MovingItem(grid.MovingHead(3 * 599 + 1, 1, 1)));
        Assert.Equal(-1, grid.MovingHead(3 * 598, 0, 0));
        Assert.Equal(7, grid.RestingItem(grid.RestingHead(-5, 0, 0)));

        static void Run(CellGrid grid, int steps)
        {
            grid.InsertResting(7, new CellRange { X0 = -6, X1 = -5, Y1 = 1, Z1 = 1 });
            for (var step = 0; step < steps; step++)
            {
                grid.ClearMoving();
                var x = 3 * step;
                grid.InsertMoving(step, new CellRange { X0 = x, X1 = x + 1, Y1 = 1, Z1 = 1 });
            }
        }
    }
}
