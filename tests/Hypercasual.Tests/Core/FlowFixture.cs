using Engine;
using Hypercasual.Core;

namespace Hypercasual.Tests.Core;

/// <summary>
/// Records every level-manager event as a short line ("state:NotPlaying", "init", "level:2 stored:2" ...), so
/// tests can compare whole orders.
/// </summary>
public sealed class LevelEventRecorder
{
    private readonly LevelManager manager;

    public LevelEventRecorder(LevelManager manager)
    {
        this.manager = manager;
        manager.OnLevelStateChanged += s => Events.Add("state:" + s);
        manager.OnLevelInit += () => Events.Add("init");
        manager.OnLevelAwake += () => Events.Add("awake");
        manager.OnLevelStart += () => Events.Add("start");
        manager.OnLevelPause += () => Events.Add("pause");
        manager.OnLevelResume += () => Events.Add("resume");
        manager.OnLevelWin += () => Events.Add("win");
        manager.OnLevelLose += () => Events.Add("lose");
        manager.OnLevelComplete += () => Events.Add("complete:" + manager.LevelState);
        manager.OnLevelChange += () => Events.Add($"level:{manager.Level} stored:{Preferences.GetInt(LevelTracker.LEVEL_KEY, -1)}");
    }

    public List<string> Events { get; } = [];

    /// <summary>The events recorded so far, then forgets them.</summary>
    public string[] Take()
    {
        var result = Events.ToArray();
        Events.Clear();
        return result;
    }
}

/// <summary>Builders shared by the level-flow tests: level scenes, the main scene, the whole start-up road.</summary>
public static class FlowFixture
{
    public const float Frame = 1f / 60f;

    /// <summary>Level entries named "L0".."L{n-1}", each registered as a scene with one root object of its name.</summary>
    public static LevelSceneData[] Levels(int count, params int[] notPlayableAfterComplete)
    {
        var levels = new LevelSceneData[count];
        for (var i = 0; i < count; i++)
        {
            var name = "L" + i;
            levels[i] = new LevelSceneData(name, Array.IndexOf(notPlayableAfterComplete, i) >= 0);
            SceneManager.Register(name, -1, scene => { var root = new SceneObject(name); root.Tag = "Level"; });
        }
        return levels;
    }

    /// <summary>Registers the main scene with the framework services and builds it now; returns the services.</summary>
    public static FrameworkServices BuildMain(MainSceneSettings settings, Action<Scene, FrameworkServices>? buildGame = null)
    {
        FrameworkServices? services = null;
        HypercasualScenes.RegisterMainScene(settings, (scene, s) =>
        {
            services = s;
            buildGame?.Invoke(scene, s);
        });
        SceneManager.LoadScene(HypercasualScenes.MAIN_BUILD_INDEX);
        return services!;
    }

    /// <summary>Names of the loaded level scenes (those starting with "L" followed by digits), in load order.</summary>
    public static string[] LoadedLevelScenes()
    {
        var names = new List<string>();
        foreach (var scene in SceneManager.LoadedScenes)
            if (scene.Name.Length > 1 && scene.Name[0] == 'L' && char.IsDigit(scene.Name[1])) names.Add(scene.Name);
        return [.. names];
    }

    /// <summary>Steps frames until the level system has a loaded level scene and no unload is pending.</summary>
    public static void SettleLoad(GameHost host, LevelSystem system)
    {
        Assert.True(host.RunUntil(() => system.LoadedLevelName is not null, Frame, 20), "the level scene did not load");
        host.Step(Frame);
    }

    /// <summary>Plays one level to its end: start, win or lose, complete, and waits for the next scene.</summary>
    public static void PlayLevel(GameHost host, FrameworkServices s, bool win)
    {
        s.LevelManager.StartLevel();
        if (win) s.LevelManager.WinLevel();
        else s.LevelManager.LoseLevel();
        s.LevelManager.CompleteLevel();
        SettleLoad(host, s.LevelSystem);
    }

    /// <summary>A fresh temporary preferences file path (the file does not exist yet).</summary>
    public static string TempPreferencesFile() => Path.Combine(Path.GetTempPath(), "hc-flow-" + Guid.NewGuid().ToString("N") + ".json");
}
