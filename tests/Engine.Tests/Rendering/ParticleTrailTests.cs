/*
 * Checks particle systems, trail renderers and a camera rig by stepping a simulated host and
 * reading back counts, ages, colours, velocities and points. MakeSystem and MakeTrail build the
 * object under test and apply its settings before the host first steps it. xUnit creates a new
 * instance of the class for a test case, so the host field is fresh and exists before those
 * objects. Time.TimeScale is static, so the test that changes it puts it back.
 */
using System.Numerics;

namespace Engine.Tests.Rendering;

public sealed class ParticleTrailTests
{
    private const float Dt = 0.02f;
    private readonly TestHost host = new();

    /// <summary>
    /// Fixes the seed so that random choices repeat from run to run, then applies the caller's
    /// settings before a host step can emit anything.
    /// </summary>
    private static ParticleSystem MakeSystem(Action<ParticleSystem>? setup = null)
    {
        var o = new SceneObject("Fx");
        var ps = o.AddComponent<ParticleSystem>();
        ps.SetSeed(1234);
        setup?.Invoke(ps);
        return ps;
    }

    [Theory]
    [InlineData(10f, 1f, 10)]
    [InlineData(50f, 0.5f, 25)]
    [InlineData(0f, 1f, 0)]
    public void Emission_rate_gives_that_many_particles_per_second(float rate, float seconds, int expected)
    {
        var ps = MakeSystem(p =>
        {
            p.EmissionRate = rate;
            p.StartLifetime = 10f;
        });
        host.Run(seconds, Dt);
        // 50 per second for 0.5 s gives 25. One less is accepted because 25 float steps of 0.02
        // can add up to just under the time at which the last particle is due.
        Assert.InRange(ps.ParticleCount, expected - 1, expected);
    }

    [Fact]
    public void Particles_die_after_their_lifetime_and_the_array_stays_packed()
    {
        var ps = MakeSystem(p =>
        {
            p.EmissionRate = 0f;
            p.StartLifetime = 0.5f;
        });
        ps.Emit(20);
        Assert.Equal(20, ps.ParticleCount);
        host.Run(0.3f, Dt);
        Assert.Equal(20, ps.ParticleCount);
        foreach (var p in ps.Particles) Assert.InRange(p.Age, 0.25f, 0.35f);
        host.Run(0.3f, Dt);
        // About 0.6 s have passed, beyond the 0.5 s lifetime, so the 20 are gone. The system still
        // counts as alive because it is playing, and Stop ends that.
        Assert.Equal(0, ps.ParticleCount);
        Assert.True(ps.IsAlive);
        ps.Stop();
        Assert.False(ps.IsAlive);
    }

    [Fact]
    public void Capacity_bounds_the_live_particles()
    {
        var ps = MakeSystem(p => p.MaxParticles = 8);
        ps.Burst(100);
        Assert.Equal(8, ps.ParticleCount);
    }

    [Fact]
    public void Stop_ends_emission_and_lets_live_particles_finish()
    {
        var ps = MakeSystem(p =>
        {
            p.EmissionRate = 20f;
            p.StartLifetime = 1f;
        });
        host.Run(0.5f, Dt);
        Assert.True(ps.IsPlaying);
        var live = ps.ParticleCount;
        Assert.True(live > 0);
        ps.Stop();
        Assert.False(ps.IsPlaying);
        host.Step(Dt);
        Assert.True(ps.ParticleCount <= live && ps.ParticleCount > 0);
        Assert.True(ps.IsAlive);
        host.Run(1.1f, Dt);
        Assert.Equal(0, ps.ParticleCount);
        ps.Play();
        host.Run(0.2f, Dt);
        Assert.True(ps.ParticleCount > 0);
        ps.Stop(clear: true);
        Assert.Equal(0, ps.ParticleCount);
    }

    [Fact]
    public void A_non_looping_system_emits_for_its_duration()
    {
        var ps = MakeSystem(p =>
        {
            p.Looping = false;
            p.Duration = 0.5f;
            p.EmissionRate = 20f;
            p.StartLifetime = 5f;
        });
        host.Run(2f, Dt);
        Assert.False(ps.IsPlaying);
        // 20 per second for a duration of 0.5 s makes 10, and the 5 s lifetime keeps them alive
        // through the 2 s run.
        Assert.InRange(ps.ParticleCount, 9, 10);
    }

