/*
 * Checks how UIStateController turns level states into visible screens. PanelFixture builds a
 * manager, a controller and the groups Ready, Playing, Win, Lose and Shared; Started brings the
 * scene to the ready screen, after which tests call manager methods and step frames to watch alpha
 * and input flags. State changes are applied inside the manager call, while fades need frames, so
 * tests either run about a second or inspect each frame. Several tests overlap two fades on one
 * group, where the later one must decide the final values.
 */
using Engine;
using Hypercasual.Core;
using static Hypercasual.Tests.Panels.PanelFixture;

namespace Hypercasual.Tests.Panels;

public sealed class UIStateControllerTests
{
    [Fact]
    public void First_state_change_shows_ready_and_hides_every_other_group_left_visible()
    {
        var f = new PanelFixture();
        // The forced update is pending before any frame has run and must be cleared once the first
        // state has been shown.
        Assert.True(f.Controller.ForceUpdatePending);
        // Authoring left every group fully visible.
        Assert.All(new[] { f.Playing, f.Win, f.Lose, f.Shared }, g => Assert.Equal(1f, g.Alpha));

        f.Run(1f);

        Assert.False(f.Controller.ForceUpdatePending);
        Assert.Equal(LevelManager.LevelStateType.NotPlaying, f.Manager.LevelState);
        Assert.True(Shown(f.Ready));
        Assert.All(new[] { f.Playing, f.Win, f.Lose, f.Shared }, g =>
        {
            Assert.True(Hidden(g));
            Assert.True(g.SceneObject.ActiveSelf); // faded out, not switched off
        });
    }

    [Fact]
    public void Controller_made_after_the_level_manager_initialised_still_shows_the_ready_screen()
    {
        var host = new TestHost();
        var manager = new SceneObject("Level").AddComponent<LevelManager>();
        // The manager reaches NotPlaying before a controller exists, so no state change follows
        // for the controller to hear; it has to pick up the current state by itself.
        host.Step(Dt);
        Assert.Equal(LevelManager.LevelStateType.NotPlaying, manager.LevelState);

        var root = new SceneObject("UI");
        // Kept inactive until both states are assigned, so the controller wakes with its groups in
        // place.
        root.SetActive(false);
        var ready = new SceneObject("Ready", root.Transform).AddComponent<PanelGroup>();
        var playing = new SceneObject("Playing", root.Transform).AddComponent<PanelGroup>();
        var controller = root.AddComponent<UIStateController>();
        controller.UIStateReadyToPlay = new UIState(LevelManager.LevelStateType.NotPlaying, ready);
        controller.UIStatePlaying = new UIState(LevelManager.LevelStateType.Playing, playing);
        root.SetActive(true);
        for (var i = 0; i < 20; i++) host.Step(Dt);

        Assert.True(Shown(ready));
        Assert.True(Hidden(playing));
    }

    [Fact]
    public void Group_shared_by_playing_and_win_stays_fully_visible_through_the_win()
    {
        var f = new PanelFixture().Started();
        f.Manager.StartLevel();
        f.Run(1f);
        Assert.True(Shown(f.Shared));
        Assert.True(Shown(f.Playing));

        f.Manager.WinLevel();
        // The lowest alpha over all frames is kept because a dip that recovers would go unseen in
        // a check at the end alone.
        var lowest = f.Shared.Alpha;
        for (var i = 0; i < 20; i++)
        {
            f.Host.Step(Dt);
            lowest = MathF.Min(lowest, f.Shared.Alpha);
        }

        Assert.Equal(1f, lowest);
        Assert.True(Shown(f.Shared));
        Assert.True(Shown(f.Win));
        Assert.True(Hidden(f.Playing));
    }

    [Fact]
    public void Group_with_an_inactive_object_fades_in_from_transparent_and_becomes_interactable_at_the_end()
    {
        // The Playing object starts switched off, so the controller must activate it and begin
        // from alpha 0 rather than from the alpha it was authored with.
        var f = new PanelFixture(inactive: "Playing").Started();
        Assert.False(f.Playing.SceneObject.ActiveSelf);

        f.Manager.StartLevel();
        Assert.True(f.Playing.SceneObject.ActiveSelf);
        Assert.Equal(0f, f.Playing.Alpha);
        Assert.False(f.Playing.Interactable);
        Assert.False(f.Playing.BlocksRaycasts);

        var previous = 0f;
        var elapsed = 0f;
        while (f.Playing.Alpha < 1f)
        {
            f.Host.Step(Dt);
            elapsed += Dt;
            Assert.True(f.Playing.Alpha >= previous);
            if (f.Playing.Alpha < 1f) Assert.False(f.Playing.Interactable);
            previous = f.Playing.Alpha;
            // Ends the loop with a failure if the alpha never reaches 1.
            Assert.True(elapsed < 2f);
        }

        // The fade takes about half a second; the range leaves room for rounding to whole frames.
        Assert.InRange(elapsed, 0.45f, 0.6f);
        Assert.True(Shown(f.Playing));
    }

    [Fact]
    public void Fade_in_started_while_a_fade_out_runs_leaves_the_group_visible()
    {
        var f = new PanelFixture().Started();
        f.Manager.StartLevel(); // ready fades out
        f.Run(0.2f);
        // Confirms that the fade-out is really under way, otherwise the two fades would not
        // overlap.
        Assert.InRange(f.Ready.Alpha, 0.1f, 0.9f);

        f.Manager.CompleteLevel(); // back to ready before the fade-out ended
        f.Run(0.4f);               // the fade-out ends here and writes its values
        f.Run(0.6f);               // the fade-in ends last

        Assert.True(Shown(f.Ready));
        Assert.True(Hidden(f.Playing));
    }

