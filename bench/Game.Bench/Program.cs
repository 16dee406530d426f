using System.Diagnostics;
using DisasterGame;
using Engine;
using Hypercasual.Core;

// Measurements of the game by hand (not part of the test runs); the window ones need a display (xvfb-run):
//   headless   level(s) with the autopilot at a fixed 60 fps step in this process: cost and allocation per
//              frame, and how many times faster than real time
//   alloc      the autopilot through --levels N levels headless: exactly how many bytes each playing frame
//              allocates, per level, with the allocating frames grouped by the part of the frame that allocated
//              (passes --level N, --kind NAME, --unlock-all and --seed N on to the game; the seed is 1 by default)
//   fastforward the game's own headless --autoplay run through --levels N levels (seed 1) as a whole process, spawn
//              to exit: times faster than real time; --baseline DIR runs the game built in DIR too, in turns
//              (--rounds N pairs), checks that every run played the same, and with --replay plays a recording of
//              the first build's run back on each build
//   window     the real program in a window: frames per second and start-up wall time
//   startup    the real program's first-level line and ready line against a bare window's first frame,
//              interleaved (--runs N); with --published DIR (once or more) also the game built there (a publish:
//              dotnet publish src/DisasterGame -c Release -r linux-x64 -o DIR, or the build before a change);
//              --cold: the game's record of an earlier start is removed before every run, as after an install
//   frames     every frame's time at the 60 fps cap through --levels N levels with the autopilot, the level-load
//              frames, the memory at each level load and per level where the frames' time went, after a bare
//              window's frames under the same cap; --level N starts the game at level N; --baseline DIR runs the
//              game built in DIR too, in turns (--rounds N runs of each; a build's first run is its first start)
//   scaling    one level (--level-file FILE) with 1x, 2x, 4x and 8x its pickups, headless, in --runs N rounds
//   memory     the headless game through --levels N levels (--window: in a window at the 60 fps cap): resident
//              memory at each level load; --baseline DIR runs the game built in DIR through the same levels in
//              turns (--rounds N pairs; --together: both at once)
//   pacing     the frames bench's baselines alone: a bare window under the window library's limiter and under
//              the game's frame pacer, in turns (--frames N in all)
//   playtest   first tries at levels --from A --to B over --seeds N seeds by the autopilot or a scripted newcomer
//              (--tester autopilot|newcomer): wins per level and where the losses ended
//   sequence   one session of the autopilot from level --from until it has won --to (--seed N): first-try wins
//   genload    generated level loads, each measure in a fresh process: the headless game from a start level
//              (--play START:LEVELS, once or more; 10:3 and 68:2 by default) with the worst frame around each level
//              change, and levels --from A --to B (11-300) assembled one after another; --baseline DIR runs a build
//              of this benchmark in DIR too, in turns (--rounds N pairs), with the ratios
// Usage: dotnet run -c Release --project bench/Game.Bench -- [mode] [--levels N] [--level N] [--frames N] [--runs N]
//   (headless: --level N starts at level N; --ticks also samples what allocates, which slows the frames down;
//   --plain-search: the pilot searches the plain way, for a comparison with its faster search)
if (args.Length > 0 && args[0] == "genload-child") return GenLoadBench.Child(args);
var mode = args.Length > 0 && !args[0].StartsWith("--", StringComparison.Ordinal) ? args[0] : "all";
var levels = IntOption(args, "--levels", mode switch { "frames" => 3, "memory" => 1000, "fastforward" => 60, _ => 2 });
var windowFrames = IntOption(args, "--frames", 2400);
var runs = IntOption(args, "--runs", mode == "scaling" ? 3 : 7);
var levelIndex = Array.IndexOf(args, "--level-file");
var levelFile = levelIndex >= 0 && levelIndex + 1 < args.Length ? args[levelIndex + 1] : "level01.json";

