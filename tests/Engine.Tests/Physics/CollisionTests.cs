/*
 * Drives the physics step through GameHost and checks what bodies do on contact: the callbacks
 * they get, the velocities they keep, and how they bounce, settle, sleep and wake. A test builds
 * its scene with Kit, sets velocities or material values, steps the host, then reads transforms,
 * Rigidbody state or the collisions a Recorder copied. Objects are never passed to the host;
 * making them is enough for the next step to include them. Expected values come from hand
 * mechanics at 0.02 s a step, so changing a height, speed or step count means working the limits
 * out again.
 */
using System.Numerics;

namespace Engine.Tests.Physics;

public sealed class CollisionTests
{
    /// <summary>
    /// xUnit builds a new instance of the class for each test case, so no two cases share a host.
    /// </summary>
    private readonly GameHost host = new();

    /// <summary>
    /// The underside starts 2 m above the ground and lands after about 0.64 s, or 32 steps. The
    /// other steps of the 150 give the piece time to settle and sleep, and would expose a second
    /// report while it rests.
    /// </summary>
    [Theory]
    [InlineData("box")]
    [InlineData("sphere")]
    public void A_landing_reports_one_collision_start_to_each_side_with_contacts_and_relative_velocity(string shape)
    {
        var ground = Kit.Ground();
        // Both sides get zero bounciness, so the piece does not hop and start a second collision,
        // which would add a log entry.
        ground.Bounciness = 0f;
        Collider piece = shape == "box"
            ? Kit.Box("piece", new Vector3(0f, 2.25f, 0f), new Vector3(0.5f, 0.5f, 0.5f))
            : Kit.Sphere("piece", new Vector3(0f, 2.25f, 0f), 0.25f);
        piece.Bounciness = 0f;
        var rb = piece.Body(mass: 3f);
        var groundLog = ground.Record();
        var pieceLog = piece.Record();

        host.Steps(150);

        Assert.Equal(["hit ground"], pieceLog.Log);
        Assert.Equal(["hit piece"], groundLog.Log);

        var onPiece = pieceLog.Collisions[0];
        Assert.Same(ground, onPiece.Collider);
        // The ground has a collider but no Rigidbody, so the piece's side of the report carries
        // null here.
        Assert.Null(onPiece.Rigidbody);
        Assert.NotEmpty(onPiece.Contacts);
        foreach (var c in onPiece.Contacts)
        {
            Assert.InRange(c.Point.Y, -0.06f, 0.06f);
            Assert.InRange(MathF.Abs(c.Point.X), 0f, 0.26f);
            // The normal given to an object points from the other collider towards it: up for the
            // piece, down for the ground.
            Assert.True(Vector3.Dot(c.Normal, Vector3.UnitY) > 0.99f, $"normal {c.Normal}");
        }
        // Falling 2 m: about 6.3 m/s at impact; the other side (the ground) moves up relative to the piece.
        var expected = MathF.Sqrt(2f * 9.81f * 2f);
        // The velocity is the other side's minus the receiver's: 0 - (-6.26) = +6.26 for the
        // piece. One step of gravity changes the speed by about 0.2 m/s, so the 0.4 margin allows
        // for landing a step or two early or late.
        Assert.InRange(onPiece.RelativeVelocity.Y, expected - 0.4f, expected + 0.4f);

        var onGround = groundLog.Collisions[0];
        Assert.Same(piece, onGround.Collider);
        Assert.Same(rb, onGround.Rigidbody);
        Assert.Equal(3f, onGround.Rigidbody!.Mass);
        Assert.Equal(-onPiece.RelativeVelocity, onGround.RelativeVelocity);
        Assert.True(Vector3.Dot(onGround.Contacts[0].Normal, -Vector3.UnitY) > 0.99f);
        Assert.True(rb.IsSleeping, "it stayed down");
        // The centre rests one half height, or one radius, above the ground: 0.25, with a little
        // sinking allowed.
        Assert.InRange(piece.Transform.Position.Y, 0.23f, 0.26f);
    }

    /// <summary>Counts collision starts and their contact points without allocating anything itself.</summary>
    private sealed class HitCounter : Behaviour
    {
        public int Hits;
        /// <summary>
        /// Contact points below y = 1, which for these scenes means points at floor level.
        /// </summary>
        public int Points;

