using System.Globalization;
using System.Text;

namespace Engine;

public enum HapticKind
{
    Selection,
    Success,
    Warning,
    Failure,
    LightImpact,
    MediumImpact,
    HeavyImpact,
    RigidImpact,
    SoftImpact,
}

public interface IHaptics
{
    void Play(HapticKind kind);

    /// <summary>A plain vibration of the platform's default length.</summary>
    void Vibrate();
}

public interface IAnalytics
{
    /// <summary>Starts the service with the application's key. The key is a secret: implementations never log it.</summary>
    void Initialize(string appKey);

    void LogEvent(string name, IReadOnlyDictionary<string, object> parameters);
}

public interface IAds
{
    /// <summary>Starts loading an interstitial; <see cref="InterstitialReady"/> turns true once one is loaded.</summary>
    void RequestInterstitial();

    /// <summary>Shows the loaded interstitial; false if none was ready.</summary>
    bool ShowInterstitial();

    /// <summary>Drops the loaded (or loading) interstitial.</summary>
    void ReleaseInterstitial();

    bool InterstitialReady { get; }
}

public interface IDebugConsole
{
    bool Visible { get; set; }

    void Toggle();
}

/// <summary>The log line of a haptic pattern ("Haptics: Kind"), made once per kind.</summary>
public static class HapticLog
{
    private static readonly string[] lines = [.. Enum.GetValues<HapticKind>().Select(k => $"Haptics: {k}")];

    public static string Line(HapticKind kind) => (uint)kind < (uint)lines.Length ? lines[(int)kind] : $"Haptics: {kind}";
}

/// <summary>Haptics that log each call and record it (the default on platforms without a motor, and in tests).</summary>
public sealed class LoggingHaptics : IHaptics
{
    /// <summary>At least this many of the latest patterns are kept in <see cref="Played"/> (at most twice as many).</summary>
    public const int KeptPlays = 4096;

    private readonly List<HapticKind> played = new(2 * KeptPlays); // its full size at once, so recording never grows it

    /// <summary>The patterns played, oldest first: all of them, or in a long run at least the latest <see cref="KeptPlays"/>.</summary>
    public IReadOnlyList<HapticKind> Played => played;
    public int VibrateCount { get; private set; }

    public void Play(HapticKind kind)
    {
        // Bounded, so a long headless run neither grows it without end nor allocates once it is full.
        if (played.Count == 2 * KeptPlays) played.RemoveRange(0, KeptPlays);
        played.Add(kind);
        Log.Info(HapticLog.Line(kind));
    }

    public void Vibrate()
    {
        VibrateCount++;
        Log.Info("Haptics: vibrate");
    }
}

/// <summary>One recorded analytics event (the parameters are a copy taken at the call).</summary>
public sealed record AnalyticsEvent(string Name, IReadOnlyDictionary<string, object> Parameters, bool Initialized);

/// <summary>Analytics that log each event and record it. The application key is kept out of the log and the record.</summary>
public sealed class LoggingAnalytics : IAnalytics
{
    private readonly List<AnalyticsEvent> events = [];

    public bool IsInitialized { get; private set; }
    public int InitializeCount { get; private set; }
    public IReadOnlyList<AnalyticsEvent> Events => events;

    public void Initialize(string appKey)
    {
        InitializeCount++;
        if (string.IsNullOrWhiteSpace(appKey))
        {
            Log.Warning("Analytics: initialise called without an application key");
            return;
        }
        IsInitialized = true;
        Log.Info("Analytics: initialised (its key is never shown)");
    }

    public void LogEvent(string name, IReadOnlyDictionary<string, object> parameters)
    {
        ArgumentNullException.ThrowIfNull(name);
        var copy = parameters is null
            ? new Dictionary<string, object>()
            : new Dictionary<string, object>(parameters, StringComparer.Ordinal);
        events.Add(new AnalyticsEvent(name, copy, IsInitialized));
        var text = new StringBuilder();
        text.Append("Analytics: ").Append(name);
        if (!IsInitialized) text.Append(" (not initialised)");
        foreach (var (k, v) in copy.OrderBy(p => p.Key, StringComparer.Ordinal))
            text.Append(' ').Append(k).Append('=').Append(Convert.ToString(v, CultureInfo.InvariantCulture));
        Log.Info(text.ToString());
    }
}

/// <summary>
/// Ads that log each call and record it. By default a request fills at once, so the game's ad flow runs
/// headless; <see cref="FillRequests"/> false simulates "no ad available".
/// </summary>
public sealed class LoggingAds : IAds
{
    public bool FillRequests { get; set; } = true;
    public bool InterstitialReady { get; private set; }
    public int RequestCount { get; private set; }
    public int ShowCount { get; private set; }
    public int FailedShowCount { get; private set; }
    public int ReleaseCount { get; private set; }

    public void RequestInterstitial()
    {
        RequestCount++;
        if (FillRequests) InterstitialReady = true;
        Log.Info($"Ads: interstitial requested ({(InterstitialReady ? "ready" : "no fill")})");
    }

    public bool ShowInterstitial()
    {
        if (!InterstitialReady)
        {
            FailedShowCount++;
            Log.Info("Ads: no interstitial ready to show");
            return false;
        }
        InterstitialReady = false;
        ShowCount++;
        Log.Info("Ads: interstitial shown");
        return true;
    }

    public void ReleaseInterstitial()
    {
        ReleaseCount++;
        InterstitialReady = false;
        Log.Info("Ads: interstitial released");
    }
}

/// <summary>A debug console that only logs its visibility changes (the desktop puts an overlay here).</summary>
public sealed class LoggingDebugConsole : IDebugConsole
{
    private bool visible;

    public int ToggleCount { get; private set; }

    public bool Visible
    {
        get => visible;
        set
        {
            if (visible == value) return;
            visible = value;
            Log.Info($"Debug console: {(value ? "shown" : "hidden")}");
        }
    }

    public void Toggle()
    {
        ToggleCount++;
        Visible = !Visible;
    }
}

/// <summary>
/// The platform services the game reaches. Each defaults to a logging implementation that records its calls;
/// a platform layer replaces them after creating the host (a new host puts the defaults back). Assigning null
/// also puts the default back.
/// </summary>
public static class Services
{
    private static IHaptics haptics = new LoggingHaptics();
    private static IAnalytics analytics = new LoggingAnalytics();
    private static IAds ads = new LoggingAds();
    private static IDebugConsole debugConsole = new LoggingDebugConsole();

    static Services() => EngineRuntime.RegisterReset(ResetState);

    public static IHaptics Haptics
    {
        get => haptics;
        set => haptics = value ?? new LoggingHaptics();
    }

    public static IAnalytics Analytics
    {
        get => analytics;
        set => analytics = value ?? new LoggingAnalytics();
    }

    public static IAds Ads
    {
        get => ads;
        set => ads = value ?? new LoggingAds();
    }

    public static IDebugConsole DebugConsole
    {
        get => debugConsole;
        set => debugConsole = value ?? new LoggingDebugConsole();
    }

    private static void ResetState()
    {
        haptics = new LoggingHaptics();
        analytics = new LoggingAnalytics();
        ads = new LoggingAds();
        debugConsole = new LoggingDebugConsole();
    }
}
