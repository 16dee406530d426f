using System.Diagnostics;
using System.Text;
using TestSupport.Window;

namespace DisasterGame.Tests.Window;

/// <summary>
/// The built game started as a child process (<c>dotnet DisasterGame.dll</c> from the test's output folder) with its
/// own temporary data directory. Disposing kills it if it still runs and deletes the data directory.
/// </summary>
public sealed class GameProcess : IDisposable
{
    private readonly Process process;
    private readonly StringBuilder output = new();

    private GameProcess(Process process, string dataDir)
    {
        this.process = process;
        DataDir = dataDir;
    }

    public string DataDir { get; }

    public string Output
    {
        get
        {
            lock (output) return output.ToString();
        }
    }

    public static GameProcess Start(params string[] args)
    {
        var dataDir = Path.Combine(Path.GetTempPath(), "disaster-window-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dataDir);
        var info = new ProcessStartInfo(DotnetHost())
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
            WorkingDirectory = AppContext.BaseDirectory,
        };
        if (PrivateDisplay.Display is { } display) info.Environment["DISPLAY"] = display;
        info.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "DisasterGame.dll"));
        info.ArgumentList.Add("--data-dir");
        info.ArgumentList.Add(dataDir);
        foreach (var a in args) info.ArgumentList.Add(a);
        var p = new Process { StartInfo = info };
        var game = new GameProcess(p, dataDir);
        p.OutputDataReceived += (_, e) => game.Append(e.Data);
        p.ErrorDataReceived += (_, e) => game.Append(e.Data);
        p.Start();
        p.BeginOutputReadLine();
        p.BeginErrorReadLine();
        return game;
    }

    /// <summary>Waits for the exit; on a timeout kills the game and fails.</summary>
    public int WaitForExit(TimeSpan timeout)
    {
        if (!process.WaitForExit(timeout))
        {
            Kill();
            Assert.Fail($"the game did not stop within {timeout.TotalSeconds:0} s; output:\n{Output}");
        }
        process.WaitForExit(); // drains the redirected output
        return process.ExitCode;
    }

    public bool HasExited => process.HasExited;

    /// <summary>Waits until the game has printed a line containing the text; false on a timeout or an exit.</summary>
    public bool WaitForOutput(string text, TimeSpan timeout)
    {
        var end = DateTime.UtcNow + timeout;
        while (DateTime.UtcNow < end)
        {
            if (Output.Contains(text, StringComparison.Ordinal)) return true;
            if (process.HasExited) return Output.Contains(text, StringComparison.Ordinal);
            Thread.Sleep(50);
        }
        return false;
    }

    /// <summary>What follows <paramref name="prefix"/> on the n-th line (from 1) that holds it, or null.</summary>
    public string? NthLine(string prefix, int n)
    {
        var seen = 0;
        foreach (var line in Output.Split('\n'))
        {
            var at = line.IndexOf(prefix, StringComparison.Ordinal);
            if (at >= 0 && ++seen == n) return line[(at + prefix.Length)..].TrimEnd('\r');
        }
        return null;
    }

    public void Kill()
    {
        try
        {
            if (!process.HasExited) process.Kill(entireProcessTree: true);
        }
        catch (InvalidOperationException) { }
    }

    public void Dispose()
    {
        Kill();
        process.Dispose();
        try
        {
            Directory.Delete(DataDir, recursive: true);
        }
        catch (IOException) { }
        catch (UnauthorizedAccessException) { }
    }

    private void Append(string? line)
    {
        if (line is null) return;
        lock (output) output.AppendLine(line);
    }

    private static string DotnetHost()
    {
        var host = Environment.GetEnvironmentVariable("DOTNET_HOST_PATH");
        if (!string.IsNullOrEmpty(host) && File.Exists(host)) return host;
        var self = Environment.ProcessPath;
        if (self is not null && Path.GetFileNameWithoutExtension(self) == "dotnet") return self;
        return "dotnet";
    }
}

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
    public static string Run(TimeSpan timeout, params string[] args)
    {
        var info = new ProcessStartInfo(FindExecutable() ?? "xdotool")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        if (PrivateDisplay.Display is { } display) info.Environment["DISPLAY"] = display;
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
            return Poll(condition, timeout);
        }
        finally
        {
            Run(t, "keyup", key);
        }
    }

    /// <summary>True as soon as the condition holds, false once the time is up.</summary>
    public static bool Poll(Func<bool> condition, TimeSpan timeout)
    {
        var end = DateTime.UtcNow + timeout;
        while (!condition())
        {
            if (DateTime.UtcNow >= end) return false;
            Thread.Sleep(20);
        }
        return true;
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
