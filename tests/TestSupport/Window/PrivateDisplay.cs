namespace TestSupport.Window;

/// <summary>
/// A virtual display of the tests' own, so the game's window and the scripted mouse never share a screen with the
/// windows other test assemblies open at the same time (without a window manager, the top window at the pointer
/// takes the mouse). Falls back to the inherited display when no Xvfb is installed.
/// </summary>
public static class PrivateDisplay
{
    private static readonly object gate = new();
    private static VirtualDisplay? server;
    private static bool tried;

    /// <summary>The virtual display started for this test run (":N"), or null when no Xvfb could be started.</summary>
    public static string? Started
    {
        get
        {
            lock (gate)
            {
                StartOnce();
                return server?.Name;
            }
        }
    }

    /// <summary>The display the game and xdotool use (":N"), started on first use and kept for the test run.</summary>
    public static string? Display
    {
        get
        {
            lock (gate)
            {
                StartOnce();
                return server?.Name ?? Environment.GetEnvironmentVariable("DISPLAY");
            }
        }
    }

    private static void StartOnce()
    {
        if (tried) return;
        tried = true;
        server = VirtualDisplay.TryStart();
        if (server is { } started) AppDomain.CurrentDomain.ProcessExit += (_, _) => started.Dispose();
    }
}
