using System.Diagnostics;

namespace TestSupport.Window;

/// <summary>Runs xdotool commands, each with a time limit, so a missing window can never hang a test.</summary>
public static class XDo
{
    public static string? FindExecutable()
    {
        foreach (var dir in (Environment.GetEnvironmentVariable("PATH") ?? "").Split(Path.PathSeparator))
        {
            if (dir.Length == 0) continue;
            var path = Path.Combine(dir, "xdotool");
            if (File.Exists(path)) return path;
        }
        return null;
    }

    /// <summary>Runs one command; returns its standard output, or fails the test on a timeout or an error.</summary>
    public static string Run(TimeSpan timeout, params string[] args) => RunOn(PrivateDisplay.Display, timeout, args);

    /// <summary>As <see cref="Run"/>, on the given display.</summary>
    public static string RunOn(string? display, TimeSpan timeout, params string[] args)
    {
        var info = new ProcessStartInfo(FindExecutable() ?? "xdotool")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        if (display is not null) info.Environment["DISPLAY"] = display;
        foreach (var a in args) info.ArgumentList.Add(a);
        using var p = Process.Start(info)!;
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(timeout))
        {
            try
            {
                p.Kill(entireProcessTree: true);
            }
            catch (InvalidOperationException) { }
            Assert.Fail($"xdotool {string.Join(' ', args)} did not finish within {timeout.TotalSeconds:0.#} s");
        }
        p.WaitForExit();
        if (p.ExitCode != 0)
            Assert.Fail($"xdotool {string.Join(' ', args)} failed ({p.ExitCode}): {stderr.Result}");
        return stdout.Result;
    }

    /// <summary>
    /// Holds a key down until the condition holds (or the time runs out), then lets it go: the game samples keys once
    /// a frame, so a press and release sent together can be seen as nothing, and a slow frame can be any length.
    /// </summary>
    public static bool KeyUntil(string key, Func<bool> condition, TimeSpan timeout)
    {
        var t = TimeSpan.FromSeconds(5);
        Run(t, "keydown", key);
        try
        {
            return Wait.Until(condition, timeout);
        }
        finally
        {
            Run(t, "keyup", key);
        }
    }

    /// <summary>Waits until the game's window is mapped and returns its id.</summary>
    public static string FindWindow(string title, TimeSpan timeout)
    {
        var ids = Run(timeout, "search", "--sync", "--onlyvisible", "--name", title)
            .Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
        Assert.NotEmpty(ids);
        return ids[0];
    }

    /// <summary>Moves the pointer to (x, y) in the window and presses the left button there.</summary>
    public static void Press(string window, int x, int y)
    {
        var t = TimeSpan.FromSeconds(5);
        Run(t, "mousemove", "--sync", "--window", window, x.ToString(), y.ToString());
        Run(t, "mousedown", "1");
    }

    /// <summary>
    /// Moves the pressed pointer dx pixels sideways in small steps, paced like a hand's drag, so that the game sees
    /// the drag over several frames; each step is larger than the drag threshold's share.
    /// </summary>
    public static void DragBy(int dx, int steps = 12)
    {
        var t = TimeSpan.FromSeconds(5);
        for (var i = 1; i <= steps; i++)
        {
            var step = dx * i / steps - dx * (i - 1) / steps;
            Run(t, "mousemove_relative", "--", step.ToString(), "0");
            Thread.Sleep(35);
        }
    }

    public static void Release() => Run(TimeSpan.FromSeconds(5), "mouseup", "1");
}
