/*
 * Carries the level number and progress from LevelManager to the two labels and to the one slider
 * that progressSliderType selects. OnEnable reads the current values and subscribes; from then on
 * the manager's events call FillFromLevelManager and ResetIndicators, which read the manager again
 * rather than take arguments. While no manager exists, Update keeps trying to subscribe, and
 * OnDisable undoes the subscriptions. Race markers take a separate path, forwarded straight to the
 * race slider.
 */
using System.Globalization;
using Engine;

namespace Hypercasual.Core;

/// <summary>
/// The in-play progress display: the current and next level numbers at the ends and one of three slider kinds
/// between them, fed with the level progress. Its two debug buttons jump a level forward or back, in debug builds only.
/// </summary>
public sealed class LevelProgressPanel : Behaviour
{
    public enum ProgressSliderType
    {
        Stage = 0,
        Fill = 1,
        Race = 2,
    }

    public static LevelProgressPanel? Instance { get; private set; }

    static LevelProgressPanel() => EngineRuntime.RegisterReset(static () => Instance = null);

    /// <summary>
    /// Fill looks at this on each access, but the sliders are switched only in ApplySliderType, so
    /// a change after Awake needs that call as well.
    /// </summary>
    public ProgressSliderType progressSliderType = ProgressSliderType.Fill;
    public StageProgressSlider? stageProgressSlider;
    public FillProgressSlider? fillProgressSlider;
    public RaceProgressSlider? raceProgressSlider;
    public UIText? currentLevelIndicator;
    public UIText? nextLevelIndicator;
    public Button? previousLevelButtonDEBUG;
    public Button? nextLevelButtonDEBUG;

    /// <summary>
    /// The manager the handlers were added to, kept so that OnDisable removes them from that object
    /// even if LevelManager.Instance has changed since. Null means not subscribed, which makes
    /// Update try again.
    /// </summary>
    private LevelManager? subscribed;
    /// <summary>
    /// The buttons in use at OnEnable. The public fields can be reassigned while the panel is
    /// enabled, and the handlers must come off the same buttons they were added to.
    /// </summary>
    private Button? subscribedPrevious;
    private Button? subscribedNext;

    public ProgressSliderType SliderType => progressSliderType;

    public float Fill
    {
        // The units differ by kind: after a write of 0.5 the stage slider reads back 50, while the
        // other two read back 0.5. A missing slider reads as 0.
        get => progressSliderType switch
        {
            ProgressSliderType.Stage => stageProgressSlider.IsAlive() ? stageProgressSlider.Fill : 0f,
            ProgressSliderType.Fill => fillProgressSlider.IsAlive() ? fillProgressSlider.Fill : 0f,
            ProgressSliderType.Race => raceProgressSlider.IsAlive() ? raceProgressSlider.Fill : 0f,
            _ => 0f,
        };
        set
        {
            switch (progressSliderType)
            {
                case ProgressSliderType.Stage when stageProgressSlider.IsAlive():
                    stageProgressSlider.Fill = value;
                    break;
                case ProgressSliderType.Fill when fillProgressSlider.IsAlive():
                    fillProgressSlider.Fill = value;
                    break;
                case ProgressSliderType.Race when raceProgressSlider.IsAlive():
                    raceProgressSlider.Fill = value;
                    break;
            }
        }
    }

    protected override void Awake()
    {
        Instance = this;
        ApplySliderType();
    }

    /// <summary>Shows only the slider of the chosen kind.</summary>
    public void ApplySliderType()
    {
        // An undefined enum value leaves the sliders as they are; without this return all three
        // would be switched off.
        if (progressSliderType is not (ProgressSliderType.Stage or ProgressSliderType.Fill or ProgressSliderType.Race)) return;
        if (stageProgressSlider.IsAlive()) stageProgressSlider.SceneObject.SetActive(progressSliderType == ProgressSliderType.Stage);
        if (fillProgressSlider.IsAlive()) fillProgressSlider.SceneObject.SetActive(progressSliderType == ProgressSliderType.Fill);
        if (raceProgressSlider.IsAlive()) raceProgressSlider.SceneObject.SetActive(progressSliderType == ProgressSliderType.Race);
    }

