using System.Diagnostics;
using System.Globalization;
using System.Text.Json.Nodes;
using DisasterGame;
using Engine;
using Hypercasual.Core;

/// <summary>
/// Cost per playing frame of one level with 1, 2, 4 and 8 times its pickups, in rounds (1x, 2x, 4x, 8x, 1x, ...) so
/// each multiple is compared with the 1x of its own round. The copies of a pickup stand beside and just behind it,
/// inside the corridor, with the same level and size, so the autopilot meets the same kind of road.
/// </summary>
internal static class ScalingBench
{
    private static readonly int[] Multiples = [1, 2, 4, 8];

    public static void Run(int rounds, string levelName)
    {
        Console.WriteLine($"== scaling: {levelName} with 1x, 2x, 4x, 8x its pickups, headless autopilot, {rounds} rounds ==");
        var root = Directory.CreateTempSubdirectory("game-bench-scaling-").FullName;
        try
        {
            var source = JsonNode.Parse(File.ReadAllText(Path.Combine(GameLauncher.LevelDirectory, levelName)))!;
            var dirs = Multiples.ToDictionary(k => k, k => WriteLevel(root, source, levelName, k));
            var cost = Multiples.ToDictionary(k => k, _ => new List<double>());
            var ratio = Multiples.ToDictionary(k => k, _ => new List<double>());
            for (var r = 0; r < rounds + 1; r++)
            {
                var round = Multiples.ToDictionary(k => k, k => PlayingCost(dirs[k], root));
                if (r == 0) continue; // warm-up: the JIT
                foreach (var k in Multiples)
                {
                    cost[k].Add(round[k].Ms);
                    ratio[k].Add(round[k].Ms / round[1].Ms);
                }
                Console.WriteLine($"   round {r}: " + string.Join(", ", Multiples.Select(k => $"{k}x {round[k].Ms * 1000:0} us ({round[k].Frames} frames, at most {round[k].MostPieces} pieces waiting for clean-up)")));
            }
            foreach (var k in Multiples)
                Console.WriteLine($"{k}x pickups: median {ChildProcess.Median(cost[k]) * 1000:0.0} us per playing frame, {ChildProcess.Median(ratio[k]):0.00}x the 1x of its round");
            Console.WriteLine("aim: 8x costs at most 9x");
        }
        finally
        {
            Directory.Delete(root, recursive: true);
        }
    }

    private static string WriteLevel(string root, JsonNode source, string levelName, int k)
    {
        var level = source.DeepClone();
        var half = level["pathWidth"]!.GetValue<float>() * 0.5f;
        var containers = level["containers"]!.AsArray();
        var originals = containers.Select(c => c!.DeepClone()).ToList();
        foreach (var c in originals)
        {
            var at = c["at"]!.GetValue<float>();
            var offset = c["offset"]!.GetValue<float>();
            for (var j = 1; j < k; j++)
            {
                var copy = c.DeepClone();
                // Alternately towards the middle and outwards, a little further along the road each time.
                var side = (j % 2 == 1 ? -1f : 1f) * MathF.Sign(offset == 0 ? 1 : offset);
                var o = Math.Clamp(offset + side * 1.2f * ((j + 1) / 2), -half + 0.8f, half - 0.8f);
                copy["offset"] = MathF.Round(o, 2);
                copy["at"] = MathF.Round(at + 0.6f * j, 2);
                containers.Add(copy);
            }
        }
        var dir = Path.Combine(root, $"x{k}");
        Directory.CreateDirectory(dir);
        File.WriteAllText(Path.Combine(dir, levelName), level.ToJsonString());
        return dir;
    }

    /// <summary>Plays the level once with the autopilot; mean wall time of a frame while the level is playing.</summary>
    private static (double Ms, int Frames, int MostPieces) PlayingCost(string levelDir, string root)
    {
        var dataDir = Path.Combine(root, "data-" + Guid.NewGuid().ToString("N"));
        var options = GameOptions.Parse(["--headless", "--autoplay", "--data-dir", dataDir, "--seed", "1", "--levels", "1"], out var error)
            ?? throw new InvalidOperationException(error);
        var session = GameSession.Start(options, levelDir) ?? throw new InvalidOperationException($"no session for {levelDir}");
        var total = 0.0;
        var frames = 0;
        var mostPieces = 0;
        for (var f = 0; f < 60 * 60 * 5 && !session.Host.QuitRequested; f++)
        {
            var playing = LevelManager.Instance.IsAlive() && LevelManager.Instance.LevelState == LevelManager.LevelStateType.Playing;
            var t0 = Stopwatch.GetTimestamp();
            session.Host.Step(1f / 60f);
            if (!playing) continue;
            total += Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
            frames++;
            mostPieces = Math.Max(mostPieces, DisasterGame.Gameplay.PieceStateController.Pieces.Count);
        }
        session.Host.Shutdown();
        return (frames == 0 ? double.NaN : total / frames, frames, mostPieces);
    }
}
