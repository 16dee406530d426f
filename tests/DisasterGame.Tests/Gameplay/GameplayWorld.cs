using System.Numerics;
using DisasterGame.Gameplay;
using DisasterGame.Scenes;
using Engine;
using Hypercasual.Core;
using Hypercasual.Effects;
using Hypercasual.GameplayComponents;

namespace DisasterGame.Tests.Gameplay;

/// <summary>A pickup to place in the test level: where, what, and whether it is a breakable one.</summary>
public sealed record PickupSpec(float X, float Z, PickUpActionType Action, int Level, bool Breakable = false);

/// <summary>
/// A small headless game: the framework services, a short straight path along +z with a level root, pickups placed
/// through a <see cref="PickUpBlockSetter"/>, a boss, a finish line of trigger segments, a ground and a
/// full-screen steering surface. Everything runs on a manual clock.
/// </summary>
public sealed class GameplayWorld
{
    public const float Frame = TestHost.Frame;
    public const float PathLength = 80f;

    public TestHost Test { get; }

    public GameHost Host => Test.Host;
    public GameConfig Config { get; }
    public LevelManager Manager { get; private set; } = null!;
    public ScoreManager Score { get; private set; } = null!;
    public GameController Controller { get; private set; } = null!;
    public LevelBehaviour Level { get; private set; } = null!;
    public VirtualCamera Camera { get; private set; } = null!;
    public List<FinishPartTrigger> Segments { get; } = [];
    public List<SceneObject> Containers { get; } = [];

    private GameplayWorld(GameConfig config)
    {
        Test = new TestHost(1080, 1920, 96);
        Preferences.UseMemory();
        Preferences.DeleteAll();
        Config = config;
    }

    public PlayerBehaviour Player => EngineObject.FindFirstObjectOfType<PlayerBehaviour>()
        ?? throw new InvalidOperationException("no disaster in the level");

    public static GameConfig DefaultConfig() => new()
    {
        StartLevel = 1,
        MaxLevel = 200,
        LevelsForOneFinishDegree = 20,
        RewardBase = 10,
        FinalSpeed = 10f,
        ProgressPerLevel = 0.1f,
        disasterColors = [new DisasterPowerColorMap(10, Color.Green), new DisasterPowerColorMap(200, Color.Red)],
    };

    /// <summary>A disaster template: kinematic body, sphere collider, tag "Player", optionally a lose effect.</summary>
    public static Template Disaster(DisasterType kind, float speed = 8f, bool withLoseEffect = true) =>
        new($"disaster {kind}", root =>
        {
            root.Tag = "Player";
            var body = root.AddComponent<Rigidbody>();
            body.IsKinematic = true;
            body.UseGravity = false;
            var sphere = root.AddComponent<SphereCollider>();
            sphere.Radius = 0.5f;
            sphere.Center = new Vector3(0f, 0.5f, 0f);
            var player = root.AddComponent<PlayerBehaviour>();
            player.disasterType = kind;
            player.MoveSpeed = speed;
            if (withLoseEffect)
            {
                var fx = root.AddComponent<TornadoLoseEffect>();
                var badge = new SceneObject("badge", root.Transform);
                fx.canvasObject = badge;
            }
        });

    /// <summary>A pickup with a trigger volume, or a breakable one with a solid intact form and two pieces.</summary>
    public static Template Pickup(PickUpActionType action, int level, bool breakable) =>
        new($"pickup {action} {level}", root =>
        {
            if (!breakable)
            {
                var pickup = action == PickUpActionType.Obstacle ? root.AddComponent<ObstacleBehaviour>() : root.AddComponent<PickUpBehaviourBase>();
                pickup.actionType = action;
                pickup.level = level;
                var trigger = root.AddComponent<BoxCollider>();
                trigger.IsTrigger = true;
                trigger.Center = new Vector3(0f, 0.5f, 0f);
                trigger.Size = new Vector3(1f, 1f, 1f);
                return;
            }
            var d = root.AddComponent<DestructiblePickUp>();
            d.actionType = action;
            d.level = level;
            var intact = new SceneObject("intact", root.Transform);
            var box = intact.AddComponent<BoxCollider>();
            box.Center = new Vector3(0f, 0.5f, 0f);
            box.Size = Vector3.One;
            var breaker = intact.AddComponent<DestroyOnCollision>();
            breaker.destroyerTag = "Player";
            breaker.ForceThreshold = 1f;
            breaker.ForceFalloffRadius = 2f;
            var pieces = new SceneObject("pieces", root.Transform);
            for (var i = 0; i < 2; i++)
            {
                var piece = new SceneObject("piece " + i, pieces.Transform);
                piece.Transform.LocalPosition = new Vector3(i - 0.5f, 0.5f, 0f);
                piece.AddComponent<BoxCollider>().Size = new Vector3(0.4f);
                piece.AddComponent<Rigidbody>().Mass = 1f;
            }
            pieces.SetActive(false);
            breaker.FracturePiecesRootObject = pieces.Transform;
            var canvas = new SceneObject("level canvas", root.Transform);
            d.levelCanvas = canvas;
        });

