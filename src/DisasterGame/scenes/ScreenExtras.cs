using System.Globalization;
using DisasterGame.Gameplay;
using Engine;
using Hypercasual.Core;

namespace DisasterGame.Scenes;

/// <summary>
/// What a won level's result shows: the multiplier reached in the ring (instead of the percentage, which a win
/// makes 100 anyway), the coins earned this level and the best score. A lost level keeps the percentage.
/// </summary>
public sealed class ResultSummary : Behaviour
{
    public SceneObject? percent;
    public SceneObject? ringCover;
    public UIText? multiplier;
    public UIText? coins;
    public UIText? best;

    private LevelManager? manager;
    private int scoreAtStart;

    protected override void Update()
    {
        if (manager is not null) return;
        var m = LevelManager.Instance;
        if (!m.IsAlive()) return;
        manager = m;
        m.OnLevelStart += OnLevelStart;
        m.OnLevelStateChanged += OnLevelStateChanged;
    }

    protected override void OnDisable()
    {
        if (manager.IsAlive())
        {
            manager.OnLevelStart -= OnLevelStart;
            manager.OnLevelStateChanged -= OnLevelStateChanged;
        }
        manager = null;
    }

    private void OnLevelStart()
    {
        var score = ScoreManager.Instance;
        scoreAtStart = score.IsAlive() ? score.Score : 0;
    }

    private void OnLevelStateChanged(LevelManager.LevelStateType state)
    {
        if (state is not (LevelManager.LevelStateType.Won or LevelManager.LevelStateType.Lost)) return;
        var won = state == LevelManager.LevelStateType.Won;
        percent?.SetActive(!won);
        ringCover?.SetActive(!won);
        if (!won) return;
        var player = FindFirstObjectOfType<PlayerBehaviour>();
        var crossed = player?.FinishPartsCrossed ?? 0;
        var finish = FindFirstObjectOfType<FinishLineController>();
        var text = finish is not null && crossed > 0 && crossed <= finish.segments.Length
            ? finish.segments[crossed - 1].SegmentText
            : string.Format(CultureInfo.InvariantCulture, "x{0}", Math.Max(1, crossed));
        var score = ScoreManager.Instance;
        var earned = score.IsAlive() ? score.Score - scoreAtStart : 0;
        if (multiplier is not null) multiplier.Text = text;
        if (coins is not null) coins.Text = string.Format(CultureInfo.InvariantCulture, "+{0} coins", earned);
        if (best is not null) best.Text = string.Format(CultureInfo.InvariantCulture, "Best: {0}", score.IsAlive() ? score.BestScore : 0);
    }
}

/// <summary>Announces a newly unlocked disaster kind with its icon for a few seconds, over whatever screen shows.</summary>
public sealed class UnlockBanner : Behaviour
{
    public PanelGroup? panel;
    public Image? icon;
    public float showSeconds = 3f;
    public float fadeSeconds = 0.3f;

    private GameController? controller;
    private float shownFor = -1f;

    /// <summary>Whether the announcement is on screen.</summary>
    public bool Showing => shownFor >= 0f;

    protected override void Start()
    {
        if (panel is null) return;
        panel.Alpha = 0f;
        panel.Interactable = false;
        panel.BlocksRaycasts = false;
        panel.SceneObject.SetActive(false);
    }

    protected override void Update()
    {
        if (controller is null)
        {
            var c = GameController.Instance;
            if (c.IsAlive())
            {
                controller = c;
                c.MeterFilled += OnMeterFilled;
            }
        }
        if (panel is null || shownFor < 0f) return;
        shownFor += Time.UnscaledDeltaTime;
        var fadeIn = fadeSeconds > 0f ? shownFor / fadeSeconds : 1f;
        var fadeOut = fadeSeconds > 0f ? (showSeconds - shownFor) / fadeSeconds : 1f;
        panel.Alpha = Math.Clamp(MathF.Min(fadeIn, fadeOut), 0f, 1f);
        if (shownFor >= showSeconds)
        {
            shownFor = -1f;
            panel.Alpha = 0f;
            panel.SceneObject.SetActive(false);
        }
    }

    protected override void OnDisable()
    {
        if (controller.IsAlive()) controller.MeterFilled -= OnMeterFilled;
        controller = null;
    }

    private void OnMeterFilled(bool unlocked)
    {
        if (!unlocked || controller is null) return;
        var kinds = controller.Disasters;
        var kind = Math.Clamp(GameController.DisasterTypeProgress, 0, Math.Max(0, kinds.Length - 1));
        if (icon is not null && kinds.Length > 0) icon.Sprite = kinds[kind].disasterIcon;
        panel?.SceneObject.SetActive(true);
        shownFor = 0f;
        Log.Info("new disaster unlocked");
    }
}

/// <summary>Shows its object while the sound is muted.</summary>
public sealed class MuteIndicator : Behaviour
{
    public SceneObject? mark;

