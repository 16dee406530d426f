namespace Engine.Desktop.Tests;

/// <summary>A test that needs a window: skipped, with the reason, where no display can be reached.</summary>
public sealed class WindowFactAttribute : FactAttribute
{
    public WindowFactAttribute()
    {
        if (!DisplayProbe.IsAvailable(out var reason)) Skip = $"needs a display ({reason})";
    }
}
