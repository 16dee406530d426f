using Engine;

namespace DisasterGame.Generation;

/// <summary>
/// A stretch of a generated level's road: its slots (pickups and obstacles) in the chunk's own distances. The
/// chunk's "Beginning" and "Ending" markers chain it to its neighbours; the road runs through them.
/// </summary>
public sealed class RoadChunk : Behaviour
{
    public List<ChunkSlot> Slots = [];

    /// <summary>Where along the chunk the boss stands, for the boss chunk.</summary>
    public float? BossAt;

    /// <summary>Whether the chunk carries the finish line (it then ends the road).</summary>
    public bool Finish;
}