    protected override void Update()
    {
        if (mark is not null && mark.ActiveSelf != Audio.Muted) mark.SetActive(Audio.Muted);
    }
}

/// <summary>
/// The band of the disaster selector on the ready screen takes swipes: a swipe to the left shows the next unlocked
/// kind, to the right the one before; a plain tap there starts the level like a tap anywhere else.
/// </summary>
public sealed class SelectorSwipe : Behaviour
{
    public InputPanel? panel;
    private Action<System.Numerics.Vector2, SwipeDirection>? onSwipe;
    private Action<System.Numerics.Vector2>? onTap;

    /// <summary>Kinds switched by swipes since the start (for tools and tests).</summary>
    public int Swipes { get; private set; }

    protected override void OnEnable()
    {
        if (panel is null) return;
        onSwipe ??= OnSwipe;
        onTap ??= OnTap;
        panel.OnSwipe.Subscribe(onSwipe);
        panel.OnTap.Subscribe(onTap);
    }

    protected override void OnDisable()
    {
        if (panel is null || onSwipe is null || onTap is null) return;
        panel.OnSwipe.Unsubscribe(onSwipe);
        panel.OnTap.Unsubscribe(onTap);
    }

    private void OnSwipe(System.Numerics.Vector2 at, SwipeDirection direction)
    {
        var manager = LevelManager.Instance;
        var controller = GameController.Instance;
        if (!manager.IsAlive() || manager.LevelState != LevelManager.LevelStateType.NotPlaying) return;
        if (!controller.IsAlive() || controller.SelectableCount < 2) return;
        var step = direction switch { SwipeDirection.Left => 1, SwipeDirection.Right => -1, _ => 0 };
        if (step == 0) return;
        Swipes++;
        controller.OnClickArrow(step);
    }

    private void OnTap(System.Numerics.Vector2 at)
    {
        var manager = LevelManager.Instance;
        if (manager.IsAlive()) manager.StartLevel();
    }
}

/// <summary>
/// Marks the boss on the level's progress bar with a one-stage slider placed where the boss stands along the road;
/// its stage fills as the disaster reaches the boss.
/// </summary>
public sealed class BossMarker : Behaviour
{
    public StageProgressSlider? stage;
    public RectLayout? mark;

    /// <summary>Width of the bar the mark sits on, in reference pixels, centred on the mark's parent.</summary>
    public float trackWidth = 560f;

    private LevelBehaviour? level;
    private bool beaten;

    // Searched again each frame until the level's boss is found: a kept list, so the search allocates nothing.
    private readonly List<PickUpBehaviourBase> pickUps = [];

    protected override void OnEnable() => PlayerBehaviour.BossBeaten += OnBossBeaten;

    protected override void OnDisable() => PlayerBehaviour.BossBeaten -= OnBossBeaten;

    private void OnBossBeaten() => beaten = true;

    /// <summary>The boss's place along the level's progress, 0..1 (0 before a level is in).</summary>
    public float BossFraction { get; private set; }

    protected override void Update()
    {
        // The level placed last stays the current one while it is the only level enabled (nothing disables a level
        // on its own); otherwise the scenes are searched, which walks every object of the level.
        var current = level is not null && level.IsActiveAndEnabled && LevelBehaviour.EnabledCount == 1 ? level : FindFirstObjectOfType<LevelBehaviour>();
        if (current is null) return;
        if (!ReferenceEquals(current, level)) Place(current);
        var manager = LevelManager.Instance;
        // Just short of full until the boss has fallen: the disaster touches it a little before its middle.
        if (stage is not null && manager.IsAlive() && BossFraction > 0f) stage.Fill = beaten ? 1f : MathF.Min(0.98f, manager.Progress / BossFraction);
    }

    private void Place(LevelBehaviour current)
    {
        var path = current.SplinePath;
        PickUpBehaviourBase? boss = null;
        FindObjectsOfType(pickUps);
        foreach (var p in pickUps)
            if (p.actionType == PickUpActionType.Boss) { boss = p; break; }
        pickUps.Clear();
        if (path is null || boss is null) return;
        level = current;
        beaten = false;
        var start = path.ToWorldPoint(path.SampleAtDistance(0f).Location);
        var end = path.ToWorldPoint(path.SampleAtDistance(path.Length).Location);
        BossFraction = Math.Clamp(PlayerBehaviour.InverseLerp(start, end, boss.Transform.Position), 0.05f, 1f);
        if (mark is not null) mark.AnchoredPosition = new System.Numerics.Vector2(trackWidth * (BossFraction - 0.5f), mark.AnchoredPosition.Y);
        if (stage is null) return;
        // The slider keeps the last level's fill, which showed this level's boss as beaten until its own fill passed
        // it: a new boss starts unreached.
        stage.Fill = 0f;
        stage.SetStages(1);
    }
}
