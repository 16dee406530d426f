using System.Numerics;

namespace Engine;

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
