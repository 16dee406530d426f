using Engine;
using Engine.Desktop;
using Engine.Desktop.Rendering;
using Raylib_cs;
using RlColor = Raylib_cs.Color;

namespace TestSupport.Window;

/// <summary>
/// Opens the backend's window for one test, draws frames of a host (the whole scene, or only the UI on black) and
/// reads the picture back. Pixel coordinates are engine screen coordinates (origin bottom-left). Closing it closes
/// the window.
/// </summary>
public sealed class TestWindow : IDisposable
{
    /// <summary>The scene tests' window: phone-shaped, drawn as fast as the machine allows.</summary>
    public const int SceneWidth = 540;
    public const int SceneHeight = 960;

    /// <summary>The UI tests' window, paced at 60 frames a second like the game.</summary>
    public const int UiWidth = 480;
    public const int UiHeight = 800;

    private TestWindow(string title, int width, int height, int targetFps)
    {
        Title = $"{title}-{Environment.ProcessId}";
        var ok = DesktopApp.OpenWindow(new DesktopOptions { Width = width, Height = height, Title = Title, Vsync = false });
        Assert.True(ok, "the window did not open");
        Raylib.SetTargetFPS(targetFps);
    }

    public static TestWindow ForScene(string title) => new(title, SceneWidth, SceneHeight, 0);

    public static TestWindow ForUi(string title) => new(title, UiWidth, UiHeight, 60);

    public string Title { get; }

    /// <summary>Where pictures named in <see cref="Frames"/> and <see cref="UiFrame"/> are saved, for a look after a failure.</summary>
    public static string ShotDirectory
    {
        get
        {
            var dir = Path.Combine(Path.GetTempPath(), "window-tests");
            Directory.CreateDirectory(dir);
            return dir;
        }
    }

    public static SceneRenderer Renderer => DesktopApp.Renderer ?? throw new InvalidOperationException("no window");

    /// <summary>Draws frames of the whole scene and returns a picture of the last one (the caller unloads it).</summary>
    public static Raylib_cs.Image Frames(GameHost host, int frames = 3, string? shotName = null)
    {
        ArgumentNullException.ThrowIfNull(host);
        host.Render = Renderer.Draw;
        Raylib_cs.Image image = default;
        for (var i = 0; i < frames; i++)
        {
            DesktopInput.Update();
            Raylib.BeginDrawing();
            host.Step(TestHost.Frame);
            Rlgl.DrawRenderBatchActive();
            if (i == frames - 1) image = Raylib.LoadImageFromScreen();
            Raylib.EndDrawing();
        }
        host.Render = null;
        Save(image, shotName);
        return image;
    }

    /// <summary>Runs one frame: input, the host's step with only the UI (and the service overlays) drawn on black, and a picture of it.</summary>
    public Raylib_cs.Image UiFrame(GameHost host, string? shotName = null)
    {
        ArgumentNullException.ThrowIfNull(host);
        DesktopInput.Update();
        Raylib.BeginDrawing();
        Raylib.ClearBackground(new RlColor(0, 0, 0, 255));
        host.Render = () =>
        {
            UiRenderer.Draw();
            DesktopServices.DrawOverlays();
        };
        host.Step(TestHost.Frame);
        Rlgl.DrawRenderBatchActive();
        var image = Raylib.LoadImageFromScreen();
        Raylib.EndDrawing();
        Save(image, shotName);
        return image;
    }

    private static void Save(Raylib_cs.Image image, string? shotName)
    {
        if (shotName is not null) Raylib.ExportImage(image, Path.Combine(ShotDirectory, shotName + ".png"));
    }

    /// <summary>The pixel at a point in engine screen coordinates (origin bottom-left), held to the picture's edges.</summary>
    public static RlColor At(Raylib_cs.Image image, int x, int y) =>
        Raylib.GetImageColor(image, Math.Clamp(x, 0, image.Width - 1), Math.Clamp(image.Height - 1 - y, 0, image.Height - 1));

    public static RlColor At(Raylib_cs.Image image, System.Numerics.Vector3 screenPoint) => At(image, (int)screenPoint.X, (int)screenPoint.Y);

    /// <summary>Pixels of the picture for which the test holds, counted (every second one each way) in a screen rectangle.</summary>
    public static int Count(Raylib_cs.Image image, int x0, int y0, int x1, int y1, Func<RlColor, bool> test)
    {
        ArgumentNullException.ThrowIfNull(test);
        var n = 0;
        for (var y = y0; y < y1; y += 2)
            for (var x = x0; x < x1; x += 2)
                if (test(At(image, x, y))) n++;
        return n;
    }

    public static bool IsRed(RlColor c) => c.R > 90 && c.G < 50 && c.B < 50;

    public static bool IsGreen(RlColor c) => c.G > 90 && c.R < 50 && c.B < 50;

    /// <summary>The summed difference of the red, green and blue bytes.</summary>
    public static int Distance(RlColor a, Engine.Color b) =>
        Math.Abs(a.R - Engine.Color.ToByte(b.R)) + Math.Abs(a.G - Engine.Color.ToByte(b.G)) + Math.Abs(a.B - Engine.Color.ToByte(b.B));

    public void Dispose() => DesktopApp.CloseWindow();
}
