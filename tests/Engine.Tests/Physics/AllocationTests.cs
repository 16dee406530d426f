/*
 * Puts an allocation counter around physics steps and requires zero bytes once the world is warmed
 * up. One test moves a kinematic sphere through a trigger zone beside sixty settled bodies; the
 * other drops new bodies into a world with reserved room. Both step the world before counting,
 * because first calls and growing buffers can allocate. The counter is read into a local before
 * the asserts, which may allocate themselves.
 */
using System.Numerics;

namespace Engine.Tests.Physics;

public sealed class AllocationTests
{
    private readonly GameHost host = new();

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_steady_state_step_allocates_nothing(bool allowSleep)
    {
        if (!allowSleep) Engine.Physics.SleepThreshold = 0f;
        Kit.Ground();
        for (var i = 0; i < 60; i++)
        {
            // Ten columns by six rows, one unit apart: i = 37 is odd, so a sphere at x = 2, z = 0.
            Collider c = i % 2 == 0
                ? Kit.Box("piece" + i, new Vector3(i % 10 - 5f, 0.25f, i / 10 - 3f), new Vector3(0.5f, 0.5f, 0.5f))
                : Kit.Sphere("ball" + i, new Vector3(i % 10 - 5f, 0.25f, i / 10 - 3f), 0.25f);
            c.Body();
        }
        var zone = Kit.Box("zone", new Vector3(0f, 1f, 10f), new Vector3(6f, 2f, 6f), trigger: true);
        var mover = Kit.Sphere("mover", new Vector3(0f, 1f, 10f), 0.5f);
        mover.Body(kinematic: true);
        var log = zone.Record();
        host.Steps(100);
        Assert.Equal(["enter mover"], log.Log);

        // The measured loop restarts at i = 0, so the mover jumps back, but it stays inside the
        // zone and no second enter is logged.
        for (var i = 0; i < 20; i++) Step(mover, i);
        var allocations = ThreadAllocations.Start();
        for (var i = 0; i < 100; i++) Step(mover, i);
        var allocated = allocations.Bytes;

        Assert.Equal(0L, allocated);
        Assert.Equal(["enter mover"], log.Log);
    }

    private sealed class Hits : Behaviour
    {
        public int Count;

        protected internal override void OnCollisionEnter(Collision collision) => Count++;
    }

    [Theory]
    [InlineData(24)]
    [InlineData(96)]
    public void A_world_reserved_for_a_pile_of_moving_bodies_takes_its_first_one_without_growing(int pieces)
    {
        Kit.Ground().Bounciness = 0f;
        // A small pile first, so the code has run once: it grows the world for a few bodies only.
        for (var i = 0; i < 4; i++) Kit.Sphere("warm" + i, new Vector3(10f, 0.3f + i * 0.6f, 10f), 0.25f).Body();
        host.Steps(100);

        host.ReserveHeadroom(pieces);
        // A break: the pieces come loose together, close but apart, so they land on the ground and on each other at once.
        var hits = new List<Hits>();
        for (var i = 0; i < pieces; i++)
        {
            // Layers of 4 by 4, spaced 0.55 against a diameter of 0.5, so nothing overlaps at the
            // start. Integer division picks the layer: i = 21 gives (0.55, 1.55, 0.55).
            var c = Kit.Sphere("piece" + i, new Vector3(i % 4 * 0.55f, 1f + i / 16 * 0.55f, i / 4 % 4 * 0.55f), 0.25f);
            c.Body();
            hits.Add(c.SceneObject.AddComponent<Hits>());
        }
        host.Step(Kit.Dt); // their Start

        var allocations = ThreadAllocations.Start();
        host.Steps(150);
        var allocated = allocations.Bytes;

        // A contact between two pieces counts once on each of them.
        Assert.True(hits.Sum(h => h.Count) >= 2 * pieces, $"{hits.Sum(h => h.Count)} contacts started");
        Assert.Equal(0L, allocated);
    }

    private static void Step(Collider mover, int i)
    {
        // The x position stays within 2 of the centre; with radius 0.5 that is inside the zone's
        // half width of 3.
        mover.Transform.Position = new Vector3(MathF.Sin(i * 0.1f) * 2f, 1f, 10f);
        Engine.Physics.Step(Kit.Dt);
    }
}