if (mode is "headless" or "all") HeadlessBench.Run(levels, IntOption(args, "--level", 0), args.Contains("--ticks"), args.Contains("--plain-search"));
if (mode is "alloc") AllocBench.Run(levels, GameArgs(args));
if (mode is "window" or "all") WindowBench.Run(windowFrames);
var published = args.Select((a, i) => (a, i)).Where(p => p.a == "--published" && p.i + 1 < args.Length).Select(p => args[p.i + 1]).ToList();
if (mode is "startup" or "all") StartupBench.Run(runs, published, args.Contains("--cold"));
if (mode is "frames" or "all")
{
    var baseline = Array.IndexOf(args, "--baseline") is var b and >= 0 && b + 1 < args.Length ? args[b + 1] : null;
    FramesBench.Run(levels, windowFrames, IntOption(args, "--level", 0), baseline, IntOption(args, "--rounds", 1));
}
if (mode is "scaling" or "all") ScalingBench.Run(runs, levelFile);
if (mode is "memory")
{
    var baseline = Array.IndexOf(args, "--baseline") is var b and >= 0 && b + 1 < args.Length ? args[b + 1] : null;
    MemoryBench.Run(levels, args.Contains("--window"), baseline, IntOption(args, "--rounds", 1), args.Contains("--together"));
}
if (mode is "fastforward")
{
    var baseline = Array.IndexOf(args, "--baseline") is var b and >= 0 && b + 1 < args.Length ? args[b + 1] : null;
    FastForwardBench.Run(levels, baseline, IntOption(args, "--rounds", 1), args.Contains("--replay"));
}
if (mode is "pacing") FramesBench.Pacing(windowFrames);
if (mode is "playtest")
{
    var tester = Array.IndexOf(args, "--tester") is var t and >= 0 && t + 1 < args.Length && args[t + 1] == "newcomer" ? PlayTester.Newcomer : PlayTester.Autopilot;
    PlayTestBench.Run(tester, IntOption(args, "--from", 1), IntOption(args, "--to", 10), IntOption(args, "--seeds", 10));
}
if (mode is "genload")
{
    var baseline = Array.IndexOf(args, "--baseline") is var b and >= 0 && b + 1 < args.Length ? args[b + 1] : null;
    GenLoadBench.Run(args, baseline, IntOption(args, "--rounds", 3));
}
if (mode is "sequence") SequenceBench.Run(IntOption(args, "--from", 11), IntOption(args, "--to", 60), IntOption(args, "--seed", 1));
return 0;

// The game's own options that the alloc mode hands on, with a fixed seed unless one is given.
static string[] GameArgs(string[] args)
{
    var passed = new List<string>();
    foreach (var name in new[] { "--level", "--kind", "--seed" })
        if (Array.IndexOf(args, name) is var i and >= 0 && i + 1 < args.Length) passed.AddRange([name, args[i + 1]]);
    if (args.Contains("--unlock-all")) passed.Add("--unlock-all");
    if (!passed.Contains("--seed")) passed.AddRange(["--seed", "1"]);
    return [.. passed];
}

static int IntOption(string[] args, string name, int fallback)
{
    var i = Array.IndexOf(args, name);
    return i >= 0 && i + 1 < args.Length && int.TryParse(args[i + 1], out var n) ? n : fallback;
}

/// <summary>The autopilot through whole levels without a window, one fixed step per frame.</summary>
internal static class HeadlessBench
{
    private readonly record struct Frame(int Index, int Level, LevelManager.LevelStateType State, double Ms, long Bytes, int Pieces);

    /// <param name="startLevel">The level to start at (--level N: a generated one after the authored levels); 0 for a fresh start.</param>
    public static void Run(int levels, int startLevel, bool sampleAllocations, bool plainSearch)
    {
        var dataDir = Directory.CreateTempSubdirectory("game-bench-").FullName;
        try
        {
            Measure(dataDir, levels, startLevel, sampleAllocations, plainSearch);
        }
        finally
        {
            Directory.Delete(dataDir, recursive: true);
        }
    }

