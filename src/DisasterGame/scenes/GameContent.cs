using DisasterGame.Gameplay;
using DisasterGame.Levels;
using DisasterGame.Templates;
using Engine;

namespace DisasterGame.Scenes;

/// <summary>The authored data of the game: the tuning asset, the disaster catalogue and the playable levels.</summary>
public sealed class GameContent
{
    public required GameConfig Config { get; init; }
    private readonly List<(string SceneName, LevelData Data)> levels = [];

    /// <summary>The playable levels in file-name order; a level scene is built from the data found here when it loads.</summary>
    public required IReadOnlyList<(string SceneName, LevelData Data)> Levels
    {
        get => levels;
        init
        {
            levels.Clear();
            levels.AddRange(value);
        }
    }

    /// <summary>The scene name of the level read from a level file.</summary>
    public static string SceneNameOf(string fileName) => $"Level {Path.GetFileNameWithoutExtension(fileName)}";

    /// <summary>Adds a level after the others; returns its place in <see cref="Levels"/>.</summary>
    public int AddLevel(string sceneName, LevelData data)
    {
        levels.Add((sceneName, data));
        return levels.Count - 1;
    }

    /// <summary>Puts a new version of a level in place; the next build of its scene uses it. False when there is no such level.</summary>
    public bool ReplaceLevel(string sceneName, LevelData data)
    {
        var i = levels.FindIndex(l => l.SceneName == sceneName);
        if (i < 0) return false;
        levels[i] = (sceneName, data);
        return true;
    }
    public required GameController.DisasterDataMap[] Catalogue { get; init; }

    public static GameConfig CreateConfig() => new()
    {
        DragToScreenWidthMultiplier = 0.6f,
        TransposerStartFollowOffsetZ = -9.5f,
        TransposerMaxFollowOffsetZ = -22f,
        TransposerStepPerLevelZ = 0.07f,
        TransposerStartFollowOffsetY = 7.5f,
        TransposerMaxFollowOffsetY = 17f,
        TransposerStepPerLevelY = 0.06f,
        StartLevel = 1,
        MaxLevel = 200,
        LevelsForOneFinishDegree = 20,
        RewardBase = 10,
        FinalSpeed = 12f,
        ProgressPerLevel = 0.34f,
        // Cool colours for small numbers, hot ones for big: the player learns "blue is small, red is big".
        disasterColors =
        [
            new(3, Shapes.Hex("#4FC3F7")), new(6, Shapes.Hex("#29B6F6")), new(10, Shapes.Hex("#26C6DA")), new(15, Shapes.Hex("#26A69A")),
            new(20, Shapes.Hex("#66BB6A")), new(30, Shapes.Hex("#9CCC65")), new(40, Shapes.Hex("#D4E157")), new(55, Shapes.Hex("#FFEE58")),
            new(70, Shapes.Hex("#FFCA28")), new(90, Shapes.Hex("#FFA726")), new(110, Shapes.Hex("#FF7043")), new(135, Shapes.Hex("#F4511E")),
            new(160, Shapes.Hex("#E53935")), new(185, Shapes.Hex("#D81B60")), new(200, Shapes.Hex("#AD1457")),
        ],
    };

    /// <summary>The level-file rules that follow from a tuning asset.</summary>
    public static LevelRules RulesOf(GameConfig config) => new(config.StartLevel, config.MaxLevel, config.LevelsForOneFinishDegree);

    /// <summary>The icon of a disaster kind, shipped beside the level files as the icon bench captured it.</summary>
    public static Sprite Icon(DisasterType kind) => Icon(kind, Path.Combine(AppContext.BaseDirectory, "content", "icons"));

    /// <summary>
    /// The icon of a disaster kind from a folder of captured icons. One that is missing or is no PNG image gives the
    /// kind's built-in icon, with a warning naming the file: the window would show a file it cannot read as a plain
    /// square, and a missing one went unsaid.
    /// </summary>
    internal static Sprite Icon(DisasterType kind, string folder)
    {
        var name = kind.ToString().ToLowerInvariant();
        var path = Path.Combine(folder, Hypercasual.Assistance.IconCreator.FileNameFor(name));
        if (PngFault(path) is not { } fault) return Sprite.FromFile(path, name);
        Log.Warning($"the icon '{path}' {fault}; the built-in {name} icon is shown instead");
        return Sprite.Icon(name);
    }

    private static ReadOnlySpan<byte> PngSignature => [0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A];

    private static string? PngFault(string path)
    {
        var kind = FileKind.Of(path);
        if (kind == FileKind.Type.Missing) return "is missing";
        // A pipe would block the start until something wrote to it.
        if (kind != FileKind.Type.Regular) return $"is {FileKind.Describe(kind)}, not a regular file";
        try
        {
            using var file = File.OpenRead(path);
            Span<byte> head = stackalloc byte[PngSignature.Length];
            return file.ReadAtLeast(head, head.Length, throwOnEndOfStream: false) == head.Length && head.SequenceEqual(PngSignature)
                ? null
                : "is not a PNG image";
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return $"cannot be read ({e.Message})";
        }
    }

    /// <summary>Loads every level file of the directory; bad files are left out with an error naming the fault.</summary>
    public static GameContent Load(string levelDirectory)
    {
        var config = CreateConfig();
        var rules = RulesOf(config);
        var levels = new List<(string, LevelData)>();
        var files = Directory.Exists(levelDirectory) ? Directory.GetFiles(levelDirectory, "*.json").Order(StringComparer.Ordinal).ToArray() : [];
        foreach (var file in files)
        {
            try
            {
                var data = LevelFile.Load(file, rules);
                levels.Add((SceneNameOf(file), data));
            }
            catch (LevelFileException e)
            {
                Log.Error($"level left out: {e.Message}");
            }
        }
        return new GameContent
        {
            Config = config,
            Levels = levels,
            Catalogue = [.. Enum.GetValues<DisasterType>().Select(kind => new GameController.DisasterDataMap(DisasterTemplates.Create(kind), Icon(kind)))],
        };
    }
}
