using System.Diagnostics;
using System.Globalization;
using System.Text.RegularExpressions;

/// <summary>
/// The game's own headless fast-forward (<c>--headless --autoplay --levels N --seed 1</c>) as a whole process, spawn
/// to exit, start-up and shut-down included: how many times faster than real time it plays, for this build and,
/// with --baseline DIR, for the game built in DIR, in turns. The runs must play the same: their summary lines and
/// the stored progress are compared. With --replay each build also makes a recording of the same run (which keeps
/// the analytics in the data folder too): their analytics lines (apart from the clock time each was written at) are
/// compared, and the first build's recording is played back by every build. A recording names the game version
/// it was made with, which holds the source revision: for a replay across builds, build both with
/// <c>-p:IncludeSourceRevisionInInformationalVersion=false</c>.
/// </summary>
internal static partial class FastForwardBench
{
    private sealed record Outcome(double Seconds, int Frames, string Summary, string Analytics, string Preferences);

    public static void Run(int levels, string? baseline, int rounds, bool replay)
    {
        if (BenchBuild.WithBaseline("this build", "DisasterGame.dll", baseline) is not { } builds) return;
        Console.WriteLine($"== headless fast-forward, {levels} levels, seed 1, whole process, {rounds} round(s) in turns ==");
        var runs = builds.ToDictionary(b => b, _ => new List<Outcome>());
        for (var round = 1; round <= rounds; round++)
        {
            // The order alternates, so that neither build always runs on the machine the other just warmed.
            var order = round % 2 == 1 ? builds : [.. Enumerable.Reverse(builds)];
            foreach (var build in order)
            {
                var run = Play(build.Dll, levels);
                runs[build].Add(run);
                Console.WriteLine($"   round {round}, {build.Name}: {run.Seconds:0.000} s, {Speed(run):0}x real time | {run.Summary}");
            }
            if (builds.Count == 2)
                Console.WriteLine($"   round {round}: this build takes {runs[builds[1]][^1].Seconds / runs[builds[0]][^1].Seconds:0.000} of the baseline's time");
        }

        foreach (var build in builds)
        {
            var speeds = runs[build].Select(Speed).ToList();
            Console.WriteLine($"{build.Name}: median {ChildProcess.Median(speeds):0}x real time (runs {string.Join(", ", speeds.Select(s => s.ToString("0", CultureInfo.InvariantCulture)))}; aim: 500x)");
        }
        if (builds.Count == 2)
        {
            var ratios = runs[builds[0]].Zip(runs[builds[1]], (a, b) => a.Seconds / b.Seconds).ToList();
            Console.WriteLine($"speed-up of this build over the baseline, pair by pair: median {ChildProcess.Median(ratios):0.000}x ({string.Join(", ", ratios.Select(r => r.ToString("0.000", CultureInfo.InvariantCulture)))})");
        }

        var reference = runs[builds[0]][0];
        var same = true;
        foreach (var (build, list) in runs)
        {
            foreach (var run in list)
            {
                if (run.Summary != reference.Summary || run.Analytics != reference.Analytics || run.Preferences != reference.Preferences)
                {
                    same = false;
                    Console.WriteLine($"DIFFERENT PLAY: {build.Name}: {run.Summary} against {reference.Summary}");
                }
            }
        }
        if (same) Console.WriteLine($"every run played the same: {reference.Summary}; the stored progress matches");
        if (replay) Replay(builds, levels);
    }

    private static double Speed(Outcome run) => run.Frames / 60.0 / run.Seconds;

    private static Outcome Play(string dll, int levels, string? record = null)
    {
        var dataDir = Directory.CreateTempSubdirectory("game-bench-ff-").FullName;
        try
        {
            string[] args = ["--headless", "--autoplay", "--levels", levels.ToString(CultureInfo.InvariantCulture), "--seed", "1", "--data-dir", dataDir];
            if (record is not null) args = [.. args, "--record", record];
            var (seconds, status, output) = RunChild(dll, args, TimeSpan.FromSeconds(60 + levels * 3));
            var summary = output.LastOrDefault(l => l.StartsWith("headless run:", StringComparison.Ordinal)) ?? $"no summary (status {status})";
            var frames = FramesPattern().Match(summary) is { Success: true } m ? int.Parse(m.Groups[1].Value, CultureInfo.InvariantCulture) : 0;
            var analytics = Path.Combine(dataDir, "analytics.jsonl");
            var preferences = Path.Combine(dataDir, "preferences.json");
            return new Outcome(seconds, frames, summary,
                File.Exists(analytics) ? string.Join('\n', File.ReadLines(analytics).Select(l => ClockPattern().Replace(l, ""))) : "",
                File.Exists(preferences) ? File.ReadAllText(preferences) : "");
        }
        finally
        {
            Directory.Delete(dataDir, recursive: true);
        }
    }

    /// <summary>A recording made by the first build, played back headless by every build: status 0 is the same end.</summary>
    private static void Replay(List<BenchBuild> builds, int levels)
    {
        var dir = Directory.CreateTempSubdirectory("game-bench-ff-replay-").FullName;
        try
        {
            var file = Path.Combine(dir, "run.rec");
            var first = Play(builds[0].Dll, levels, file);
            foreach (var build in builds.Skip(1))
            {
                var other = Play(build.Dll, levels, Path.Combine(dir, "other.rec"));
                var match = other.Analytics == first.Analytics && other.Summary == first.Summary && other.Analytics.Length > 0;
                Console.WriteLine($"recorded run of {build.Name}: {(match ? "the same analytics lines as" : "DIFFERENT analytics from")} {builds[0].Name}'s ({first.Analytics.Split('\n').Length} lines)");
            }
            foreach (var build in builds)
            {
                var (seconds, status, output) = RunChild(build.Dll, ["--replay", file, "--headless"], TimeSpan.FromSeconds(60 + levels * 3));
                var last = output.LastOrDefault(l => l.Length > 0) ?? "";
                Console.WriteLine($"replay of {builds[0].Name}'s recording by {build.Name}: status {status} ({(status == 0 ? "the same end" : "DIFFERENT")}), {seconds:0.0} s | {last}");
            }
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
        }
    }

    private static (double Seconds, int Status, List<string> Output) RunChild(string dll, IEnumerable<string> args, TimeSpan timeout)
    {
        var info = new ProcessStartInfo(ChildProcess.Dotnet) { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        info.ArgumentList.Add(dll);
        foreach (var a in args) info.ArgumentList.Add(a);
        var output = new List<string>();
        var clock = Stopwatch.StartNew();
        using var p = Process.Start(info)!;
        p.OutputDataReceived += (_, e) => { if (e.Data is { } l) lock (output) output.Add(l); };
        p.ErrorDataReceived += (_, e) => { if (e.Data is { } l && !l.StartsWith("[WARNING]", StringComparison.Ordinal)) lock (output) output.Add(l); };
        p.BeginOutputReadLine();
        p.BeginErrorReadLine();
        if (!p.WaitForExit(timeout))
        {
            p.Kill(entireProcessTree: true);
            throw new TimeoutException($"{dll} did not stop within {timeout.TotalSeconds:0} s");
        }
        p.WaitForExit();
        var seconds = clock.Elapsed.TotalSeconds;
        lock (output) return (seconds, p.ExitCode, [.. output]);
    }

    [GeneratedRegex(@"headless run: (\d+) frames")]
    private static partial Regex FramesPattern();

    // The wall-clock time a line was written at differs from run to run; everything else must not.
    [GeneratedRegex("\"time\":\"[^\"]*\",")]
    private static partial Regex ClockPattern();
}
