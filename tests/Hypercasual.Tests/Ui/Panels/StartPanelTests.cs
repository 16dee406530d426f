/*
 * Checks that an input start moves the level into play through StartPanel, and that UI states
 * assigned late are still honoured. The input tests put LevelManager, InputPanel, InputManager and
 * StartPanel on separate objects, run one frame, then raise InputPanel.OnInputStart by hand and
 * read the level state.
 */
using System.Numerics;
using Engine;
using Hypercasual.Core;

namespace Hypercasual.Tests.Panels;

public sealed class StartPanelTests
{
    [Fact]
    public void Input_start_from_the_input_service_starts_the_level_once()
    {
        var host = new TestHost();
        var manager = new SceneObject("Level").AddComponent<LevelManager>();
        var inputPanel = new SceneObject("Input").AddComponent<InputPanel>();
        new SceneObject("Services").AddComponent<InputManager>();
        new SceneObject("Start").AddComponent<StartPanel>();
        // One frame brings the manager to NotPlaying, the state the start panel has to act on.
        host.Step(0.05f);
        Assert.Equal(LevelManager.LevelStateType.NotPlaying, manager.LevelState);
        var starts = 0;
        manager.OnLevelStart += () => starts++;

        inputPanel.OnInputStart.Invoke(new Vector2(3f, 4f));
        // The level is already playing here, so this second input must not raise OnLevelStart
        // again.
        inputPanel.OnInputStart.Invoke(Vector2.Zero);

        Assert.Equal(LevelManager.LevelStateType.Playing, manager.LevelState);
        Assert.Equal(1, starts);
    }

    [Fact]
    public void Switched_off_start_panel_no_longer_starts_the_level()
    {
        var host = new TestHost();
        var manager = new SceneObject("Level").AddComponent<LevelManager>();
        var inputPanel = new SceneObject("Input").AddComponent<InputPanel>();
        new SceneObject("Services").AddComponent<InputManager>();
        var start = new SceneObject("Start").AddComponent<StartPanel>();
        host.Step(0.05f);

        // Only the start panel goes off; the input objects stay active, so an unchanged state
        // shows that the panel itself has stopped reacting.
        start.SceneObject.SetActive(false);
        inputPanel.OnInputStart.Invoke(Vector2.Zero);

        Assert.Equal(LevelManager.LevelStateType.NotPlaying, manager.LevelState);
    }

    [Fact]
    public void States_assigned_after_the_controller_was_created_are_used()
    {
        var host = new TestHost();
        new SceneObject("Level").AddComponent<LevelManager>();
        var root = new SceneObject("UI");
        var ready = new SceneObject("Ready", root.Transform).AddComponent<PanelGroup>();
        var playing = new SceneObject("Playing", root.Transform).AddComponent<PanelGroup>();
        var controller = root.AddComponent<UIStateController>(); // wakes at once, before the states are set
        controller.UIStateReadyToPlay = new UIState(LevelManager.LevelStateType.NotPlaying, ready);
        controller.UIStatePlaying = new UIState(LevelManager.LevelStateType.Playing, playing);

        // Twenty steps of 0.05 s make one second, enough for the fades to finish before the groups
        // are checked.
        for (var i = 0; i < 20; i++) host.Step(0.05f);

        Assert.True(PanelFixture.Shown(ready));
        Assert.True(PanelFixture.Hidden(playing));
    }
}
