using Engine;

namespace Hypercasual.Core;

/// <summary>The authored values of the framework's services in the main scene.</summary>
public sealed class MainSceneSettings
{
    /// <summary>The level scenes in play order (loaded by name).</summary>
    public LevelSceneData[] Levels { get; init; } = [];

    public bool HandleGenerationAndCleanUp { get; init; } = true;

    public bool NonRandomProgressionAfterAllLevelsComplete { get; init; }

    public bool GoToNextLevelOnLevelWin { get; init; } = true;

    /// <summary>The game's settings asset reached through <see cref="GameSettingsProvider.GetSettings{T}"/>.</summary>
    public GameSettingsWrapper? Settings { get; init; }

    public bool ShowAdsOnLevelComplete { get; init; }

    public PlatformSettings AndroidAdSettings { get; init; } = new(1, "");

    public PlatformSettings IOSAdSettings { get; init; } = new(1, "");

    /// <summary>The authored analytics key (normally left at the placeholder; the real key is a setting).</summary>
    public string AnalyticsKey { get; init; } = AnalyticsStarter.PLACEHOLDER_KEY;

    /// <summary>Where the analytics settings file is looked for (default: the data folder).</summary>
    public string? AnalyticsSettingsFile { get; init; }
}

/// <summary>The framework's services added to the main scene's root object.</summary>
public sealed record FrameworkServices(
    SceneObject Root,
    LevelManager LevelManager,
    GameSettingsProvider SettingsProvider,
    ScoreManager ScoreManager,
    LevelSystem LevelSystem,
    FrameworkRoutines Routines,
    InputManager InputManager,
    InterstitialAdsManager Ads,
    LevelAnalyticsAdapter Analytics,
    AnalyticsStarter AnalyticsStarter);

/// <summary>
/// Registers the start-up scenes: the preloader (build index 0) and the main scene (build index 1) holding the
/// framework's services. Starting the engine on the preloader runs the real start-up: the preloader loads the
/// main scene, initialises the level manager once the main scene is in, and unloads itself after its minimum time.
/// </summary>
public static class HypercasualScenes
{
    public const int PRELOADER_BUILD_INDEX = PreloaderManager.PRELOADER_BUILD_INDEX;
    public const int MAIN_BUILD_INDEX = PreloaderManager.MAIN_BUILD_INDEX;
    public const string PRELOADER_SCENE_NAME = "Preloader";
    public const string MAIN_SCENE_NAME = "Main";

    /// <summary>
    /// Registers the preloader scene. <paramref name="build"/> may add the game's own loading screen to the
    /// preloader's root; the dots label, when given by it, is found as the first <see cref="UIText"/> under the
    /// root whose object is named "Dots".
    /// </summary>
    public static void RegisterPreloader(float minPreloadingTime = 0.5f, float dotsUpdateInterval = 0.2f,
        Action<SceneObject>? build = null, string sceneName = PRELOADER_SCENE_NAME)
    {
        if (!float.IsFinite(minPreloadingTime) || minPreloadingTime < 0f)
            throw new ArgumentOutOfRangeException(nameof(minPreloadingTime), minPreloadingTime, "the minimum preloading time must be 0 or more seconds");
        if (!float.IsFinite(dotsUpdateInterval) || dotsUpdateInterval < 0f)
            throw new ArgumentOutOfRangeException(nameof(dotsUpdateInterval), dotsUpdateInterval, "the dots interval must be 0 or more seconds");
        SceneManager.Register(sceneName, PRELOADER_BUILD_INDEX, _ =>
        {
            var root = new SceneObject("Preloader");
            build?.Invoke(root);
            var preloader = root.AddComponent<PreloaderManager>();
            preloader.minPreloadingTime = minPreloadingTime;
            preloader.dotsUpdateInterval = dotsUpdateInterval;
            preloader.dotsText = FindDots(root);
        });
    }

    /// <summary>
    /// Registers the main scene: the framework's services go onto one root object, then
    /// <paramref name="buildGame"/> adds the game's own services and objects next to them.
    /// </summary>
    public static void RegisterMainScene(MainSceneSettings settings, Action<Scene, FrameworkServices>? buildGame = null,
        string sceneName = MAIN_SCENE_NAME)
    {
        ArgumentNullException.ThrowIfNull(settings);
        Validate(settings);
        SceneManager.Register(sceneName, MAIN_BUILD_INDEX, scene =>
        {
            var services = AddFrameworkServices(new SceneObject("Services"), settings);
            buildGame?.Invoke(scene, services);
        });
    }

    /// <summary>
    /// Adds the framework's services to a root object, in an order where each one's creation step finds those
    /// it depends on: level manager, settings provider, score, level system, routines, input, ads, analytics.
    /// </summary>
    public static FrameworkServices AddFrameworkServices(SceneObject root, MainSceneSettings settings)
    {
        ArgumentNullException.ThrowIfNull(root);
        ArgumentNullException.ThrowIfNull(settings);
        Validate(settings);
        var levelManager = root.AddComponent<LevelManager>();
        levelManager.GoToNextLevelOnLevelWin = settings.GoToNextLevelOnLevelWin;
        var provider = root.AddComponent<GameSettingsProvider>();
        provider.settings = settings.Settings;
        var score = root.AddComponent<ScoreManager>();
        var levelSystem = root.AddComponent<LevelSystem>();
        levelSystem.handleGenerationAndCleanUp = settings.HandleGenerationAndCleanUp;
        levelSystem.nonRandomProgressionAfterAllLevelsComplete = settings.NonRandomProgressionAfterAllLevelsComplete;
        levelSystem.levels = [.. settings.Levels];
        var routines = root.AddComponent<FrameworkRoutines>();
        var input = root.AddComponent<InputManager>();
        var ads = root.AddComponent<InterstitialAdsManager>();
        ads.showAdsOnLevelComplete = settings.ShowAdsOnLevelComplete;
        ads.androidSettings = settings.AndroidAdSettings;
        ads.iOSSettings = settings.IOSAdSettings;
        var analytics = root.AddComponent<LevelAnalyticsAdapter>();
        var starter = root.AddComponent<AnalyticsStarter>();
        starter.ANALYTICS_API_KEY_ANDROID = settings.AnalyticsKey;
        starter.SettingsFilePath = settings.AnalyticsSettingsFile;
        return new FrameworkServices(root, levelManager, provider, score, levelSystem, routines, input, ads, analytics, starter);
    }

    /// <summary>Registers both start-up scenes and loads the preloader, which then runs the start-up road.</summary>
    public static void Boot(MainSceneSettings settings, Action<Scene, FrameworkServices>? buildGame = null,
        float minPreloadingTime = 0.5f, Action<SceneObject>? buildPreloader = null)
    {
        RegisterPreloader(minPreloadingTime, build: buildPreloader);
        RegisterMainScene(settings, buildGame);
        SceneManager.LoadSceneAsync(PRELOADER_BUILD_INDEX);
    }

    private static void Validate(MainSceneSettings settings)
    {
        var levels = settings.Levels ?? throw new ArgumentException("the level list is null", nameof(settings));
        for (var i = 0; i < levels.Length; i++)
        {
            if (levels[i] is null) throw new ArgumentException($"level entry {i} is null", nameof(settings));
            if (string.IsNullOrEmpty(levels[i].SceneName)) throw new ArgumentException($"level entry {i} has no scene name", nameof(settings));
        }
    }

    private static UIText? FindDots(SceneObject root)
    {
        foreach (var text in root.GetComponentsInChildren<UIText>(includeInactive: true))
            if (text.SceneObject.Name == "Dots") return text;
        return null;
    }
}
