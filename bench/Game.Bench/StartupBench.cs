/// <summary>
/// Start-up against a bare window program, interleaved (bare, game, bare, game, ...), so both see the same machine.
/// For the game two times from the spawn: to the line that says the first level is built and drawn (behind the
/// splash), and to the line that says a press would start the level (after the splash's minimum of 0.5 s). For the
/// baseline the time from the spawn to the line after its first drawn frame of the same window. Prints each pair's
/// ratios. Other builds' folders (--published DIR, given once or more: a ReadyToRun publish, or the build before a
/// change) run in the same turns too. The game keeps a record of what its start compiled in the user's cache folder
/// and starts quicker from the second run of a build on; with <c>cold</c> that record is removed before every run,
/// as on the first start after an install.
/// </summary>
internal static class StartupBench
{
    private const string LevelInLine = "level in: ";
    private const string ReadyLine = "is in: ready";

    private sealed class Build(string label, string dll)
    {
        public string Label { get; } = label;
        public string Folder { get; } = Path.GetDirectoryName(dll)!;
        public string Dll { get; } = dll;
        public List<double> LevelIn { get; } = [];
        public List<double> Ready { get; } = [];
        public List<double> LevelInRatios { get; } = [];
        public List<double> ReadyRatios { get; } = [];
    }

    public static void Run(int runs, IReadOnlyList<string> published, bool cold)
    {
        Console.WriteLine($"== start-up: the game's first level and ready lines against a bare window's first frame{(cold ? ", every game run without the record of an earlier start" : "")} ==");
        if (!ChildProcess.HasDisplay("start-up")) return;
        var bare = Path.Combine(AppContext.BaseDirectory, "BareWindow.dll");
        var timeout = TimeSpan.FromSeconds(60);
        List<Build> builds = [new("game", Path.Combine(AppContext.BaseDirectory, "DisasterGame.dll"))];
        foreach (var dir in published) builds.Add(new($"build {builds.Count + 1}", Path.Combine(Path.GetFullPath(dir), "DisasterGame.dll")));
        var bareMs = new List<double>();
        // Only the game's own record goes: the graphics driver's shader cache stays warm, as on a machine where other
        // programs ran before.
        var profiles = Engine.Desktop.StartupProfile.DefaultFolder("DisasterRun");
        // One of each first, not counted: the disk cache and the shader cache warm up.
        for (var i = -1; i < runs; i++)
        {
            var b = ChildProcess.TimeToLine(bare, [], "first frame drawn", kill: false, timeout);
            if (i >= 0) bareMs.Add(b);
            var line = $"   run {i + 1}: bare {b:0} ms";
            foreach (var build in builds)
            {
                var dataDir = Directory.CreateTempSubdirectory("game-bench-start-").FullName;
                if (cold && Directory.Exists(profiles)) Directory.Delete(profiles, recursive: true);
                double[] t;
                try
                {
                    t = ChildProcess.TimesToLines(build.Dll, ["--data-dir", dataDir, "--seed", "1"], [LevelInLine, ReadyLine], kill: true, timeout);
                }
                finally
                {
                    Directory.Delete(dataDir, recursive: true);
                }
                if (i < 0) continue;
                build.LevelIn.Add(t[0]);
                build.Ready.Add(t[1]);
                build.LevelInRatios.Add(t[0] / b);
                build.ReadyRatios.Add(t[1] / b);
                line += $"; {build.Label}: level in {t[0]:0} ms ({t[0] / b:0.00}), ready {t[1]:0} ms ({t[1] / b:0.00})";
            }
            if (i >= 0) Console.WriteLine(line);
        }
        Console.WriteLine($"bare window first frame: median {ChildProcess.Median(bareMs):0} ms");
        foreach (var build in builds)
        {
            Console.WriteLine($"{build.Label} ({build.Folder}):");
            Console.WriteLine($"   first level built and drawn: median {ChildProcess.Median(build.LevelIn):0} ms, ratio to bare pair by pair: median {ChildProcess.Median(build.LevelInRatios):0.00}{Range(build.LevelInRatios)} (aim: at most 2.5)");
            Console.WriteLine($"   ready to take a press: median {ChildProcess.Median(build.Ready):0} ms (aim: at most 600 ms), ratio to bare: median {ChildProcess.Median(build.ReadyRatios):0.00}{Range(build.ReadyRatios)}");
        }
    }

    private static string Range(List<double> ratios)
    {
        var finite = ratios.Where(double.IsFinite).ToList();
        return finite.Count == 0 ? " (the line was never printed)" : $" (min {finite.Min():0.00}, max {finite.Max():0.00})";
    }
}