    /// <summary>
    /// Builds the world. <paramref name="catalogue"/> holds the disaster templates (row order = catalogue order);
    /// the boss sits at <paramref name="bossZ"/> across the whole width, the finish segments follow it.
    /// </summary>
    public static GameplayWorld Build(IReadOnlyList<PickupSpec> pickups, int bossLevel = 10, float bossZ = 30f,
        int segments = 4, GameConfig? config = null, Template[]? catalogue = null, int? unlocked = null, float? meter = null)
    {
        var world = new GameplayWorld(config ?? DefaultConfig());
        if (unlocked is { } u) Preferences.SetInt(GameController.ProgressKey, u);
        if (meter is { } m) Preferences.SetFloat(GameController.MeterKey, m);
        world.Config.Init(world.Config);
        world.BuildServices(catalogue ?? [Disaster(DisasterType.Tsunami)]);
        world.BuildLevel(pickups, bossLevel, bossZ, segments);
        return world;
    }

    private void BuildServices(Template[] catalogue)
    {
        var services = new SceneObject("services");
        services.SetActive(false);
        Manager = services.AddComponent<LevelManager>();
        services.AddComponent<GameSettingsProvider>().settings = Config;
        Score = services.AddComponent<ScoreManager>();
        services.AddComponent<EffectsManager>();
        services.AddComponent<HapticManager>();
        services.AddComponent<PieceStateController>();
        Controller = services.AddComponent<GameController>();
        Controller.config = Config;
        Controller.disasters = [.. catalogue.Select(t => new GameController.DisasterDataMap(t, Sprite.Circle))];
        services.SetActive(true);

        new SceneObject("camera target").AddComponent<CameraTarget>();
        Camera = new SceneObject("vcam").AddComponent<VirtualCamera>();

        var canvasObj = new SceneObject("canvas");
        canvasObj.AddComponent<Canvas>();
        GameScenes.BuildInputSurface(canvasObj.Transform);
    }

    private void BuildLevel(IReadOnlyList<PickupSpec> pickups, int bossLevel, float bossZ, int segmentCount)
    {
        var ground = new SceneObject("ground");
        ground.Transform.Position = new Vector3(0f, -0.5f, PathLength * 0.5f);
        ground.AddComponent<BoxCollider>().Size = new Vector3(40f, 1f, PathLength + 20f);

        var pathObj = new SceneObject("path");
        var spline = pathObj.AddComponent<Spline>();
        spline.SetNodes([Vector3.Zero, new Vector3(0f, 0f, PathLength)]);

        // The level's root; its behaviour comes last, once what it fills is there. As in the game, the containers
        // hang under it.
        var levelObj = new SceneObject("level");

        // One setter per pickup kind keeps the placement in the game's own code path.
        foreach (var spec in pickups)
        {
            var holder = new SceneObject($"setter {spec.Action} {spec.Level}", levelObj.Transform);
            var container = new SceneObject("container", holder.Transform);
            container.Transform.Position = new Vector3(spec.X, 0f, spec.Z);
            Containers.Add(container);
            var setter = holder.AddComponent<PickUpBlockSetter>();
            setter.containers = [container.Transform];
            setter.pickUpMap = [.. Enum.GetValues<DisasterType>().Select(k => new PickUpTypes(k, Pickup(spec.Action, spec.Level, spec.Breakable)))];
        }

        var boss = new SceneObject("boss");
        boss.Transform.Position = new Vector3(0f, 0f, bossZ);
        var bossPickup = boss.AddComponent<PickUpBehaviourBase>();
        bossPickup.actionType = PickUpActionType.Boss;
        bossPickup.level = bossLevel;
        var bossTrigger = boss.AddComponent<BoxCollider>();
        bossTrigger.IsTrigger = true;
        bossTrigger.Center = new Vector3(0f, 1f, 0f);
        bossTrigger.Size = new Vector3(12f, 2f, 1f);

        // The disaster runs 10 units at the final speed in the second before the finish starts.
        var finish = new SceneObject("finish line");
        var controller = finish.AddComponent<FinishLineController>();
        var segs = new List<FinishSegment>();
        for (var i = 0; i < segmentCount; i++)
        {
            var seg = new SceneObject("segment " + i, finish.Transform);
            seg.Transform.Position = new Vector3(0f, 0f, bossZ + 14f + 4f * i);
            var box = seg.AddComponent<BoxCollider>();
            box.IsTrigger = true;
            box.Center = new Vector3(0f, 1f, 0f);
            box.Size = new Vector3(12f, 2f, 1f);
            var trigger = seg.AddComponent<FinishPartTrigger>();
            trigger.isLastSegment = i == segmentCount - 1;
            Segments.Add(trigger);
            segs.Add(new FinishSegment { SegmentText = $"x{i + 1}" });
        }
        controller.segments = [.. segs];

        var level = levelObj.AddComponent<LevelBehaviour>();
        level.splinePath = spline;
        level.pathWidth = 10f;
        Level = level;
    }

    /// <summary>Steps n frames of 1/60 s.</summary>
    public void Run(int frames) => Test.Frames(frames);

    /// <summary>Steps until the condition holds or the seconds run out; returns whether it holds.</summary>
    public bool RunUntil(Func<bool> condition, float seconds) => Test.StepUntil(condition, seconds);

    /// <summary>The first frame (services' start-up, level init), then the start of play.</summary>
    public void StartPlaying()
    {
        Run(2);
        LevelManager.Instance!.StartLevel();
        Run(1);
    }

    /// <summary>A horizontal drag of dx pixels in a few moves, from the middle of the screen.</summary>
    public void Drag(float dx, int steps = 4) => Test.Drag(new Vector2(540f, 600f), new Vector2(dx, 0f), steps);
}
