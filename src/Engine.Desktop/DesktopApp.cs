using System.Diagnostics;
using Engine.Desktop.Rendering;
using Raylib_cs;

namespace Engine.Desktop;

/// <summary>
/// Runs a game host in a desktop window: opens the window, feeds it real frame times, draws the world, the UI and
/// the service overlays each frame, handles Esc (quit), F12 (screenshot into the data directory), a fixed number of
/// frames and a scripted screenshot, and shuts the host down when the window closes.
/// </summary>
public static class DesktopApp
{
    public const int ExitOk = 0;
    // Distinct from the statuses programs commonly use for their own faults (1) and for a wrong command line (2).
    public const int ExitNoDisplay = 4;
    public const int ExitWindowFailed = 5;

    private static SceneRenderer? renderer;

    /// <summary>The renderer of the open window (none before the window opened).</summary>
    public static SceneRenderer? Renderer => renderer;

    /// <summary>
    /// Where the last finished frame's time went, in milliseconds: the simulation (the host's frame without its
    /// drawing), the world, the UI and overlays, and the hand-over of the picture (which under a software
    /// rasteriser includes drawing the queued triangles). Zero before the first frame.
    /// </summary>
    public static FrameSplit LastFrameSplit { get; private set; }

    /// <summary>Whether the window of this process is open.</summary>
    public static bool WindowOpen { get; private set; }

    /// <summary>Runs until the window closes, Esc is pressed, the host asks to quit or the frame count is reached.</summary>
    public static int Run(GameHost host, DesktopOptions options, Action? afterWindowOpened = null)
    {
        ArgumentNullException.ThrowIfNull(host);
        ArgumentNullException.ThrowIfNull(options);
        if (!options.Validate(out var error))
        {
            Console.Error.WriteLine($"error: {error}");
            return ExitWindowFailed;
        }
        var prepared = Prepared();
        if (!prepared.DisplayAvailable)
        {
            Console.Error.WriteLine($"cannot open the window: {prepared.Reason}");
            return ExitNoDisplay;
        }
        if (!OpenWindow(options))
        {
            Console.Error.WriteLine("cannot open the window: the graphics driver refused to create it");
            return ExitWindowFailed;
        }
        try
        {
            // Losing the display ends the process inside the window library: the host's shut-down saves first, and
            // then what the program does after the frames.
            X11DisplayLoss.Arm(() =>
            {
                host.Shutdown();
                options.DisplayLost?.Invoke();
            }, host.RequestQuit);
            afterWindowOpened?.Invoke();
            return RunFrames(host, options);
        }
        finally
        {
            CloseWindow();
            X11DisplayLoss.Arm(null, null);
        }
    }

    private sealed record Preparation(string? Display, bool DisplayAvailable, string Reason, bool SoftwareRendering);

    private static readonly Lock prepareGate = new();
    private static Task<Preparation>? preparing;

    /// <summary>
    /// Starts, on a worker, what opening the window needs but not the window itself: the font's glyphs and the
    /// sprite shapes (each on a worker of its own), the display check, the guess at a software rasteriser, the
    /// connection held to the X server and the loading of the system's graphics libraries. A program calls it first
    /// and sets its game up on the main thread meanwhile; <see cref="Run"/> calls it too, and waits for it.
    /// </summary>
    public static void Prepare()
    {
        lock (prepareGate)
        {
            if (preparing is not null) return;
            // Before the graphics libraries load, and before the workers start: it may change the environment.
            ShaderCacheGuard.TurnOffWhenNoRoom();
            preparing = Task.Run(PrepareNow);
        }
    }

    /// <summary>The preparation, done again here if it was made for another display (a test that started its own).</summary>
    private static Preparation Prepared()
    {
        Prepare();
        var prepared = preparing!.GetAwaiter().GetResult();
        return prepared.Display == Environment.GetEnvironmentVariable("DISPLAY") ? prepared : PrepareNow();
    }

    private static Preparation PrepareNow()
    {
        TextRenderer.Preload();
        SpriteTextures.Prepare();
        var display = Environment.GetEnvironmentVariable("DISPLAY");
        // The guess and the libraries need no display: they run beside the display check.
        var libraries = Task.Run(() =>
        {
            var software = SoftwareRendering.Likely();
            GraphicsLibraries.Preload(software);
            return software;
        });
        if (!DisplayProbe.IsAvailable(out var reason)) return new Preparation(display, false, reason, libraries.GetAwaiter().GetResult());
        // The window library cannot survive a display that goes away while it opens the window (see the hold).
        X11DisplayHold.Ensure();
        var software = libraries.GetAwaiter().GetResult();
        return new Preparation(display, true, "", software);
    }

