/*
 * Checks at which moment of a frame requested screen captures run, how a failing backend is
 * reported and what the headless backend writes. Recorder replaces the static
 * ScreenCapture.Backend and shares its log with Asker, so requests, rendering and captures appear
 * in one sequence. The last test installs no backend and reads a real file from the temporary
 * folder, which Dispose removes.
 */
using System.Collections;

namespace Engine.Tests.Rendering;

public sealed class ScreenCaptureTests : IDisposable
{
    private const float Dt = 1f / 60f;
    /// <summary>
    /// The unique name keeps runs apart. Nothing here creates the folder, so it exists only if a
    /// backend wrote into it, which is why Dispose checks first.
    /// </summary>
    private readonly string folder = Path.Combine(Path.GetTempPath(), "capture-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        if (Directory.Exists(folder)) Directory.Delete(folder, recursive: true);
    }

    private sealed class Recorder : IScreenCaptureBackend
    {
        public List<string> Log { get; } = [];
        public bool Fail { get; set; }

        public void Capture(CaptureRequest request)
        {
            Log.Add($"capture {Path.GetFileName(request.Path)} frame {Time.FrameCount}");
            if (Fail) throw new IOException("disk full");
        }
    }

    /// <summary>Asks for one capture in the update and one at the end of the frame, and notes the render notification.</summary>
    private sealed class Asker : Behaviour
    {
        public List<string>? Log;
        public string? Folder;

        /// <summary>
        /// The event is static and would keep a disabled behaviour reachable and called, so
        /// OnDisable removes the same handler.
        /// </summary>
        protected internal override void OnEnable() => RenderPipeline.EndCameraRendering += Seen;

        protected internal override void OnDisable() => RenderPipeline.EndCameraRendering -= Seen;

        private void Seen(Camera c) => Log!.Add($"end of {c.Name} rendering");

        protected internal override void Update()
        {
            if (Time.FrameCount != 2) return;
            ScreenCapture.Request(Path.Combine(Folder!, "update.png"));
            StartRoutine(AtEnd());
        }

        private IEnumerator AtEnd()
        {
            yield return WaitForEndOfFrame.Instance;
            Log!.Add("end of frame");
            // The camera has finished by now, so this request cannot join the first capture and is
            // served later in the same frame.
            ScreenCapture.Request(Path.Combine(Folder!, "end.png"));
        }
    }

    [Fact]
    public void Captures_follow_the_camera_rendering_or_the_end_of_the_frame()
    {
        var host = new TestHost();
        var recorder = new Recorder();
        ScreenCapture.Backend = recorder;
        new SceneObject("Main Camera").AddComponent<Camera>();
        var asker = new SceneObject("asker").AddComponent<Asker>();
        asker.Log = recorder.Log;
        asker.Folder = folder;
        host.Step(Dt);
        // Drops what frame 1 logged; Asker waits for frame 2, which is the next step.
        recorder.Log.Clear();
        host.Step(Dt);
        Assert.Equal(["end of Main Camera rendering", "capture update.png frame 2", "end of frame", "capture end.png frame 2"], recorder.Log);
        Assert.Equal(0, ScreenCapture.PendingCount);
    }

    [Fact]
    public void A_failed_capture_is_reported_as_such_and_the_next_one_still_runs()
    {
        var host = new TestHost();
        var recorder = new Recorder { Fail = true };
        ScreenCapture.Backend = recorder;
        var failed = ScreenCapture.Request(Path.Combine(folder, "a.png"));
        host.Step(Dt);
        Assert.True(failed.Done);
        Assert.False(failed.Succeeded);
        // The message of the exception thrown by Recorder ends up here instead of escaping from
        // host.Step.
        Assert.Equal("disk full", failed.Error);

        recorder.Fail = false;
        var ok = ScreenCapture.Request(Path.Combine(folder, "b.png"));
        host.Step(Dt);
        Assert.True(ok.Succeeded);
    }

    [Fact]
    public void The_headless_stand_in_writes_a_valid_picture_of_the_background()
    {
        var host = new TestHost();
        new SceneObject("Main Camera").AddComponent<Camera>().BackgroundColor = new Color(1f, 0f, 1f);
        var request = ScreenCapture.Request(Path.Combine(folder, "sub", "c.png"), new Color(1f, 0f, 1f));
        host.Step(Dt);
        Assert.True(request.Succeeded);
        var bytes = File.ReadAllBytes(request.Path);
        Assert.Equal([0x89, (byte)'P', (byte)'N', (byte)'G'], bytes[..4]);
        // PNG stores width and height as big-endian 32-bit numbers at offsets 16 and 20, so the
        // lowest bytes are at 19 and 23 and the picture is 8 by 8.
        Assert.Equal(8, bytes[19]);   // width
        Assert.Equal(8, bytes[23]);   // height
        Assert.Single(((HeadlessScreenCapture)ScreenCapture.Backend).Captures);
    }
}
