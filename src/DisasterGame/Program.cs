/*
 * Turns the command line into an exit code: rejected arguments and help requests end here, and
 * everything else returns what GameLauncher.Run gives.
 */
using Engine;

namespace DisasterGame;

public static class Program
{
    public static int Main(string[] args)
    {
        // Stays installed until Main returns, so it spans parsing, messages and the whole run.
        using var console = ForgivingConsole.Install();
        var options = GameOptions.Parse(args, out var error);
        if (options is null)
        {
            Console.Error.WriteLine($"error: {error}");
            Console.Error.WriteLine(GameOptions.Usage);
            return ExitCodes.Usage;
        }
        if (options.Help)
        {
            Console.WriteLine(GameOptions.Usage);
            return ExitCodes.Ok;
        }
        return GameLauncher.Run(options);
    }
}
