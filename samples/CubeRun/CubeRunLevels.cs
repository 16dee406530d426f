namespace CubeRun;

/// <summary>One lane: its length, the score planes across it and the traps on one half of it.</summary>
/// <param name="TrapX">Trap centres across the lane (negative: left half, positive: right half).</param>
public sealed record LaneLevel(string Name, float Length, float[] ScorePlaneZ, (float Z, float X)[] Traps);

public static class CubeRunLevels
{
    /// <summary>Half the lane's width; the cube is kept inside it.</summary>
    public const float HalfWidth = 2f;

    /// <summary>Half the width of a trap: each one closes one half of the lane.</summary>
    public const float TrapHalfWidth = 0.9f;

    public static readonly LaneLevel[] All =
    [
        new("Lane 1", 40f, [10f, 20f, 30f], []),
        new("Lane 2", 55f, [10f, 22f, 34f, 46f], [(16f, -1f), (40f, 1f)]),
        new("Lane 3", 70f, [8f, 20f, 32f, 44f, 58f], [(14f, 1f), (26f, -1f), (38f, 1f), (50f, -1f), (62f, 1f)]),
    ];

    public static LaneLevel? ByName(string name) => Array.Find(All, l => l.Name == name);
}
