using System.Numerics;
using System.Runtime.CompilerServices;
using DisasterGame.Gameplay;
using DisasterGame.Levels;
using DisasterGame.Templates;
using Engine;

namespace DisasterGame.Generation;

/// <summary>Where the way through a level closes: the distance along the road, the things that close it there, and the fault in words.</summary>
public sealed record ClosedWay(float At, IReadOnlyList<float> BlockersAt, string Fault);

/// <summary>
/// Whether a disaster that eats the biggest pickup it can beat in every row (the growth a generated level's pickups
/// are sized for) finds a way through a level: the road is swept from the start to the boss, and at every step
/// the offsets its centre can take without touching anything it cannot beat (pickups above its level there,
/// obstacles) are kept while they join on to those of the step before. Things are measured as the level builds
/// them (each pickup's box from its model for every disaster kind, scaled by its level and turned by its yaw) and
/// judged as a cautious player does: by the outline of the turned box along and across the road, on the road's own
/// lengths and offsets (a bend changes little over one object), with the disaster as wide as it is long. A way
/// narrower than the room asked for on each side of the disaster counts as closed: a disaster must have room to
/// steer, not a knife's edge.
/// </summary>
public static class WayThrough
{
    /// <summary>Containers whose distances along the road lie closer than this form one row.</summary>
    public const float RowSpan = 1f;

    /// <summary>Step of the sweep along the road.</summary>
    public const float Step = 0.2f;

    private static readonly DisasterType[] Kinds = Enum.GetValues<DisasterType>();

    // The names the kinds' overrides are stored under, made once instead of per container and kind.
    private static readonly string[] KindNames = [.. Kinds.Select(k => k.ToString())];

    // The sweep's lists, kept from one check to the next: a level's check, and every check of its chunks laid again,
    // makes nothing new but what it reports. One set per thread, so checks on other threads never share them.
    [ThreadStatic]
    private static Sweep? sweep;

    // A new host starts the sweep of its thread afresh, like every other class-level state (the lists carry no
    // result from one check to the next either way).
    static WayThrough() => EngineRuntime.RegisterReset(() => sweep = null);

    /// <summary>
    /// Readies the check before the first generated level needs it, so that level's load does not pay for it: every
    /// model and the obstacles the generator lays are measured, and one small road, closed by a row of obstacles, is
    /// swept, which compiles the sweep's code. What the check finds afterwards is the same as without it.
    /// </summary>
    public static void WarmUp(LevelRules rules)
    {
        ArgumentNullException.ThrowIfNull(rules);
        foreach (var model in Models.ObjectNames) ModelSizes.Of(model);
        foreach (var type in LevelFile.ObstacleTypes) ModelSizes.OfObstacle(type, GeneratedLevel.ObstacleWidth);
        var noOverrides = new Dictionary<string, string>();
        var road = new LevelData
        {
            FileName = "way check warm-up",
            Name = "way check warm-up",
            Theme = Themes.All[0].Name,
            PathWidth = 10f,
            Path = [Vector3.Zero, new Vector3(0f, 0f, 30f)],
            Containers = [new(4f, -2f, rules.StartLevel, PickupSize.Small, noOverrides), new(8f, 2f, rules.StartLevel + 5, PickupSize.Medium, noOverrides)],
            Obstacles = [new(14f, -3.5f, "barrier", GeneratedLevel.ObstacleWidth), new(14f, 0f, "spikes", GeneratedLevel.ObstacleWidth), new(14f, 3.5f, "barrier", GeneratedLevel.ObstacleWidth)],
            Boss = new BossData(20f, rules.StartLevel),
            Finish = new FinishData(GeneratedLevel.SegmentLength, []),
            Scenery = [],
        };
        _ = FirstClosure(road, rules, GeneratedLevelCheck.SteeringRoom);
    }

    /// <summary>The disaster's collider radius at a level, as its template grows it.</summary>
    public static float Radius(int level) => DisasterTemplates.BodyRadius * (1f + DisasterTemplates.AddScalePerLevel * level);

