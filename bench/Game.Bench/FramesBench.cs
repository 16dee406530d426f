using System.Diagnostics;
using System.Globalization;

/// <summary>
/// Frame pacing and memory of the real program in a window with the autopilot, from the game's --frame-times
/// file: the distribution of the time between frame ends, the frames that brought in a level, and the resident
/// memory at every level load. The baselines, run just before, are a bare window spending 8 ms on each frame under
/// the window library's own 60 fps limiter and under the game's frame pacer, in turns.
/// </summary>
internal static class FramesBench
{
    /// <param name="Split">Where the frame went in the window (simulate, world, UI, present; ms), when the file says.</param>
    private readonly record struct Frame(int Index, double Ms, long Rss, double[]? Split = null, long Alloc = -1, bool Playing = false);

    /// <param name="startLevel">The level the game starts at (--level N; 0: a fresh start at level 1).</param>
    /// <param name="baseline">The folder of another build of this benchmark (the build before a change): its game runs too, in turns with this one.</param>
    /// <param name="rounds">Runs of each build; the first run of a build is its first start (no start-up record yet).</param>
    public static void Run(int levels, int bareFrames, int startLevel = 0, string? baseline = null, int rounds = 1)
    {
        Console.WriteLine($"== frames: the game with the autopilot through {levels} levels{(startLevel > 0 ? $" from level {startLevel}" : "")} at the 60 fps cap ==");
        if (!ChildProcess.HasDisplay("frames")) return;
        if (BenchBuild.WithBaseline("game", "DisasterGame.dll", baseline) is not { } builds) return;
        var dir = Directory.CreateTempSubdirectory("game-bench-frames-").FullName;
        try
        {
            if (baseline is null) Pacing(dir, bareFrames);
            var worst = builds.ToDictionary(b => b.Name, _ => new List<double>());
            for (var round = 1; round <= rounds; round++)
            {
                // The order alternates, so that neither build always runs on the machine the other just warmed.
                foreach (var (name, dll) in round % 2 == 1 ? builds : [.. Enumerable.Reverse(builds)])
                {
                    var label = rounds > 1 || builds.Count > 1 ? $"{name}, round {round}" : name;
                    var changes = Game(dir, label, dll, levels, startLevel);
                    worst[name].Add(changes.Count > 0 ? changes.Max() : double.NaN);
                }
            }
            if (builds.Count > 1 || rounds > 1)
                foreach (var (name, _) in builds)
                    Console.WriteLine($"{name}: worst level-change frame per round {string.Join(", ", worst[name].Select(m => m.ToString("0.0", CultureInfo.InvariantCulture)))} ms, median {ChildProcess.Median(worst[name]):0.0} ms");
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
        }
    }

    /// <summary>One run of a game build: its reports, and the worst frame around each level change after the first load.</summary>
    private static List<double> Game(string dir, string label, string dll, int levels, int startLevel)
    {
        var gameFile = Path.Combine(dir, "game.csv");
        // A data folder of its own, so every run starts from the same progress.
        var data = Directory.CreateTempSubdirectory("game-bench-frames-data-").FullName;
        try
        {
            string[] start = startLevel > 0 ? ["--level", startLevel.ToString(CultureInfo.InvariantCulture)] : [];
            SpawnDll(dll, ["--data-dir", data, "--seed", "1", "--autoplay", "--levels", levels.ToString(CultureInfo.InvariantCulture), "--frame-times", gameFile, .. start],
                TimeSpan.FromSeconds(60 + levels * 120));
        }
        finally
        {
            Directory.Delete(data, recursive: true);
        }
        var game = Read(gameFile);
        Report(label, game);
        SplitReport(game);
        AllocReport(game);
        var loads = game.Where(f => f.Rss > 0).ToList();
        if (loads.Count == 0) return [];
        var worst = loads.Max(f => f.Ms);
        Console.WriteLine($"   level-load frames: {loads.Count}, their times {string.Join(", ", loads.Take(12).Select(f => f.Ms.ToString("0.0", CultureInfo.InvariantCulture)))}{(loads.Count > 12 ? ", ..." : "")} ms; worst {worst:0.0} ms (aim: at most 25)");
        // A level change is more than the frame its scene comes in: the old level's teardown, the skin's blend
        // and the first frames of the new one. The first load is the start-up's.
        var worstNear = loads.Skip(1).Select(l => (Load: l, Worst: game.Where(f => Math.Abs(f.Index - l.Index) <= 10).MaxBy(f => f.Ms))).ToList();
        var changes = worstNear.Select(w => w.Worst.Ms).ToList();
        if (changes.Count > 0)
        {
            Console.WriteLine($"   level changes: the worst frame within 10 frames of each load, {string.Join(", ", changes.Take(12).Select(m => m.ToString("0.0", CultureInfo.InvariantCulture)))} ms; worst {changes.Max():0.0} ms (aim: at most 25)");
            // Which frame it was, counted from the load, and where its time went: the load's own frame, the old
            // level's teardown after it or the new level's first frames call for different mends.
            Console.WriteLine($"   those frames (from the load; simulate/world/ui/present ms): {string.Join(", ", worstNear.Take(12).Select(w => $"{w.Worst.Index - w.Load.Index:+0;-0;0} {SplitText(w.Worst)}"))}");
        }
        MemoryReport("window", loads);
        return changes;
    }

