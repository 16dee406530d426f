using System.Globalization;
using System.Numerics;
using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using Raylib_cs;
using RlColor = Raylib_cs.Color;

namespace Engine.Desktop;

/// <summary>
/// The platform services on the desktop: haptics become a log line and a short coloured flash around the window,
/// analytics go to a JSON-lines file, ads never fill, and the debug console is an overlay with the recent log.
/// <see cref="Install"/> runs after the host is created (a new host restores the logging defaults);
/// <see cref="DrawOverlays"/> draws the flash and the console after the UI, each frame.
/// </summary>
public static class DesktopServices
{
    public static DesktopHaptics? Haptics { get; private set; }
    public static FileAnalytics? Analytics { get; private set; }
    public static DesktopAds? Ads { get; private set; }
    public static OverlayDebugConsole? Console { get; private set; }

    public static void Install(string dataDirectory)
    {
        ArgumentException.ThrowIfNullOrEmpty(dataDirectory);
        Directory.CreateDirectory(dataDirectory);
        Haptics = new DesktopHaptics();
        Analytics = new FileAnalytics(Path.Combine(dataDirectory, "analytics.jsonl"));
        Ads = new DesktopAds();
        Console = new OverlayDebugConsole();
        Services.Haptics = Haptics;
        Services.Analytics = Analytics;
        Services.Ads = Ads;
        Services.DebugConsole = Console;
    }

    /// <summary>Draws the haptic flash and the debug console; call between BeginDrawing and EndDrawing.</summary>
    public static void DrawOverlays()
    {
        var w = Raylib.GetScreenWidth();
        var h = Raylib.GetScreenHeight();
        if (ReferenceEquals(Services.DebugConsole, Console)) Console?.Draw(w, h);
        if (ReferenceEquals(Services.Haptics, Haptics)) Haptics?.DrawPulse(w, h, Raylib.GetTime());
    }
}

/// <summary>Haptics without a motor: one log line per pattern and a brief border flash whose colour and strength follow the kind.</summary>
public sealed class DesktopHaptics : IHaptics
{
    private const double PulseSeconds = 0.18;
    private double pulseStart = double.NegativeInfinity;
    private HapticKind pulseKind;
    private bool pulsePending;

    public int PlayCount { get; private set; }
    public HapticKind? LastKind { get; private set; }

    public void Play(HapticKind kind)
    {
        PlayCount++;
        LastKind = kind;
        Log.Info(HapticLog.Line(kind));
        StartPulse(kind);
    }

    public void Vibrate()
    {
        PlayCount++;
        LastKind = null;
        Log.Info("Haptics: vibrate");
        StartPulse(HapticKind.HeavyImpact);
    }

    private void StartPulse(HapticKind kind)
    {
        pulseKind = kind;
        // The clock is read when the flash is first drawn, so a pulse started outside a window still shows.
        pulsePending = true;
    }

    public static (Color Color, float Strength) Look(HapticKind kind) => kind switch
    {
        HapticKind.Selection => (new Color(0.6f, 0.8f, 1f), 0.35f),
        HapticKind.Success => (new Color(0.3f, 0.95f, 0.4f), 0.8f),
        HapticKind.Warning => (new Color(1f, 0.8f, 0.2f), 0.8f),
        HapticKind.Failure => (new Color(1f, 0.25f, 0.2f), 1f),
        HapticKind.LightImpact => (new Color(1f, 1f, 1f), 0.35f),
        HapticKind.MediumImpact => (new Color(1f, 1f, 1f), 0.6f),
        HapticKind.HeavyImpact => (new Color(1f, 1f, 1f), 0.9f),
        HapticKind.RigidImpact => (new Color(0.85f, 0.85f, 1f), 0.75f),
        _ => (new Color(1f, 0.9f, 0.95f), 0.45f),
    };

    internal void DrawPulse(int width, int height, double now)
    {
        if (pulsePending)
        {
            pulsePending = false;
            pulseStart = now;
        }
        var t = (now - pulseStart) / PulseSeconds;
        if (t < 0 || t >= 1) return;
        var (color, strength) = Look(pulseKind);
        var fade = (float)(1 - t);
        var thickness = MathF.Max(3f, MathF.Min(width, height) * 0.02f * strength);
        var c = new RlColor(Color.ToByte(color.R), Color.ToByte(color.G), Color.ToByte(color.B), Color.ToByte(strength * fade * 0.9f));
        Raylib.DrawRectangleLinesEx(new Rectangle(0, 0, width, height), thickness, c);
    }
}

/// <summary>
/// Analytics written as one JSON object per line to a file: time, event name and parameters. The application key
/// is never written: it is kept only as a hash, used to blank any parameter that carries it, and parameters with
/// secret-looking names are blanked too.
/// </summary>
public sealed class FileAnalytics : IAnalytics
{
    private static readonly string[] SecretNames = ["key", "secret", "token", "password"];
    private const string Redacted = "[redacted]";
    private byte[]? keyHash;
    private bool refusedFile;

    public FileAnalytics(string path)
    {
        ArgumentException.ThrowIfNullOrEmpty(path);
        FilePath = path;
    }

    public string FilePath { get; }

    public bool IsInitialized { get; private set; }

    public int EventCount { get; private set; }

