/*
 * Changes a private copy of the level files while the game runs with --watch, and checks how the
 * running game takes each change. The constructor copies the files into the test's data folder,
 * and Start launches a session on them and waits for the first level and the watcher. Each test
 * then writes, breaks, moves or adds a file and steps the host until the outcome shows or a frame
 * limit is reached.
 */
using System.Text.Json.Nodes;
using DisasterGame.Gameplay;
using DisasterGame.Scenes;
using Engine;
using Hypercasual.Core;

namespace DisasterGame.Tests.Game;

/// <summary>A folder of level files followed while the game runs: changes are rebuilt, faults shown, nothing breaks.</summary>
public sealed class LiveReloadTests : HeadlessGameTest
{
    private readonly string levels;
    private readonly string first;
    /// <summary>
    /// The text of level01.json as copied; edits are made from this and not from what the file
    /// holds at the moment, which may be broken or gone.
    /// </summary>
    private readonly string original;

    public LiveReloadTests()
        : base("disaster-watch")
    {
        // Lies inside DataDir, so it is removed with it when the test is disposed.
        levels = Path.Combine(DataDir, "levels");
        Directory.CreateDirectory(levels);
        foreach (var f in Directory.GetFiles(GameLauncher.LevelDirectory, "*.json")) File.Copy(f, Path.Combine(levels, Path.GetFileName(f)));
        first = Path.Combine(levels, "level01.json");
        original = File.ReadAllText(first);
    }

    private GameSession Start(params string[] extra)
    {
        var session = StartWith(["--frames", "100000", "--levels-dir", levels, "--watch", .. extra]);
        // Both are waited for because the tests use the level and the watcher without checking for
        // null.
        Assert.True(session.Host.RunUntil(() => Level() is not null && GameScenes.Refs.LevelWatcher is not null, maxFrames: 600), "the first level never loaded");
        session.Host.Run(0.5f);
        return session;
    }

    /// <summary>
    /// Null while no level is there, and an exception when there are two, so waiting on this also
    /// catches an old and a new version standing side by side.
    /// </summary>
    private static LevelBehaviour? Level() => EngineObject.FindObjectsOfType<LevelBehaviour>().SingleOrDefault();

    private static LevelWatcher Watcher => GameScenes.Refs.LevelWatcher!;

    private static LevelManager.LevelStateType State => LevelManager.Instance!.LevelState;

    /// <summary>
    /// The first level's JSON with another path width. Comments are skipped on reading, since the
    /// parser refuses them by default. The width is not checked here, which lets a test write a bad
    /// one.
    /// </summary>
    private string WithPathWidth(float width)
    {
        var json = JsonNode.Parse(original, documentOptions: new System.Text.Json.JsonDocumentOptions { CommentHandling = System.Text.Json.JsonCommentHandling.Skip })!;
        json["pathWidth"] = width;
        return json.ToJsonString();
    }

    [Fact]
    public void AChangedFileRebuildsTheLevelAtTheReadyScreen()
    {
        var session = Start();
        var before = Level()!;
        // The copied file has width 10, so a level with width 14 can only have come from the edit.
        Assert.Equal(10f, before.PathWidth);
        File.WriteAllText(first, WithPathWidth(14f));
        // The pattern is false for null too, so a frame without a level only prolongs the wait.
        Assert.True(session.Host.RunUntil(() => Level() is { PathWidth: 14f }, maxFrames: 600), "the level was not rebuilt from the changed file");
        Assert.False(before.IsAlive(), "the old version of the level is still there");
        Assert.Equal(LevelManager.LevelStateType.NotPlaying, State);
        Assert.Empty(Watcher.Faults);
        session.Host.Shutdown();
    }

