using Engine;

namespace Hypercasual.Assistance;

/// <summary>
/// Records a run as it is played: at every frame's input dispatch it writes the frame time, the screen and the
/// window's focus and visibility when they changed, and everything fed since the last frame. A failed write stops the recording, never the game.
/// </summary>
public sealed class InputRecorder : IDisposable
{
    private readonly GameHost host;
    private readonly RecordingWriter writer;
    private readonly List<FedInput> fed = [];
    private readonly List<RecordedInput> inputs = [];
    private RecordedScreen screen;
    private RecordedWindow window = new(true, true);

    public InputRecorder(GameHost host, RecordingWriter writer, RecordedScreen startScreen)
    {
        ArgumentNullException.ThrowIfNull(host);
        ArgumentNullException.ThrowIfNull(writer);
        this.host = host;
        this.writer = writer;
        screen = startScreen;
        host.BeforeInputDispatch += OnBeforeInputDispatch;
    }

    /// <summary>Why the recording stopped early, or null while it goes well.</summary>
    public string? Failure { get; private set; }

    public int FrameCount => writer.FrameCount;

    private void OnBeforeInputDispatch()
    {
        if (Failure is not null) return;
        fed.Clear();
        InputCapture.CopyNewlyFed(fed);
        var now = new RecordedScreen(Input.ScreenWidth, Input.ScreenHeight, Input.Dpi);
        RecordedScreen? change = now != screen ? now : null;
        screen = now;
        // The focus and visibility are not fed input, but the game reacts to them (a lost focus pauses).
        var windowNow = new RecordedWindow(Application.HasFocus, Application.IsVisible);
        RecordedWindow? windowChange = windowNow != window ? windowNow : null;
        window = windowNow;
        inputs.Clear();
        foreach (var e in fed)
        {
            // Buttons the engine does not know change nothing; the recording keeps only what can matter.
            if (e.Kind == FedInputKind.Button && (uint)e.Button > 2) continue;
            inputs.Add(RecordedInput.From(e, now.Width, now.Height));
        }
        // A recording that a reader would refuse is no recording: stop at the reader's bounds (with room for the end).
        if (inputs.Count > RecordingReader.MaxInputsPerFrame || writer.FrameCount >= RecordingReader.MaxFrames
            || writer.Length > RecordingReader.MaxFileBytes - (1 << 20))
        {
            Failure = $"the run went past what a recording holds ({RecordingReader.MaxFrames} frames, {RecordingReader.MaxFileBytes >> 20} MiB, {RecordingReader.MaxInputsPerFrame} input events a frame)";
            Log.Error($"recording stopped: {Failure}");
            return;
        }
        try
        {
            writer.WriteFrame(Time.UnscaledDeltaTime, change, windowChange, inputs);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or InvalidOperationException)
        {
            Failure = $"could not write '{writer.PartialPath}': {e.Message}";
            Log.Error($"recording stopped: {Failure}");
        }
    }

    /// <summary>Stops listening to the host (the writer stays open for its closing line).</summary>
    public void Dispose() => host.BeforeInputDispatch -= OnBeforeInputDispatch;
}