    [Fact]
    public void Screens_take_turns_the_outgoing_one_fades_before_the_next_shows()
    {
        var f = new PanelFixture().Started();
        f.Manager.StartLevel();
        f.Run(1f);
        f.Manager.WinLevel();
        for (var t = 0f; t < 0.7f; t += Dt)
        {
            f.Host.Step(Dt);
            // Checked on each frame, with 0.01 as the limit below which a screen counts as gone.
            Assert.False(f.Playing.Alpha > 0.01f && f.Win.Alpha > 0.01f, $"the playing and win screens show together {t:0.00} s into the change");
        }
        Assert.True(Shown(f.Win));
        Assert.True(Hidden(f.Playing));
    }

    [Fact]
    public void Group_stops_taking_input_when_its_fade_out_begins()
    {
        var f = new PanelFixture().Started();
        f.Manager.StartLevel();
        f.Run(1f);
        f.Manager.WinLevel();
        f.Run(1f);
        Assert.True(Shown(f.Win));

        f.Manager.CompleteLevel(); // the continue button: the win screen fades out
        f.Host.Step(Dt);

        // An alpha above 0.5 shows that the fade has barely begun, so the input flags must have
        // dropped at its start and not at its end.
        Assert.True(f.Win.Alpha > 0.5f, "the win screen should still be fading out");
        Assert.False(f.Win.Interactable);
        Assert.False(f.Win.BlocksRaycasts);
    }

    [Fact]
    public void Fade_in_that_ends_during_a_later_fade_out_leaves_the_group_inert()
    {
        var f = new PanelFixture().Started();
        f.Manager.StartLevel(); // playing fades in
        f.Run(0.2f);
        f.Manager.WinLevel();   // and out again before its fade-in ended

        // With a fade of about half a second, the earlier fade-in would end some 0.3 s into this
        // loop; checking each frame catches it if it turns input back on.
        for (var t = 0f; t < 1f; t += Dt)
        {
            f.Host.Step(Dt);
            Assert.False(f.Playing.Interactable || f.Playing.BlocksRaycasts, $"the playing screen took input {t:0.00} s into its fade-out");
        }
        Assert.True(Hidden(f.Playing));
    }

    [Fact]
    public void Zero_fade_duration_switches_at_once_instead_of_dividing_by_zero()
    {
        var f = new PanelFixture(configure: c => c.fadeInDuration = 0f).Started();
        f.Manager.StartLevel();

        // No frame runs after StartLevel, so a zero fadeInDuration has to write the final values
        // within the call, for the outgoing group as well.
        Assert.True(Shown(f.Playing));
        Assert.True(Hidden(f.Ready));
    }

    [Fact]
    public void Pause_leaves_the_playing_screen_as_it_is()
    {
        var f = new PanelFixture().Started();
        f.Manager.StartLevel();
        f.Run(1f);

        f.Manager.PauseLevel();
        f.Run(1f);
        Assert.True(Shown(f.Playing));
        // The ready group is checked too, since a pause must not be taken for a return to
        // NotPlaying.
        Assert.True(Hidden(f.Ready));

        f.Manager.ResumeLevel();
        f.Run(1f);
        Assert.True(Shown(f.Playing));
    }

    [Fact]
    public void Continue_after_a_loss_keeps_the_level_and_shows_the_ready_screen()
    {
        var f = new PanelFixture().Started();
        f.Manager.StartLevel();
        f.Manager.LoseLevel();
        f.Run(1f);
        Assert.True(Shown(f.Lose));

        // The same response serves wins and losses; after a loss the level stays at 1, where a win
        // would move it to 2.
        f.Controller.WinButtonResponse();
        f.Run(1f);

        Assert.Equal(1, f.Manager.Level);
        Assert.Equal(LevelManager.LevelStateType.NotPlaying, f.Manager.LevelState);
        Assert.True(Shown(f.Ready));
        Assert.True(Hidden(f.Lose));
    }

    [Fact]
    public void Continue_after_a_win_advances_the_level()
    {
        var f = new PanelFixture().Started();
        f.Manager.StartLevel();
        f.Manager.WinLevel();
        f.Controller.WinButtonResponse();

        Assert.Equal(2, f.Manager.Level);
        // No frame has run since the press, so the controller must have recorded the new state
        // during the call.
        Assert.Equal(LevelManager.LevelStateType.NotPlaying, f.Controller.LastLevelState);
    }

    [Theory]
    [InlineData(true, 2)]
    [InlineData(false, 1)]
    public void A_second_press_on_the_result_button_completes_nothing_more(bool win, int expectedLevel)
    {
        var f = new PanelFixture().Started();
        var completions = 0;
        var inits = 0;
        // Subscribed after Started, so only events from this run are counted.
        f.Manager.OnLevelComplete += () => completions++;
        f.Manager.OnLevelInit += () => inits++;
        f.Manager.StartLevel();
        if (win) f.Manager.WinLevel();
        else f.Manager.LoseLevel();
        f.Run(1f);

        f.Controller.WinButtonResponse();
        f.Run(0.1f);
        // The state is already NotPlaying 0.1 s after the first press, so this press must change
        // nothing: after a win the level stays at 2 and does not reach 3.
        f.Controller.WinButtonResponse();
        f.Run(1f);

        Assert.Equal(1, completions);
        Assert.Equal(1, inits);
        Assert.Equal(expectedLevel, f.Manager.Level);
        Assert.Equal(LevelManager.LevelStateType.NotPlaying, f.Manager.LevelState);
    }
}
