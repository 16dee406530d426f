using System.Runtime.CompilerServices;
using DisasterGame.Levels;
using DisasterGame.Scenes;
using DisasterGame.Templates;
using Engine;
using Hypercasual.Core;

namespace DisasterGame.Generation;

/// <summary>
/// The root of a generated level. On its first frame it lays the level's road chunks with its generation manager
/// (a start chunk, regular chunks chosen with variety, the boss chunk as the special piece of the last index, the
/// finish chunk as the manager's finish template), turns them into level data, with each pickup's level drawn
/// relative to the level the disaster can have reached there, and builds that like a level file. Everything is
/// drawn from generators seeded with the level number, so a level number gives the same level on every run and
/// every machine. The chunks hold the pickups and obstacles placed on them, so collecting the chunks far behind
/// the disaster removes those too.
/// </summary>
public sealed class GeneratedLevel : Behaviour
{
    /// <summary>
    /// The share of the level the way through the good pickups reaches that the boss asks for: more in later
    /// levels, so they ask for more of the good pickups, up to a bound that leaves room for a few misses.
    /// </summary>
    public static float BossShare(int level) => Math.Clamp(0.7f + 0.003f * (level - 10), 0.7f, 0.85f);

    public const float SegmentLength = 4f;

    /// <summary>The width of the obstacles a generated level lays.</summary>
    public const float ObstacleWidth = 3f;

    public static readonly string[] SegmentColors = ["#3BA3FF", "#35C8E0", "#34D399", "#A3E635", "#FACC15", "#FB923C", "#F97316", "#EF4444", "#E11D48", "#A21CAF"];

    public LevelStyle? Style;
    public LevelRules? Rules;

    /// <summary>The manager that lays the chunks (its provider a <see cref="DefaultProvider"/> over the style's chunks).</summary>
    public GenerationManager? Chunks;

    /// <summary>The chunk the boss stands on, laid as the special piece of the last index.</summary>
    public Template? BossChunk;

    /// <summary>Whether the first frame builds the level (a check only assembles it).</summary>
    public bool BuildOnStart = true;

    /// <summary>Whether a level whose way to the boss closes lays the chunks that close it again (off: the level exactly as first laid).</summary>
    public bool KeepWayOpen = true;

    private LevelData? data;
    private readonly List<(float At, Transform Chunk)> chunkStarts = [];

    /// <summary>The level number this level was generated for.</summary>
    public int Number => LevelInfo.FindFor(SceneObject)?.Level ?? LevelTracker.DEFAULT_LEVEL;

    /// <summary>Regular chunks before the boss: more in later levels, up to a bound.</summary>
    public static int ChunkCount(int level) => 24 + Math.Clamp((level - 10) / 5, 0, 10);

    /// <summary>The seed of a level's draws (the chunk bends and the pickup levels).</summary>
    public static int Seed(int level) => unchecked(level * 7919 + 104_729);

    protected override void Start()
    {
        if (BuildOnStart) Build();
    }

    /// <summary>Lays the chunks (once) and returns the level they make.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public LevelData Assemble()
    {
        if (data is not null) return data;
        var style = Style ?? throw new InvalidOperationException($"{this} has no style");
        var rules = Rules ?? throw new InvalidOperationException($"{this} has no level rules");
        var chunks = Chunks ?? throw new InvalidOperationException($"{this} has no chunk manager");
        var number = Number;
        var count = ChunkCount(number) + 1;
        if (chunks.Provider is DefaultProvider provider && BossChunk is not null) provider.specialPieces = [new SpecialPiece(BossChunk, count, 0)];
        var saved = GameRandom.State;
        GameRandom.InitState(Seed(number));
        try
        {
            chunks.Generate(count);
            chunks.GenerateFinish();
            var afterLayout = GameRandom.State;
            data = FromChunks(chunks.GetGeneratedObjects(), number, style, rules);
            data = KeepAWay(data, chunks, number, style, rules, afterLayout);
        }
        finally
        {
            GameRandom.State = saved;
        }
        return data;
    }

    /// <summary>How many chunks a level may lay again before it is built as it stands.</summary>
    public const int MaxRelays = 40;

    /// <summary>The seed that chooses the chunk laid again on a try (and draws its bend).</summary>
    public static int RelaySeed(int level, int attempt) => unchecked(Seed(level) * 31 + attempt * 7_368_787);

