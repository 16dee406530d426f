using Raylib_cs;
using RlColor = Raylib_cs.Color;

namespace Engine.Desktop.Tests.UI;

/// <summary>Opens the backend's window for one test, draws frames of a host and reads the picture back.</summary>
internal sealed class UiWindow : IDisposable
{
    public const int Width = 480;
    public const int Height = 800;

    public UiWindow(string title)
    {
        Title = $"{title}-{Environment.ProcessId}";
        var ok = DesktopApp.OpenWindow(new DesktopOptions { Width = Width, Height = Height, Title = Title, Vsync = false });
        Assert.True(ok, "the window did not open");
        Raylib.SetTargetFPS(60);
    }

    public string Title { get; }

    public static string ShotDirectory
    {
        get
        {
            var dir = Path.Combine(Path.GetTempPath(), "ui-window-tests");
            Directory.CreateDirectory(dir);
            return dir;
        }
    }

    /// <summary>Runs one frame: input, the host's step with only the UI drawn on black, and a picture of it.</summary>
    public Raylib_cs.Image Frame(GameHost host, string? shotName = null)
    {
        DesktopInput.Update();
        Raylib.BeginDrawing();
        Raylib.ClearBackground(new RlColor(0, 0, 0, 255));
        host.Render = () =>
        {
            UiRenderer.Draw();
            DesktopServices.DrawOverlays();
        };
        host.Step(1f / 60f);
        Rlgl.DrawRenderBatchActive();
        var image = Raylib.LoadImageFromScreen();
        Raylib.EndDrawing();
        if (shotName is not null) Raylib.ExportImage(image, Path.Combine(ShotDirectory, shotName + ".png"));
        return image;
    }

    /// <summary>The pixel at a point in engine screen coordinates (origin bottom-left).</summary>
    public static RlColor At(Raylib_cs.Image image, int x, int y) => Raylib.GetImageColor(image, x, image.Height - 1 - y);

    public void Dispose() => DesktopApp.CloseWindow();
}