    /// <summary>The first place where the way closes for any disaster kind; null when every kind gets through.</summary>
    public static ClosedWay? FirstClosure(LevelData level, LevelRules rules, float room)
    {
        var s = sweep ??= new Sweep();
        s.Grow(level, rules);
        ClosedWay? first = null;
        for (var k = 0; k < Kinds.Length; k++)
            if (s.For(level, rules, Kinds[k], KindNames[k], room) is { } closed && (first is null || closed.At < first.At)) first = closed;
        return first;
    }

    /// <summary>The first place where the way closes for a disaster of one kind, or null.</summary>
    public static ClosedWay? For(LevelData level, LevelRules rules, DisasterType kind, float room)
    {
        var s = sweep ??= new Sweep();
        s.Grow(level, rules);
        return s.For(level, rules, kind, KindNames[Array.IndexOf(Kinds, kind)], room);
    }

    /// <summary>
    /// The turn, in degrees about the vertical, that the level builder gives the container of this index on top of
    /// the road's direction (a little variety, so rows of like objects do not stand like soldiers).
    /// </summary>
    public static float ContainerYaw(int index) => (index * 37) % 31 - 15f;

    /// <summary>
    /// The level a disaster that eats the biggest pickup it can beat in every row has when it meets each container,
    /// and the level it has after each row it ate from (from that row's distance on).
    /// </summary>
    public static int[] LevelsMet(LevelData level, LevelRules rules, out List<(float At, int Level)> grown)
    {
        var s = new Sweep();
        s.Grow(level, rules);
        grown = [.. s.Grown];
        return s.Meets[..level.Containers.Count];
    }

    /// <summary>What one check works with, kept for the next: the growth along the road and the sweep's lists.</summary>
    private sealed class Sweep
    {
        public int[] Meets = [];
        public readonly List<(float At, int Level)> Grown = [];
        private int[] order = [];
        private readonly List<Blocker> blockers = [];
        private List<(float Lo, float Hi)> reachable = [];
        private List<(float Lo, float Hi)> next = [];
        private readonly List<(float Lo, float Hi, int Blocker)> blocked = [];
        private readonly List<int> active = [];

        /// <summary>Fills <see cref="Meets"/> and <see cref="Grown"/> for a level (see <see cref="LevelsMet"/>).</summary>
        // This and the sweep are compiled optimised from their first call (at the warm-up): their loops run long,
        // and a quick first compile would swap itself for an optimised one in the middle of a level's load.
        [MethodImpl(MethodImplOptions.AggressiveOptimization)]
        public void Grow(LevelData level, LevelRules rules)
        {
            var containers = level.Containers;
            var n = containers.Count;
            if (order.Length < n)
            {
                order = new int[n];
                Meets = new int[n];
            }
            // The containers by their distance along the road, those at the same distance in list order. A level's
            // containers come in road order, so inserting each after the last one not beyond it is one pass.
            for (var i = 0; i < n; i++)
            {
                var at = containers[i].At;
                var j = i - 1;
                while (j >= 0 && containers[order[j]].At.CompareTo(at) > 0)
                {
                    order[j + 1] = order[j];
                    j--;
                }
                order[j + 1] = i;
            }
            Grown.Clear();
            var current = rules.StartLevel;
            for (var r = 0; r < n;)
            {
                var rowAt = containers[order[r]].At;
                var best = 0;
                var end = r;
                for (; end < n && containers[order[end]].At - rowAt < RowSpan; end++)
                {
                    Meets[order[end]] = current;
                    var l = containers[order[end]].Level;
                    if (l <= current) best = Math.Max(best, l);
                }
                if (best > 0)
                {
                    // The pickup rule: a disaster that swallows a pickup grows by a tenth of its level, rounded up.
                    current = Math.Min(rules.MaxLevel, current + (int)MathF.Ceiling(best / 10f));
                    Grown.Add((rowAt, current));
                }
                r = end;
            }
        }

