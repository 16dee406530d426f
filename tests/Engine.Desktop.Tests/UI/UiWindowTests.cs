/*
 * Runs the UI in a real window and checks what comes out: blending, text, radial and bar fills,
 * mouse drags and the debug overlays. Each test opens a window, builds its scene, runs frames
 * through UiFrame and reads pixels from the returned picture, which holds native memory and has to
 * be unloaded. The drag test instead lets xdotool move the real pointer while it keeps running
 * frames, and checks the events a handler recorded. Pixel points have their origin at the
 * bottom-left, while xdotool counts from the top-left.
 */
using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using Raylib_cs;

namespace Engine.Desktop.Tests.UI;

public sealed class UiWindowTests
{
    private static Canvas MakeCanvas()
    {
        var canvas = new SceneObject("canvas").AddComponent<Canvas>();
        // Reference = window size: one reference pixel is one window pixel.
        canvas.ReferenceResolution = new Vector2(TestWindow.UiWidth, TestWindow.UiHeight);
        return canvas;
    }

    /// <summary>
    /// Places the object from its parent's bottom-left corner; for a child of the canvas, x and y
    /// are therefore window pixels, which the checks rely on.
    /// </summary>
    private static T Add<T>(Transform parent, string name, float x, float y, float w, float h) where T : Component, new()
    {
        var obj = new SceneObject(name, parent);
        obj.AddComponent<RectLayout>().Place(AnchorPreset.BottomLeft, new Vector2(x, y), new Vector2(w, h));
        return obj.AddComponent<T>();
    }

