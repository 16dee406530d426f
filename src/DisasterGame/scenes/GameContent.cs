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
    public static Sprite Icon(DisasterType kind)
    {
        var name = kind.ToString().ToLowerInvariant();
        var path = Path.Combine(AppContext.BaseDirectory, "content", "icons", Hypercasual.Assistance.IconCreator.FileNameFor(name));
        return File.Exists(path) ? Sprite.FromFile(path, name) : Sprite.Icon(name);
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
