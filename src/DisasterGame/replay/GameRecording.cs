using System.Globalization;
using System.Reflection;
using System.Security.Cryptography;
using System.Text;
using System.Text.Json.Nodes;
using DisasterGame.Gameplay;
using Engine;
using Hypercasual.Assistance;
using Hypercasual.Core;

namespace DisasterGame;

/// <summary>
/// The game's side of run recordings: the settings and level files a recording of this game notes besides its
/// input, the check that a recording fits this game before it is replayed, and the outcome a replay must reach:
/// the stored level, best score and unlock progress, and the analytics lines apart from their times.
/// </summary>
public static class GameRecording
{
    public const string DebugSetting = "debug";
    public const string KindSetting = "kind";
    public const string AutopilotSetting = "autopilot";

    /// <summary>The game's version with the source revision it was built from.</summary>
    public static string GameVersion { get; } =
        typeof(GameRecording).Assembly.GetCustomAttribute<AssemblyInformationalVersionAttribute>()?.InformationalVersion
        ?? typeof(GameRecording).Assembly.GetName().Version?.ToString() ?? "unknown";

    /// <summary>The SHA-256 of every level file of the folder, by file name (the files the game reads).</summary>
    public static Dictionary<string, string> HashLevels(string directory)
    {
        var hashes = new Dictionary<string, string>(StringComparer.Ordinal);
        if (!Directory.Exists(directory)) return hashes;
        foreach (var file in Directory.GetFiles(directory, "*.json").Order(StringComparer.Ordinal))
        {
            string hash;
            try
            {
                hash = Convert.ToHexStringLower(SHA256.HashData(File.ReadAllBytes(file)));
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                // A file that cannot be read is left out by the game too; as "unreadable" it still differs from any hash.
                Log.Warning($"recording: cannot read '{file}' to hash it: {e.Message}");
                hash = "unreadable";
            }
            hashes[Path.GetFileName(file)] = hash;
        }
        return hashes;
    }

    /// <summary>The header of a recording of a run about to start, with the stored values as they are now.</summary>
    public static RunRecording Header(int seed, RecordedScreen screen, GameOptions options, string levelDirectory) => new()
    {
        GameVersion = GameVersion,
        Seed = seed,
        Screen = screen,
        Settings = new Dictionary<string, string>(StringComparer.Ordinal)
        {
            [DebugSetting] = options.Debug ? "1" : "0",
            [KindSetting] = GameController.DisasterSelected.ToString(CultureInfo.InvariantCulture),
            [AutopilotSetting] = options.Autoplay ? "1" : "0",
        },
        Preferences = Preferences.Snapshot(),
        ContentHashes = HashLevels(levelDirectory),
    };

    /// <summary>
    /// What keeps the recording from being replayed here, or null when it fits: another game version, other level
    /// files (each named, with how it differs) or settings this game does not have.
    /// </summary>
    public static string? Mismatch(RunRecording recording, IReadOnlyDictionary<string, string> levelHashes)
    {
        var faults = new List<string>();
        if (recording.GameVersion != GameVersion)
            faults.Add($"it was made with game version {recording.GameVersion}, this is {GameVersion}");
        var levels = new List<string>();
        foreach (var (name, hash) in recording.ContentHashes.OrderBy(p => p.Key, StringComparer.Ordinal))
        {
            if (!levelHashes.TryGetValue(name, out var here)) levels.Add($"{name} is missing here");
            else if (here != hash) levels.Add($"{name} differs");
        }
        foreach (var name in levelHashes.Keys.Order(StringComparer.Ordinal))
            if (!recording.ContentHashes.ContainsKey(name)) levels.Add($"{name} was not there");
        if (levels.Count > 0) faults.Add($"its level files are not these: {string.Join(", ", levels)}");
        if (!TryReadSettings(recording, out _, out _, out var settingsFault)) faults.Add(settingsFault!);
        return faults.Count == 0 ? null : $"the recording does not fit this game: {string.Join("; ", faults)}";
    }

    /// <summary>The debug switch and the disaster kind the recorded run started with.</summary>
    public static bool TryReadSettings(RunRecording recording, out bool debug, out int kind, out string? fault)
    {
        debug = false;
        kind = 0;
        fault = null;
        var s = recording.Settings;
        if (!s.TryGetValue(DebugSetting, out var d) || d is not ("0" or "1")) fault = $"the setting '{DebugSetting}' is not 0 or 1";
        else if (!s.TryGetValue(KindSetting, out var k) || !int.TryParse(k, NumberStyles.None, CultureInfo.InvariantCulture, out kind)
            || kind >= Enum.GetValues<DisasterType>().Length)
            fault = $"the setting '{KindSetting}' is not a disaster kind of this game";
        else debug = d == "1";
        return fault is null;
    }

