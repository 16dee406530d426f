using DisasterGame.Levels;

namespace DisasterGame;

/// <summary>Starts the game the options ask for.</summary>
public static class GameLauncher
{
    public static readonly LevelRules Rules = new(StartLevel: 1, MaxLevel: 200, LevelsForOneFinishDegree: 20);

    public static string ContentDirectory => Path.Combine(AppContext.BaseDirectory, "content");

    public static int Run(GameOptions options)
    {
        if (options.CheckLevels is { } dir) return CheckLevels(dir);
        Console.Error.WriteLine("the game is not assembled yet");
        return 1;
    }

    private static int CheckLevels(string dir)
    {
        if (!Directory.Exists(dir))
        {
            Console.Error.WriteLine($"error: '{dir}' is not a directory");
            return 2;
        }
        var faults = LevelFile.CheckDirectory(dir, Rules, out var count);
        foreach (var f in faults) Console.Error.WriteLine(f);
        Console.WriteLine($"{count} level files checked, {faults.Count} with faults");
        return faults.Count == 0 ? 0 : 1;
    }
}
