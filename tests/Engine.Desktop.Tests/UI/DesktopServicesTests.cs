/*
 * Checks the services that DesktopServices.Install puts into the static Services holder: haptics,
 * analytics, ads and the debug console, along with the DPI calculation of DesktopInput. Tests that
 * need services call Install with a folder of their own first, then act through Services and look
 * at the result in the log, the analytics file or the service's state. The folder is removed after
 * each test.
 */
using System.Text.Json;

namespace Engine.Desktop.Tests.UI;

public sealed class DesktopServicesTests : IDisposable
{
    private readonly TestHost host = new();
    /// <summary>
    /// Only a name is made here; the folder appears when Install or a test creates it, which is why
    /// Dispose checks that it exists.
    /// </summary>
    private readonly string dir = Path.Combine(Path.GetTempPath(), "ui-services-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        if (Directory.Exists(dir)) Directory.Delete(dir, recursive: true);
    }

    [Fact]
    public void Install_puts_the_desktop_services_in_place()
    {
        DesktopServices.Install(dir);

        Assert.IsType<DesktopHaptics>(Services.Haptics);
        Assert.IsType<FileAnalytics>(Services.Analytics);
        Assert.IsType<DesktopAds>(Services.Ads);
        Assert.IsType<OverlayDebugConsole>(Services.DebugConsole);
        Assert.True(Directory.Exists(dir));
    }

    [Fact]
    public void Analytics_events_are_not_written_into_a_pipe_which_would_block_the_frame()
    {
        // The folder must exist before Install here, because the pipe has to be in place under the
        // analytics file's name first.
        Directory.CreateDirectory(dir);
        var path = Path.Combine(dir, "analytics.jsonl");
        using (var mk = System.Diagnostics.Process.Start("mkfifo", path))
            mk.WaitForExit();
        DesktopServices.Install(dir);
        Services.Analytics.Initialize("key");
        Services.Analytics.LogEvent("level_start", new Dictionary<string, object> { ["level"] = 1 });
        // Opening a pipe for writing waits until someone reads it, so a plain append would hang
        // here. The second event shows that the warning is given once, not per event.
        Services.Analytics.LogEvent("level_start", new Dictionary<string, object> { ["level"] = 2 });
        Assert.Single(Log.History, e => e.Level == LogLevel.Warning && e.Message.Contains("not a regular file", StringComparison.Ordinal));
    }

    [Fact]
    public void Analytics_events_are_json_lines_and_the_application_key_never_reaches_the_file()
    {
        DesktopServices.Install(dir);
        const string appKey = "k3y-abc-123-secret-value";
        Services.Analytics.Initialize(appKey);
        Services.Analytics.LogEvent("level_start", new Dictionary<string, object> { ["level"] = 3, ["kind"] = "tornado" });
        // Two ways to be redacted: "note" holds the key as its value, while "api_key" holds
        // something else and is caught by its name. "ratio" must pass through unchanged.
        Services.Analytics.LogEvent("leak", new Dictionary<string, object> { ["note"] = appKey, ["api_key"] = "other", ["ratio"] = 0.5 });

        var path = Path.Combine(dir, "analytics.jsonl");
        // The file is read straight after the calls, so events must be on disk by the time
        // LogEvent returns.
        var text = File.ReadAllText(path);
        var lines = text.Split('\n', StringSplitOptions.RemoveEmptyEntries);
        Assert.Equal(2, lines.Length);
        using (var first = JsonDocument.Parse(lines[0]))
        {
            Assert.Equal("level_start", first.RootElement.GetProperty("event").GetString());
            Assert.Equal(3, first.RootElement.GetProperty("parameters").GetProperty("level").GetInt32());
            Assert.Equal("tornado", first.RootElement.GetProperty("parameters").GetProperty("kind").GetString());
            Assert.True(first.RootElement.GetProperty("initialized").GetBoolean());
        }
        using (var second = JsonDocument.Parse(lines[1]))
        {
            var p = second.RootElement.GetProperty("parameters");
            Assert.Equal("[redacted]", p.GetProperty("note").GetString());
            Assert.Equal("[redacted]", p.GetProperty("api_key").GetString());
            Assert.Equal(0.5, p.GetProperty("ratio").GetDouble());
        }
        Assert.DoesNotContain(appKey, text, StringComparison.Ordinal);
        // The key must stay out of the log as well as the file.
        Assert.DoesNotContain(Log.History, e => e.Message.Contains(appKey, StringComparison.Ordinal));
    }

    [Theory]
    [InlineData(HapticKind.Success)]
    [InlineData(HapticKind.HeavyImpact)]
    [InlineData(HapticKind.Selection)]
    public void Haptics_log_one_line_with_the_callers_kind(HapticKind kind)
    {
        DesktopServices.Install(dir);
        // The history may already hold lines, so the count is compared with the one before the
        // call.
        var before = Log.History.Count;

        Services.Haptics.Play(kind);

        Assert.Equal(before + 1, Log.History.Count);
        Assert.Equal($"Haptics: {kind}", Log.History[^1].Message);
        Assert.Equal(kind, DesktopServices.Haptics!.LastKind);
    }

    [Fact]
    public void Ads_never_fill_and_the_console_toggles()
    {
        DesktopServices.Install(dir);
        // An ad is requested first, so "not ready" is the answer even after asking.
        Services.Ads.RequestInterstitial();
        Assert.False(Services.Ads.InterstitialReady);
        Assert.False(Services.Ads.ShowInterstitial());

        Services.DebugConsole.Toggle();
        Assert.True(Services.DebugConsole.Visible);
        Services.DebugConsole.Toggle();
        Assert.False(Services.DebugConsole.Visible);
    }

    [Theory]
    [InlineData(1920, 508, 1f, 96f)]
    [InlineData(3840, 344, 2f, 283.5f)]
    [InlineData(1920, 0, 1f, 96f)]
    [InlineData(1920, 0, 2f, 192f)]
    [InlineData(1920, 5, 1f, 96f)]
    public void Dpi_comes_from_the_monitor_size_or_the_content_scale(int pixels, int millimetres, float scale, float expected)
    {
        // Pixels / millimetres x 25.4 gives the DPI: 3840 / 344 x 25.4 is about 283.5. With 0 mm
        // the result is 96 x scale, and so it is with 5 mm, which would give about 9754. Values
        // are compared rounded to whole numbers.
        Assert.Equal(expected, DesktopInput.ComputeDpi(pixels, millimetres, scale), 0);
    }
}
