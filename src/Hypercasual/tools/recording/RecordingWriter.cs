using System.Buffers;
using System.Text.Encodings.Web;
using System.Text.Json;
using Engine;

namespace Hypercasual.Assistance;

/// <summary>
/// Writes a recording while the run goes on: the header first, then a line per frame, then the closing line with
/// the outcome. It writes to a side file (the name with ".partial") and puts it in place only when it is complete,
/// so an older recording of the same name survives a run that stopped half-way.
/// </summary>
public sealed class RecordingWriter : IDisposable
{
    private readonly ArrayBufferWriter<byte> line = new(256);
    private readonly Utf8JsonWriter json;
    private readonly FileStream stream;
    private int frames;
    private bool completed;

    /// <summary>Creates the side file and writes the header (the frames and outcome of the header are not used).</summary>
    public RecordingWriter(string path, RunRecording header)
    {
        ArgumentException.ThrowIfNullOrEmpty(path);
        ArgumentNullException.ThrowIfNull(header);
        Path = System.IO.Path.GetFullPath(path);
        PartialPath = Path + ".partial";
        // Put in place only at the end, over a folder it would fail after the whole run: say so before it starts.
        if (Directory.Exists(Path)) throw new IOException($"'{Path}' is a folder, not a file");
        json = new Utf8JsonWriter(line, new JsonWriterOptions { Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping });
        stream = new FileStream(PartialPath, FileMode.Create, FileAccess.Write, FileShare.Read, 1 << 16);
        WriteHeader(header);
    }

    public string Path { get; }

    /// <summary>Where the recording grows until it is complete.</summary>
    public string PartialPath { get; }

    public int FrameCount => frames;

    /// <summary>Bytes written so far.</summary>
    public long Length => stream.Position;

    private void WriteHeader(RunRecording h)
    {
        json.WriteStartObject();
        json.WriteString("format", RunRecording.FormatName);
        json.WriteNumber("version", RunRecording.FormatVersion);
        json.WriteString("game", h.GameVersion);
        json.WriteNumber("seed", h.Seed);
        json.WriteStartObject("screen");
        json.WriteNumber("width", h.Screen.Width);
        json.WriteNumber("height", h.Screen.Height);
        json.WriteNumber("dpi", h.Screen.Dpi);
        json.WriteEndObject();
        WriteMap("settings", h.Settings);
        json.WriteStartArray("preferences");
        foreach (var (key, value) in h.Preferences)
        {
            json.WriteStartObject();
            json.WriteString("key", key);
            switch (value)
            {
                case int i:
                    json.WriteString("type", "int");
                    json.WriteNumber("value", i);
                    break;
                case float f:
                    // The bits carry the value exactly, non-finite ones included.
                    json.WriteString("type", "float");
                    json.WriteNumber("bits", BitConverter.SingleToUInt32Bits(f));
                    break;
                case string s:
                    json.WriteString("type", "string");
                    json.WriteString("value", s);
                    break;
                default:
                    throw new ArgumentException($"the stored value '{key}' is not an int, a float or a string", nameof(h));
            }
            json.WriteEndObject();
        }
        json.WriteEndArray();
        WriteMap("content", h.ContentHashes);
        json.WriteEndObject();
        EndLine();
    }

    private void WriteMap(string name, IReadOnlyDictionary<string, string> map)
    {
        json.WriteStartObject(name);
        foreach (var (k, v) in map.OrderBy(p => p.Key, StringComparer.Ordinal)) json.WriteString(k, v);
        json.WriteEndObject();
    }

    /// <summary>Writes one frame: its time, the screen and the window's state when they changed, and its input.</summary>
    public void WriteFrame(float frameTime, RecordedScreen? screen, RecordedWindow? window, IReadOnlyList<RecordedInput> inputs)
    {
        ObjectDisposedException.ThrowIf(completed, this);
        json.WriteStartArray();
        json.WriteNumberValue(frameTime);
        if (screen is { } s)
        {
            json.WriteStartArray();
            json.WriteStringValue("screen");
            json.WriteNumberValue(s.Width);
            json.WriteNumberValue(s.Height);
            json.WriteNumberValue(s.Dpi);
            json.WriteEndArray();
        }
        if (window is { } w)
        {
            json.WriteStartArray();
            json.WriteStringValue("window");
            json.WriteNumberValue(w.HasFocus ? 1 : 0);
            json.WriteNumberValue(w.IsVisible ? 1 : 0);
            json.WriteEndArray();
        }
        for (var i = 0; i < inputs.Count; i++) WriteInput(inputs[i]);
        json.WriteEndArray();
        EndLine();
        frames++;
    }

    private void WriteInput(in RecordedInput e)
    {
        json.WriteStartArray();
        switch (e.Kind)
        {
            case FedInputKind.Key:
                json.WriteStringValue("k");
                json.WriteStringValue(e.Key.ToString());
                json.WriteNumberValue(e.Down ? 1 : 0);
                break;
            case FedInputKind.AnalogX:
                json.WriteStringValue("a");
                json.WriteNumberValue(e.Value);
                break;
            case FedInputKind.Button when e.Button == 0:
                json.WriteStringValue(e.Down ? "d" : "u");
                json.WriteNumberValue(e.X);
                json.WriteNumberValue(e.Y);
                break;
            case FedInputKind.Button:
                json.WriteStringValue("b");
                json.WriteNumberValue(e.Button);
                json.WriteNumberValue(e.Down ? 1 : 0);
                json.WriteNumberValue(e.X);
                json.WriteNumberValue(e.Y);
                break;
            case FedInputKind.PointerMove:
                json.WriteStringValue("m");
                json.WriteNumberValue(e.X);
                json.WriteNumberValue(e.Y);
                break;
            case FedInputKind.PointerCancel:
                json.WriteStringValue("c");
                break;
        }
        json.WriteEndArray();
    }

    /// <summary>Writes the closing line with the outcome and puts the recording in place.</summary>
    public void Complete(IReadOnlyDictionary<string, string> outcome)
    {
        ArgumentNullException.ThrowIfNull(outcome);
        ObjectDisposedException.ThrowIf(completed, this);
        json.WriteStartObject();
        json.WriteStartObject("end");
        json.WriteNumber("frames", frames);
        WriteMap("outcome", outcome);
        json.WriteEndObject();
        json.WriteEndObject();
        EndLine();
        completed = true;
        stream.Flush(flushToDisk: true);
        stream.Dispose();
        json.Dispose();
        File.Move(PartialPath, Path, overwrite: true);
    }

    private void EndLine()
    {
        json.Flush();
        stream.Write(line.WrittenSpan);
        stream.WriteByte((byte)'\n');
        line.ResetWrittenCount();
        json.Reset(line);
    }

    /// <summary>Closes the file; a recording that was never completed stays behind as the side file.</summary>
    public void Dispose()
    {
        if (completed) return;
        completed = true;
        try
        {
            stream.Dispose();
        }
        catch (IOException e)
        {
            Log.Warning($"recording: could not close '{PartialPath}': {e.Message}");
        }
        json.Dispose();
    }
}
