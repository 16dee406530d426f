using System.Globalization;

namespace Engine.Desktop;

/// <summary>How the desktop window runs: size, title, frame pacing, and the scripted exit and screenshot.</summary>
public sealed class DesktopOptions
{
    public int Width { get; set; } = 540;
    public int Height { get; set; } = 960;
    public string Title { get; set; } = "Game";
    public bool Vsync { get; set; } = true;

    /// <summary>Multisample anti-aliasing: true or false, or null to decide (off under a software rasteriser, where
    /// four samples a pixel cost more than the whole rest of the frame).</summary>
    public bool? Antialiasing { get; set; }

    /// <summary>Whether Esc closes the window (false: the game reads the key and decides, for example to pause).</summary>
    public bool QuitOnEscape { get; set; } = true;

    /// <summary>
    /// A recorded run to play back: frame times come from it and it feeds the input, so the mouse and keys are not
    /// read (Esc and closing the window still stop it). The window closes when it has no next frame.
    /// </summary>
    public IFramePlayback? Playback { get; set; }

    /// <summary>
    /// Seconds the game advances each frame whatever the frame really took (0 = the measured time). Scripts that
    /// compare pictures use it, so that frame N shows the same moment on a fast machine and a busy one.
    /// </summary>
    public float FixedFrameTime { get; set; }

    /// <summary>
    /// Runs when the window's display goes away (its X server ended or closed the connection), after the host's
    /// shut-down, which saves. The process then ends with <see cref="DesktopApp.ExitWindowFailed"/> from inside the
    /// window library, so <see cref="DesktopApp.Run"/> does not return: what the program does after the frames
    /// (finishing a record, removing a scratch folder) belongs here too.
    /// </summary>
    public Action? DisplayLost { get; set; }

    /// <summary>Exit by itself after this many frames (0 = run until closed).</summary>
    public int Frames { get; set; }

    /// <summary>Save the window's picture to this PNG file at <see cref="ScreenshotFrame"/> (null = no).</summary>
    public string? ScreenshotPath { get; set; }

    /// <summary>The frame (1-based) of the screenshot; 0 = the last frame of a <see cref="Frames"/> run, else frame 60.</summary>
    public int ScreenshotFrame { get; set; }

    /// <summary>The frame the screenshot is taken at, after the defaults are applied.</summary>
    public int EffectiveScreenshotFrame => ScreenshotFrame > 0 ? ScreenshotFrame : Frames > 0 ? Frames : 60;

    public const string Usage =
        "  --window WxH           window size in pixels (default 540x960)\n" +
        "  --frames N             exit after N frames\n" +
        "  --screenshot FILE      save a PNG of the window\n" +
        "  --screenshot-frame K   frame of the screenshot (default: the last frame, or 60)\n";

    /// <summary>
    /// Reads the window options out of args and returns the arguments it did not recognise, in order, for the caller
    /// to parse. A recognised option with a missing or bad value gives a message naming the option and the value.
    /// </summary>
    public static bool TryParse(IReadOnlyList<string> args, out DesktopOptions options, out List<string> rest, out string? error)
    {
        options = new DesktopOptions();
        rest = [];
        error = null;
        for (var i = 0; i < args.Count; i++)
        {
            var a = args[i];
            switch (a)
            {
                case "--window":
                    if (!TakeValue(args, ref i, a, out var size, out error)) return false;
                    if (!TryParseSize(size, out var w, out var h))
                    {
                        error = $"--window: '{size}' is not a size like 540x960 (both sides 64..16384)";
                        return false;
                    }
                    options.Width = w;
                    options.Height = h;
                    break;
                case "--frames":
                    if (!TakeValue(args, ref i, a, out var frames, out error)) return false;
                    if (!TryParsePositive(frames, out var n))
                    {
                        error = $"--frames: '{frames}' is not a whole number of at least 1";
                        return false;
                    }
                    options.Frames = n;
                    break;
                case "--screenshot":
                    if (!TakeValue(args, ref i, a, out var file, out error)) return false;
                    if (file.Length == 0 || file.StartsWith("--", StringComparison.Ordinal))
                    {
                        error = $"--screenshot: '{file}' is not a file name";
                        return false;
                    }
                    if (!IsPngName(file))
                    {
                        error = $"--screenshot: '{file}' does not end in .png (the picture is a PNG file)";
                        return false;
                    }
                    options.ScreenshotPath = file;
                    break;
                case "--screenshot-frame":
                    if (!TakeValue(args, ref i, a, out var k, out error)) return false;
                    if (!TryParsePositive(k, out var frame))
                    {
                        error = $"--screenshot-frame: '{k}' is not a whole number of at least 1";
                        return false;
                    }
                    options.ScreenshotFrame = frame;
                    break;
                default:
                    rest.Add(a);
                    break;
            }
        }
        return options.Validate(out error);
    }

    /// <summary>
    /// Whether a file name ends in ".png" (in any case): the window library picks the picture's format by the name's
    /// ending, and writes nothing for one it does not know, which came out only after the whole run.
    /// </summary>
    public static bool IsPngName(string file) => file.EndsWith(".png", StringComparison.OrdinalIgnoreCase);

    /// <summary>Checks combinations that each option alone cannot: a screenshot after the last frame never happens.</summary>
    public bool Validate(out string? error)
    {
        error = null;
        if (Width < 64 || Height < 64)
        {
            error = $"window size {Width}x{Height} is too small (at least 64x64)";
            return false;
        }
        if (ScreenshotFrame > 0 && ScreenshotPath is null)
        {
            error = "--screenshot-frame needs --screenshot FILE";
            return false;
        }
        if (ScreenshotPath is not null && Frames > 0 && EffectiveScreenshotFrame > Frames)
        {
            error = $"--screenshot-frame {ScreenshotFrame} is after the last frame ({Frames})";
            return false;
        }
        return true;
    }

    public static bool TryParseSize(string text, out int width, out int height)
    {
        width = height = 0;
        var x = text.IndexOfAny(['x', 'X']);
        if (x <= 0 || x == text.Length - 1) return false;
        if (!int.TryParse(text.AsSpan(0, x), NumberStyles.None, CultureInfo.InvariantCulture, out width)) return false;
        if (!int.TryParse(text.AsSpan(x + 1), NumberStyles.None, CultureInfo.InvariantCulture, out height)) return false;
        return width is >= 64 and <= 16384 && height is >= 64 and <= 16384;
    }

    private static bool TryParsePositive(string text, out int value) =>
        int.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out value) && value >= 1;

    private static bool TakeValue(IReadOnlyList<string> args, ref int i, string option, out string value, out string? error)
    {
        if (i + 1 >= args.Count)
        {
            value = "";
            error = $"{option} needs a value";
            return false;
        }
        value = args[++i];
        error = null;
        return true;
    }
}
