/*
 * Reading goes in two steps: the file is loaded into memory under a size cap, then its bytes are
 * cut into lines and checked in order. The first line is a JSON object with the run's settings,
 * each line after it is a JSON array for one frame, and a line that starts with '{' closes the
 * recording and must repeat the frame count. Header and closing line are parsed into a document
 * and picked apart by member name; frame lines go through a forward-only token reader, where the
 * order of the read calls is the format itself. The small helpers take the file name and a place
 * text along, so each check can raise its own error. No changing state is shared: the position in
 * the file lives in a cursor local to the parse.
 */
using System.Collections.Frozen;
using System.Globalization;
using System.Text.Json;
using Engine;

namespace Hypercasual.Assistance;

/// <summary>
/// Reads a recording whole and checks every part of it before anything is done with it: the header, each frame
/// line and the closing line, against the format and against bounds on every size, so a cut, corrupt or hostile file
/// gives a <see cref="RecordingException"/> naming the line and the fault, and never a half-read recording.
/// </summary>
public static class RecordingReader
{
    /// <summary>
    /// InputRecorder stops by this bound too, 1 MiB earlier: the limit is 134,217,728 bytes and
    /// recording ends once the writer is past 133,169,152. Lowering it makes longer recordings that
    /// already exist unreadable.
    /// </summary>
    public const long MaxFileBytes = 128L << 20;
    /// <summary>
    /// Shared with InputRecorder, which stops once its writer has this many frames. Reader and
    /// recorder must keep using the same value, or runs get recorded that cannot be replayed.
    /// </summary>
    public const int MaxFrames = 10_000_000;
    public const int MaxInputsPerFrame = 1024;
    public const int MaxEntries = 10_000;
    public const int MaxTextLength = 1 << 20;
    public const int MaxScreenSide = 16384;
    public const float MaxFrameTime = 10f;

    /// <summary>How far outside the screen a recorded position may lie, in screen sizes.</summary>
    public const double MaxFraction = 16;

    /// <summary>
    /// 65,536 bytes, compared with the line's length before any of it is parsed.
    /// </summary>
    private const int MaxFrameLineBytes = 64 << 10;
    private const int MaxSettings = 64;
    /// <summary>
    /// Counts characters, not bytes. It holds for the game version and for the names in the
    /// header's maps; preference keys get four times as much, 1020.
    /// </summary>
    private const int MaxNameLength = 255;

    /// <summary>
    /// Exact, case-sensitive names of the declared keys. Enum.TryParse would also take numbers such
    /// as "7", which this lookup refuses. Renaming a member of Key makes recordings that use the
    /// old name unreadable.
    /// </summary>
    private static readonly FrozenDictionary<string, Key> Keys = Enum.GetValues<Key>().ToFrozenDictionary(k => k.ToString(), k => k, StringComparer.Ordinal);

    /// <summary>
    /// Only the file name, without its folder, goes into the error messages. A null or empty path
    /// is a caller's mistake and gives an argument exception, not a RecordingException.
    /// </summary>
    public static RunRecording Read(string path)
    {
        ArgumentException.ThrowIfNullOrEmpty(path);
        var name = Path.GetFileName(path);
        return Parse(name, ReadBounded(path, name));
    }

