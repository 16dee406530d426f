using System.Buffers;
using System.Globalization;
using System.Runtime.CompilerServices;
using System.Text.Json;

namespace Engine;

/// <summary>
/// Small persistent key/value store for settings and progress (ints, floats, strings).
/// <para>After a reset the store lives in memory only. <see cref="UseFile"/> binds it to one JSON file and loads it.
/// Changes are written by themselves shortly after they happen (<see cref="Tick"/>, driven by the host's clock)
/// and when the host shuts down.</para>
/// <para>File layout: <c>{"version": 1, "values": {"key": {"type": "int"|"float"|"string", "value": ...}}}</c>.
/// Floats also carry their raw bits (<c>"bits"</c>) so every value, including NaN payloads and negative zero,
/// comes back bit for bit; <c>"value"</c> holds the round-trip text for readers of the file.</para>
/// <para>Saving is atomic: a temporary file in the same directory is written, flushed to disk and renamed over
/// the old file. When the path is a symbolic link, that is done to the file at the end of its links, in that file's
/// directory, so the link stays and keeps leading where it was made to lead. With <see cref="WriteInBackground"/> the writing happens on a thread of its own, so a save
/// during a frame costs the frame only the copying of the values. A file that cannot be understood is moved aside (never overwritten or deleted) and the store
/// starts empty. Temporary files an interrupted save left behind are removed when the file is bound again.</para>
/// <para>Only a regular file is read (a UTF-8 byte-order mark is fine). Anything else at the path (a directory, a
/// named pipe, a link to nowhere), or a file of a later format than this one, is left alone, and saving stays off for it, said once in the log and through
/// <see cref="SaveFailureReason"/>. A failing save is logged once per run of failures, not on every retry.</para>
/// </summary>
public static class Preferences
{
    /// <summary>How long after the first unsaved change the store writes itself (seconds of host time).</summary>
    public const double AutoSaveDelay = 0.5;

    /// <summary>After a failed save, how long the automatic save waits before it tries again.</summary>
    public const double RetryDelay = 5.0;

    private const int FormatVersion = 1;

    /// <summary>
    /// The largest file the store reads or writes. A file larger than this was never written by it: it is moved aside
    /// unread (reading it would take that much memory, and beyond 2 GiB it cannot be read at all, which left saving off
    /// for good). A store whose values would take more is not written, so it never writes a file it will not read back.
    /// </summary>
    public const int MaxFileBytes = 16 << 20;

    private static readonly Dictionary<string, object> values = new(StringComparer.Ordinal);

    // Boxes made ahead for numbers stored under keys not there yet (see ReserveHeadroom): the first write of such a
    // key while a level plays (a first best score) allocates nothing. A box taken is the key's own from then on.
    private static readonly Stack<object> spareInts = new(SpareBoxes);
    private const int SpareBoxes = 4;

    /// <summary>Tops up the boxes and the table room kept for numbers stored under new keys; called when a level comes in.</summary>
    internal static void ReserveHeadroom()
    {
        values.EnsureCapacity(values.Count + SpareBoxes);
        while (spareInts.Count < SpareBoxes) spareInts.Push(0);
    }
    private static bool dirty;
    private static double dirtySince;
    private static double lastFailureTime = double.NegativeInfinity;
    private static bool saveBlocked;
    private static string? blockedReason;
    private static bool failureLogged;
    private static readonly HashSet<string> warnedKeys = new(StringComparer.Ordinal);
    private static readonly BackgroundFileWriter writer = new(static (path, bytes) => WriteAtomically(path, bytes));

    static Preferences() => EngineRuntime.RegisterReset(ResetState);

    /// <summary>The file the store is bound to; null for the in-memory store.</summary>
    public static string? FilePath { get; private set; }

    /// <summary>Whether there are changes not yet written to the file.</summary>
    public static bool HasUnsavedChanges => dirty;

    /// <summary>Whether the most recent save attempt failed (the values are still in memory).</summary>
    public static bool LastSaveFailed { get; private set; }

    /// <summary>Why the most recent save failed, in words for a log or a notice; null after a good save.</summary>
    public static string? SaveFailureReason { get; private set; }

    /// <summary>Where an unreadable file was moved to when it was last loaded; null if nothing was moved.</summary>
    public static string? LastCorruptFileMovedTo { get; private set; }

