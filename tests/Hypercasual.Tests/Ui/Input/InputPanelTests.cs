/*
 * Checks how pointer presses, moves and releases, fed in as pixels, turn into the input manager's
 * start, move, swipe, tap and end events. Create sets up the screen, canvas, panel and manager and
 * writes the events into one list of strings, so a single comparison covers kind, order and units.
 * Press, MoveTo and Release each feed one pointer change and step one frame. Listeners are
 * attached to the manager, not the panel, so its forwarding is tested as well.
 */
using System.Numerics;
using Engine;
using Hypercasual.Core;

namespace Hypercasual.Tests.TouchInput;

public class InputPanelTests
{
    private const float Frame = 1f / 60f;
    /// <summary>
    /// With 100 dots per inch, positions convert at a glance: pixel 500 is 5 inches.
    /// </summary>
    private const float Dpi = 100f;

    /// <summary>A full-screen input panel on a canvas, reached through the input manager, recording every event.</summary>
    private static (GameHost host, InputPanel panel, InputManager manager, List<string> events) Create(float dpi = Dpi)
    {
        var host = new TestHost();
        InputFeed.SetScreen(1000, 2000, dpi);
        var canvas = new SceneObject("canvas").AddComponent<Canvas>();
        var surface = new SceneObject("input", canvas.Transform);
        // Stretching makes the surface fill the canvas, so the positions pressed in these tests
        // land on it.
        surface.AddComponent<RectLayout>().Stretch();
        surface.AddComponent<Image>();
        var panel = surface.AddComponent<InputPanel>();
        var manager = new SceneObject("services").AddComponent<InputManager>();
        var events = new List<string>();
        // Start and end carry inches, while tap, swipe and completion carry pixels. The 0.##
        // format rounds away float error and drops trailing zeros, so the strings can be compared
        // exactly.
        manager.OnInputStart += v => events.Add($"start {v.X:0.##},{v.Y:0.##}");
        manager.OnInputEnd += v => events.Add($"end {v.X:0.##},{v.Y:0.##}");
        manager.OnTap += v => events.Add($"tap {v.X:0.##},{v.Y:0.##}");
        manager.OnSwipe += (v, d) => events.Add($"swipe {d} {v.X:0.##},{v.Y:0.##}");
        manager.OnSwipeCompleteWithPointerUp += v => events.Add($"complete {v.X:0.##},{v.Y:0.##}");
        return (host, panel, manager, events);
    }

    /// <summary>
    /// Steps the host after feeding the change, so the events it causes are already in the list
    /// when the helper returns.
    /// </summary>
    private static void Press(GameHost host, Vector2 at)
    {
        InputFeed.PointerDown(at);
        host.Step(Frame);
    }

    private static void MoveTo(GameHost host, Vector2 at)
    {
        InputFeed.PointerMove(at);
        host.Step(Frame);
    }

    private static void Release(GameHost host, Vector2 at)
    {
        InputFeed.PointerUp(at);
        host.Step(Frame);
    }

    [Fact]
    public void APressAndReleaseWithoutMovementIsStartEndTapInInchesThenPixels()
    {
        var (host, _, manager, events) = Create();
        Press(host, new Vector2(500, 300));
        Assert.True(manager.HasInputStarted);
        Release(host, new Vector2(500, 300));
        Assert.False(manager.HasInputStarted);
        Assert.Equal(["start 5,3", "end 5,3", "tap 500,300"], events);
    }

    /// <summary>
    /// The threshold is 0.1 inch, which is 10 pixels here. A move of 8,8 is about 11.3 pixels long
    /// and so counts as a swipe, but its larger component is only 8, which leaves the direction
    /// Undefined.
    /// </summary>
    [Theory]
    [InlineData(10f, 0f, "none")]          // exactly the threshold: no swipe
    [InlineData(10.5f, 0f, "Right")]
    [InlineData(-10.5f, 0f, "Left")]
    [InlineData(0f, 12f, "Up")]
    [InlineData(0f, -12f, "Down")]
    [InlineData(8f, 8f, "Undefined")]      // diagonal past the threshold, neither component past it
    [InlineData(9f, -9f, "Undefined")]     // a tie goes to the horizontal axis, which is below the threshold
    public void SwipesNeedMoreThanTheThresholdAndTakeTheDominantAxis(float dx, float dy, string expected)
    {
        var (host, _, _, events) = Create();
        var start = new Vector2(500, 1000);
        Press(host, start);
        MoveTo(host, start + new Vector2(dx, dy));
        // One more frame without movement shows that the swipe isn't raised a second time.
        host.Step(Frame);
        var swipes = events.Where(e => e.StartsWith("swipe", StringComparison.Ordinal)).ToArray();
        if (expected == "none") Assert.Empty(swipes);
        else Assert.Equal([$"swipe {expected} {start.X + dx:0.##},{start.Y + dy:0.##}"], swipes);
    }

