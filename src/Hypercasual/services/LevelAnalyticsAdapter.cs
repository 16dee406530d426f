using Engine;

namespace Hypercasual.Core;

/// <summary>
/// Assembles the level analytics parameters on level start, win and loss and hands them to the engine's analytics
/// service as "level_start" and "level_finish".
/// </summary>
public sealed class LevelAnalyticsAdapter : SceneSingleton<LevelAnalyticsAdapter>
{
    public const string LEVEL_START_EVENT = "level_start";
    public const string LEVEL_FINISH_EVENT = "level_finish";

    private float startTimeInSeconds;
    private readonly Dictionary<string, object> eventParameters = new(StringComparer.Ordinal);
    private bool subscribed;

    /// <summary>The parameters of the last report, in insertion order.</summary>
    public IReadOnlyDictionary<string, object> EventParameters => eventParameters;

    public float StartTimeInSeconds => startTimeInSeconds;

    protected override void OnEnable()
    {
        var manager = LevelManager.Instance;
        if (!manager.IsAlive()) return;
        manager.OnLevelStart += ReportLevelStart;
        manager.OnLevelWin += WinLevel;
        manager.OnLevelLose += LoseLevel;
        subscribed = true;
    }

    protected override void OnDisable()
    {
        var manager = LevelManager.Instance;
        if (subscribed && manager.IsAlive())
        {
            manager.OnLevelStart -= ReportLevelStart;
            manager.OnLevelWin -= WinLevel;
            manager.OnLevelLose -= LoseLevel;
        }
        subscribed = false;
    }

    private void ReportLevelStart()
    {
        startTimeInSeconds = (float)Time.GameTime;
        eventParameters.Clear();
        eventParameters.Add("level", CurrentLevel());
        Services.Analytics.LogEvent(LEVEL_START_EVENT, eventParameters);
    }

    private void WinLevel() => ReportLevelFinish(true);

    private void LoseLevel() => ReportLevelFinish(false);

    private void ReportLevelFinish(bool win)
    {
        var manager = LevelManager.Instance;
        eventParameters.Clear();
        eventParameters.Add("level", CurrentLevel());
        eventParameters.Add("result", win ? "win" : "lose");
        eventParameters.Add("time", FinishTime(Time.GameTime, startTimeInSeconds));
        eventParameters.Add("progress", ProgressPercent(manager.IsAlive() ? manager.Progress : 0f));
        Services.Analytics.LogEvent(LEVEL_FINISH_EVENT, eventParameters);
    }

    private static int CurrentLevel()
    {
        var manager = LevelManager.Instance;
        return manager.IsAlive() ? manager.Level : LevelTracker.DEFAULT_LEVEL;
    }

    /// <summary>Whole seconds of the game time now minus the (untruncated) start time.</summary>
    public static float FinishTime(double gameTimeNow, float startTime) => (float)Math.Truncate(gameTimeNow) - startTime;

    /// <summary>Progress as a whole percentage, halves to the even neighbour.</summary>
    public static int ProgressPercent(float progress) => (int)MathF.Round(progress * 100f, MidpointRounding.ToEven);
}
