/*
 * Feeds raw key, pointer and screen events through InputFeed and checks what Input reports once a
 * host steps. Key and pointer events wait in a queue until a step takes them in, after which
 * dispatch handlers and behaviour updates can read them. Probe records one string per frame,
 * letting a test compare a whole frame history. Input state is static, and constructing a GameHost
 * clears it, so the host field gives each test a fresh start.
 */
using System.Numerics;

namespace Engine.Tests.InputModel;


public sealed class InputTests
{
    private readonly GameHost host = new();

    /// <summary>What a behaviour's Update saw in each frame.</summary>
    private sealed class Probe : Behaviour
    {
        public readonly List<string> Frames = [];
        public Func<string> Read = () => "";

        /// <summary>
        /// Adds one entry per update, so the list index is the frame number counted from the
        /// probe's first step.
        /// </summary>
        protected internal override void Update() => Frames.Add(Read());
    }

    private Probe AddProbe(Func<string> read)
    {
        var probe = new SceneObject("probe").AddComponent<Probe>();
        // Set after the component is added but before the host steps, so the first recorded frame
        // already uses the given reader.
        probe.Read = read;
        return probe;
    }

    private static string Touches()
    {
        // Checked first because GetTouch(0) throws when there is no touch. Otherwise the text
        // gives finger, phase, position and movement since the last frame, as in "0:Moved@13,24
        // d3,4".
        if (Input.TouchCount == 0) return "-";
        var t = Input.GetTouch(0);
        return $"{t.FingerId}:{t.Phase}@{t.Position.X},{t.Position.Y} d{t.DeltaPosition.X},{t.DeltaPosition.Y}";
    }

    [Fact]
    public void Key_edges_last_exactly_one_frame_and_the_held_state_in_between()
    {
        var probe = AddProbe(() => $"{Input.GetKeyDown(Key.Space)}{Input.GetKey(Key.Space)}{Input.GetKeyUp(Key.Space)}");
        // The five steps cover idle, press, hold, release and idle again; each string reads down,
        // held, up.
        host.Step(0.016f);
        InputFeed.SetKey(Key.Space, true);
        host.Step(0.016f);
        host.Step(0.016f);
        InputFeed.SetKey(Key.Space, false);
        host.Step(0.016f);
        host.Step(0.016f);

        Assert.Equal(
            ["FalseFalseFalse", "TrueTrueFalse", "FalseTrueFalse", "FalseFalseTrue", "FalseFalseFalse"],
            probe.Frames);
    }

    [Fact]
    public void Nothing_fed_between_frames_is_visible_before_the_frame_dispatch()
    {
        host.Step(0.016f);
        InputFeed.SetKey(Key.M, true);
        InputFeed.PointerDown(new Vector2(5, 6));
        // The events are only queued at this point, so polling still shows the previous frame. The
        // handler below runs inside the next step and must already see both edges.
        Assert.False(Input.GetKey(Key.M));
        Assert.Equal(0, Input.TouchCount);
        var seenInDispatch = false;
        host.InputDispatch += () => seenInDispatch = Input.GetKeyDown(Key.M) && Input.GetMouseButtonDown(0);
        host.Step(0.016f);
        Assert.True(seenInDispatch);
    }

    [Fact]
    public void Press_move_release_gives_began_moved_stationary_ended_and_mouse_state()
    {
        var probe = AddProbe(() => $"{Touches()} {Input.GetMouseButtonDown(0)}/{Input.GetMouseButton(0)}/{Input.GetMouseButtonUp(0)} m{Input.MousePosition.X},{Input.MousePosition.Y}");
        InputFeed.PointerDown(new Vector2(10, 20));
        host.Step(0.016f);
        InputFeed.PointerMove(new Vector2(13, 24));
        host.Step(0.016f);
        host.Step(0.016f);
        // A move and a release fall into one frame. The phase shows Ended, not Moved, and the
        // movement spans both events: from (13, 24) to (16, 25) is (3, 1).
        InputFeed.PointerMove(new Vector2(15, 25));
        InputFeed.PointerUp(new Vector2(16, 25));
        host.Step(0.016f);
        host.Step(0.016f);

        Assert.Equal(
        [
            "0:Began@10,20 d0,0 True/True/False m10,20",
            "0:Moved@13,24 d3,4 False/True/False m13,24",
            "0:Stationary@13,24 d0,0 False/True/False m13,24",
            "0:Ended@16,25 d3,1 False/False/True m16,25",
            "- False/False/False m16,25",
        ], probe.Frames);
    }

    [Fact]
    public void A_tap_pressed_and_released_before_one_frame_is_seen_over_two_frames()
    {
        var probe = AddProbe(() => $"{Touches()} {Input.GetMouseButtonDown(0)}/{Input.GetMouseButtonUp(0)}");
        host.Step(0.016f);
        InputFeed.PointerDown(new Vector2(1, 2));
        // The release is held over to the following frame. If both events were applied in one
        // frame, the Began phase would be lost to code that polls once per frame.
        InputFeed.PointerUp(new Vector2(1, 2));
        host.Step(0.016f);
        host.Step(0.016f);
        host.Step(0.016f);

        Assert.Equal(["- False/False", "0:Began@1,2 d0,0 True/False", "0:Ended@1,2 d0,0 False/True", "- False/False"], probe.Frames);
    }

