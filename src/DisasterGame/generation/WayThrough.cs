using System.Numerics;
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

    /// <summary>The disaster's collider radius at a level, as its template grows it.</summary>
    public static float Radius(int level) => DisasterTemplates.BodyRadius * (1f + DisasterTemplates.AddScalePerLevel * level);

    /// <summary>The first place where the way closes for any disaster kind; null when every kind gets through.</summary>
    public static ClosedWay? FirstClosure(LevelData level, LevelRules rules, float room)
    {
        var meets = LevelsMet(level, rules, out var grown);
        ClosedWay? first = null;
        foreach (var kind in Enum.GetValues<DisasterType>())
            if (For(level, rules, kind, room, meets, grown) is { } closed && (first is null || closed.At < first.At)) first = closed;
        return first;
    }

    /// <summary>The first place where the way closes for a disaster of one kind, or null.</summary>
    public static ClosedWay? For(LevelData level, LevelRules rules, DisasterType kind, float room)
    {
        var meets = LevelsMet(level, rules, out var grown);
        return For(level, rules, kind, room, meets, grown);
    }

    private static ClosedWay? For(LevelData level, LevelRules rules, DisasterType kind, float room, int[] meets, List<(float At, int Level)> grown)
    {
        var blockers = new List<Blocker>();
        var maxReach = Radius(grown.Count > 0 ? grown[^1].Level : rules.StartLevel);
        for (var i = 0; i < level.Containers.Count; i++)
        {
            var c = level.Containers[i];
            if (c.Level <= meets[i]) continue;
            var name = c.Overrides.TryGetValue(kind.ToString(), out var o) ? o : Models.ObjectName(kind, c.Size);
            var size = ModelSizes.Of(name) * PickupTemplates.ScaleForLevel(c.Level) * 0.5f;
            blockers.Add(Blocker.Turned(c.At, c.Offset, size.X, size.Y, ContainerYaw(i) * Mathf.Deg2Rad, maxReach,
                FormattableString.Invariant($"containers[{i}] (level {c.Level} at {c.At:0.#}, offset {c.Offset:0.##})")));
        }
        for (var i = 0; i < level.Obstacles.Count; i++)
        {
            var ob = level.Obstacles[i];
            var size = ModelSizes.OfObstacle(ob.Type, ob.Width) * 0.5f;
            blockers.Add(new Blocker(ob.At, ob.Offset, size.X, size.Y, maxReach,
                FormattableString.Invariant($"obstacles[{i}] ({ob.Type} at {ob.At:0.#}, offset {ob.Offset:0.##})")));
        }
        blockers.Sort((a, b) => a.From.CompareTo(b.From));

        var half = level.PathWidth * 0.5f;
        var whole = (-half, half);
        var reachable = new List<(float Lo, float Hi)> { whole };
        var next = new List<(float Lo, float Hi)>();
        var blocked = new List<(float Lo, float Hi, int Blocker)>();
        var active = new List<int>();
        var nextBlocker = 0;
        var grownAt = 0;
        var levelHere = rules.StartLevel;
        var steps = (int)MathF.Ceiling(level.Boss.At / Step);
        for (var s = 0; s <= steps; s++)
        {
            var at = MathF.Min(s * Step, level.Boss.At);
            while (grownAt < grown.Count && grown[grownAt].At <= at) levelHere = grown[grownAt++].Level;
            while (nextBlocker < blockers.Count && blockers[nextBlocker].From <= at) active.Add(nextBlocker++);
            active.RemoveAll(b => blockers[b].To < at);
            if (active.Count == 0 && reachable.Count == 1 && reachable[0] == whole) continue;

            var radius = Radius(levelHere);
            blocked.Clear();
            foreach (var b in active)
                if (blockers[b].Across(at, radius, room) is { } span) blocked.Add((span.Lo, span.Hi, b));
            blocked.Sort((x, y) => x.Lo.CompareTo(y.Lo));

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
            if (reachable.Count == 0)
            {
                var by = blocked.Select(b => b.Blocker).Distinct().ToList();
                return new ClosedWay(at, [.. by.Select(b => blockers[b].At)], FormattableString.Invariant(
                    $"at {at:0.#} a {kind} disaster of level {levelHere} (the best pickup of each row eaten) finds no way with {room:0.##} of room on each side; {string.Join(" and ", by.Select(b => blockers[b].What))} close it"));
            }
        }
        return null;

        void Keep(float from, float to)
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
        var order = Enumerable.Range(0, level.Containers.Count).OrderBy(i => level.Containers[i].At).ToArray();
        var meets = new int[level.Containers.Count];
        grown = [];
        var current = rules.StartLevel;
        for (var r = 0; r < order.Length;)
        {
            var rowAt = level.Containers[order[r]].At;
            var best = 0;
            var end = r;
            for (; end < order.Length && level.Containers[order[end]].At - rowAt < RowSpan; end++)
            {
                meets[order[end]] = current;
                var l = level.Containers[order[end]].Level;
                if (l <= current) best = Math.Max(best, l);
            }
            if (best > 0)
            {
                // The pickup rule: a disaster that swallows a pickup grows by a tenth of its level, rounded up.
                current = Math.Min(rules.MaxLevel, current + (int)MathF.Ceiling(best / 10f));
                grown.Add((rowAt, current));
            }
            r = end;
        }
        return meets;
    }

    /// <summary>
    /// A thing on the road as a cautious player judges it: the outline of its box along and across the road once
    /// turned (centre and half extents), and the stretch of the road on which it can stand in a disaster's way.
    /// </summary>
    private readonly record struct Blocker(float At, float Offset, float HalfAcross, float HalfAlong, float MaxReach, string What)
    {
        /// <summary>A box of half extents across and along its own axes, turned by yaw (radians) on the road.</summary>
        public static Blocker Turned(float at, float offset, float halfAcross, float halfAlong, float yaw, float maxReach, string what)
        {
            var c = MathF.Abs(MathF.Cos(yaw));
            var s = MathF.Abs(MathF.Sin(yaw));
            return new Blocker(at, offset, halfAcross * c + halfAlong * s, halfAcross * s + halfAlong * c, maxReach, what);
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

    // Measured again under each new host, like every other class-level state.
    static ModelSizes() => EngineRuntime.RegisterReset(Sizes.Clear);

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
        var key = FormattableString.Invariant($"obstacle {type} {width:R}");
        if (Sizes.TryGetValue(key, out var known)) return known;
        var root = PickupTemplates.Obstacle(new ObstacleData(0f, 0f, type, width)).Instantiate();
        try
        {
            var trigger = root.GetComponent<BoxCollider>()?.Size ?? throw new InvalidOperationException($"the {type} obstacle has no box");
            return Sizes[key] = new Vector2(trigger.X, trigger.Z);
        }
        finally
        {
            EngineObject.DestroyImmediate(root);
        }
    }
}