    /// <summary>Opens the window and loads the renderer. One window per process.</summary>
    internal static bool OpenWindow(DesktopOptions options)
    {
        if (WindowOpen) return true;
        var prepared = Prepared();
        var flags = ConfigFlags.ResizableWindow;
        if (options.Antialiasing ?? !prepared.SoftwareRendering) flags |= ConfigFlags.Msaa4xHint;
        if (options.Vsync) flags |= ConfigFlags.VSyncHint;
        // On Retina screens the framebuffer is then twice the window: drawing, layout and the mouse stay in window
        // units (raylib scales), screenshots come out at framebuffer size. Elsewhere raylib's high-density mode
        // resizes the window itself, so the system scaling is left in charge there.
        if (OperatingSystem.IsMacOS()) flags |= ConfigFlags.HighDpiWindow;
        Raylib.SetConfigFlags(flags);
        if (!TextRenderer.IsPreloading) Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        // Held by the preparation already when it found a display; a window opened without it needs it as much.
        X11DisplayHold.Ensure();
        Raylib.InitWindow(options.Width, options.Height, options.Title);
        if (!Raylib.IsWindowReady()) return false;
        Raylib.SetWindowMinSize(160, 240);
        // Esc is handled in the loop so that it goes through the host's shutdown like a window close.
        Raylib.SetExitKey(KeyboardKey.Null);
        // After the window library's own set-up, which would otherwise replace it.
        X11DisplayLoss.Install();
        WindowOpen = true;
        DesktopInput.Reset();
        renderer = new SceneRenderer();
        renderer.Load();
        TextMetrics.Measurer = TextRenderer.Measure;
        return true;
    }

    internal static void CloseWindow()
    {
        if (!WindowOpen) return;
        TextMetrics.Measurer = null;
        renderer?.Dispose();
        renderer = null;
        UiRenderer.Unload();
        TextRenderer.Unload();
        Raylib.CloseWindow();
        WindowOpen = false;
    }

    /// <summary>The frame loop on an open window; returns the exit code.</summary>
    internal static int RunFrames(GameHost host, DesktopOptions options)
    {
        // The frame rate is held by our own pacer: the window library's limiter sleeps by its own measure of the
        // frame and wakes up late on a busy machine, which makes capped frames uneven.
        Raylib.SetTargetFPS(0);
        var pacer = new FramePacer();
        var r = renderer!;
        host.HeadroomReserved += r.ReserveRoom;
        host.HeadroomReserved += NativeBindings.BindAheadInBackground;
        ScreenCapture.Backend = new DesktopScreenCapture();
        long worldStart = 0, uiStart = 0, uiEnd = 0;
        host.Render = () =>
        {
            worldStart = Stopwatch.GetTimestamp();
            r.Draw();
            uiStart = Stopwatch.GetTimestamp();
            UiRenderer.Draw();
            DesktopServices.DrawOverlays();
            uiEnd = Stopwatch.GetTimestamp();
        };

        // The first frame lasts from the start of the process: what waits for a moment after start-up (the splash's
        // minimum) counts the loading before the window's first frame in, and a recording of the run keeps it as the
        // first frame's time, so a replay goes the same way.
        var startUp = (float)Math.Clamp(ProcessAge(), 0.0, 1.0);
        var screenshotFrame = options.ScreenshotPath is null ? -1 : options.EffectiveScreenshotFrame;
        var frame = 0;
        var clock = Stopwatch.StartNew();
        var last = clock.Elapsed.TotalSeconds;
        var exitCode = ExitOk;
        try
        {
            while (true)
            {
                if (Raylib.WindowShouldClose() || host.QuitRequested) break;
                if (options.QuitOnEscape && Raylib.IsKeyPressed(KeyboardKey.Escape)) break;
                Application.HasFocus = Raylib.IsWindowFocused();
                Application.IsVisible = !Raylib.IsWindowHidden() && !Raylib.IsWindowMinimized();

                var fps = Application.TargetFrameRate > 0 ? Application.TargetFrameRate : 60;
                pacer.TargetFps = fps;

                var now = clock.Elapsed.TotalSeconds;
                var dt = frame == 0 ? MathF.Max(1f / fps, startUp) : (float)(now - last);
                last = now;
                if (options.Playback is { } playback)
                {
                    // A played-back run brings its own frame times and input.
                    if (!playback.TryNextFrame(out dt)) break;
                }
                else
                {
                    if (options.FixedFrameTime > 0f) dt = options.FixedFrameTime;
                    // Mouse, keyboard and the window size into the engine's input model.
                    DesktopInput.Update();
                }

                var stepStart = Stopwatch.GetTimestamp();
                worldStart = uiStart = uiEnd = 0;
                Raylib.BeginDrawing();
                host.Step(dt);
                var stepEnd = Stopwatch.GetTimestamp();
                Rlgl.DrawRenderBatchActive();
                frame++;
                if (frame == screenshotFrame && !SaveScreenshot(options.ScreenshotPath!)) exitCode = ExitWindowFailed;
                if (Raylib.IsKeyPressed(KeyboardKey.F12)) SaveScreenshot(NewScreenshotPath());
                Raylib.EndDrawing();
                var presented = Stopwatch.GetTimestamp();
                if (worldStart == 0) worldStart = uiStart = uiEnd = stepEnd;
                LastFrameSplit = new FrameSplit(
                    Ms(stepEnd - stepStart - (uiEnd - worldStart)), Ms(uiStart - worldStart), Ms(uiEnd - uiStart), Ms(presented - stepEnd));

                if (options.Frames > 0 && frame >= options.Frames) break;
                pacer.WaitForNextFrame();
            }
        }
        finally
        {
            host.Shutdown();
            host.Render = null;
            host.HeadroomReserved -= r.ReserveRoom;
            host.HeadroomReserved -= NativeBindings.BindAheadInBackground;
            ScreenCapture.Backend = null;
        }
        return exitCode;
    }

