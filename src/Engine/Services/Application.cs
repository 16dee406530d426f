namespace Engine;

/// <summary>Application-wide settings and the quit notification.</summary>
public static class Application
{
    static Application() => EngineRuntime.RegisterReset(ResetState);

    /// <summary>The frame rate the window backend aims for; -1 means the platform default.</summary>
    public static int TargetFrameRate { get; set; } = -1;

    /// <summary>The directory where persistent data (preferences, analytics events, screenshots) goes.</summary>
    public static string DataPath { get; set; } = DefaultDataPath();

    /// <summary>Whether debug-only features (debug buttons, the log console switch) act.</summary>
    public static bool IsDebugBuild { get; set; }

    /// <summary>Whether the window has the keyboard focus (true where there is no window).</summary>
    public static bool HasFocus { get; set; } = true;

    /// <summary>Whether the window can be seen: not hidden nor minimised (true where there is no window).</summary>
    public static bool IsVisible { get; set; } = true;

    /// <summary>Whether the game is shutting down (set before the quit callbacks run).</summary>
    public static bool IsQuitting { get; internal set; }

    /// <summary>Raised once when the application quits, before the components' quit callbacks.</summary>
    public static event Action? Quitting;

    /// <summary>Asks the host to quit at the end of the current frame.</summary>
    public static void Quit() => GameHost.Current?.RequestQuit();

    internal static void RaiseQuitting() => Quitting?.Invoke();

    /// <summary>$XDG_DATA_HOME (or ~/.local/share) on Linux, the application-data folder elsewhere, plus the game's folder.</summary>
    public static string DefaultDataPath() => DefaultDataPath("DisasterRun");

    /// <summary>The same for a game of another name: <paramref name="gameFolder"/> is the folder under the user's data folder.</summary>
    public static string DefaultDataPath(string gameFolder)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(gameFolder);
        string basePath;
        if (OperatingSystem.IsLinux())
        {
            var xdg = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
            basePath = !string.IsNullOrEmpty(xdg) && Path.IsPathRooted(xdg)
                ? xdg
                : Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".local", "share");
        }
        else if (OperatingSystem.IsMacOS())
        {
            basePath = Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), "Library", "Application Support");
        }
        else
        {
            basePath = Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData);
        }
        return Path.Combine(basePath, gameFolder);
    }

    private static void ResetState()
    {
        TargetFrameRate = -1;
        IsDebugBuild = false;
        HasFocus = true;
        IsVisible = true;
        IsQuitting = false;
        Quitting = null;
    }
}
