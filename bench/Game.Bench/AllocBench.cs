using System.Globalization;
using DisasterGame;
using Engine;
using Hypercasual.Core;

/// <summary>
/// Exact allocation per playing frame, headless with the autopilot: the main thread's allocated bytes are read
/// around every frame and at three points inside it (after the fixed steps, after the late update, at the end), so a
/// frame that allocates says in which part of the frame it did. A playing frame is one that begins and ends with the
/// level playing; the frame a level starts on and the frame it is won or lost on are shown apart, as are the bytes
/// the other threads (the preferences writer) allocated meanwhile.
/// </summary>
internal static class AllocBench
{
    private static readonly string[] PhaseNames = ["fixed steps", "updates", "render+end"];

    private struct Frame
    {
        public int Index;
        public int Level;
        public LevelManager.LevelStateType Before;
        public LevelManager.LevelStateType After;
        public long Fixed;
        public long Updates;
        public long End;
        public readonly long Bytes => Fixed + Updates + End;
    }

    private sealed class LevelRun
    {
        public int Number;
        public long MainThreadStart;
        public long AllThreadsStart;
        public long OtherThreads;
    }

    public static void Run(int levels, string[] gameArgs)
    {
        var dataDir = Directory.CreateTempSubdirectory("game-bench-alloc-").FullName;
        try
        {
            Measure(dataDir, levels, gameArgs);
        }
        finally
        {
            Directory.Delete(dataDir, recursive: true);
        }
    }

    private static void Measure(string dataDir, int levels, string[] gameArgs)
    {
        var options = GameOptions.Parse(["--headless", "--autoplay", "--data-dir", dataDir, "--levels", levels.ToString(CultureInfo.InvariantCulture), .. gameArgs], out var error)
            ?? throw new InvalidOperationException(error);
        var session = GameSession.Start(options) ?? throw new InvalidOperationException("the game session did not start");
        var host = session.Host;

        var state = LevelManager.LevelStateType.NotPlaying;
        var runs = new List<LevelRun>(levels + 2);
        LevelRun? current = null;
        // Subscribed after the start: creating the host resets the engine's static events.
        SceneManager.SceneLoaded += scene =>
        {
            if (scene.BuildIndex != PreloaderManager.MAIN_BUILD_INDEX) return;
            var manager = LevelManager.Instance;
            if (!manager.IsAlive()) return;
            manager.OnLevelStart += () =>
            {
                if (current is not null) current.OtherThreads = OtherThreads(current);
                current = new LevelRun
                {
                    Number = manager.Level,
                    MainThreadStart = GC.GetAllocatedBytesForCurrentThread(),
                    AllThreadsStart = GC.GetTotalAllocatedBytes(precise: true),
                };
                runs.Add(current);
            };
            manager.OnLevelStateChanged += s => state = s;
        };

        // The marks inside a frame: after the fixed steps (right before input), and right before rendering.
        long afterFixed = 0, beforeRender = 0;
        host.BeforeInputDispatch += () => afterFixed = GC.GetAllocatedBytesForCurrentThread();
        var render = host.Render;
        host.Render = () =>
        {
            beforeRender = GC.GetAllocatedBytesForCurrentThread();
            render?.Invoke();
        };

        const float dt = 1f / 60f;
        var frames = new List<Frame>(levels * 4000);
        var limit = 60 * 60 * 10 * levels;
        for (var frame = 0; !host.QuitRequested && frame < limit; frame++)
        {
            if (frames.Count == frames.Capacity) frames.Capacity *= 2; // outside the measured span
            var before = state;
            var start = GC.GetAllocatedBytesForCurrentThread();
            afterFixed = beforeRender = -1;
            host.Step(dt);
            var end = GC.GetAllocatedBytesForCurrentThread();
            // A frame without a mark (none so far) counts its bytes in the part before.
            if (afterFixed < 0) afterFixed = end;
            if (beforeRender < 0) beforeRender = end;
            frames.Add(new Frame
            {
                Index = frame,
                Level = runs.Count,
                Before = before,
                After = state,
                Fixed = afterFixed - start,
                Updates = beforeRender - afterFixed,
                End = end - beforeRender,
            });
        }
        if (current is not null) current.OtherThreads = OtherThreads(current);
        host.Shutdown();

        Console.WriteLine($"== allocation per frame, headless autopilot ({string.Join(' ', gameArgs)}) ==");
        Console.WriteLine($"levels finished {session.FinishedLevels} (won {session.Wins}, lost {session.Losses}), frames {frames.Count}");
        Console.WriteLine("a playing frame begins and ends with the level playing; parts of a frame: " +
            "fixed steps = scene operations, delayed destroys, FixedUpdate, physics, fixed routines; " +
            "updates = input, Start, Update, routines, tweens, animation, LateUpdate; render+end = drawing, end-of-frame routines, destruction, preferences");
        var totalPlaying = 0;
        var totalZero = 0;
        for (var i = 0; i < runs.Count; i++) Report(runs[i], i + 1, frames, ref totalPlaying, ref totalZero);
        if (totalPlaying > 0)
            Console.WriteLine($"all levels: {totalPlaying} playing frames, {totalZero * 100.0 / totalPlaying:0.00}% allocate nothing");
    }

