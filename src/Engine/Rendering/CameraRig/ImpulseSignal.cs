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
