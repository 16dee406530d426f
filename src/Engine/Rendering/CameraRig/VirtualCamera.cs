using System.Numerics;

namespace Engine;

/// <summary>
/// Places the main camera behind and above a followed target. <see cref="FollowOffset"/> is expressed in the
/// target's yaw frame (x to its right, y up, z along its heading; negative z is behind it), reached with
/// exponential damping; the camera then looks at <see cref="LookAt"/> (if set) and the current camera shake is
/// added on top, so the shake never leaks into the damped position.
/// </summary>
public sealed class VirtualCamera : Behaviour
{
    private Vector3 rigPosition;
    private bool snapped;

    /// <summary>The object followed (none = the camera stays where it is, shake still applies).</summary>
    public Transform? Follow { get; set; }

    /// <summary>The object looked at (none = keep the camera's rotation, or face along the target's heading).</summary>
    public Transform? LookAt { get; set; }

    public Vector3 FollowOffset { get; set; } = new(0f, 5f, -8f);

    /// <summary>Added to the look-at target's position (in world axes).</summary>
    public Vector3 LookAtOffset { get; set; }

    /// <summary>Seconds to close about 63% of the distance to the wanted position, per axis of the target's frame (0 = none).</summary>
    public Vector3 Damping { get; set; } = new(0.1f, 0.1f, 0.1f);

    /// <summary>The camera moved; none = <see cref="Camera.Main"/>.</summary>
    public Camera? TargetCamera { get; set; }

    /// <summary>Field of view given to the camera each frame (0 = leave it).</summary>
    public float FieldOfView { get; set; }

    /// <summary>Where the rig puts the camera before the shake.</summary>
    public Vector3 RigPosition => rigPosition;

    /// <summary>The next update jumps straight to the wanted position (after a teleport or level load).</summary>
    public void Snap() => snapped = false;

    /// <summary>The camera position the offset asks for, without damping.</summary>
    public Vector3 DesiredPosition()
    {
        if (Follow is null) return rigPosition;
        return Follow.Position + Vector3.Transform(FollowOffset, YawOf(Follow));
    }

    protected internal override void OnEnable() => snapped = false;

    protected internal override void LateUpdate() => UpdateCamera(Time.DeltaTime);

    /// <summary>Moves the camera for a frame of dt seconds (the late update does this).</summary>
    public void UpdateCamera(float dt)
    {
        var camera = TargetCamera.IsAlive() ? TargetCamera : Camera.Main;
        if (camera is null) return;
        var ct = camera.Transform;

        if (!snapped)
        {
            rigPosition = Follow is null ? ct.Position : DesiredPosition();
            snapped = true;
        }
        else if (Follow is not null)
        {
            var yaw = YawOf(Follow);
            var inverse = Quaternion.Inverse(yaw);
            var desired = DesiredPosition();
            var delta = Vector3.Transform(desired - rigPosition, inverse);
            var d = Damping;
            delta = new Vector3(delta.X * Blend(d.X, dt), delta.Y * Blend(d.Y, dt), delta.Z * Blend(d.Z, dt));
            rigPosition += Vector3.Transform(delta, yaw);
        }

        if (FieldOfView > 0f) camera.FieldOfView = FieldOfView;

        Quaternion rotation;
        if (LookAt is not null)
            rotation = Rotation.LookRotation(LookAt.Position + LookAtOffset - rigPosition);
        else if (Follow is not null)
            rotation = Rotation.LookRotation(Follow.Position - rigPosition);
        else
            rotation = ct.Rotation;

        ct.SetPositionAndRotation(rigPosition + CameraImpulses.CurrentDisplacement, rotation);
    }

    private static float Blend(float damping, float dt) => damping <= 0f ? 1f : 1f - MathF.Exp(-dt / damping);

    private static Quaternion YawOf(Transform t)
    {
        var f = t.Forward;
        if (f.X * f.X + f.Z * f.Z < 1e-8f) return Quaternion.Identity;
        return Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.Atan2(f.X, f.Z));
    }
}
