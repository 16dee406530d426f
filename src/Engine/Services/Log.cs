namespace Engine;

public enum LogLevel
{
    Info,
    Warning,
    Error,
}

public readonly record struct LogEntry(LogLevel Level, string Message, double Time);

/// <summary>
/// The diagnostic log. Entries go to every sink (the console by default) and are kept in a bounded history,
/// which tests read and the debug console overlay lists.
/// </summary>
public static class Log
{
    private const int HistoryLimit = 500;
    private static readonly List<LogEntry> history = [];
    private static readonly List<Action<LogEntry>> sinks = [];

    static Log() => EngineRuntime.RegisterReset(ResetState);

    /// <summary>Whether entries are also written to standard error.</summary>
    public static bool WriteToConsole { get; set; } = true;

    /// <summary>The most recent entries, oldest first.</summary>
    public static IReadOnlyList<LogEntry> History => history;

    public static event Action<LogEntry>? EntryAdded;

    public static void Info(string message) => Write(LogLevel.Info, message);
    public static void Warning(string message) => Write(LogLevel.Warning, message);
    public static void Error(string message) => Write(LogLevel.Error, message);

    public static void AddSink(Action<LogEntry> sink) => sinks.Add(sink);

    public static void Write(LogLevel level, string message)
    {
        var entry = new LogEntry(level, message, Time.RealtimeSinceStartup);
        if (history.Count >= HistoryLimit) history.RemoveAt(0);
        history.Add(entry);
        if (WriteToConsole) Console.Error.WriteLine($"[{level.ToString().ToUpperInvariant()}] {message}");
        foreach (var sink in sinks) sink(entry);
        EntryAdded?.Invoke(entry);
    }

    /// <summary>Whether an entry of the level with exactly this message was written since the last reset.</summary>
    public static bool Contains(LogLevel level, string message) => history.Exists(e => e.Level == level && e.Message == message);

    private static void ResetState()
    {
        history.Clear();
        sinks.Clear();
        EntryAdded = null;
    }
}