    private static float Ms(long ticks) => (float)(ticks * 1000.0 / Stopwatch.Frequency);

    /// <summary>Seconds since this process started, by the system's record of its start; 0 if it cannot be read.</summary>
    private static double ProcessAge()
    {
        try
        {
            using var self = Process.GetCurrentProcess();
            var age = (DateTime.Now - self.StartTime).TotalSeconds;
            return age is > 0 and < 3600 ? age : 0;
        }
        catch (Exception e) when (e is InvalidOperationException or NotSupportedException or System.ComponentModel.Win32Exception)
        {
            return 0;
        }
    }

    /// <summary>Saves what the window shows now (call after the frame is drawn, before it is presented).</summary>
    public static bool SaveScreenshot(string path)
    {
        var full = Path.GetFullPath(path);
        try
        {
            var dir = Path.GetDirectoryName(full);
            if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Console.Error.WriteLine($"screenshot not saved: cannot create the folder of {full}: {e.Message}");
            return false;
        }
        Rlgl.DrawRenderBatchActive();
        var image = Raylib.LoadImageFromScreen();
        try
        {
            if (Raylib.ExportImage(image, full))
            {
                Log.Info($"screenshot saved: {full}");
                return true;
            }
            Console.Error.WriteLine($"screenshot not saved: cannot write {full}");
            return false;
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
    }

    /// <summary>How the names of the screenshots F12 saves into the data directory begin (they end in ".png").</summary>
    public const string ScreenshotPrefix = "screenshot-";

    private static string NewScreenshotPath() =>
        Path.Combine(Application.DataPath, $"{ScreenshotPrefix}{DateTime.Now:yyyyMMdd-HHmmss-fff}.png");
}

/// <summary>One frame's time in the window, split by what it was spent on (milliseconds).</summary>
public readonly record struct FrameSplit(float Simulate, float World, float Ui, float Present);

/// <summary>Screen captures from the window's framebuffer, with an optional key colour made transparent.</summary>
internal sealed class DesktopScreenCapture : IScreenCaptureBackend
{
    public void Capture(CaptureRequest request)
    {
        Rlgl.DrawRenderBatchActive();
        var image = Raylib.LoadImageFromScreen();
        try
        {
            if (request.TransparentColor is { } key)
            {
                Raylib.ImageFormat(ref image, PixelFormat.UncompressedR8G8B8A8);
                Raylib.ImageColorReplace(ref image, key.WithAlpha(1f).ToRaylib(), new Raylib_cs.Color(0, 0, 0, 0));
            }
            if (!Raylib.ExportImage(image, request.Path)) throw new IOException("the image could not be written");
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
    }
}
