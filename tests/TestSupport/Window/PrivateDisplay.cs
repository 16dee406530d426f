using System.Diagnostics;
using System.Globalization;

namespace TestSupport.Window;

/// <summary>
/// A virtual display of the tests' own, so the game's window and the scripted mouse never share a screen with the
/// windows other test assemblies open at the same time (without a window manager, the top window at the pointer
/// takes the mouse). Falls back to the inherited display when no Xvfb is installed.
/// </summary>
public static class PrivateDisplay
{
    private static readonly object gate = new();
    private static Process? server;
    private static string? display;

    /// <summary>The virtual display started for this test run (":N"), or null when no Xvfb could be started.</summary>
    public static string? Started
    {
        get
        {
            lock (gate)
            {
                if (display is null && server is null) display = TryStart();
                return display;
            }
        }
    }

    /// <summary>The display the game and xdotool use (":N"), started on first use and kept for the test run.</summary>
    public static string? Display
    {
        get
        {
            lock (gate)
            {
                if (display is not null || server is not null) return display ?? Environment.GetEnvironmentVariable("DISPLAY");
                display = TryStart();
                return display ?? Environment.GetEnvironmentVariable("DISPLAY");
            }
        }
    }

    private static string? TryStart()
    {
        var xvfb = FindOnPath("Xvfb");
        if (xvfb is null) return null;
        for (var attempt = 0; attempt < 20; attempt++)
        {
            var n = 200 + (Environment.ProcessId + attempt * 7) % 700;
            if (File.Exists($"/tmp/.X11-unix/X{n}") || File.Exists($"/tmp/.X{n}-lock")) continue;
            // The server runs under a small shell that ends it when its input closes, and the test process holds
            // that input: however this process ends (even killed), the server goes with it.
            var info = new ProcessStartInfo("sh")
            {
                UseShellExecute = false,
                RedirectStandardInput = true,
            };
            info.ArgumentList.Add("-c");
            info.ArgumentList.Add("\"$0\" \"$@\" >/dev/null 2>&1 & x=$!; trap 'kill -TERM $x 2>/dev/null' EXIT; cat >/dev/null");
            info.ArgumentList.Add(xvfb);
            foreach (var a in new[] { ":" + n.ToString(CultureInfo.InvariantCulture), "-screen", "0", "1280x1024x24", "-nolisten", "tcp" })
                info.ArgumentList.Add(a);
            var p = Process.Start(info);
            if (p is null) continue;
            var socket = $"/tmp/.X11-unix/X{n}";
            Wait.Until(() => p.HasExited || File.Exists(socket), TimeSpan.FromSeconds(5));
            if (p.HasExited || !File.Exists(socket))
            {
                Stop(p);
                continue;
            }
            server = p;
            AppDomain.CurrentDomain.ProcessExit += (_, _) => Stop(p);
            return ":" + n.ToString(CultureInfo.InvariantCulture);
        }
        return null;
    }

    /// <summary>Closes the shell's input, which ends the server (it removes its socket and lock files).</summary>
    private static void Stop(Process p)
    {
        try
        {
            p.StandardInput.Close();
            if (!p.WaitForExit(3000)) p.Kill(entireProcessTree: true);
        }
        catch (InvalidOperationException) { }
        catch (IOException) { }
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
