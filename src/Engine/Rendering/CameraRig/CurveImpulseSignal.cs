using System.Numerics;

namespace Engine;

/// <summary>A displacement along the velocity that follows a curve of time.</summary>
public sealed class CurveImpulseSignal : ImpulseSignal
{
    private readonly FloatCurve curve;

    public CurveImpulseSignal(string name, FloatCurve curve, float duration) : base(name, duration) =>
        this.curve = curve ?? throw new ArgumentNullException(nameof(curve));

    public override Vector3 Evaluate(float time, Vector3 velocity) =>
        time < 0f || time > Duration ? Vector3.Zero : velocity * curve.Evaluate(time);
}
