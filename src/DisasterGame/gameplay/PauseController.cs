using Engine;
using Hypercasual.Core;

namespace DisasterGame.Gameplay;

/// <summary>
/// Pauses a running level on Esc or P, and when the window loses the focus or is hidden: the level state machine
/// goes to paused, game time stops, the sound is held and the pause screen (Resume, Quit) fades in on real time.
/// Esc, P, Space or Enter resume and Q quits from there. Outside a running level Esc leaves the game as before
/// (the quit stores the progress first).
/// </summary>
public sealed class PauseController : Behaviour
{
    public PanelGroup? panel;
    public float fadeDuration = 0.2f;

    private bool hadFocus = true;
    private bool wasVisible = true;
    private float scaleBefore = 1f;
    private bool easeBackAfter;

    public bool IsPaused { get; private set; }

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
        var manager = LevelManager.Instance;
        // The window going to the background: only a change counts (a window that never had the focus, as under a
        // display without a window manager, is not paused for it).
        var lostFocus = hadFocus && !Application.HasFocus;
        var hidden = wasVisible && !Application.IsVisible;
        hadFocus = Application.HasFocus;
        wasVisible = Application.IsVisible;
        if (manager.IsAlive())
        {
            switch (manager.LevelState)
            {
                case LevelManager.LevelStateType.Playing:
                    if (Input.GetKeyDown(Key.Escape) || Input.GetKeyDown(Key.P) || lostFocus || hidden) Pause();
                    break;
                case LevelManager.LevelStateType.Paused:
                    if (Input.GetKeyDown(Key.Escape) || Input.GetKeyDown(Key.P) || Input.GetKeyDown(Key.Space) || Input.GetKeyDown(Key.Enter)) Resume();
                    else if (Input.GetKeyDown(Key.Q)) Quit();
                    break;
                default:
                    if (Input.GetKeyDown(Key.Escape)) Quit();
                    break;
            }
        }
        Fade();
    }

    /// <summary>Pauses the running level (nothing happens in any other state).</summary>
    public void Pause()
    {
        var manager = LevelManager.Instance;
        if (!manager.IsAlive() || manager.LevelState != LevelManager.LevelStateType.Playing) return;
        // A run already lost is in its short freeze before the lose screen: nothing to pause.
        if (PlayerBehaviour.State == PlayerBehaviour.PlayerState.GameOverLose) return;
        // A slow motion running when the pause came is stopped and eased back after it.
        easeBackAfter = TimeController.TimeScaleRoutine is { Running: true } || Time.TimeScale < 1f;
        if (TimeController.TimeScaleRoutine is { Owner: { } owner } routine) owner.StopRoutine(routine);
        scaleBefore = Time.TimeScale;
        Time.TimeScale = 0f;
        Audio.Paused = true;
        IsPaused = true;
        manager.PauseLevel();
        if (panel is not null)
        {
            panel.SceneObject.SetActive(true);
            panel.Interactable = true;
            panel.BlocksRaycasts = true;
        }
        Log.Info("level paused");
    }

    /// <summary>Goes on with the paused level.</summary>
    public void Resume()
    {
        var manager = LevelManager.Instance;
        if (!manager.IsAlive() || manager.LevelState != LevelManager.LevelStateType.Paused) return;
        Time.TimeScale = scaleBefore;
        if (easeBackAfter) TimeController.ChangeTimeScale(this, 1f, 0.4f, null);
        Audio.Paused = false;
        IsPaused = false;
        if (panel is not null)
        {
            panel.Interactable = false;
            panel.BlocksRaycasts = false;
        }
        manager.ResumeLevel();
        Log.Info("level resumed");
    }

    /// <summary>Leaves the game; the progress is stored on the way out.</summary>
    public void Quit()
    {
        Log.Info("quit");
        Audio.Paused = false;
        Application.Quit();
    }

    private void Fade()
    {
        if (panel is null || !panel.SceneObject.ActiveSelf) return;
        var target = IsPaused ? 1f : 0f;
        var step = fadeDuration > 0f ? Time.UnscaledDeltaTime / fadeDuration : 1f;
        panel.Alpha = panel.Alpha < target ? MathF.Min(target, panel.Alpha + step) : MathF.Max(target, panel.Alpha - step);
        if (!IsPaused && panel.Alpha <= 0f) panel.SceneObject.SetActive(false);
    }

    protected override void OnDisable()
    {
        if (!IsPaused) return;
        // A pause panel going away mid-pause must not leave the game frozen and silent.
        Time.TimeScale = 1f;
        Audio.Paused = false;
        IsPaused = false;
    }
}