    /// <summary>Number of successful writes of the file since the last reset (for diagnostics and tests).</summary>
    public static int SaveCount { get; private set; }

    /// <summary>
    /// When set, a save takes the values as they are at that moment and hands them to a writer thread, which
    /// writes the file with the same guarantees (temporary file, flushed to disk, renamed over the old one); the
    /// frame does not wait for the disk. What became of a write is collected at the end of a later frame: a
    /// failure is handled there as a failed save (logged, <see cref="LastSaveFailed"/>, saved again after
    /// <see cref="RetryDelay"/>). Shutdown, <see cref="Flush"/> and binding another file wait for the writes
    /// handed over so far. Binding a file or the memory store turns it off again, so whoever binds the store
    /// chooses.
    /// </summary>
    public static bool WriteInBackground
    {
        get => writeInBackground;
        set
        {
            writeInBackground = value;
            // The thread is made when the mode is chosen, not by the first save (which may come while a level plays).
            if (value) writer.Start();
        }
    }

    private static bool writeInBackground;

    /// <summary>All keys currently stored, in no particular order.</summary>
    public static IReadOnlyCollection<string> Keys => values.Keys;

    /// <summary>
    /// Binds the store to a JSON file and loads it, replacing the values in memory. A missing file gives an empty
    /// store; an unreadable one is moved aside with a warning.
    /// </summary>
    public static void UseFile(string path)
    {
        ArgumentException.ThrowIfNullOrEmpty(path);
        Flush();
        WriteInBackground = false;
        FilePath = Path.GetFullPath(path);
        ClearState();
        RemoveLeftoverTemporaryFiles(FilePath);
        // Through a link, a save's temporary file is made beside the file the link leads to.
        if (TryWriteTargetOf(FilePath) is { } target && target != FilePath) RemoveLeftoverTemporaryFiles(target);
        Load(FilePath);
    }

    /// <summary>
    /// Loads a file's values into the in-memory store without binding the store to it: nothing is ever written to
    /// the file or beside it, and one that cannot be read is left where it is (the store starts empty). A trial run
    /// starts from the stored values this way and leaves their folder exactly as it was.
    /// </summary>
    public static void UseCopyOf(string path)
    {
        ArgumentException.ThrowIfNullOrEmpty(path);
        UseMemory();
        Load(Path.GetFullPath(path), moveAsideWhenUnreadable: false);
    }

    /// <summary>Unbinds the store from any file and empties it.</summary>
    public static void UseMemory()
    {
        Flush();
        WriteInBackground = false;
        FilePath = null;
        ClearState();
    }

    private static void ClearState()
    {
        values.Clear();
        warnedKeys.Clear();
        dirty = false;
        saveBlocked = false;
        blockedReason = null;
        failureLogged = false;
        LastSaveFailed = false;
        SaveFailureReason = null;
        LastCorruptFileMovedTo = null;
        lastFailureTime = double.NegativeInfinity;
    }

    /// <summary>
    /// Keeps the values in memory and stops writing them: a trial run starts from the stored progress and leaves
    /// the file exactly as it was.
    /// </summary>
    public static void Detach()
    {
        Flush();
        FilePath = null;
        dirty = false;
    }

    /// <summary>Every stored value, ordered by key; each value is an int, a float or a string.</summary>
    public static List<KeyValuePair<string, object>> Snapshot() =>
        [.. values.OrderBy(p => p.Key, StringComparer.Ordinal).Select(p => new KeyValuePair<string, object>(p.Key, Copy(p.Value)))];

    // The store's boxed numbers never leave it (they are copied out and in), so a new value of the same type can be
    // written into its box instead of boxing it anew: setting a number while a level plays allocates nothing.
    private static object Copy(object value) => value switch
    {
        int i => i,
        float f => f,
        _ => value,
    };

    /// <summary>
    /// Replaces every value with the given ones (ints, floats and strings; anything else is refused before a value
    /// changes). The change is saved like any other.
    /// </summary>
    public static void ReplaceAll(IEnumerable<KeyValuePair<string, object>> entries)
    {
        ArgumentNullException.ThrowIfNull(entries);
        var list = entries.ToList();
        foreach (var (key, value) in list)
        {
            ArgumentNullException.ThrowIfNull(key);
            if (value is not (int or float or string)) throw new ArgumentException($"the value of '{key}' is not an int, a float or a string", nameof(entries));
        }
        values.Clear();
        foreach (var (key, value) in list) values[key] = Copy(value);
        MarkDirty();
    }

