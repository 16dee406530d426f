using System.Diagnostics;

/// <summary>A program started as a child process, timed from the spawn to the first line of its output that holds a text.</summary>
internal static class ChildProcess
{
    /// <summary>The dotnet host that runs this benchmark, so the children run on the same runtime.</summary>
    public static string Dotnet => Environment.ProcessPath is { } p && Path.GetFileNameWithoutExtension(p) == "dotnet" ? p : "dotnet";

    /// <summary>
    /// Starts <c>dotnet dll args</c>, returns the milliseconds from the spawn until a line containing the text was
    /// printed (NaN if it never was), then stops the child: kills it when <paramref name="kill"/>, else waits for its exit.
    /// </summary>
    public static double TimeToLine(string dll, IEnumerable<string> args, string text, bool kill, TimeSpan timeout) =>
        TimesToLines(dll, args, [text], kill, timeout)[0];

    /// <summary>
    /// As <see cref="TimeToLine"/> for several texts: the time of the first line holding each (NaN for a text never
    /// printed). The child is stopped once the last text is seen (or it exits, or the timeout passes).
    /// </summary>
    public static double[] TimesToLines(string dll, IEnumerable<string> args, IReadOnlyList<string> texts, bool kill, TimeSpan timeout)
    {
        var info = new ProcessStartInfo(Dotnet) { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        info.ArgumentList.Add(dll);
        foreach (var a in args) info.ArgumentList.Add(a);
        using var seen = new ManualResetEventSlim();
        var at = new double[texts.Count];
        Array.Fill(at, double.NaN);
        var gate = new Lock();
        var clock = new Stopwatch();
        void OnLine(string? line)
        {
            if (line is null) return;
            var ms = clock.Elapsed.TotalMilliseconds;
            lock (gate)
            {
                for (var i = 0; i < texts.Count; i++)
                    if (double.IsNaN(at[i]) && line.Contains(texts[i], StringComparison.Ordinal)) at[i] = ms;
                if (!double.IsNaN(at[^1])) seen.Set();
            }
        }
        using var p = new Process { StartInfo = info };
        p.OutputDataReceived += (_, e) => OnLine(e.Data);
        p.ErrorDataReceived += (_, e) => OnLine(e.Data);
        clock.Start();
        p.Start();
        p.BeginOutputReadLine();
        p.BeginErrorReadLine();
        var end = DateTime.UtcNow + timeout;
        while (!seen.IsSet && !p.HasExited && DateTime.UtcNow < end) seen.Wait(20);
        if (kill && !p.HasExited) p.Kill(entireProcessTree: true);
        if (!p.WaitForExit(timeout))
        {
            p.Kill(entireProcessTree: true);
            p.WaitForExit();
        }
        p.WaitForExit();
        lock (gate) return [.. at];
    }

    /// <summary>
    /// Runs a child to its end with its output read and dropped (a full pipe would stall it), killing it and its
    /// children when it is still running after the timeout.
    /// </summary>
    public static void RunToExit(ProcessStartInfo info, string name, TimeSpan timeout)
    {
        info.UseShellExecute = false;
        info.RedirectStandardOutput = true;
        info.RedirectStandardError = true;
        using var p = Process.Start(info)!;
        p.OutputDataReceived += (_, _) => { };
        p.ErrorDataReceived += (_, _) => { };
        p.BeginOutputReadLine();
        p.BeginErrorReadLine();
        if (!p.WaitForExit(timeout))
        {
            p.Kill(entireProcessTree: true);
            throw new TimeoutException($"{name} did not stop within {timeout.TotalSeconds:0} s");
        }
        p.WaitForExit();
    }

    public static double Median(IEnumerable<double> values)
    {
        var v = values.Where(double.IsFinite).Order().ToArray();
        if (v.Length == 0) return double.NaN;
        return v.Length % 2 == 1 ? v[v.Length / 2] : (v[v.Length / 2 - 1] + v[v.Length / 2]) / 2;
    }

    public static bool HasDisplay(string what)
    {
        if (!string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))) return true;
        Console.WriteLine($"{what} skipped: no display; run under xvfb-run -a -s \"-screen 0 1280x1024x24\"");
        return false;
    }
}