        protected internal override void OnCollisionEnter(Collision collision)
        {
            Hits++;
            // Reading the contacts puts that access under the allocation count too, and indexing
            // them needs no enumerator object.
            for (var i = 0; i < collision.Contacts.Count; i++) Points += collision.Contacts[i].Point.Y < 1f ? 1 : 0;
        }
    }

    /// <summary>
    /// Runs the same 24 landings twice. The first pass lets buffers reach their size, and only the
    /// second is held to zero allocated bytes.
    /// </summary>
    [Fact]
    public void Collision_starts_step_after_step_allocate_nothing_once_warm_and_a_kept_copy_stays_as_it_was()
    {
        Kit.Ground().Bounciness = 0f;
        var pieces = new List<Collider>();
        var counters = new List<HitCounter>();
        // Integer division makes a grid of six per row, 1.5 m apart: piece 13 starts at x = 1.5, z
        // = 3 and y = 5.15. The highest, piece 23 at y = 8.65, needs about 66 steps to land, well
        // within the 200.
        for (var i = 0; i < 24; i++)
        {
            // Staggered heights: the landings are spread over many steps.
            var start = new Vector3(i % 6 * 1.5f, 0.6f + i * 0.35f, i / 6 * 1.5f);
            Collider c = i % 2 == 0 ? Kit.Box("piece" + i, start, new Vector3(0.5f)) : Kit.Sphere("piece" + i, start, 0.25f);
            c.Bounciness = 0f;
            c.Body();
            pieces.Add(c);
            counters.Add(c.SceneObject.AddComponent<HitCounter>());
        }
        // Only piece 0 gets a recorder, whose copied collision is compared again at the end.
        var first = pieces[0].Record();

        // The first drop grows the pools and compiles the code; the second, from the same heights, is measured.
        host.Steps(200);
        // The recorder stored a copy, and holding it here keeps it reachable after the recorder is
        // destroyed.
        var kept = first.Collisions[0];
        var keptPoint = kept.Contacts[0].Point;
        var hitsBefore = counters.Sum(c => c.Hits);
        Assert.True(hitsBefore >= pieces.Count, $"{hitsBefore} hits");
        EngineObject.Destroy(first); // it writes a log line per hit
        host.Step(Kit.Dt);
        // Putting the pieces back by transform reuses the same bodies and colliders, so nothing
        // new is made for the measured pass.
        for (var i = 0; i < pieces.Count; i++)
            pieces[i].Transform.Position = new Vector3(i % 6 * 1.5f, 0.6f + i * 0.35f, i / 6 * 1.5f);

        // Counting starts after the pieces are moved, so only the 200 steps and their callbacks
        // are measured.
        var allocations = ThreadAllocations.Start();
        host.Steps(200);
        // The total is read before the assertions, because their LINQ sums and message strings
        // allocate.
        var allocated = allocations.Bytes;

        // Every piece landed again while the allocations were counted.
        Assert.True(counters.Sum(c => c.Hits) - hitsBefore >= pieces.Count);
        // Two drops with at least one floor-level point each give 2 * 24 = 48 as the minimum.
        Assert.True(counters.Sum(c => c.Points) >= 2 * pieces.Count);
        Assert.Equal(0, allocated);
        // The second pass has handed out many more collisions by now; a copy that shared their
        // contact storage would have changed.
        Assert.Equal(keptPoint, kept.Contacts[0].Point);
    }

    /// <summary>
    /// The sphere touches the wall's face at x = -0.5 when its centre reaches -1, after about 20
    /// steps, and travels on through it. The overlap lasts many steps, yet each side may log it
    /// only once.
    /// </summary>
    [Fact]
    public void A_kinematic_mover_hitting_a_static_object_reports_once_with_its_derived_velocity()
    {
        var wall = Kit.Box("wall", new Vector3(0f, 1f, 0f), new Vector3(1f, 2f, 1f));
        var wallLog = wall.Record();
        var mover = Kit.Sphere("disaster", new Vector3(-3f, 1f, 0f), 0.5f);
        var rb = mover.Body(kinematic: true);
        var moverLog = mover.Record();

        // 5 m/s along x, moved by its transform each fixed step
        for (var i = 0; i < 60; i++)
        {
            // No velocity is set. The step has to derive it from the move: 0.1 m in 0.02 s is 5
            // m/s.
            mover.Transform.Position += new Vector3(5f * Kit.Dt, 0f, 0f);
            host.Step(Kit.Dt);
        }

        Assert.Equal(["hit disaster"], wallLog.Log);
        Assert.Equal(["hit wall"], moverLog.Log);
        var hit = wallLog.Collisions[0];
        Assert.Same(rb, hit.Rigidbody);
        Assert.True(hit.Rigidbody!.IsKinematic);
        // Seen from the wall, the mover's velocity minus the wall's zero gives +5 along x.
        Assert.Equal(5f, hit.RelativeVelocity.X, 3);
        Assert.NotEmpty(hit.Contacts);
        Assert.InRange(hit.Contacts[0].Point.X, -0.6f, -0.4f);
        Assert.True(mover.Transform.Position.X > 2f, "a kinematic body is never pushed back");
    }

