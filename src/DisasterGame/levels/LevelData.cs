using System.Numerics;

namespace DisasterGame.Levels;

/// <summary>The four kinds of pickup object every disaster kind has, from small to huge.</summary>
public enum PickupSize
{
    Small,
    Medium,
    Large,
    Huge,
}

/// <summary>One level as the game plays it, read and checked from a level file.</summary>
public sealed class LevelData
{
    public required string FileName { get; init; }
    public required string Name { get; init; }
    public required string Theme { get; init; }
    public required float PathWidth { get; init; }
    public required IReadOnlyList<Vector3> Path { get; init; }
    public required IReadOnlyList<ContainerData> Containers { get; init; }
    public required IReadOnlyList<ObstacleData> Obstacles { get; init; }
    public required BossData Boss { get; init; }
    public required FinishData Finish { get; init; }
    public required IReadOnlyList<SceneryData> Scenery { get; init; }
}

/// <summary>
/// A slot beside the road that holds one pickup. Which object stands in it depends on the disaster kind:
/// the per-kind override if there is one, otherwise that kind's object of the given size.
/// </summary>
public sealed record ContainerData(float At, float Offset, int Level, PickupSize Size, IReadOnlyDictionary<string, string> Overrides);

public sealed record ObstacleData(float At, float Offset, string Type, float Width);

public sealed record BossData(float At, int Level);

public sealed record FinishSegmentData(Engine.Color Color, string Text);

public sealed record FinishData(float SegmentLength, IReadOnlyList<FinishSegmentData> Segments);

public sealed record SceneryData(float At, float Offset, string Type, float Scale);
