using Engine;
using TestSupport;

namespace DisasterGame.Tests.Reliability;

/// <summary>
/// Two copies of the game on one data folder: each keeps its progress in memory and a save replaces the file whole,
/// so the copy that saved last wrote over the other's wins (eight levels won by one copy went back to the one level a
/// second copy, started earlier, won after them).
/// </summary>
public sealed class DataFolderSharingTests() : TempFolderTest("disaster-sharing")
{
    private string PrefsPath => Path.Combine(Dir, "preferences.json");

    private int StoredLevel() =>
        Preferences.ParseFile(File.ReadAllBytes(PrefsPath)).TryGetValue("Level", out var v) && v is int level ? level : 1;

    [Fact]
    public void A_second_copy_on_a_folder_in_use_is_refused_and_the_folder_is_free_again_once_the_first_is_gone()
    {
        using (var first = GameRun.Start(Dir, "--headless", "--autoplay", "--levels", "100000"))
        {
            Assert.True(first.WaitUntil(() => File.Exists(PrefsPath) && StoredLevel() > 1, TimeSpan.FromSeconds(60)), $"the first copy won no level\n{first.Output}");

            var (code, errors) = RunHere("--headless", "--autoplay", "--levels", "1", "--data-dir", Dir);
            var reached = StoredLevel();

            Assert.Equal(ExitCodes.Faults, code);
            Assert.Contains($"cannot use the data directory '{Dir}': another copy of the game is running on it", errors, StringComparison.Ordinal);
            // The first copy plays and saves on: what it stores only ever goes up.
            Assert.True(first.WaitUntil(() => StoredLevel() > reached, TimeSpan.FromSeconds(60)), $"the first copy stopped saving\n{first.Output}");
            // Killed without warning: nothing of the lock outlives the process.
            first.Kill();
        }
        Assert.Equal(ExitCodes.Ok, RunHere("--headless", "--frames", "2", "--data-dir", Dir).Code);
    }

    private static (int Code, string Errors) RunHere(params string[] args)
    {
        var errors = new StringWriter();
        var was = Console.Error;
        Console.SetError(errors);
        try
        {
            return (Program.Main(args), errors.ToString());
        }
        finally
        {
            Console.SetError(was);
        }
    }
}