    [WindowFact]
    public void A_half_transparent_panel_blends_with_what_is_below()
    {
        var host = new TestHost();
        using var window = TestWindow.ForUi("ui-blend");
        var canvas = MakeCanvas();
        var below = Add<Engine.Image>(canvas.Transform, "below", 0, 0, 480, 400);
        below.Color = new Engine.Color(0, 0, 1);
        // The panel covers y 200 to 600 and the blue image y 0 to 400, which leaves three zones:
        // blue alone below 200, both up to 400, and red over black above.
        var group = Add<PanelGroup>(canvas.Transform, "panel", 0, 200, 480, 400);
        group.Alpha = 0.5f;
        var red = Add<Engine.Image>(group.Transform, "red", 0, 0, 480, 400);
        // Stretch replaces the placement made by Add, so red fills the whole group.
        red.Layout.Stretch();
        red.Color = new Engine.Color(1, 0, 0);

        var image = window.UiFrame(host);
        image = window.UiFrame(host, "blend");
        try
        {
            var over = TestWindow.At(image, 240, 300);     // red at half over blue
            var alone = TestWindow.At(image, 240, 500);    // red at half over black
            var blue = TestWindow.At(image, 240, 100);
            // Half of 255 is about 128, so both red and the blue showing through must land within
            // some ten steps of it.
            Assert.InRange((int)over.R, 118, 138);
            Assert.InRange((int)over.B, 117, 138);
            Assert.InRange((int)alone.R, 118, 138);
            Assert.True(alone.B < 10, $"blue {alone.B}");
            Assert.True(blue.B > 245 && blue.R < 10, $"{blue.R},{blue.B}");
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
    }

    [WindowFact]
    public void A_text_label_is_drawn_inside_its_rectangle_with_its_outline()
    {
        var host = new TestHost();
        using var window = TestWindow.ForUi("ui-text");
        var canvas = MakeCanvas();
        var label = Add<UIText>(canvas.Transform, "label", 40, 500, 400, 160);
        label.Text = "Level 12";
        label.FontSize = 80;
        label.Color = new Engine.Color(1, 1, 0);
        label.OutlineColor = new Engine.Color(1, 0, 0);
        label.OutlineWidth = 4;
        var small = Add<UIText>(canvas.Transform, "small", 40, 200, 400, 40);
        small.Text = "COMPLETE!";
        small.FontSize = 18;
        small.Color = Engine.Color.White;

        window.UiFrame(host);
        var image = window.UiFrame(host, "text");
        try
        {
            // Every pixel is sorted by place and colour: yellow is the label's face, red its
            // outline, white the small text. Anything lit outside both rectangles counts as
            // spilled.
            int yellow = 0, red = 0, outside = 0, white = 0;
            for (var y = 0; y < TestWindow.UiHeight; y += 1)
            {
                for (var x = 0; x < TestWindow.UiWidth; x += 1)
                {
                    var c = TestWindow.At(image, x, y);
                    var lit = c.R > 60 || c.G > 60 || c.B > 60;
                    var inLabel = x >= 40 && x < 440 && y >= 500 && y < 660;
                    var inSmall = x >= 40 && x < 440 && y >= 200 && y < 240;
                    if (lit && !inLabel && !inSmall) outside++;
                    if (inLabel && c.R > 200 && c.G > 200 && c.B < 80) yellow++;
                    // Where outline and face blend, green lies between the two, so the limit of 60
                    // keeps those pixels out of the outline count.
                    if (inLabel && c.R > 200 && c.G < 60) red++;
                    if (inSmall && c.R > 200 && c.G > 200 && c.B > 200) white++;
                }
            }
            Assert.True(yellow > 2000, $"yellow text pixels: {yellow}");
            Assert.True(red > 500, $"outline pixels: {red}");
            Assert.True(white > 100, $"small text pixels: {white}");
            Assert.Equal(0, outside);
            Assert.Equal("bundled", TextRenderer.FontSource);
            Assert.True(TextRenderer.UsesDistanceField);
            var narrow = TextRenderer.Measure("Hello", 16f);
            var large = TextRenderer.Measure("Hello", 200f);
            // 200 / 16 = 12.5, so the width must scale in step with the font size.
            Assert.Equal(large.X / 12.5f, narrow.X, 1);
            Assert.Equal(200f, large.Y, 1);
            // Two lines of 200 plus a gap of 0.15 x 200 make 430.
            Assert.Equal(2f * 200f + 0.15f * 200f, TextRenderer.Measure("Two\nlines", 200f).Y, 1);
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
    }

    [WindowFact]
    public void A_quarter_radial_fill_covers_a_quarter_of_its_circle()
    {
        var host = new TestHost();
        using var window = TestWindow.ForUi("ui-radial");
        var canvas = MakeCanvas();
        var ring = Add<CircularImage>(canvas.Transform, "ring", 40, 200, 400, 400);
        ring.Color = new Engine.Color(0, 1, 0);
        ring.FillAmount = 0.25f;
        var bar = Add<Engine.Image>(canvas.Transform, "bar", 40, 100, 400, 40);
        bar.Color = new Engine.Color(1, 1, 1);
        bar.FillMethod = FillMethod.Horizontal;
        bar.FillAmount = 0.5f;

        window.UiFrame(host);
        var image = window.UiFrame(host, "radial");
        try
        {
            int inCircle = 0, filled = 0, upperRight = 0, upperRightFilled = 0;
            const float cx = 240, cy = 400, radius = 200;
            for (var y = 200; y < 600; y++)
            {
                for (var x = 40; x < 440; x++)
                {
                    // Half a pixel is added to measure from the pixel's centre; the circle's
                    // centre (240, 400) lies on a pixel corner.
                    var dx = x + 0.5f - cx;
                    var dy = y + 0.5f - cy;
                    if (dx * dx + dy * dy > radius * radius) continue;
                    inCircle++;
                    var green = TestWindow.At(image, x, y).G > 128;
                    if (green) filled++;
                    // Staying 4 px away from the axes and the rim leaves out softened edge pixels,
                    // so nearly the whole quarter must be green. This also fixes which quarter is
                    // filled, which the fraction alone would not.
                    if (dx > 4 && dy > 4 && dx * dx + dy * dy < (radius - 4) * (radius - 4))
                    {
                        upperRight++;
                        if (green) upperRightFilled++;
                    }
                }
            }
            var fraction = (float)filled / inCircle;
            Assert.InRange(fraction, 0.23f, 0.27f);
            Assert.True(upperRightFilled > upperRight * 0.98f, $"{upperRightFilled}/{upperRight}");

            // The bar spans x 40 to 440 and is half filled, so it ends at 240: x = 100 is inside
            // the fill, x = 380 beyond it.
            var barLeft = TestWindow.At(image, 100, 120);
            var barRight = TestWindow.At(image, 380, 120);
            Assert.True(barLeft.R > 245, $"left half of the bar {barLeft.R}");
            Assert.True(barRight.R < 10, $"right half of the bar {barRight.R}");
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
    }

    /// <summary>
    /// Writes all handler calls into one list, so their order across the different handlers can be
    /// checked. Total adds up the deltas of drag events only; Press and Last keep the positions of
    /// button down and up.
    /// </summary>
    private sealed class DragLog : Behaviour, IPointerDownHandler, IPointerUpHandler, IBeginDragHandler, IDragHandler, IEndDragHandler
    {
        public readonly List<string> Kinds = [];
        public Vector2 Total;
        public Vector2 Press;
        public Vector2 Last;

        public void OnPointerDown(PointerEventData e) { Kinds.Add("down"); Press = e.Position; }
        public void OnPointerUp(PointerEventData e) { Kinds.Add("up"); Last = e.Position; }
        public void OnBeginDrag(PointerEventData e) => Kinds.Add("begin");
        public void OnDrag(PointerEventData e) { Kinds.Add("drag"); Total += e.Delta; }
        public void OnEndDrag(PointerEventData e) => Kinds.Add("end");
    }

    [XdotoolWindowFact]
    public void A_mouse_drag_from_outside_reaches_the_drag_handlers()
    {
        var host = new TestHost();
        using var window = TestWindow.ForUi("ui-drag");
        var canvas = MakeCanvas();
        var surfaceObj = new SceneObject("surface", canvas.Transform);
        surfaceObj.AddComponent<RectLayout>().Stretch();
        // The image is fully transparent and stretched over the canvas, giving the pointer a
        // target wherever the drag goes.
        surfaceObj.AddComponent<Engine.Image>().Color = Engine.Color.Clear;
        var log = surfaceObj.AddComponent<DragLog>();

        for (var i = 0; i < 10; i++) window.UiFrame(host).Dispose();

        // Window coordinates, top-left origin: from (100, 400) right by 200 and up by 60, in steps.
        var steps = string.Join(" ", Enumerable.Range(1, 10).Select(i =>
            string.Create(CultureInfo.InvariantCulture, $"mousemove --window $W {100 + 20 * i} {400 - 6 * i} sleep 0.03")));
        // The window is found by its exact title, which must therefore be unique on the display.
        // The pauses around the press, the moves and the release give the frame loop time to see
        // them as separate steps.
        var script = $"W=$(xdotool search --name '^{window.Title}$' | head -n1); " +
                     $"xdotool mousemove --window $W 100 400 sleep 0.1 mousedown 1 sleep 0.08 {steps} sleep 0.08 mouseup 1";
        // The script runs beside the test, because the events only arrive while frames are being
        // run here.
        using var xdo = Process.Start(new ProcessStartInfo("bash", ["-c", script]) { RedirectStandardError = true })!;

        var clock = Stopwatch.StartNew();
        // Frames go on until the drag has ended and the script has exited, for at most 10 seconds,
        // so a lost event fails the checks below instead of hanging the test.
        while (clock.Elapsed < TimeSpan.FromSeconds(10) && !(log.Kinds.Contains("end") && xdo.HasExited))
            window.UiFrame(host).Dispose();
        for (var i = 0; i < 5; i++) window.UiFrame(host).Dispose();

        Assert.True(xdo.HasExited, "xdotool did not finish");
        Assert.Equal(0, xdo.ExitCode);
        Assert.Equal("down", log.Kinds[0]);
        Assert.Equal("begin", log.Kinds[1]);
        Assert.Contains("drag", log.Kinds);
        // The drag ends before the button-up is reported.
        Assert.Equal(["end", "up"], log.Kinds.TakeLast(2));
        Assert.Equal(new Vector2(100, TestWindow.UiHeight - 400), log.Press);
        // The last step is x = 100 + 20 x 10 = 300 and y = 400 - 6 x 10 = 340 from the top, turned
        // over to count from the bottom.
        Assert.Equal(new Vector2(300, TestWindow.UiHeight - 340), log.Last);
        // The drag deltas add up to the whole movement (screen y up: the mouse went up by 60).
        Assert.Equal(200f, log.Total.X, 1);
        Assert.Equal(60f, log.Total.Y, 1);
    }
}

/// <summary>A window test that also drives the mouse from outside with xdotool (X11 only).</summary>
public sealed class XdotoolWindowFactAttribute : FactAttribute
{
    public XdotoolWindowFactAttribute()
    {
        // The display is checked first, so a machine with neither reports the missing display.
        // When Skip stays unset, the test runs.
        if (!DisplayProbe.IsAvailable(out var reason)) Skip = $"needs a display ({reason})";
        else if (!File.Exists("/usr/bin/xdotool")) Skip = "needs xdotool to drive the mouse";
    }
}

internal static class ImageExtensions
{
    /// <summary>
    /// Lets a test drop a frame's picture in one call. The picture must not be read afterwards, and
    /// a using statement does not accept this extension method.
    /// </summary>
    public static void Dispose(this Raylib_cs.Image image) => Raylib.UnloadImage(image);
}

public sealed class OverlayWindowTests
{
    [WindowFact]
    public void A_haptic_pulse_flashes_the_border_and_the_console_lists_log_lines()
    {
        var host = new TestHost();
        var dir = Path.Combine(Path.GetTempPath(), "ui-overlay-" + Environment.ProcessId);
        // The services must be installed before the pulse and the log line, since the overlays
        // draw from them.
        DesktopServices.Install(dir);
        using var window = TestWindow.ForUi("ui-overlay");
        window.UiFrame(host).Dispose();

        Services.Haptics.Play(HapticKind.Failure);
        Services.DebugConsole.Visible = true;
        Log.Info("console line one");
        var image = window.UiFrame(host, "overlay");
        try
        {
            // One row above the bottom edge, so inside the flashing border.
            var edge = TestWindow.At(image, 240, 1);
            Assert.True(edge.R > 150 && edge.G < 100, $"border {edge.R},{edge.G},{edge.B}");
            var centre = TestWindow.At(image, 240, 300);
            Assert.True(centre.R < 10, "the flash stays at the border");
            var lit = 0;
            // The console's text is looked for in the upper left: the top 200 rows without the
            // outermost 10.
            for (var y = TestWindow.UiHeight - 200; y < TestWindow.UiHeight - 10; y++)
                for (var x = 10; x < 300; x++)
                    if (TestWindow.At(image, x, y).G > 150) lit++;
            Assert.True(lit > 50, $"console text pixels: {lit}");
        }
        finally
        {
            Raylib_cs.Raylib.UnloadImage(image);
        }

        // Once the pulse is over, the border is dark again.
        var sw = System.Diagnostics.Stopwatch.StartNew();
        while (sw.Elapsed < TimeSpan.FromSeconds(0.4)) window.UiFrame(host).Dispose();
        // The console is hidden as well, so the last picture shows the screen with neither
        // overlay.
        Services.DebugConsole.Visible = false;
        var after = window.UiFrame(host);
        try
        {
            Assert.True(TestWindow.At(after, 240, 1).R < 10);
        }
        finally
        {
            Raylib_cs.Raylib.UnloadImage(after);
            Directory.Delete(dir, recursive: true);
        }
    }
}