    /// <summary>
    /// What a run left behind: stored level, best score, unlock progress and its analytics lines, and how the play
    /// stood in its last frame (<see cref="PlayState"/>).
    /// </summary>
    public static Dictionary<string, string> Outcome(string analyticsPath, long analyticsStart, string play)
    {
        var lines = AnalyticsLines(analyticsPath, analyticsStart);
        var digest = Convert.ToHexStringLower(SHA256.HashData(Encoding.UTF8.GetBytes(string.Join("\n", lines))));
        return new Dictionary<string, string>(StringComparer.Ordinal)
        {
            ["level"] = Preferences.GetInt(LevelTracker.LEVEL_KEY, LevelTracker.DEFAULT_LEVEL).ToString(CultureInfo.InvariantCulture),
            ["bestScore"] = Preferences.GetInt(ScoreManager.BEST_SCORE_KEY, 0).ToString(CultureInfo.InvariantCulture),
            ["unlocked"] = Preferences.GetInt(GameController.ProgressKey, 0).ToString(CultureInfo.InvariantCulture),
            ["meter"] = Preferences.GetFloat(GameController.MeterKey, 0f).ToString("R", CultureInfo.InvariantCulture),
            ["analyticsLines"] = lines.Count.ToString(CultureInfo.InvariantCulture),
            ["analyticsDigest"] = digest,
            ["play"] = play,
        };
    }

    /// <summary>The score, the disaster's level and where it is, exactly (the last frame of a run is compared by it).</summary>
    public static string PlayState(int score, bool hasDisaster, int disasterLevel, System.Numerics.Vector3 position) =>
        hasDisaster
            ? string.Create(CultureInfo.InvariantCulture, $"score {score}, disaster level {disasterLevel} at x {position.X:R} z {position.Z:R}")
            : $"score {score}, no disaster";

    /// <summary>The analytics lines written after the given length of the file, each without its time.</summary>
    public static List<string> AnalyticsLines(string path, long start)
    {
        var result = new List<string>();
        if (!File.Exists(path)) return result;
        using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite);
        stream.Position = Math.Min(start, stream.Length);
        using var reader = new StreamReader(stream, Encoding.UTF8);
        while (reader.ReadLine() is { } line)
        {
            if (line.Length == 0) continue;
            JsonNode? node;
            try
            {
                node = JsonNode.Parse(line);
            }
            catch (System.Text.Json.JsonException)
            {
                node = null;
            }
            if (node is JsonObject o)
            {
                o.Remove("time");
                result.Add(o.ToJsonString());
            }
            else result.Add(line);
        }
        return result;
    }

    /// <summary>How the replay's end differs from the recorded one, or null when it is the same.</summary>
    public static string? Drift(IReadOnlyDictionary<string, string> recorded, IReadOnlyDictionary<string, string> replayed, int framesPlayed, int frameCount)
    {
        var faults = new List<string>();
        if (framesPlayed != frameCount) faults.Add($"it stopped after {framesPlayed} of {frameCount} frames");
        foreach (var (key, value) in recorded.OrderBy(p => p.Key, StringComparer.Ordinal))
        {
            var here = replayed.TryGetValue(key, out var v) ? v : "nothing";
            if (here != value) faults.Add($"{key} {here} here, {value} recorded");
        }
        return faults.Count == 0 ? null : string.Join("; ", faults);
    }

    /// <summary>The outcome in a line for people.</summary>
    public static string Describe(IReadOnlyDictionary<string, string> outcome) =>
        $"level {Get(outcome, "level")}, best score {Get(outcome, "bestScore")}, unlocked {Get(outcome, "unlocked")}, meter {Meter(outcome)}, {Get(outcome, "analyticsLines")} analytics lines";

    // The meter is stored exactly, for the comparison; people read it as a share, not as 0.01999998.
    private static string Meter(IReadOnlyDictionary<string, string> map) =>
        float.TryParse(Get(map, "meter"), NumberStyles.Float, CultureInfo.InvariantCulture, out var m)
            ? string.Create(CultureInfo.InvariantCulture, $"{m * 100f:0.#} %")
            : Get(map, "meter");

    private static string Get(IReadOnlyDictionary<string, string> map, string key) => map.TryGetValue(key, out var v) ? v : "?";
}