    [Fact]
    public void Two_quick_taps_and_key_presses_between_frames_all_arrive_in_order()
    {
        // One letter per edge: D and U for the mouse button, k and r for the key.
        var probe = AddProbe(() => $"{(Input.GetMouseButtonDown(0) ? "D" : "")}{(Input.GetMouseButtonUp(0) ? "U" : "")}{(Input.GetKeyDown(Key.Enter) ? "k" : "")}{(Input.GetKeyUp(Key.Enter) ? "r" : "")}");
        InputFeed.PointerDown(new Vector2(1, 1));
        InputFeed.PointerUp(new Vector2(1, 1));
        InputFeed.SetKey(Key.Enter, true);
        InputFeed.SetKey(Key.Enter, false);
        InputFeed.PointerDown(new Vector2(2, 2));
        InputFeed.PointerUp(new Vector2(2, 2));
        host.Run(6 * 0.016f, 0.016f);

        // A frame takes events in order until one would reverse a control already changed in that
        // frame. Frame 1 stops before the first release; frame 2 takes that release and the key
        // press, then stops before the key release. Frame 3 takes the key release and second
        // press, and frame 4 the last release. Six frames give five separators, and the appended
        // bar makes the last empty frame visible.
        Assert.Equal("D|Uk|Dr|U|||", string.Join("|", probe.Frames) + "|");
        Assert.Equal(0, InputFeed.PendingCount);
    }

    [Fact]
    public void A_canceled_pointer_reports_canceled_and_releases_the_button()
    {
        var probe = AddProbe(() => $"{Touches()} {Input.GetMouseButton(0)}");
        InputFeed.PointerDown(new Vector2(4, 4));
        host.Step(0.016f);
        // Carries no position, so the touch keeps its last one, (4, 4). The button reads as
        // released in the same frame, and the touch is gone one frame later.
        InputFeed.PointerCancel();
        host.Step(0.016f);
        host.Step(0.016f);
        Assert.Equal(["0:Began@4,4 d0,0 True", "0:Canceled@4,4 d0,0 False", "- False"], probe.Frames);
    }

    [Fact]
    public void Moving_without_pressing_moves_the_mouse_but_makes_no_touch()
    {
        InputFeed.PointerMove(new Vector2(30, 40));
        host.Step(0.016f);
        Assert.Equal(new Vector2(30, 40), Input.MousePosition);
        // The delta counts from the cleared position (0, 0), so here it equals the position
        // itself.
        Assert.Equal(new Vector2(30, 40), Input.MouseDelta);
        Assert.Equal(0, Input.TouchCount);
        Assert.False(Input.GetMouseButton(0));
        Assert.Throws<ArgumentOutOfRangeException>(() => Input.GetTouch(0));
    }

    [Fact]
    public void Secondary_buttons_have_their_own_edges_and_no_touch()
    {
        InputFeed.SetMouseButton(1, true, new Vector2(3, 3));
        host.Step(0.016f);
        Assert.True(Input.GetMouseButtonDown(1));
        Assert.False(Input.GetMouseButton(0));
        Assert.Equal(0, Input.TouchCount);
        host.Step(0.016f);
        Assert.False(Input.GetMouseButtonDown(1));
        Assert.True(Input.GetMouseButton(1));
        // Button numbers that were never fed, even a negative one, answer false instead of
        // throwing.
        Assert.False(Input.GetMouseButton(3));
        Assert.False(Input.GetMouseButton(-1));
    }

    [Theory]
    [InlineData(0f, 96f)]
    [InlineData(-10f, 96f)]
    [InlineData(float.NaN, 96f)]
    [InlineData(326f, 326f)]
    [InlineData(72.5f, 72.5f)]
    public void Dpi_that_is_not_positive_falls_back_to_96(float reported, float expected)
    {
        // Read back without a step: screen values apply at once and do not wait in the event
        // queue.
        InputFeed.SetScreen(800, 600, reported);
        Assert.Equal(expected, Input.Dpi);
        Assert.Equal(800, Input.ScreenWidth);
        Assert.Equal(600, Input.ScreenHeight);
    }

    /// <summary>
    /// NaN needs its own case, since clamping alone would let it through; it must read as 0, no
    /// deflection.
    /// </summary>
    [Theory]
    [InlineData(0.25f, 0.25f)]
    [InlineData(3f, 1f)]
    [InlineData(-7f, -1f)]
    [InlineData(float.NaN, 0f)]
    public void The_fed_analogue_value_is_clamped_to_one_either_way(float fed, float expected)
    {
        InputFeed.SetAnalogX(fed);
        host.Step(0.016f);
        Assert.Equal(expected, Input.AnalogX);
    }

    [Fact]
    public void A_new_host_clears_input_state_and_pending_events()
    {
        InputFeed.SetKey(Key.Escape, true);
        InputFeed.PointerDown(new Vector2(9, 9));
        host.Step(0.016f);
        // Left in the queue on purpose, while Escape and the pointer have already reached the
        // input state. The new host must drop both kinds, and its step shows that the queued key
        // does not arrive late.
        InputFeed.SetKey(Key.F12, true);
        InputFeed.SetScreen(10, 10, 200f);

        var next = new GameHost();
        next.Step(0.016f);
        Assert.False(Input.GetKey(Key.Escape));
        Assert.False(Input.GetKey(Key.F12));
        Assert.Equal(0, Input.TouchCount);
        Assert.Equal(Vector2.Zero, Input.MousePosition);
        Assert.Equal(96f, Input.Dpi);
    }
}
