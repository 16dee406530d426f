/*
 * Checks how a rigid body turns pushes, gravity, drag and transform changes into motion, and what
 * it keeps while asleep or disabled. Most tests build a body, set it up, step the host a known
 * number of times and compare with a value worked out by hand. A step lasts 0.02 s, so ten steps
 * are 0.2 s. The world is reached through the static Engine.Physics, which a new host resets, so a
 * test must not create a second host while it still needs its scene.
 */
using System.Numerics;

namespace Engine.Tests.Physics;

public sealed class BodyTests
{
    private readonly GameHost host = new();

    /// <summary>
    /// Without gravity, and centred on the origin, the cube moves only by what a test applies, and
    /// a world point equals the arm from its centre.
    /// </summary>
    private static Rigidbody FloatingCube(float mass)
    {
        var box = Kit.Box("cube", Vector3.Zero);
        return box.Body(mass: mass, gravity: false);
    }

    [Theory]
    [InlineData(ForceMode.Impulse, 2f, 1f)]
    [InlineData(ForceMode.VelocityChange, 2f, 2f)]
    public void An_instant_push_at_a_point_adds_linear_and_angular_velocity(ForceMode mode, float mass, float expectedSpeed)
    {
        var rb = FloatingCube(mass);
        // The velocity change case reaches 4 / (2 / 6) = 12 rad/s, above the default cap of 7 that
        // would otherwise clip it. The impulse case reaches 6.
        rb.MaxAngularVelocity = 50f;
        host.Step(Kit.Dt);

        rb.AddForceAtPosition(new Vector3(0f, 0f, 2f), new Vector3(1f, 0f, 0f), mode);

        Assert.Equal(expectedSpeed, rb.Velocity.Z, 4);
        Assert.Equal(0f, rb.Velocity.X, 4);
        // Unit cube: I = m/6. Arm (1,0,0) × push (0,0,2·m or 2) = (0,-2,0) angular impulse (scaled by m for velocity change).
        var angularImpulse = mode == ForceMode.VelocityChange ? 2f * mass : 2f;
        Assert.Equal(-angularImpulse / (mass / 6f), rb.AngularVelocity.Y, 3);
        Assert.Equal(0f, rb.AngularVelocity.X, 4);
        Assert.Equal(0f, rb.AngularVelocity.Z, 4);

        // it flies and spins
        var before = rb.Transform.Rotation;
        host.Steps(10);
        // At 1 unit/s, 0.2 s of flight covers 0.2 units; the band allows five percent either way.
        Assert.InRange(rb.Transform.Position.Z, expectedSpeed * 0.19f, expectedSpeed * 0.21f);
        Assert.True(Rotation.Angle(before, rb.Transform.Rotation) > 10f);
    }

    [Theory]
    [InlineData(ForceMode.Force, 4f, 0.02f)]
    [InlineData(ForceMode.Acceleration, 4f, 0.08f)]
    public void A_continuous_force_acts_over_the_next_step(ForceMode mode, float mass, float expectedSpeed)
    {
        var rb = FloatingCube(mass);
        rb.AddForce(new Vector3(4f, 0f, 0f), mode);
        // The force is only stored here; velocity changes when the next step integrates it.
        Assert.Equal(Vector3.Zero, rb.Velocity);

        host.Step(Kit.Dt);

        // Force divides by mass, 4 / 4 * 0.02 = 0.02, while Acceleration ignores it, 4 * 0.02 =
        // 0.08.
        Assert.Equal(expectedSpeed, rb.Velocity.X, 5);
        host.Step(Kit.Dt);
        Assert.Equal(expectedSpeed, rb.Velocity.X, 5); // not applied again
    }