    /// <summary>Only the baselines: the window library's limiter against the game's frame pacer on a bare window.</summary>
    public static void Pacing(int frames)
    {
        Console.WriteLine("== pacing: a bare window at 60 fps, the window library's limiter against the game's pacer ==");
        if (!ChildProcess.HasDisplay("pacing")) return;
        var dir = Directory.CreateTempSubdirectory("game-bench-pacing-").FullName;
        try
        {
            Pacing(dir, frames);
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
        }
    }

    private static void Pacing(string dir, int bareFrames)
    {
        // The two ways of holding 60 fps, in turns, on a bare window that spends 8 ms on each frame.
        var library = new List<Frame>();
        var paced = new List<Frame>();
        for (var round = 0; round < 3; round++)
        {
            foreach (var own in new[] { false, true })
            {
                var file = Path.Combine(dir, $"bare-{round}-{own}.csv");
                string[] bareArgs = ["--frames", (bareFrames / 3).ToString(CultureInfo.InvariantCulture), "--work", "8", "--frame-times", file];
                Spawn("BareWindow.dll", own ? [.. bareArgs, "--pacer"] : bareArgs, TimeSpan.FromSeconds(30 + bareFrames / 30.0));
                (own ? paced : library).AddRange(Read(file));
            }
        }
        Report("bare window, library limiter", library);
        Report("bare window, frame pacer", paced);
    }

