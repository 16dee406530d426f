/*
 * Builds the default panels on a canvas and drives them through the pointer feed and the level
 * manager, from the touch that starts a level to the continue button on the result screen. Build
 * creates the host, screen, manager and layout and steps frames until the ready screen has
 * settled. A test then feeds the pointer or changes the level, steps more frames so that fades can
 * finish, and reads texts and groups from the returned layout. PanelFixture supplies the rules for
 * when a group counts as shown or hidden.
 */
using System.Numerics;
using Engine;
using Hypercasual.Core;

namespace Hypercasual.Tests.Panels;

public sealed class DefaultPanelsTests
{
    private static (GameHost Host, LevelManager Manager, DefaultPanelsLayout Layout) Build(int width, int height)
    {
        var host = new TestHost();
        InputFeed.SetScreen(width, height, 96f);
        var manager = new SceneObject("Level").AddComponent<LevelManager>();
        var canvas = new SceneObject("Canvas").AddComponent<Canvas>();
        var layout = DefaultPanels.Build(canvas, new DefaultPanelOptions());
        // 30 frames of 0.05 s give the ready screen 1.5 s to fade in. Shown asks for an alpha of
        // exactly 1, so the fade has to be over.
        for (var i = 0; i < 30; i++) host.Step(0.05f);
        return (host, manager, layout);
    }

    [Fact]
    public void Touch_on_the_ready_screen_starts_the_level_and_the_playing_screen_fades_in()
    {
        var (host, manager, layout) = Build(540, 960);
        Assert.True(PanelFixture.Shown(layout.ReadyGroup));
        Assert.Equal("Level 1", layout.ReadyLevelText.Text);
        Assert.Equal("TAP TO PLAY", layout.TapToPlayText.Text);

        InputFeed.PointerDown(new Vector2(270f, 480f));
        host.Step(0.05f);
        InputFeed.PointerUp(new Vector2(270f, 480f));
        // One second of frames lets both fades end, since the ready group must be fully out and
        // the playing group fully in.
        for (var i = 0; i < 20; i++) host.Step(0.05f);

        Assert.Equal(LevelManager.LevelStateType.Playing, manager.LevelState);
        Assert.True(PanelFixture.Shown(layout.PlayingGroup));
        Assert.True(PanelFixture.Hidden(layout.ReadyGroup));
        Assert.Equal("1", layout.CurrentLevelText.Text);
        Assert.Equal("2", layout.NextLevelText.Text);
        // The slider must follow at once, as no frame is stepped between setting the progress and
        // reading the fill.
        manager.Progress = 0.4f;
        Assert.Equal(0.4f, layout.FillSlider.Fill);
    }

    [Fact]
    public void With_an_input_surface_below_the_press_that_starts_the_level_is_already_held_input()
    {
        var host = new GameHost();
        InputFeed.SetScreen(540, 960, 96f);
        var manager = new SceneObject("Level").AddComponent<LevelManager>();
        var input = new SceneObject("Input").AddComponent<InputManager>();
        var canvas = new SceneObject("Canvas").AddComponent<Canvas>();
        var layout = DefaultPanels.Build(canvas, new DefaultPanelOptions { InputSurfaceBelow = true });
        for (var i = 0; i < 30; i++) host.Step(0.05f);
        Assert.NotNull(layout.InputPanel);

        // The pointer stays down while the state is checked, so one and the same press has to
        // start the level and reach the input surface underneath.
        InputFeed.PointerDown(new Vector2(270f, 480f));
        host.Step(0.05f);

        Assert.Equal(LevelManager.LevelStateType.Playing, manager.LevelState);
        Assert.True(input.HasInputStarted);
        InputFeed.PointerUp(new Vector2(270f, 480f));
        host.Step(0.05f);
        Assert.False(input.HasInputStarted);
    }

    [Theory]
    [InlineData(true, "COMPLETE!")]
    [InlineData(false, "FAILED!")]
    public void Result_screen_continue_button_completes_the_level(bool win, string status)
    {
        var (host, manager, layout) = Build(1080, 1920);
        manager.StartLevel();
        // Set before the level ends, because the result screen shows this progress: 1 becomes
        // "100%".
        manager.Progress = 1f;
        if (win) manager.WinLevel();
        else manager.LoseLevel();
        for (var i = 0; i < 40; i++) host.Step(0.05f);

        Assert.Equal(status, layout.ResultStatusText.Text);
        Assert.Equal("100%", layout.ResultPercentText.Text);
        Assert.True(PanelFixture.Shown(layout.ResultGroup));
        var button = win ? layout.WinContinueButton : layout.LoseContinueButton;
        Assert.False(PanelFixture.Shown(win ? layout.LoseGroup : layout.WinGroup));
        Assert.True(PanelFixture.Shown(win ? layout.WinGroup : layout.LoseGroup));

        // Tapping the button's centre as laid out on screen also proves that nothing on top
        // swallows the touch, which calling its handler would not.
        var centre = button.GetComponent<Image>()!.ScreenRect.Center;
        InputFeed.PointerDown(centre);
        host.Step(0.05f);
        InputFeed.PointerUp(centre);
        host.Step(0.05f);

        Assert.Equal(LevelManager.LevelStateType.NotPlaying, manager.LevelState);
        // A win moves on from level 1 to 2, while a loss stays on level 1 to be played again.
        Assert.Equal(win ? 2 : 1, manager.Level);
    }

    /// <summary>
    /// The first two sizes share the shape 9:16 at different resolutions, and the third is a taller
    /// 9:20.
    /// </summary>
    [Theory]
    [InlineData(540, 960)]
    [InlineData(1080, 1920)]
    [InlineData(1080, 2400)]
    public void Every_text_lies_on_screen(int width, int height)
    {
        var (_, manager, layout) = Build(width, height);
        manager.StartLevel();
        var screen = new Rect(0f, 0f, width, height);
        var texts = new[]
        {
            layout.ReadyLevelText, layout.TapToPlayText, layout.CurrentLevelText, layout.NextLevelText,
            layout.ResultLevelText, layout.ResultStatusText, layout.ResultPercentText,
        };
        foreach (var t in texts)
        {
            var r = t.ScreenRect;
            // An empty rectangle in the corner would pass the bounds check below, so the size is
            // tested first. The object's name serves as the failure message and tells which text
            // is wrong.
            Assert.True(r.Width > 0f && r.Height > 0f, t.SceneObject.Name);
            Assert.True(r.X >= 0f && r.Y >= 0f && r.XMax <= screen.XMax && r.YMax <= screen.YMax, t.SceneObject.Name);
        }
    }
}
