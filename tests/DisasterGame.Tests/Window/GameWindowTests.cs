using System.Runtime.CompilerServices;
using TestSupport.Window;
using Xunit.Abstractions;

namespace DisasterGame.Tests.Window;

/// <summary>
/// The real program in a window (under Xvfb on the build machines): the ready screen, a scripted drag that starts
/// and steers the level, and an autopilot frame, each checked against kept reference pictures with a tolerance.
/// Set DISASTER_UPDATE_REFERENCES=1 to write the new screenshots over the kept references instead.
/// </summary>
public sealed class GameWindowTests(ITestOutputHelper output) : IDisposable
{
    private const string Title = "Disaster Run";
    private const int Width = 540, Height = 960;
    private static readonly (int X0, int Y0, int X1, int Y1) HudRow = (75, 28, 465, 72);
    private static readonly (int X0, int Y0, int X1, int Y1) DisasterBody = (180, 540, 360, 690);
    private static readonly TimeSpan RunTimeout = TimeSpan.FromSeconds(60);

    private string? lastShot;
    private readonly string shots = Directory.CreateTempSubdirectory("disaster-shots-").FullName;

    [WindowFact]
    public void ReadyScreenShowsTapToPlayLikeTheReference()
    {
        var shot = Run("ready.png", "--frames", "40", "--seed", "1", "--fixed-step");
        var reference = Reference("ready-screen.png");

        var mean = ImageMetrics.MeanAbsDifference(shot, reference);
        var coarse = ImageMetrics.CoarseMismatch(shot, reference, cell: 30, threshold: 24);
        output.WriteLine($"ready vs reference: mean {mean:0.00}, coarse mismatch {coarse:P1}");
        Assert.True(mean < 8, $"the ready screen differs from the reference by {mean:0.00} per channel");
        Assert.True(coarse < 0.06, $"{coarse:P1} of the 30 px cells differ from the reference");
        // No level running yet: the progress bar at the top is not shown.
        Assert.True(ProgressPixels(shot) < 300, "the ready screen shows the level progress bar");
    }

    [WindowFact]
    public void AutopilotFrameLooksLikeTheReferenceAndNotLikeTheReadyScreen()
    {
        var shot = Run("autoplay.png", "--autoplay", "--seed", "1", "--frames", "90", "--fixed-step");
        var reference = Reference("autoplay-frame.png");
        var ready = ReferenceOnly("ready-screen.png");

        // The window's clock drives the game, so the scenery under the autopilot drifts from run to run; the
        // picture as a whole is compared loosely, the progress bar row and the disaster's place closely.
        var mean = ImageMetrics.MeanAbsDifference(shot, reference);
        var hud = ImageMetrics.CoarseMismatch(shot, reference, 15, 40, HudRow.X0, HudRow.Y0, HudRow.X1, HudRow.Y1);
        var hudFromReady = ImageMetrics.CoarseMismatch(shot, ready, 15, 40, HudRow.X0, HudRow.Y0, HudRow.X1, HudRow.Y1);
        var disaster = ImageMetrics.CoarseMismatch(shot, reference, 15, 60, DisasterBody.X0, DisasterBody.Y0, DisasterBody.X1, DisasterBody.Y1);
        output.WriteLine($"autoplay vs reference: mean {mean:0.00}, progress row {hud:P1}, disaster {disaster:P1}; progress row vs ready {hudFromReady:P1}; progress px {ProgressPixels(shot)}");
        Assert.True(mean < 45, $"the autopilot frame differs from the reference by {mean:0.00} per channel");
        Assert.True(hud < 0.4, $"{hud:P1} of the progress bar row differs from the reference");
        // The ready screen's title banner is as dark as the bar's track: what tells the two apart is the gold.
        Assert.True(hudFromReady > 0.05, $"the progress bar row looks like the ready screen's ({hudFromReady:P1} differ)");
        Assert.True(disaster < 0.35, $"{disaster:P1} of the disaster's place differs from the reference");
        Assert.True(ProgressPixels(shot) > 1500, "no level progress bar at the top of the playing screen");
    }

    [WindowFact(needsXdotool: true)]
    public void DragStartsTheLevelAndSteersToTheDraggedSide()
    {
        var ready = ReferenceOnly("ready-screen.png");
        // The camera follows the disaster sideways, so the road below it slides the other way on the screen; the
        // disaster itself stays near the middle. Measured in the rows under the disaster.
        var right = RunWithDrag("drag-right.png", +170, shot => RoadCentre(shot) < Width / 2 - 30);
        var left = RunWithDrag("drag-left.png", -170, shot => RoadCentre(shot) > Width / 2 + 30);

        foreach (var (name, shot) in new[] { ("right", right), ("left", left) })
        {
            var fromReady = ImageMetrics.CoarseMismatch(shot, ready, cell: 30, threshold: 24);
            var progress = ProgressPixels(shot);
            output.WriteLine($"drag {name}: coarse vs ready {fromReady:P1}, progress px {progress}");
            Assert.True(fromReady > 0.2, $"after the drag to the {name} the screen still looks like the ready screen ({fromReady:P1} differ)");
            Assert.True(progress > 1500, $"after the drag to the {name} there is no level progress bar at the top");
        }

        var roadRight = ImageMetrics.MeanX(right, 800, 950, ImageMetrics.IsRoad, out var nRight);
        var roadLeft = ImageMetrics.MeanX(left, 800, 950, ImageMetrics.IsRoad, out var nLeft);
        output.WriteLine($"road centre under the disaster: right drag {roadRight:0} ({nRight} px), left drag {roadLeft:0} ({nLeft} px)");
        Assert.True(nRight > 5000 && nLeft > 5000, "the road is not in view under the disaster");
        Assert.True(roadRight < Width / 2 - 30, $"after a drag to the right the road should lie left of the disaster, its centre is at x={roadRight:0}");
        Assert.True(roadLeft > Width / 2 + 30, $"after a drag to the left the road should lie right of the disaster, its centre is at x={roadLeft:0}");
    }