    /// <summary>
    /// A component equal to the threshold yields a direction only on the positive side: 0.1 gives
    /// Right or Up, and -0.1 gives Undefined on either axis.
    /// </summary>
    [Theory]
    [InlineData(1f, SwipeDirection.Right)]
    [InlineData(-1f, SwipeDirection.Undefined)]
    public void AComponentOfExactlyTheThresholdOnTheDominantAxis(float sign, SwipeDirection expected)
    {
        // Exact only when the comparison sees the threshold itself, so the direction rule is checked directly.
        Assert.Equal(expected, InputPanel.Direction(new Vector2(0.1f * sign, 0f), 0.1f));
        Assert.Equal(sign > 0 ? SwipeDirection.Up : SwipeDirection.Undefined, InputPanel.Direction(new Vector2(0f, 0.1f * sign), 0.1f));
    }

    /// <summary>
    /// The second move lies 150 pixels from the start and still adds no second swipe. The swipe
    /// reports where the pointer was when it passed the threshold, the completion where it was
    /// lifted.
    /// </summary>
    [Fact]
    public void ASwipeIsRaisedOncePerPressAndItsReleaseEndsBeforeTheCompletion()
    {
        var (host, _, _, events) = Create();
        Press(host, new Vector2(100, 100));
        MoveTo(host, new Vector2(150, 100));
        MoveTo(host, new Vector2(250, 100));
        Release(host, new Vector2(250, 100));
        Assert.Equal(["start 1,1", "swipe Right 150,100", "end 2.5,1", "complete 250,100"], events);
    }

    /// <summary>
    /// The release is at zero distance from the start, which would look like a tap by position
    /// alone. The swipe raised earlier in the press rules the tap out, and the return rules out the
    /// completion.
    /// </summary>
    [Fact]
    public void ASwipeThatReturnsToTheStartRaisesNoTapAndNoCompletion()
    {
        var (host, _, _, events) = Create();
        Press(host, new Vector2(100, 100));
        MoveTo(host, new Vector2(100, 160));
        MoveTo(host, new Vector2(100, 100));
        host.Step(Frame);
        Release(host, new Vector2(100, 100));
        Assert.Equal(["start 1,1", "swipe Up 100,160", "end 1,1"], events);
    }

    /// <summary>
    /// The press frame itself reports a move of zero, and 30 pixels then give 0.3 inch. Turning
    /// riseOnInputMoveEvent off silences OnInputMove only: the position event goes on to 1.6.
    /// </summary>
    [Fact]
    public void MovementIsReportedEveryFrameInInchesAndTheSwitchesTurnItOff()
    {
        var (host, panel, manager, _) = Create();
        var moves = new List<Vector2>();
        var positions = new List<Vector2>();
        manager.OnInputMove += moves.Add;
        manager.OnInputMovePosition += positions.Add;
        Press(host, new Vector2(100, 100));
        MoveTo(host, new Vector2(130, 100));
        panel.riseOnInputMoveEvent = false;
        MoveTo(host, new Vector2(160, 100));
        Assert.Equal([Vector2.Zero, new Vector2(0.3f, 0f)], moves.Select(Round));
        Assert.Equal([new Vector2(1f, 1f), new Vector2(1.3f, 1f), new Vector2(1.6f, 1f)], positions.Select(Round));
    }

    /// <summary>
    /// Inch values come out of float arithmetic, so rounding to three decimals is what lets the
    /// lists be compared for equality.
    /// </summary>
    private static Vector2 Round(Vector2 v) => new(MathF.Round(v.X, 3), MathF.Round(v.Y, 3));

    [Fact]
    public void AScreenWithoutADensityUsesTheFallbackAndStaysFinite()
    {
        // Dividing by a density of 0 would give infinity. Pixels 192,96 must read as 2,1 inches,
        // which is a fallback of 96.
        var (host, _, _, events) = Create(dpi: 0f);
        Assert.Equal(InputPanel.FALLBACK_DPI, InputPanel.ScreenDpi);
        Press(host, new Vector2(192, 96));
        Assert.Equal(["start 2,1"], events);
    }

    [Fact]
    public void AManagerCreatedBeforeThePanelTracksThePressOnceThePanelAppears()
    {
        var host = new TestHost();
        InputFeed.SetScreen(1000, 2000, Dpi);
        var manager = new SceneObject("services").AddComponent<InputManager>();
        // This frame runs while no panel exists, so the manager must cope with finding none and
        // pick the panel up later.
        host.Step(Frame);
        Assert.Null(manager.InputPanel);
        var canvas = new SceneObject("canvas").AddComponent<Canvas>();
        var surface = new SceneObject("input", canvas.Transform);
        surface.AddComponent<RectLayout>().Stretch();
        surface.AddComponent<Image>();
        surface.AddComponent<InputPanel>();
        Press(host, new Vector2(10, 10));
        Assert.True(manager.HasInputStarted);
        Release(host, new Vector2(10, 10));
        Assert.False(manager.HasInputStarted);
    }

    [Fact]
    public void UnsubscribingThroughTheManagerStopsTheListener()
    {
        var (host, _, manager, _) = Create();
        var taps = 0;
        // A named function is needed because += and -= must get equal delegates. Two separate
        // lambdas would not be equal, and the removal would do nothing.
        void OnTap(Vector2 _) => taps++;
        manager.OnTap += OnTap;
        Press(host, new Vector2(10, 10));
        Release(host, new Vector2(10, 10));
        manager.OnTap -= OnTap;
        Press(host, new Vector2(10, 10));
        Release(host, new Vector2(10, 10));
        Assert.Equal(1, taps);
    }
}
