using Engine;

namespace Hypercasual.Assistance;

/// <summary>
/// Plays a recording back: the owner of the loop takes each frame's time from <see cref="TryNextFrame"/> (which also
/// puts the recorded screen and window state in place), and the frame's input is fed at the same point of the frame it was read at
/// when recording, so the run goes exactly as recorded.
/// </summary>
public sealed class InputPlayer : IFramePlayback, IDisposable
{
    private readonly GameHost host;
    private readonly IReadOnlyList<RecordedFrame> frames;
    private RecordedScreen screen;
    private RecordedWindow window = new(true, true);
    private RecordedFrame? pending;
    private int next;

    public InputPlayer(GameHost host, RunRecording recording)
    {
        ArgumentNullException.ThrowIfNull(host);
        ArgumentNullException.ThrowIfNull(recording);
        this.host = host;
        frames = recording.Frames;
        screen = recording.Screen;
        StartScreen = screen;
        InputFeed.SetScreen(screen.Width, screen.Height, screen.Dpi);
        host.BeforeInputDispatch += OnBeforeInputDispatch;
    }

    /// <summary>The screen the recorded run started on.</summary>
    public RecordedScreen StartScreen { get; }

    public int FrameCount => frames.Count;

    /// <summary>Frames handed out so far.</summary>
    public int FramesPlayed => next;

    public bool TryNextFrame(out float frameTime)
    {
        if (next >= frames.Count)
        {
            frameTime = 0f;
            return false;
        }
        var frame = frames[next++];
        if (frame.Screen is { } s)
        {
            screen = s;
            InputFeed.SetScreen(s.Width, s.Height, s.Dpi);
        }
        // Every frame: a window showing the replay has a focus of its own, which must not reach the game.
        if (frame.Window is { } w) window = w;
        Application.HasFocus = window.HasFocus;
        Application.IsVisible = window.IsVisible;
        pending = frame;
        frameTime = frame.FrameTime;
        return true;
    }

    private void OnBeforeInputDispatch()
    {
        if (pending is null) return;
        foreach (var e in pending.Inputs) InputCapture.Feed(e.ToFed(screen.Width, screen.Height));
        pending = null;
    }

    public void Dispose() => host.BeforeInputDispatch -= OnBeforeInputDispatch;
}