        /// <summary>The sweep for one kind, after <see cref="Grow"/> for the same level.</summary>
        [MethodImpl(MethodImplOptions.AggressiveOptimization)]
        public ClosedWay? For(LevelData level, LevelRules rules, DisasterType kind, string kindName, float room)
        {
            var grown = Grown;
            blockers.Clear();
            var maxReach = Radius(grown.Count > 0 ? grown[^1].Level : rules.StartLevel);
            for (var i = 0; i < level.Containers.Count; i++)
            {
                var c = level.Containers[i];
                if (c.Level <= Meets[i]) continue;
                var name = c.Overrides.Count > 0 && c.Overrides.TryGetValue(kindName, out var o) ? o : Models.ObjectName(kind, c.Size);
                var size = ModelSizes.Of(name) * PickupTemplates.ScaleForLevel(c.Level) * 0.5f;
                blockers.Add(Blocker.Turned(c.At, c.Offset, size.X, size.Y, ContainerYaw(i) * Mathf.Deg2Rad, maxReach, i));
            }
            for (var i = 0; i < level.Obstacles.Count; i++)
            {
                var ob = level.Obstacles[i];
                var size = ModelSizes.OfObstacle(ob.Type, ob.Width) * 0.5f;
                blockers.Add(new Blocker(ob.At, ob.Offset, size.X, size.Y, maxReach, ~i));
            }
            blockers.Sort(static (a, b) => a.From.CompareTo(b.From));

            var half = level.PathWidth * 0.5f;
            var whole = (-half, half);
            reachable.Clear();
            reachable.Add(whole);
            active.Clear();
            var nextBlocker = 0;
            var grownAt = 0;
            var levelHere = rules.StartLevel;
            var steps = (int)MathF.Ceiling(level.Boss.At / Step);
            for (var s = 0; s <= steps; s++)
            {
                var at = MathF.Min(s * Step, level.Boss.At);
                while (grownAt < grown.Count && grown[grownAt].At <= at) levelHere = grown[grownAt++].Level;
                while (nextBlocker < blockers.Count && blockers[nextBlocker].From <= at) active.Add(nextBlocker++);
                // The blockers left behind go; the others keep their order.
                var kept = 0;
                for (var j = 0; j < active.Count; j++)
                    if (!(blockers[active[j]].To < at)) active[kept++] = active[j];
                active.RemoveRange(kept, active.Count - kept);
                if (active.Count == 0 && reachable.Count == 1 && reachable[0] == whole) continue;

                var radius = Radius(levelHere);
                blocked.Clear();
                foreach (var b in active)
                    if (blockers[b].Across(at, radius, room) is { } span) blocked.Add((span.Lo, span.Hi, b));
                blocked.Sort(static (x, y) => x.Lo.CompareTo(y.Lo));

                // The free offsets of this step that join on to a reachable offset of the step before.
                next.Clear();
                var lo = -half;
                foreach (var (bLo, bHi, _) in blocked)
                {
                    if (bLo > lo) Keep(lo, MathF.Min(bLo, half));
                    lo = MathF.Max(lo, bHi);
                }
                if (lo <= half) Keep(lo, half);
                (reachable, next) = (next, reachable);
                if (reachable.Count == 0) return Closed(level, kind, room, at, levelHere);
            }
            return null;
        }

        [MethodImpl(MethodImplOptions.AggressiveOptimization)]
        private void Keep(float from, float to)
        {
            if (to < from) return;
            foreach (var (rLo, rHi) in reachable)
            {
                if (rLo <= to && from <= rHi)
                {
                    next.Add((from, to));
                    return;
                }
            }
        }

        private ClosedWay Closed(LevelData level, DisasterType kind, float room, float at, int levelHere)
        {
            var by = blocked.Select(b => b.Blocker).Distinct().ToList();
            return new ClosedWay(at, [.. by.Select(b => blockers[b].At)], FormattableString.Invariant(
                $"at {at:0.#} a {kind} disaster of level {levelHere} (the best pickup of each row eaten) finds no way with {room:0.##} of room on each side; {string.Join(" and ", by.Select(b => What(level, blockers[b].Source)))} close it"));
        }

