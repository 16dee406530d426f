using System.Globalization;
using System.Numerics;
using Engine;
using Hypercasual.Core;
using Hypercasual.Effects;
using Hypercasual.GameplayComponents;

namespace DisasterGame.Gameplay;

public delegate void PlayerEvents();

public enum PickUpActionType
{
    DoNothing = 0,
    LevelUp = 1,
    ConsumeLevel = 2,
    Boss = 3,
    Obstacle = 4,
}

/// <summary>
/// The player's disaster: runs along the level path on its own, is steered sideways by drags within the corridor,
/// grows by the pickups it beats, loses to bigger ones and obstacles, and after the boss runs over the finish line.
/// </summary>
public sealed class PlayerBehaviour : LevelListener, IEventReceiver, ISteerReceiver
{
    public enum PlayerState
    {
        Sleep = 0,
        Playing = 1,
        GameOverLose = 2,
        GameOverWin = 3,
        Finish = 4,
    }

    private static PlayerState playerState = PlayerState.Sleep;

    static PlayerBehaviour() => EngineRuntime.RegisterReset(() =>
    {
        playerState = PlayerState.Sleep;
        ActiveLevel = 1;
        OnFinishPartCrossed = new GameEvent();
        LevelGained = null;
        BossBeaten = null;
    });

    /// <summary>Raised by finish segments; class-level, so a replacement disaster sees it too.</summary>
    public static GameEvent OnFinishPartCrossed { get; private set; } = new();

    /// <summary>Raised when a pickup raised the disaster's level (old, new); sound and tools listen.</summary>
    public static event Action<int, int>? LevelGained;

    /// <summary>Raised when the disaster beat the boss.</summary>
    public static event Action? BossBeaten;

    public DisasterType disasterType;
    public GameConfig? config;
    public LevelBehaviour? levelBehaviour;
    public float MoveSpeed = 1f;
    public bool smoothRotation;
    public float smoothRotationSpeed = 1f;
    public Vector2 HorizontalBounds;
    public VirtualCamera? vcamera;
    public float addScalePerLevel = 0.1f;

    /// <summary>Real seconds the game stands still after a lost touch before the level is lost (0: at once).</summary>
    public float LoseFreezeSeconds;
    private int level = 1;
    private int finishDegrees;
    private int finishPartsCrossed;
    private FollowOffsetByLevel? followOffset;
    private LevelBadge? levelBadge;
    private bool subscribed;
    private bool finishStarted;

    public int Level
    {
        get => level;
        private set => SetLevel(value);
    }

    public static PlayerState State => playerState;

    /// <summary>The level of the disaster in play (the last one to take a level); badges above it are marked as dangerous.</summary>
    public static int ActiveLevel { get; private set; } = 1;

    public DisasterType DisasterType => disasterType;

    public int FinishDegrees => finishDegrees;

    public int FinishPartsCrossed => finishPartsCrossed;

    /// <summary>dot(value − a, b − a) ÷ dot(b − a, b − a), unclamped; 0 when a and b coincide.</summary>
    public static float InverseLerp(Vector3 a, Vector3 b, Vector3 value)
    {
        var ab = b - a;
        var den = Vector3.Dot(ab, ab);
        return den <= 0f ? 0f : Vector3.Dot(value - a, ab) / den;
    }

    protected override void Start()
    {
        config = GameSettingsProvider.GetSettings<GameConfig>() ?? new GameConfig();
        var target = CameraTarget.Instance;
        if (target.IsAlive()) target.Target = Transform;
        vcamera = FindFirstObjectOfType<VirtualCamera>();
        finishStep = MakeRoutineHandle();
        winStep = MakeRoutineHandle();
        finishAction = Finish;
        winAction = WinLevel;
        finishCall.Arm(1f, finishAction);
        winCall.Arm(1f, winAction);
        followOffset = SceneObject.GetOrAddComponent<FollowOffsetByLevel>();
        followOffset.Begin(vcamera, config);
        levelBadge = GetComponent<LevelBadge>();
        Subscribe();
        // Its own level first: the level it replaces may still be there until the end of this frame.
        levelBehaviour = GetComponentInParent<LevelBehaviour>() ?? FindFirstObjectOfType<LevelBehaviour>();
        SetLevel(config.StartLevel);
    }

