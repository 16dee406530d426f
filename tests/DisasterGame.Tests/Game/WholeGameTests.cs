using DisasterGame.Gameplay;
using DisasterGame.Scenes;
using Engine;
using Hypercasual.Core;

namespace DisasterGame.Tests.Game;

/// <summary>The real game, headless: the autopilot plays through the same input a player gives.</summary>
public sealed class WholeGameTests() : HeadlessGameTest("disaster-game")
{
    /// <summary>What one run saw, level by level.</summary>
    private sealed class Record
    {
        public readonly List<(int Level, string Scene)> Inits = [];
        public readonly List<(bool Won, int Level, int ScoreBefore, int ScoreAfter, float Meter)> Results = [];
    }

    private (GameSession Session, Record Record) Start(params string[] extra)
    {
        var session = StartWith(["--autoplay", "--seed", "1", .. extra]);
        var record = new Record();
        var scoreAtStart = 0;
        SceneManager.SceneLoaded += scene =>
        {
            if (scene.BuildIndex != 1) return;
            var manager = LevelManager.Instance!;
            manager.OnLevelStart += () => scoreAtStart = ScoreManager.Instance!.Score;
            manager.OnLevelInit += () =>
            {
                // The scene of this level loads a frame later; note the number now and the scene when it is in.
                record.Inits.Add((manager.Level, ""));
            };
            manager.OnLevelWin += () => Later(true);
            manager.OnLevelLose += () => Later(false);
            void Later(bool won) => record.Results.Add((won, manager.Level, scoreAtStart, -1, -1f));
        };
        SceneManager.SceneLoaded += scene =>
        {
            if (scene.BuildIndex < 0 && record.Inits.Count > 0 && record.Inits[^1].Scene.Length == 0)
                record.Inits[^1] = (record.Inits[^1].Level, scene.Name);
        };
        return (session, record);
    }

    /// <summary>Steps until the number of completed levels is reached (the meter of a win fills over 2 s first).</summary>
    private static void PlayLevels(GameSession session, Record record, int levels)
    {
        var manager = () => LevelManager.Instance;
        var frames = 0;
        while (session.FinishedLevels < levels && frames++ < 60 * 60 * 10)
        {
            session.Host.Step(1f / 60f);
            // Fill in the score and meter once a result screen is showing.
            if (record.Results.Count > 0 && record.Results[^1].ScoreAfter < 0 && manager()?.LevelState is LevelManager.LevelStateType.Won or LevelManager.LevelStateType.Lost)
            {
                var r = record.Results[^1];
                record.Results[^1] = (r.Won, r.Level, r.ScoreBefore, ScoreManager.Instance!.Score, Preferences.GetFloat(GameController.MeterKey, 0f));
            }
        }
        Assert.True(session.FinishedLevels >= levels, $"only {session.FinishedLevels} levels finished in {frames} frames");
    }

    [Fact]
    public void TheAutopilotPlaysFiveLevelsAndTheProgressIsKept()
    {
        var (session, record) = Start();
        PlayLevels(session, record, 5);
        var wins = record.Results.Count(r => r.Won);
        Assert.True(wins >= 1, "the autopilot won no level");

        // Each won level advanced the stored level by one, a lost one kept it (and was replayed).
        var expected = 1;
        for (var i = 0; i < record.Results.Count; i++)
        {
            Assert.Equal(expected, record.Inits[i].Level);
            Assert.Equal(expected, record.Results[i].Level);
            if (record.Results[i].Won) expected++;
            else if (i + 1 < record.Inits.Count) Assert.Equal(record.Inits[i].Scene, record.Inits[i + 1].Scene);
        }
        Assert.Equal(expected, Preferences.GetInt("Level", 0));

        // A win pays the finish rewards: 10 + 20 + ... for the segments crossed, at least one.
        foreach (var r in record.Results.Where(r => r.Won))
        {
            var paid = r.ScoreAfter - r.ScoreBefore;
            var n = 0;
            var sum = 0;
            while (sum < paid) sum += 10 * ++n;
            Assert.True(n >= 1 && sum == paid, $"a win paid {paid}, not a sum of growing segment rewards");
        }
        var best = record.Results.Where(r => r.Won).Max(r => r.ScoreAfter - r.ScoreBefore);
        Assert.True(Preferences.GetInt("BestScore", 0) >= best);

        // The unlock meter filled by 0.34 per win (the second kind unlocks on the third); a quit while the last
        // win's meter is still filling keeps that win too.
        session.Host.Shutdown();
        var stored = Preferences.GetInt(GameController.ProgressKey, 0) + Preferences.GetFloat(GameController.MeterKey, 0f);
        Assert.Equal(wins * 0.34f, stored, 3);

        // A second start with the same data directory resumes at the stored level with the stored best score.
        var storedLevel = Preferences.GetInt("Level", 0);
        var storedBest = Preferences.GetInt("BestScore", 0);
        var (again, record2) = Start();
        again.Host.RunUntil(() => record2.Inits.Count > 0 && record2.Inits[0].Scene.Length > 0, maxFrames: 600);
        Assert.Equal(storedLevel, LevelManager.Instance!.Level);
        Assert.Equal(storedLevel, record2.Inits[0].Level);
        Assert.Equal(storedBest, ScoreManager.Instance!.BestScore);
        again.Host.Shutdown();
    }