    /// <summary>Resident memory at each level load: the growth from the fifth level load to the last one.</summary>
    private static void MemoryReport(string what, List<Frame> loads)
    {
        var mb = loads.Select(f => f.Rss / (1024.0 * 1024.0)).ToArray();
        // Twelve points spread over the run, the first and the last among them.
        var step = Math.Max(1, (mb.Length - 1) / 11.0);
        var shown = mb.Length <= 12 ? Enumerable.Range(0, mb.Length).ToArray() : Enumerable.Range(0, 12).Select(i => (int)Math.Round(i * step)).ToArray();
        Console.WriteLine($"   {what} resident memory at level loads (MB): {string.Join(", ", shown.Select(i => $"#{i + 1} {mb[i].ToString("0.0", CultureInfo.InvariantCulture)}"))}");
        if (mb.Length >= 6)
            Console.WriteLine($"   growth from the 5th level load ({mb[4]:0.0} MB) to the last ({mb[^1]:0.0} MB): {(mb[^1] / mb[4] - 1) * 100:0.0}% (aim: at most 5%)");
    }

    private static void Spawn(string dll, string[] args, TimeSpan timeout) => SpawnDll(Path.Combine(AppContext.BaseDirectory, dll), args, timeout);

    private static void SpawnDll(string dll, string[] args, TimeSpan timeout)
    {
        var info = new ProcessStartInfo(ChildProcess.Dotnet);
        info.ArgumentList.Add(dll);
        foreach (var a in args) info.ArgumentList.Add(a);
        ChildProcess.RunToExit(info, dll, timeout);
    }

    private static List<Frame> Read(string file) =>
        File.ReadLines(file).Skip(1).Select(line => line.Split(',')).Select(p => new Frame(
            int.Parse(p[0], CultureInfo.InvariantCulture),
            double.Parse(p[1], CultureInfo.InvariantCulture),
            p.Length > 2 && p[2].Length > 0 ? long.Parse(p[2], CultureInfo.InvariantCulture) : 0,
            p.Length > 6 ? [.. p.Skip(3).Take(4).Select(x => double.Parse(x, CultureInfo.InvariantCulture))] : null,
            p.Length > 8 ? long.Parse(p[7], CultureInfo.InvariantCulture) : -1,
            p.Length > 8 && p[8] == "1")).ToList();

    /// <summary>What the window's main thread allocated in each turn of its loop while a level played throughout it.</summary>
    private static void AllocReport(List<Frame> frames)
    {
        var playing = frames.Where(f => f.Playing && f.Alloc >= 0).ToList();
        if (playing.Count == 0) return;
        var allocating = playing.Where(f => f.Alloc > 0).ToList();
        Console.WriteLine($"   allocation while playing (main thread, whole frames): {playing.Count} frames, {100.0 * (playing.Count - allocating.Count) / playing.Count:0.00}% allocate nothing, " +
            $"mean {playing.Average(f => f.Alloc):0.0} B, worst {playing.Max(f => f.Alloc)} B (aim: none allocates)");
        if (allocating.Count > 0)
            Console.WriteLine($"   the frames that allocate: {string.Join(", ", allocating.OrderByDescending(f => f.Alloc).Take(12).Select(f => $"#{f.Index} {f.Alloc} B"))}{(allocating.Count > 12 ? ", ..." : "")}");
    }

    /// <summary>Per level, where the frames' time went: the median and the 99th percentile of each part, and of their sum.</summary>
    private static void SplitReport(List<Frame> frames)
    {
        if (frames.Count == 0 || frames[0].Split is null) return;
        string[] parts = ["simulate", "world", "ui", "present", "work"];
        var loads = frames.Select((f, i) => (f, i)).Where(x => x.f.Rss > 0).Select(x => x.i).ToList();
        var bounds = new List<int> { 0 };
        bounds.AddRange(loads.Where(i => i > 0));
        bounds.Add(frames.Count);
        for (var k = 0; k + 1 < bounds.Count; k++)
        {
            var part = frames.Skip(bounds[k]).Take(bounds[k + 1] - bounds[k]).Where(f => f.Split is not null).ToList();
            if (part.Count < 10) continue;
            var cells = parts.Select((name, j) =>
            {
                var v = part.Select(f => j < 4 ? f.Split![j] : f.Split!.Sum()).Order().ToArray();
                return $"{name} {Pct(v, 0.5):0.00}/{Pct(v, 0.99):0.00}";
            });
            Console.WriteLine($"   frames {bounds[k] + 1}-{bounds[k + 1]}, median/p99 ms: {string.Join(", ", cells)}");
        }
    }

    private static void Report(string name, List<Frame> frames)
    {
        if (frames.Count == 0)
        {
            Console.WriteLine($"   {name}: no frames");
            return;
        }
        var ms = frames.Select(f => f.Ms).Order().ToArray();
        double Share(Func<double, bool> p) => frames.Count(f => p(f.Ms)) * 100.0 / frames.Count;
        Console.WriteLine(
            $"   {name}: {frames.Count} frames, median {Pct(ms, 0.5):0.00} ms, p1 {Pct(ms, 0.01):0.00}, p99 {Pct(ms, 0.99):0.00}, worst {ms[^1]:0.0} ms | " +
            $"within 17.5 ms {Share(m => m <= 17.5):0.00}% (aim: 99%), over 16.7 ms {Share(m => m > 16.7):0.0}%, over 20 ms {Share(m => m > 20):0.00}%");
    }

    private static string SplitText(Frame f) =>
        f.Split is { } split ? string.Join('/', split.Select(ms => ms.ToString("0.0", CultureInfo.InvariantCulture))) : "-";

    private static double Pct(double[] sorted, double p) => sorted[Math.Min(sorted.Length - 1, (int)(p * (sorted.Length - 1)))];
}