    protected override void OnDisable()
    {
        // A disaster that is switched off or destroyed takes no more drags.
        UIEventsBroadcast.UnregisterReceiver(this);
        if (!subscribed) return;
        subscribed = false;
        OnFinishPartCrossed.Unsubscribe(FinishPartCrossed);
        StopListening();
    }

    // Re-subscribe after a deactivation that followed the first frame (the first frame subscribes itself, so the
    // enabling before it subscribes nothing).
    protected override void OnEnable()
    {
        if (config is not null) Subscribe();
    }

    private void Subscribe()
    {
        if (subscribed) return;
        OnFinishPartCrossed.Subscribe(FinishPartCrossed);
        var manager = LevelManager.Required;
        Listen();
        subscribed = true;
        // One that appears while a level is running missed the change to playing: it steers from now on.
        if (manager.LevelState == LevelManager.LevelStateType.Playing) UIEventsBroadcast.RegisterReceiver(this);
    }

    protected override void OnLevelStateChanged(LevelManager.LevelStateType state)
    {
        if (state == LevelManager.LevelStateType.Playing)
        {
            UIEventsBroadcast.RegisterReceiver(this);
            playerState = PlayerState.Playing;
        }
        else
        {
            UIEventsBroadcast.UnregisterReceiver(this);
            // A level that goes back to its ready screen while it runs (restarted from a changed level file, or
            // skipped with a debug button) must not leave the next disaster running on its own.
            if (state == LevelManager.LevelStateType.NotPlaying) playerState = PlayerState.Sleep;
        }
    }

    protected override void Update()
    {
        if (playerState != PlayerState.Playing && playerState != PlayerState.GameOverWin) return;
        if (config is null) return;
        UpdateBoundsAndHeading();
        var speed = playerState == PlayerState.GameOverWin ? config.FinalSpeed : MoveSpeed;
        Transform.Translate(new Vector3(0f, 0f, speed * Time.DeltaTime), Space.Self);

        var path = levelBehaviour?.SplinePath;
        var manager = LevelManager.Instance;
        if (path is not null && manager.IsAlive())
        {
            var a = path.LocationAtDistance(0f);
            var b = path.LocationAtDistance(path.Length);
            manager.Progress = InverseLerp(a, b, Transform.Position);
        }
    }

    private void UpdateBoundsAndHeading()
    {
        var lb = levelBehaviour;
        var path = lb?.SplinePath;
        if (lb is null || path is null || !path.IsAlive()) return;
        var pathTransform = path.Transform;
        var sample = path.Project(pathTransform.InverseTransformPoint(Transform.Position));
        var centre = pathTransform.TransformPoint(sample.Location).X;
        HorizontalBounds = new Vector2(centre - lb.PathWidth * 0.5f, centre + lb.PathWidth * 0.5f);

        var euler = Vector3.Transform(Engine.Rotation.ToEuler(sample.Rotation), pathTransform.Rotation);
        var target = Engine.Rotation.Euler(euler);
        Transform.LocalRotation = smoothRotation
            ? Quaternion.Slerp(Transform.LocalRotation, target, Mathf.Clamp01(Time.DeltaTime * smoothRotationSpeed))
            : target;
    }

    public void OnDrag(PointerEventData eventData) => SteerBy(UIEventsBroadcast.ScreenFraction(eventData.Delta.X));

    /// <summary>
    /// Steers by a sideways movement given as a fraction of the screen width (a drag, the keys and the pilot all
    /// come here): path width × fraction × reference correlation ÷ <see cref="GameConfig.DragToScreenWidthMultiplier"/>.
    /// </summary>
    public void SteerBy(float screenFraction)
    {
        if (playerState != PlayerState.Playing || config is null || levelBehaviour is null) return;
        var p = Transform.Position;
        var x = p.X + SteerGain(levelBehaviour, config) * screenFraction;
        UpdateBoundsAndHeading();
        Transform.Position = new Vector3(Math.Clamp(x, HorizontalBounds.X, HorizontalBounds.Y), p.Y, p.Z);
    }

