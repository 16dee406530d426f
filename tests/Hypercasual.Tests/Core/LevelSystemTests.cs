/*
 * Runs the level system inside a built main scene and checks which level entry it loads after
 * wins, losses, relaunches and failed loads. Launch sets up host, preferences, level entries and
 * main scene, then steps until the first level is in; FlowFixture.PlayLevel ends a level and waits
 * for the next. Tests read the last loaded index, the remaining pool and the loaded scene names.
 * Level numbers start at 1 and entries at 0, so within the list level n plays entry n - 1.
 * Preferences, scenes and the log are static, so each test makes a new host before using them.
 */
using Engine;
using Hypercasual.Core;
using TestSupport;

namespace Hypercasual.Tests.Core;

public class LevelSystemTests
{
    private const float Frame = FlowFixture.Frame;

    /// <summary>A launch: the main scene with the given levels, started at the given level number, first level loaded.</summary>
    private static (GameHost host, FrameworkServices s) Launch(int count, int startLevel = 1, bool listOrder = false,
        int[]? notPlayable = null, string? prefsFile = null, bool handle = true)
    {
        // The order matters: the preferences file and the starting level must be in place before
        // the main scene is built and its first frame initialises a level. A start level of 1
        // writes nothing, so a launch on an existing file keeps the level stored there.
        var host = new TestHost();
        if (prefsFile is not null) Preferences.UseFile(prefsFile);
        if (startLevel != 1) Preferences.SetInt("Level", startLevel);
        var levels = FlowFixture.Levels(count, notPlayable ?? []);
        var s = FlowFixture.BuildMain(new MainSceneSettings
        {
            Levels = levels,
            NonRandomProgressionAfterAllLevelsComplete = listOrder,
            HandleGenerationAndCleanUp = handle,
        });
        host.Step(Frame); // first frame: the level manager initialises the first level
        // Without scene handling no level loads by itself, and waiting for one would fail the
        // assertion in SettleLoad.
        if (handle) FlowFixture.SettleLoad(host, s.LevelSystem);
        return (host, s);
    }

    /// <summary>The pool position the shared generator, seeded as the level system seeds it, draws first.</summary>
    private static int FirstDraw(int poolCount) => new XorShiftRandom(LevelSystem.randomSeed).Range(0, poolCount);

    [Fact]
    public void TheInOrderPassPlaysEntryNMinusOneAndALossReplaysIt()
    {
        var (host, s) = Launch(5);
        var loaded = new List<int> { s.LevelSystem.LastLoadedIndex };
        Assert.Equal(["L0"], FlowFixture.LoadedLevelScenes());
        FlowFixture.PlayLevel(host, s, win: true);
        loaded.Add(s.LevelSystem.LastLoadedIndex);
        FlowFixture.PlayLevel(host, s, win: true);
        loaded.Add(s.LevelSystem.LastLoadedIndex);
        FlowFixture.PlayLevel(host, s, win: false); // lost at level 3
        loaded.Add(s.LevelSystem.LastLoadedIndex);
        FlowFixture.PlayLevel(host, s, win: true);
        loaded.Add(s.LevelSystem.LastLoadedIndex);
        FlowFixture.PlayLevel(host, s, win: true);
        loaded.Add(s.LevelSystem.LastLoadedIndex);
        // Index 2 appears twice because level 3 was lost and replayed; each win moves on by one
        // entry.
        Assert.Equal([0, 1, 2, 2, 3, 4], loaded);
        Assert.Equal(["L4"], FlowFixture.LoadedLevelScenes());
        // The pool is filled only once the level number passes the end of the list, and level 5 of
        // 5 is still inside it.
        Assert.Empty(s.LevelSystem.PlayablePoolIndices);
    }

    [Fact]
    public void AfterTheListTheRandomPoolDrawsFromThePlayableEntriesSeededWith42()
    {
        var (_, s) = Launch(5, startLevel: 6, notPlayable: [0, 3]);
        // Level 6 is the first one past the five entries. With 0 and 3 barred, the draw gives a
        // position in this pool, not an entry index: position 2 would mean entry 4.
        int[] pool = [1, 2, 4];
        var expected = pool[FirstDraw(pool.Length)];
        Assert.Equal(expected, s.LevelSystem.LastLoadedIndex);
        // The drawn entry leaves the pool and the others keep their order.
        Assert.Equal(pool.Where(i => i != expected), s.LevelSystem.PlayablePoolIndices);
        Assert.Equal(["L" + expected], FlowFixture.LoadedLevelScenes());
    }