    public static int GetInt(string key, int defaultValue = 0)
    {
        ArgumentNullException.ThrowIfNull(key);
        return values.TryGetValue(key, out var v) && v is int i ? i : defaultValue;
    }

    /// <summary>
    /// Reads an integer that must lie in [<paramref name="min"/>, <paramref name="max"/>]. A stored value outside
    /// gives the nearest bound and a warning (once per key while the file is bound); the stored value itself and
    /// the rest of the store are left as they are.
    /// </summary>
    public static int GetInt(string key, int defaultValue, int min, int max)
    {
        ArgumentNullException.ThrowIfNull(key);
        if (values.TryGetValue(key, out var stored) && stored is not int)
        {
            // A hand-edited file may hold the number as another type. Taken as the default, it would be lost
            // without a word at the next save: read it as the nearest valid whole number instead.
            var used = stored is float f && !float.IsNaN(f) ? (int)Math.Clamp(Math.Round((double)f), min, max) : Math.Clamp(defaultValue, min, max);
            WarnOtherType(key, stored, "int", used.ToString(CultureInfo.InvariantCulture));
            return used;
        }
        var v = GetInt(key, defaultValue);
        if (v >= min && v <= max) return v;
        var nearest = Math.Clamp(v, min, max);
        WarnOutOfRange(key, v.ToString(CultureInfo.InvariantCulture), min.ToString(CultureInfo.InvariantCulture),
            max.ToString(CultureInfo.InvariantCulture), nearest.ToString(CultureInfo.InvariantCulture));
        return nearest;
    }

    public static void SetInt(string key, int value)
    {
        ArgumentNullException.ThrowIfNull(key);
        if (values.TryGetValue(key, out var old) && old is int i)
        {
            if (i == value) return;
            Unsafe.Unbox<int>(old) = value;
        }
        else if (spareInts.TryPop(out var box))
        {
            Unsafe.Unbox<int>(box) = value;
            values[key] = box;
        }
        else
        {
            values[key] = value;
        }
        MarkDirty();
    }

    public static float GetFloat(string key, float defaultValue = 0f)
    {
        ArgumentNullException.ThrowIfNull(key);
        return values.TryGetValue(key, out var v) && v is float f ? f : defaultValue;
    }

    /// <summary>
    /// Reads a float that must lie in [<paramref name="min"/>, <paramref name="max"/>]: out of range gives the nearest
    /// bound, not a number gives the default (held to the range), each with a warning as for integers.
    /// </summary>
    public static float GetFloat(string key, float defaultValue, float min, float max)
    {
        ArgumentNullException.ThrowIfNull(key);
        if (values.TryGetValue(key, out var stored) && stored is not float)
        {
            var used = stored is int i ? Math.Clamp(i, min, max) : Math.Clamp(defaultValue, min, max);
            WarnOtherType(key, stored, "float", used.ToString("R", CultureInfo.InvariantCulture));
            return used;
        }
        var v = GetFloat(key, defaultValue);
        if (v >= min && v <= max) return v;
        var nearest = float.IsNaN(v) ? Math.Clamp(defaultValue, min, max) : Math.Clamp(v, min, max);
        WarnOutOfRange(key, v.ToString("R", CultureInfo.InvariantCulture), min.ToString("R", CultureInfo.InvariantCulture),
            max.ToString("R", CultureInfo.InvariantCulture), nearest.ToString("R", CultureInfo.InvariantCulture));
        return nearest;
    }

    private static void WarnOtherType(string key, object stored, string wanted, string used)
    {
        if (!warnedKeys.Add(key)) return;
        var (type, text) = stored switch
        {
            float f => ("float", f.ToString("R", CultureInfo.InvariantCulture)),
            int i => ("int", i.ToString(CultureInfo.InvariantCulture)),
            _ => ("string", JsonSerializer.Serialize((string)stored)),
        };
        Log.Warning($"Preferences: the stored '{key}' has the type {type} ({text}), not {wanted}; using {used}");
    }

    private static void WarnOutOfRange(string key, string stored, string min, string max, string used)
    {
        if (!warnedKeys.Add(key)) return;
        Log.Warning($"Preferences: the stored '{key}' is {stored}, outside {min} to {max}; using {used}");
    }

