/*
 * Covers how the desktop host reads its command line, how it decides whether a display can be
 * reached, and what it does when none can. The parsing tests need no display and look only at the
 * returned options, leftover arguments and error text. The display tests that expect a failure
 * return early outside Linux, where they pass without checking anything.
 */
namespace Engine.Desktop.Tests.Rendering;

public sealed class DesktopOptionsTests
{
    /// <summary>
    /// Foreign arguments stand before and after the window options, so the test shows that --seed
    /// keeps its value and that the remaining order survives the removal.
    /// </summary>
    [Fact]
    public void Window_options_are_read_and_the_rest_is_passed_on_in_order()
    {
        var ok = DesktopOptions.TryParse(
            ["--seed", "4", "--window", "720x1280", "--frames", "30", "--screenshot", "out.png", "--screenshot-frame", "10", "--autoplay"],
            out var o, out var rest, out var error);
        Assert.True(ok, error);
        Assert.Equal((720, 1280), (o.Width, o.Height));
        Assert.Equal(30, o.Frames);
        Assert.Equal("out.png", o.ScreenshotPath);
        Assert.Equal(10, o.EffectiveScreenshotFrame);
        Assert.Equal(["--seed", "4", "--autoplay"], rest);
    }

    /// <summary>
    /// A frame count of 0 stands for no limit here; it cannot be asked for explicitly, since
    /// --frames 0 is rejected below.
    /// </summary>
    [Fact]
    public void Defaults_are_a_portrait_window_running_until_closed()
    {
        Assert.True(DesktopOptions.TryParse([], out var o, out var rest, out _));
        Assert.Empty(rest);
        Assert.Equal((540, 960, 0), (o.Width, o.Height, o.Frames));
        Assert.Null(o.ScreenshotPath);
    }

    /// <summary>
    /// With --frames 12 the picture is taken at frame 12; with no frame limit there is no last
    /// frame, so 60 is used.
    /// </summary>
    [Theory]
    [InlineData(new[] { "--frames", "12", "--screenshot", "a.png" }, 12)]
    [InlineData(new[] { "--screenshot", "a.png" }, 60)]
    public void The_screenshot_defaults_to_the_last_frame_or_frame_sixty(string[] args, int frame)
    {
        Assert.True(DesktopOptions.TryParse(args, out var o, out _, out var error), error);
        Assert.Equal(frame, o.EffectiveScreenshotFrame);
    }

    /// <summary>
    /// The expected texts are fragments, matched with Contains. In the --screenshot --frames case
    /// the second option is taken as the file name and refused, rather than being read as an option
    /// of its own. Frame 9 of a 5-frame run is refused because it would never be reached.
    /// </summary>
    [Theory]
    [InlineData(new[] { "--window" }, "--window needs a value")]
    [InlineData(new[] { "--window", "big" }, "--window: 'big'")]
    [InlineData(new[] { "--window", "10x10" }, "--window: '10x10'")]
    [InlineData(new[] { "--window", "540x" }, "--window: '540x'")]
    [InlineData(new[] { "--frames", "0" }, "--frames: '0'")]
    [InlineData(new[] { "--frames", "-3" }, "--frames: '-3'")]
    [InlineData(new[] { "--frames", "ten" }, "--frames: 'ten'")]
    [InlineData(new[] { "--screenshot" }, "--screenshot needs a value")]
    [InlineData(new[] { "--screenshot", "--frames" }, "--screenshot: '--frames'")]
    [InlineData(new[] { "--screenshot", "shot.txt" }, "--screenshot: 'shot.txt' does not end in .png")]
    [InlineData(new[] { "--screenshot", "shots/" }, "--screenshot: 'shots/' does not end in .png")]
    [InlineData(new[] { "--screenshot-frame", "5" }, "--screenshot-frame needs --screenshot")]
    [InlineData(new[] { "--frames", "5", "--screenshot", "a.png", "--screenshot-frame", "9" }, "after the last frame")]
    public void Bad_values_give_a_message_naming_the_option_and_value(string[] args, string expected)
    {
        Assert.False(DesktopOptions.TryParse(args, out _, out _, out var error));
        Assert.Contains(expected, error);
    }

    /// <summary>
    /// An empty DISPLAY counts as not set, and a Wayland display alone is not enough. The last two
    /// names are well formed but use numbers where no server is expected, so the probe gets as far
    /// as trying to connect.
    /// </summary>
    [Theory]
    [InlineData(null, null, "DISPLAY is not set")]
    [InlineData("", "wayland-0", "WAYLAND_DISPLAY is set but DISPLAY is not")]
    [InlineData("nonsense", null, "is not of the form")]
    [InlineData(":987654", null, "does not answer")]
    [InlineData("unix:987653.0", null, "does not answer")]
    public void Without_a_reachable_display_the_probe_says_why(string? display, string? wayland, string reason)
    {
        if (!OperatingSystem.IsLinux()) return;
        // The probe takes a lookup function, so these cases feed it a dictionary and leave the
        // real environment untouched.
        var env = new Dictionary<string, string?> { ["DISPLAY"] = display, ["WAYLAND_DISPLAY"] = wayland };
        Assert.False(DisplayProbe.IsAvailable(k => env.GetValueOrDefault(k), out var why));
        Assert.Contains(reason, why);
    }

    /// <summary>
    /// A screen suffix is dropped, so :99.0 gives display 99, and a missing host comes back as an
    /// empty string rather than null.
    /// </summary>
    [Theory]
    [InlineData(":0", "", 0)]
    [InlineData(":99.0", "", 99)]
    [InlineData("localhost:10.0", "localhost", 10)]
    [InlineData("unix:3", "unix", 3)]
    public void Display_names_split_into_host_and_number(string display, string host, int number)
    {
        Assert.True(DisplayProbe.TryParseDisplay(display, out var h, out var n));
        Assert.Equal((host, number), (h, n));
    }

    [Fact]
    public void Run_returns_the_no_display_code_instead_of_opening_a_window()
    {
        if (!OperatingSystem.IsLinux()) return;
        // DISPLAY and the error stream belong to the whole process, so both are saved first and
        // put back in the finally block even when an assertion fails; otherwise later tests would
        // inherit a dead display.
        var saved = Environment.GetEnvironmentVariable("DISPLAY");
        var savedErr = Console.Error;
        var err = new StringWriter();
        try
        {
            Environment.SetEnvironmentVariable("DISPLAY", ":987652");
            Console.SetError(err);
            // Frames = 1 keeps the run short should a window open after all.
            var code = DesktopApp.Run(new GameHost(), new DesktopOptions { Frames = 1 });
            Assert.Equal(DesktopApp.ExitNoDisplay, code);
            Assert.Contains("cannot open the window", err.ToString());
            Assert.False(DesktopApp.WindowOpen);
        }
        finally
        {
            Console.SetError(savedErr);
            Environment.SetEnvironmentVariable("DISPLAY", saved);
        }
    }
}
