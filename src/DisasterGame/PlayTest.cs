using DisasterGame.Gameplay;
using DisasterGame.Scenes;
using Engine;
using Hypercasual.Core;

namespace DisasterGame;

/// <summary>Who plays a play test: the built-in pilot, or a scripted newcomer.</summary>
public enum PlayTester
{
    Autopilot,
    Newcomer,
}

/// <summary>How one try at a level ended.</summary>
public readonly record struct PlayTestResult(int Level, int Seed, bool Won, float Progress, int DisasterLevel, float Seconds, string Cause);

/// <summary>
/// Plays one level of the real game headless, from a fresh data directory, with the built-in pilot or a scripted
/// newcomer steering through the same input a player gives, and reports how the first try went.
/// </summary>
public static class PlayTest
{
    /// <summary>What most likely ended a lost run: the nearest obstacle or bigger pickup to the disaster.</summary>
    private static string NearestDanger(PlayerBehaviour player)
    {
        var pos = player.Transform.Position;
        PickUpBehaviourBase? nearest = null;
        var best = float.MaxValue;
        foreach (var p in EngineObject.FindObjectsOfType<PickUpBehaviourBase>())
        {
            if (p.actionType != PickUpActionType.Obstacle && p.level <= player.Level) continue;
            var d = System.Numerics.Vector3.Distance(p.Transform.Position, pos);
            if (d < best)
            {
                best = d;
                nearest = p;
            }
        }
        if (nearest is null) return "";
        var what = nearest.actionType == PickUpActionType.Obstacle ? "obstacle" : $"{nearest.actionType} {nearest.level}";
        return FormattableString.Invariant($"{what} at {nearest.Transform.Position.X:F1},{nearest.Transform.Position.Z:F1} (disaster {pos.X:F1},{pos.Z:F1})");
    }

    public static PlayTestResult Play(int level, int seed, PlayTester tester, string? levelDirectory = null)
    {
        var dataDir = Directory.CreateTempSubdirectory("disaster-playtest-").FullName;
        try
        {
            var options = GameOptions.Parse(["--headless", "--autoplay", "--data-dir", dataDir, "--seed", seed.ToString(System.Globalization.CultureInfo.InvariantCulture)], out var error)
                ?? throw new InvalidOperationException(error);
            var session = GameSession.Start(options, levelDirectory) ?? throw new InvalidOperationException("the game did not start");
            Preferences.SetInt(LevelTracker.LEVEL_KEY, level);
            var host = session.Host;
            if (!host.RunUntil(() => GameScenes.Refs.Autopilot is not null && LevelManager.Instance.IsAlive(), maxFrames: 600))
                throw new InvalidOperationException("the main scene did not load");
            if (tester == PlayTester.Newcomer) GameScenes.Refs.Autopilot!.Newcomer = new NewcomerSteering(seed);

            var startFrame = -1;
            var frames = 0;
            var ended = host.RunUntil(() =>
            {
                frames++;
                var state = LevelManager.Instance?.LevelState;
                if (state == LevelManager.LevelStateType.Playing && startFrame < 0) startFrame = frames;
                return state is LevelManager.LevelStateType.Won or LevelManager.LevelStateType.Lost;
            }, maxFrames: 60 * 60 * 5);
            var manager = LevelManager.Instance!;
            var player = EngineObject.FindFirstObjectOfType<PlayerBehaviour>();
            var result = new PlayTestResult(level, seed, ended && manager.LevelState == LevelManager.LevelStateType.Won,
                manager.Progress, player?.Level ?? 0, (frames - Math.Max(0, startFrame)) / 60f, player is null ? "" : NearestDanger(player));
            host.Shutdown();
            return result;
        }
        finally
        {
            try
            {
                Directory.Delete(dataDir, true);
            }
            catch (IOException)
            {
            }
        }
    }
}
