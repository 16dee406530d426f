/// <summary>
/// Start-up against a bare window program, interleaved (bare, game, bare, game, ...), so both see the same machine:
/// for the game the time from the spawn to the line that says a press would start the level, for the baseline the
/// time from the spawn to the line after its first drawn frame of the same window. Prints each pair's ratio. With
/// a published build's folder (--published DIR, e.g. a ReadyToRun publish) its game runs in the same turns too.
/// </summary>
internal static class StartupBench
{
    public static void Run(int runs, string? published = null)
    {
        Console.WriteLine("== start-up: the game's ready line against a bare window's first frame ==");
        if (!ChildProcess.HasDisplay("start-up")) return;
        var game = Path.Combine(AppContext.BaseDirectory, "DisasterGame.dll");
        var bare = Path.Combine(AppContext.BaseDirectory, "BareWindow.dll");
        var timeout = TimeSpan.FromSeconds(60);
        var bareMs = new List<double>();
        var gameMs = new List<double>();
        var ratios = new List<double>();
        var publishedMs = new List<double>();
        var publishedRatios = new List<double>();
        var publishedGame = published is null ? null : Path.Combine(Path.GetFullPath(published), "DisasterGame.dll");
        // One of each first, not counted: the disk cache and the shader cache warm up.
        for (var i = -1; i < runs; i++)
        {
            var b = ChildProcess.TimeToLine(bare, [], "first frame drawn", kill: false, timeout);
            var dataDir = Directory.CreateTempSubdirectory("game-bench-start-").FullName;
            double g;
            try
            {
                g = ChildProcess.TimeToLine(game, ["--data-dir", dataDir, "--seed", "1"], "is in: ready", kill: true, timeout);
            }
            finally
            {
                Directory.Delete(dataDir, recursive: true);
            }
            var p = double.NaN;
            if (publishedGame is not null)
            {
                var publishedData = Directory.CreateTempSubdirectory("game-bench-start-").FullName;
                try
                {
                    p = ChildProcess.TimeToLine(publishedGame, ["--data-dir", publishedData, "--seed", "1"], "is in: ready", kill: true, timeout);
                }
                finally
                {
                    Directory.Delete(publishedData, recursive: true);
                }
            }
            if (i < 0) continue;
            bareMs.Add(b);
            gameMs.Add(g);
            ratios.Add(g / b);
            if (publishedGame is not null)
            {
                publishedMs.Add(p);
                publishedRatios.Add(p / b);
            }
            Console.WriteLine($"   run {i + 1}: bare {b:0} ms, game {g:0} ms, ratio {g / b:0.00}" + (publishedGame is null ? "" : $"; published game {p:0} ms, ratio {p / b:0.00}"));
        }
        Console.WriteLine($"bare window first frame: median {ChildProcess.Median(bareMs):0} ms");
        Console.WriteLine($"game ready to take a press: median {ChildProcess.Median(gameMs):0} ms (aim: at most 600 ms)");
        Console.WriteLine($"ratio game/bare, pair by pair: median {ChildProcess.Median(ratios):0.00} (min {ratios.Min():0.00}, max {ratios.Max():0.00}; aim: at most 2.5)");
        if (publishedGame is not null)
            Console.WriteLine($"published game: median {ChildProcess.Median(publishedMs):0} ms, ratio to bare {ChildProcess.Median(publishedRatios):0.00}");
    }
}
