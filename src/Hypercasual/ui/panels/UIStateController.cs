using System.Collections;
using System.Text;
using Engine;

namespace Hypercasual.Core;

/// <summary>
/// Shows the panel groups of the current level state: on every state change it fades the new state's groups in
/// and the old state's groups out (groups both states show stay as they are), and on a win or a loss it fills the
/// result screen. The very first change redraws every state, so whatever the layout left visible is put right.
/// Put it on the root object of the game's UI; the panels below it are registered for <see cref="TryGetPanel{T}"/>.
/// </summary>
public sealed class UIStateController : SceneSingleton<UIStateController>
{
    public const string LEVEL_TEXT_FORMAT = "Level {0}";
    private static readonly CompositeFormat LevelTextFormat = CompositeFormat.Parse(LEVEL_TEXT_FORMAT);
    public const string LEVEL_COMPLETE_TEXT = "COMPLETE!";
    public const string LEVEL_FAILED_TEXT = "FAILED!";

    public UIState UIStateReadyToPlay = new(LevelManager.LevelStateType.NotPlaying);
    public UIState UIStatePlaying = new(LevelManager.LevelStateType.Playing);
    public UIState UIStateWin = new(LevelManager.LevelStateType.Won);
    public UIState UIStateLose = new(LevelManager.LevelStateType.Lost);

    public UIText? levelText;
    public UIText? levelStatusText;
    public UIText? amountCompleteText;
    public Image? progressFill;

    /// <summary>Seconds the percentage takes to count a whole level; a partial level takes its share of it.</summary>
    public float tweenDuration = 1.5f;

    /// <summary>Optional colours of the status word on a win and on a loss (left alone when unset).</summary>
    public Color? levelStatusWonColor;
    public Color? levelStatusLostColor;

    private UIState[] uiStates = [];
    public float fadeInDuration = 0.5f;
    public LevelManager.LevelStateType previewState = LevelManager.LevelStateType.NotPlaying;
    private LevelManager.LevelStateType lastLevelState = LevelManager.LevelStateType.NotPlaying;
    private bool forceUpdateUI = true;
    private UIPanelBehaviour[] uiPanels = [];

    private LevelManager? subscribedManager;
    private Tween? completionTween;
    // Fades are numbered so that a fade-in that ends after a later fade-out began leaves the group inert.
    private readonly Dictionary<PanelGroup, int> latestFadeOut = [];
    private int fadeCount;

    public UIState[] UIStates => uiStates;

    /// <summary>The level state shown last.</summary>
    public LevelManager.LevelStateType LastLevelState => lastLevelState;

    /// <summary>Whether the next state change still redraws every state.</summary>
    public bool ForceUpdatePending => forceUpdateUI;

    /// <summary>The panels found below the controller, in hierarchy order.</summary>
    public IReadOnlyList<UIPanelBehaviour> Panels => uiPanels;

    protected override void Awake()
    {
        base.Awake();
        RebuildStates();
        uiPanels = SceneObject.GetComponentsInChildren<UIPanelBehaviour>(includeInactive: true);
        foreach (var panel in uiPanels) panel.Register();
    }

    protected override void OnEnable() => TrySubscribe();

    /// <summary>Takes the four authored states again (in ready, playing, win, lose order).</summary>
    public void RebuildStates() => uiStates = [UIStateReadyToPlay, UIStatePlaying, UIStateWin, UIStateLose];

    // The level manager may come to life after the UI; keep looking until it is there.
    protected override void Update()
    {
        if (subscribedManager is null) TrySubscribe();
    }

    protected override void OnDisable()
    {
        if (subscribedManager.IsAlive()) subscribedManager.OnLevelStateChanged -= OnLevelStateChanged;
        subscribedManager = null;
    }

    protected override void OnDestroy()
    {
        base.OnDestroy();
        completionTween?.Kill();
        completionTween = null;
    }

    /// <summary>The action of the result screens' continue buttons: completes the level.</summary>
    public void WinButtonResponse()
    {
        var manager = LevelManager.Instance;
        // One completion per result: a second press while the panel fades out, or any press once the next level
        // is in, finds no result left to complete.
        if (manager.IsAlive() && manager.LevelState is LevelManager.LevelStateType.Won or LevelManager.LevelStateType.Lost)
            manager.CompleteLevel();
    }

    /// <summary>The first registered panel of type T (in the order they were found), or false and an error log.</summary>
    public bool TryGetPanel<T>([System.Diagnostics.CodeAnalysis.NotNullWhen(true)] out T? panel) where T : UIPanelBehaviour
    {
        foreach (var p in uiPanels)
        {
            if (p is T typed && p.Alive)
            {
                panel = typed;
                return true;
            }
        }
        panel = null;
        Log.Error("panel not found");
        return false;
    }

    public void OnLevelStateChanged(LevelManager.LevelStateType levelState)
    {
        if (forceUpdateUI)
        {
            forceUpdateUI = false;
            // The states were assigned only after creation (a layout built in code on an active object).
            if (Array.TrueForAll(uiStates, s => s.activeCanvasGroups is not { Length: > 0 })) RebuildStates();
            ChangeLevelStateWithForceUpdate(levelState);
        }
        else
        {
            // A state without a screen of its own (a pause) leaves the current screen as it is.
            var newIndex = -1;
            for (var j = 0; j < uiStates.Length; j++)
            {
                if (uiStates[j].LevelStateType != levelState) continue;
                uiStates[j].OnEnterState(this);
                newIndex = j;
            }
            if (newIndex < 0) return;
            if (levelState != lastLevelState)
            {
                foreach (var state in uiStates)
                {
                    if (state.LevelStateType == lastLevelState) state.OnExitState(this, newIndex);
                }
            }
            if (levelState is LevelManager.LevelStateType.Won or LevelManager.LevelStateType.Lost) UpdateLevelCompletionInfo(levelState);
        }
        lastLevelState = levelState;
    }