    public static void SetFloat(string key, float value)
    {
        ArgumentNullException.ThrowIfNull(key);
        if (values.TryGetValue(key, out var old) && old is float f)
        {
            if (BitConverter.SingleToUInt32Bits(f) == BitConverter.SingleToUInt32Bits(value)) return;
            Unsafe.Unbox<float>(old) = value;
        }
        else
        {
            values[key] = value;
        }
        MarkDirty();
    }

    public static string GetString(string key, string defaultValue = "")
    {
        ArgumentNullException.ThrowIfNull(key);
        return values.TryGetValue(key, out var v) && v is string s ? s : defaultValue;
    }

    public static void SetString(string key, string value)
    {
        ArgumentNullException.ThrowIfNull(key);
        ArgumentNullException.ThrowIfNull(value);
        if (values.TryGetValue(key, out var old) && old is string s && string.Equals(s, value, StringComparison.Ordinal)) return;
        values[key] = value;
        MarkDirty();
    }

    public static bool HasKey(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        return values.ContainsKey(key);
    }

    public static void DeleteKey(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        if (values.Remove(key)) MarkDirty();
    }

    public static void DeleteAll()
    {
        if (values.Count == 0) return;
        values.Clear();
        MarkDirty();
    }

    /// <summary>
    /// Writes the values to the bound file now (nothing to do for the in-memory store). A failure is logged as
    /// an error and leaves the values in memory; <see cref="LastSaveFailed"/> tells the caller.
    /// </summary>
    public static void Save()
    {
        if (FilePath is null)
        {
            dirty = false;
            return;
        }
        if (saveBlocked)
        {
            Failed(blockedReason ?? "the existing file could not be read or moved aside and is left as it is");
            return;
        }
        try
        {
            var bytes = Serialize();
            if (bytes.Length > MaxFileBytes)
            {
                Failed($"the values take {bytes.Length.ToString(CultureInfo.InvariantCulture)} bytes, more than the {MaxFileBytes.ToString(CultureInfo.InvariantCulture)} a preferences file may hold");
                return;
            }
            if (WriteInBackground)
            {
                writer.Enqueue(FilePath, bytes.Span);
                dirty = false;
                return;
            }
            WriteAtomically(FilePath, bytes.Span);
            dirty = false;
            Succeeded();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException or System.Security.SecurityException)
        {
            Failed(e.Message);
        }
    }

    private static void Succeeded()
    {
        if (failureLogged) Log.Info($"Preferences: saving to '{FilePath}' works again");
        failureLogged = false;
        LastSaveFailed = false;
        SaveFailureReason = null;
        SaveCount++;
    }

    /// <summary>Notes a failed save; the reason is logged once for a run of failures, not on every retry.</summary>
    private static void Failed(string reason)
    {
        LastSaveFailed = true;
        SaveFailureReason = reason;
        lastFailureTime = Time.RealtimeSinceStartup;
        if (failureLogged) return;
        failureLogged = true;
        Log.Error($"Preferences: could not save '{FilePath}': {reason}; progress is kept in memory only until a save works");
    }

    /// <summary>Called by the host at the end of every frame: writes changes once they are old enough.</summary>
    internal static void Tick()
    {
        CollectBackgroundOutcomes();
        if (!dirty || FilePath is null) return;
        var now = Time.RealtimeSinceStartup;
        // A new host restarts the clock; never wait for a moment that already lies in the old clock's future.
        if (now < dirtySince) dirtySince = now;
        if (now < lastFailureTime) lastFailureTime = now;
        if (now - dirtySince < AutoSaveDelay) return;
        if (LastSaveFailed && now - lastFailureTime < RetryDelay) return;
        try
        {
            Save();
        }
        catch (Exception e)
        {
            // The frame loop must survive anything a save can do.
            Failed(e.Message);
        }
    }

    /// <summary>Called by the host on shutdown: writes pending changes, never throws.</summary>
    internal static void SaveIfChanged()
    {
        try
        {
            if (dirty && FilePath is not null) Save();
        }
        catch (Exception e)
        {
            Failed(e.Message);
        }
        // The last save of a run is complete before the host says it has shut down.
        Flush();
    }

    /// <summary>Whether a write handed to the writer thread has not finished yet (what became of it is taken in later).</summary>
    internal static bool WritesPending => writer.IsBusy;

