namespace Engine.Tests.Physics;

/// <summary>
/// The broad phase's cell grid against a plain model of it (each cell a list, an insert puts the collider in front,
/// a removal or relabelling takes its first place): after any run of inserts, removals, relabellings and a clear,
/// every cell's chain holds the same colliders in the same order, and a cell never filled is empty. The pair search
/// and the order of contacts follow from these chains, so they may not depend on how the grid stores them.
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
            if (roll < 50 || placed.Count == 0)
            {
                var r = RandomRange();
                var item = nextItem++;
                grid.Insert(item, r);
                placed.Add((item, r));
                foreach (var cell in Cells(r))
                {
                    touched.Add(cell);
                    if (!model.TryGetValue(cell, out var list)) model[cell] = list = [];
                    list.Insert(0, item);
                }
            }
            else if (roll < 85)
            {
                var k = random.Next(placed.Count);
                var (item, r) = placed[k];
                placed.RemoveAt(k);
                grid.Remove(item, r);
                foreach (var cell in Cells(r)) model[cell].Remove(item);
            }
            else
            {
                var k = random.Next(placed.Count);
                var (item, r) = placed[k];
                var renamed = nextItem++;
                placed[k] = (renamed, r);
                grid.Relabel(item, renamed, r);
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
                placed.Clear();
            }
            if (op % 1000 == 999) AssertSameChains(grid, model, touched);
        }
        for (var i = 0; i < 200; i++)
        {
            var cell = (Coord(), Coord(), Coord());
            if (!touched.Contains(cell)) Assert.Equal(-1, grid.Head(cell.Item1, cell.Item2, cell.Item3));
        }
    }

    private static void AssertSameChains(CellGrid grid, Dictionary<(int, int, int), List<int>> model, HashSet<(int, int, int)> touched)
    {
        var chain = new List<int>();
        foreach (var cell in touched)
        {
            chain.Clear();
            for (var e = grid.Head(cell.Item1, cell.Item2, cell.Item3); e != -1; e = grid.Next(e)) chain.Add(grid.Item(e));
            Assert.Equal(model.TryGetValue(cell, out var expected) ? expected : [], chain);
        }
    }
}
