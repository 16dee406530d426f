namespace Engine;

// Signatures of the preferences store; the implementation replaces these bodies.
public static class Preferences
{
    private static readonly Dictionary<string, object> values = [];

    public static string? FilePath { get; private set; }

    public static void UseFile(string path) => FilePath = path;
    public static void UseMemory() => FilePath = null;
    public static int GetInt(string key, int defaultValue = 0) => values.TryGetValue(key, out var v) && v is int i ? i : defaultValue;
    public static void SetInt(string key, int value) => values[key] = value;
    public static float GetFloat(string key, float defaultValue = 0f) => values.TryGetValue(key, out var v) && v is float f ? f : defaultValue;
    public static void SetFloat(string key, float value) => values[key] = value;
    public static string GetString(string key, string defaultValue = "") => values.TryGetValue(key, out var v) && v is string s ? s : defaultValue;
    public static void SetString(string key, string value) => values[key] = value;
    public static bool HasKey(string key) => values.ContainsKey(key);
    public static void DeleteKey(string key) => values.Remove(key);
    public static void DeleteAll() => values.Clear();
    public static void Save() { }
    internal static void Tick() { }
    internal static void SaveIfChanged() { }
}