    /// <summary>
    /// A level whose way to the boss closes somewhere (see <see cref="GeneratedLevelCheck.Way"/>) lays the chunk
    /// that closes it again: another of the style's chunks, chosen and bent with a seed made of the level number
    /// and the try, in the same place, the chunks after it moved on by the difference. The pickup levels are drawn
    /// again from where the first layout left the shared generator, so the level stays the same on every run. A
    /// level whose way is open at once is left exactly as it was laid.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private LevelData KeepAWay(LevelData level, GenerationManager chunks, int number, LevelStyle style, LevelRules rules, RandomState afterLayout)
    {
        if (!KeepWayOpen || chunks.Provider is not DefaultProvider { pieces.Count: > 0 } provider || chunks.Generator.Collector is not ChunkCollector collector) return level;
        var relaid = new Dictionary<int, int>();
        for (var attempt = 1; attempt <= MaxRelays; attempt++)
        {
            if (GeneratedLevelCheck.Way(level, rules) is not { } closed) return level;
            // The chunk of the last thing that closes the way; one laid again a few times over gives way to the first thing's.
            var index = RegularChunkAt(collector.Collection, closed.BlockersAt.Max());
            if (relaid.GetValueOrDefault(index) >= 3) index = RegularChunkAt(collector.Collection, closed.BlockersAt.Min());
            if (index < 0) break;
            relaid[index] = relaid.GetValueOrDefault(index) + 1;
            GameRandom.InitState(RelaySeed(number, attempt));
            Relay(collector, index, provider.pieces[GameRandom.Range(0, provider.pieces.Count)]);
            GameRandom.State = afterLayout;
            level = FromChunks(collector.Collection, number, style, rules);
        }
        if (GeneratedLevelCheck.Way(level, rules) is { } still) Log.Warning($"generated level {number}: {still.Fault}, after {MaxRelays} chunks laid again");
        return level;
    }

    /// <summary>The index of the regular chunk (one with pickups, not the start, boss or finish) that holds a distance along the road, or -1.</summary>
    private int RegularChunkAt(IReadOnlyList<SceneObject> laid, float at)
    {
        var found = -1;
        for (var i = 0; i < laid.Count && i < chunkStarts.Count && chunkStarts[i].At <= at; i++)
            if (laid[i].GetComponent<RoadChunk>() is { BossAt: null, Finish: false, Slots.Count: > 0 }) found = i;
        return found;
    }

    /// <summary>Puts a new chunk of the template where the chunk at index begins and moves the chunks after it on by the change in its end.</summary>
    private static void Relay(ChunkCollector collector, int index, Template template)
    {
        var old = collector.Collection[index];
        var was = new DoublePointInterval(old.Transform);
        var fresh = template.Instantiate();
        fresh.Transform.SetParent(old.Transform.Parent, worldPositionStays: true);
        var now = new DoublePointInterval(fresh.Transform);
        fresh.Transform.Position = was.Beginning!.Position + now.VectorFromBeginningToPivot;
        var shift = now.Ending!.Position - was.Ending!.Position;
        for (var i = index + 1; i < collector.Collection.Count; i++) collector.Collection[i].Transform.Position += shift;
        DestroyImmediate(collector.Swap(index, fresh));
    }

    /// <summary>Assembles the level and builds it under this object.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public void Build()
    {
        var level = Assemble();
        var number = Number;
        try
        {
            new Template(level.Name, root => LevelSceneBuilder.BuildInto(root, level, number, HolderAt)).Instantiate(Transform);
            Log.Info($"generated level {number} is in: ready");
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            Log.Error($"generated level {number} cannot be built ({e.GetType().Name}: {e.Message})");
        }
    }

    /// <summary>The chunk that holds what stands at a distance along the road.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private Transform? HolderAt(float at)
    {
        Transform? holder = null;
        foreach (var (start, chunk) in chunkStarts)
        {
            if (start > at) break;
            holder = chunk;
        }
        return holder is not null && holder.SceneObject.Alive ? holder : null;
    }

