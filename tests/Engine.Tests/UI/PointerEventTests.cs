/*
 * Feeds pointer input to a running host and checks which handlers hear which events, and in what
 * order. Feed hands one input to InputFeed and then steps one frame, and the recorded events are
 * read only after that step. PointerRecorder and SharedLogHandler write down what they receive,
 * and the tests compare those lists. To be reached, a handler needs a graphic on its own object or
 * on a child, or it must be registered as a world receiver.
 */
using System.Numerics;
using TestSupport;

namespace Engine.Tests.UI;

public sealed class PointerEventTests
{
    private const float Dt = 1f / 60f;
    private readonly TestHost host = new();

    /// <summary>
    /// Builds a recorder that fills the canvas but has no graphic, so a raycast cannot find it yet.
    /// Callers add an Image to make it hittable.
    /// </summary>
    private PointerRecorder Surface(string name = "surface")
    {
        var canvas = UiKit.Canvas();
        return UiKit.Add<PointerRecorder>(canvas.Transform, name, r => r.Stretch());
    }

    /// <summary>
    /// One input per frame keeps the steps of a gesture apart, so each expected line can be traced
    /// to one call.
    /// </summary>
    private void Feed(Action feed)
    {
        feed();
        host.Step(Dt);
    }

    [Fact]
    public void Press_small_move_drag_and_release_give_the_drag_sequence_without_a_click()
    {
        var rec = Surface();
        rec.SceneObject.AddComponent<Image>();

        Feed(() => InputFeed.PointerDown(new Vector2(100, 100)));
        Assert.Equal(["surface:down p100,100 d0,0"], rec.Events);

        // Five pixels from the press is under the drag threshold, so the move is held back and no
        // event is sent.
        Feed(() => InputFeed.PointerMove(new Vector2(104, 103)));
        Assert.Single(rec.Events);

        // Crossing the threshold sends begin and drag in the same step. Their delta is measured
        // from the last pointer position, not from the press: 120 - 104 = 16 and 100 - 103 = -3.
        Feed(() => InputFeed.PointerMove(new Vector2(120, 100)));
        Feed(() => InputFeed.PointerMove(new Vector2(130, 110)));
        Feed(() => InputFeed.PointerUp(new Vector2(130, 110)));

        // End comes before up, and no click follows because the press turned into a drag.
        Assert.Equal(
        [
            "surface:down p100,100 d0,0",
            "surface:begin p120,100 d16,-3",
            "surface:drag p120,100 d16,-3",
            "surface:drag p130,110 d10,10",
            "surface:end p130,110 d0,0",
            "surface:up p130,110 d0,0",
        ], rec.Events);
    }

    [Fact]
    public void A_tap_with_a_little_wobble_is_a_click()
    {
        var rec = Surface();
        rec.SceneObject.AddComponent<Image>();

        Feed(() => InputFeed.PointerDown(new Vector2(200, 200)));
        Feed(() => InputFeed.PointerUp(new Vector2(203, 201)));

        // The release is about 3 pixels from the press, so it still counts as a click, sent after
        // up. No move was fed, and the delta stays 0,0 although the position differs.
        Assert.Equal(["surface:down p200,200 d0,0", "surface:up p203,201 d0,0", "surface:click p203,201 d0,0"], rec.Events);
    }

    [Fact]
    public void Drag_events_stay_with_the_object_where_the_drag_began()
    {
        var canvas = UiKit.Canvas();
        var left = UiKit.Add<PointerRecorder>(canvas.Transform, "left", r => r.Place(AnchorPreset.BottomLeft, Vector2.Zero, new Vector2(540, 1920)));
        left.SceneObject.AddComponent<Image>();
        var right = UiKit.Add<PointerRecorder>(canvas.Transform, "right", r => r.Place(AnchorPreset.BottomLeft, new Vector2(540, 0), new Vector2(540, 1920)));
        right.SceneObject.AddComponent<Image>();

        // The press is 40 pixels left of the border at x = 540, and both moves and the release
        // happen over right. Right must hear nothing, since the pressed object keeps the pointer
        // until it is let go.
        Feed(() => InputFeed.PointerDown(new Vector2(500, 100)));
        Feed(() => InputFeed.PointerMove(new Vector2(600, 100)));
        Feed(() => InputFeed.PointerMove(new Vector2(700, 100)));
        Feed(() => InputFeed.PointerUp(new Vector2(700, 100)));

        Assert.Empty(right.Events);
        // The recorder puts a space after the event kind, so the first part is the name and kind
        // without positions.
        Assert.Equal(["left:down", "left:begin", "left:drag", "left:drag", "left:end", "left:up"], left.Events.Select(e => e.Split(' ')[0]));
    }

