using Engine.Desktop;

namespace DisasterGame;

/// <summary>The program's exit statuses, one per kind of ending, so a script can tell them apart.</summary>
public static class ExitCodes
{
    /// <summary>Done as asked.</summary>
    public const int Ok = 0;

    /// <summary>The game's files are at fault: a level check found faults, no level is playable, the data directory cannot be used.</summary>
    public const int Faults = 1;

    /// <summary>A wrong option or value; the usage is printed.</summary>
    public const int Usage = 2;

    /// <summary>A headless run stopped before it finished the levels it was asked for (a level or a screen that never ends).</summary>
    public const int Unfinished = 3;

    /// <summary>No display to open the window on.</summary>
    public const int NoDisplay = DesktopApp.ExitNoDisplay;

    /// <summary>The window or its screenshot failed.</summary>
    public const int WindowFailed = DesktopApp.ExitWindowFailed;

    /// <summary>A recording to replay is missing, cut short, corrupt or out of bounds.</summary>
    public const int RecordingUnreadable = 6;

    /// <summary>A recording to replay was made by another game version or with other level files.</summary>
    public const int RecordingMismatch = 7;

    /// <summary>A replay ended in another state than the recorded run.</summary>
    public const int ReplayDrifted = 8;
}
