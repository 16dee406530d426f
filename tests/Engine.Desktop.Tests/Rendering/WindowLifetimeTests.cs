using Raylib_cs;

namespace Engine.Desktop.Tests.Rendering;

public sealed class WindowLifetimeTests
{
    /// <summary>
    /// A virtual X server resets when its last client leaves, and a window opened during the reset used to take the
    /// process down inside the window library. Closing and opening at once, many times, lands in that gap.
    /// </summary>
    [WindowFact]
    public void The_window_opens_and_closes_many_times_in_one_process()
    {
        for (var i = 1; i <= 40; i++)
        {
            var opened = DesktopApp.OpenWindow(new DesktopOptions { Width = 160, Height = 240, Title = $"lifetime-{Environment.ProcessId}", Vsync = false });
            Assert.True(opened, $"the window did not open the {i}. time");
            Raylib.BeginDrawing();
            Raylib.ClearBackground(Raylib_cs.Color.Black);
            Raylib.EndDrawing();
            DesktopApp.CloseWindow();
        }
        Assert.True(X11DisplayHold.Held, "no connection to the X server is held between windows");
    }
}