    public void Initialize(string appKey)
    {
        if (string.IsNullOrWhiteSpace(appKey))
        {
            Log.Warning("Analytics: initialise called without an application key");
            return;
        }
        keyHash = SHA256.HashData(Encoding.UTF8.GetBytes(appKey));
        IsInitialized = true;
        Log.Info($"Analytics: initialised, events go to {FilePath}");
    }

    public void LogEvent(string name, IReadOnlyDictionary<string, object> parameters)
    {
        ArgumentNullException.ThrowIfNull(name);
        using var buffer = new MemoryStream();
        using (var json = new Utf8JsonWriter(buffer))
        {
            json.WriteStartObject();
            json.WriteString("time", DateTime.UtcNow.ToString("O", CultureInfo.InvariantCulture));
            json.WriteString("event", name);
            json.WriteBoolean("initialized", IsInitialized);
            json.WriteStartObject("parameters");
            if (parameters is not null)
            {
                foreach (var (k, v) in parameters.OrderBy(p => p.Key, StringComparer.Ordinal))
                {
                    if (IsSecretName(k) || CarriesKey(v))
                    {
                        json.WriteString(k, Redacted);
                        continue;
                    }
                    WriteValue(json, k, v);
                }
            }
            json.WriteEndObject();
            json.WriteEndObject();
        }
        buffer.WriteByte((byte)'\n');
        // Opening a pipe for writing waits for a reader: only a regular file (or none yet) takes the events.
        if (FileKind.Of(FilePath) is not (FileKind.Type.Regular or FileKind.Type.Missing))
        {
            if (!refusedFile) Log.Warning($"Analytics: {FilePath} is {FileKind.Describe(FileKind.Of(FilePath))}, not a regular file; events are not written");
            refusedFile = true;
            return;
        }
        try
        {
            using var file = new FileStream(FilePath, FileMode.Append, FileAccess.Write, FileShare.Read);
            buffer.Position = 0;
            buffer.CopyTo(file);
            EventCount++;
        }
        catch (IOException e)
        {
            Log.Warning($"Analytics: could not write {FilePath}: {e.Message}");
        }
        catch (UnauthorizedAccessException e)
        {
            Log.Warning($"Analytics: could not write {FilePath}: {e.Message}");
        }
        Log.Info($"Analytics: {name}");
    }

    private static bool IsSecretName(string name)
    {
        foreach (var s in SecretNames)
            if (name.Contains(s, StringComparison.OrdinalIgnoreCase)) return true;
        return false;
    }

    private bool CarriesKey(object? value)
    {
        if (keyHash is null || value is not string s || s.Length == 0) return false;
        return CryptographicOperations.FixedTimeEquals(SHA256.HashData(Encoding.UTF8.GetBytes(s)), keyHash);
    }

    private static void WriteValue(Utf8JsonWriter json, string key, object? value)
    {
        switch (value)
        {
            case null: json.WriteNull(key); break;
            case bool b: json.WriteBoolean(key, b); break;
            case int i: json.WriteNumber(key, i); break;
            case long l: json.WriteNumber(key, l); break;
            case float f when float.IsFinite(f): json.WriteNumber(key, f); break;
            case double d when double.IsFinite(d): json.WriteNumber(key, d); break;
            case decimal m: json.WriteNumber(key, m); break;
            default: json.WriteString(key, Convert.ToString(value, CultureInfo.InvariantCulture)); break;
        }
    }
}

/// <summary>Interstitial hooks for a platform without ads: requests are logged and never fill, so nothing is ever shown.</summary>
public sealed class DesktopAds : IAds
{
    public int RequestCount { get; private set; }
    public int ShowCount { get; private set; }

    public bool InterstitialReady => false;

    public void RequestInterstitial()
    {
        RequestCount++;
        Log.Info("Ads: interstitial requested (no ads on desktop)");
    }

    public bool ShowInterstitial()
    {
        ShowCount++;
        Log.Info("Ads: interstitial show asked; nothing to show on desktop");
        return false;
    }

    public void ReleaseInterstitial() => Log.Info("Ads: interstitial released");
}

/// <summary>A console overlay over the top of the window listing the latest log lines, coloured by level.</summary>
public sealed class OverlayDebugConsole : IDebugConsole
{
    private bool visible;

    /// <summary>How many of the latest log lines are listed at most.</summary>
    public int MaxLines { get; set; } = 30;

    public float TextSize { get; set; } = 16f;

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

    public void Toggle() => Visible = !Visible;

    internal void Draw(int width, int height)
    {
        if (!visible) return;
        var history = Log.History;
        var lineH = TextRenderer.LineHeight(TextSize);
        var fit = Math.Max(1, (int)((height * 0.6f - 16f) / lineH));
        var count = Math.Min(Math.Min(MaxLines, fit), history.Count);
        var panelH = 16f + count * lineH + 8f;
        Raylib.DrawRectangle(0, 0, width, (int)panelH, new RlColor(0, 0, 0, 190));
        var y = 8f;
        for (var i = history.Count - count; i < history.Count; i++)
        {
            var e = history[i];
            var color = e.Level switch
            {
                LogLevel.Warning => new Color(1f, 0.85f, 0.3f),
                LogLevel.Error => new Color(1f, 0.4f, 0.35f),
                _ => new Color(0.9f, 0.9f, 0.9f),
            };
            TextRenderer.Draw(e.Message, new Vector2(8f, y), TextSize, color);
            y += lineH;
        }
    }
}
