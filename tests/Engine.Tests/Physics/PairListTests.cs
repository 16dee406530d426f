using System.Numerics;

namespace Engine.Tests.Physics;

/// <summary>
/// The pair cache keeps each collider's touching pairs in a list of its own, which the sweep reads to find the pairs
/// that may end. Through a busy scene whose objects land, sleep, are moved, switched off and on, destroyed and made
/// anew (so colliders leave, move up in the world's list and come back), every collider's list holds exactly the
/// touching pairs it is in.
/// </summary>
public sealed class PairListTests
{
    private readonly GameHost host = new();

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    public void Each_collider_lists_exactly_the_touching_pairs_it_is_in(int seed)
    {
        var random = new Random(seed);
        float R(float lo, float hi) => lo + (float)random.NextDouble() * (hi - lo);
        Kit.Ground();
        var objects = new List<SceneObject>();
        var made = 0;
        SceneObject Make()
        {
            var i = made++;
            var p = new Vector3(R(-4f, 4f), R(0.3f, 3f), R(-4f, 4f));
            Collider c = (i % 4) switch
            {
                0 => Kit.Box("box" + i, p, new Vector3(0.6f)),
                1 => Kit.Sphere("ball" + i, p, 0.3f),
                2 => Kit.Box("zone" + i, p, new Vector3(1.5f), trigger: true),
                _ => Kit.Sphere("mover" + i, p, 0.5f),
            };
            if (i % 4 is 0 or 1) c.Body();
            if (i % 4 == 3) c.Body(kinematic: true);
            return c.SceneObject;
        }
        for (var i = 0; i < 80; i++) objects.Add(Make());

        var listed = new List<(Collider A, Collider B)>();
        var touching = new List<(Collider A, Collider B, bool Trigger)>();
        var checkedPairs = 0;
        for (var step = 0; step < 240; step++)
        {
            var pick = objects[random.Next(objects.Count)];
            switch (random.Next(8))
            {
                case 0:
                    pick.SetActive(!pick.ActiveSelf);
                    break;
                case 1:
                    EngineObject.Destroy(pick);
                    objects.Remove(pick);
                    objects.Add(Make());
                    break;
                case 2:
                    pick.Transform.Position = new Vector3(R(-4f, 4f), R(0.3f, 3f), R(-4f, 4f));
                    break;
            }
            host.Step(Kit.Dt);

            touching.Clear();
            Engine.Physics.CopyTouchingPairs(touching);
            checkedPairs += touching.Count;
            foreach (var c in EngineObject.FindObjectsOfType<Collider>())
            {
                listed.Clear();
                Engine.Physics.CopyPairsOf(c, listed);
                var expected = touching.Where(t => t.A == c || t.B == c).Select(t => (t.A, t.B)).OrderBy(Id).ToList();
                Assert.Equal(expected, listed.OrderBy(Id).ToList());
            }
        }
        Assert.True(checkedPairs > 2000, $"the scene should stay crowded ({checkedPairs} pairs seen)");

        static (int, int) Id((Collider A, Collider B) p) => (p.A.InstanceId, p.B.InstanceId);
    }

    [Theory]
    [InlineData(0, 0)]
    [InlineData(1, 1)]
    [InlineData(2, 16)]     // the longest run sorted by insertion
    [InlineData(3, 17)]     // the shortest sorted as a heap
    [InlineData(4, 1000)]
    [InlineData(5, 333)]
    public void The_sweep_sorts_its_slots_as_a_plain_sort_does(int seed, int length)
    {
        var random = new Random(seed);
        // Slots as the sweep gathers them: many twice (a pair both of whose colliders moved or left).
        var slots = new int[length];
        for (var i = 0; i < length; i++) slots[i] = random.Next(length / 2 + 1);
        var expected = slots.Order().ToArray();
        Engine.Physics.SortSlots(slots);
        Assert.Equal(expected, slots);
    }
}