    [Fact]
    public void Colour_is_the_start_colour_times_the_lifetime_gradient()
    {
        var ps = MakeSystem(p =>
        {
            p.EmissionRate = 0f;
            p.StartLifetime = 1f;
            p.StartColor = new Color(1f, 0.5f, 1f, 1f);
            p.ColorOverLifetime = Gradient.TwoColor(Color.White, new Color(0f, 0f, 0f, 0f));
        });
        ps.Emit(1);
        Assert.Equal(new Color(1f, 0.5f, 1f, 1f), ps.Particles[0].Color);
        host.Run(0.5f, Dt);
        var c = ps.Particles[0].Color;
        // At half its life the gradient gives 0.5 in each channel. Times the start colour, that is
        // 1 x 0.5 = 0.5 for red and 0.5 x 0.5 = 0.25 for green.
        Assert.Equal(0.5f, c.R, 0.02f);
        Assert.Equal(0.25f, c.G, 0.02f);
        Assert.Equal(0.5f, c.A, 0.02f);
    }

    [Fact]
    public void Colour_by_speed_follows_the_speed_range()
    {
        var ps = MakeSystem(p =>
        {
            p.EmissionRate = 0f;
            p.StartSpeed = 5f;
            p.ColorBySpeed = Gradient.TwoColor(new Color(0f, 0f, 1f), new Color(1f, 0f, 0f));
            p.ColorBySpeedRange = new Vector2(0f, 10f);
        });
        // Speed 5 in the range 0 to 10 lies halfway, so the colour is halfway from blue to red. No
        // host step is needed, because Emit already sets the colour.
        ps.Emit(1);
        var c = ps.Particles[0].Color;
        Assert.Equal(0.5f, c.R, 1e-3f);
        Assert.Equal(0.5f, c.B, 1e-3f);
    }

    [Fact]
    public void Cone_particles_fly_along_the_forward_and_gravity_bends_them()
    {
        var ps = MakeSystem(p =>
        {
            p.EmissionRate = 0f;
            p.ConeAngle = 10f;
            p.StartSpeed = 4f;
            p.Gravity = new Vector3(0f, -10f, 0f);
        });
        ps.Transform.Rotation = Rotation.Euler(0f, 90f, 0f); // forward = +x
        // The rotation must be set first, because directions are taken from the transform at the
        // moment of emission.
        ps.Emit(30);
        foreach (var p in ps.Particles)
        {
            Assert.True(Vector3.Dot(Vector3.Normalize(p.Velocity), Vector3.UnitX) > MathF.Cos(11f * Mathf.Deg2Rad));
            Assert.Equal(4f, p.Velocity.Length(), 1e-3f);
        }
        host.Run(0.5f, Dt);
        foreach (var p in ps.Particles)
        {
            // Half a second of gravity adds about -5 to Y, while the cone gives at most about 4 x
            // sin 10° = 0.7 upwards, so Y ends near -4.3 or lower. X covers about 4 x cos 10° x
            // 0.5 = 1.97.
            Assert.True(p.Velocity.Y < -3f, $"vy {p.Velocity.Y}");
            Assert.True(p.Position.X > 1.5f, $"x {p.Position.X}");
        }
    }

    [Fact]
    public void The_same_seed_gives_the_same_particles()
    {
        Vector3[] Run()
        {
            _ = new TestHost();
            var ps = MakeSystem(p => p.Shape = ParticleShape.Sphere);
            ps.Emit(5);
            return [.. ps.Particles.ToArray().Select(p => p.Velocity)];
        }
        Assert.Equal(Run(), Run());
    }

    [Fact]
    public void Particles_advance_with_scaled_time()
    {
        var ps = MakeSystem(p => p.EmissionRate = 0f);
        ps.Emit(1);
        Time.TimeScale = 0f;
        host.Run(0.5f, Dt);
        Assert.Equal(0f, ps.Particles[0].Age);
        Time.TimeScale = 1f;
    }

    /// <summary>
    /// Hands out the transform as well, since a trail grows when that is moved. Points last 0.5 s
    /// and need 0.5 units between them unless the caller changes it.
    /// </summary>
    private static TrailRenderer MakeTrail(out Transform t)
    {
        var o = new SceneObject("Trail");
        t = o.Transform;
        var trail = o.AddComponent<TrailRenderer>();
        trail.Time = 0.5f;
        trail.MinVertexDistance = 0.5f;
        return trail;
    }

