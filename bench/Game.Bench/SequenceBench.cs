using DisasterGame;
using Engine;
using Hypercasual.Core;

/// <summary>
/// One headless session of the autopilot from level --from until it has won level --to, as a player would play
/// them in a row (a lost level is replayed): which levels were won at the first try, and the median frame cost.
/// </summary>
internal static class SequenceBench
{
    public static void Run(int from, int to, int seed)
    {
        var dataDir = Directory.CreateTempSubdirectory("game-sequence-").FullName;
        try
        {
            var options = GameOptions.Parse(["--headless", "--autoplay", "--data-dir", dataDir, "--seed", seed.ToString(System.Globalization.CultureInfo.InvariantCulture), "--level", from.ToString(System.Globalization.CultureInfo.InvariantCulture)], out var error)
                ?? throw new InvalidOperationException(error);
            var session = GameSession.Start(options) ?? throw new InvalidOperationException("the game session did not start");
            var tries = new Dictionary<int, int>();
            var firstTryWins = new List<int>();
            SceneManager.SceneLoaded += scene =>
            {
                if (scene.BuildIndex != PreloaderManager.MAIN_BUILD_INDEX) return;
                var manager = LevelManager.Instance!;
                manager.OnLevelStart += () => tries[manager.Level] = tries.GetValueOrDefault(manager.Level) + 1;
                manager.OnLevelWin += () =>
                {
                    if (tries[manager.Level] == 1) firstTryWins.Add(manager.Level);
                };
            };
            var frames = 0;
            while (frames++ < 60 * 60 * 60 * 4 && !(LevelManager.Instance is { } m && m.IsAlive() && m.Level > to)) session.Host.Step(1f / 60f);
            session.Host.Shutdown();
            var played = tries.Keys.Count(l => l <= to);
            Console.WriteLine($"levels {from}-{to} in a row, seed {seed}: {firstTryWins.Count}/{played} won at the first try, {tries.Values.Sum()} tries, {frames} frames");
            var lost = tries.Where(t => t.Value > 1).Select(t => $"{t.Key}x{t.Value}");
            Console.WriteLine($"  needed more tries: {string.Join(" ", lost)}");
        }
        finally
        {
            Directory.Delete(dataDir, recursive: true);
        }
    }
}
