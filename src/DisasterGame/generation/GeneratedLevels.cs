using DisasterGame.Levels;
using Engine;
using Hypercasual.Core;

namespace DisasterGame.Generation;

/// <summary>
/// The levels after the authored ones: a level generation manager whose level provider chooses, per level number,
/// one of a few level styles (with the level selector's fixed seed, so the choice is the same on every run), and
/// whose generator builds the level from that style's chunks.
/// </summary>
public static class GeneratedLevels
{
    /// <summary>Pieces of a generated level further than this behind the disaster are removed.</summary>
    public const float KeepBehind = 50f;

    public static readonly LevelStyle[] Styles =
    [
        new("Winding", 10f, 1.6f, ["pair-left", "pair-right", "centre", "threat-left", "threat-right", "zigzag-left", "zigzag-right", "gate-left", "gate-right"]),
        new("Gates", 10f, 0.8f, ["gate-left", "gate-right", "pair-left", "pair-right", "threat-left", "threat-right", "centre"]),
        new("Narrow", 9f, 1f, ["pair-left", "pair-right", "centre", "zigzag-left", "zigzag-right", "threat-left", "threat-right", "cluster-left", "cluster-right"]),
        new("Wide", 11f, 1.2f, ["cluster-left", "cluster-right", "threat-left", "threat-right", "zigzag-left", "zigzag-right", "pair-left", "pair-right", "gate-left", "gate-right"]),
    ];

    /// <summary>
    /// Readies, at start-up, what generating the first level would otherwise do on its level-change frame: the way
    /// check's model measurements and its compiled code (see <see cref="WayThrough.WarmUp"/>).
    /// </summary>
    public static void WarmUp(LevelRules rules) => WayThrough.WarmUp(rules);

    /// <summary>The level generation service, on an object of its own; the caller routes level init to it.</summary>
    public static LevelGenerationManager Create(LevelRules rules)
    {
        var obj = new Template("Level Generation", root =>
        {
            var collector = root.AddComponent<DefaultCollector>();
            var generator = root.AddComponent<LevelGenerator>();
            generator.collector = collector;
            var provider = root.AddComponent<LevelProvider>();
            provider.levels = [.. Styles.Select(style => LevelTemplate(style, rules))];
            provider.selector = new LevelSelectorAdapter();
            var manager = root.AddComponent<LevelGenerationManager>();
            manager.provider = provider;
            // Level init is routed by the game: authored levels load their scenes, later ones are generated.
            manager.HandleGenerationAndCleanUp = false;
        }).Instantiate();
        return obj.GetComponent<LevelGenerationManager>()!;
    }

    /// <summary>A generated level of a style: its root, and a chunk generation manager below it.</summary>
    public static Template LevelTemplate(LevelStyle style, LevelRules rules)
    {
        var (regular, start, boss, finish) = LevelChunks.For(style);
        return new Template("Generated " + style.Name, root =>
        {
            var level = root.AddComponent<GeneratedLevel>();
            level.Style = style;
            level.Rules = rules;
            var chunksObj = SceneObject.Create("Chunks", root.Transform);
            var collector = chunksObj.AddComponent<ChunkCollector>();
            var generator = chunksObj.AddComponent<DefaultGenerator>();
            generator.collector = collector;
            generator._root = chunksObj.Transform;
            var provider = chunksObj.AddComponent<DefaultProvider>();
            provider.pieces = [.. regular];
            // The boss chunk is the special piece of the last regular index; the number of chunks grows with the level.
            provider.KeepSameLevels = true;
            var manager = chunksObj.AddComponent<GenerationManager>();
            manager.provider = provider;
            manager._finishTemplate = finish;
            chunksObj.AddComponent<StartObjectGenerationManagerModifier>()._template = start;
            chunksObj.AddComponent<DistanceBasedCollectorModifier>().Distance = KeepBehind;
            level.Chunks = manager;
            level.BossChunk = boss;
        });
    }
}
