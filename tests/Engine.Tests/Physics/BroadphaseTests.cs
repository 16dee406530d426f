/*
 * Tests how the physics world finds touching colliders and when it places resting ones in its
 * grid. The first class fills a crowded random scene and compares the pairs reported after a step
 * with a check of every two colliders by Narrowphase.Overlaps. The second watches the
 * RestInsertions counter to see that colliders at rest are not placed again until they change.
 * Both read results only after a step, since that is when the world picks up changes.
 */
using System.Numerics;

namespace Engine.Tests.Physics;

public sealed class BroadphaseTests
{
    private readonly GameHost host = new();

    /// <summary>
    /// Makes pairs comparable whatever their order: ids (9, 4) and (4, 9) both become (4, 9), and
    /// repeats collapse into one entry.
    /// </summary>
    private static HashSet<(int, int)> Key(IEnumerable<(Collider A, Collider B)> pairs)
    {
        var set = new HashSet<(int, int)>();
        foreach (var (a, b) in pairs) set.Add(a.InstanceId < b.InstanceId ? (a.InstanceId, b.InstanceId) : (b.InstanceId, a.InstanceId));
        return set;
    }

    [Theory]
    [InlineData(1, 2f)]
    [InlineData(2, 0.5f)]
    [InlineData(3, 8f)]
    public void The_spatial_hash_finds_exactly_the_overlapping_pairs_brute_force_finds(int seed, float cellSize)
    {
        Engine.Physics.CellSize = cellSize;
        // A fixed seed gives the same scene on each run, so a failure can be repeated.
        var random = new Random(seed);
        float R(float lo, float hi) => lo + (float)random.NextDouble() * (hi - lo);
        Vector3 P() => new(R(-20f, 20f), R(-5f, 5f), R(-20f, 20f));
        for (var i = 0; i < 600; i++)
        {
            // Kinds 0 and 1 become kinematic, 2 dynamic, and 3 and 4 stay static, so the scene
            // mixes all three.
            var kind = i % 5;
            Collider c = i % 2 == 0
                ? Kit.Sphere("s" + i, P(), R(0.1f, 1.5f), trigger: true)
                : Kit.Box("b" + i, P(), new Vector3(R(0.1f, 3f), R(0.1f, 3f), R(0.1f, 3f)), trigger: true);
            c.Transform.Rotation = Rotation.Euler(R(0f, 90f), R(0f, 90f), R(0f, 90f));
            // Boxes 30 units wide span many cells at each tested size, so a pair can share several
            // cells and must still match.
            if (i % 97 == 0) Kit.Box("big" + i, P(), new Vector3(30f, 2f, 30f), trigger: true).Body(kinematic: i % 3 == 0, gravity: false);
            if (kind == 0 || kind == 1) c.Body(kinematic: true);
            else if (kind == 2) c.Body(gravity: false); // nothing moves inside a step, so the pairs match the shapes seen after it
        }

        for (var round = 0; round < 3; round++)
        {
            host.Step(Kit.Dt);
            var found = new List<(Collider A, Collider B, bool Trigger)>();
            Engine.Physics.CopyTouchingPairs(found);

            var colliders = EngineObject.FindObjectsOfType<Collider>();
            var expected = new List<(Collider, Collider)>();
            for (var i = 0; i < colliders.Count; i++)
                for (var j = i + 1; j < colliders.Count; j++)
                {
                    var a = colliders[i];
                    var b = colliders[j];
                    // Two colliders without a body are not reported as a pair, so the model leaves
                    // them out too.
                    if (a.AttachedRigidbody is null && b.AttachedRigidbody is null) continue;
                    if (Narrowphase.Overlaps(a.Shape, b.Shape)) expected.Add((a, b));
                }

            var expectedSet = Key(expected);
            // Guards against a pass in which both sets are nearly empty.
            Assert.True(expectedSet.Count > 50, $"the scene should be crowded ({expectedSet.Count} pairs)");
            Assert.Equal(expectedSet.OrderBy(p => p).ToList(), Key(found.Select(f => (f.A, f.B))).OrderBy(p => p).ToList());

            // Teleport the kinematic ones for the next round.
            foreach (var c in colliders)
                if (c.AttachedRigidbody is { IsKinematic: true }) c.Transform.Position = P();
        }
    }
}

/// <summary>
/// Relies on the counter rising by one for each placement, so exact differences show which changes
/// caused work.
/// </summary>
public sealed class RestingGridTests
{
    private readonly GameHost host = new();

    [Fact]
    public void Static_colliders_and_sleeping_bodies_are_placed_once_and_again_only_when_they_move()
    {
        Kit.Ground();
        var walls = new List<BoxCollider>();
        for (var i = 0; i < 20; i++) walls.Add(Kit.Box("wall" + i, new Vector3(i * 2f, 1f, 5f)));
        var piece = Kit.Box("piece", new Vector3(0f, 0.25f, 0f), new Vector3(0.5f, 0.5f, 0.5f));
        var rb = piece.Body();
        // Time enough to fall asleep; the counter is read after that, since coming to rest places
        // the piece.
        host.Steps(60);
        Assert.True(rb.IsSleeping);

        var placed = Engine.Physics.RestInsertions;
        host.Steps(30);
        Assert.Equal(placed, Engine.Physics.RestInsertions);

        walls[3].Transform.Position += Vector3.UnitY;
        host.Step(Kit.Dt);
        Assert.Equal(placed + 1, Engine.Physics.RestInsertions);
        // A new size changes the occupied space without moving the transform, and must also cause
        // one placement.
        walls[4].Size = new Vector3(2f, 2f, 2f);
        host.Step(Kit.Dt);
        Assert.Equal(placed + 2, Engine.Physics.RestInsertions);
        Assert.True(rb.IsSleeping, "far from the moved walls, the piece sleeps on");
    }
}
