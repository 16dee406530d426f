/*
 * Checks that holding the pointer on a UI element for four seconds of real time toggles a debug
 * console, once per press. A test builds a canvas with a title element, presses a fixed point on
 * it through Hold, and then reads Visible. The console is the one assigned to the component or,
 * when none is assigned, the one in Services.DebugConsole.
 */
using System.Numerics;
using Engine;
using Hypercasual.Assistance;

namespace Hypercasual.Tests.Tools;

public class DebugConsoleActivationTests
{
    /// <summary>
    /// Half of the 1080 by 1920 screen set in the setup, so a change there has to move this point
    /// too.
    /// </summary>
    private static readonly Vector2 OnTitle = new(540f, 960f);

    private static (GameHost host, LoggingDebugConsole console) Create()
    {
        var host = new TestHost();
        InputFeed.SetScreen(1080, 1920, 160f);
        var canvas = new SceneObject("canvas").AddComponent<Canvas>();
        var title = new SceneObject("title", canvas.Transform);
        title.AddComponent<RectLayout>().SizeDelta = new Vector2(600f, 200f);
        title.AddComponent<Image>();
        var console = new LoggingDebugConsole();
        title.AddComponent<DebugConsoleActivation>().debugConsole = console;
        return (host, console);
    }

    /// <summary>Presses on the element, keeps it down for the given real time (in 0.05 s frames), then releases.</summary>
    private static void Hold(GameHost host, float seconds) => Gestures.Hold(host, OnTitle, seconds, 0.05f);

    [Theory]
    [InlineData(3.9f, 1f, false)]
    [InlineData(4f, 1f, true)]
    [InlineData(7f, 1f, true)]   // held longer: still once
    [InlineData(4f, 0f, true)]   // real time: a frozen game still counts
    [InlineData(3.9f, 0f, false)]
    public void Holding_four_seconds_toggles_the_console_once(float seconds, float timeScale, bool shown)
    {
        var (host, console) = Create();
        Time.TimeScale = timeScale;
        Hold(host, seconds);
        // Five more seconds after the release would expose a late or repeated toggle: a second one
        // would hide the console again.
        host.Run(5f, 0.05f);
        Assert.Equal(shown, console.Visible);
    }

    [Fact]
    public void Every_press_starts_its_own_timer_and_a_second_hold_hides_it_again()
    {
        var (host, console) = Create();
        // Two holds of 3 s add up to 6 s, so a timer that survived the release would pass four
        // seconds during the second hold.
        Hold(host, 3f);
        Hold(host, 3f);
        Assert.False(console.Visible);
        Hold(host, 4f);
        Assert.True(console.Visible);
        Hold(host, 4f);
        Assert.False(console.Visible);
    }

    [Fact]
    public void Without_a_console_of_its_own_it_switches_the_platform_console()
    {
        var host = new TestHost();
        InputFeed.SetScreen(1080, 1920, 160f);
        var canvas = new SceneObject("canvas").AddComponent<Canvas>();
        var title = new SceneObject("title", canvas.Transform);
        title.AddComponent<RectLayout>().SizeDelta = new Vector2(600f, 200f);
        title.AddComponent<Image>();
        title.AddComponent<DebugConsoleActivation>();
        Hold(host, 4f);
        Assert.True(Services.DebugConsole.Visible);
    }
}
