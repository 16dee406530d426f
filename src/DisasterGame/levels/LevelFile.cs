/*
 * Turns a JSON level file into a LevelData, or stops at the first fault with a LevelFileException
 * naming the file and the place. Load guards the file itself and hands its text to Parse, which
 * rejects bad JSON and unreadable strings before the nested Reader walks the elements field by
 * field. Validate then weighs the finished level as a whole: positions against path length and
 * corridor, and the boss against what the pickups allow. Check enters at Validate alone, so a
 * level built in code does not pass through the Reader's counts, ranges and name lists.
 * CheckDirectory runs Load over many files and gathers the messages. The static classes keep no
 * changing state; a Reader holds only the file name for its faults.
 */
using System.Globalization;
using System.Numerics;
using System.Text.Json;
using DisasterGame.Templates;
using Engine;

namespace DisasterGame.Levels;

/// <summary>A level file that cannot be played: names the file, the place in it and what is wrong.</summary>
public sealed class LevelFileException(string file, string place, string fault)
    : Exception($"{file}: {place}: {fault}")
{
    public string File { get; } = file;
    public string Place { get; } = place;
    /// <summary>
    /// Worded to follow the place in the message, as in "boss.at: is missing".
    /// </summary>
    public string Fault { get; } = fault;
}

/// <summary>The game rules a level must satisfy to be winnable (taken from the tuning asset).</summary>
public sealed record LevelRules(int StartLevel, int MaxLevel, int LevelsForOneFinishDegree);

/// <summary>
/// The bounds a level file must stay within. They keep what the game builds from a file (road mesh, pickups,
/// scenery) to a size it can build in a moment, and well above what an authored level uses.
/// </summary>
public static class LevelLimits
{
    /// <summary>Largest level file read, in bytes.</summary>
    public const long FileBytes = 4 * 1024 * 1024;

    /// <summary>
    /// Compared with the array's length before any node is read; exactly this many nodes still
    /// pass.
    /// </summary>
    public const int PathNodes = 1_000;

    /// <summary>Longest path, in units along its nodes: about seven minutes of play at the disaster's speed.</summary>
    public const float PathLength = 3_000f;

    /// <summary>Largest distance of a path node from the origin on any axis.</summary>
    public const float Coordinate = 10_000f;

    /// <summary>Steepest path segment: height change per unit of level ground covered.</summary>
    public const float Slope = 0.5f;

    /// <summary>
    /// These four cap the entries of each list; the Reader's Array method checks them before
    /// reading the first entry.
    /// </summary>
    public const int Containers = 2_000;
    public const int Obstacles = 1_000;
    public const int Scenery = 4_000;
    public const int FinishSegments = 64;
}

/// <summary>
/// Reads level files. Every field is checked against the schema (types, ranges, required fields, known names,
/// <see cref="LevelLimits"/>) and the level against the game's rules; the first fault found is thrown as a
/// <see cref="LevelFileException"/>, so a level is either read whole or not at all.
/// </summary>
public static class LevelFile
{
    /// <summary>
    /// These three lists are matched exactly, case included, and are also printed in the faults, so
    /// a name added here is accepted and advertised at once.
    /// </summary>
    public static readonly string[] DisasterKinds = ["Tsunami", "Volcano", "Tornado", "Lightning"];
    public static readonly string[] ObstacleTypes = ["barrier", "spikes"];
    public static readonly string[] SceneryTypes = ["tree", "rock", "bush", "lamp", "cactus", "house"];