    [Fact]
    public void A_trail_adds_points_as_the_transform_moves_at_least_the_minimum_distance()
    {
        var trail = MakeTrail(out var t);
        host.Step(Dt);
        Assert.Equal(1, trail.PointCount);
        t.Position = new Vector3(0.2f, 0f, 0f);
        host.Step(Dt);
        Assert.Equal(1, trail.PointCount);
        // This is 0.4 from the previous position but 0.6 from the stored point at the origin, so a
        // point is added: distance counts from the last stored point.
        t.Position = new Vector3(0.6f, 0f, 0f);
        host.Step(Dt);
        Assert.Equal(2, trail.PointCount);
        Assert.Equal(Vector3.Zero, trail.GetPoint(0).Position);
        Assert.Equal(new Vector3(0.6f, 0f, 0f), trail.GetPoint(1).Position);
    }

    [Fact]
    public void Trail_points_expire_after_the_trail_time()
    {
        var trail = MakeTrail(out var t);
        for (var i = 0; i < 10; i++)
        {
            t.Position = new Vector3(i, 0f, 0f);
            host.Step(0.1f);
        }
        // Points younger than 0.5 s remain: the last five or six.
        Assert.InRange(trail.PointCount, 5, 6);
        Assert.Equal(new Vector3(9f, 0f, 0f), trail.GetPoint(trail.PointCount - 1).Position);
        // Standing still, only the point where the transform is remains (nothing left to draw).
        host.Run(1f, 0.1f);
        Assert.Equal(1, trail.PointCount);
        Assert.Equal(new Vector3(9f, 0f, 0f), trail.GetPoint(0).Position);
    }

    [Fact]
    public void The_trail_ring_buffer_keeps_the_newest_points()
    {
        var trail = MakeTrail(out var t);
        trail.Capacity = 4;
        // The long time keeps age from removing points, so capacity alone decides: ten points into
        // four slots leave x = 6 to 9, with the oldest at index 0.
        trail.Time = 100f;
        for (var i = 0; i < 10; i++)
        {
            t.Position = new Vector3(i, 0f, 0f);
            host.Step(Dt);
        }
        Assert.Equal(4, trail.PointCount);
        for (var i = 0; i < 4; i++) Assert.Equal(6f + i, trail.GetPoint(i).Position.X);
        Assert.Equal(0.3f, trail.WidthAt(0f), 1e-5f);
        Assert.Equal(0f, trail.WidthAt(1f), 1e-5f);
    }

    [Fact]
    public void Particles_trails_and_the_camera_rig_allocate_nothing_per_frame()
    {
        var camObj = new SceneObject("Cam");
        camObj.AddComponent<Camera>();
        var target = new SceneObject("Target");
        var vcam = new SceneObject("Rig").AddComponent<VirtualCamera>();
        vcam.Follow = target.Transform;
        vcam.LookAt = target.Transform;
        var source = new SceneObject("Shake").AddComponent<CameraImpulseSource>();
        var ps = MakeSystem(p =>
        {
            p.EmissionRate = 200f;
            p.StartLifetime = 0.3f;
            p.ColorOverLifetime = Gradient.TwoColor(Color.White, Color.Clear);
            p.ColorBySpeed = Gradient.TwoColor(Color.White, Color.Red);
            p.SizeOverLifetime = FloatCurve.Linear(0f, 1f, 1f, 0f);
        });
        ps.Transform.SetParent(target.Transform);
        var trail = target.AddComponent<TrailRenderer>();
        trail.MinVertexDistance = 0.01f;

        // Moves the target by at least 0.1 per frame, well over the 0.01 minimum, so the trail
        // keeps gaining points. The measured 200 frames include ten impulses.
        void Frame(int i)
        {
            target.Transform.Position = new Vector3(MathF.Sin(i * 0.1f), 0f, i * 0.1f);
            if (i % 20 == 0) source.GenerateImpulse(1f);
            host.Step(Dt);
        }
        // Warm-up frames, so that buffers can grow and code can be compiled before counting
        // starts.
        for (var i = 0; i < 200; i++) Frame(i);
        var allocations = ThreadAllocations.Start();
        for (var i = 200; i < 400; i++) Frame(i);
        // Read before the asserts, so that whatever they allocate is not counted.
        var allocated = allocations.Bytes;
        Assert.Equal(0, allocated);
        // Shows that the zero was measured while particles and trail points were live.
        Assert.True(ps.ParticleCount > 0 && trail.PointCount > 0);
    }
}
