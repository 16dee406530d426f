/*
 * Checks the default platform services (haptics, analytics, ads and debug console), which log and
 * record calls instead of reaching a device. Tests call through the static Services properties, as
 * a game would, then read the recording object behind them. Services is shared static state: each
 * test's TestHost puts fresh defaults there, and the last test checks that reset, along with the
 * fallback when null is assigned.
 */
namespace Engine.Tests.ServiceTests;

public sealed class PlatformServicesTests
{
    /// <summary>
    /// Its construction restores the default services, so replacements and counts from an earlier
    /// test do not carry over.
    /// </summary>
    private readonly TestHost host = new();

    public PlatformServicesTests() => Log.WriteToConsole = false;

    [Fact]
    public void Haptics_default_logs_and_records_every_kind()
    {
        // IsType demands this exact class and returns the service cast to it, which gives access
        // to the recorded calls.
        var haptics = Assert.IsType<LoggingHaptics>(Services.Haptics);
        foreach (var kind in Enum.GetValues<HapticKind>()) Services.Haptics.Play(kind);
        Services.Haptics.Vibrate();

        // Played holds the kinds alone; the vibration is counted separately and adds no entry.
        Assert.Equal(Enum.GetValues<HapticKind>(), haptics.Played);
        Assert.Equal(1, haptics.VibrateCount);
        Assert.True(Log.Contains(LogLevel.Info, "Haptics: RigidImpact"));
        Assert.True(Log.Contains(LogLevel.Info, "Haptics: vibrate"));
    }

    [Fact]
    public void Haptics_default_keeps_the_latest_patterns_of_a_long_run_in_order()
    {
        var haptics = new LoggingHaptics();
        var kinds = Enum.GetValues<HapticKind>();
        // The extra 3 make the run end off a multiple of the limit, so the check does not depend
        // on stopping at a round count.
        var total = 5 * LoggingHaptics.KeptPlays + 3;
        for (var i = 0; i < total; i++) haptics.Play(kinds[i % kinds.Length]);

        // The list may grow to twice the limit, which leaves room for dropping old plays in
        // batches, but never holds fewer than the limit after a long run.
        Assert.InRange(haptics.Played.Count, LoggingHaptics.KeptPlays, 2 * LoggingHaptics.KeptPlays);
        // Index of the oldest play still kept. If 150 of 503 plays were left, it would be play
        // 353, and the list must run from there without gaps.
        var first = total - haptics.Played.Count;
        Assert.Equal(Enumerable.Range(first, haptics.Played.Count).Select(i => kinds[i % kinds.Length]), haptics.Played);
    }

    [Fact]
    public void Analytics_records_events_with_a_copy_of_the_parameters_and_never_logs_the_key()
    {
        // Distinctive text, so that a search of the log finds it only if the key itself was
        // written there.
        const string secret = "k3y-SECRET-0123456789";
        var analytics = Assert.IsType<LoggingAnalytics>(Services.Analytics);
        var parameters = new Dictionary<string, object> { ["level"] = 3, ["time"] = 1.5f };

        // An event sent before Initialize is still recorded, marked as not initialized.
        Services.Analytics.LogEvent("early", parameters);
        Services.Analytics.Initialize(secret);
        Services.Analytics.LogEvent("level_complete", parameters);
        // The recorded event must keep level 3, which it does only if the parameters were copied
        // when logged.
        parameters["level"] = 99;

        Assert.True(analytics.IsInitialized);
        Assert.Equal(["early", "level_complete"], analytics.Events.Select(e => e.Name));
        Assert.Equal([false, true], analytics.Events.Select(e => e.Initialized));
        Assert.Equal(3, analytics.Events[1].Parameters["level"]);
        Assert.True(Log.Contains(LogLevel.Info, "Analytics: level_complete level=3 time=1.5"));
        Assert.DoesNotContain(Log.History, e => e.Message.Contains(secret, StringComparison.Ordinal));
    }

    /// <summary>
    /// Each row gives whether requests are filled, the calls, the result of each show, and the
    /// total shown. Showing uses up the loaded interstitial, so a second show returns false;
    /// releasing drops it, so only a new request makes the next show succeed.
    /// </summary>
    [Theory]
    [InlineData(true, new[] { "request", "show", "show" }, new[] { true, false }, 1)]
    [InlineData(false, new[] { "request", "show" }, new[] { false }, 0)]
    [InlineData(true, new[] { "request", "release", "show", "request", "show" }, new[] { false, true }, 1)]
    public void Ads_show_only_a_loaded_interstitial_once(bool fill, string[] calls, bool[] shows, int shown)
    {
        var ads = Assert.IsType<LoggingAds>(Services.Ads);
        ads.FillRequests = fill;
        var results = new List<bool>();
        foreach (var call in calls)
        {
            switch (call)
            {
                case "request": Services.Ads.RequestInterstitial(); break;
                case "release": Services.Ads.ReleaseInterstitial(); break;
                case "show": results.Add(Services.Ads.ShowInterstitial()); break;
            }
        }
        Assert.Equal(shows, results);
        Assert.Equal(shown, ads.ShowCount);
        // In all three rows the interstitial was either used up or never filled, so none may be
        // left ready.
        Assert.False(Services.Ads.InterstitialReady);
    }

    [Fact]
    public void Debug_console_toggles_and_logs_changes()
    {
        var console = Assert.IsType<LoggingDebugConsole>(Services.DebugConsole);
        Services.DebugConsole.Toggle();
        Assert.True(Services.DebugConsole.Visible);
        Services.DebugConsole.Toggle();
        // The console is already hidden after two toggles, so this is no change: two messages are
        // logged, not three.
        Services.DebugConsole.Visible = false;
        Assert.False(Services.DebugConsole.Visible);
        Assert.Equal(2, console.ToggleCount);
        Assert.Equal(2, Log.History.Count(e => e.Message.StartsWith("Debug console:", StringComparison.Ordinal)));
    }

    private sealed class CountingHaptics : IHaptics
    {
        public int Calls;
        public void Play(HapticKind kind) => Calls++;
        public void Vibrate() => Calls++;
    }

    [Fact]
    public void Replacements_are_used_until_a_new_host_restores_the_defaults()
    {
        var mine = new CountingHaptics();
        Services.Haptics = mine;
        Services.Haptics.Play(HapticKind.Success);
        Assert.Equal(1, mine.Calls);
        // Leaves a mark on the ads service, so the count of 0 below proves that the new host
        // supplied a fresh one.
        Services.Ads.RequestInterstitial();

        _ = new TestHost();
        Assert.IsType<LoggingHaptics>(Services.Haptics);
        Assert.Equal(0, Assert.IsType<LoggingAds>(Services.Ads).RequestCount);

        // Assigning null brings the default back, so callers can use the property without a null
        // check.
        Services.Haptics = null!;
        Assert.IsType<LoggingHaptics>(Services.Haptics);
    }
}
