using System.Numerics;
using DisasterGame.Gameplay;
using DisasterGame.Generation;
using DisasterGame.Templates;
using Engine;
using Hypercasual.Core;
using Hypercasual.Effects;
using Hypercasual.GameplayComponents;
using static DisasterGame.Scenes.UiBuild;

namespace DisasterGame.Scenes;

/// <summary>
/// The scenes of the game, built in code: the preloader (build index 0), the main scene with every service, the
/// camera rig, the light and the UI (build index 1), and one scene per level, loaded by name.
/// </summary>
public static class GameScenes
{
    public const string PreloaderScene = "Preloader";
    public const string MainScene = "Main";

    /// <summary>What the main scene made that the program and the autopilot need.</summary>
    public sealed class MainRefs
    {
        public Canvas Canvas = null!;
        public Button? WinContinue;
        public Button? LoseContinue;
        public Autopilot? Autopilot;
        public RectLayout? ScoreTarget;
        public PauseController? Pause;
        public Button? Resume;
        public LevelWatcher? LevelWatcher;
        public Button? Quit;
        public UnlockBanner? Unlock;
        public RectLayout? ProgressBar;
    }

    static GameScenes() => EngineRuntime.RegisterReset(() => Refs = new MainRefs());

    public static MainRefs Refs { get; private set; } = new();

    /// <summary>Registers the scenes; with a folder to watch, its level files are followed while the game runs.</summary>
    public static void Register(GameContent content, bool autopilot, string? watchDirectory = null)
    {
        SceneManager.Register(PreloaderScene, PreloaderManager.PRELOADER_BUILD_INDEX, _ => BuildPreloader());
        SceneManager.Register(MainScene, PreloaderManager.MAIN_BUILD_INDEX, _ => BuildMain(content, autopilot, watchDirectory));
        var unbuildable = new HashSet<int>();
        for (var i = 0; i < content.Levels.Count; i++)
        {
            var index = i;
            SceneManager.Register(content.Levels[i].SceneName, -1, scene => BuildLevel(scene, content, index, unbuildable));
        }
    }

    /// <summary>
    /// Adds a level while the game runs (a new file in a followed folder): its scene is registered and it becomes the
    /// level after the last one.
    /// </summary>
    /// <returns>The level number that plays it.</returns>
    public static int AddLevel(GameContent content, string sceneName, Levels.LevelData data)
    {
        var index = content.AddLevel(sceneName, data);
        var unbuildable = new HashSet<int>();
        SceneManager.Register(sceneName, -1, scene => BuildLevel(scene, content, index, unbuildable));
        if (LevelSystem.Instance is not { } system || !system.IsAlive()) return content.Levels.Count;
        system.levels = [.. system.levels, new LevelSceneData(sceneName)];
        return system.levels.Length;
    }

    /// <summary>
    /// Builds a level scene from its data. A level that passed the checker and still fails to build is left out
    /// with an error, and the next level that builds takes its place, so a bad file never stops the game.
    /// </summary>
    private static void BuildLevel(Scene scene, GameContent content, int index, HashSet<int> unbuildable)
    {
        var manager = LevelManager.Instance;
        var number = manager.IsAlive() ? manager.Level : 1;
        for (var k = 0; k < content.Levels.Count; k++)
        {
            var i = (index + k) % content.Levels.Count;
            if (unbuildable.Contains(i)) continue;
            var data = content.Levels[i].Data;
            try
            {
                LevelSceneBuilder.Build(data, number);
                return;
            }
            catch (Exception e) when (e is not OutOfMemoryException)
            {
                unbuildable.Add(i);
                Log.Error($"level left out: {data.FileName}: cannot be built ({e.GetType().Name}: {e.Message})");
                foreach (var root in scene.GetRootObjects()) EngineObject.DestroyImmediate(root);
            }
        }
        Log.Error("no level could be built; the level scene stays empty");
    }