    [Fact]
    public void ACycleOfThePoolPlaysEveryPlayableEntryOnceBeforeAnyRepeats()
    {
        // Barring entry 1 leaves 0, 2 and 3. The launch draws one and two wins draw the rest, in
        // an order that depends on the generator, hence the sorting. The third win finds the pool
        // empty, refills it with three and takes one.
        var (host, s) = Launch(4, startLevel: 5, notPlayable: [1]);
        var played = new List<int> { s.LevelSystem.LastLoadedIndex };
        for (var i = 0; i < 2; i++)
        {
            FlowFixture.PlayLevel(host, s, win: true);
            played.Add(s.LevelSystem.LastLoadedIndex);
        }
        Assert.Equal([0, 2, 3], played.Order());
        FlowFixture.PlayLevel(host, s, win: true);
        Assert.Equal(2, s.LevelSystem.PlayablePoolIndices.Count); // refilled, one taken
    }

    [Fact]
    public void ALossInRandomModeReloadsTheSameSceneAndKeepsThePool()
    {
        var (host, s) = Launch(5, startLevel: 6);
        var first = s.LevelSystem.LastLoadedIndex;
        var pool = s.LevelSystem.PlayablePoolIndices.ToArray();
        FlowFixture.PlayLevel(host, s, win: false);
        Assert.Equal(first, s.LevelSystem.LastLoadedIndex);
        // The replay takes nothing from the pool, so a loss does not use up an entry.
        Assert.Equal(pool, s.LevelSystem.PlayablePoolIndices);
        Assert.Equal(["L" + first], FlowFixture.LoadedLevelScenes());
        FlowFixture.PlayLevel(host, s, win: true);
        // This holds whatever the generator draws, because the first entry already left the pool
        // and the pool still has others.
        Assert.NotEqual(first, s.LevelSystem.LastLoadedIndex);
        Assert.Equal(pool.Length - 1, s.LevelSystem.PlayablePoolIndices.Count);
    }

    [Fact]
    public void ListOrderFollowsTheLevelNumberModuloTheListLength()
    {
        // 10 entries, the first two only in the first pass: levels 11..18 play 2..9, 19 and 20 play 8 and 9, 21 plays 2.
        var (host, s) = Launch(10, startLevel: 11, listOrder: true, notPlayable: [0, 1]);
        var played = new List<int> { s.LevelSystem.LastLoadedIndex };
        for (var level = 12; level <= 21; level++)
        {
            FlowFixture.PlayLevel(host, s, win: true);
            Assert.Equal(level, s.LevelManager.Level);
            played.Add(s.LevelSystem.LastLoadedIndex);
        }
        // The pool is refilled from entry (level - 1) mod 10 to the end of the list and used in
        // order. Level 11 gives 0, so 2 to 9 remain after the barred entries and last until level
        // 18. Level 19 gives 8, leaving 8 and 9, and level 21 gives 0 again.
        Assert.Equal([2, 3, 4, 5, 6, 7, 8, 9, 8, 9, 2], played);
    }

    /// <summary>
    /// List order differs from random mode here: level 5 of 4 entries starts at (5 - 1) mod 4 = 0,
    /// and the loss keeps level 5 but takes entry 1, the next in the pool, with no replay of entry
    /// 0.
    /// </summary>
    [Fact]
    public void ListOrderAfterALossMovesOnToTheNextPoolEntry()
    {
        var (host, s) = Launch(4, startLevel: 5, listOrder: true);
        Assert.Equal(0, s.LevelSystem.LastLoadedIndex);
        FlowFixture.PlayLevel(host, s, win: false);
        Assert.Equal(5, s.LevelManager.Level);
        Assert.Equal(1, s.LevelSystem.LastLoadedIndex);
    }

    [Fact]
    public void TheLevelSceneLoadedAtCloseComesBackFirstAtTheNextLaunch()
    {
        var file = FlowFixture.TempPreferencesFile();
        try
        {
            var (host, s) = Launch(6, startLevel: 7, prefsFile: file);
            FlowFixture.PlayLevel(host, s, win: true); // a second random level, so the first draw is not what is restored
            var atClose = s.LevelSystem.LoadedLevelName;
            host.Shutdown();
            Assert.Equal(atClose, Preferences.GetString("lastPlayedRandomLevel", "?"));

            // No start level is given, so this launch uses the stored level 8, reached by winning
            // level 7.
            var (_, next) = Launch(6, prefsFile: file);
            Assert.Equal(8, next.LevelManager.Level);
            Assert.Equal(atClose, next.LevelSystem.LoadedLevelName);
            // The pool is filled afresh with all six entries and the restored one is taken out,
            // which leaves five.
            Assert.Equal(5, next.LevelSystem.PlayablePoolIndices.Count);
            Assert.DoesNotContain(next.LevelSystem.LastLoadedIndex, next.LevelSystem.PlayablePoolIndices);
        }
        finally
        {
            File.Delete(file);
        }
    }

