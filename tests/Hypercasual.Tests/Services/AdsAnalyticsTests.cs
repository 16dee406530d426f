/*
 * Checks the components that report level progress to analytics, start analytics with a key, and
 * request and show interstitial ads. Services.Analytics and Services.Ads are shared slots, so a
 * test puts its logging or recording double there before it adds the components, then reads back
 * what was received. The level tests drive a LevelManager through StartLevel, WinLevel or
 * LoseLevel and CompleteLevel. The key tests compute their expectation from the environment
 * variable first, because it overrides the settings file and the authored value on the machine
 * that runs them.
 */
using Engine;
using Hypercasual.Core;
using Hypercasual.Tests.Core;

namespace Hypercasual.Tests.ServiceHooks;

public class AdsAnalyticsTests
{
    private static (GameHost host, LevelManager manager, LevelAnalyticsAdapter adapter, LoggingAnalytics analytics) Create(bool initialize = true)
    {
        var host = new TestHost();
        var analytics = new LoggingAnalytics();
        Services.Analytics = analytics;
        // Holds back the manager's own initialisation, so the test decides whether it happens;
        // with initialize set to false the manager stays in its state before the first
        // initialisation.
        LevelManager.PauseInitialisationDueToPreloading = true;
        var root = new SceneObject("services");
        var manager = root.AddComponent<LevelManager>();
        var adapter = root.AddComponent<LevelAnalyticsAdapter>();
        if (initialize) manager.Initialize();
        return (host, manager, adapter, analytics);
    }

    /// <summary>
    /// Steps by at most 0.1 and shortens the last step so that game time lands on the target: for
    /// 7.65 it would end with 0.05. The small tolerance ends the loop when rounding leaves a sliver
    /// that a step could not close.
    /// </summary>
    private static void RunUntilGameTime(GameHost host, double seconds)
    {
        while (Time.GameTime + 1e-9 < seconds) host.Step((float)Math.Min(0.1, seconds - Time.GameTime));
    }

    /// <summary>
    /// Exact halves round to the even neighbour: 0.125 is 12.5 and gives 12, while 0.375 is 37.5
    /// and gives 38. 0.486 is 48.6 and rounds to 49 as usual.
    /// </summary>
    [Theory]
    [InlineData(0.486f, false, 49)]
    [InlineData(0.125f, false, 12)]
    [InlineData(0.375f, true, 38)]
    [InlineData(1f, true, 100)]
    public void AFinishReportsLevelResultTimeAndProgressHalvesToEven(float progress, bool win, int expectedProgress)
    {
        var (host, manager, adapter, analytics) = Create();
        manager.Level = 3;
        RunUntilGameTime(host, 12.7);
        manager.StartLevel();
        RunUntilGameTime(host, 45.3);
        manager.Progress = progress;
        if (win) manager.WinLevel();
        else manager.LoseLevel();

        // The order of the keys is part of the check, not just their presence.
        Assert.Equal(["level", "result", "time", "progress"], adapter.EventParameters.Keys);
        Assert.Equal(3, adapter.EventParameters["level"]);
        Assert.Equal(win ? "win" : "lose", adapter.EventParameters["result"]);
        // The plain difference 45.3 - 12.7 would be 32.6. The expected 32.3 is 45.3 - 13, so the
        // start counts as a whole second while the finish keeps its fraction.
        Assert.Equal(32.3f, (float)adapter.EventParameters["time"], 3);
        Assert.Equal(expectedProgress, adapter.EventParameters["progress"]);
        Assert.Equal(["level_start", "level_finish"], analytics.Events.Select(e => e.Name));
        Assert.Equal(expectedProgress, analytics.Events[1].Parameters["progress"]);
    }

    [Fact]
    public void AFinishWithoutAStartReportsTheWholeSecondsSinceStartUp()
    {
        // Before the first initialisation the state reads Playing, so a loss is accepted with no start before it.
        var (host, manager, adapter, _) = Create(initialize: false);
        RunUntilGameTime(host, 7.6);
        manager.LoseLevel();
        // 7.6 seconds are reported as 7: the fraction is cut off, as rounding would give 8.
        Assert.Equal(7f, (float)adapter.EventParameters["time"], 5);
    }

    [Fact]
    public void ANewStartReplacesTheFinishParametersWithTheNewLevelOnly()
    {
        var (_, manager, adapter, analytics) = Create();
        manager.StartLevel();
        manager.WinLevel();
        manager.CompleteLevel();
        // Winning and completing moved the manager to level 2. The new start must drop result,
        // time and progress from the finish before, so that the parameters hold the level alone.
        manager.StartLevel();
        Assert.Equal(["level"], adapter.EventParameters.Keys);
        Assert.Equal(2, adapter.EventParameters["level"]);
        Assert.Equal(2, analytics.Events[^1].Parameters["level"]);
        Assert.Equal("level_start", analytics.Events[^1].Name);
    }