    [Fact]
    public void AChangedFileRestartsTheLevelBeingPlayed()
    {
        var session = Start("--autoplay");
        Assert.True(session.Host.RunUntil(() => State == LevelManager.LevelStateType.Playing, maxFrames: 600));
        session.Host.Run(1f);
        File.WriteAllText(first, WithPathWidth(13f));
        Assert.True(session.Host.RunUntil(() => Level() is { PathWidth: 13f }, maxFrames: 600), "the level being played was not rebuilt");
        // Checked right on the frame the new level is found, before the pilot has had time to
        // start it again. The number stays 1: a rebuild does not move the game on.
        Assert.Equal(LevelManager.LevelStateType.NotPlaying, State);
        Assert.Equal(1, LevelManager.Instance!.Level);
        // The rebuilt level plays: the pilot starts it again and the disaster runs on the new road.
        Assert.True(session.Host.RunUntil(() => State == LevelManager.LevelStateType.Playing, maxFrames: 600), "the rebuilt level did not start");
        session.Host.Run(2f);
        Assert.True(EngineObject.FindFirstObjectOfType<PlayerBehaviour>()!.Transform.Position.Z > 1f, "the disaster does not move on the rebuilt level");
        session.Host.Shutdown();
    }

    [Fact]
    public void TheDisasterOfALevelRebuiltWhilePlayedWaitsOnTheReadyScreen()
    {
        // Started without --autoplay, because the pilot would start the rebuilt level and the
        // disaster would rightly move.
        var session = Start();
        LevelManager.Instance!.StartLevel();
        session.Host.Run(1f);
        File.WriteAllText(first, WithPathWidth(13f));
        Assert.True(session.Host.RunUntil(() => Level() is { PathWidth: 13f }, maxFrames: 600), "the level being played was not rebuilt");
        session.Host.Run(0.2f);
        var disaster = EngineObject.FindFirstObjectOfType<PlayerBehaviour>()!;
        // Read a little after the rebuild and compared exactly two seconds later, so any movement
        // on the ready screen fails.
        var at = disaster.Transform.Position;

        session.Host.Run(2f);

        Assert.Equal(LevelManager.LevelStateType.NotPlaying, State);
        Assert.NotEqual(PlayerBehaviour.PlayerState.Playing, PlayerBehaviour.State);
        Assert.Equal(at, disaster.Transform.Position);
        session.Host.Shutdown();
    }

    /// <summary>
    /// The message is only the start of the fault. Text cut in half fails as JSON and is reported
    /// by line; a width of -3 parses but is refused by field name; a file deleted, renamed or
    /// turned into a folder is reported as gone in the same words.
    /// </summary>
    [Theory]
    [InlineData("half written", "level01.json: line ")]
    [InlineData("bad value", "level01.json: pathWidth: ")]
    [InlineData("deleted", "level01.json: file: is gone")]
    [InlineData("renamed", "level01.json: file: is gone")]
    [InlineData("replaced by a folder", "level01.json: file: is gone")]
    public void ABrokenFileIsNamedOnScreenAndTheLastGoodVersionKeepsPlaying(string change, string message)
    {
        var session = Start();
        var level = Level()!;
        switch (change)
        {
            case "half written": File.WriteAllText(first, original[..(original.Length / 2)]); break;
            case "bad value": File.WriteAllText(first, WithPathWidth(-3f)); break;
            case "deleted": File.Delete(first); break;
            case "renamed": File.Move(first, Path.Combine(levels, "level01-old.json")); break;
            case "replaced by a folder":
                // The file has to go first, as a folder cannot be created where a file of that
                // name stands.
                File.Delete(first);
                Directory.CreateDirectory(first);
                break;
        }
        Assert.True(session.Host.RunUntil(() => Watcher.Faults.ContainsKey("level01.json"), maxFrames: 600), "no fault was reported");
        Assert.StartsWith(message, Watcher.Faults["level01.json"], StringComparison.Ordinal);
        Assert.EndsWith("the last good version keeps playing", Watcher.Faults["level01.json"], StringComparison.Ordinal);
        // The text is found through the name of its parent object; Single fails if there is none
        // or more than one.
        var notice = EngineObject.FindObjectsOfType<UIText>().Single(t => t.Transform.Parent?.SceneObject.Name == "Level Watch Notice");
        Assert.True(notice.SceneObject.ActiveInHierarchy, "the fault is not on the screen");
        Assert.Contains("level01.json:", notice.Text, StringComparison.Ordinal);
        // The last good version stays, and can be played.
        session.Host.Run(1f);
        Assert.True(level.IsAlive(), "the level on screen went away");
        // The same object, not merely an equal one: the level was not rebuilt from the broken
        // file.
        Assert.Same(level, Level());

        // Once the file is good again the message goes and the level is rebuilt from it.
        if (Directory.Exists(first)) Directory.Delete(first);
        File.WriteAllText(first, WithPathWidth(12f));
        Assert.True(session.Host.RunUntil(() => Level() is { PathWidth: 12f }, maxFrames: 600), "the mended file was not taken");
        Assert.Empty(Watcher.Faults);
        // Waited for separately, as the text on screen may go some frames after the fault has left
        // the watcher's list.
        Assert.True(session.Host.RunUntil(() => !notice.SceneObject.ActiveInHierarchy, maxFrames: 600), "the message stays after the mend");
        session.Host.Shutdown();
    }