    /// <summary>
    /// Sorts slots by their distance along the road, keeping slots at the same distance in the order they came: the
    /// order decides which slot draws its level first. Slots come chunk by chunk, nearly in order, so this is about
    /// one pass.
    /// </summary>
    private static void SortByDistance(List<(float At, ChunkSlot Slot)> slots)
    {
        for (var i = 1; i < slots.Count; i++)
        {
            var item = slots[i];
            var j = i - 1;
            for (; j >= 0 && slots[j].At > item.At; j--) slots[j + 1] = slots[j];
            slots[j + 1] = item;
        }
    }

    // Optimised from its first call, as the other methods that run a few times per level, always on the frame a
    // level comes in: too seldom for the runtime to swap in its optimised code before the session's first
    // generated levels.
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private LevelData FromChunks(IReadOnlyList<SceneObject> laid, int number, LevelStyle style, LevelRules rules)
    {
        chunkStarts.Clear();
        var path = new List<System.Numerics.Vector3>();
        var slots = new List<(float At, ChunkSlot Slot)>();
        float? bossAt = null;
        var at = 0f;
        foreach (var obj in laid)
        {
            var interval = new DoublePointInterval(obj.Transform);
            var begin = interval.Beginning!.Position;
            if (path.Count > 0) at += System.Numerics.Vector3.Distance(path[^1], begin);
            if (path.Count == 0 || System.Numerics.Vector3.Distance(path[^1], begin) > 0.5f) path.Add(begin);
            chunkStarts.Add((at, obj.Transform));
            var chunk = obj.GetComponent<RoadChunk>();
            if (chunk is not null)
            {
                foreach (var slot in chunk.Slots) slots.Add((at + slot.At, slot));
                if (chunk.BossAt is { } b) bossAt = at + b;
            }
            var end = interval.Ending!.Position;
            at += System.Numerics.Vector3.Distance(path[^1], end);
            path.Add(end);
        }

        var half = style.PathWidth * 0.5f;
        var lane = style.PathWidth * 0.35f;
        var reached = rules.StartLevel;
        var containers = new List<ContainerData>();
        var obstacles = new List<ObstacleData>();
        var noOverrides = new Dictionary<string, string>();
        SortByDistance(slots);
        foreach (var (slotAt, slot) in slots)
        {
            switch (slot.Role)
            {
                case SlotRole.Good:
                {
                    var level = Math.Clamp((int)MathF.Round(reached * slot.Fraction.GenerateValue()), 1, reached);
                    containers.Add(new ContainerData(slotAt, slot.Lane * lane, level, SizeOf(level), noOverrides));
                    reached = Math.Min(rules.MaxLevel, reached + (int)MathF.Ceiling(level / 10f));
                    break;
                }
                case SlotRole.Small:
                {
                    var level = Math.Max(1, reached / 8 - slot.Less.GenerateValue());
                    containers.Add(new ContainerData(slotAt, slot.Lane * lane, level, SizeOf(level), noOverrides));
                    break;
                }
                case SlotRole.Bigger:
                {
                    var level = Math.Min(rules.MaxLevel, reached + Math.Max(2, (int)MathF.Round(reached * slot.Fraction.GenerateValue())));
                    containers.Add(new ContainerData(slotAt, slot.Lane * lane, level, SizeOf(level), noOverrides));
                    break;
                }
                case SlotRole.Obstacle:
                    obstacles.Add(new ObstacleData(slotAt, slot.Lane * (half - 1.5f), slot.Obstacle, ObstacleWidth));
                    break;
            }
        }
        var boss = Math.Min(Math.Max((int)(reached * BossShare(number)), rules.LevelsForOneFinishDegree + 2), rules.MaxLevel);
        return new LevelData
        {
            FileName = $"generated level {number}",
            Name = $"Level {number}",
            Theme = Themes.All[(number - 1) % Themes.All.Length].Name,
            PathWidth = style.PathWidth,
            Path = path,
            Containers = containers,
            Obstacles = obstacles,
            Boss = new BossData(bossAt ?? at - LevelChunks.FinishLength, boss),
            Finish = new FinishData(SegmentLength, [.. SegmentColors.Select((c, i) => new FinishSegmentData(Shapes.Hex(c), $"x{i + 1}"))]),
            Scenery = [],
        };
    }

    private static PickupSize SizeOf(int level) => level < 8 ? PickupSize.Small : level < 25 ? PickupSize.Medium : level < 70 ? PickupSize.Large : PickupSize.Huge;
}