    protected override void OnEnable()
    {
        ResetIndicators();
        FillFromLevelManager();
        TrySubscribe();
        subscribedPrevious = previousLevelButtonDEBUG;
        subscribedNext = nextLevelButtonDEBUG;
        subscribedPrevious?.OnClick.Subscribe(OnPreviousLevelClicked);
        subscribedNext?.OnClick.Subscribe(OnNextLevelClicked);
    }

    protected override void Update()
    {
        // Events raised before the subscription were missed, so the labels and the fill are
        // brought up to date once it succeeds.
        if (subscribed is null && TrySubscribe())
        {
            ResetIndicators();
            FillFromLevelManager();
        }
    }

    protected override void OnDisable()
    {
        // Mirrors TrySubscribe: a handler added there needs its removal here, or it stays attached
        // and is doubled at the next OnEnable.
        if (subscribed.IsAlive())
        {
            subscribed.OnProgressChange -= FillFromLevelManager;
            subscribed.OnLevelChange -= FillFromLevelManager;
            subscribed.OnLevelChange -= ResetIndicators;
            subscribed.OnLevelInit -= ResetIndicators;
        }
        subscribed = null;
        subscribedPrevious?.OnClick.Unsubscribe(OnPreviousLevelClicked);
        subscribedNext?.OnClick.Unsubscribe(OnNextLevelClicked);
        subscribedPrevious = null;
        subscribedNext = null;
    }

    protected override void OnDestroy()
    {
        // A newer panel may already have taken Instance in its Awake, and that reference must
        // survive the destruction of this one.
        if (Instance == this) Instance = null;
    }

    public void RegisterRaceIndicator(int playerIndex, Color playerColor, float progress)
    {
        if (progressSliderType == ProgressSliderType.Race && raceProgressSlider.IsAlive())
            raceProgressSlider.RegisterIndicator(playerIndex, playerColor, progress);
    }

    public void UpdateRaceIndicatorProgress(int playerIndex, float progress)
    {
        if (raceProgressSlider.IsAlive()) raceProgressSlider.UpdateIndicatorProgress(playerIndex, progress);
    }

    public void DisableRaceIndicator(int index)
    {
        if (raceProgressSlider.IsAlive()) raceProgressSlider.DisableIndicator(index);
    }

    private void ResetIndicators()
    {
        var manager = LevelManager.Instance;
        if (!manager.IsAlive()) return;
        var level = manager.Level;
        if (currentLevelIndicator.IsAlive()) currentLevelIndicator.Text = level.ToString(CultureInfo.InvariantCulture);
        if (nextLevelIndicator.IsAlive()) nextLevelIndicator.Text = (level + 1).ToString(CultureInfo.InvariantCulture);
    }

    private void FillFromLevelManager()
    {
        var manager = LevelManager.Instance;
        if (manager.IsAlive()) Fill = manager.Progress;
    }

    private void OnNextLevelClicked()
    {
        // The click handlers are attached in every build; this check is what leaves the button
        // without effect outside debug builds.
        if (!Application.IsDebugBuild) return;
        var manager = LevelManager.Instance;
        if (!manager.IsAlive()) return;
        manager.GoToNextLevelImmediate();
        manager.CompleteLevel();
        manager.StartLevel();
    }

    private void OnPreviousLevelClicked()
    {
        if (!Application.IsDebugBuild) return;
        var manager = LevelManager.Instance;
        if (!manager.IsAlive()) return;
        manager.GoToPreviousLevelImmediate();
        manager.CompleteLevel();
        manager.StartLevel();
    }

    /// <summary>
    /// Does not look for an earlier subscription, so call it only while subscribed is null; a
    /// second call would attach each handler twice.
    /// </summary>
    private bool TrySubscribe()
    {
        var manager = LevelManager.Instance;
        if (!manager.IsAlive()) return false;
        subscribed = manager;
        manager.OnProgressChange += FillFromLevelManager;
        manager.OnLevelChange += FillFromLevelManager;
        manager.OnLevelChange += ResetIndicators;
        manager.OnLevelInit += ResetIndicators;
        return true;
    }
}