    private static void Measure(string dataDir, int levels, int startLevel, bool sampleAllocations, bool plainSearch)
    {
        string[] start = startLevel > 0 ? ["--level", startLevel.ToString()] : [];
        var options = GameOptions.Parse(
            ["--headless", "--autoplay", "--data-dir", dataDir, "--seed", "1", "--levels", levels.ToString(), .. start], out var error)
            ?? throw new InvalidOperationException(error);

        var state = LevelManager.LevelStateType.NotPlaying;
        var levelIndex = 0;
        var levelInitFrame = -1;
        var frame = 0;
        // The runtime's allocation events slow every frame down, so they are only listened to when asked for.
        using var sampler = sampleAllocations ? new AllocationSampler() : null;
        var startClock = Stopwatch.StartNew();
        var session = GameSession.Start(options) ?? throw new InvalidOperationException("the game session did not start");
        var startMs = startClock.Elapsed.TotalMilliseconds;
        // Subscribed after the start: creating the host resets the engine's static events.
        SceneManager.SceneLoaded += scene =>
        {
            if (scene.BuildIndex != PreloaderManager.MAIN_BUILD_INDEX) return;
            var manager = LevelManager.Instance;
            if (!manager.IsAlive()) return;
            // The main scene with its level manager is loaded: the level is initialised (the ready screen).
            if (levelInitFrame < 0) levelInitFrame = frame;
            manager.OnLevelStart += () => levelIndex++;
            manager.OnLevelStateChanged += s => state = s;
        };

        double firstLevelMs = -1;

        const float dt = 1f / 60f;
        var frames = new List<Frame>(8000);
        var limit = 60 * 60 * 10 * levels;
        while (!session.Host.QuitRequested && frame < limit)
        {
            if (sampler is not null) sampler.Frame = frame;
            var bytes0 = GC.GetAllocatedBytesForCurrentThread();
            var t0 = Stopwatch.GetTimestamp();
            if (plainSearch && EngineObject.FindFirstObjectOfType<DisasterGame.Gameplay.Autopilot>() is { } pilot) pilot.PlainSearch = true;
            session.Host.Step(dt);
            var ms = Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
            var bytes = GC.GetAllocatedBytesForCurrentThread() - bytes0;
            frames.Add(new Frame(frame, levelIndex, state, ms, bytes, DisasterGame.Gameplay.PieceStateController.Pieces.Count));
            frame++;
            if (firstLevelMs < 0 && levelInitFrame >= 0) firstLevelMs = startClock.Elapsed.TotalMilliseconds;
        }
        session.Host.Shutdown();

        Console.WriteLine("== headless autopilot, fixed 1/60 s step ==");
        Console.WriteLine($"levels finished {session.FinishedLevels} (won {session.Wins}, lost {session.Losses}), frames {frames.Count}");
        var warm = frames.Where(f => f.Level >= 2).ToList();
        if (warm.Count > 0)
        {
            var seconds = warm.Sum(f => f.Ms) / 1000.0;
            Console.WriteLine($"speed from the second level on: {warm.Count / 60.0 / seconds:0}x real time ({seconds * 1e6 / warm.Count:0.0} us per 1/60 s frame; aim: 500x)");
        }
        Console.WriteLine($"start-up: GameSession.Start {startMs:0.0} ms; main scene with the level loaded during frame {levelInitFrame}, {firstLevelMs:0.0} ms from the start");
        for (var level = 1; level <= levelIndex; level++)
        {
            var all = frames.Where(f => f.Level == level).ToList(); // from its start to the next start
            var playing = all.Where(f => f.State == LevelManager.LevelStateType.Playing).ToList();
            Console.WriteLine($"-- level run {level}{(level == 1 ? " (cold: includes JIT)" : "")}: {all.Count} frames, {playing.Count} while playing");
            Report("all frames", all);
            Report("playing", playing);
            var top = playing.OrderByDescending(f => f.Bytes).Take(5).Select(f => $"#{f.Index}: {f.Bytes} B");
            Console.WriteLine($"   most allocating playing frames: {string.Join(", ", top)}");
            var slow = playing.OrderByDescending(f => f.Ms).Take(5).Select(f => $"#{f.Index}: {f.Ms:0.00} ms");
            Console.WriteLine($"   slowest playing frames: {string.Join(", ", slow)}");
            Console.WriteLine($"   most broken pieces waiting for the clean-up: {all.Select(f => f.Pieces).DefaultIfEmpty(0).Max()} (bound {DisasterGame.Gameplay.PieceStateController.MAX_QUEUED_PIECES})");
        }
        if (sampler is not null) ReportTicks(sampler, frames);
        Console.WriteLine($"GC counts gen0/1/2: {GC.CollectionCount(0)}/{GC.CollectionCount(1)}/{GC.CollectionCount(2)}");
    }

    private static void ReportTicks(AllocationSampler sampler, List<Frame> frames)
    {
        Thread.Sleep(500); // the listener's events arrive on another thread
        lock (sampler.Ticks)
        {
            var playingTicks = sampler.Ticks.Where(t => t.Frame < frames.Count && frames[t.Frame].State == LevelManager.LevelStateType.Playing).ToList();
            Console.WriteLine($"allocation ticks (about one per 100 KB): {sampler.Ticks.Count}, {playingTicks.Count} while playing; types while playing:");
            foreach (var g in playingTicks.GroupBy(t => t.Type).OrderByDescending(g => g.Count()).Take(8))
                Console.WriteLine($"   {g.Count(),4} x {g.Key} (frames {string.Join(", ", g.Take(6).Select(t => t.Frame))}{(g.Count() > 6 ? ", ..." : "")})");
        }
    }