    private static long OtherThreads(LevelRun run) =>
        GC.GetTotalAllocatedBytes(precise: true) - run.AllThreadsStart - (GC.GetAllocatedBytesForCurrentThread() - run.MainThreadStart);

    private static void Report(LevelRun run, int runIndex, List<Frame> frames, ref int totalPlaying, ref int totalZero)
    {
        var all = frames.Where(f => f.Level == runIndex).ToList();
        var playing = all.Where(f => f.Before == LevelManager.LevelStateType.Playing && f.After == LevelManager.LevelStateType.Playing).ToList();
        var zero = playing.Count(f => f.Bytes == 0);
        totalPlaying += playing.Count;
        totalZero += zero;
        Console.WriteLine($"-- level {run.Number} (run {runIndex}{(runIndex == 1 ? ", cold" : "")}): {playing.Count} playing frames, " +
            $"{(playing.Count == 0 ? 0 : zero * 100.0 / playing.Count):0.00}% allocate nothing, " +
            $"mean {(playing.Count == 0 ? 0 : playing.Average(f => f.Bytes)):0.0} B, worst {(playing.Count == 0 ? 0 : playing.Max(f => f.Bytes))} B");
        var first = all.FirstOrDefault(f => f.Before != LevelManager.LevelStateType.Playing && f.After == LevelManager.LevelStateType.Playing);
        var last = all.FirstOrDefault(f => f.Before == LevelManager.LevelStateType.Playing && f.After != LevelManager.LevelStateType.Playing);
        Console.WriteLine($"   transition frames (may allocate): start #{first.Index} {first.Bytes} B, " +
            (last.Index > 0 ? $"end #{last.Index} ({last.After}) {last.Bytes} B" : "no end") +
            $"; other threads over the level run: {run.OtherThreads} B");
        // Frames that allocate, grouped by how many bytes each part of the frame took.
        var groups = playing.Where(f => f.Bytes > 0)
            .GroupBy(f => (f.Fixed, f.Updates, f.End))
            .OrderByDescending(g => g.Sum(f => f.Bytes))
            .ToList();
        foreach (var g in groups.Take(12))
        {
            var parts = string.Join(", ", new[] { g.Key.Fixed, g.Key.Updates, g.Key.End }.Select((b, p) => (b, p)).Where(x => x.b > 0).Select(x => $"{PhaseNames[x.p]} {x.b} B"));
            var where = string.Join(", ", g.Take(6).Select(f => "#" + f.Index));
            Console.WriteLine($"   {g.Count(),5} x {parts} ({where}{(g.Count() > 6 ? ", ..." : "")})");
        }
        if (groups.Count > 12) Console.WriteLine($"   ... and {groups.Count - 12} more kinds, {groups.Skip(12).Sum(g => g.Count())} frames, {groups.Skip(12).Sum(g => g.Sum(f => f.Bytes))} B");
    }
}
