using System.Runtime.CompilerServices;
using TestSupport.Window;
using Xunit.Abstractions;

namespace DisasterGame.Tests.Window;

/// <summary>
/// The people beside the road, seen in the real window: on level 4's ready screen the first pair stands a few
/// steps ahead of the disaster, has noticed it, turns the heads to it and raises the hands. The picture of that
/// corner is compared with two kept pictures: the people turned (people-turned.png, refreshed with
/// DISASTER_UPDATE_REFERENCES=1 like the other references) and the same people at rest (people-at-rest.png, taken
/// once with the people's notice distance at zero); it must be far closer to the first.
/// </summary>
public sealed class PeopleWindowTests(ITestOutputHelper output) : IDisposable
{
    // The corner of the ready screen where the first pair stands (window pixels, top-left origin).
    private const int X0 = 380, Y0 = 180, X1 = 500, Y1 = 310;
    private readonly string shots = Directory.CreateTempSubdirectory("people-shots-").FullName;

    public void Dispose()
    {
        try
        {
            Directory.Delete(shots, recursive: true);
        }
        catch (IOException) { }
    }

    [WindowFact]
    public void PeopleBesideTheRoadTurnTheirHeadsToTheDisaster()
    {
        var path = Path.Combine(shots, "people.png");
        using var game = GameProcess.Start("--level", "4", "--seed", "3", "--frames", "150", "--screenshot", path);
        var code = game.WaitForExit(TimeSpan.FromSeconds(60));
        Assert.True(code == 0 && File.Exists(path), $"the game exited with {code}; output:\n{game.Output}");
        Assert.Contains("people beside the road turn to the disaster", game.Output, StringComparison.Ordinal);
        var shot = PngImage.Load(path);
        var turned = Reference("people-turned.png", path);
        var rest = Reference("people-at-rest.png", null);

        // Only the pixels where the two kept pictures differ (the heads and arms) vote: scenery that changes
        // behind the people moves both distances alike.
        int pose = 0, forTurned = 0, forRest = 0;
        for (var y = Y0; y < Y1; y++)
        for (var x = X0; x < X1; x++)
        {
            if (Distance(turned[x, y], rest[x, y]) <= 30) continue;
            pose++;
            if (Distance(shot[x, y], turned[x, y]) < Distance(shot[x, y], rest[x, y])) forTurned++;
            else forRest++;
        }
        output.WriteLine($"{pose} pixels show the pose: {forTurned} look like the turned people, {forRest} like the people at rest");
        Assert.True(pose > 150, $"the kept pictures differ in only {pose} pixels of the people's corner");
        Assert.True(forTurned > 3 * forRest,
            $"the people do not look turned: {forTurned} pixels side with the turned picture, {forRest} with the one at rest; if level 4 changed, take both pictures again");
    }

    private static int Distance((int R, int G, int B) a, (int R, int G, int B) b) =>
        (Math.Abs(a.R - b.R) + Math.Abs(a.G - b.G) + Math.Abs(a.B - b.B)) / 3;

    private PngImage Reference(string name, string? update, [CallerFilePath] string source = "")
    {
        if (update is not null && Environment.GetEnvironmentVariable("DISASTER_UPDATE_REFERENCES") == "1")
        {
            File.Copy(update, Path.GetFullPath(Path.Combine(Path.GetDirectoryName(source)!, "..", "References", name)), overwrite: true);
            Directory.CreateDirectory(Path.Combine(AppContext.BaseDirectory, "References"));
            File.Copy(update, Path.Combine(AppContext.BaseDirectory, "References", name), overwrite: true);
            output.WriteLine($"reference {name} updated");
        }
        var path = Path.Combine(AppContext.BaseDirectory, "References", name);
        Assert.True(File.Exists(path), $"the reference picture {path} is missing");
        return PngImage.Load(path);
    }
}