    /// <summary>The fraction of the screen width a drag must cover to move the disaster by worldDx (0 when steering does nothing).</summary>
    public float ScreenFractionFor(float worldDx)
    {
        if (levelBehaviour is null) return 0f;
        var gain = SteerGain(levelBehaviour, config ?? new GameConfig());
        return gain > 0f && float.IsFinite(gain) ? worldDx / gain : 0f;
    }

    // World units per screen width of drag. The reference correlation is reference width ÷ current width, so
    // on other widths than the reference a screen width of drag moves the disaster further or less far.
    private static float SteerGain(LevelBehaviour level, GameConfig cfg) =>
        level.PathWidth * UIEventsBroadcast.ReferenceScreenCorrelation.X / cfg.DragToScreenWidthMultiplier;

    public void OnBeginDrag(PointerEventData eventData) { }
    public void OnEndDrag(PointerEventData eventData) { }
    public void OnPointerDown(PointerEventData eventData) { }
    public void OnPointerUp(PointerEventData eventData) { }

    /// <summary>The pickup rule: what touching a pickup of this kind and level does to the disaster.</summary>
    public void OnPickUpCollected(PickUpActionType actionType, int levelValue)
    {
        if (playerState != PlayerState.Playing) return;
        var haptics = HapticManager.Instance;
        if (haptics.IsAlive()) haptics.Vibrate(HapticKind.HeavyImpact);
        switch (actionType)
        {
            case PickUpActionType.LevelUp:
                Grow(level + levelValue);
                break;
            case PickUpActionType.ConsumeLevel:
                if (level >= levelValue) Grow(level + (int)MathF.Ceiling(levelValue / 10f));
                else Lose();
                break;
            case PickUpActionType.Boss:
                if (level < levelValue)
                {
                    Lose();
                }
                else
                {
                    playerState = PlayerState.GameOverWin;
                    // The run to the finish starts a second after the boss falls (a deferred step of the flow).
                    finishStep = StartDeferred(finishStep, finishCall, finishAction ??= Finish);
                    BossBeaten?.Invoke();
                }
                break;
            case PickUpActionType.Obstacle:
                Lose();
                break;
        }
    }

    private void Lose()
    {
        playerState = PlayerState.GameOverLose;
        GameOver();
    }

    private void Grow(int newLevel)
    {
        var old = level;
        Level = newLevel;
        if (level > old) LevelGained?.Invoke(old, level);
        var s = 1f + addScalePerLevel * level;
        Transform.LocalScale = new Vector3(s, s, s);
        UpdateFollowOffset();
    }

    // The growth pop-up's "+N" texts, made once: a gain shows without building a string.
    private static readonly string[] gainTexts = [.. Enumerable.Range(0, 128).Select(n => string.Format(CultureInfo.InvariantCulture, "+{0}", n))];

    internal static string GainText(int gain) =>
        gain >= 0 && gain < gainTexts.Length ? gainTexts[gain] : string.Format(CultureInfo.InvariantCulture, "+{0}", gain);

    /// <summary>
    /// Gains this close together (game seconds) add up in one pop-up instead of stacking on one spot: by then the
    /// pop-up has risen clear of the next one's place.
    /// </summary>
    public const float GainMergeSeconds = 0.6f;

    private TextPopUp? gainPopUp;
    private double gainPopUpShownAt;
    private int gainPopUpTotal;

    private void SetLevel(int v)
    {
        var old = level;
        level = v;
        if (old < v) ShowGain(v - old);
        var cfg = config ?? new GameConfig();
        level = Math.Clamp(level, cfg.StartLevel, cfg.MaxLevel);
        ActiveLevel = level;
        levelBadge?.Show(level, cfg);
    }

