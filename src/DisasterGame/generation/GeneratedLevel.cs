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

    public static readonly string[] SegmentColors = ["#3BA3FF", "#35C8E0", "#34D399", "#A3E635", "#FACC15", "#FB923C", "#F97316", "#EF4444", "#E11D48", "#A21CAF"];

    public LevelStyle? Style;
    public LevelRules? Rules;

    /// <summary>The manager that lays the chunks (its provider a <see cref="DefaultProvider"/> over the style's chunks).</summary>
    public GenerationManager? Chunks;

    /// <summary>The chunk the boss stands on, laid as the special piece of the last index.</summary>
    public Template? BossChunk;

    /// <summary>Whether the first frame builds the level (a check only assembles it).</summary>
    public bool BuildOnStart = true;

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
            data = FromChunks(chunks.GetGeneratedObjects(), number, style, rules);
        }
        finally
        {
            GameRandom.State = saved;
        }
        return data;
    }

    /// <summary>Assembles the level and builds it under this object.</summary>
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
        foreach (var (slotAt, slot) in slots.OrderBy(s => s.At))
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
                    obstacles.Add(new ObstacleData(slotAt, slot.Lane * (half - 1.5f), slot.Obstacle, 3f));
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