    [Fact]
    public void TheAnalyticsKeyComesFromTheSettingsFileAndIsNeverLogged()
    {
        var host = new TestHost();
        var analytics = new RecordingKeyAnalytics();
        Services.Analytics = analytics;
        var file = FlowFixture.TempPreferencesFile();
        const string secret = "k-3141592653-secret";
        File.WriteAllText(file, "{\"appKey\": \"" + secret + "\"}");
        try
        {
            var starter = new SceneObject("a").AddComponent<AnalyticsStarter>();
            // The path has to be set before the step, since that is when the starter resolves the
            // key and initialises analytics.
            starter.SettingsFilePath = file;
            host.Step(0.02f);
            Assert.True(starter.Started);
            // A non-blank environment variable wins over the file and is trimmed. Comparing with a
            // one-element list also proves that Initialize ran exactly once.
            var expected = string.IsNullOrWhiteSpace(Environment.GetEnvironmentVariable(AnalyticsStarter.KEY_ENVIRONMENT_VARIABLE))
                ? secret
                : Environment.GetEnvironmentVariable(AnalyticsStarter.KEY_ENVIRONMENT_VARIABLE)!.Trim();
            Assert.Equal([expected], analytics.Keys);
            Assert.DoesNotContain(Log.History, e => e.Message.Contains(secret, StringComparison.Ordinal));
        }
        finally
        {
            File.Delete(file);
        }
    }

    [Fact]
    public void WithoutAnySettingTheAuthoredValueOrElseThePlaceholderIsUsed()
    {
        var fromEnvironment = Environment.GetEnvironmentVariable(AnalyticsStarter.KEY_ENVIRONMENT_VARIABLE)?.Trim();
        // The random part of the name makes sure that no such file exists, so resolution has to go
        // on to the authored value.
        var missing = Path.Combine(Path.GetTempPath(), "no-such-analytics-" + Guid.NewGuid().ToString("N") + ".json");
        var environmentSet = !string.IsNullOrEmpty(fromEnvironment);
        Assert.Equal(environmentSet ? fromEnvironment : "authored", AnalyticsStarter.ResolveKey("authored", missing));
        // A blank authored value counts as absent, so without the environment variable the
        // placeholder is returned.
        Assert.Equal(environmentSet ? fromEnvironment : AnalyticsStarter.PLACEHOLDER_KEY, AnalyticsStarter.ResolveKey(" ", missing));
    }

    /// <summary>A pipe would hold the start until something writes to it; a key no string can hold would throw.</summary>
    [Theory]
    [InlineData("pipe")]
    [InlineData("surrogate")]
    public void ASettingsFileThatIsNoRegularFileOrHoldsNoTextIsIgnored(string kind)
    {
        var fromEnvironment = Environment.GetEnvironmentVariable(AnalyticsStarter.KEY_ENVIRONMENT_VARIABLE)?.Trim();
        var dir = Directory.CreateTempSubdirectory("analytics-settings").FullName;
        try
        {
            var path = Path.Combine(dir, "analytics.json");
            if (kind == "pipe")
            {
                // This case needs the mkfifo command on the machine. Nobody writes to the pipe, so
                // a plain read of it would not return.
                using var mk = System.Diagnostics.Process.Start("mkfifo", path);
                mk.WaitForExit();
            }
            else
            {
                // The escape is the first half of a surrogate pair without its second half. The
                // JSON is well formed, so the trouble appears when the value is read as a string,
                // not when the file is parsed.
                File.WriteAllText(path, "{\"appKey\": \"\\ud800\"}");
            }
            Assert.Equal(string.IsNullOrEmpty(fromEnvironment) ? "authored" : fromEnvironment, AnalyticsStarter.ResolveKey("authored", path));
        }
        finally
        {
            Directory.Delete(dir, true);
        }
    }

    /// <summary>
    /// Keeps the keys in the order received, so a test can check both the value and the number of
    /// initialisations; events are dropped.
    /// </summary>
    private sealed class RecordingKeyAnalytics : IAnalytics
    {
        public List<string> Keys { get; } = [];

        public void Initialize(string appKey) => Keys.Add(appKey);

        public void LogEvent(string name, IReadOnlyDictionary<string, object> parameters)
        {
        }
    }

    /// <summary>
    /// Three levels are won in each case. With frequency 2 the ad appears at the second completion
    /// only, so there is a request at the first start and another at the third. Frequency 0 behaves
    /// like 1 and shows after every level. With showing switched off the first request stays
    /// waiting, so it remains the single one.
    /// </summary>
    [Theory]
    [InlineData(false, 1, 0, 1)]
    [InlineData(true, 1, 3, 3)]
    [InlineData(true, 2, 1, 2)]
    [InlineData(true, 0, 3, 3)]
    public void InterstitialsAreRequestedOnStartAndShownOnCompletionByFrequency(bool showOnComplete, int frequency, int expectedShown, int expectedRequests)
    {
        var host = new TestHost();
        var ads = new LoggingAds();
        Services.Ads = ads;
        LevelManager.PauseInitialisationDueToPreloading = true;
        var root = new SceneObject("services");
        var manager = root.AddComponent<LevelManager>();
        var hook = root.AddComponent<InterstitialAdsManager>();
        hook.showAdsOnLevelComplete = showOnComplete;
        hook.androidSettings = new PlatformSettings(frequency, "unit");
        manager.Initialize();
        for (var i = 0; i < 3; i++)
        {
            manager.StartLevel();
            manager.WinLevel();
            manager.CompleteLevel();
        }
        host.Step(0.02f);
        Assert.Equal(expectedShown, ads.ShowCount);
        Assert.Equal(expectedShown, hook.ShowedAdsCount);
        // A start requests only when no interstitial is waiting: the first one, and each one after a shown ad.
        Assert.Equal(expectedRequests, ads.RequestCount);
    }
}