    public static LevelData Load(string path, LevelRules rules)
    {
        // Faults carry the bare file name, not the directory it was found in.
        var name = Path.GetFileName(path);
        // Only a regular file is opened: opening a pipe would wait for a writer that may never come.
        var kind = FileKind.Of(path);
        if (kind != FileKind.Type.Regular) throw new LevelFileException(name, "file", $"is not a regular file ({FileKind.Describe(kind)})");
        string text;
        try
        {
            // The size is taken before the read, so an oversized file is refused without loading
            // it. The exception thrown here is no IOException, so it passes the filter below with
            // its own wording intact.
            var size = new FileInfo(path).Length;
            if (size > LevelLimits.FileBytes)
                throw new LevelFileException(name, "file", $"is {size} bytes; a level file holds at most {LevelLimits.FileBytes}");
            text = System.IO.File.ReadAllText(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // A file that vanishes or is locked after the kind check also ends up here, which
            // keeps LevelFileException the one type CheckDirectory has to catch.
            throw new LevelFileException(name, "file", $"cannot be read ({e.Message})");
        }
        return Parse(name, text, rules);
    }

    public static LevelData Parse(string fileName, string json, LevelRules rules)
    {
        JsonDocument doc;
        // The same bytes feed both the document parse and the string scan after it.
        var utf8 = System.Text.Encoding.UTF8.GetBytes(json);
        try
        {
            doc = JsonDocument.Parse(utf8, new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
        }
        catch (JsonException e)
        {
            var where = e.LineNumber is { } line ? $"line {line + 1}" : "file";
            throw new LevelFileException(fileName, where, $"not valid JSON ({FirstSentence(e.Message)})");
        }
        // These must match the options of the document parse above; otherwise the scan could
        // stumble on a comment or trailing comma that was already accepted.
        var readerOptions = new JsonReaderOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true };
        // JsonDocument.Parse accepts an escaped lone surrogate, and only GetString fails on it,
        // with an InvalidOperationException. Scanning first turns that into a level fault with a
        // line number.
        if (JsonText.LineOfUnreadableText(utf8, readerOptions) is { } badLine)
        {
            // The using block has not begun yet, so the document is released by hand on this way
            // out.
            doc.Dispose();
            throw new LevelFileException(fileName, $"line {badLine}", "holds a string that is no text (an unpaired surrogate escape such as \\ud800)");
        }
        // The level holds only strings, numbers and lists built from the document, no JsonElement,
        // so it stays usable after the document is disposed.
        using (doc)
        {
            var r = new Reader(fileName);
            var level = r.ReadLevel(doc.RootElement);
            Validate(level, rules);
            return level;
        }
    }

    /// <summary>Checks a whole directory; returns one message per bad file (empty when every file is good).</summary>
    public static List<string> CheckDirectory(string directory, LevelRules rules, out int checkedCount)
    {
        var faults = new List<string>();
        // GetFiles promises no order, so the names are sorted ordinally to make the report the
        // same on each machine. A missing directory counts as zero files.
        var files = Directory.Exists(directory) ? Directory.GetFiles(directory, "*.json").OrderBy(f => f, StringComparer.Ordinal).ToArray() : [];
        // Set before the loop and covering good and bad files alike; with an empty result it tells
        // "all good" from "nothing found".
        checkedCount = files.Length;
        foreach (var file in files)
        {
            try
            {
                // The level is dropped, as only the faults matter here. An exception of another
                // type is not caught and ends the whole check.
                Load(file, rules);
            }
            catch (LevelFileException e)
            {
                faults.Add(e.Message);
            }
        }
        return faults;
    }

    private static string FirstSentence(string message)
    {
        // JsonException adds its position after the first sentence, and the caller already reports
        // the line. "Bad value. LineNumber: 2" becomes "Bad value", without the full stop.
        var i = message.IndexOf(". ", StringComparison.Ordinal);
        return i > 0 ? message[..i] : message.TrimEnd('.');
    }

    /// <summary>Holds level data made otherwise than from a file (a generated level) to the rules a level file must keep.</summary>
    public static void Check(LevelData level, LevelRules rules) => Validate(level, rules);

    /// <summary>The game's own rules, beyond the schema.</summary>
    private static void Validate(LevelData level, LevelRules rules)
    {
        var file = level.FileName;
        // Measured once, in the same units as every At value, and used below for the scenery and
        // finish checks.
        var length = PathLength(level.Path);
        if (length < 20f) throw new LevelFileException(file, "path", $"is {Num(length)} units long; a level needs at least 20");
        if (length > LevelLimits.PathLength)
            throw new LevelFileException(file, "path", $"is {Num(length)} units long; a level is at most {Num(LevelLimits.PathLength)}");
        // Offsets run from the centre line to both sides, so half the width is the limit for their
        // absolute value.
        var half = level.PathWidth * 0.5f;

        for (var i = 0; i < level.Containers.Count; i++)
        {
            var c = level.Containers[i];
            // Only the slot's centre is tested, and a centre exactly on the edge passes. The
            // pickup's own size plays no part.
            if (MathF.Abs(c.Offset) > half)
                throw new LevelFileException(file, $"containers[{i}].offset", $"{Num(c.Offset)} is outside the corridor (half width {Num(half)})");
            // Pickups past the boss could not help to beat it, so the boss's position is the upper
            // limit.
            if (c.At < 0f || c.At > level.Boss.At)
                throw new LevelFileException(file, $"containers[{i}].at", $"{Num(c.At)} is not between the start (0) and the boss ({Num(level.Boss.At)})");
            if (c.Level > rules.MaxLevel)
                throw new LevelFileException(file, $"containers[{i}].level", $"{c.Level} is above the highest level {rules.MaxLevel}");
        }
        for (var i = 0; i < level.Obstacles.Count; i++)
        {
            var o = level.Obstacles[i];
            // Unlike a container, an obstacle is tested by its outer edge. In a corridor 10 wide,
            // a width of 3 at offset 3.5 reaches 3.5 + 1.5 = 5 and just fits; the small allowance
            // absorbs float rounding.
            if (MathF.Abs(o.Offset) + o.Width * 0.5f > half + 1e-3f)
                throw new LevelFileException(file, $"obstacles[{i}]", "reaches outside the corridor");
            // At least 2 units of the corridor's width must stay free in total, so a corridor 10
            // wide takes an obstacle of at most 8.
            if (o.Width > level.PathWidth - 2f)
                throw new LevelFileException(file, $"obstacles[{i}].width", $"{Num(o.Width)} leaves no way past (the corridor is {Num(level.PathWidth)} wide)");
            if (o.At < 0f || o.At > level.Boss.At)
                throw new LevelFileException(file, $"obstacles[{i}].at", $"{Num(o.At)} is not between the start (0) and the boss ({Num(level.Boss.At)})");
        }

        for (var i = 0; i < level.Scenery.Count; i++)
        {
            var sc = level.Scenery[i];
            // Scenery may stand beyond the boss, up to the path's end, and its offset is not held
            // to the corridor.
            if (sc.At > length)
                throw new LevelFileException(file, $"scenery[{i}].at", $"{Num(sc.At)} lies past the end of the path ({Num(length)} long)");
        }

        // The path must hold the boss's position, a gap of 6 and all segments. A boss at 100 with
        // five segments of 4 needs 100 + 6 + 20 = 126 units.
        var finishLength = level.Finish.SegmentLength * level.Finish.Segments.Count;
        if (level.Boss.At + 6f + finishLength > length)
            throw new LevelFileException(file, "boss.at", $"the boss at {Num(level.Boss.At)} and the finish line ({Num(finishLength)} long) do not fit on a path {Num(length)} long");
        if (level.Boss.Level <= rules.LevelsForOneFinishDegree)
            throw new LevelFileException(file, "boss.level", $"{level.Boss.Level} must be above the levels of one finish degree ({rules.LevelsForOneFinishDegree}), so every won run crosses a segment");
        // If the reach is larger than what the boss holds, a player could steer round it, so such
        // a road is refused.
        var (reach, blocked) = BossReach(level);
        if (reach > blocked)
            throw new LevelFileException(file, "boss.at", $"the road runs across at the boss: a disaster can steer {Num(reach)} from the centre there and pass beside the boss, which holds {Num(blocked)} each side");
        // A level equal to the boss's counts as enough, in line with the pickup rule in
        // BestReachableLevel.
        var reachable = BestReachableLevel(level, rules);
        if (reachable < level.Boss.Level)
            throw new LevelFileException(file, "boss.level", $"{level.Boss.Level} cannot be beaten: eating every beatable pickup on the way reaches only level {reachable}");
    }

    /// <summary>The disaster's level at the boss when it eats, in road order, every pickup it can beat when it gets there.</summary>
    public static int BestReachableLevel(LevelData level, LevelRules rules)
    {
        // A greedy walk gives the best result because eating never lowers the level, so there is
        // no gain in leaving a beatable pickup. Obstacles are not considered.
        var l = rules.StartLevel;
        // The file may list containers in any order, so they are sorted by position. The sort is
        // stable: pickups at the same position keep their list order, which can decide whether the
        // second is beatable.
        foreach (var c in level.Containers.OrderBy(c => c.At))
        {
            // A pickup that is too strong on arrival is passed for good; later growth does not
            // bring it back.
            if (l < c.Level) continue;
            // The gain is a tenth of the pickup's level, rounded up: levels 1 to 10 give 1, level
            // 11 gives 2. Starting at 1, pickups of 1, 2 and 5 lead to 2, then 3, and the 5 is
            // skipped.
            l = Math.Min(rules.MaxLevel, l + (int)MathF.Ceiling(c.Level / 10f));
        }
        return l;
    }

    /// <summary>
    /// How far from the road's centre, across the road, the smallest disaster's body reaches at the boss, and how
    /// far the boss holds the road each side. Steering moves the disaster along the level's x axis within half the
    /// corridor of the centre, so where the road runs at a slant the disaster gets further across it than half
    /// the corridor; measured on the steepest path segment within a few units of the boss.
    /// </summary>
    public static (float Reach, float Blocked) BossReach(LevelData level)
    {
        // The cosine of the angle between the road and the z axis: 1 where the road runs straight
        // along z, smaller the more it slants.
        var worstCos = 1f;
        // Path distance at the start of the current segment, comparable with Boss.At.
        var s = 0f;
        for (var i = 1; i < level.Path.Count; i++)
        {
            var a = level.Path[i - 1];
            var b = level.Path[i];
            var segment = Vector3.Distance(a, b);
            // True when the segment overlaps the stretch from 3 units before the boss to 3 after
            // it, so a bend just beside the boss counts too.
            if (s + segment >= level.Boss.At - 3f && s <= level.Boss.At + 3f)
            {
                // Height is left out; the vector's Y here holds the z difference.
                var flat = new Vector2(b.X - a.X, b.Z - a.Z);
                // A segment with no ground length has no direction and would divide by zero, so it
                // is passed over.
                if (flat.Length() > 1e-6f) worstCos = MathF.Min(worstCos, MathF.Abs(flat.Y) / flat.Length());
            }
            s += segment;
        }
        // With a corridor 10 wide and a 45 degree road, the cosine is about 0.707 and 5 / 0.707
        // gives about 7.07, less the body radius. A road running almost along x yields infinity
        // instead of a division by nearly zero, and Validate then refuses it.
        var reach = worstCos < 1e-3f ? float.PositiveInfinity : level.PathWidth * 0.5f / worstCos - DisasterTemplates.BodyRadius;
        return (reach, RoadGeometry.BossBlockWidth(level.PathWidth) * 0.5f);
    }

    /// <summary>
    /// Sums straight 3D distances, so climbs count in full. No nodes or a single one give 0, which
    /// Validate refuses as too short.
    /// </summary>
    public static float PathLength(IReadOnlyList<Vector3> nodes)
    {
        var sum = 0f;
        for (var i = 1; i < nodes.Count; i++) sum += Vector3.Distance(nodes[i - 1], nodes[i]);
        return sum;
    }

    /// <summary>The shortest text that reads back as the same number, so a value just past a bound never prints as the bound.</summary>
    private static string Num(float v) => v.ToString("R", CultureInfo.InvariantCulture);

    /// <summary>Schema reader; each accessor names the JSON path of what it reads in its faults.</summary>
    private sealed class Reader(string file)
    {
        public LevelData ReadLevel(JsonElement root)
        {
            Expect(root, JsonValueKind.Object, "level");
            // Runs before any field is read, so a misspelt optional field such as "obstacle" is
            // reported instead of silently leaving the list empty.
            KnownFields(root, "level", "name", "theme", "pathWidth", "path", "containers", "obstacles", "boss", "finish", "scenery");
            var name = String(root, "name", "level");
            var theme = String(root, "theme", "level");
            // System.Array is written out because the Reader's own Array method hides the short
            // name; System.Enum below is spelled out for the same reason.
            if (!System.Array.Exists(Themes.All, t => t.Name == theme))
                throw Fault("theme", $"'{theme}' is not a theme (one of {string.Join(", ", Themes.All.Select(t => t.Name))})");
            var width = Number(root, "pathWidth", "level", 4f, 40f);
            var pathEl = Required(root, "path", "level");
            Expect(pathEl, JsonValueKind.Array, "path");
            // Checked on the raw array, before a list is built from it.
            if (pathEl.GetArrayLength() > LevelLimits.PathNodes)
                throw Fault("path", $"has {pathEl.GetArrayLength()} nodes; a path has at most {LevelLimits.PathNodes}");
            var path = new List<Vector3>();
            var i = 0;
            foreach (var node in pathEl.EnumerateArray())
            {
                var place = $"path[{i++}]";
                var v = Vec3(node, place);
                if (MathF.Abs(v.X) > LevelLimits.Coordinate || MathF.Abs(v.Y) > LevelLimits.Coordinate || MathF.Abs(v.Z) > LevelLimits.Coordinate)
                    throw Fault(place, $"lies more than {Num(LevelLimits.Coordinate)} units from the origin on an axis");
                path.Add(v);
            }
            // PathLength and the step checks need at least one segment.
            if (path.Count < 2) throw Fault("path", "needs at least 2 nodes");
            for (var n = 1; n < path.Count; n++)
            {
                var step = path[n] - path[n - 1];
                // Also keeps out repeated nodes, which would give a segment without a direction.
                if (step.Length() < 0.5f) throw Fault($"path[{n}]", "is closer than 0.5 units to the node before it");
                var ground = MathF.Sqrt(step.X * step.X + step.Z * step.Z);
                // A step of 3 by 4 on the ground covers 5 units and may climb 2.5. A vertical step
                // covers none, so any height exceeds the limit and it is refused.
                if (MathF.Abs(step.Y) > LevelLimits.Slope * ground)
                    throw Fault($"path[{n}]", $"climbs or falls {Num(MathF.Abs(step.Y))} over {Num(ground)} of ground from the node before it; the steepest slope is {Num(LevelLimits.Slope)}");
            }

            // The field must be present but may be an empty array; the start level alone must then
            // match the boss in Validate.
            var containers = Array(root, "containers", ReadContainer, required: true, max: LevelLimits.Containers);
            var obstacles = Array(root, "obstacles", ReadObstacle, required: false, max: LevelLimits.Obstacles);
            var boss = ReadBoss(Required(root, "boss", "level"));
            var finish = ReadFinish(Required(root, "finish", "level"));
            var scenery = Array(root, "scenery", ReadScenery, required: false, max: LevelLimits.Scenery);
            return new LevelData
            {
                FileName = file,
                Name = name,
                Theme = theme,
                PathWidth = width,
                Path = path,
                Containers = containers,
                Obstacles = obstacles,
                Boss = boss,
                Finish = finish,
                Scenery = scenery,
            };
        }

        private ContainerData ReadContainer(JsonElement e, string place)
        {
            Expect(e, JsonValueKind.Object, place);
            KnownFields(e, place, "at", "offset", "level", "size", "objects");
            // An absent size means Small, whereas a present but wrong one is a fault.
            var size = e.TryGetProperty("size", out var s) ? Enum<PickupSize>(s, $"{place}.size") : PickupSize.Small;
            var overrides = new Dictionary<string, string>(StringComparer.Ordinal);
            if (e.TryGetProperty("objects", out var objs))
            {
                Expect(objs, JsonValueKind.Object, $"{place}.objects");
                // Here the field names are disaster kinds, so the empty, unknown and duplicate
                // checks of KnownFields are made with wording of their own. Kinds left out simply
                // have no entry.
                foreach (var p in objs.EnumerateObject())
                {
                    var where = $"{place}.objects.{p.Name}";
                    if (p.Name.Length == 0) throw Fault($"{place}.objects", "has an empty field name");
                    if (!DisasterKinds.Contains(p.Name)) throw Fault(where, $"is not a disaster kind (one of {string.Join(", ", DisasterKinds)})");
                    if (overrides.ContainsKey(p.Name)) throw Fault(where, "is given twice");
                    Expect(p.Value, JsonValueKind.String, where);
                    var model = p.Value.GetString()!;
                    if (!Models.ObjectNames.Contains(model))
                        throw Fault(where, $"'{model}' is not an object model (one of {string.Join(", ", Models.ObjectNames)})");
                    overrides[p.Name] = model;
                }
            }
            // These ranges are only a coarse sieve; Validate narrows position, offset and level to
            // the corridor, the boss and the highest level.
            return new ContainerData(
                Number(e, "at", place, 0f, 100_000f),
                Number(e, "offset", place, -1000f, 1000f),
                Int(e, "level", place, 1, 100_000),
                size,
                overrides);
        }

        private ObstacleData ReadObstacle(JsonElement e, string place)
        {
            Expect(e, JsonValueKind.Object, place);
            KnownFields(e, place, "at", "offset", "type", "width");
            var type = String(e, "type", place);
            if (!ObstacleTypes.Contains(type)) throw Fault($"{place}.type", $"'{type}' is not an obstacle type (one of {string.Join(", ", ObstacleTypes)})");
            // The width may be left out and is then 3; whether that fits the corridor is decided
            // in Validate.
            var width = e.TryGetProperty("width", out _) ? Number(e, "width", place, 0.5f, 40f) : 3f;
            return new ObstacleData(Number(e, "at", place, 0f, 100_000f), Number(e, "offset", place, -1000f, 1000f), type, width);
        }

        private SceneryData ReadScenery(JsonElement e, string place)
        {
            Expect(e, JsonValueKind.Object, place);
            KnownFields(e, place, "at", "offset", "type", "scale");
            var type = String(e, "type", place);
            if (!SceneryTypes.Contains(type)) throw Fault($"{place}.type", $"'{type}' is not a scenery type (one of {string.Join(", ", SceneryTypes)})");
            var scale = e.TryGetProperty("scale", out _) ? Number(e, "scale", place, 0.1f, 20f) : 1f;
            return new SceneryData(Number(e, "at", place, 0f, 100_000f), Number(e, "offset", place, -1000f, 1000f), type, scale);
        }

        private BossData ReadBoss(JsonElement e)
        {
            Expect(e, JsonValueKind.Object, "boss");
            KnownFields(e, "boss", "at", "level");
            return new BossData(Number(e, "at", "boss", 1f, 100_000f), Int(e, "level", "boss", 1, 100_000));
        }

        private FinishData ReadFinish(JsonElement e)
        {
            Expect(e, JsonValueKind.Object, "finish");
            KnownFields(e, "finish", "segmentLength", "segments");
            var length = e.TryGetProperty("segmentLength", out _) ? Number(e, "segmentLength", "finish", 1f, 50f) : 4f;
            // The place passed in is "finish", so entries are reported as "finish.segments[0]" and
            // so on.
            var segs = Array(e, "segments", (s, place) =>
            {
                Expect(s, JsonValueKind.Object, place);
                KnownFields(s, place, "color", "text");
                var colorText = String(s, "color", place);
                if (!Engine.Color.TryParseHex(colorText, out var color)) throw Fault($"{place}.color", $"'{colorText}' is not a colour like \"#RRGGBB\"");
                return new FinishSegmentData(color, String(s, "text", place));
            }, required: true, place: "finish", max: LevelLimits.FinishSegments);
            // Array accepts an empty list, so the minimum of one segment is enforced here.
            if (segs.Count == 0) throw Fault("finish.segments", "is empty; a finish line needs at least one segment");
            return new FinishData(length, segs);
        }

        /// <summary>
        /// Reads a list with the given entry reader, which throws on the first bad entry. The place
        /// "level" stands for the top of the file and is left out of paths: "containers[2]", but
        /// "finish.segments[2]".
        /// </summary>
        private List<T> Array<T>(JsonElement parent, string name, Func<JsonElement, string, T> read, bool required, int max, string place = "level")
        {
            var list = new List<T>();
            if (!parent.TryGetProperty(name, out var arr))
            {
                if (required) throw Fault(place == "level" ? name : $"{place}.{name}", "is missing");
                // An absent optional list becomes an empty one, so callers never meet null.
                return list;
            }
            var full = place == "level" ? name : $"{place}.{name}";
            Expect(arr, JsonValueKind.Array, full);
            if (arr.GetArrayLength() > max) throw Fault(full, $"has {arr.GetArrayLength()} entries; at most {max} are allowed");
            var i = 0;
            foreach (var item in arr.EnumerateArray()) list.Add(read(item, $"{full}[{i++}]"));
            return list;
        }

        private Vector3 Vec3(JsonElement e, string place)
        {
            if (e.ValueKind != JsonValueKind.Array || e.GetArrayLength() != 3) throw Fault(place, "must be an array of three numbers [x, y, z]");
            var v = new float[3];
            for (var k = 0; k < 3; k++)
            {
                var c = e[k];
                // Finiteness is tested after narrowing to float: 1e39 is a valid double but
                // becomes infinity as a float, and it would spoil every distance computed from it.
                if (c.ValueKind != JsonValueKind.Number || !c.TryGetDouble(out var d) || !float.IsFinite((float)d))
                    throw Fault(place, "must be an array of three finite numbers [x, y, z]");
                v[k] = (float)d;
            }
            return new Vector3(v[0], v[1], v[2]);
        }

        private JsonElement Required(JsonElement parent, string name, string place)
        {
            if (!parent.TryGetProperty(name, out var v)) throw Fault(place == "level" ? name : $"{place}.{name}", "is missing");
            return v;
        }

        /// <summary>
        /// Returns a string with at least one character; one made of spaces alone passes.
        /// </summary>
        private string String(JsonElement parent, string name, string place)
        {
            var v = Required(parent, name, place);
            var full = place == "level" ? name : $"{place}.{name}";
            if (v.ValueKind != JsonValueKind.String) throw Fault(full, "must be a string");
            var s = v.GetString()!;
            if (s.Length == 0) throw Fault(full, "must not be empty");
            return s;
        }

        private float Number(JsonElement parent, string name, string place, float min, float max)
        {
            var v = Required(parent, name, place);
            var full = place == "level" ? name : $"{place}.{name}";
            if (v.ValueKind != JsonValueKind.Number) throw Fault(full, "must be a number");
            // The fault quotes the number as written in the file, not its parsed value.
            if (!v.TryGetDouble(out var d) || !double.IsFinite(d) || d < min || d > max)
                throw Fault(full, $"{v.GetRawText()} is out of range ({Num(min)} to {Num(max)})");
            return (float)d;
        }

        private int Int(JsonElement parent, string name, string place, int min, int max)
        {
            var v = Required(parent, name, place);
            var full = place == "level" ? name : $"{place}.{name}";
            // TryGetInt32 fails on a fraction such as 2.5 and on values beyond 32 bits, so both
            // stop here, before the range test.
            if (v.ValueKind != JsonValueKind.Number || !v.TryGetInt32(out var i)) throw Fault(full, "must be a whole number");
            if (i < min || i > max) throw Fault(full, $"{i} is out of range ({min} to {max})");
            return i;
        }

        /// <summary>An enum value by its name alone: no numbers, no padding, no lists of names.</summary>
        private T Enum<T>(JsonElement e, string place) where T : struct, System.Enum
        {
            if (e.ValueKind == JsonValueKind.String)
            {
                var text = e.GetString()!;
                // Names are compared one by one because System.Enum.Parse on its own would also
                // take "2" or "Small, Large". Case is ignored, so "huge" reads as Huge.
                foreach (var n in System.Enum.GetNames<T>())
                    if (string.Equals(n, text, StringComparison.OrdinalIgnoreCase)) return System.Enum.Parse<T>(n);
            }
            // Reached both by an unknown name and by a value that is no string.
            throw Fault(place, $"must be one of {string.Join(", ", System.Enum.GetNames<T>().Select(n => n.ToLowerInvariant()))}");
        }

        /// <summary>
        /// Must come before KnownFields, TryGetProperty or an enumeration of the element, since
        /// those throw InvalidOperationException on the wrong kind of value.
        /// </summary>
        private void Expect(JsonElement e, JsonValueKind kind, string place)
        {
            if (e.ValueKind != kind) throw Fault(place, $"must be {(kind == JsonValueKind.Object ? "an object" : kind == JsonValueKind.Array ? "an array" : "a " + kind.ToString().ToLowerInvariant())}");
        }

        /// <summary>Every field is one of <paramref name="known"/>, and none is given twice (the reader would see only one).</summary>
        private void KnownFields(JsonElement e, string place, params string[] known)
        {
            var seen = new HashSet<string>(StringComparer.Ordinal);
            foreach (var p in e.EnumerateObject())
            {
                if (p.Name.Length == 0) throw Fault(place, "has an empty field name");
                var full = place == "level" ? p.Name : $"{place}.{p.Name}";
                // The comparison is case-sensitive, so "Boss" is refused where "boss" is known.
                if (!known.Contains(p.Name)) throw Fault(full, "is not a known field");
                if (!seen.Add(p.Name)) throw Fault(full, "is given twice");
            }
        }

        /// <summary>
        /// Builds the exception without throwing it; callers write "throw Fault(...)", so the
        /// compiler sees that the path ends there.
        /// </summary>
        private LevelFileException Fault(string place, string fault) => new(file, place, fault);
    }
}