    /// <summary>
    /// The tilted cases make a box land on an edge or corner, so it must also topple onto a face
    /// before it may sleep.
    /// </summary>
    [Theory]
    [InlineData("box", 0f, 0f)]
    [InlineData("sphere", 0f, 0f)]
    [InlineData("box", 30f, 20f)]
    [InlineData("box", 40f, 0f)]
    [InlineData("sphere", 0f, 70f)]
    public void A_piece_dropped_on_the_ground_falls_bounces_and_comes_to_rest_on_top(string shape, float tiltX, float tiltZ)
    {
        Kit.Ground();
        Collider piece = shape == "box"
            ? Kit.Box("piece", new Vector3(0.3f, 3f, -0.2f), new Vector3(0.5f, 0.5f, 0.5f))
            : Kit.Sphere("piece", new Vector3(0.3f, 3f, -0.2f), 0.25f);
        piece.Bounciness = 0.5f;
        piece.Transform.Rotation = Rotation.Euler(tiltX, 0f, tiltZ);
        var rb = piece.Body();

        var fell = false;
        var bounced = false;
        var lowest = float.MaxValue;
        var steps = 0;
        // A body that never sleeps ends the loop after 600 steps, or 12 s, and then fails the rest
        // check below.
        while (!rb.IsSleeping && steps++ < 600)
        {
            host.Step(Kit.Dt);
            if (rb.Velocity.Y < -3f) fell = true;
            // Upward speed counts as a bounce only once the fall has been seen.
            if (fell && rb.Velocity.Y > 0.5f) bounced = true;
            lowest = MathF.Min(lowest, piece.Transform.Position.Y);
        }

        Assert.True(fell, "it fell");
        Assert.True(bounced, "it bounced");
        Assert.True(rb.IsSleeping, "it came to rest");
        // The lowest centre is tracked over the steps, not just at the end, so a piece that sank
        // deep and was pushed out again still fails. Against a rest height of 0.25, 0.18 allows
        // 0.07 m of sinking.
        Assert.InRange(lowest, 0.18f, 3f); // never sank through
        Assert.InRange(piece.Transform.Position.Y, 0.235f, 0.262f);
        Assert.InRange(MathF.Abs(piece.Transform.Position.X), 0f, 3f);
        if (shape == "box")
        {
            // resting on a face: one of its axes points straight up
            var t = piece.Transform;
            // Whichever face is down, one axis has |Y| near 1. The limit 0.995 allows about 5.7
            // degrees; a box still tilted by 40 degrees about x would give only 0.77.
            var up = MathF.Max(MathF.Abs(t.Up.Y), MathF.Max(MathF.Abs(t.Right.Y), MathF.Abs(t.Forward.Y)));
            Assert.True(up > 0.995f, $"tilted at rest: {t.EulerAngles}");
        }

        // Asleep means it stays put.
        var before = piece.Transform.Position;
        host.Steps(50);
        Assert.Equal(before, piece.Transform.Position);
    }

    /// <summary>
    /// Equal masses at opposite speeds have zero total momentum. With restitution 0 both stop, and
    /// with 1 body a leaves at -4 m/s. The 3 m gap closes at 8 m/s, so they meet after about 19 of
    /// the 60 steps.
    /// </summary>
    [Theory]
    [InlineData(0f)]
    [InlineData(1f)]
    public void Two_bodies_meeting_head_on_keep_their_momentum_and_bounce_by_restitution(float restitution)
    {
        var a = Kit.Sphere("a", new Vector3(-2f, 0f, 0f), 0.5f);
        var b = Kit.Sphere("b", new Vector3(2f, 0f, 0f), 0.5f);
        a.Bounciness = restitution;
        b.Bounciness = restitution;
        a.Friction = 0f;
        var ra = a.Body(gravity: false);
        var rb = b.Body(gravity: false);
        ra.Velocity = new Vector3(4f, 0f, 0f);
        rb.Velocity = new Vector3(-4f, 0f, 0f);
        var log = a.Record();

        host.Steps(60);

        Assert.Equal(["hit b"], log.Log);
        Assert.Equal(0f, ra.Velocity.X + rb.Velocity.X, 2);
        Assert.Equal(-4f * restitution, ra.Velocity.X, 1);
        // Touching spheres have centres 1 m apart, so at most 0.01 m of overlap may remain.
        Assert.True(b.Transform.Position.X - a.Transform.Position.X >= 0.99f, "no overlap left");
    }