    [Fact]
    public void ANewBrokenFileIsNamedAsLeftOutForItHasNoGoodVersion()
    {
        var session = Start();
        File.WriteAllText(Path.Combine(levels, "level99.json"), original[..(original.Length / 2)]);
        Assert.True(session.Host.RunUntil(() => Watcher.Faults.ContainsKey("level99.json"), maxFrames: 600), "no fault was reported");
        Assert.StartsWith("level99.json: line ", Watcher.Faults["level99.json"], StringComparison.Ordinal);
        // The ending differs from that of a broken level01.json, because no earlier version exists
        // to keep playing.
        Assert.EndsWith("it is left out until it is mended", Watcher.Faults["level99.json"], StringComparison.Ordinal);
        session.Host.Shutdown();
    }

    [Fact]
    public void ANewFileBecomesTheLevelAfterTheLast()
    {
        var session = Start();
        // Taken before the file is added. Level numbers start at 1, so with 10 levels the new one
        // is number 11, which is count + 1.
        var count = LevelSystem.Instance!.levels.Length;
        File.WriteAllText(Path.Combine(levels, "level99.json"), WithPathWidth(16f));
        Assert.True(session.Host.RunUntil(() => LevelSystem.Instance!.levels.Length == count + 1, maxFrames: 600), "the new file was not added");
        Assert.Equal(LevelManager.LevelStateType.NotPlaying, State);

        // Going there plays it.
        var manager = LevelManager.Instance!;
        // The number is set first, then the loaded level is dropped, and only then does Initialize
        // run, so that what comes in belongs to the new number.
        manager.GoToLevelImmediate(count + 1);
        LevelSystem.Instance!.UnloadLevel();
        manager.Initialize();
        Assert.True(session.Host.RunUntil(() => LevelSystem.Instance!.LoadedLevelName == "Level level99", maxFrames: 600));
        Assert.Equal(16f, Level()!.PathWidth);
        session.Host.Shutdown();
    }

    [Fact]
    public void AFileWrittenInStepsIsTakenOnlyOnceItStopsChanging()
    {
        var session = Start();
        var text = WithPathWidth(15f);
        // An editor writing for a while: a growing file, a little more every few frames.
        for (var part = 1; part <= 10; part++)
        {
            // Multiplying before dividing makes the last part the whole text: 1,005 characters
            // give 100, 201 and so on up to 1,005. Each earlier part is unfinished JSON and would
            // show as a fault if it were read.
            File.WriteAllText(first, text[..(text.Length * part / 10)]);
            // A pause of 0.1 seconds between writes must not be taken for the end of the writing.
            session.Host.Run(0.1f);
            Assert.False(Watcher.Faults.ContainsKey("level01.json"), $"the file was checked while it was still being written (part {part})");
        }
        Assert.True(session.Host.RunUntil(() => Level() is { PathWidth: 15f }, maxFrames: 600));
        Assert.Empty(Watcher.Faults);
        session.Host.Shutdown();
    }
}