    /// <summary>
    /// Waits until every write handed to the writer thread has finished, and takes in what became of them (a
    /// failure counts as a failed save). Returns at once when nothing is pending.
    /// </summary>
    public static void Flush()
    {
        writer.Flush();
        CollectBackgroundOutcomes();
    }

    private static void CollectBackgroundOutcomes()
    {
        while (writer.TryTakeOutcome(out var outcome))
        {
            if (outcome.Path != FilePath)
            {
                // A file no longer bound: nothing to retry, but a lost write is still said.
                if (outcome.Error is not null) Log.Error($"Preferences: could not save '{outcome.Path}': {outcome.Error}");
                else SaveCount++;
                continue;
            }
            if (outcome.Error is null)
            {
                Succeeded();
                continue;
            }
            Failed(outcome.Error);
            // The values are still in memory: the automatic save writes them again after the retry delay.
            MarkDirty();
        }
    }

    private static void MarkDirty()
    {
        if (!dirty) dirtySince = Time.RealtimeSinceStartup;
        dirty = true;
    }

    private static void ResetState()
    {
        UseMemory();
        SaveCount = 0;
    }

    // ---- file format ----

    // The serialisation's buffer, writer and sorted entries are kept, so a save made while a level plays allocates
    // nothing on the frame once they have grown to the store's size (keys that need the UTF-16 form aside).
    private static readonly ArrayBufferWriter<byte> serialized = new(4096);
    private static Utf8JsonWriter? json;
    private static readonly List<KeyValuePair<string, object>> sortedEntries = new(64);
    private static readonly Comparison<KeyValuePair<string, object>> byKey = static (a, b) => string.CompareOrdinal(a.Key, b.Key);

    /// <summary>The file's bytes, valid until the next call.</summary>
    private static ReadOnlyMemory<byte> Serialize()
    {
        serialized.ResetWrittenCount();
        if (json is null) json = new Utf8JsonWriter(serialized, new JsonWriterOptions { Indented = true });
        else json.Reset(serialized);
        sortedEntries.Clear();
        foreach (var entry in values) sortedEntries.Add(entry);
        sortedEntries.Sort(byKey);
        var w = json;
        {
            w.WriteStartObject();
            w.WriteNumber("version", FormatVersion);
            w.WriteStartObject("values");
            foreach (var (key, value) in sortedEntries)
            {
                // JSON text cannot hold unpaired surrogates; such keys and strings also go as UTF-16 code units.
                var keyIsText = IsWellFormed(key);
                w.WriteStartObject(keyIsText ? key : "\u0000utf16:" + ToHex(key));
                if (!keyIsText) w.WriteString("key16", ToHex(key));
                switch (value)
                {
                    case int i:
                        w.WriteString("type", "int");
                        w.WriteNumber("value", i);
                        break;
                    case float f:
                        w.WriteString("type", "float");
                        if (float.IsFinite(f)) w.WriteNumber("value", f);
                        else WriteNonFinite(w, f);
                        w.WriteNumber("bits", BitConverter.SingleToUInt32Bits(f));
                        break;
                    case string s:
                        w.WriteString("type", "string");
                        w.WriteString("value", s);
                        if (!IsWellFormed(s)) w.WriteString("value16", ToHex(s));
                        break;
                }
                w.WriteEndObject();
            }
            w.WriteEndObject();
            w.WriteEndObject();
        }
        w.Flush();
        sortedEntries.Clear();
        return serialized.WrittenMemory;
    }

    // The round-trip text of an infinity or NaN, formatted into a span rather than a string.
    private static void WriteNonFinite(Utf8JsonWriter w, float f)
    {
        Span<char> text = stackalloc char[32];
        if (f.TryFormat(text, out var length, "R", CultureInfo.InvariantCulture)) w.WriteString("value", text[..length]);
        else w.WriteString("value", f.ToString("R", CultureInfo.InvariantCulture));
    }

    private static void WriteAtomically(string path, ArraySegment<byte> bytes) => WriteAtomically(path, bytes.AsSpan());

    private static void WriteAtomically(string link, ReadOnlySpan<byte> bytes)
    {
        // Renaming over a link would put a file in its place: the file the link leads to is replaced instead. Found
        // at each write (on the writer thread when saves are written there), so a link changed meanwhile is followed.
        var path = WriteTargetOf(link);
        var dir = Path.GetDirectoryName(path);
        if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
        var temp = Path.Combine(dir ?? ".", TemporaryPrefix(path) + Guid.NewGuid().ToString("N") + TemporarySuffix);
        try
        {
            using (var stream = new FileStream(temp, FileMode.CreateNew, FileAccess.Write, FileShare.None, bufferSize: 0))
            {
                stream.Write(bytes);
                stream.Flush(flushToDisk: true);
            }
            File.Move(temp, path, overwrite: true);
        }
        catch
        {
            TryDelete(temp);
            throw;
        }
    }

