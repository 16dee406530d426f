namespace Engine;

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