    [Fact]
    public void A_release_outside_the_pressed_object_is_no_click()
    {
        var canvas = UiKit.Canvas();
        var box = UiKit.Add<PointerRecorder>(canvas.Transform, "box", r => r.Place(AnchorPreset.BottomLeft, Vector2.Zero, new Vector2(100, 100)));
        box.SceneObject.AddComponent<Image>();
        // A large threshold keeps the move from becoming a drag, so only the place of release matters.
        EventSystem.BaseDragThreshold = 1000;

        Feed(() => InputFeed.PointerDown(new Vector2(50, 50)));
        Feed(() => InputFeed.PointerUp(new Vector2(300, 300)));

        // The box still gets its up although the pointer is elsewhere; only the click depends on
        // where the release happens.
        Assert.Equal(["box:down", "box:up"], box.Events.Select(e => e.Split(' ')[0]));
    }

    /// <summary>
    /// At 96 dpi the threshold lies between 8 and 12 pixels, and at 192 between 12 and 25, so the
    /// same 12 pixels drag on one screen and not on the other. A density of 0 must still give a
    /// usable threshold, below 12.
    /// </summary>
    [Theory]
    [InlineData(96f, 12f, true)]
    [InlineData(96f, 8f, false)]
    [InlineData(192f, 12f, false)]
    [InlineData(192f, 25f, true)]
    [InlineData(0f, 12f, true)]
    public void The_drag_threshold_grows_with_the_screen_density(float dpi, float distance, bool drags)
    {
        InputFeed.SetScreen(1080, 1920, dpi);
        var rec = Surface();
        rec.SceneObject.AddComponent<Image>();

        Feed(() => InputFeed.PointerDown(new Vector2(300, 300)));
        Feed(() => InputFeed.PointerMove(new Vector2(300 + distance, 300)));

        Assert.Equal(drags, rec.Events.Exists(e => e.StartsWith("surface:begin", StringComparison.Ordinal)));
    }

    [Fact]
    public void A_press_over_no_ui_goes_to_the_world_receivers()
    {
        var canvas = UiKit.Canvas();
        var button = UiKit.Add<PointerRecorder>(canvas.Transform, "button", r => r.Place(AnchorPreset.BottomLeft, Vector2.Zero, new Vector2(100, 100)));
        button.SceneObject.AddComponent<Image>();
        // The world object has no layout or graphic, so only its registration lets it hear
        // presses.
        var world = new SceneObject("world").AddComponent<PointerRecorder>();
        EventSystem.AddWorldReceiver(world);

        // This tap hits the button and must not reach the world receiver as well; the world list
        // checked below starts with the later press at (500, 500), where no graphic lies.
        UiKit.Tap(host, new Vector2(50, 50));
        Feed(() => InputFeed.PointerDown(new Vector2(500, 500)));
        Feed(() => InputFeed.PointerMove(new Vector2(520, 500)));
        Feed(() => InputFeed.PointerUp(new Vector2(520, 500)));

        Assert.Equal(["button:down", "button:up", "button:click"], button.Events.Select(e => e.Split(' ')[0]));
        Assert.Equal(["world:down", "world:begin", "world:drag", "world:end", "world:up"], world.Events.Select(e => e.Split(' ')[0]));

        // After removal the same spot gives nothing more, so the count stays at the five events of
        // the drag.
        EventSystem.RemoveWorldReceiver(world);
        UiKit.Tap(host, new Vector2(500, 500));
        Assert.Equal(5, world.Events.Count);
    }

    [Fact]
    public void Handlers_on_ancestors_receive_events_from_a_child_graphic()
    {
        var canvas = UiKit.Canvas();
        var parent = UiKit.Add<PointerRecorder>(canvas.Transform, "parent", r => r.Place(AnchorPreset.BottomLeft, Vector2.Zero, new Vector2(400, 400)));
        var icon = UiKit.Add<Image>(parent.Transform, "icon", r => r.Place(AnchorPreset.BottomLeft, Vector2.Zero, new Vector2(100, 100)));

        // The icon has no handlers, so the press goes up the tree to the recorder on its parent,
        // click included.
        UiKit.Tap(host, new Vector2(50, 50));
        // The parent has no graphic of its own: outside the icon nothing is hit.
        UiKit.Tap(host, new Vector2(300, 300));

        Assert.Equal(["parent:down", "parent:up", "parent:click"], parent.Events.Select(e => e.Split(' ')[0]));
        Assert.NotNull(icon);
    }

