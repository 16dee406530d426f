/*
 * Pins down the level manager's event order, level storage, progress and pending advance by
 * calling its operations directly, with no level scenes involved. Create supplies a host, a
 * manager held back from initialising itself, and a recorder already subscribed to it. Tests then
 * call operations, by letter or by method, and compare the recorder's lines or the manager's
 * properties. Preferences and the hold flag are static, so they are set up before the manager is
 * created.
 */
using Engine;
using Hypercasual.Core;

namespace Hypercasual.Tests.Core;

public class LevelManagerTests
{
    /// <summary>
    /// The preferences file is chosen before the manager exists, so the level it reads and stores
    /// belongs to that file. The recorder subscribes before any operation runs and therefore misses
    /// nothing.
    /// </summary>
    private static (GameHost host, LevelManager manager, LevelEventRecorder recorder) Create(string? prefsFile = null)
    {
        var host = new TestHost();
        if (prefsFile is not null) Preferences.UseFile(prefsFile);
        LevelManager.PauseInitialisationDueToPreloading = true;
        var manager = new SceneObject("levels").AddComponent<LevelManager>();
        return (host, manager, new LevelEventRecorder(manager));
    }

    private static void Run(LevelManager m, char op)
    {
        switch (op)
        {
            case 'I': m.Initialize(); break;
            case 'S': m.StartLevel(); break;
            case 'P': m.PauseLevel(); break;
            case 'R': m.ResumeLevel(); break;
            case 'W': m.WinLevel(); break;
            case 'L': m.LoseLevel(); break;
            case 'C': m.CompleteLevel(); break;
            case 'X': m.RestartLevel(); break;
            default: throw new ArgumentException($"unknown operation '{op}'", nameof(op));
        }
    }

    /// <summary>
    /// Each case is a string of operations and the full event order it must give. In "ISWC" the
    /// completion is raised while the state is still Won, then the state resets, level 2 is stored
    /// and the next init follows; after a loss the level line is absent. A repeated start or win,
    /// or a start while paused, raises nothing. "II" has one state line because the second init
    /// finds the state already NotPlaying.
    /// </summary>
    [Theory]
    [InlineData("I", "state:NotPlaying|init")]
    [InlineData("IS", "state:NotPlaying|init|awake|start|state:Playing")]
    [InlineData("ISW", "state:NotPlaying|init|awake|start|state:Playing|state:Won|win")]
    [InlineData("ISWC", "state:NotPlaying|init|awake|start|state:Playing|state:Won|win|complete:Won|state:NotPlaying|level:2 stored:2|init")]
    [InlineData("ISLC", "state:NotPlaying|init|awake|start|state:Playing|state:Lost|lose|complete:Lost|state:NotPlaying|init")]
    [InlineData("ISS", "state:NotPlaying|init|awake|start|state:Playing")]
    [InlineData("ISWWL", "state:NotPlaying|init|awake|start|state:Playing|state:Won|win")]
    [InlineData("IW", "state:NotPlaying|init")]
    [InlineData("W", "state:Won|win")]
    [InlineData("IPS", "state:NotPlaying|init|pause|state:Paused")]
    [InlineData("IPR", "state:NotPlaying|init|pause|state:Paused|resume|state:Playing")]
    [InlineData("IPI", "state:NotPlaying|init|pause|state:Paused|state:NotPlaying|init")]
    [InlineData("IX", "state:NotPlaying|init|complete:NotPlaying|init|awake|start|state:Playing")]
    [InlineData("II", "state:NotPlaying|init|init")]
    public void OperationsRaiseTheirEventsInOrder(string ops, string expected)
    {
        var (_, manager, recorder) = Create();
        foreach (var op in ops) Run(manager, op);
        Assert.Equal(expected.Split('|'), recorder.Take());
    }

    [Fact]
    public void TheAdvancedLevelIsStoredBeforeTheNextInitialisation()
    {
        var (_, manager, _) = Create();
        var storedAtInit = new List<int>();
        // The default of -1 shows that nothing was stored at the first init. The second init must
        // already read 2, so code that runs on init can rely on the stored level.
        manager.OnLevelInit += () => storedAtInit.Add(Preferences.GetInt("Level", -1));
        manager.Initialize();
        manager.StartLevel();
        manager.WinLevel();
        manager.CompleteLevel();
        Assert.Equal([-1, 2], storedAtInit);
        Assert.Equal(2, manager.Level);
    }

    /// <summary>
    /// An advance needs both the setting and a win: only the first row goes from level 1 to 2.
    /// </summary>
    [Theory]
    [InlineData(true, true, 2)]
    [InlineData(false, true, 1)]
    [InlineData(true, false, 1)]
    public void CompletionAdvancesOnlyAfterAWinThatSchedulesIt(bool goToNextOnWin, bool win, int expectedLevel)
    {
        var (_, manager, _) = Create();
        manager.GoToNextLevelOnLevelWin = goToNextOnWin;
        manager.Initialize();
        manager.StartLevel();
        if (win) manager.WinLevel();
        else manager.LoseLevel();
        manager.CompleteLevel();
        Assert.Equal(expectedLevel, manager.Level);
    }

