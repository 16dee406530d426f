namespace Engine.Desktop;

/// <summary>The machine's calendar clock, installed as the engine's wall clock by the desktop program.</summary>
public static class DesktopClock
{
    /// <summary>Makes <see cref="WallClock.Now"/> read the machine's clock (until the next host reset).</summary>
    public static void Install() => WallClock.Source = TimeProvider.System;
}