    [Fact]
    public void Every_enabled_handler_on_the_pressed_object_hears_each_event_in_component_order()
    {
        var surface = Surface();
        surface.SceneObject.AddComponent<Image>();
        // Shared by the handlers, so the order of its entries shows the order in which they were
        // called.
        var log = new List<string>();
        var first = surface.SceneObject.AddComponent<SharedLogHandler>();
        var off = surface.SceneObject.AddComponent<SharedLogHandler>();
        var second = surface.SceneObject.AddComponent<SharedLogHandler>();
        (first.Label, first.Log, off.Label, off.Log, second.Label, second.Log) = ("first", log, "off", log, "second", log);
        off.Enabled = false;
        // An ancestor's handlers are not asked when the pressed object has its own.
        var parent = surface.Transform.Parent!.SceneObject.AddComponent<SharedLogHandler>();
        (parent.Label, parent.Log) = ("parent", log);

        Feed(() => InputFeed.PointerDown(new Vector2(100, 100)));
        Feed(() => InputFeed.PointerMove(new Vector2(140, 100)));
        Feed(() => InputFeed.PointerUp(new Vector2(140, 100)));

        // Each event reaches first and then second before the next event is sent. The disabled
        // handler between them is skipped without stopping the rest.
        Assert.Equal(["first:down", "second:down", "first:drag", "second:drag", "first:up", "second:up"], log);
        // The recorder sits on the same object and also hears begin and end, which
        // SharedLogHandler does not implement, so a handler gets just the events whose interfaces
        // it has.
        Assert.Equal(["surface:down", "surface:begin", "surface:drag", "surface:end", "surface:up"], surface.Events.Select(e => e.Split(' ')[0]));
    }

    private sealed class SharedLogHandler : Behaviour, IPointerDownHandler, IPointerUpHandler, IDragHandler
    {
        public string Label = "";
        /// <summary>
        /// Replaced by the test with one common list. Inside this class the name means this field,
        /// while in the outer class Log is the engine's log.
        /// </summary>
        public List<string> Log = [];

        public void OnPointerDown(PointerEventData eventData) => Log.Add(Label + ":down");
        public void OnPointerUp(PointerEventData eventData) => Log.Add(Label + ":up");
        public void OnDrag(PointerEventData eventData) => Log.Add(Label + ":drag");
    }

    private sealed class FailingHandler : Behaviour, IPointerDownHandler
    {
        public int Presses;

        public void OnPointerDown(PointerEventData eventData)
        {
            // Counted before the throw, so the number shows how often the handler was reached and
            // not how often it finished.
            Presses++;
            throw new InvalidOperationException("broken press");
        }
    }

    [ExpectsEngineFaults]
    [Fact]
    public void A_handler_that_throws_is_logged_and_still_hears_the_next_press_as_do_the_others()
    {
        var rec = Surface();
        rec.SceneObject.AddComponent<Image>();
        var failing = rec.SceneObject.AddComponent<FailingHandler>();
        // Added after the failing handler, so it would miss the press if the exception ended the
        // round of calls.
        var after = rec.SceneObject.AddComponent<PointerRecorder>();

        // The second press shows that the handler was not disabled or dropped after its first
        // failure.
        for (var i = 0; i < 2; i++)
        {
            Feed(() => InputFeed.PointerDown(new Vector2(100, 100)));
            Feed(() => InputFeed.PointerUp(new Vector2(100, 100)));
        }

        Assert.Equal(2, failing.Presses);
        Assert.True(failing.IsActiveAndEnabled);
        Assert.Equal(2, after.Events.Count(e => e.Contains(":down", StringComparison.Ordinal)));
        Assert.Equal(2, after.Events.Count(e => e.Contains(":click", StringComparison.Ordinal)));
        // One error is expected for each press. The message names the method, the handler type and
        // the object's path, so this check depends on the default names given by UiKit.Canvas and
        // Surface.
        var errors = Log.History.Where(e => e.Level == LogLevel.Error).Select(e => e.Message).ToList();
        Assert.Equal(2, errors.Count);
        Assert.All(errors, m => Assert.Contains("OnPointerDown of FailingHandler on 'canvas/surface' threw InvalidOperationException: broken press", m, StringComparison.Ordinal));
    }
}