    private static byte[] ReadBounded(string path, string name)
    {
        // Opening a folder as a file would only give an access error, so it is told apart first.
        if (Directory.Exists(path)) throw new RecordingException(name, "file", "is a folder, not a recording");
        try
        {
            using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read);
            // A quick refusal before anything is read. It does not replace the check in the loop,
            // since a stream that cannot seek has no length to ask for and a file may grow while
            // it is read.
            if (stream.CanSeek && stream.Length > MaxFileBytes) throw TooLarge(name);
            using var buffer = new MemoryStream();
            var chunk = new byte[1 << 16];
            int n;
            while ((n = stream.Read(chunk)) > 0)
            {
                // Tested before the chunk is added, so the buffer never holds more than the limit.
                // The exception passes the catch below, whose filter takes only I/O and access
                // errors.
                if (buffer.Length + n > MaxFileBytes) throw TooLarge(name);
                buffer.Write(chunk, 0, n);
            }
            return buffer.ToArray();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new RecordingException(name, "file", $"cannot be read ({e.Message})");
        }
    }

    /// <summary>
    /// Returns the exception instead of throwing it, so the callers' own throw ends the flow where
    /// it stands.
    /// </summary>
    private static RecordingException TooLarge(string name) =>
        new(name, "file", $"is larger than {MaxFileBytes >> 20} MiB, more than any recording this game writes");

    /// <summary>Parses the bytes of a recording file; the name is used in the messages.</summary>
    public static RunRecording Parse(string fileName, byte[] bytes)
    {
        ArgumentNullException.ThrowIfNull(bytes);
        // A mutable struct: it has to stay an ordinary local, because a copy would advance on its
        // own and leave this one behind.
        var lines = new LineCursor(bytes);
        // Fails only for zero bytes. A file that begins with a line break has an empty first line,
        // which the header parser then refuses as not JSON.
        if (!lines.Next(out var headerLine)) throw new RecordingException(fileName, "file", "is empty");
        var header = ReadHeader(fileName, bytes.AsMemory(headerLine));
        var frames = new List<RecordedFrame>();
        IReadOnlyDictionary<string, string>? outcome = null;
        while (lines.Next(out var range))
        {
            var place = $"line {lines.LineNumber}";
            // The writer ends every line, the closing one too: a last line without its end was cut off.
            if (!lines.LineEnded)
                throw new RecordingException(fileName, place, $"the recording is incomplete: it is cut off in this line, after {frames.Count} frames");
            // The cut-off test comes before this on purpose: half a line is mostly broken JSON as
            // well, and would otherwise be reported as a syntax fault instead of a truncated file.
            var span = bytes.AsSpan(range);
            if (span.IsEmpty) throw new RecordingException(fileName, place, "is empty");
            // The first byte alone decides: a frame is an array and starts with '['. This test
            // stands before the frame limit, so a recording with exactly MaxFrames frames can
            // still be closed.
            if (span[0] == (byte)'{')
            {
                outcome = ReadEnd(fileName, place, bytes.AsMemory(range), frames.Count);
                break;
            }
            if (frames.Count == MaxFrames) throw new RecordingException(fileName, place, $"more than {MaxFrames} frames");
            if (span.Length > MaxFrameLineBytes) throw new RecordingException(fileName, place, $"a frame line longer than {MaxFrameLineBytes} bytes");
            frames.Add(ReadFrame(fileName, place, span));
        }
        // Still null only when the lines ran out before a closing line was met. A file with
        // nothing but a header ends here too.
        if (outcome is null)
            throw new RecordingException(fileName, "end of file",
                $"the recording is incomplete: it stops after {frames.Count} frames without its closing line (the run did not end cleanly, or the file was cut short)");
        // Even an empty line counts as more. The closing line's own line break does not, because
        // the cursor is then at the end of the bytes.
        if (lines.Next(out _)) throw new RecordingException(fileName, $"line {lines.LineNumber}", "there is more after the closing line");
        // The header came back as a RunRecording of its own; its values are carried over into one
        // that also has the frames and the outcome.
        return new RunRecording
        {
            GameVersion = header.GameVersion,
            Seed = header.Seed,
            Screen = header.Screen,
            Settings = header.Settings,
            Preferences = header.Preferences,
            ContentHashes = header.ContentHashes,
            Frames = frames,
            Outcome = outcome,
        };
    }

    // ---- header ----

    private static RunRecording ReadHeader(string file, ReadOnlyMemory<byte> line)
    {
        const string place = "line 1 (header)";
        JsonDocument doc;
        try
        {
            // The document reads straight from the file's bytes without copying them, so they must
            // not change until it is disposed. The parse is separate from ParseDocument for its
            // message: a first line that is not JSON means the file is no recording at all.
            doc = JsonDocument.Parse(line, new JsonDocumentOptions { MaxDepth = 8, CommentHandling = JsonCommentHandling.Disallow });
        }
        catch (JsonException e)
        {
            throw new RecordingException(file, place, $"this is not a recording (its first line is not JSON: {FirstSentence(e.Message)})");
        }
        // Disposed on leaving the method, which is fine because the strings taken out of it are
        // copies.
        using var _ = doc;
        try
        {
            // Parsing does not check the UTF-8 inside strings; that shows only when a name or text
            // is decoded, as an InvalidOperationException. Hence a second catch around the
            // reading.
            return ReadHeader(file, place, doc.RootElement);
        }
        catch (InvalidOperationException e)
        {
            throw new RecordingException(file, place, $"a text that is not valid UTF-8 ({FirstSentence(e.Message)})");
        }
    }

    private static RunRecording ReadHeader(string file, string place, JsonElement root)
    {
        // The kind is tested first because TryGetProperty throws on anything but an object. Format
        // name and version are settled before other members are looked at, since what those should
        // be depends on them.
        if (root.ValueKind != JsonValueKind.Object || !root.TryGetProperty("format", out var format)
            || format.ValueKind != JsonValueKind.String || format.GetString() != RunRecording.FormatName)
            throw new RecordingException(file, place, "this is not a recording (its first line does not name the recording format)");
        // The whole int range is let through so that a foreign version reaches the message below,
        // which names it, and not a range error.
        var version = Int(file, place, root, "version", int.MinValue, int.MaxValue);
        if (version != RunRecording.FormatVersion)
            throw new RecordingException(file, place, $"format version {version} is not one this game reads (it reads version {RunRecording.FormatVersion})");
        var game = Text(file, place, root, "game", MaxNameLength);
        var seed = Int(file, place, root, "seed", int.MinValue, int.MaxValue);
        var screen = Screen(file, $"{place}: screen", Member(file, place, root, "screen", JsonValueKind.Object));
        // The check returns a fault text, or null to accept; settings accept any entry within the
        // size limits.
        var settings = Map(file, $"{place}: settings", Member(file, place, root, "settings", JsonValueKind.Object), MaxSettings, static _ => null);
        var preferences = Preferences(file, $"{place}: preferences", Member(file, place, root, "preferences", JsonValueKind.Array));
        var content = Map(file, $"{place}: content", Member(file, place, root, "content", JsonValueKind.Object), MaxEntries, CheckContentEntry);
        return new RunRecording { GameVersion = game, Seed = seed, Screen = screen, Settings = settings, Preferences = preferences, ContentHashes = content };
    }

    /// <summary>
    /// Gives the fault as a text, or null for a good entry. Names such as "a/b" or ".." are
    /// refused, so a name stays a single file name without a path; a hash with an upper-case 'A' is
    /// refused as well.
    /// </summary>
    private static string? CheckContentEntry(KeyValuePair<string, string> entry)
    {
        var (name, hash) = entry;
        if (name.Length == 0 || name is "." or ".." || name.IndexOfAny(['/', '\\', '\0']) >= 0)
            return $"'{name}' is not a plain file name";
        if (hash.Length != 64 || !hash.All(c => c is >= '0' and <= '9' or >= 'a' and <= 'f'))
            return $"the hash of '{name}' is not 64 lower-case hex digits";
        return null;
    }

    private static RecordedScreen Screen(string file, string place, JsonElement e)
    {
        // A side of 0 would put every replayed position at 0, as RecordedInput.ToFed multiplies
        // the fractions by it. A screen change inside a frame has the same bounds, so change both
        // together.
        var w = Int(file, place, e, "width", 1, MaxScreenSide);
        var h = Int(file, place, e, "height", 1, MaxScreenSide);
        var dpi = Float(file, place, e, "dpi", 1f, 10000f);
        return new RecordedScreen(w, h, dpi);
    }

    private static List<KeyValuePair<string, object>> Preferences(string file, string place, JsonElement array)
    {
        var list = new List<KeyValuePair<string, object>>();
        var seen = new HashSet<string>(StringComparer.Ordinal);
        foreach (var e in array.EnumerateArray())
        {
            // Each accepted value adds one entry, so the count is also the index of the element
            // being read.
            var at = $"{place}[{list.Count}]";
            if (list.Count == MaxEntries) throw new RecordingException(file, place, $"more than {MaxEntries} stored values");
            if (e.ValueKind != JsonValueKind.Object) throw new RecordingException(file, at, "is not an object");
            var key = Text(file, at, e, "key", MaxNameLength * 4);
            if (!seen.Add(key)) throw new RecordingException(file, at, $"the key '{key}' is there twice");
            // Each value is boxed as its own type because int, float and string have no common
            // one. Without the string arm the compiler would settle on float and turn the ints
            // into floats.
            object value = Text(file, at, e, "type", 16) switch
            {
                "int" => Int(file, at, e, "value", int.MinValue, int.MaxValue),
                "float" => BitConverter.UInt32BitsToSingle(Bits(file, at, e)),
                "string" => Text(file, at, e, "value", MaxTextLength),
                var other => throw new RecordingException(file, at, $"the type '{other}' is not int, float or string"),
            };
            list.Add(new KeyValuePair<string, object>(key, value));
        }
        return list;
    }

    /// <summary>
    /// Floats are kept as their raw 32 bits, which brings back the exact value, NaN and infinities
    /// included, that a JSON number cannot hold. 1065353216 (0x3F800000) is 1.0.
    /// </summary>
    private static uint Bits(string file, string place, JsonElement e)
    {
        var bits = Member(file, place, e, "bits", JsonValueKind.Number);
        if (!bits.TryGetUInt32(out var raw)) throw new RecordingException(file, place, "\"bits\" is not a 32-bit unsigned number");
        return raw;
    }

    // ---- closing line ----

    private static Dictionary<string, string> ReadEnd(string file, string place, ReadOnlyMemory<byte> line, int frameCount)
    {
        using var doc = ParseDocument(file, place, line);
        var root = doc.RootElement;
        if (root.ValueKind != JsonValueKind.Object || !root.TryGetProperty("end", out var end) || end.ValueKind != JsonValueKind.Object)
            throw new RecordingException(file, place, "an object that is not the closing line (\"end\")");
        var frames = Int(file, $"{place}: end", end, "frames", 0, MaxFrames);
        // Catches whole frame lines lost or doubled in the middle of the file, which leave every
        // remaining line valid.
        if (frames != frameCount)
            throw new RecordingException(file, place, $"the closing line counts {frames} frames, but the file holds {frameCount}");
        return Map(file, $"{place}: outcome", Member(file, place, end, "outcome", JsonValueKind.Object), MaxSettings, static _ => null);
    }

    // ---- frames ----

    private static RecordedFrame ReadFrame(string file, string place, ReadOnlySpan<byte> line)
    {
        // Depth 3 is enough: the frame is one level and an event inside it the second. For example
        // [0.016,["window",1,1],["d",0.5,0.25]] is a 16 ms frame with the window focused and
        // visible and button 0 pressed at half the width and a quarter of the height. The reader
        // is a struct, so helpers take it by ref; a copy would not move this one on.
        var r = new Utf8JsonReader(line, new JsonReaderOptions { MaxDepth = 3, CommentHandling = JsonCommentHandling.Disallow });
        try
        {
            Expect(ref r, JsonTokenType.StartArray, file, place, "a frame is an array");
            Expect(ref r, JsonTokenType.Number, file, place, "a frame starts with its frame time");
            if (!r.TryGetSingle(out var dt) || !float.IsFinite(dt) || dt < 0f || dt > MaxFrameTime)
                throw new RecordingException(file, place, $"the frame time is not a number of seconds from 0 to {MaxFrameTime}");
            RecordedScreen? screen = null;
            RecordedWindow? window = null;
            var inputs = new List<RecordedInput>();
            while (true)
            {
                // Each round starts at an event's opening bracket. A case must read exactly its
                // own values and leave the closing bracket to the Expect after the switch; a new
                // kind of event has to do the same.
                if (!r.Read()) throw new RecordingException(file, place, "the frame is not closed");
                if (r.TokenType == JsonTokenType.EndArray) break;
                if (r.TokenType != JsonTokenType.StartArray) throw new RecordingException(file, place, "an input event is an array");
                if (inputs.Count == MaxInputsPerFrame) throw new RecordingException(file, place, $"more than {MaxInputsPerFrame} input events in one frame");
                Expect(ref r, JsonTokenType.String, file, place, "an input event starts with its kind");
                var tag = r.GetString();
                switch (tag)
                {
                    case "screen":
                        // InputPlayer puts the screen and window in place before it feeds any of
                        // the frame's input, so the file must have the same order: screen, window,
                        // input.
                        if (screen is not null || window is not null || inputs.Count > 0) throw new RecordingException(file, place, "a screen change comes first in its frame, once");
                        // The arguments are read from the line as they are evaluated, left to
                        // right, so their order here is the order in the file. The same goes for
                        // the other events below.
                        screen = new RecordedScreen(
                            ReadInt(ref r, file, place, 1, MaxScreenSide, "the screen width"),
                            ReadInt(ref r, file, place, 1, MaxScreenSide, "the screen height"),
                            ReadFloat(ref r, file, place, 1f, 10000f, "the screen's dots per inch"));
                        break;
                    case "window":
                        if (window is not null || inputs.Count > 0) throw new RecordingException(file, place, "a window change comes before the input of its frame, once");
                        window = new RecordedWindow(ReadFlag(ref r, file, place), ReadFlag(ref r, file, place));
                        break;
                    case "k":
                        Expect(ref r, JsonTokenType.String, file, place, "a key event names its key");
                        var keyName = r.GetString()!;
                        if (!Keys.TryGetValue(keyName, out var key)) throw new RecordingException(file, place, $"'{Shorten(keyName)}' is not a key");
                        inputs.Add(new RecordedInput(FedInputKind.Key, key, ReadFlag(ref r, file, place), 0, 0, 0, 0f));
                        break;
                    case "a":
                        inputs.Add(new RecordedInput(FedInputKind.AnalogX, Key.None, false, 0, 0, 0, ReadFloat(ref r, file, place, -1f, 1f, "the analogue value")));
                        break;
                    // Short forms for button 0; the "b" event carries the button number and a down
                    // flag instead.
                    case "d" or "u":
                        inputs.Add(new RecordedInput(FedInputKind.Button, Key.None, tag == "d", 0, ReadFraction(ref r, file, place), ReadFraction(ref r, file, place), 0f));
                        break;
                    case "b":
                        // 0 to 2 are the buttons InputRecorder keeps; it drops higher ones before
                        // writing.
                        var button = ReadInt(ref r, file, place, 0, 2, "the mouse button");
                        var down = ReadFlag(ref r, file, place);
                        inputs.Add(new RecordedInput(FedInputKind.Button, Key.None, down, button, ReadFraction(ref r, file, place), ReadFraction(ref r, file, place), 0f));
                        break;
                    case "m":
                        inputs.Add(new RecordedInput(FedInputKind.PointerMove, Key.None, false, 0, ReadFraction(ref r, file, place), ReadFraction(ref r, file, place), 0f));
                        break;
                    case "c":
                        inputs.Add(new RecordedInput(FedInputKind.PointerCancel, Key.None, false, 0, 0, 0, 0f));
                        break;
                    default:
                        throw new RecordingException(file, place, $"'{Shorten(tag ?? "")}' is not a kind of input event");
                }
                Expect(ref r, JsonTokenType.EndArray, file, place, $"the '{tag}' event has more values than it takes");
            }
            if (r.Read()) throw new RecordingException(file, place, "there is more after the frame");
            // Frames without input share one empty array, which saves an allocation for each of
            // them.
            return new RecordedFrame(dt, screen, window, inputs.Count == 0 ? [] : [.. inputs]);
        }
        catch (Exception e) when (e is JsonException or InvalidOperationException)
        {
            throw new RecordingException(file, place, $"not valid JSON ({FirstSentence(e.Message)})");
        }
    }

    private static void Expect(ref Utf8JsonReader r, JsonTokenType type, string file, string place, string what)
    {
        if (!r.Read() || r.TokenType != type) throw new RecordingException(file, place, what);
    }

    private static int ReadInt(ref Utf8JsonReader r, string file, string place, int min, int max, string what)
    {
        // The token type is tested first because TryGetInt32 throws on a token that is no number.
        // It returns false for 1.5 and for values beyond the int range.
        if (!r.Read() || r.TokenType != JsonTokenType.Number || !r.TryGetInt32(out var v) || v < min || v > max)
            throw new RecordingException(file, place, $"{what} is not a whole number from {min} to {max}");
        return v;
    }

    private static bool ReadFlag(ref Utf8JsonReader r, string file, string place) =>
        ReadInt(ref r, file, place, 0, 1, "a flag (0 or 1)") == 1;

    private static float ReadFloat(ref Utf8JsonReader r, string file, string place, float min, float max, string what)
    {
        // A number too large for a float can come back as infinity instead of failing, hence the
        // finite test.
        if (!r.Read() || r.TokenType != JsonTokenType.Number || !r.TryGetSingle(out var v) || !float.IsFinite(v) || v < min || v > max)
            throw new RecordingException(file, place, $"{what} is not a number from {min.ToString(CultureInfo.InvariantCulture)} to {max.ToString(CultureInfo.InvariantCulture)}");
        return v;
    }

    private static double ReadFraction(ref Utf8JsonReader r, string file, string place)
    {
        // Positions outside the window are allowed: on a screen 1000 pixels wide the limit is
        // 16,000 pixels to either side. The value stays a double so that ToFed can give back the
        // recorded pixel exactly.
        if (!r.Read() || r.TokenType != JsonTokenType.Number || !r.TryGetDouble(out var v) || !double.IsFinite(v) || Math.Abs(v) > MaxFraction)
            throw new RecordingException(file, place, $"a position is not a screen fraction (a number from -{MaxFraction} to {MaxFraction})");
        return v;
    }

    // ---- shared ----

    private static JsonDocument ParseDocument(string file, string place, ReadOnlyMemory<byte> line)
    {
        try
        {
            return JsonDocument.Parse(line, new JsonDocumentOptions { MaxDepth = 8, CommentHandling = JsonCommentHandling.Disallow });
        }
        catch (JsonException e)
        {
            throw new RecordingException(file, place, $"not valid JSON ({FirstSentence(e.Message)})");
        }
    }

    /// <summary>
    /// The element must already be known to be an object, or TryGetProperty throws. If a name is
    /// there twice, the last one counts.
    /// </summary>
    private static JsonElement Member(string file, string place, JsonElement e, string name, JsonValueKind kind)
    {
        if (!e.TryGetProperty(name, out var v)) throw new RecordingException(file, place, $"\"{name}\" is missing");
        if (v.ValueKind != kind) throw new RecordingException(file, place, $"\"{name}\" is not {Article(kind)}");
        return v;
    }

    private static int Int(string file, string place, JsonElement e, string name, int min, int max)
    {
        var v = Member(file, place, e, name, JsonValueKind.Number);
        if (!v.TryGetInt32(out var i) || i < min || i > max)
            throw new RecordingException(file, place, $"\"{name}\" is not a whole number from {min} to {max}");
        return i;
    }

    private static float Float(string file, string place, JsonElement e, string name, float min, float max)
    {
        var v = Member(file, place, e, name, JsonValueKind.Number);
        if (!v.TryGetSingle(out var f) || !float.IsFinite(f) || f < min || f > max)
            throw new RecordingException(file, place, $"\"{name}\" is not a number from {min} to {max}");
        return f;
    }

    private static string Text(string file, string place, JsonElement e, string name, int maxLength)
    {
        var v = Member(file, place, e, name, JsonValueKind.String);
        var s = GetString(file, place, v);
        if (s.Length > maxLength) throw new RecordingException(file, place, $"\"{name}\" is longer than {maxLength} characters");
        return s;
    }

    private static string GetString(string file, string place, JsonElement v)
    {
        try
        {
            // Never null here, as the callers have checked that the element is a string.
            return v.GetString()!;
        }
        catch (InvalidOperationException e)
        {
            throw new RecordingException(file, place, $"a text that is not valid UTF-8 ({FirstSentence(e.Message)})");
        }
    }

    private static Dictionary<string, string> Map(string file, string place, JsonElement e, int max, Func<KeyValuePair<string, string>, string?> check)
    {
        var map = new Dictionary<string, string>(StringComparer.Ordinal);
        foreach (var p in e.EnumerateObject())
        {
            if (map.Count == max) throw new RecordingException(file, place, $"more than {max} entries");
            if (p.Value.ValueKind != JsonValueKind.String) throw new RecordingException(file, place, $"'{Shorten(p.Name)}' is not a text");
            var value = GetString(file, place, p.Value);
            if (p.Name.Length > MaxNameLength || value.Length > MaxTextLength) throw new RecordingException(file, place, $"'{Shorten(p.Name)}' is too long");
            var entry = new KeyValuePair<string, string>(p.Name, value);
            if (check(entry) is { } fault) throw new RecordingException(file, place, fault);
            // JSON itself allows a repeated name and the enumeration yields both, so the second is
            // refused here instead of silently replacing the first. Names differing only in case
            // are separate entries.
            if (!map.TryAdd(p.Name, value)) throw new RecordingException(file, place, $"'{Shorten(p.Name)}' is there twice");
        }
        return map;
    }

    private static string Article(JsonValueKind kind) => kind switch
    {
        JsonValueKind.Object => "an object",
        JsonValueKind.Array => "an array",
        JsonValueKind.String => "a text",
        JsonValueKind.Number => "a number",
        _ => kind.ToString().ToLowerInvariant(),
    };

    private static string Shorten(string text) => text.Length <= 40 ? text : text[..40] + "…";

    private static string FirstSentence(string message)
    {
        // The JSON parser adds its own line number and byte position after the first sentence. Its
        // count starts anew for each line given to it and would contradict the place in our
        // message, so only the first sentence is kept.
        var dot = message.IndexOf(". ", StringComparison.Ordinal);
        return dot > 0 ? message[..dot] : message.TrimEnd('.');
    }

    /// <summary>Walks the lines of the file (split at '\n', a '\r' before it dropped).</summary>
    private struct LineCursor(byte[] bytes)
    {
        private int position;

        public int LineNumber { get; private set; }

        /// <summary>Whether the line last read ended with a line break (the last line of a file may not).</summary>
        public bool LineEnded { get; private set; }

        public bool Next(out Range line)
        {
            line = default;
            // At the end nothing else changes: LineNumber and LineEnded still describe the last
            // line read.
            if (position >= bytes.Length) return false;
            var rest = bytes.AsSpan(position);
            // For "ab\r\ncd" the first call finds the break at 3, drops the '\r' and gives 0..2,
            // moving on to 4; the second finds none, gives 4..6 and leaves LineEnded false.
            var end = rest.IndexOf((byte)'\n');
            var length = end < 0 ? rest.Length : end;
            var take = length > 0 && rest[length - 1] == (byte)'\r' ? length - 1 : length;
            line = new Range(position, position + take);
            LineEnded = end >= 0;
            position += end < 0 ? rest.Length : end + 1;
            LineNumber++;
            return true;
        }
    }
}
