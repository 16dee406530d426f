namespace DisasterGame.Levels;

/// <summary>
/// Measures of the road around a level's corridor that the level checker, the scene builder and the generated
/// roadside all rely on.
/// </summary>
public static class RoadGeometry
{
    /// <summary>Road from the boss to the first finish segment.</summary>
    public const float FinishGap = 12f;

    /// <summary>Road on each side beyond the steerable corridor.</summary>
    public const float RoadMargin = 1.3f;

    /// <summary>How far across the boss holds the road: the road as drawn, for every kind and look of boss.</summary>
    public static float BossBlockWidth(float pathWidth) => pathWidth + RoadMargin * 2f;
}
