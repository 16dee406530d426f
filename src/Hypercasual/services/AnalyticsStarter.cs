using System.Text.Json;
using Engine;

namespace Hypercasual.Core;

/// <summary>
/// Starts the analytics client on its first frame. The application key is account data: it comes from the
/// environment variable <see cref="KEY_ENVIRONMENT_VARIABLE"/>, else from the settings file
/// (<c>{"appKey": "..."}</c>), else the authored field; it is never logged or shown.
/// </summary>
public sealed class AnalyticsStarter : Behaviour
{
    public const string PLACEHOLDER_KEY = "ANALYTICS_API_KEY_PLACEHOLDER";
    public const string KEY_ENVIRONMENT_VARIABLE = "HYPERCASUAL_ANALYTICS_KEY";
    public const string SETTINGS_FILE_NAME = "analytics.json";

    public string ANALYTICS_API_KEY_ANDROID = PLACEHOLDER_KEY;

    /// <summary>The client switches handed to the service along with the key.</summary>
    public bool crashReporting = true;
    public bool logging = true;
    public bool verboseLogging = true;
    public bool messaging = true;

    /// <summary>Where the settings file is looked for; by default the application's data folder.</summary>
    public string? SettingsFilePath;

    public bool Started { get; private set; }

    protected override void Start()
    {
        var key = ResolveKey(ANALYTICS_API_KEY_ANDROID, SettingsFilePath ?? Path.Combine(Application.DataPath, SETTINGS_FILE_NAME));
        if (key == PLACEHOLDER_KEY)
            Log.Warning("Analytics: no application key is configured (set " + KEY_ENVIRONMENT_VARIABLE + " or the analytics settings file); the placeholder is used");
        Services.Analytics.Initialize(key);
        Started = true;
    }

    /// <summary>The key from the environment, else the settings file, else the authored value.</summary>
    public static string ResolveKey(string authored, string? settingsFile)
    {
        var fromEnvironment = Environment.GetEnvironmentVariable(KEY_ENVIRONMENT_VARIABLE);
        if (!string.IsNullOrWhiteSpace(fromEnvironment)) return fromEnvironment.Trim();
        var fromFile = ReadKeyFile(settingsFile);
        if (!string.IsNullOrWhiteSpace(fromFile)) return fromFile.Trim();
        return string.IsNullOrWhiteSpace(authored) ? PLACEHOLDER_KEY : authored;
    }

    private static string? ReadKeyFile(string? path)
    {
        if (string.IsNullOrEmpty(path) || !File.Exists(path)) return null;
        // A pipe would block the start until something writes to it.
        if (FileKind.Of(path) != FileKind.Type.Regular)
        {
            Log.Warning($"Analytics: settings file '{path}' is not a regular file; it is ignored");
            return null;
        }
        try
        {
            using var doc = JsonDocument.Parse(File.ReadAllText(path));
            if (doc.RootElement.ValueKind == JsonValueKind.Object
                && doc.RootElement.TryGetProperty("appKey", out var value)
                && value.ValueKind == JsonValueKind.String)
                return value.GetString();
            Log.Warning($"Analytics: settings file '{path}' has no \"appKey\" string; it is ignored");
        }
        // InvalidOperationException: a key that escapes half a surrogate pair, which no string can hold.
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or JsonException or InvalidOperationException)
        {
            // The message names the file and the fault only; the file's content (the key) stays out of the log.
            Log.Warning($"Analytics: settings file '{path}' could not be read ({e.GetType().Name}); it is ignored");
        }
        return null;
    }
}
