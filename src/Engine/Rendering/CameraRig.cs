using System.Numerics;

namespace Engine;

/// <summary>
/// The shape of a camera shake over time: given the time since the impulse and its velocity (direction and
/// strength), the camera displacement. Signals are immutable and can be shared between sources.
/// </summary>
public abstract class ImpulseSignal
{
    protected ImpulseSignal(string name, float duration)
    {
        Name = name;
        Duration = MathF.Max(1e-3f, duration);
    }

    public string Name { get; }

    /// <summary>Seconds until the shake has died out.</summary>
    public float Duration { get; }

    /// <summary>The displacement at time t (0..Duration) for an impulse of this velocity.</summary>
    public abstract Vector3 Evaluate(float time, Vector3 velocity);

    /// <summary>One push along the velocity and back.</summary>
    public static ImpulseSignal Bump { get; } = new CurveImpulseSignal("Bump", new FloatCurve(new CurveKey(0f, 0f), new CurveKey(0.08f, 1f), new CurveKey(0.35f, 0f)), 0.35f);

    /// <summary>A fast decaying oscillation along the velocity and across it.</summary>
    public static ImpulseSignal Rumble { get; } = new OscillatingImpulseSignal("Rumble", 0.6f, frequency: 18f, crossAmount: 0.6f, sharpness: 1f);

    /// <summary>A hard jolt that rings down quickly.</summary>
    public static ImpulseSignal Explosion { get; } = new OscillatingImpulseSignal("Explosion", 0.8f, frequency: 11f, crossAmount: 0.35f, sharpness: 3f);

    public override string ToString() => Name;
}

/// <summary>A displacement along the velocity that follows a curve of time.</summary>
public sealed class CurveImpulseSignal : ImpulseSignal
{
    private readonly FloatCurve curve;

    public CurveImpulseSignal(string name, FloatCurve curve, float duration) : base(name, duration) =>
        this.curve = curve ?? throw new ArgumentNullException(nameof(curve));

    public override Vector3 Evaluate(float time, Vector3 velocity) =>
        time < 0f || time > Duration ? Vector3.Zero : velocity * curve.Evaluate(time);
}

/// <summary>A sine shake along the velocity (plus some across it) under an exponential-style decay.</summary>
public sealed class OscillatingImpulseSignal : ImpulseSignal
{
    private readonly float frequency;
    private readonly float crossAmount;
    private readonly float sharpness;

    public OscillatingImpulseSignal(string name, float duration, float frequency, float crossAmount, float sharpness) : base(name, duration)
    {
        this.frequency = frequency;
        this.crossAmount = crossAmount;
        this.sharpness = MathF.Max(0.1f, sharpness);
    }

    public override Vector3 Evaluate(float time, Vector3 velocity)
    {
        if (time < 0f || time > Duration) return Vector3.Zero;
        var decay = MathF.Pow(1f - time / Duration, sharpness);
        var phase = 2f * MathF.PI * frequency * time;
        var across = Vector3.Cross(velocity, MathF.Abs(velocity.Y) > 0.9f * velocity.Length() ? Vector3.UnitX : Vector3.UnitY);
        return (velocity * MathF.Sin(phase) + across * (crossAmount * MathF.Sin(phase * 1.37f + 1f))) * decay;
    }
}

/// <summary>How a source shakes: the signal shape, its strength and its length.</summary>
public sealed class ImpulseDefinition
{
    /// <summary>The shape of the shake; swap it to change how the next impulse feels.</summary>
    public ImpulseSignal RawSignal { get; set; } = ImpulseSignal.Bump;

    /// <summary>Multiplies the signal.</summary>
    public float AmplitudeGain { get; set; } = 1f;

    /// <summary>Stretches the signal in time (2 = twice as long and slow).</summary>
    public float TimeScale { get; set; } = 1f;
}

/// <summary>
/// Emits camera shakes. Every active impulse of every source is summed by <see cref="CameraImpulses"/> and added
/// to the camera by the <see cref="VirtualCamera"/> each frame.
/// </summary>
public sealed class CameraImpulseSource : Behaviour
{
    public ImpulseDefinition Definition { get; set; } = new();

    /// <summary>Direction and strength of <see cref="GenerateImpulse()"/>.</summary>
    public Vector3 DefaultVelocity { get; set; } = new(0f, -0.25f, 0f);

    public void GenerateImpulse() => GenerateImpulse(DefaultVelocity);

    /// <summary>An impulse along the default velocity's direction scaled by strength.</summary>
    public void GenerateImpulse(float strength) => GenerateImpulse(DefaultVelocity * strength);

    public void GenerateImpulse(Vector3 velocity)
    {
        var d = Definition;
        CameraImpulses.Add(d.RawSignal, velocity * d.AmplitudeGain, MathF.Max(1e-3f, d.TimeScale));
    }
}

/// <summary>The listener side of camera shakes: the active impulses and their summed displacement now.</summary>
public static class CameraImpulses
{
    private const int Capacity = 32;
    private static readonly Active[] active = new Active[Capacity];
    private static int count;

    static CameraImpulses() => EngineRuntime.RegisterReset(() => count = 0);

    public static int ActiveCount
    {
        get
        {
            Prune(Time.GameTime);
            return count;
        }
    }

    /// <summary>The sum of all active impulses at the current game time.</summary>
    public static Vector3 CurrentDisplacement => DisplacementAt(Time.GameTime);

    public static Vector3 DisplacementAt(double now)
    {
        Prune(now);
        var sum = Vector3.Zero;
        for (var i = 0; i < count; i++)
        {
            ref var a = ref active[i];
            sum += a.Signal.Evaluate((float)(now - a.Start) / a.TimeScale, a.Velocity);
        }
        return sum;
    }

    /// <summary>Starts an impulse now; when all slots are busy the oldest gives way.</summary>
    public static void Add(ImpulseSignal signal, Vector3 velocity, float timeScale = 1f)
    {
        ArgumentNullException.ThrowIfNull(signal);
        if (count == Capacity)
        {
            Array.Copy(active, 1, active, 0, Capacity - 1);
            count--;
        }
        active[count++] = new Active { Signal = signal, Velocity = velocity, Start = Time.GameTime, TimeScale = timeScale };
    }

    public static void Clear() => count = 0;

    private static void Prune(double now)
    {
        var i = 0;
        while (i < count)
        {
            ref var a = ref active[i];
            if (now - a.Start > a.Signal.Duration * a.TimeScale)
            {
                active[i] = active[--count];
                continue;
            }
            i++;
        }
    }

    private struct Active
    {
        public ImpulseSignal Signal;
        public Vector3 Velocity;
        public double Start;
        public float TimeScale;
    }
}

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
