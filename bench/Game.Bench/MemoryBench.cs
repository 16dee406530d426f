using System.Diagnostics;
using System.Globalization;

/// <summary>
/// Resident memory of the real program at every level load, from the game's --frame-times file, through many
/// levels with the autopilot: headless (fast) or in a window at the 60 fps cap (--window, needs a display). With
/// --baseline DIR, the game built in DIR (a folder holding its DisasterGame.dll, such as another work tree's
/// bench/Game.Bench/bin/Release/net10.0) runs the same levels in turns with this one, and the two growths are
/// printed side by side; --together runs the two at the same time instead (half the wall time, for window runs of
/// many levels; memory hardly depends on how busy the machine is, frame times do). Two windows on one display would
/// take the focus from each other, and the game pauses a level when its window loses it, so together each window
/// gets a virtual display of its own (xvfb-run).
/// </summary>
internal static class MemoryBench
{
    public static void Run(int levels, bool window, string? baseline, int rounds, bool together)
    {
        Console.WriteLine($"== memory: the {(window ? "window" : "headless")} game with the autopilot through {levels} levels ==");
        if (window && !ChildProcess.HasDisplay("memory --window")) return;
        if (window && together && !OnPath("xvfb-run"))
        {
            Console.WriteLine("   --together in the window needs xvfb-run, for a display per window");
            return;
        }
        if (BenchBuild.WithBaseline("this build", "DisasterGame.dll", baseline, "   ") is not { } builds) return;
        var dir = Directory.CreateTempSubdirectory("game-bench-memory-").FullName;
        try
        {
            var timeout = TimeSpan.FromSeconds(60 + levels * (window ? 120 : 10));
            for (var round = 0; round < rounds; round++)
            {
                // Each round flips the order, so neither build always runs on the machine the other just warmed.
                var order = round % 2 == 0 ? builds : [.. Enumerable.Reverse(builds)];
                var jobs = order.Select(b => (Build: b, File: Path.Combine(dir, $"{round}-{b.Name.Replace(' ', '-')}.csv"))).ToList();
                if (together)
                {
                    var clock = Stopwatch.StartNew();
                    Parallel.ForEach(jobs, j => Play(j.Build, j.File, Path.Combine(dir, $"data-{round}-{j.Build.Name}"), levels, window, timeout, ownDisplay: window));
                    foreach (var j in jobs) Report($"round {round + 1}, {j.Build.Name}", j.File, clock.Elapsed);
                }
                else
                {
                    foreach (var j in jobs)
                    {
                        var clock = Stopwatch.StartNew();
                        Play(j.Build, j.File, Path.Combine(dir, $"data-{round}-{j.Build.Name}"), levels, window, timeout);
                        Report($"round {round + 1}, {j.Build.Name}", j.File, clock.Elapsed);
                    }
                }
            }
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
        }
    }

    private static void Play(BenchBuild build, string file, string dataDir, int levels, bool window, TimeSpan timeout, bool ownDisplay = false)
    {
        string[] args = ["--data-dir", dataDir, "--seed", "1", "--autoplay", "--levels", levels.ToString(CultureInfo.InvariantCulture), "--frame-times", file];
        var info = new ProcessStartInfo(ownDisplay ? "xvfb-run" : ChildProcess.Dotnet);
        if (ownDisplay)
        {
            foreach (var a in new[] { "-a", "-s", "-screen 0 1280x1024x24", ChildProcess.Dotnet }) info.ArgumentList.Add(a);
        }
        info.ArgumentList.Add(build.Dll);
        foreach (var a in window ? args : ["--headless", .. args]) info.ArgumentList.Add(a);
        ChildProcess.RunToExit(info, build.Name, timeout);
    }

    private static bool OnPath(string program) =>
        (Environment.GetEnvironmentVariable("PATH") ?? "").Split(Path.PathSeparator).Any(d => d.Length > 0 && File.Exists(Path.Combine(d, program)));

    private static void Report(string what, string file, TimeSpan took)
    {
        // frame, ms, resident bytes on a level-load frame, ...
        var rows = File.ReadLines(file).Skip(1).Select(l => l.Split(',')).ToList();
        var mb = rows.Where(r => r.Length > 2 && r[2].Length > 0).Select(r => long.Parse(r[2], CultureInfo.InvariantCulture) / (1024.0 * 1024.0)).ToArray();
        Console.WriteLine($"   {what}: {rows.Count} frames in {took.TotalSeconds:0} s, {mb.Length} level loads");
        if (mb.Length == 0) return;
        var step = Math.Max(1, (mb.Length - 1) / 11.0);
        var shown = mb.Length <= 12 ? Enumerable.Range(0, mb.Length).ToArray() : Enumerable.Range(0, 12).Select(i => (int)Math.Round(i * step)).ToArray();
        Console.WriteLine($"      resident memory at level loads (MB): {string.Join(", ", shown.Select(i => $"#{i + 1} {mb[i].ToString("0.0", CultureInfo.InvariantCulture)}"))}");
        if (mb.Length < 6) return;
        var later = mb[4..];
        Console.WriteLine(
            $"      from the 5th level load ({mb[4]:0.0} MB) to the last ({mb[^1]:0.0} MB): {(mb[^1] / mb[4] - 1) * 100:+0.0;-0.0}% (aim: at most +5%); " +
            $"highest from the 5th on {later.Max():0.0} MB ({(later.Max() / mb[4] - 1) * 100:+0.0;-0.0}%), median of the last ten {ChildProcess.Median(mb.TakeLast(10)):0.0} MB");
    }
}
