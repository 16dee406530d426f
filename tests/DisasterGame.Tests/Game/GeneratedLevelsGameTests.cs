/*
 * Drives the headless game on autopilot from level 10 over the change from authored to generated
 * levels, and checks what each change leaves behind. Both tests hook SceneManager.SceneLoaded once
 * the session has started, subscribe to the level manager's events when the main scene is in, and
 * step the host until enough levels are finished. The handlers gather what the assertions after
 * the loop compare.
 */
using DisasterGame.Gameplay;
using DisasterGame.Scenes;
using Engine;
using Hypercasual.Core;

namespace DisasterGame.Tests.Game;

/// <summary>The real game, headless, across the last authored level into the generated ones.</summary>
public sealed class GeneratedLevelsGameTests() : HeadlessGameTest("disaster-generated")
{
    /// <summary>
    /// Generated keeps the object itself, so that Alive can still be asked after the game has
    /// removed the level.
    /// </summary>
    private sealed record Played(int Level, string? Scene, SceneObject? Generated)
    {
        public bool Won;
    }

    [Fact]
    public void TheAutopilotWinsFromTheLastAuthoredLevelIntoGeneratedOnesAndEachLevelIsRemovedOnCompletion()
    {
        var session = StartWith("--autoplay", "--seed", "1", "--level", "10", "--levels", "6");
        var played = new List<Played>();
        SceneManager.SceneLoaded += scene =>
        {
            if (scene.BuildIndex != PreloaderManager.MAIN_BUILD_INDEX) return;
            var manager = LevelManager.Instance!;
            manager.OnLevelStart += () => played.Add(new Played(manager.Level, LevelSystem.Instance!.LoadedLevelName, LevelGenerationManager.Instance!.GetLevel(manager.Level)));
            // Marks the newest record, so it relies on the start of a level being recorded before
            // its win.
            manager.OnLevelWin += () => played[^1].Won = true;
        };

        // At most 43,200 steps, twelve minutes of game time at 60 a second, so that a stuck run
        // ends instead of hanging.
        var frames = 0;
        while (session.FinishedLevels < 6 && frames++ < 60 * 60 * 12) session.Host.Step(1f / 60f);
        session.Host.Step(1f / 60f);

        Assert.Equal([10, 11, 12, 13, 14, 15], played.Select(p => p.Level));
        Assert.All(played, p => Assert.True(p.Won, $"level {p.Level} was lost"));
        Assert.NotNull(played[0].Scene);
        Assert.Null(SceneManager.GetSceneByName(played[0].Scene!));
        Assert.All(played.Skip(1), p =>
        {
            Assert.Null(p.Scene);
            Assert.NotNull(p.Generated);
            Assert.False(p.Generated.Alive, $"generated level {p.Level} is still there");
        });
        // Six levels finished from 10 on leave the game at 10 + 6 = 16, which must already be
        // generated.
        Assert.Equal(16, LevelManager.Instance!.Level);
        Assert.NotNull(LevelGenerationManager.Instance!.GetLevel(16));
        session.Host.Shutdown();
    }
    [Fact]
    public void AGeneratedLevelComingInLeavesTheLevelItReplacesAsItWasUntilItGoes()
    {
        // From level 10, the changes into generated levels replace an authored level and then a generated one.
        var session = StartWith("--autoplay", "--seed", "1", "--level", "10", "--levels", "3");
        SceneObject? old = null;
        // Children is the count at completion while Slot is the live container, so comparing the
        // two later shows whether anything was taken out or put in.
        List<(string Container, int Children, Transform Slot)>? before = null;
        var changes = new List<string>();
        var looked = 0;
        SceneManager.SceneLoaded += scene =>
        {
            if (scene.BuildIndex != PreloaderManager.MAIN_BUILD_INDEX) return;
            var manager = LevelManager.Instance!;
            manager.OnLevelWin += () => old = EngineObject.FindFirstObjectOfType<LevelBehaviour>()!.Transform.Root.SceneObject;
            manager.OnLevelComplete += () => before = [.. old!.GetComponentsInChildren<PickUpBlockSetter>()
                .SelectMany(s => s.containers.Select(c => (s.SceneObject.Name, c.ChildCount, c)))];
        };
        var render = session.Host.Render;
        session.Host.Render = () =>
        {
            // The renderer set before, if there is one, still runs; this hook only adds a look at
            // the old level.
            render?.Invoke();
            // Drawn on the frame the next level came in, before the one it replaces is torn down.
            if (before is null || !old!.Alive) return;
            looked++;
            changes.AddRange(before.Where(b => b.Slot.ChildCount != b.Children).Select(b => $"{old.Name}/{b.Container}: {b.Children} -> {b.Slot.ChildCount}"));
            // Cleared so that each change is compared on one frame only, until the next completion
            // fills it again.
            before = null;
        };

        var frames = 0;
        while (session.FinishedLevels < 3 && frames++ < 60 * 60 * 8) session.Host.Step(1f / 60f);

        // One look for each finished level; without this the empty list below could also mean that
        // nothing was compared.
        Assert.Equal(3, looked);
        Assert.Empty(changes);
        session.Host.Shutdown();
    }
}
