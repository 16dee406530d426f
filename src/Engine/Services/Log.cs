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
    private static readonly List<LogEntry> history = new(HistoryLimit); // full size at once: it never grows in play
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
        if (WriteToConsole) WriteConsoleLine(level, message);
        foreach (var sink in sinks) sink(entry);
        EntryAdded?.Invoke(entry);
    }

    // The console line is put together in a kept buffer, so a line written while a level plays allocates nothing.
    private static readonly string[] consolePrefixes = ["[INFO] ", "[WARNING] ", "[ERROR] "];
    private static readonly Lock consoleLock = new();
    private static char[] consoleLine = new char[256];

    private static void WriteConsoleLine(LogLevel level, string message)
    {
        var prefix = (uint)level < (uint)consolePrefixes.Length ? consolePrefixes[(int)level] : $"[{level.ToString().ToUpperInvariant()}] ";
        lock (consoleLock)
        {
            var length = prefix.Length + message.Length;
            if (consoleLine.Length < length) consoleLine = new char[Math.Max(length, consoleLine.Length * 2)];
            prefix.CopyTo(consoleLine);
            message.CopyTo(0, consoleLine, prefix.Length, message.Length);
            try
            {
                Console.Error.WriteLine(consoleLine.AsSpan(0, length));
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                // Standard error is closed or its disk is full: nothing can be said there, and saying it must not
                // end the program. The entry is still kept and handed to the sinks.
                WriteToConsole = false;
            }
        }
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