    [Fact]
    public void AStoredNameThatMatchesNoEntryPlaysThePoolsFirstEntry()
    {
        var host = new TestHost();
        // Both values must be stored before the main scene is built. Level 9 is past the four
        // entries, so the stored random level name is consulted.
        Preferences.SetString("lastPlayedRandomLevel", "Removed");
        Preferences.SetInt("Level", 9);
        // The 0 after the count is the index of an entry barred from the pool, so the pool is 1,
        // 2, 3 and its first entry is 1.
        var s = FlowFixture.BuildMain(new MainSceneSettings { Levels = FlowFixture.Levels(4, 0) });
        host.Step(Frame);
        FlowFixture.SettleLoad(host, s.LevelSystem);
        Assert.Equal(1, s.LevelSystem.LastLoadedIndex);
    }

    [Fact]
    public void ALossIsReplayedOnlyByTheLoadRightAfterIt()
    {
        // Level 4 (entry 3, in-order) is lost, replayed and won; entry 3 never enters the pool, so a stale replay
        // flag would be the only way level 5 could load it again.
        var (host, s) = Launch(4, startLevel: 4, notPlayable: [3]);
        Assert.Equal(3, s.LevelSystem.LastLoadedIndex);
        FlowFixture.PlayLevel(host, s, win: false);
        Assert.Equal(3, s.LevelSystem.LastLoadedIndex);
        // The load that replays the level also clears the flag, so the next load chooses afresh.
        Assert.False(s.LevelSystem.IsReplay);
        FlowFixture.PlayLevel(host, s, win: true);
        int[] pool = [0, 1, 2];
        // Level 5 gets the generator's very first draw, which also shows that the replay used
        // none.
        Assert.Equal(pool[FirstDraw(pool.Length)], s.LevelSystem.LastLoadedIndex);
    }

    [Fact]
    public void CompletingALostLevelZeroesTheScoreBeforeTheSceneUnloadsAndAWinKeepsIt()
    {
        var (host, s) = Launch(3);
        var nameAtScoreChange = new List<string?>();
        s.ScoreManager.OnScoreChange += () => nameAtScoreChange.Add(s.LevelSystem.LoadedLevelName);
        s.ScoreManager.Score = 40;
        FlowFixture.PlayLevel(host, s, win: true);
        Assert.Equal(40, s.ScoreManager.Score);
        FlowFixture.PlayLevel(host, s, win: false);
        Assert.Equal(0, s.ScoreManager.Score);
        Assert.Equal(40, s.ScoreManager.BestScore);
        // Two changes are expected: setting 40 while L0 is loaded, and the reset to 0 while L1
        // still is. Had the scene been unloaded first, the second name would be null.
        Assert.Equal(["L0", "L1"], nameAtScoreChange);
    }

