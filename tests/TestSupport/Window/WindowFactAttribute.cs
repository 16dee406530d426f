using Engine.Desktop;

namespace TestSupport.Window;

/// <summary>
/// A test that needs a window: skipped, with the reason, where no display can be reached (with
/// <paramref name="startsOwnDisplay"/>, for a test that starts a virtual display of its own, only where Xvfb is not
/// installed either), or, when the test sends mouse input, where xdotool is not installed. (Tests that start a
/// program reference its project, so the program is always built next to them.)
/// </summary>
public sealed class WindowFactAttribute : FactAttribute
{
    public WindowFactAttribute(bool needsXdotool = false, bool startsOwnDisplay = false)
    {
        var ownDisplay = startsOwnDisplay && File.Exists("/usr/bin/Xvfb");
        if (!DisplayProbe.IsAvailable(out var reason) && !ownDisplay)
            Skip = startsOwnDisplay ? $"needs a display or Xvfb ({reason})" : $"needs a display ({reason})";
        else if (needsXdotool && XDo.FindExecutable() is null) Skip = "needs xdotool on the PATH to send mouse input";
    }
}

/// <summary>
/// A theory about the program's window on an X server each run starts of its own (so that it can end the server
/// under the program): skipped, with the reason, where Xvfb or xdotool is not installed.
/// </summary>
public sealed class OwnDisplayTheoryAttribute : TheoryAttribute
{
    public OwnDisplayTheoryAttribute()
    {
        if (!OperatingSystem.IsLinux() || !File.Exists("/usr/bin/Xvfb")) Skip = "needs Xvfb to start an X server of its own";
        else if (XDo.FindExecutable() is null) Skip = "needs xdotool on the PATH to send mouse input";
    }
}
