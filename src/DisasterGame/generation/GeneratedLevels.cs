using System.Reflection;
using System.Runtime.CompilerServices;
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
    /// check's model measurements and its compiled code (see <see cref="WayThrough.WarmUp"/>), and, on a pool
    /// thread, the compiled code of laying and building a generated level (<see cref="CompileAhead"/>).
    /// </summary>
    public static void WarmUp(LevelRules rules)
    {
        WayThrough.WarmUp(rules);
        CompileAhead();
    }

    /// <summary>
    /// Compiles on a pool thread every method of the code that lays a generated level and turns it into a level
    /// (this folder's types, the framework's generation managers, generators, providers and collectors, and the level
    /// builder), which a session reaches first on the frame that brings in its first generated level. It only
    /// compiles: no class initialiser runs and nothing is called, so the game plays as without it; the main thread
    /// finds ready what the worker has compiled by then and compiles the rest itself.
    /// </summary>
    public static void CompileAhead() => ThreadPool.UnsafeQueueUserWorkItem(static _ => Compile(GenerationTypes()), null);

    private static IEnumerable<Type> GenerationTypes()
    {
        var game = typeof(GeneratedLevel).Assembly.GetTypes().Where(t => t.Namespace == typeof(GeneratedLevel).Namespace);
        Type[] framework =
        [
            typeof(LevelGenerationManager), typeof(LevelGenerator), typeof(LevelProvider), typeof(GenerationManager), typeof(DefaultGenerator),
            typeof(DefaultProvider), typeof(DefaultCollector), typeof(DoublePointInterval), typeof(StartObjectGenerationManagerModifier),
            typeof(DistanceBasedCollectorModifier), typeof(Scenes.LevelSceneBuilder),
        ];
        // The lists of value pairs a level's assembly keeps (the runtime shares no code between those and other lists).
        Type[] lists = [typeof(List<(float, Transform)>), typeof(List<(float, ChunkSlot)>), typeof(List<SpecialPiece>), typeof(List<PieceWithDistance>)];
        // With the generic bases they are made of and the types nested in them (their lambdas' among them).
        var bases = framework.SelectMany(t => Chain(t));
        return game.Concat(bases).SelectMany(Nested).Concat(lists).Distinct();

        static IEnumerable<Type> Chain(Type t)
        {
            for (var b = t; b is not null && b != typeof(Behaviour) && b != typeof(object); b = b.BaseType) yield return b;
        }

        static IEnumerable<Type> Nested(Type t) => t.GetNestedTypes(BindingFlags.Public | BindingFlags.NonPublic).SelectMany(Nested).Prepend(t);
    }

    private static void Compile(IEnumerable<Type> types)
    {
        const BindingFlags declared = BindingFlags.DeclaredOnly | BindingFlags.Instance | BindingFlags.Static | BindingFlags.Public | BindingFlags.NonPublic;
        foreach (var type in types)
        {
            try
            {
                if (type.IsGenericTypeDefinition) continue;
                var instantiation = type.IsGenericType ? type.GetGenericArguments().Select(a => a.TypeHandle).ToArray() : null;
                foreach (var method in type.GetMethods(declared).Cast<MethodBase>().Concat(type.GetConstructors(declared)))
                {
                    if (method.IsAbstract || method.ContainsGenericParameters || (method.MethodImplementationFlags & MethodImplAttributes.Runtime) != 0) continue;
                    if ((method.Attributes & MethodAttributes.PinvokeImpl) != 0 || method.IsConstructor && method.IsStatic) continue;
                    Prepare(method, instantiation);
                }
            }
            catch (Exception e) when (e is not OutOfMemoryException)
            {
                // Compiled when first called, as without this: a worker's failure must not end the game.
            }
        }
    }

    private static void Prepare(MethodBase method, RuntimeTypeHandle[]? instantiation)
    {
        try
        {
            if (instantiation is null) RuntimeHelpers.PrepareMethod(method.MethodHandle);
            else RuntimeHelpers.PrepareMethod(method.MethodHandle, instantiation);
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            // Compiled when first called instead.
        }
    }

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