    [Fact]
    public void Spin_is_capped_at_the_maximum_angular_velocity()
    {
        var rb = FloatingCube(0.1f);
        rb.AngularDrag = 0f;
        // Uncapped this would give -2.5 / (0.1 / 6) = -150 rad/s, so the cap has to act at once,
        // before any step, and keep the direction.
        rb.AddForceAtPosition(new Vector3(0f, 0f, 5f), new Vector3(0.5f, 0f, 0f), ForceMode.Impulse);
        Assert.Equal(7f, rb.AngularVelocity.Length(), 4);
        Assert.Equal(-7f, rb.AngularVelocity.Y, 4);
        // The torque acts about another axis than the present spin, which shows that the cap
        // limits the length of the whole vector and not each component.
        rb.AddTorque(new Vector3(0f, 0f, 100f), ForceMode.Force);
        host.Steps(3);
        Assert.Equal(7f, rb.AngularVelocity.Length(), 3);
    }

    [Fact]
    public void A_push_through_the_centre_does_not_spin()
    {
        var rb = FloatingCube(1f);
        rb.AddForceAtPosition(new Vector3(3f, 0f, 0f), Vector3.Zero, ForceMode.Impulse);
        Assert.Equal(Vector3.Zero, rb.AngularVelocity);
        Assert.Equal(3f, rb.Velocity.X);
    }

    [Fact]
    public void Gravity_and_drag_shape_a_free_fall()
    {
        var rb = FloatingCube(1f);
        rb.UseGravity = true;
        host.Steps(50);
        Assert.Equal(-9.81f, rb.Velocity.Y, 2);
        // One second of fall is 4.905 units exactly, but about 5.003 when each step updates
        // velocity before position; the range admits both.
        Assert.InRange(rb.Transform.Position.Y, -5.1f, -4.8f);

        var dragged = Kit.Box("dragged", new Vector3(10f, 0f, 0f)).Body();
        dragged.Drag = 5f;
        // Four seconds is long against the time constant of 1 / drag = 0.2 s, so the speed has
        // levelled off.
        host.Steps(200);
        Assert.InRange(dragged.Velocity.Y, -9.81f / 5f - 0.2f, -9.81f / 5f + 0.2f); // terminal speed g/drag
    }

    [Fact]
    public void A_kinematic_body_follows_its_transform_and_reports_the_velocity_it_moved_at()
    {
        var rb = Kit.Box("mover", Vector3.Zero).Body(kinematic: true);
        // This step settles the starting pose, so that the next one measures a move from a known
        // place.
        host.Step(Kit.Dt);
        rb.Transform.Position = new Vector3(0.1f, 0f, 0f);
        rb.Transform.Rotation = Rotation.Euler(0f, 9f, 0f);
        host.Step(Kit.Dt);

        // Velocity is the distance moved over the step time: 0.1 / 0.02 = 5. The turn of 9 degrees
        // is converted to radians and divided in the same way.
        Assert.Equal(5f, rb.Velocity.X, 3);
        Assert.Equal(9f * MathF.PI / 180f / Kit.Dt, rb.AngularVelocity.Y, 2);
        Assert.Equal(new Vector3(0.1f, 0f, 0f), rb.Transform.Position); // gravity does not move it

        // The transform was not touched since the last step, so the derived velocity drops to zero
        // instead of lingering.
        host.Step(Kit.Dt);
        Assert.Equal(Vector3.Zero, rb.Velocity);
    }

    [Fact]
    public void A_sleeping_body_stays_put_until_a_force_wakes_it()
    {
        var rb = FloatingCube(1f);
        rb.UseGravity = true;
        rb.Sleep();
        host.Steps(10);
        Assert.True(rb.IsSleeping);
        // Exact equality, because gravity is on and even one integrated step would shift the cube.
        Assert.Equal(Vector3.Zero, rb.Transform.Position);

        rb.AddForce(Vector3.UnitX, ForceMode.Impulse);
        Assert.False(rb.IsSleeping);
        host.Steps(10);
        // An impulse of 1 on mass 1 gives about 0.2 units in 0.2 s. The fall in the next check,
        // about 0.2 as well, shows that gravity resumed too.
        Assert.True(rb.Transform.Position.X > 0.15f);
        Assert.True(rb.Transform.Position.Y < -0.1f);
    }

