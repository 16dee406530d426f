/*
 * Computes a camera-shake offset as two sine waves, one along the impulse velocity and one across
 * it, both faded to zero by the end of the duration.
 */
using System.Numerics;

namespace Engine;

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
        // The guard above keeps the base within 0..1; halfway through, sharpness 1 leaves 0.5 and
        // sharpness 3 leaves 0.125.
        var decay = MathF.Pow(1f - time / Duration, sharpness);
        var phase = 2f * MathF.PI * frequency * time;
        // Crossing a near-vertical velocity with Y would give almost nothing, so X replaces it
        // there.
        var across = Vector3.Cross(velocity, MathF.Abs(velocity.Y) > 0.9f * velocity.Length() ? Vector3.UnitX : Vector3.UnitY);
        return (velocity * MathF.Sin(phase) + across * (crossAmount * MathF.Sin(phase * 1.37f + 1f))) * decay;
    }
}
