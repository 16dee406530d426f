/*
 * Gives a test one window of fixed size: the constructor opens it, Frames steps a host with the
 * scene renderer attached and captures the last frame, At and Count read that picture, and Dispose
 * closes the window. The window and renderer belong to DesktopApp's static members, so an instance
 * holds no state, yet Frames needs one to be open. SceneKit fills the scene, and its camera sets
 * the input's screen to the same width and height, so that projected points and pixels agree.
 */
using System.Numerics;
using Engine.Desktop.Rendering;
using Raylib_cs;
using RlColor = Raylib_cs.Color;

namespace Engine.Desktop.Tests.Rendering;

/// <summary>
/// Opens the backend's window for one test, draws frames of a host's world through the scene renderer and reads
/// the picture back. Pixel coordinates are engine screen coordinates (origin bottom-left).
/// </summary>
internal sealed class SceneWindow : IDisposable
{
    public const int Width = 540;
    public const int Height = 960;

    public SceneWindow(string title)
    {
        // The process id in the title tells apart windows opened by test processes that run at
        // once.
        var ok = DesktopApp.OpenWindow(new DesktopOptions { Width = Width, Height = Height, Title = $"{title}-{Environment.ProcessId}", Vsync = false });
        Assert.True(ok, "the window did not open");
        // A target of 0 lifts raylib's frame cap, so frames follow each other without waiting.
        Raylib.SetTargetFPS(0);
    }

    public static string ShotDirectory
    {
        get
        {
            var dir = Path.Combine(Path.GetTempPath(), "scene-window-tests");
            Directory.CreateDirectory(dir);
            return dir;
        }
    }

    public static SceneRenderer Renderer => DesktopApp.Renderer ?? throw new InvalidOperationException("no window");

    /// <summary>Draws frames and returns a picture of the last one (the caller unloads it).</summary>
    public static Raylib_cs.Image Frames(GameHost host, int frames = 3, string? shotName = null)
    {
        host.Render = Renderer.Draw;
        Raylib_cs.Image image = default;
        for (var i = 0; i < frames; i++)
        {
            DesktopInput.Update();
            Raylib.BeginDrawing();
            host.Step(1f / 60f);
            // Raylib batches its draws, so the batch is flushed before the pixels are read, and
            // the read comes before EndDrawing swaps the buffers.
            Rlgl.DrawRenderBatchActive();
            if (i == frames - 1) image = Raylib.LoadImageFromScreen();
            Raylib.EndDrawing();
        }
        host.Render = null;
        if (shotName is not null) Raylib.ExportImage(image, Path.Combine(ShotDirectory, shotName + ".png"));
        return image;
    }

    /// <summary>
    /// Image rows run from the top, so y is turned over: y = 0 reads row 959 of a 960 high picture.
    /// Points outside are clamped to the nearest edge pixel.
    /// </summary>
    public static RlColor At(Raylib_cs.Image image, int x, int y) =>
        Raylib.GetImageColor(image, Math.Clamp(x, 0, image.Width - 1), Math.Clamp(image.Height - 1 - y, 0, image.Height - 1));

    public static RlColor At(Raylib_cs.Image image, Vector3 screenPoint) => At(image, (int)screenPoint.X, (int)screenPoint.Y);

    /// <summary>Pixels of the picture for which the test holds, counted in a screen rectangle.</summary>
    public static int Count(Raylib_cs.Image image, int x0, int y0, int x1, int y1, Func<RlColor, bool> test)
    {
        // Only every second pixel each way is tested and x1 and y1 are left out, so a 40 by 40
        // rectangle gives at most 400.
        var n = 0;
        for (var y = y0; y < y1; y += 2)
            for (var x = x0; x < x1; x += 2)
                if (test(At(image, x, y))) n++;
        return n;
    }

    public static bool IsRed(RlColor c) => c.R > 90 && c.G < 50 && c.B < 50;

    public static bool IsGreen(RlColor c) => c.G > 90 && c.R < 50 && c.B < 50;

    /// <summary>
    /// Sums the differences of the three colour channels; alpha is ignored.
    /// </summary>
    public static int Distance(RlColor a, Engine.Color b) =>
        Math.Abs(a.R - Engine.Color.ToByte(b.R)) + Math.Abs(a.G - Engine.Color.ToByte(b.G)) + Math.Abs(a.B - Engine.Color.ToByte(b.B));

    public void Dispose() => DesktopApp.CloseWindow();
}

/// <summary>Small scene parts for the window tests.</summary>
internal static class SceneKit
{
    public static Camera Camera(Vector3 position, Vector3 lookAt, Engine.Color background)
    {
        InputFeed.SetScreen(SceneWindow.Width, SceneWindow.Height, 96f);
        var o = new SceneObject("Main Camera") { Tag = Engine.Camera.MainCameraTag };
        var c = o.AddComponent<Camera>();
        o.Transform.Position = position;
        o.Transform.LookAt(lookAt);
        c.BackgroundColor = background;
        return c;
    }

    public static Light Sun()
    {
        var o = new SceneObject("Sun");
        o.Transform.Rotation = Rotation.Euler(45f, 20f, 0f);
        return o.AddComponent<Light>();
    }

    public static MeshRenderer Mesh(PrimitiveMesh mesh, Vector3 position, Engine.Color color, float scale = 1f)
    {
        var o = new SceneObject(mesh.ToString());
        o.Transform.Position = position;
        o.Transform.LocalScale = new Vector3(scale);
        var r = o.AddComponent<MeshRenderer>();
        r.Mesh = mesh;
        r.Material.Color = color;
        return r;
    }
}
