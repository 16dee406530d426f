/*
 * Runs the built game as a child process for tests that kill it, signal it or wait for its end.
 * Start attaches the output handlers, launches the game and then begins reading; both streams go
 * into one buffer, filled from other threads and read through Output under the same lock. The data
 * folder belongs to the caller and outlives the run, so a later run can start from what an earlier
 * one saved.
 */
using System.Diagnostics;
using System.Globalization;
using System.Text;
using TestSupport;

namespace DisasterGame.Tests.Reliability;

/// <summary>The built program (<c>dotnet DisasterGame.dll</c>) as a child process with its output kept.</summary>
internal sealed class GameRun : IDisposable
{
    private readonly Process process;
    private readonly StringBuilder output = new();

    private GameRun(Process process) => this.process = process;

    public string Output
    {
        get
        {
            lock (output) return output.ToString();
        }
    }

    public bool HasExited => process.HasExited;

    public static GameRun Start(string dataDir, params string[] args)
    {
        var info = new ProcessStartInfo(Window.GameProcess.DotnetHost())
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
            WorkingDirectory = AppContext.BaseDirectory,
        };
        info.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "DisasterGame.dll"));
        info.ArgumentList.Add("--data-dir");
        info.ArgumentList.Add(dataDir);
        foreach (var a in args) info.ArgumentList.Add(a);
        var run = new GameRun(new Process { StartInfo = info });
        run.process.OutputDataReceived += (_, e) => run.Append(e.Data);
        run.process.ErrorDataReceived += (_, e) => run.Append(e.Data);
        run.process.Start();
        run.process.BeginOutputReadLine();
        run.process.BeginErrorReadLine();
        return run;
    }

    /// <summary>Polls a condition until it holds; false on a timeout or when the game has stopped.</summary>
    public bool WaitUntil(Func<bool> condition, TimeSpan timeout)
    {
        // An exit also ends the polling, so a dead game does not use up the timeout. The condition
        // is then asked once more: a save made just before the exit still gives true.
        return Wait.Until(() => condition() || process.HasExited, timeout) && condition();
    }

    /// <summary>SIGKILL: no handler runs, no save on the way out.</summary>
    public void Kill()
    {
        if (!process.HasExited) process.Kill(entireProcessTree: true);
        process.WaitForExit();
    }

    /// <summary>Sends a POSIX signal (TERM, INT, HUP...) to the game.</summary>
    public void Signal(string name)
    {
        using var kill = Process.Start("kill", ["-s", name, process.Id.ToString(CultureInfo.InvariantCulture)]);
        kill.WaitForExit();
        Assert.Equal(0, kill.ExitCode);
    }

    public int WaitForExit(TimeSpan timeout)
    {
        if (!process.WaitForExit(timeout))
        {
            Kill();
            Assert.Fail($"the game did not stop within {timeout.TotalSeconds:0} s\n{Output}");
        }
        // The timed wait can return before the redirected output is fully read; this one waits for
        // its end, so Output is complete for the caller.
        process.WaitForExit();
        return process.ExitCode;
    }

    public void Dispose()
    {
        // After an earlier Kill or a normal exit this only waits, so disposing then is harmless.
        Kill();
        process.Dispose();
    }

    private void Append(string? line)
    {
        if (line is null) return;
        lock (output) output.AppendLine(line);
    }
}
