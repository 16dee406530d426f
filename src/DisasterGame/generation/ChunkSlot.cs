using GOAP;

namespace DisasterGame.Generation;

/// <summary>What a slot of a road chunk holds.</summary>
public enum SlotRole
{
    /// <summary>A pickup the disaster can beat on the way the chunk means it to take; its level is a fraction of the level reached.</summary>
    Good,

    /// <summary>A small pickup off that way, always beatable.</summary>
    Small,

    /// <summary>A pickup above the level reached, to steer round.</summary>
    Bigger,

    /// <summary>A barrier or spikes at one edge of the road; the rest of the road stays open.</summary>
    Obstacle,
}

/// <summary>
/// One thing a road chunk places: where along the chunk (<see cref="At"/>, in units from its beginning) and across
/// the road (<see cref="Lane"/>: -1 left, 0 centre, 1 right), and for pickups how its level follows from the level
/// the disaster can have reached there: <see cref="Fraction"/> of it for a good pickup, that level plus
/// <see cref="Fraction"/> of it for a bigger one, an eighth of it less <see cref="Less"/> for a small one.
/// </summary>
public sealed record ChunkSlot(float At, int Lane, SlotRole Role)
{
    public FloatGenerative Fraction { get; init; } = new(0.5f, 0.9f);

    public IntGenerative Less { get; init; } = new(0, 3);

    /// <summary>For an obstacle: "barrier" or "spikes".</summary>
    public string Obstacle { get; init; } = "barrier";
}