    [Fact]
    public void ALossClearsAnAdvanceScheduledByGoToNextLevel()
    {
        var (_, manager, _) = Create();
        manager.Initialize();
        // With false this only schedules the advance and leaves the level at 1; the loss then
        // drops the schedule, so completing stays on level 1.
        manager.GoToNextLevel(false);
        Assert.True(manager.IsNextLevelPending);
        manager.StartLevel();
        manager.LoseLevel();
        manager.CompleteLevel();
        Assert.Equal(1, manager.Level);
    }

    [Fact]
    public void FirstFrameInitialisesOnceAndSetsTheFrameRateUnlessThePreloaderHoldsIt()
    {
        var host = new TestHost();
        var manager = new SceneObject("levels").AddComponent<LevelManager>();
        var recorder = new LevelEventRecorder(manager);
        // A new manager reports Playing before any init. That is why a win with no init is
        // accepted in the operations table, and why the first init raises a state change.
        Assert.Equal(LevelManager.LevelStateType.Playing, manager.LevelState);
        host.Step(0.02f);
        // The second frame would add another "init" line if initialisation ran on every frame.
        host.Step(0.02f);
        Assert.Equal(["state:NotPlaying", "init"], recorder.Take());
        Assert.Equal(60, Application.TargetFrameRate);

        // Create sets the hold flag, so the same frame step leaves this manager uninitialised,
        // still in its starting state.
        var held = Create();
        held.host.Step(0.02f);
        Assert.Empty(held.recorder.Take());
        Assert.Equal(LevelManager.LevelStateType.Playing, held.manager.LevelState);
    }

    [Fact]
    public void AWinNotCompletedBeforeQuitCountsAtTheNextLaunch()
    {
        var file = FlowFixture.TempPreferencesFile();
        try
        {
            var (host, manager, _) = Create(file);
            manager.Initialize();
            manager.StartLevel();
            // The win leaves an advance pending, and the level is never completed in this run. A
            // second manager on the same file must still come up at level 2.
            manager.WinLevel();
            host.Shutdown();

            var next = Create(file);
            Assert.Equal(2, next.manager.Level);
        }
        finally
        {
            File.Delete(file);
        }
    }

    [Theory]
    [InlineData(0)]
    [InlineData(-3)]
    public void LevelsBelowOneAreIgnoredButThePendingAdvanceIsStillCleared(int target)
    {
        var (_, manager, recorder) = Create();
        manager.GoToNextLevel(false);
        manager.GoToLevelImmediate(target);
        Assert.False(manager.IsNextLevelPending);
        Assert.Equal(1, manager.Level);
        // The rejected target must not reach the preferences either, so the key stays absent.
        Assert.False(Preferences.HasKey("Level"));
        // The level before 1 would be 0, so this request is ignored as well and raises no event.
        manager.GoToPreviousLevelImmediate();
        Assert.Equal(1, manager.Level);
        Assert.Empty(recorder.Take());
    }

    [Fact]
    public void SameWritesRaiseAgainAndProgressIsClamped()
    {
        var (_, manager, recorder) = Create();
        var progressEvents = 0;
        manager.OnProgressChange += () => progressEvents++;
        // The setters do not compare with the old value: writing 4 twice stores and raises twice,
        // and so does writing 0.5 to the progress. Values outside 0 to 1 are pulled to the nearer
        // end, so 1.7 becomes 1 and -2 becomes 0.
        manager.Level = 4;
        manager.Level = 4;
        Assert.Equal(["level:4 stored:4", "level:4 stored:4"], recorder.Take());
        manager.Progress = 0.5f;
        manager.Progress = 0.5f;
        Assert.Equal(2, progressEvents);
        manager.Progress = 1.7f;
        Assert.Equal(1f, manager.Progress);
        manager.UpdateProgress(-2f);
        Assert.Equal(0f, manager.Progress);
    }

    [Fact]
    public void ANestedTransitionRunsToItsEndBeforeTheOuterOneContinues()
    {
        var (_, manager, recorder) = Create();
        manager.Initialize();
        manager.StartLevel();
        recorder.Take();
        void CompleteOnWon(LevelManager.LevelStateType state)
        {
            if (state != LevelManager.LevelStateType.Won) return;
            // Unsubscribes before completing, so the handler acts on one win only.
            manager.OnLevelStateChanged -= CompleteOnWon;
            manager.CompleteLevel();
        }
        manager.OnLevelStateChanged += CompleteOnWon;
        manager.WinLevel();
        // The completion ran inside the state change, before the win scheduled its advance and raised its event.
        Assert.Equal(["state:Won", "complete:Won", "state:NotPlaying", "init", "win"], recorder.Take());
        // The nested completion found no advance scheduled and kept level 1. The outer win
        // scheduled one afterwards, so it is still pending when everything has returned.
        Assert.Equal(1, manager.Level);
        Assert.True(manager.IsNextLevelPending);
    }
}
