/*
 * Runs a level from init through play to a result and back, telling the other services about each
 * step through events. Initialize or CompleteLevel leaves the state at NotPlaying and raises
 * OnLevelInit, StartLevel moves it to Playing, and WinLevel or LoseLevel ends play. The level
 * number and progress live in the LevelTracker. A pending flag links a win to the later
 * CompleteLevel or quit, which is where the number goes up.
 */
using Engine;

namespace Hypercasual.Core;

/// <summary>
/// The level state machine. Every transition raises its events synchronously; a listener that calls back into
/// the manager runs that nested transition to its end before the outer one continues.
/// </summary>
public sealed class LevelManager : SceneSingleton<LevelManager>
{
    public enum LevelStateType
    {
        Playing = 0,
        Paused = 1,
        Won = 2,
        Lost = 3,
        NotPlaying = 4,
    }

    public const int _DEFAULT_TARGET_FRAME_RATE = 60;

    /// <summary>Set by the preloader: the manager then waits for it instead of initialising on its first frame.</summary>
    public static bool PauseInitialisationDueToPreloading;

    static LevelManager() => EngineRuntime.RegisterReset(static () => PauseInitialisationDueToPreloading = false);

    /// <summary>Whether a win schedules the advance to the next level.</summary>
    public bool GoToNextLevelOnLevelWin = true;

    public LevelTracker LevelTracker { get; } = new();

    /// <summary>Raised with the new state whenever the state value changes.</summary>
    public event Action<LevelStateType>? OnLevelStateChanged;

    private bool shouldCompleteLevelOnLevelComplete;
    /// <summary>
    /// Starts as Playing so that the switch to NotPlaying in Initialize counts as a change and is
    /// announced; until then StartLevel returns at once.
    /// </summary>
    private LevelStateType m_levelState = LevelStateType.Playing;

    /// <summary>
    /// The empty handlers keep these events non-null, so they can be raised without a check.
    /// </summary>
    public event Action OnLevelInit = static () => { };
    public event Action OnLevelAwake = static () => { };
    public event Action OnLevelStart = static () => { };
    public event Action OnLevelPause = static () => { };
    public event Action OnLevelResume = static () => { };
    public event Action OnLevelWin = static () => { };
    public event Action OnLevelLose = static () => { };
    public event Action OnLevelComplete = static () => { };

    public event Action OnLevelChange
    {
        add => LevelTracker.OnLevelChange += value;
        remove => LevelTracker.OnLevelChange -= value;
    }

    public event Action OnProgressChange
    {
        add => LevelTracker.OnProgressChange += value;
        remove => LevelTracker.OnProgressChange -= value;
    }

    public int Level
    {
        get => LevelTracker.Level;
        set => LevelTracker.Level = value;
    }

    public float Progress
    {
        get => LevelTracker.Progress;
        set => LevelTracker.Progress = value;
    }

    /// <summary>Whether the next completion (or quit) advances to the next level.</summary>
    public bool IsNextLevelPending => shouldCompleteLevelOnLevelComplete;

    public LevelStateType LevelState
    {
        get => m_levelState;
        private set
        {
            var previous = m_levelState;
            // Stored before the event is raised, so listeners that read LevelState already see the
            // new value.
            m_levelState = value;
            if (previous != value) OnLevelStateChanged?.Invoke(value);
        }
    }

    public void UpdateProgress(float progress) => Progress = progress;

    protected override void Awake()
    {
        base.Awake();
        // Done in Awake so the tracker is ready before Start can raise OnLevelInit, whose
        // listeners read the level number.
        LevelTracker.Initialize();
    }

    protected override void Start()
    {
        Application.TargetFrameRate = _DEFAULT_TARGET_FRAME_RATE;
        if (!PauseInitialisationDueToPreloading) Initialize();
    }

    /// <summary>A level won but not yet completed counts as passed at the next launch.</summary>
    protected override void OnApplicationQuit()
    {
        if (shouldCompleteLevelOnLevelComplete) GoToNextLevelImmediate();
    }

    public void Initialize()
    {
        LevelState = LevelStateType.NotPlaying;
        OnLevelInit();
    }

    public void StartLevel()
    {
        if (LevelState != LevelStateType.NotPlaying) return;
        // Both events go out while the state is still NotPlaying, so a WinLevel or LoseLevel
        // called from their handlers is ignored.
        OnLevelAwake();
        OnLevelStart();
        LevelState = LevelStateType.Playing;
    }

    public void PauseLevel()
    {
        OnLevelPause();
        LevelState = LevelStateType.Paused;
    }

    public void ResumeLevel()
    {
        OnLevelResume();
        LevelState = LevelStateType.Playing;
    }

    public void WinLevel()
    {
        if (LevelState != LevelStateType.Playing) return;
        LevelState = LevelStateType.Won;
        // Set before OnLevelWin, so a handler that completes the level at once still advances.
        if (GoToNextLevelOnLevelWin) shouldCompleteLevelOnLevelComplete = true;
        OnLevelWin();
    }

    public void LoseLevel()
    {
        if (LevelState != LevelStateType.Playing) return;
        // Drops an advance queued by GoToNextLevel(false), so completing a lost level keeps its
        // number.
        shouldCompleteLevelOnLevelComplete = false;
        LevelState = LevelStateType.Lost;
        OnLevelLose();
    }

    public void CompleteLevel()
    {
        // Raised before the state is reset because LevelSystem checks for Lost here to clear the
        // score. The number must then advance before OnLevelInit, which loads by it: after winning
        // level 3, init loads level 4.
        OnLevelComplete();
        LevelState = LevelStateType.NotPlaying;
        if (shouldCompleteLevelOnLevelComplete) GoToNextLevelImmediate();
        OnLevelInit();
    }

    public void RestartLevel()
    {
        // With an advance pending this starts the next level, otherwise the same number again.
        CompleteLevel();
        StartLevel();
    }

    public void GoToNextLevelImmediate()
    {
        LevelTracker.Level = LevelTracker.Level + 1;
        shouldCompleteLevelOnLevelComplete = false;
    }

    public void GoToNextLevel(bool immediate)
    {
        if (immediate) GoToNextLevelImmediate();
        else shouldCompleteLevelOnLevelComplete = true;
    }

    public void GoToPreviousLevelImmediate()
    {
        LevelTracker.Level = LevelTracker.Level - 1;
        shouldCompleteLevelOnLevelComplete = false;
    }

    public void GoToLevelImmediate(int level)
    {
        LevelTracker.Level = level;
        // Without this, a jump to level 7 with an advance pending would become 8 on completion.
        shouldCompleteLevelOnLevelComplete = false;
    }
}
