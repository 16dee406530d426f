/*
 * Tests the slider, the button with its panel group, and the immediate-mode button by feeding them
 * pointer input. Each test builds its controls under a canvas or in a behaviour, queues events
 * with InputFeed, and steps the host so that the frame handles them. Results are read from
 * subscribed events, layout anchors, image tints or the list of GUI commands. An event has no
 * effect on a control until the next step, so the press and the release are each followed by one.
 */
using System.Numerics;

namespace Engine.Tests.UI;

public sealed class ControlTests
{
    private const float Dt = 1f / 60f;
    private readonly TestHost host = new();

    /// <summary>
    /// Builds a slider 800 wide whose left edge is at x = 100, so it spans 100 to 900 on screen;
    /// the drag test depends on these numbers. The fill and handle only follow the value once they
    /// are assigned to FillRect and HandleRect.
    /// </summary>
    private (Slider Slider, RectLayout Fill, RectLayout Handle) MakeSlider()
    {
        var canvas = UiKit.Canvas();
        var slider = UiKit.Add<Slider>(canvas.Transform, "slider", r => r.Place(AnchorPreset.BottomLeft, new Vector2(100, 100), new Vector2(800, 60)));
        slider.SceneObject.AddComponent<Image>();
        var fill = UiKit.Add<Image>(slider.Transform, "fill", r => r.Stretch()).Layout;
        var handle = UiKit.Add<Image>(slider.Transform, "handle", r => r.Place(AnchorPreset.Left, Vector2.Zero, new Vector2(40, 60))).Layout;
        slider.FillRect = fill;
        slider.HandleRect = handle;
        return (slider, fill, handle);
    }

    [Theory]
    [InlineData(0f, 10f, false, 15f, 10f)]
    [InlineData(0f, 10f, false, -3f, 0f)]
    [InlineData(0f, 10f, false, 2.5f, 2.5f)]
    [InlineData(0f, 10f, true, 3.6f, 4f)]
    [InlineData(-5f, 5f, false, float.NaN, -5f)]
    public void Slider_value_is_clamped_and_reported_once(float min, float max, bool whole, float set, float expected)
    {
        var (slider, fill, handle) = MakeSlider();
        slider.MinValue = min;
        slider.MaxValue = max;
        slider.WholeNumbers = whole;
        // Starts from a value that differs from the expected result in all rows, so that the first
        // assignment is a real change. It is set silently and before subscribing, so it cannot
        // appear in the reported list.
        slider.SetValueWithoutNotify(min == 0f ? 1f : 0f);
        var reported = new List<float>();
        slider.OnValueChanged.Subscribe(reported.Add);

        slider.Value = set;
        // The second, equal assignment must not raise the event. The comparison has to use the
        // adjusted value, as 15 is stored as 10; the NaN row is stored as the minimum.
        slider.Value = set;

        Assert.Equal(expected, slider.Value);
        Assert.Equal([expected], reported);
        // The value as a fraction of the range: 3.6 rounds to 4, and 4 of 10 places the anchors at
        // 0.4.
        var n = (expected - min) / (max - min);
        Assert.Equal(n, fill.AnchorMax.X, 4);
        Assert.Equal(0f, fill.AnchorMin.X);
        // Both handle anchors move together, which keeps its width, while the fill keeps its left
        // anchor at 0 and grows to the right.
        Assert.Equal(n, handle.AnchorMin.X, 4);
        Assert.Equal(n, handle.AnchorMax.X, 4);
    }

    [Fact]
    public void Slider_fill_image_follows_the_value_and_the_fill_rectangle_ends_at_it()
    {
        var (slider, fill, _) = MakeSlider();
        var bar = fill.GetComponent<Image>()!;
        bar.FillMethod = FillMethod.Horizontal;
        slider.FillImage = bar;

        slider.Value = 0.25f;

        Assert.Equal(0.25f, bar.FillAmount, 4);
        // A quarter of the 800 wide track is 200.
        Assert.Equal(new Rect(100, 100, 200, 60), fill.ScreenRect);
    }

