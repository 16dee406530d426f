using Engine.Desktop;

namespace TestSupport.Window;

/// <summary>
/// A test that needs a window: skipped, with the reason, where no display can be reached, or, when the test sends
/// mouse input, where xdotool is not installed. (Tests that start a program reference its project, so the program
/// is always built next to them.)
/// </summary>
public sealed class WindowFactAttribute : FactAttribute
{
    public WindowFactAttribute(bool needsXdotool = false)
    {
        if (!DisplayProbe.IsAvailable(out var reason)) Skip = $"needs a display ({reason})";
        else if (needsXdotool && XDo.FindExecutable() is null) Skip = "needs xdotool on the PATH to send mouse input";
    }
}
