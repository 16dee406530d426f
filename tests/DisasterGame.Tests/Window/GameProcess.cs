using System.Diagnostics;
using System.Text;
using TestSupport;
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

    public static GameProcess Start(params string[] args) => StartOn(PrivateDisplay.Display, null, args);

    /// <summary>As <see cref="Start"/>, with these environment variables set too.</summary>
    public static GameProcess Start(IReadOnlyDictionary<string, string> environment, params string[] args) =>
        StartOn(PrivateDisplay.Display, environment, args);

    /// <summary>As <see cref="Start"/>, on the given display.</summary>
    public static GameProcess StartOn(string? display, params string[] args) => StartOn(display, null, args);

    private static GameProcess StartOn(string? display, IReadOnlyDictionary<string, string>? environment, string[] args)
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
        if (display is not null) info.Environment["DISPLAY"] = display;
        foreach (var (name, value) in environment ?? new Dictionary<string, string>()) info.Environment[name] = value;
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
        bool Printed() => Output.Contains(text, StringComparison.Ordinal);
        return Wait.Until(() => Printed() || process.HasExited, timeout) && Printed();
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

    /// <summary>The dotnet host that runs the tests, so a child game runs on the same runtime.</summary>
    internal static string DotnetHost()
    {
        var host = Environment.GetEnvironmentVariable("DOTNET_HOST_PATH");
        if (!string.IsNullOrEmpty(host) && File.Exists(host)) return host;
        var self = Environment.ProcessPath;
        if (self is not null && Path.GetFileNameWithoutExtension(self) == "dotnet") return self;
        return "dotnet";
    }
}