    private static void BuildPreloader()
    {
        var cameraObj = new SceneObject("Preloader Camera");
        var camera = cameraObj.AddComponent<Camera>();
        camera.BackgroundColor = Shapes.Hex("#1B2A41");

        var canvasObj = new SceneObject("Preloader Canvas");
        var canvas = canvasObj.AddComponent<Canvas>();
        canvas.SortOrder = 100;
        canvas.FitHeight = true;
        var back = Image<Image>(canvasObj.Transform, "Backdrop", AnchorPreset.Stretch, Vector2.Zero, Vector2.Zero, Shapes.Hex("#1B2A41"), Sprite.Square);
        back.SceneObject.GetComponent<RectLayout>()!.Stretch();
        back.RaycastTarget = true; // nothing under the loading screen takes presses
        Text(canvasObj.Transform, "Title", "DISASTER RUN", 120f, AnchorPreset.Center, new Vector2(0f, 120f), new Vector2(1000f, 160f), Shapes.Hex("#FFCA28"));
        var dots = Text(canvasObj.Transform, "Dots", "", 110f, AnchorPreset.Center, new Vector2(0f, -60f), new Vector2(400f, 140f));
        var loader = canvasObj.AddComponent<PreloaderManager>();
        loader.minPreloadingTime = 0.5f;
        loader.dotsText = dots;
    }