    [Fact]
    public void Moving_the_ground_wakes_what_slept_on_it()
    {
        var ground = Kit.Ground();
        var box = Kit.Box("box", new Vector3(0f, 0.25f, 0f), new Vector3(0.5f, 0.5f, 0.5f));
        var rb = box.Body();
        host.Steps(60);
        Assert.True(rb.IsSleeping);

        // The slab has no body, so only its changed transform can tell the step that the box lost
        // its support. The top drops to y = -2, which puts the box's new rest height at -2 + 0.25
        // = -1.75.
        ground.Transform.Position -= new Vector3(0f, 2f, 0f);
        host.Step(Kit.Dt);
        Assert.False(rb.IsSleeping);
        host.Steps(150);

        Assert.True(rb.IsSleeping);
        Assert.InRange(box.Transform.Position.Y, -1.765f, -1.74f);
    }

    [Fact]
    public void A_fast_piece_hitting_a_sleeping_one_wakes_and_moves_it()
    {
        Kit.Ground();
        var resting = Kit.Box("resting", new Vector3(0f, 0.25f, 0f), new Vector3(0.5f, 0.5f, 0.5f));
        var restingBody = resting.Body();
        host.Steps(60);
        Assert.True(restingBody.IsSleeping);

        // The ball has 2.5 m to cover at 8 m/s and hits after about 16 steps, leaving some 14 to
        // push the box. Without gravity it keeps its height on the way.
        var ball = Kit.Sphere("ball", new Vector3(-3f, 0.25f, 0f), 0.25f);
        var ballBody = ball.Body(gravity: false, mass: 2f);
        ballBody.Velocity = new Vector3(8f, 0f, 0f);
        host.Steps(30);

        Assert.True(resting.Transform.Position.X > 0.3f, $"resting box at {resting.Transform.Position}");
    }

    [Fact]
    public void Pieces_pushed_by_an_impulse_at_a_point_fly_land_and_settle()
    {
        Kit.Ground();
        var bodies = new List<Rigidbody>();
        for (var i = 0; i < 8; i++)
        {
            // Two layers of four touching boxes: x runs from 0 to 1.5 and y is 0.25 or 0.75, so
            // the mean x starts at 0.75.
            var piece = Kit.Box("piece" + i, new Vector3(i % 4 * 0.5f, 0.25f + i / 4 * 0.5f, 0f), new Vector3(0.5f, 0.5f, 0.5f));
            bodies.Add(piece.Body(mass: 0.5f));
        }
        host.Step(Kit.Dt);
        var impact = new Vector3(-0.5f, 0.5f, 0f);
        // Scaling the impulse by mass gives each piece the same change of velocity, (4, 2, 0) m/s,
        // whatever it weighs.
        foreach (var b in bodies) b.AddForceAtPosition(new Vector3(4f, 2f, 0f) * b.Mass, impact, ForceMode.Impulse);
        // No step runs between the push and this check, so the impulse must change the angular
        // velocity at once.
        foreach (var b in bodies) Assert.True(b.AngularVelocity.LengthSquared() > 0f);

        host.RunUntil(() => bodies.TrueForAll(b => b.IsSleeping), Kit.Dt, 1500);

        var meanX = 0f;
        foreach (var b in bodies)
        {
            Assert.True(b.IsSleeping);
            Assert.InRange(b.Transform.Position.Y, 0.2f, 1.3f); // on the ground or on another piece, never below
            meanX += b.Transform.Position.X / bodies.Count;
        }
        // The starting mean of 0.75 plus at least 1 m of travel along the push.
        Assert.True(meanX > 0.75f + 1f, $"pushed away from the impact (mean x {meanX})");
    }
}