    private void ShowGain(int gain)
    {
        if (gainPopUp is { Showing: true, TextField: { } field } && Time.GameTime - gainPopUpShownAt < GainMergeSeconds)
        {
            gainPopUpTotal += gain;
            field.Text = GainText(gainPopUpTotal);
            return;
        }
        var effects = EffectsManager.Instance;
        if (!effects.IsAlive()) return;
        // From the disaster's badge rather than its foot: the badge climbs the screen as the disaster grows, and a
        // pop-up started a fixed way above the foot stood on a big disaster's number.
        var from = levelBadge?.badge is { } badge ? badge.Transform.Position : Transform.Position;
        gainPopUp = effects.ShowTextWorldSpace(GainText(gain), from, 0);
        gainPopUpShownAt = Time.GameTime;
        gainPopUpTotal = gain;
    }

    /// <summary>Pulls the camera back (and up) as the disaster grows, animated over 0.2 s.</summary>
    public void UpdateFollowOffset() => followOffset?.Follow(level);

    private void Finish()
    {
        finishPartsCrossed = 0;
        finishStarted = true;
        var cfg = config ?? new GameConfig();
        finishDegrees = (int)MathF.Ceiling(level / (float)Math.Max(1, cfg.LevelsForOneFinishDegree));
    }

    /// <summary>One finish segment crossed: pays k × reward for the k-th crossing, and stops when the count is spent.</summary>
    public void FinishPartCrossed()
    {
        // Only a disaster that beat the boss runs over the finish line; nothing else counts a crossing.
        if (playerState is not (PlayerState.GameOverWin or PlayerState.Finish)) return;
        var cfg = config ?? new GameConfig();
        finishDegrees -= 1;
        finishPartsCrossed += 1;
        var haptics = HapticManager.Instance;
        if (haptics.IsAlive()) haptics.Vibrate(HapticKind.MediumImpact);
        var reward = finishPartsCrossed * cfg.RewardBase;
        var effects = EffectsManager.Instance;
        if (effects.IsAlive()) effects.ShowRewardBurstWorldSpace(reward, Transform.Position, null, -1);
        var score = ScoreManager.Instance;
        if (score.IsAlive()) score.Score += reward;
        // A count that starts at 1 or less, or a disaster on the last segment, must still stop: every won run ends.
        // Before the finish has started (the second after the boss) the count is not yet meaningful.
        if (playerState != PlayerState.Finish && ((finishStarted && finishDegrees <= 1) || FinishPartTrigger.LastSegmentCrossed))
        {
            playerState = PlayerState.Finish;
            winStep = StartDeferred(winStep, winCall, winAction ??= WinLevel);
        }
    }

    // The two deferred steps of a level (the run to the finish a second after the boss, the win a second after the
    // finish) reuse routine handles, calls and actions made with the disaster, so they make nothing while it plays.
    private Routine? finishStep;
    private Routine? winStep;
    private readonly DeferredCall finishCall = new();
    private readonly DeferredCall winCall = new();
    private Action? finishAction;
    private Action? winAction;

    private Routine StartDeferred(Routine? handle, DeferredCall call, Action action)
    {
        if (handle is not { Running: true }) return RestartRoutine(handle, call.Arm(1f, action));
        // The earlier one still waits: it keeps its call and its handle, and this one runs on its own.
        StartRoutine(DeferredActions.InvokeAfter(1f, action));
        return handle;
    }

    private void WinLevel()
    {
        LevelManager.Required.WinLevel();
    }

    private void GameOver()
    {
        var effect = GetComponent<ILoseEffect>();
        if (effect is not null) effect.OnGameOver();
        else Log.Warning($"{SceneObject.Name} has no lose effect");
        var manager = LevelManager.Required;
        if (LoseFreezeSeconds <= 0f)
        {
            manager.LoseLevel();
            return;
        }
        // A hard knock and a moment of stillness before the lose screen, so the player sees what hit them.
        var effects = EffectsManager.Instance;
        if (effects.IsAlive()) effects.ShakeCamera(CameraImpulseType.Heavy);
        StartRoutine(TimeController.TimeFreezeProcess(0f, LoseFreezeSeconds));
        StartRoutine(DeferredActions.InvokeAfterRealtime(LoseFreezeSeconds, () =>
        {
            if (manager.IsAlive()) manager.LoseLevel();
        }));
    }
}