    private static void BuildMain(GameContent content, bool autopilot, string? watchDirectory)
    {
        var refs = new MainRefs();
        Refs = refs;

        // Camera rig: the camera follows the camera target, which shadows the disaster.
        var cameraObj = new SceneObject("Main Camera") { Tag = Camera.MainCameraTag };
        var camera = cameraObj.AddComponent<Camera>();
        camera.FieldOfView = 55f;
        camera.FarClip = 400f;
        camera.BackgroundColor = Themes.All[0].Sky;
        cameraObj.Transform.Position = new Vector3(0f, 6f, -7f);
        EngineObject.DontDestroyOnLoad(cameraObj);

        var targetObj = new SceneObject("Camera Target");
        targetObj.AddComponent<CameraTarget>();

        var rig = new SceneObject("Camera Rig");
        var vcam = rig.AddComponent<VirtualCamera>();
        vcam.TargetCamera = camera;
        vcam.Follow = targetObj.Transform;
        vcam.LookAt = targetObj.Transform;
        vcam.LookAtOffset = new Vector3(0f, 0.5f, 4f);
        vcam.FollowOffset = new Vector3(0f, content.Config.TransposerStartFollowOffsetY, content.Config.TransposerStartFollowOffsetZ);
        vcam.Damping = new Vector3(0.05f, 0.1f, 0.05f);
        rig.AddComponent<CameraImpulseSource>();
        EngineObject.DontDestroyOnLoad(rig);

        var lightObj = new SceneObject("Sun");
        var light = lightObj.AddComponent<Light>();
        light.Color = Themes.All[0].Light;
        light.Intensity = 1.05f;
        lightObj.Transform.Rotation = Engine.Rotation.Euler(50f, -30f, 0f);
        EngineObject.DontDestroyOnLoad(lightObj);
        RenderSettings.FogEnabled = true;
        RenderSettings.FogStart = 45f;
        RenderSettings.FogEnd = 120f;
        RenderSettings.FogColor = Themes.All[0].Fog;
        RenderSettings.AmbientColor = new Color(0.45f, 0.47f, 0.52f);

        // Services.
        var services = new SceneObject("Services");
        HypercasualScenes.AddFrameworkServices(services, new MainSceneSettings
        {
            Levels = [.. content.Levels.Select(l => new LevelSceneData(l.SceneName))],
            Settings = content.Config,
            // Level init goes through the router below: authored levels load their scenes, later ones are generated.
            HandleGenerationAndCleanUp = false,
        });
        var rules = GameContent.RulesOf(content.Config);
        GeneratedLevels.Create(rules);
        // Behind the splash rather than on the frame that brings in the first generated level.
        GeneratedLevels.WarmUp(rules);
        services.AddComponent<LevelRouter>();
        services.AddComponent<LevelMemoryRelease>();
        services.AddComponent<LevelBuildWarmUp>();
        services.AddComponent<PickupsAhead>();
        services.AddComponent<LeavingLevelHidden>();
        // The finish pays bursts of up to a few hundred coins at once; they all fly again from the pool.
        var rewards = services.AddComponent<RewardMachine>();
        rewards.rewardsPoolMaxSize = 512;
        var effects = services.AddComponent<EffectsManager>();
        // Made ahead while no level is played, so the finish's bursts create none.
        rewards.warmUpTarget = 400;
        rewards.warmUpTemplate = effects.GetRewardMachineOptions.DefaultTemplate;
        effects.textPopUpOptions.defaultTemplate = GamePopUps.GrowthPopUp();
        // Growth pop-ups made ahead too, so the first ones of a session make none while a level plays.
        var popUps = services.AddComponent<PopUpManager>();
        EffectsCanvas.GetOrCreate().GetComponent<Canvas>()!.FitHeight = true;
        popUps.warmUpTarget = 12;
        popUps.warmUpTemplate = effects.textPopUpOptions.defaultTemplate;
        effects.confettis = [new Confetti(ConfettiType.Confetti_1, EffectTemplates.Confetti())];
        services.AddComponent<CameraImpulseController>().impulseSource = rig.GetComponent<CameraImpulseSource>();
        services.AddComponent<RunEffects>();
        services.AddComponent<HapticManager>();
        services.AddComponent<PieceStateController>().cleanUpDelay = 0.04f;
        services.AddComponent<GameAudio>();
        services.AddComponent<KeyboardSteer>();
        services.AddComponent<KeyboardPlay>().ResultButtons = () => [refs.WinContinue, refs.LoseContinue];
        services.AddComponent<DebugConsoleKey>();
        var tags = ThemeController.CreateTagManager();
        var skins = services.AddComponent<SkinsManager>();
        skins.SkinsTagManager = tags;
        skins.LevelsPerSkin = 1;
        skins.LerpTime = 1.2f;
        // The theme, the camera and the light read the blended colours when told and keep nothing of the skin.
        skins.ReuseBlendedSkin = true;
        // The skin follows the theme of the level file being played (see ThemeController), not the level number.
        skins.FollowLevelNumber = false;
        skins.Skins = ThemeController.CreateSkins(tags);
        var cameraSkin = cameraObj.AddComponent<SkinSetter>();
        if (cameraSkin.SkinSetterModuleCamera is { } camModule)
        {
            camModule.BackgroundColorType = ThemeController.Sky;
            camModule.SkinChangeType = SkinChangeType.Lerp;
        }
        var lightSkin = lightObj.AddComponent<SkinSetter>();
        if (lightSkin.SkinSetterModuleLight is { } lightModule)
        {
            lightModule.ColorType = ThemeController.Sun;
            lightModule.SkinChangeType = SkinChangeType.Lerp;
        }
        var themes = services.AddComponent<ThemeController>();
        themes.camera = camera;
        themes.light = light;

        // UI.
        var canvasObj = new SceneObject("Canvas");
        var canvas = canvasObj.AddComponent<Canvas>();
        // Laid out for a portrait window: a landscape one shows the same layout, smaller.
        canvas.FitHeight = true;
        refs.Canvas = canvas;
        BuildInputSurface(canvasObj.Transform);
        var selectorWidgets = GameUi.Build(canvasObj, content, refs);
        // Growth pop-ups rise from the disaster towards the top; in a wide window the bar would be in their way.
        popUps.keepUnder = refs.ProgressBar;
        SaveFailureNotice.Build(canvasObj.Transform);
        if (watchDirectory is not null) refs.LevelWatcher = LevelWatcher.Build(services, canvasObj.Transform, content, watchDirectory);
        // Reward coins fly to the score counter.
        services.AddComponent<RewardTarget>().target = refs.ScoreTarget;

        var controller = services.AddComponent<GameController>();
        controller.disasters = content.Catalogue;
        controller.config = content.Config;
        GameUi.WireController(controller, selectorWidgets);

        if (autopilot)
        {
            var pilot = services.AddComponent<Autopilot>();
            pilot.ContinueButton = () =>
                refs.WinContinue is { } w && w.IsActiveAndEnabled && w.IsInteractable ? w
                : refs.LoseContinue is { } l && l.IsActiveAndEnabled && l.IsInteractable ? l : null;
            refs.Autopilot = pilot;
        }
    }

    /// <summary>
    /// The input surface under every screen: the first press starts the level (through the input panel and the
    /// start panel), and drags steer (through the broadcaster), so the press that starts a level can steer at once.
    /// </summary>
    public static Image BuildInputSurface(Transform canvas)
    {
        var surface = Image<Image>(canvas, "Input Surface", AnchorPreset.Stretch, Vector2.Zero, Vector2.Zero, Color.Clear, Sprite.Square);
        surface.SceneObject.GetComponent<RectLayout>()!.Stretch();
        surface.RaycastTarget = true;
        surface.SceneObject.AddComponent<InputPanel>();
        surface.SceneObject.AddComponent<StartPanel>();
        surface.SceneObject.AddComponent<UIEventsBroadcast>();
        return surface;
    }
}
