/*
 * Checks how a virtual camera places the main camera behind a target, and how impulses shake that
 * camera on top. The constructor builds a shared scene of camera, target and rig with damping off,
 * so a single host step should put the camera exactly at its rest position. Tests then change the
 * target, the rig or an impulse source, step again and compare positions. The last two tests
 * mostly skip stepping and sample the summed impulse displacement at chosen game times.
 */
using System.Numerics;

namespace Engine.Tests.Rendering;

public sealed class CameraRigTests
{
    private const float Dt = 1f / 60f;
    private readonly TestHost host = new();
    private readonly Camera camera;
    private readonly Transform target;
    private readonly VirtualCamera rig;

    public CameraRigTests()
    {
        var camObj = new SceneObject("Main Camera") { Tag = Camera.MainCameraTag };
        // The rig is never handed this camera. The object carries the main camera tag, and the
        // tests expect the rig to drive it.
        camera = camObj.AddComponent<Camera>();
        target = new SceneObject("Target").Transform;
        rig = new SceneObject("Rig").AddComponent<VirtualCamera>();
        rig.Follow = target;
        rig.LookAt = target;
        rig.FollowOffset = new Vector3(0f, 5f, -8f);
        // Zero damping makes the camera reach its goal in one step; a test that wants lag sets its
        // own value.
        rig.Damping = Vector3.Zero;
    }

    /// <summary>
    /// Compares by straight-line distance, with the tolerance included. A NaN position fails,
    /// because its distance is not less than or equal to anything.
    /// </summary>
    private static void Near(Vector3 expected, Vector3 actual, float tolerance = 1e-3f) =>
        Assert.True(Vector3.Distance(expected, actual) <= tolerance, $"expected {expected}, got {actual}");

    [Theory]
    [InlineData(0f, 0f, 5f, -8f)]
    [InlineData(90f, -8f, 5f, 0f)]
    [InlineData(180f, 0f, 5f, 8f)]
    [InlineData(-90f, 8f, 5f, 0f)]
    public void The_offset_is_taken_in_the_target_yaw_frame(float yaw, float x, float y, float z)
    {
        // At yaw 90 the offset (0, 5, -8) turns into (-8, 5, 0), behind a target that faces +x, so
        // the camera is expected at (2, 6, 20).
        target.Position = new Vector3(10f, 1f, 20f);
        target.Rotation = Rotation.Euler(15f, yaw, 0f); // pitch does not tilt the offset
        host.Step(Dt);
        Near(new Vector3(10f + x, 1f + y, 20f + z), camera.Transform.Position);
        // And the camera looks at the target.
        var toTarget = Vector3.Normalize(target.Position - camera.Transform.Position);
        Near(toTarget, camera.Transform.Forward);
    }

    [Fact]
    public void Damping_closes_the_gap_gradually_and_snaps_on_the_first_frame()
    {
        rig.Damping = new Vector3(0.2f);
        // Damping is already on here, yet the first step must land on the rest position instead of
        // easing towards it.
        host.Step(Dt);
        Near(new Vector3(0f, 5f, -8f), camera.Transform.Position);

        target.Position = new Vector3(0f, 0f, 10f);
        host.Step(Dt);
        var z1 = camera.Transform.Position.Z;
        // The goal moved from z = -8 to z = 2. After one step the camera must have left the old
        // place by at least 0.01 and still be at least 0.1 short of the new one.
        Assert.InRange(z1, -7.99f, 1.9f);
        host.Run(3f, Dt);
        Near(new Vector3(0f, 5f, 2f), camera.Transform.Position, 0.01f);
    }

    [Fact]
    public void Writing_the_follow_offset_moves_the_camera()
    {
        host.Step(Dt);
        rig.FollowOffset = rig.FollowOffset with { Z = -12f };
        host.Step(Dt);
        Near(new Vector3(0f, 5f, -12f), camera.Transform.Position);
    }

    [Fact]
    public void An_impulse_shakes_the_camera_and_dies_out_without_moving_the_rig()
    {
        var source = new SceneObject("Shake").AddComponent<CameraImpulseSource>();
        source.Definition.RawSignal = ImpulseSignal.Rumble;
        host.Step(Dt);
        var rest = camera.Transform.Position;

        source.GenerateImpulse(2f);
        var maxOffset = 0f;
        // Keeps the peak over 20 frames, a third of a second, so the result does not hang on where
        // the shake is in any one frame.
        for (var i = 0; i < 20; i++)
        {
            host.Step(Dt);
            maxOffset = MathF.Max(maxOffset, Vector3.Distance(rest, camera.Transform.Position));
        }
        Assert.True(maxOffset > 0.1f, $"max offset {maxOffset}");
        // The shake is added to the camera only; the rig's own position stays at rest.
        Near(rest, rig.RigPosition);

        host.Run(ImpulseSignal.Rumble.Duration + 0.1f, Dt);
        Near(rest, camera.Transform.Position);
        // Spent impulses must also leave the active list, not just give zero displacement.
        Assert.Equal(0, CameraImpulses.ActiveCount);
    }

    [Theory]
    [InlineData("Bump")]
    [InlineData("Rumble")]
    [InlineData("Explosion")]
    public void Impulse_displacement_scales_with_strength_and_impulses_add_up(string signalName)
    {
        // Attribute arguments must be constants, so the signal is passed by name and looked up
        // here; any other name gives the explosion.
        var signal = signalName switch
        {
            "Bump" => ImpulseSignal.Bump,
            "Rumble" => ImpulseSignal.Rumble,
            _ => ImpulseSignal.Explosion,
        };
        var source = new SceneObject("Shake").AddComponent<CameraImpulseSource>();
        source.Definition.RawSignal = signal;
        source.DefaultVelocity = new Vector3(0f, -1f, 0f);
        host.Step(Dt);
        var start = Time.GameTime;

        source.GenerateImpulse(1f);
        var at = start + 0.05;
        var one = CameraImpulses.DisplacementAt(at);
        Assert.True(one.Length() > 1e-3f, $"{signalName} gives no displacement at 0.05 s");

        source.GenerateImpulse(2f);
        // Both impulses start at the same game time, so strengths 1 and 2 add up to three times
        // the first displacement.
        Near(one * 3f, CameraImpulses.DisplacementAt(at), 1e-4f);
        Assert.Equal(Vector3.Zero, CameraImpulses.DisplacementAt(start + signal.Duration + 0.01));
    }

    [Fact]
    public void Swapping_the_signal_changes_the_next_impulse_only()
    {
        var source = new SceneObject("Shake").AddComponent<CameraImpulseSource>();
        host.Step(Dt);
        source.Definition.RawSignal = ImpulseSignal.Bump;
        source.GenerateImpulse();
        var t = Time.GameTime + 0.08;
        var bump = CameraImpulses.DisplacementAt(t);
        source.Definition.RawSignal = ImpulseSignal.Explosion;
        source.GenerateImpulse();
        var both = CameraImpulses.DisplacementAt(t);
        var explosion = ImpulseSignal.Explosion.Evaluate(0.08f, source.DefaultVelocity);
        // The first impulse must keep the bump it was made with. If it read the definition afresh,
        // the sum would be twice the explosion.
        Near(bump + explosion, both, 1e-4f);
        // If both signals gave the same value at this time, the check above would prove nothing.
        Assert.NotEqual(bump, explosion);
    }
}
