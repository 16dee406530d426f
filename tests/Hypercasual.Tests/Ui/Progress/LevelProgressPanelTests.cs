/*
 * Checks that LevelProgressPanel mirrors LevelManager: progress goes to the chosen slider, level
 * numbers go to the two labels, and the debug buttons change the level. Make builds the whole
 * scene at a given level and returns it as a Rig, and each test then drives the manager or the
 * panel and reads the result. Changes reach the panel only while it is active, and it has to catch
 * up when switched on again.
 */
using Engine;
using Hypercasual.Core;

namespace Hypercasual.Tests.Progress;

public sealed class LevelProgressPanelTests
{
    private sealed class Rig
    {
        public required GameHost Host;
        public required LevelManager Manager;
        public required LevelProgressPanel Panel;
        public required StageProgressSlider Stage;
        public required FillProgressSlider Fill;
        public required UIText Current;
        public required UIText Next;
        public required Button Previous;
        public required Button NextButton;
    }

    /// <summary>
    /// Builds the panel with both sliders present, so that the type alone decides which one is
    /// shown, and runs one frame before returning.
    /// </summary>
    private static Rig Make(LevelProgressPanel.ProgressSliderType type, int level = 3)
    {
        var host = new TestHost();
        // Stored before the manager is added, because the manager takes its starting level from
        // here.
        Preferences.SetInt("Level", level);
        var manager = new SceneObject("Level").AddComponent<LevelManager>();
        var root = new SceneObject("Progress");
        // Inactive while the fields are filled in, so the panel wakes with its references set.
        root.SetActive(false);
        var stage = ProgressFixture.StageSlider(3, 3, root.Transform);
        var fillObj = new SceneObject("Fill", root.Transform);
        var fill = fillObj.AddComponent<FillProgressSlider>();
        fill.slider = fillObj.AddComponent<Slider>();
        var current = new SceneObject("Current", root.Transform).AddComponent<UIText>();
        var next = new SceneObject("Next", root.Transform).AddComponent<UIText>();
        var previousButton = new SceneObject("Prev", root.Transform).AddComponent<Button>();
        var nextButton = new SceneObject("NextButton", root.Transform).AddComponent<Button>();
        var panel = root.AddComponent<LevelProgressPanel>();
        panel.progressSliderType = type;
        panel.stageProgressSlider = stage;
        panel.fillProgressSlider = fill;
        panel.currentLevelIndicator = current;
        panel.nextLevelIndicator = next;
        panel.previousLevelButtonDEBUG = previousButton;
        panel.nextLevelButtonDEBUG = nextButton;
        root.SetActive(true);
        host.Step(0.05f);
        return new Rig
        {
            Host = host, Manager = manager, Panel = panel, Stage = stage, Fill = fill, Current = current, Next = next,
            Previous = previousButton, NextButton = nextButton,
        };
    }

    [Fact]
    public void Stage_panel_reads_back_percent_and_shows_only_the_chosen_slider()
    {
        var rig = Make(LevelProgressPanel.ProgressSliderType.Stage);

        rig.Panel.Fill = 0.5f;

        // Written as a fraction but read back as a percentage: the stage slider turns 0.5 into 50,
        // while the fill slider returns the fraction unchanged.
        Assert.Equal(50f, rig.Panel.Fill);
        Assert.Same(rig.Panel, LevelProgressPanel.Instance);
        Assert.True(rig.Stage.SceneObject.ActiveSelf);
        Assert.False(rig.Fill.SceneObject.ActiveSelf);
    }

    [Fact]
    public void Stage_panel_switched_on_after_the_level_init_still_fills_its_marks()
    {
        var rig = Make(LevelProgressPanel.ProgressSliderType.Stage);
        rig.Panel.SceneObject.SetActive(false);
        // Emptied so that the three marks counted below can only come from the panel setting the
        // slider up again when it is switched on.
        rig.Stage.indicators.Clear();
        rig.Manager.CompleteLevel(); // level init while switched off

        rig.Panel.SceneObject.SetActive(true);
        // 45 percent lies past the first of three stages and short of the second, so one mark
        // fills; the step below gives it time to do so.
        rig.Manager.Progress = 0.45f;
        rig.Host.Step(0.5f);

        Assert.Equal(3, rig.Stage.indicators.Count);
        Assert.Equal(1, ProgressFixture.FilledMarks(rig.Stage));
    }

    [Fact]
    public void Panel_follows_the_tracker_progress_and_level_numbers()
    {
        var rig = Make(LevelProgressPanel.ProgressSliderType.Fill);
        Assert.Equal("3", rig.Current.Text);
        Assert.Equal("4", rig.Next.Text);

        rig.Manager.Progress = 0.6f;
        Assert.Equal(0.6f, rig.Panel.Fill);

        // The second label shows the level plus one, so 9 gives 10.
        rig.Manager.Level = 9;
        Assert.Equal("9", rig.Current.Text);
        Assert.Equal("10", rig.Next.Text);
    }

    [Theory]
    [InlineData(true, true, 4)]
    [InlineData(true, false, 2)]
    [InlineData(false, true, 3)]
    [InlineData(false, false, 3)]
    public void Debug_buttons_jump_levels_only_in_a_debug_build(bool debug, bool next, int expectedLevel)
    {
        var rig = Make(LevelProgressPanel.ProgressSliderType.Fill);
        // Set after the panel has woken, so the flag must be read later than that. From level 3 a
        // debug jump gives 4 or 2; otherwise the level stays 3.
        Application.IsDebugBuild = debug;
        rig.Manager.StartLevel();
        rig.Manager.Progress = 0.5f;

        // The press itself succeeds in either kind of build; only its effect differs.
        Assert.True((next ? rig.NextButton : rig.Previous).Press());

        Assert.Equal(expectedLevel, rig.Manager.Level);
        // A jump restarts play on the new level; otherwise the run goes on untouched.
        Assert.Equal(LevelManager.LevelStateType.Playing, rig.Manager.LevelState);
        Assert.Equal(expectedLevel.ToString(System.Globalization.CultureInfo.InvariantCulture), rig.Current.Text);
    }

    [Fact]
    public void Disabled_panel_no_longer_listens()
    {
        var rig = Make(LevelProgressPanel.ProgressSliderType.Fill);
        rig.Panel.SceneObject.SetActive(false);
        Application.IsDebugBuild = true;

        rig.Manager.Progress = 0.9f;
        rig.Manager.Level = 5;

        // Neither change arrived: the fill did not become 0.9 and the label keeps the level it had
        // when the panel was switched off.
        Assert.NotEqual(0.9f, rig.Panel.Fill);
        Assert.Equal("3", rig.Current.Text);
    }
}