    private static void Report(string name, List<Frame> frames)
    {
        if (frames.Count == 0)
        {
            Console.WriteLine($"   {name}: none");
            return;
        }
        var ms = frames.Select(f => f.Ms).Order().ToArray();
        var bytes = frames.Select(f => f.Bytes).Order().ToArray();
        var zero = frames.Count(f => f.Bytes == 0);
        Console.WriteLine(
            $"   {name,-10} cost/frame: median {Pct(ms, 0.5):0.000} ms, p95 {Pct(ms, 0.95):0.000} ms, worst {ms[^1]:0.000} ms | " +
            $"alloc/frame: median {Pct(bytes, 0.5)} B, p90 {Pct(bytes, 0.9)} B, mean {bytes.Average():0} B, worst {bytes[^1]} B, {zero * 100.0 / frames.Count:0}% of frames allocate nothing");
    }

    private static T Pct<T>(T[] sorted, double p) => sorted[Math.Min(sorted.Length - 1, (int)(p * (sorted.Length - 1)))];
}

/// <summary>The real program as a child process: wall time of fixed frame counts gives start-up and frame rate.</summary>
internal static class WindowBench
{
    public static void Run(int frames)
    {
        Console.WriteLine("== window (DISPLAY=" + (Environment.GetEnvironmentVariable("DISPLAY") ?? "unset") + ") ==");
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
        {
            Console.WriteLine("skipped: no display; run under xvfb-run -a -s \"-screen 0 1280x1024x24\"");
            return;
        }
        var ones = new List<double>();
        for (var i = 0; i < 3; i++) ones.Add(RunGame(1, autoplay: false, out _));
        ones.Sort();
        Console.WriteLine($"start-up to the first drawn frame (--frames 1, wall time of the whole process): median {ones[1]:0.00} s (runs {string.Join(", ", ones.Select(s => s.ToString("0.00")))})");
        var ready = RunGame(40, autoplay: false, out _);
        Console.WriteLine($"--frames 40 (the ready screen is up by then): {ready:0.00} s");
        var one = RunGame(1, autoplay: true, out _);
        var full = RunGame(frames, autoplay: true, out var finished);
        var fps = (frames - 1) / (full - one);
        Console.WriteLine($"autopilot, {frames} frames: {full:0.00} s wall ({one:0.00} s for 1 frame) -> {fps:0.0} frames/s (the loop aims at 60); the first level finished within them: {finished}");
    }

    private static double RunGame(int frames, bool autoplay, out bool levelFinished)
    {
        var dataDir = Directory.CreateTempSubdirectory("game-bench-window-").FullName;
        try
        {
            var info = new ProcessStartInfo("dotnet") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
            info.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "DisasterGame.dll"));
            foreach (var a in new[] { "--data-dir", dataDir, "--seed", "1", "--frames", frames.ToString() }) info.ArgumentList.Add(a);
            if (autoplay) info.ArgumentList.Add("--autoplay");
            var clock = Stopwatch.StartNew();
            using var p = Process.Start(info)!;
            p.OutputDataReceived += (_, _) => { };
            p.ErrorDataReceived += (_, _) => { };
            p.BeginOutputReadLine();
            p.BeginErrorReadLine();
            if (!p.WaitForExit(TimeSpan.FromSeconds(30 + frames / 10.0)))
            {
                p.Kill(entireProcessTree: true);
                throw new TimeoutException($"the game did not stop after {frames} frames");
            }
            var seconds = clock.Elapsed.TotalSeconds;
            var analytics = Path.Combine(dataDir, "analytics.jsonl");
            levelFinished = File.Exists(analytics) && File.ReadAllText(analytics).Contains("\"level_finish\"", StringComparison.Ordinal);
            return seconds;
        }
        finally
        {
            Directory.Delete(dataDir, recursive: true);
        }
    }
}

/// <summary>First tries at a range of levels: wins per level, and for the losses how far they got.</summary>
internal static class PlayTestBench
{
    public static void Run(PlayTester tester, int from, int to, int seeds)
    {
        var total = 0;
        var won = 0;
        var levelsWon = 0;
        for (var level = from; level <= to; level++)
        {
            var results = new List<PlayTestResult>();
            for (var seed = 1; seed <= seeds; seed++) results.Add(PlayTest.Play(level, seed, tester));
            var wins = results.Count(r => r.Won);
            total += results.Count;
            won += wins;
            if (wins * 2 > results.Count) levelsWon++;
            var losses = string.Join(" ", results.Where(r => !r.Won).Select(r => $"s{r.Seed}@{r.Progress:P0}/L{r.DisasterLevel} [{r.Cause}]"));
            var seconds = results.Where(r => r.Won).Select(r => r.Seconds).DefaultIfEmpty(0f).Average();
            Console.WriteLine($"{tester} level {level,2}: {wins,2}/{results.Count} won, won runs {seconds:F0} s  {losses}");
        }
        Console.WriteLine($"{tester}: {won}/{total} tries won; {levelsWon}/{to - from + 1} levels won in most tries");
    }
}