        /// <summary>The thing a blocker stands for, in words: a container by its index, an obstacle by its index's complement.</summary>
        private static string What(LevelData level, int source)
        {
            if (source >= 0)
            {
                var c = level.Containers[source];
                return FormattableString.Invariant($"containers[{source}] (level {c.Level} at {c.At:0.#}, offset {c.Offset:0.##})");
            }
            var ob = level.Obstacles[~source];
            return FormattableString.Invariant($"obstacles[{~source}] ({ob.Type} at {ob.At:0.#}, offset {ob.Offset:0.##})");
        }
    }

    /// <summary>
    /// A thing on the road as a cautious player judges it: the outline of its box along and across the road once
    /// turned (centre and half extents), and the stretch of the road on which it can stand in a disaster's way.
    /// <paramref name="Source"/> is the container's index, or the complement of the obstacle's.
    /// </summary>
    private readonly record struct Blocker(float At, float Offset, float HalfAcross, float HalfAlong, float MaxReach, int Source)
    {
        /// <summary>A box of half extents across and along its own axes, turned by yaw (radians) on the road.</summary>
        public static Blocker Turned(float at, float offset, float halfAcross, float halfAlong, float yaw, float maxReach, int source)
        {
            var c = MathF.Abs(MathF.Cos(yaw));
            var s = MathF.Abs(MathF.Sin(yaw));
            return new Blocker(at, offset, halfAcross * c + halfAlong * s, halfAcross * s + halfAlong * c, maxReach, source);
        }

        public float From => At - HalfAlong - MaxReach;

        public float To => At + HalfAlong + MaxReach;

        /// <summary>
        /// The offsets where a disaster's centre at distance at comes too close: within its radius of the outline
        /// along the road, and within its radius and the room across.
        /// </summary>
        public (float Lo, float Hi)? Across(float at, float radius, float room)
        {
            if (MathF.Abs(at - At) >= HalfAlong + radius) return null;
            var reach = HalfAcross + radius + room;
            return (Offset - reach, Offset + reach);
        }
    }
}

/// <summary>
/// The ground the colliders of the models cover (across, along), measured once by building each pickup model the way
/// the pickup template sizes its box (at unit scale), and each obstacle from its template, so the sizes here are the
/// ones the game plays with.
/// </summary>
public static class ModelSizes
{
    private static readonly Dictionary<string, Vector2> Sizes = [];
    private static readonly Dictionary<(string Type, int WidthBits), Vector2> ObstacleSizes = [];

    // Measured again under each new host, like every other class-level state.
    static ModelSizes() => EngineRuntime.RegisterReset(() =>
    {
        Sizes.Clear();
        ObstacleSizes.Clear();
    });

    /// <summary>How many pickup models and obstacle kinds have been measured under this host.</summary>
    internal static int Measured => Sizes.Count + ObstacleSizes.Count;

    /// <summary>The collider box of a pickup model, across and along, at unit scale.</summary>
    public static Vector2 Of(string model)
    {
        if (Sizes.TryGetValue(model, out var known)) return known;
        var root = new SceneObject("model size");
        try
        {
            var size = Models.Build(model, root.Transform, Color.White);
            return Sizes[model] = new Vector2(size.X, size.Z);
        }
        finally
        {
            EngineObject.DestroyImmediate(root);
        }
    }

    /// <summary>An obstacle's trigger box, across and along, as its template sizes it.</summary>
    public static Vector2 OfObstacle(string type, float width)
    {
        // Keyed by the width's bits rather than by text made for each look.
        var key = (type, BitConverter.SingleToInt32Bits(width));
        if (ObstacleSizes.TryGetValue(key, out var known)) return known;
        var root = PickupTemplates.Obstacle(new ObstacleData(0f, 0f, type, width)).Instantiate();
        try
        {
            var trigger = root.GetComponent<BoxCollider>()?.Size ?? throw new InvalidOperationException($"the {type} obstacle has no box");
            return ObstacleSizes[key] = new Vector2(trigger.X, trigger.Z);
        }
        finally
        {
            EngineObject.DestroyImmediate(root);
        }
    }
}
