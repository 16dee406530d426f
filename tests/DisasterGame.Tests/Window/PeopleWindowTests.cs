using System.Runtime.CompilerServices;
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

        var toTurned = Changed(shot, turned);
        var toRest = Changed(shot, rest);
        output.WriteLine($"pixels changed in the people's corner: {toTurned} against the turned picture, {toRest} against the one at rest");
        Assert.True(toRest > 150, $"the people's corner looks like the people at rest ({toRest} pixels differ)");
        Assert.True(toTurned * 3 < toRest,
            $"the people's corner is not the turned picture ({toTurned} pixels differ, {toRest} from the one at rest); if level 4 changed, take both pictures again");
    }

    private static int Changed(PngImage a, PngImage b)
    {
        var n = 0;
        for (var y = Y0; y < Y1; y++)
        for (var x = X0; x < X1; x++)
        {
            var (r1, g1, b1) = a[x, y];
            var (r2, g2, b2) = b[x, y];
            if ((Math.Abs(r1 - r2) + Math.Abs(g1 - g2) + Math.Abs(b1 - b2)) / 3 > 30) n++;
        }
        return n;
    }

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
