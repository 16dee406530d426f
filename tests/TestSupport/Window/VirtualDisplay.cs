using System.Diagnostics;
using System.Globalization;

namespace TestSupport.Window;

/// <summary>
/// A virtual X server (Xvfb) started by the tests, on a display number no other server uses. It runs under a small
/// shell that ends it when its input closes, and the test process holds that input: however this process ends (even
/// killed), the server goes with it.
/// </summary>
public sealed class VirtualDisplay : IDisposable
{
    private readonly Process shell;
    private readonly int serverId;

    private VirtualDisplay(Process shell, int serverId, string name)
    {
        this.shell = shell;
        this.serverId = serverId;
        Name = name;
    }

    /// <summary>The display's name for DISPLAY (":N").</summary>
    public string Name { get; }

    /// <summary>Starts a server and waits until it takes connections; null when Xvfb is not installed or does not start.</summary>
    public static VirtualDisplay? TryStart()
    {
        var xvfb = FindOnPath("Xvfb");
        if (xvfb is null) return null;
        for (var attempt = 0; attempt < 20; attempt++)
        {
            var n = 200 + (Environment.ProcessId + attempt * 7) % 700;
            if (File.Exists($"/tmp/.X11-unix/X{n}") || File.Exists($"/tmp/.X{n}-lock")) continue;
            var info = new ProcessStartInfo("sh")
            {
                UseShellExecute = false,
                RedirectStandardInput = true,
                RedirectStandardOutput = true,
            };
            info.ArgumentList.Add("-c");
            info.ArgumentList.Add("\"$0\" \"$@\" >/dev/null 2>&1 & x=$!; echo $x; trap 'kill -TERM $x 2>/dev/null' EXIT; cat >/dev/null");
            info.ArgumentList.Add(xvfb);
            foreach (var a in new[] { ":" + n.ToString(CultureInfo.InvariantCulture), "-screen", "0", "1280x1024x24", "-nolisten", "tcp" })
                info.ArgumentList.Add(a);
            var p = Process.Start(info);
            if (p is null) continue;
            if (!int.TryParse(p.StandardOutput.ReadLine(), NumberStyles.None, CultureInfo.InvariantCulture, out var serverId))
            {
                Stop(p);
                continue;
            }
            var socket = $"/tmp/.X11-unix/X{n}";
            Wait.Until(() => p.HasExited || File.Exists(socket), TimeSpan.FromSeconds(5));
            if (p.HasExited || !File.Exists(socket))
            {
                Stop(p);
                continue;
            }
            return new VirtualDisplay(p, serverId, ":" + n.ToString(CultureInfo.InvariantCulture));
        }
        return null;
    }

    /// <summary>Ends the server at once, as a crash of it would: every client loses its connection.</summary>
    public void Kill()
    {
        try
        {
            using var server = Process.GetProcessById(serverId);
            server.Kill();
            server.WaitForExit(5000);
        }
        catch (ArgumentException)
        {
            // Gone already.
        }
        catch (InvalidOperationException)
        {
            // As above.
        }
    }

    /// <summary>Closes the shell's input, which ends the server (it removes its socket and lock files).</summary>
    public void Dispose() => Stop(shell);

    private static void Stop(Process p)
    {
        try
        {
            p.StandardInput.Close();
            if (!p.WaitForExit(3000)) p.Kill(entireProcessTree: true);
        }
        catch (InvalidOperationException) { }
        catch (IOException) { }
        p.Dispose();
    }

    private static string? FindOnPath(string name)
    {
        foreach (var dir in (Environment.GetEnvironmentVariable("PATH") ?? "").Split(':', StringSplitOptions.RemoveEmptyEntries))
        {
            var path = Path.Combine(dir, name);
            if (File.Exists(path)) return path;
        }
        return null;
    }
}