    [Fact]
    public void WithoutSceneHandlingInitialisationLoadsNothingButLossesStillFlagAReplay()
    {
        var (host, s) = Launch(3, handle: false);
        host.Step(Frame);
        Assert.Empty(FlowFixture.LoadedLevelScenes());
        s.LevelManager.StartLevel();
        s.LevelManager.LoseLevel();
        Assert.True(s.LevelSystem.IsReplay);
        // Loading by hand clears the replay flag at once, before the scene has arrived.
        s.LevelSystem.LoadLevel();
        Assert.False(s.LevelSystem.IsReplay);
        FlowFixture.SettleLoad(host, s.LevelSystem);
        s.LevelManager.CompleteLevel();
        // Completion still unloads the level when scene handling is off. The name is cleared
        // immediately, the scene is gone a frame later, and no other level is loaded after it.
        Assert.Null(s.LevelSystem.LoadedLevelName);
        host.Step(Frame);
        Assert.Empty(FlowFixture.LoadedLevelScenes());
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void AnEmptyPoolLogsAnErrorAndLoadsNothing(bool listOrder)
    {
        // Level 3 is past the two entries and both are barred, so neither order has anything to
        // choose from. Handling is off so that Launch does not wait for a scene that cannot come.
        var (host, s) = Launch(2, startLevel: 3, listOrder: listOrder, notPlayable: [0, 1], handle: false);
        s.LevelSystem.LoadLevel();
        host.Step(Frame);
        host.Step(Frame);
        Assert.True(Log.Contains(LogLevel.Error, LevelSystem.NO_PLAYABLE_LEVEL_MESSAGE));
        Assert.Empty(FlowFixture.LoadedLevelScenes());
        Assert.Null(s.LevelSystem.LoadedLevelName);
    }

    [Fact]
    public void ListOrderStartsOverWhenEveryEntryFromTheLevelsPositionIsOut()
    {
        // Level 8 of 5 entries starts the list-order refill at entry (8 - 1) mod 5 = 2, but 2..4 never come back.
        var (_, s) = Launch(5, startLevel: 8, listOrder: true, notPlayable: [2, 3, 4]);
        // The search from entry 2 finds nothing, so the pool is refilled from the start of the
        // list as 0 and 1; entry 0 is taken and 1 remains.
        Assert.Equal(0, s.LevelSystem.LastLoadedIndex);
        Assert.Equal([1], s.LevelSystem.PlayablePoolIndices);
    }

    [Fact]
    public void ACompletionDuringTheLoadUnloadsNothingAndTheLoadStillLands()
    {
        // Built by hand because Launch would wait for L0, and the completion has to arrive while
        // L0 is still loading.
        var host = new TestHost();
        var s = FlowFixture.BuildMain(new MainSceneSettings { Levels = FlowFixture.Levels(3) });
        host.Step(Frame); // init: L0 starts loading
        s.LevelManager.StartLevel();
        s.LevelManager.WinLevel();
        s.LevelManager.CompleteLevel(); // L1 starts loading too
        FlowFixture.SettleLoad(host, s.LevelSystem);
        // When the completion ran there was no loaded level to unload, so L0 stays beside L1, and
        // the level system names the later one.
        Assert.Equal(["L0", "L1"], FlowFixture.LoadedLevelScenes());
        Assert.Equal("L1", s.LevelSystem.LoadedLevelName);
    }

    [Fact]
    public void AnUnregisteredSceneNameIsReportedAndNothingIsLoaded()
    {
        var host = new TestHost();
        // The entry is created directly because FlowFixture.Levels would also register a scene
        // under its name.
        var s = FlowFixture.BuildMain(new MainSceneSettings { Levels = [new LevelSceneData("Missing")] });
        host.Step(Frame);
        host.Step(Frame);
        Assert.Contains(Log.History, e => e.Level == LogLevel.Error && e.Message.Contains("'Missing'", StringComparison.Ordinal));
        Assert.Null(s.LevelSystem.LoadedLevelName);
    }

    /// <summary>
    /// Throws from Start so that the scene holding it fails to load; the message text is expected
    /// in the log line checked below.
    /// </summary>
    private sealed class FailsToStart : Behaviour
    {
        protected override void Start() => throw new InvalidOperationException("no road");
    }

    [ExpectsEngineFaults]
    [Fact]
    public void ALevelSceneThatFailsToLoadIsLeftOutAndTheNextEntryPlaysInItsPlace()
    {
        var (host, s) = Launch(4);
        // Must follow Launch, which registers a working L1, and come before level 2 asks for that
        // scene.
        SceneManager.Register("L1", -1, _ => new SceneObject("L1").AddComponent<FailsToStart>());

        FlowFixture.PlayLevel(host, s, win: true); // level 2 is entry 1's
        Assert.Equal(["L2"], FlowFixture.LoadedLevelScenes());
        Assert.Equal(2, s.LevelSystem.LastLoadedIndex);
        // The failed entry is remembered by its index in the list, not by level number.
        Assert.Equal([1], s.LevelSystem.LeftOutIndices);
        Assert.Single(Log.History, e => e.Level == LogLevel.Error
            && e.Message.StartsWith("level left out: scene 'L1' failed to load (Start of FailsToStart on 'L1' threw InvalidOperationException: no road); 'L2' plays in its place", StringComparison.Ordinal));

        // Neither the list's own turn nor the pool after it comes back to the left-out entry.
        var played = new List<int>();
        for (var i = 0; i < 8; i++)
        {
            FlowFixture.PlayLevel(host, s, win: true);
            played.Add(s.LevelSystem.LastLoadedIndex);
        }
        // Level 2 was already played with entry 2, and level 3 plays it again as its own entry,
        // followed by entry 3 for level 4. The remaining six wins cover levels 5 to 10, two full
        // cycles of the pool 0, 2, 3.
        Assert.Equal([2, 3], played.Take(2));
        Assert.DoesNotContain(1, played);
        Assert.Equal([0, 2, 3], played.Skip(2).Distinct().Order());
    }
}