    [Fact]
    public void Dragging_on_the_slider_sets_the_value_from_the_pointer_unless_it_is_not_interactable()
    {
        var (slider, _, _) = MakeSlider();
        var reported = new List<float>();
        slider.OnValueChanged.Subscribe(reported.Add);

        // The value comes from the position along the track: (300 - 100) / 800 = 0.25, and 700
        // gives 0.75. At 1000 the pointer is beyond the right edge, yet the drag goes on and the
        // value stops at 1.
        InputFeed.PointerDown(new Vector2(300, 130));
        host.Step(Dt);
        InputFeed.PointerMove(new Vector2(700, 130));
        host.Step(Dt);
        InputFeed.PointerMove(new Vector2(1000, 130));
        host.Step(Dt);
        InputFeed.PointerUp(new Vector2(1000, 130));
        host.Step(Dt);

        // The release at the same place adds no fourth report because the value did not change.
        Assert.Equal([0.25f, 0.75f, 1f], reported);

        slider.Interactable = false;
        // A working slider would jump to 0.25 here.
        InputFeed.PointerDown(new Vector2(300, 130));
        host.Step(Dt);
        Assert.Equal(1f, slider.Value);
    }

    [Fact]
    public void Button_click_raises_the_event_and_tints_its_graphic_while_pressed()
    {
        var canvas = UiKit.Canvas();
        var button = UiKit.Add<Button>(canvas.Transform, "button", r => r.Place(AnchorPreset.BottomLeft, Vector2.Zero, new Vector2(200, 100)));
        var image = button.SceneObject.AddComponent<Image>();
        var clicks = 0;
        button.OnClick.Subscribe(() => clicks++);

        InputFeed.PointerDown(new Vector2(50, 50));
        host.Step(Dt);
        Assert.Equal(button.PressedTint, image.StateTint);
        // The press only changes the tint; the click is raised on release.
        Assert.Equal(0, clicks);

        InputFeed.PointerUp(new Vector2(50, 50));
        host.Step(Dt);
        Assert.Equal(1, clicks);
        Assert.Equal(button.NormalTint, image.StateTint);
    }

    [Theory]
    [InlineData(false, true)]
    [InlineData(true, false)]
    public void A_button_that_is_not_interactable_does_not_click_and_looks_disabled(bool ownFlag, bool groupFlag)
    {
        var canvas = UiKit.Canvas();
        var group = UiKit.Add<PanelGroup>(canvas.Transform, "group", r => r.Stretch());
        var button = UiKit.Add<Button>(group.Transform, "button", r => r.Place(AnchorPreset.BottomLeft, Vector2.Zero, new Vector2(200, 100)));
        var image = button.SceneObject.AddComponent<Image>();
        var clicks = 0;
        button.OnClick.Subscribe(() => clicks++);
        button.Interactable = ownFlag;
        // Either flag alone is enough to disable the button: in the second row its own flag is on
        // and only the group's is off.
        group.Interactable = groupFlag;

        UiKit.Tap(host, new Vector2(50, 50));

        Assert.Equal(0, clicks);
        // Press from code obeys the same rule as the pointer and reports the refusal by returning
        // false.
        Assert.False(button.Press());
        Assert.Equal(button.DisabledTint, image.StateTint);
    }

    private sealed class GuiUser : Behaviour
    {
        public Rect Area = new(100, 100, 200, 80);
        public readonly List<int> ClickFrames = [];

        protected internal override void Update()
        {
            // An immediate button has no object of its own, so it must be requested anew in each
            // frame. The call both draws it and returns whether it was clicked in that frame.
            if (ImmediateGui.Button(Area, "Go")) ClickFrames.Add(Time.FrameCount);
        }
    }

    [Fact]
    public void Immediate_button_reports_the_frame_of_a_press_and_release_over_it()
    {
        var gui = new SceneObject("gui").AddComponent<GuiUser>();

        host.Step(Dt);
        Assert.Single(ImmediateGui.Commands);
        Assert.Equal("Go", ImmediateGui.Commands[0].Text);

        InputFeed.PointerDown(new Vector2(150, 120));
        host.Step(Dt);
        Assert.True(ImmediateGui.Commands[0].Held);
        InputFeed.PointerUp(new Vector2(160, 130));
        host.Step(Dt);
        // Taken before the next step, so that the click must be reported in the very frame that
        // handled the release. The step after it would expose a repeated report.
        var releaseFrame = Time.FrameCount;
        host.Step(Dt);

        // Pressed outside and released inside: no click.
        InputFeed.PointerDown(new Vector2(10, 10));
        host.Step(Dt);
        InputFeed.PointerUp(new Vector2(150, 120));
        host.Step(Dt);

        Assert.Equal([releaseFrame], gui.ClickFrames);
        // Still one command after several frames, so the list holds the current frame's commands
        // and does not grow.
        Assert.Single(ImmediateGui.Commands);
    }
}