    private static double RoadCentre(PngImage shot)
    {
        var x = ImageMetrics.MeanX(shot, 800, 950, ImageMetrics.IsRoad, out var n);
        return n > 5000 ? x : Width / 2;
    }

    public void Dispose()
    {
        try
        {
            Directory.Delete(shots, recursive: true);
        }
        catch (IOException) { }
    }

    /// <summary>Yellow pixels of the level progress bar (the level coins at both ends and the fill) at the top.</summary>
    /// <remarks>Playing: about 2300 and more; the ready screen has none there.</remarks>
    private static int ProgressPixels(PngImage img) => ImageMetrics.Count(img, 75, 25, 465, 78, ImageMetrics.IsProgressYellow);

    /// <summary>Runs the game to the end of its frames and loads the screenshot of the last (or given) frame.</summary>
    private PngImage Run(string file, params string[] args)
    {
        var path = Path.Combine(shots, file);
        using var game = GameProcess.Start([.. args, "--screenshot", path]);
        var code = game.WaitForExit(RunTimeout);
        return Finish(game, code, path);
    }

    /// <summary>
    /// Presses once the game says its level is ready, waits for the game to say the level started, drags, and then
    /// takes screenshots with F12 until one shows what <paramref name="steered"/> looks for (the camera eases after
    /// the disaster, so the picture settles over a few frames) or the time runs out, and stops the game.
    /// </summary>
    private PngImage RunWithDrag(string file, int dx, Func<PngImage, bool> steered)
    {
        var path = Path.Combine(shots, file);
        // No frame limit that a slow start could run past: every step waits on what the game prints.
        using var game = GameProcess.Start("--frames", "100000", "--seed", "1");
        string? last = null;
        try
        {
            var window = XDo.FindWindow(Title, TimeSpan.FromSeconds(30));
            Assert.True(game.WaitForOutput("is in: ready", TimeSpan.FromSeconds(30)), $"the level never became ready; output:\n{game.Output}");
            XDo.Press(window, Width / 2, 700);
            Assert.True(game.WaitForOutput("level 1 started", TimeSpan.FromSeconds(15)), $"the press did not start the level; output:\n{game.Output}");
            XDo.DragBy(dx);
            XDo.Release();
            // Without a window manager nothing gives the window the keyboard: focus it first.
            XDo.Run(TimeSpan.FromSeconds(5), "windowfocus", "--sync", window);
            var until = DateTime.UtcNow + TimeSpan.FromSeconds(20);
            var taken = 0;
            while (DateTime.UtcNow < until)
            {
                last = TakeScreenshot(game, ++taken);
                if (last is not null && steered(PngImage.Load(last))) break;
            }
        }
        finally
        {
            // The level is still running (where a key would pause it rather than quit): the picture is all we need.
            game.Kill();
        }
        Assert.True(last is not null, $"F12 saved no screenshot; output:\n{game.Output}");
        File.Copy(last!, path, overwrite: true);
        return Finish(game, 0, path);
    }

    /// <summary>Holds F12 until the game reports the n-th screenshot of the run saved, and returns its file.</summary>
    private static string? TakeScreenshot(GameProcess game, int n)
    {
        string? saved = null;
        XDo.KeyUntil("F12", () => (saved = game.NthLine("screenshot saved: ", n)) is not null, TimeSpan.FromSeconds(10));
        return saved is { } line && File.Exists(line) ? line : null;
    }

    private PngImage Finish(GameProcess game, int code, string path)
    {
        Assert.True(code == 0, $"the game exited with {code}; output:\n{game.Output}");
        Assert.True(File.Exists(path), $"no screenshot was written; output:\n{game.Output}");
        var img = PngImage.Load(path);
        Assert.Equal((Width, Height), (img.Width, img.Height));
        output.WriteLine($"screenshot {path}");
        lastShot = path;
        var keep = Environment.GetEnvironmentVariable("DISASTER_KEEP_SHOTS");
        if (!string.IsNullOrEmpty(keep))
        {
            Directory.CreateDirectory(keep);
            File.Copy(path, Path.Combine(keep, Path.GetFileName(path)), overwrite: true);
        }
        return img;
    }

    /// <summary>The kept reference; in update mode the new shot replaces it (in the source tree and the output) first.</summary>
    private PngImage Reference(string name, [CallerFilePath] string source = "")
    {
        if (Environment.GetEnvironmentVariable("DISASTER_UPDATE_REFERENCES") == "1" && lastShot is not null)
        {
            var kept = Path.Combine(Path.GetDirectoryName(source)!, "..", "References", name);
            File.Copy(lastShot, Path.GetFullPath(kept), overwrite: true);
            Directory.CreateDirectory(Path.Combine(AppContext.BaseDirectory, "References"));
            File.Copy(lastShot, Path.Combine(AppContext.BaseDirectory, "References", name), overwrite: true);
            output.WriteLine($"reference {name} updated");
        }
        return ReferenceOnly(name);
    }

    private static PngImage ReferenceOnly(string name)
    {
        var path = Path.Combine(AppContext.BaseDirectory, "References", name);
        Assert.True(File.Exists(path), $"the reference picture {path} is missing");
        return PngImage.Load(path);
    }
}