    private void ChangeLevelStateWithForceUpdate(LevelManager.LevelStateType levelState)
    {
        var newIndex = Array.FindIndex(uiStates, s => s.LevelStateType == levelState);
        foreach (var state in uiStates)
        {
            if (state.LevelStateType == levelState) state.OnEnterState(this);
            else state.OnExitState(this, newIndex);
        }
        if (levelState is LevelManager.LevelStateType.Won or LevelManager.LevelStateType.Lost) UpdateLevelCompletionInfo(levelState);
    }

    /// <summary>
    /// Fades a group in (to fully visible, interactable and catching input) or out (transparent, letting input
    /// through; its object stays active), each in half of <see cref="fadeInDuration"/>, one after the other. A
    /// group whose object was inactive starts from transparent. A fade-out is never cancelled; a fade-in gives way
    /// to a fade-out of the same group begun after it.
    /// </summary>
    /// <remarks>
    /// A group on its way out stops taking input as its fade begins, not when it ends: a press in that half second
    /// would otherwise land on a button the player can no longer see (a second CONTINUE, a hidden TRY AGAIN). For
    /// the same reason a fade-in that ends while a later fade-out of the group runs leaves the group inert.
    /// </remarks>
    public IEnumerator GroupActivationRoutine(PanelGroup cgroup, bool activate)
    {
        var target = activate ? 1f : 0f;
        var fade = NextFade(cgroup, activate);
        if (activate && !cgroup.SceneObject.ActiveSelf)
        {
            cgroup.Alpha = 0f;
            cgroup.Interactable = false;
            cgroup.BlocksRaycasts = false;
            cgroup.SceneObject.SetActive(true);
        }
        if (!activate)
        {
            cgroup.Interactable = false;
            cgroup.BlocksRaycasts = false;
        }
        // The screens take turns rather than showing through each other: the one going fades out in the first half
        // of the change, the one coming waits for it and fades in during the second half.
        var half = fadeInDuration * 0.5f;
        if (activate && half > 0f)
        {
            for (var t = 0f; t < half; t += Time.DeltaTime)
            {
                // A fade-out begun meanwhile wins: this group is leaving again before it came.
                if (!cgroup.Alive || FadeOutStartedSince(cgroup, fade)) yield break;
                yield return null;
            }
        }
        var start = cgroup.Alpha;
        // A zero or negative duration would divide by zero: such a fade jumps to its end.
        if (half > 0f)
        {
            for (var t = 0f; t < half; t += Time.DeltaTime)
            {
                if (!cgroup.Alive || (activate && FadeOutStartedSince(cgroup, fade))) yield break;
                cgroup.Alpha = start + (target - start) * t / half;
                yield return null;
            }
        }
        if (!cgroup.Alive) yield break;
        cgroup.Alpha = target;
        var takesInput = activate && !FadeOutStartedSince(cgroup, fade);
        cgroup.Interactable = takesInput;
        cgroup.BlocksRaycasts = takesInput;
    }

    /// <summary>Numbers the fades of each group and remembers the number of the latest fade-out.</summary>
    private int NextFade(PanelGroup group, bool activate)
    {
        var n = ++fadeCount;
        if (!activate) latestFadeOut[group] = n;
        return n;
    }

    private bool FadeOutStartedSince(PanelGroup group, int fade) =>
        latestFadeOut.TryGetValue(group, out var n) && n > fade;

    /// <summary>Fills the result screen and counts the percentage up to the progress reached while the ring empties.</summary>
    private void UpdateLevelCompletionInfo(LevelManager.LevelStateType levelState)
    {
        var manager = LevelManager.Instance;
        var level = manager.IsAlive() ? manager.Level : LevelTracker.DEFAULT_LEVEL;
        var progress = manager.IsAlive() ? manager.Progress : 0f;
        var won = levelState == LevelManager.LevelStateType.Won;

        if (levelText is not null) levelText.Text = string.Format(null, LevelTextFormat, level);
        if (levelStatusText is not null)
        {
            levelStatusText.Text = won ? LEVEL_COMPLETE_TEXT : LEVEL_FAILED_TEXT;
            var color = won ? levelStatusWonColor : levelStatusLostColor;
            if (color is { } c) levelStatusText.Color = c;
        }
        if (amountCompleteText is not null) amountCompleteText.Text = "0%";
        if (progressFill is not null) progressFill.FillAmount = 1f;

        completionTween?.Kill();
        var from = 1f - (progressFill?.FillAmount ?? 1f);
        completionTween = Tweens.To(from, progress, MathF.Max(0f, tweenDuration) * progress, x =>
        {
            if (progressFill.IsAlive()) progressFill.FillAmount = 1f - x;
            if (amountCompleteText.IsAlive()) amountCompleteText.Text = FormatPercent(x);
        });
        completionTween.OnComplete(() => completionTween = null);
    }

    /// <summary>"{0}%" with the fraction in percent rounded up; float noise just above a whole number does not round up.</summary>
    public static string FormatPercent(float fraction)
    {
        var percent = (int)MathF.Ceiling(fraction * 100f - 1e-3f);
        return string.Format("{0}%", Math.Max(0, percent));
    }

    private void TrySubscribe()
    {
        var manager = LevelManager.Instance;
        if (!manager.IsAlive()) return;
        subscribedManager = manager;
        manager.OnLevelStateChanged += OnLevelStateChanged;
        // Created after the level manager initialised: the change to the ready state has passed, show it now.
        if (forceUpdateUI && manager.LevelState != LevelManager.LevelStateType.Playing) OnLevelStateChanged(manager.LevelState);
    }
}