    [Fact]
    public void ALostLevelIsPlayedAgain()
    {
        // A pilot that only presses the buttons runs straight ahead and meets something bigger (the first levels
        // are made so that running straight ahead wins, so a later one is played).
        var (session, record) = Start();
        Preferences.SetInt(LevelTracker.LEVEL_KEY, 4);
        session.Host.RunUntil(() => GameScenes.Refs.Autopilot is not null, maxFrames: 120);
        GameScenes.Refs.Autopilot!.Steering = false;
        PlayLevels(session, record, 2);
        Assert.False(record.Results[0].Won);
        Assert.Equal(4, record.Results[0].Level);
        Assert.Equal(record.Inits[0].Scene, record.Inits[1].Scene);
        Assert.Equal(4, record.Inits[1].Level);
        Assert.Equal(4, Preferences.GetInt("Level", 1));
        session.Host.Shutdown();
    }

    [Fact]
    public void OnceAKindIsUnlockedTheArrowsSwitchTheDisasterAndItsPickups()
    {
        var (session, _) = Start();
        Preferences.SetInt(GameController.ProgressKey, 1);
        session.Host.RunUntil(() => FindPlayer() is not null && GameScenes.Refs.Autopilot is not null, maxFrames: 600);
        GameScenes.Refs.Autopilot!.Enabled = false;
        session.Host.Run(0.5f);
        Assert.Equal(DisasterType.Tsunami, FindPlayer()!.DisasterType);

        var arrow = EngineObject.FindObjectsOfType<Button>().Single(b => b.SceneObject.Name == "Right");
        Assert.True(arrow.SceneObject.ActiveInHierarchy, "the selector is hidden although a second kind is unlocked");
        var at = arrow.SceneObject.GetComponent<Graphic>()!.ScreenRect.Center;
        InputFeed.PointerDown(at);
        session.Host.Step(1f / 60f);
        InputFeed.PointerUp(at);
        session.Host.Run(0.2f);

        Assert.Equal(DisasterType.Volcano, FindPlayer()!.DisasterType);
        Assert.Equal(LevelManager.LevelStateType.NotPlaying, LevelManager.Instance!.LevelState);
        // The containers now hold the volcano's objects (palms are the tsunami's, fences and pines the volcano's).
        var names = EngineObject.FindObjectsOfType<DestructiblePickUp>().Select(p => p.SceneObject.Name).ToList();
        Assert.DoesNotContain(names, n => n.StartsWith("palm", StringComparison.Ordinal));
        Assert.Contains(names, n => n.StartsWith("fence", StringComparison.Ordinal) || n.StartsWith("pine", StringComparison.Ordinal));
        session.Host.Shutdown();
    }

    [Fact]
    public void BadgesAboveTheDisastersLevelAreMarkedUntilItHasGrown()
    {
        var (session, _) = Start();
        Preferences.SetInt(LevelTracker.LEVEL_KEY, 2); // the level where bigger objects first come
        Assert.True(session.Host.RunUntil(() => LevelManager.Instance?.LevelState == LevelManager.LevelStateType.Playing, maxFrames: 600));
        session.Host.Run(0.1f);
        AssertMarks(1);
        Assert.True(session.Host.RunUntil(() => FindPlayer()!.Level >= 6, maxFrames: 60 * 30), "the disaster did not grow");
        session.Host.Step(1f / 60f);
        AssertMarks(FindPlayer()!.Level);
        session.Host.Shutdown();

        static void AssertMarks(int level)
        {
            Assert.Equal(level, FindPlayer()!.Level);
            var marks = EngineObject.FindObjectsOfType<DangerMark>();
            foreach (var m in marks) Assert.Equal(m.level > level, m.Showing && m.ring!.Alpha > 0f);
            Assert.Contains(marks, m => m.Showing);
            Assert.Contains(marks, m => !m.Showing);
        }
    }

    private static PlayerBehaviour? FindPlayer() => EngineObject.FindFirstObjectOfType<PlayerBehaviour>();

    [Fact]
    public void ALostRunShowsTheResultWithItsOwnButton()
    {
        var (session, _) = Start();
        Preferences.SetInt(LevelTracker.LEVEL_KEY, 4); // running straight ahead loses here
        session.Host.RunUntil(() => GameScenes.Refs.Autopilot is not null, maxFrames: 120);
        var pilot = GameScenes.Refs.Autopilot!;
        pilot.Steering = false;
        Assert.True(session.Host.RunUntil(() => LevelManager.Instance?.LevelState == LevelManager.LevelStateType.Playing, maxFrames: 600));
        pilot.Enabled = false; // nobody presses the buttons now
        Assert.True(session.Host.RunUntil(() => LevelManager.Instance?.LevelState == LevelManager.LevelStateType.Lost, maxFrames: 60 * 90));
        session.Host.Run(1f);

        var texts = EngineObject.FindObjectsOfType<UIText>();
        Assert.Contains(texts, t => t.Text == "FAILED!" && t.SceneObject.ActiveInHierarchy && t.EffectiveAlpha > 0.9f);
        Assert.True(GameScenes.Refs.LoseContinue!.IsInteractable, "the lose screen's button does not take presses");
        Assert.False(GameScenes.Refs.WinContinue!.IsActiveAndEnabled && GameScenes.Refs.WinContinue.IsInteractable, "the win screen's button shows on a lost run");
        session.Host.Shutdown();
    }
}
