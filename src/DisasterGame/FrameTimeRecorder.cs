using System.Globalization;
using System.Text;
using DisasterGame.Generation;
using Engine;
using Engine.Desktop;
using Hypercasual.Core;

namespace DisasterGame;

/// <summary>
/// Keeps every frame's real duration, marks the frames in which a level came in (its scene loaded, or it was
/// generated), with the process's resident memory at that moment, and writes it all to a CSV file. A frame's
/// duration is known one frame later: the window measures the time between frame starts and hands it to the next
/// frame as its unscaled delta. Recording a frame stores a few numbers into arrays made once; every
/// <see cref="BlockFrames"/> frames they are written out and reused, so a run of any length (a thousand headless
/// levels are millions of frames) keeps the same memory and the measurement does not disturb what it measures.
/// </summary>
public sealed class FrameTimeRecorder
{
    /// <summary>Frames kept before they are written out: about a minute of the window's frames.</summary>
    public const int BlockFrames = 4096;

    private readonly string path;
    private readonly double[] ms = new double[BlockFrames];
    private readonly long[] rss = new long[BlockFrames];
    private readonly FrameSplit[] splits = new FrameSplit[BlockFrames];
    private readonly long[] allocated = new long[BlockFrames];
    private readonly bool[] playing = new bool[BlockFrames];
    // Room for a whole block's lines, so writing one never grows it.
    private readonly StringBuilder text = new(BlockFrames * 96);
    private int count;
    private int written;
    private StreamWriter? writer;
    private bool failed;
    private bool started;
    private long pendingRss;
    private long previousRss;
    private long allocatedAtLastEnd;
    private bool playingAtLastEnd;

    /// <param name="path">The CSV file, replaced by this run's frames.</param>
    public FrameTimeRecorder(string path)
    {
        ArgumentException.ThrowIfNullOrEmpty(path);
        this.path = Path.GetFullPath(path);
    }

    /// <summary>Frames recorded so far.</summary>
    public int Count => written + count;

    /// <summary>Hooks the recorder to the end of every frame of the host and to every level scene load.</summary>
    public void Attach(GameHost host)
    {
        ArgumentNullException.ThrowIfNull(host);
        // Opened now, so a frame while a level plays never makes the file's writer.
        OpenOnce();
        host.FrameEnded += OnFrameEnded;
        SceneManager.SceneLoaded += scene =>
        {
            // Level scenes are registered by name only; the preloader and the main scene have build indices.
            if (scene.BuildIndex < 0)
            {
                MarkLevelLoad();
                return;
            }
            // The levels after the authored ones load no scene: they are generated while their level initialises.
            if (scene.BuildIndex == PreloaderManager.MAIN_BUILD_INDEX && LevelManager.Instance is { } manager && manager.IsAlive())
                manager.OnLevelInit += OnLevelInit;
        };
    }

    private void OnLevelInit()
    {
        // The router, subscribed while the main scene was built, has generated the level by now.
        if (LevelManager.Instance is { } manager && manager.IsAlive() && LevelRouter.IsGenerated(manager.Level)) MarkLevelLoad();
    }

    private void MarkLevelLoad() => pendingRss = Environment.WorkingSet;

    private void OnFrameEnded()
    {
        // Read before the record writes a block out: its own work is counted in no frame.
        var allocatedNow = GC.GetAllocatedBytesForCurrentThread();
        if (started)
        {
            if (count == BlockFrames) WriteBlock();
            // This frame's delta is the length of the previous frame.
            ms[count] = Time.UnscaledDeltaTime * 1000.0;
            rss[count] = previousRss;
            // Like the delta, the window's split is the previous frame's (all zero without a window).
            splits[count] = DesktopApp.LastFrameSplit;
            // What the main thread allocated since the end of the previous frame (a whole turn of the window's loop),
            // and whether a level played all that time.
            allocated[count] = allocatedNow - allocatedAtLastEnd;
            playing[count] = playingAtLastEnd && IsPlaying();
            count++;
        }
        allocatedAtLastEnd = GC.GetAllocatedBytesForCurrentThread();
        playingAtLastEnd = IsPlaying();
        started = true;
        previousRss = pendingRss;
        pendingRss = 0;
    }

    private static bool IsPlaying() =>
        LevelManager.Instance is { } manager && manager.IsAlive() && manager.LevelState == LevelManager.LevelStateType.Playing;

    /// <summary>
    /// Writes the frames not written yet and closes the file, which then holds the whole run: one line per frame with
    /// its index, its time in milliseconds, on a level-load frame the resident memory in bytes, in the window where
    /// the frame's time went (simulation, world, UI, presenting; milliseconds), the bytes the main thread allocated
    /// in the turn of the loop that ended the frame, and whether a level played throughout it (1 or 0).
    /// </summary>
    /// <summary>Whether writing the record failed (said on the error output); the run went on without it.</summary>
    public bool Failed => failed;

    public void Write()
    {
        WriteBlock();
        try
        {
            writer?.Dispose();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Fail(e);
        }
        writer = null;
    }

    private void WriteBlock()
    {
        OpenOnce();
        if (writer is not null)
        {
            try
            {
                // Formatted straight into the kept buffer: writing a block makes no strings.
                var inv = CultureInfo.InvariantCulture;
                for (var i = 0; i < count; i++)
                {
                    var split = splits[i];
                    text.Append(inv, $"{written + i + 1},{ms[i]:0.000},");
                    if (rss[i] > 0) text.Append(rss[i]);
                    text.Append(inv, $",{split.Simulate:0.000},{split.World:0.000},{split.Ui:0.000},{split.Present:0.000},{allocated[i]},{(playing[i] ? 1 : 0)}\n");
                }
                writer.Write(text);
                writer.Flush();
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Fail(e);
            }
            text.Clear();
        }
        written += count;
        count = 0;
    }

    private void OpenOnce()
    {
        if (writer is not null || failed) return;
        try
        {
            writer = Open();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Fail(e);
        }
    }

    private StreamWriter Open()
    {
        var dir = Path.GetDirectoryName(path);
        if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
        var w = new StreamWriter(path, append: false, new UTF8Encoding(encoderShouldEmitUTF8Identifier: false));
        w.Write("frame,ms,level_load_rss,simulate_ms,world_ms,ui_ms,present_ms,alloc_bytes,playing\n");
        return w;
    }

    private void Fail(Exception e)
    {
        // The run goes on without its record rather than stopping over it.
        failed = true;
        Console.Error.WriteLine($"frame times not written: {path}: {e.Message}");
        try
        {
            writer?.Dispose();
        }
        catch (Exception again) when (again is IOException or UnauthorizedAccessException)
        {
        }
        writer = null;
    }
}