    [Fact]
    public void A_collider_belongs_to_the_nearest_body_above_it_and_turns_static_when_the_body_goes()
    {
        var root = new SceneObject("root");
        var rb = root.AddComponent<Rigidbody>();
        // The child has no body of its own, so its collider must find the one on its parent.
        var child = new SceneObject("child", root.Transform);
        var shape = child.AddComponent<BoxCollider>();
        var loose = Kit.Sphere("loose", new Vector3(5f, 0f, 0f));

        Assert.Same(rb, shape.AttachedRigidbody);
        Assert.Null(loose.AttachedRigidbody);
        // Disabling is enough to detach the collider; the component itself stays on the object.
        rb.Enabled = false;
        Assert.Null(shape.AttachedRigidbody);
        host.Step(Kit.Dt);
        Assert.Equal(Vector3.Zero, root.Transform.Position); // no body, no fall
    }

    [Fact]
    public void A_body_keeps_its_motion_and_settings_out_of_the_world_and_one_moved_up_in_its_place_keeps_its_own()
    {
        Kit.Ground();
        var leaver = Kit.Box("leaver", new Vector3(-5f, 3f, 0f)).Body(gravity: false);
        // Registered last: the leaver's going moves it into the leaver's place in the world.
        var stayer = Kit.Box("stayer", new Vector3(5f, 3f, 0f)).Body(mass: 2f);
        leaver.Velocity = new Vector3(1f, 0f, 0f);
        leaver.AngularVelocity = new Vector3(0f, 2f, 0f);
        leaver.Drag = 0.5f;
        leaver.AngularDrag = 0f;
        leaver.MaxAngularVelocity = 3f;
        host.Step(Kit.Dt);
        // Read after the step, since drag has already reduced the velocity that was set.
        var velocity = leaver.Velocity;
        var spin = leaver.AngularVelocity;
        Assert.NotEqual(Vector3.Zero, velocity);

        leaver.Enabled = false;
        host.Steps(100);

        Assert.Equal(velocity, leaver.Velocity);
        Assert.Equal(spin, leaver.AngularVelocity);
        Assert.Equal((0.5f, 0f, 3f, false), (leaver.Drag, leaver.AngularDrag, leaver.MaxAngularVelocity, leaver.UseGravity));
        // The one moved up fell and came to rest on the ground, as its own body.
        Assert.InRange(stayer.Transform.Position.Y, 0.45f, 0.55f);
        Assert.True(stayer.IsSleeping);
        Assert.Equal(2f, stayer.Mass);

        // Set while the body is out of the world, so the value has to be carried in when it is
        // enabled again.
        leaver.Velocity = new Vector3(0f, 0f, 2f);
        leaver.Enabled = true;
        var before = leaver.Transform.Position;
        host.Step(Kit.Dt);
        // Drag divides the velocity before the move: 2 / 1.01 * 0.02 = 0.0396. This also shows
        // that the drag of 0.5 survived the absence.
        Assert.Equal(2f / (1f + 0.5f * Kit.Dt) * Kit.Dt, leaver.Transform.Position.Z - before.Z, 5);
        Assert.Equal(before.Y, leaver.Transform.Position.Y);
    }

    [Fact]
    public void A_new_host_starts_with_an_empty_world_and_default_settings()
    {
        Kit.Ground();
        Kit.Box("piece", Vector3.One).Body();
        Engine.Physics.Gravity = new Vector3(0f, -1f, 0f);
        // The ground has a collider but no body, hence two against one.
        Assert.Equal(2, Engine.Physics.ColliderCount);
        Assert.Equal(1, Engine.Physics.BodyCount);

        // Constructing the host is what resets the static world; the instance itself is not
        // needed.
        _ = new TestHost();

        Assert.Equal(0, Engine.Physics.ColliderCount);
        Assert.Equal(0, Engine.Physics.BodyCount);
        Assert.Equal(new Vector3(0f, -9.81f, 0f), Engine.Physics.Gravity);
    }
}