    /// <summary>
    /// The file a save replaces: the path itself, or, for a symbolic link, the file at the end of its links (which
    /// need not exist yet). A chain of links that never ends is an error of the save.
    /// </summary>
    private static string WriteTargetOf(string path)
    {
        // Nothing at the path (the save makes the file there) and a file are no link.
        var entry = new FileInfo(path);
        if (entry.LinkTarget is null) return path;
        var target = entry.ResolveLinkTarget(returnFinalTarget: true);
        return target is null ? path : Path.GetFullPath(target.FullName);
    }

    /// <summary>As <see cref="WriteTargetOf"/>; null when the links cannot be followed (the load and the saves then say why).</summary>
    private static string? TryWriteTargetOf(string path)
    {
        try
        {
            return WriteTargetOf(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return null;
        }
    }

    private const string TemporarySuffix = ".tmp";

    /// <summary>Temporary files are ".name." + 32 hex digits + ".tmp" beside the file; nothing else has that name.</summary>
    private static string TemporaryPrefix(string path) => "." + Path.GetFileName(path) + ".";

    /// <summary>Whether a file name is one of this store's temporary files for <paramref name="path"/>.</summary>
    internal static bool IsTemporaryFileOf(string path, string fileName)
    {
        var prefix = TemporaryPrefix(path);
        if (fileName.Length != prefix.Length + 32 + TemporarySuffix.Length) return false;
        if (!fileName.StartsWith(prefix, StringComparison.Ordinal) || !fileName.EndsWith(TemporarySuffix, StringComparison.Ordinal)) return false;
        foreach (var c in fileName.AsSpan(prefix.Length, 32))
            if (!char.IsAsciiHexDigitLower(c)) return false;
        return true;
    }

    /// <summary>A save killed between writing and renaming leaves its temporary file; the next start removes it.</summary>
    private static void RemoveLeftoverTemporaryFiles(string path)
    {
        var dir = Path.GetDirectoryName(path);
        if (string.IsNullOrEmpty(dir) || !Directory.Exists(dir)) return;
        try
        {
            foreach (var file in Directory.EnumerateFiles(dir, TemporaryPrefix(path) + "*" + TemporarySuffix))
            {
                if (!IsTemporaryFileOf(path, Path.GetFileName(file)) || FileKind.Of(file) != FileKind.Type.Regular) continue;
                TryDelete(file);
                Log.Info($"Preferences: removed '{file}', left by a save that was interrupted");
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // A folder that cannot be listed is reported by the load and the save that follow.
        }
    }

    private static void TryDelete(string path)
    {
        try
        {
            if (File.Exists(path)) File.Delete(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Nothing more to do: the temporary file is never read back.
        }
    }

    private static void Load(string path, bool moveAsideWhenUnreadable = true)
    {
        var kind = FileKind.Of(path);
        if (kind == FileKind.Type.Missing) return;
        if (kind != FileKind.Type.Regular)
        {
            // Opening a pipe would wait for a writer, and writing over a directory or a link to nowhere is not ours
            // to do: leave it, start empty and keep saving off, saying why.
            saveBlocked = true;
            blockedReason = $"'{path}' is {FileKind.Describe(kind)}, not a regular file, and is left as it is";
            Log.Error($"Preferences: {blockedReason}; starting empty");
            return;
        }
        byte[] bytes;
        try
        {
            var length = new FileInfo(path).Length;
            if (length > MaxFileBytes)
            {
                var reason = $"it is {length.ToString(CultureInfo.InvariantCulture)} bytes long, more than the {MaxFileBytes.ToString(CultureInfo.InvariantCulture)} a preferences file holds";
                if (moveAsideWhenUnreadable) MoveAside(path, reason);
                else Log.Warning($"Preferences: '{path}' could not be read ({reason}); starting empty and leaving the file untouched");
                return;
            }
            bytes = File.ReadAllBytes(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // The file may well be fine; it just cannot be opened now. Writing over it could lose it, so saving
            // stays off for this file until it is bound again.
            saveBlocked = true;
            blockedReason = $"'{path}' could not be read ({e.Message}) and is left as it is";
            Log.Error($"Preferences: could not read '{path}' ({e.Message}); starting empty and leaving the file untouched");
            return;
        }

        Dictionary<string, object> loaded;
        try
        {
            loaded = ParseFile(bytes);
        }
        catch (NewerFormatException e)
        {
            // A later version of the program wrote it (the player went back to an older one): its values may mean
            // something this one does not know, and writing over the file would lose them. Leave it for the
            // program that wrote it; this run starts empty and does not save.
            saveBlocked = true;
            blockedReason = $"'{path}' {e.Message} and is left as it is";
            Log.Error($"Preferences: '{path}' {e.Message}; starting empty and leaving the file untouched");
            return;
        }
        // Every fault of the text is a FormatException; the other types are a safety net, so that a reader fault
        // found later still leaves the player with a game that starts.
        catch (Exception e) when (e is FormatException or JsonException or InvalidOperationException or ArgumentException or OverflowException)
        {
            if (moveAsideWhenUnreadable) MoveAside(path, e.Message);
            else Log.Warning($"Preferences: '{path}' could not be read ({e.Message}); starting empty and leaving the file untouched");
            return;
        }
        foreach (var (k, v) in loaded) values[k] = v;
    }

    /// <summary>
    /// Reads the bytes of a preferences file into its values without touching the store. Every fault of the text
    /// is thrown as a <see cref="FormatException"/> that says what is wrong.
    /// </summary>
    public static Dictionary<string, object> ParseFile(byte[] bytes)
    {
        ArgumentNullException.ThrowIfNull(bytes);
        try
        {
            return Parse(bytes);
        }
        catch (JsonException e)
        {
            throw new FormatException($"not valid JSON ({e.Message})", e);
        }
    }

    private static Dictionary<string, object> Parse(byte[] bytes)
    {
        var result = new Dictionary<string, object>(StringComparer.Ordinal);
        // Editors may start a UTF-8 file with a byte-order mark; the JSON reader does not skip it.
        var text = bytes.AsMemory();
        if (text.Span.StartsWith((ReadOnlySpan<byte>)[0xEF, 0xBB, 0xBF])) text = text[3..];
        using var doc = JsonDocument.Parse(text, new JsonDocumentOptions { AllowTrailingCommas = false, CommentHandling = JsonCommentHandling.Disallow });
        if (JsonText.LineOfUnreadableText(text.Span, default) is { } badLine)
            throw new FormatException($"line {badLine} holds a string that is no text (bytes that are not UTF-8, or an unpaired surrogate escape such as \\ud800)");
        var root = doc.RootElement;
        if (root.ValueKind != JsonValueKind.Object) throw new FormatException("the top level is not an object");
        // Files from before the format carried a version are of the first one.
        if (root.TryGetProperty("version", out var version))
        {
            if (version.ValueKind != JsonValueKind.Number || !version.TryGetInt32(out var number) || number < 1)
                throw new FormatException("\"version\" is not a whole number from 1 up");
            if (number > FormatVersion) throw new NewerFormatException(number, FormatVersion);
        }
        if (!root.TryGetProperty("values", out var map) || map.ValueKind != JsonValueKind.Object)
            throw new FormatException("there is no \"values\" object");
        foreach (var entry in map.EnumerateObject())
        {
            var e = entry.Value;
            if (e.ValueKind != JsonValueKind.Object) throw new FormatException($"entry '{entry.Name}' is not an object");
            if (!e.TryGetProperty("type", out var type) || type.ValueKind != JsonValueKind.String)
                throw new FormatException($"entry '{entry.Name}' has no type");
            if (!e.TryGetProperty("value", out var value)) throw new FormatException($"entry '{entry.Name}' has no value");
            var key = e.TryGetProperty("key16", out var key16) ? FromHex(entry.Name, key16) : entry.Name;
            result[key] = type.GetString() switch
            {
                "int" => value.ValueKind == JsonValueKind.Number && value.TryGetInt32(out var i)
                    ? i
                    : throw new FormatException($"entry '{entry.Name}' is not a 32-bit integer"),
                "float" => ReadFloat(entry.Name, e, value),
                "string" => value.ValueKind != JsonValueKind.String
                    ? throw new FormatException($"entry '{entry.Name}' is not a string")
                    : e.TryGetProperty("value16", out var value16) ? FromHex(entry.Name, value16) : value.GetString()!,
                var other => throw new FormatException($"entry '{entry.Name}' has the unknown type '{other}'"),
            };
        }
        return result;
    }

    /// <summary>The file is of a later format than this program reads; it is a <see cref="FormatException"/> for callers that only ask whether the file can be read.</summary>
    public sealed class NewerFormatException(int version, int known)
        : FormatException($"was written in format version {version.ToString(CultureInfo.InvariantCulture)} by a later version of the program (this one reads version {known.ToString(CultureInfo.InvariantCulture)})")
    {
        public int Version { get; } = version;
    }

    private static float ReadFloat(string key, JsonElement entry, JsonElement value)
    {
        if (entry.TryGetProperty("bits", out var bits))
        {
            if (bits.ValueKind != JsonValueKind.Number || !bits.TryGetUInt32(out var raw))
                throw new FormatException($"entry '{key}' has bad float bits");
            return BitConverter.UInt32BitsToSingle(raw);
        }
        // Hand-written files may give only the number (or the text of a non-finite one).
        if (value.ValueKind == JsonValueKind.Number && value.TryGetSingle(out var f) && float.IsFinite(f)) return f;
        if (value.ValueKind == JsonValueKind.String
            && float.TryParse(value.GetString(), NumberStyles.Float, CultureInfo.InvariantCulture, out var parsed))
            return parsed;
        throw new FormatException($"entry '{key}' is not a float");
    }

    private static bool IsWellFormed(string text)
    {
        for (var i = 0; i < text.Length; i++)
        {
            var c = text[i];
            if (!char.IsSurrogate(c)) continue;
            if (char.IsHighSurrogate(c) && i + 1 < text.Length && char.IsLowSurrogate(text[i + 1])) i++;
            else return false;
        }
        return true;
    }

    private static string ToHex(string text)
    {
        var sb = new System.Text.StringBuilder(text.Length * 4);
        foreach (var c in text) sb.Append(((int)c).ToString("X4", CultureInfo.InvariantCulture));
        return sb.ToString();
    }

    private static string FromHex(string entryName, JsonElement element)
    {
        var hex = element.ValueKind == JsonValueKind.String ? element.GetString()! : "";
        if (element.ValueKind != JsonValueKind.String || hex.Length % 4 != 0)
            throw new FormatException($"entry '{entryName}' has bad UTF-16 text");
        var chars = new char[hex.Length / 4];
        for (var i = 0; i < chars.Length; i++)
        {
            if (!ushort.TryParse(hex.AsSpan(i * 4, 4), NumberStyles.AllowHexSpecifier, CultureInfo.InvariantCulture, out var unit))
                throw new FormatException($"entry '{entryName}' has bad UTF-16 text");
            chars[i] = (char)unit;
        }
        return new string(chars);
    }

    private static void MoveAside(string path, string reason)
    {
        // Through a link, the file it leads to is moved aside, beside itself, and the link stays where it is.
        var file = TryWriteTargetOf(path) ?? path;
        var linked = file != path;
        // The kept-aside file is named by the calendar time, for the person who finds it; nothing reads it back.
#pragma warning disable RS0030
        var stamp = DateTime.UtcNow.ToString("yyyyMMdd'T'HHmmss'Z'", CultureInfo.InvariantCulture);
#pragma warning restore RS0030
        var target = $"{file}.corrupt-{stamp}";
        for (var n = 1; File.Exists(target); n++) target = $"{file}.corrupt-{stamp}-{n}";
        try
        {
            File.Move(file, target, overwrite: false);
            LastCorruptFileMovedTo = target;
            Log.Warning($"Preferences: '{path}' could not be read ({reason}); moved it to '{target}' and starting empty");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            linked = false;
            saveBlocked = true;
            blockedReason = $"'{path}' could not be read nor moved aside and is left as it is";
            Log.Warning($"Preferences: '{path}' could not be read ({reason}) nor moved aside ({e.Message}); starting empty and leaving the file untouched");
        }
        if (!linked) return;
        // A link left leading nowhere would keep the next start from saving (such a link is left alone): the empty
        // store takes the moved file's place at once.
        try
        {
            WriteAtomically(path, Serialize().Span);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            MarkDirty();
        }
    }
}
