using DisasterGame.Levels;
using DisasterGame.Scenes;
using DisasterGame.Templates;
using Engine;
using Hypercasual.Core;

namespace DisasterGame.Generation;

/// <summary>
/// The generated scenery beside a level's road: a generation manager over the theme's roadside pieces (the same
/// level number gives the same roadside), an amount modifier that lays enough pieces to line the whole road, and a
/// distance-based collector that removes the pieces far behind the disaster. On level complete it goes dark, so
/// the amount modifier of a level that is being removed does not lay the next level's roadside into it.
/// </summary>
public sealed class RoadsideScenery : LevelListener
{
    /// <summary>Road beyond each end that gets scenery too.</summary>
    public const float Overhang = 30f;

    /// <summary>Pieces further than this behind the disaster are removed.</summary>
    public const float KeepBehind = 60f;

    public GenerationManager? Manager { get; private set; }

    protected override void OnLevelComplete() => SceneObject.SetActive(false);

    /// <summary>Adds the roadside of a road to a level; its pieces are laid on its first frame.</summary>
    public static RoadsideScenery Build(Transform level, Spline road, float pathWidth, Theme theme)
    {
        var set = RoadsidePieces.For(theme);
        var obj = new Template("Roadside", root =>
        {
            var collector = root.AddComponent<DefaultCollector>();
            var generator = root.AddComponent<RoadsideGenerator>();
            generator.collector = collector;
            generator._root = root.Transform;
            generator.road = road;
            generator.clearance = pathWidth * 0.5f + RoadGeometry.RoadMargin + 1.2f;
            generator.startAt = -Overhang;
            var provider = root.AddComponent<DefaultProvider>();
            provider.pieces = set.Pieces;
            provider.specialPieces = set.Landmarks;
            provider.KeepSameLevels = true;
            var manager = root.AddComponent<GenerationManager>();
            manager.provider = provider;
            var amount = root.AddComponent<AmountGenerationModifier>();
            amount.NumberOfTemplates = PiecesFor(road.Length + Overhang * 2f, set);
            amount.GenerateFinish = false;
            root.AddComponent<DistanceBasedCollectorModifier>().Distance = KeepBehind;
            root.AddComponent<RoadsideScenery>().Manager = manager;
        }).Instantiate(level);
        return obj.GetComponent<RoadsideScenery>()!;
    }

    /// <summary>Enough pieces of the set's mean length to line both sides of a stretch of road.</summary>
    public static int PiecesFor(float length, RoadsideSet set) => (int)MathF.Ceiling(length * 2f / set.MeanLength) + 2;
}
