using Engine.Desktop;

namespace DisasterGame.Tests.Window;

/// <summary>
/// A test of the real program in a window: skipped, with the reason, where no display can be reached (and, when the
/// test sends mouse input, where xdotool is not installed).
/// </summary>
public sealed class WindowFactAttribute : FactAttribute
{
    public WindowFactAttribute(bool needsXdotool = false)
    {
        if (!DisplayProbe.IsAvailable(out var reason)) Skip = $"needs a display ({reason})";
        else if (!File.Exists(Path.Combine(AppContext.BaseDirectory, "DisasterGame.dll")))
            Skip = "needs DisasterGame.dll next to the test assembly";
        else if (needsXdotool && XDo.FindExecutable() is null) Skip = "needs xdotool on the PATH to send mouse input";
    }
}
