using System.Globalization;
using System.Text;
using DisasterGame.Generation;
using Engine;
using Engine.Desktop;
using Hypercasual.Core;

namespace DisasterGame;

/// <summary>
/// Keeps every frame's real duration, marks the frames in which a level came in (its scene loaded, or it was
/// generated), with the process's resident memory at that moment, and writes it all as CSV when asked. A frame's
/// duration is known one frame later: the window measures the time between frame starts and hands it to the next
/// frame as its unscaled delta. Recording a frame stores two numbers into arrays sized ahead, so the measurement does
/// not disturb what it measures.
/// </summary>
public sealed class FrameTimeRecorder
{
    private double[] ms = new double[1 << 16];
    private long[] rss = new long[1 << 16];
    private FrameSplit[] splits = new FrameSplit[1 << 16];
    private long[] allocated = new long[1 << 16];
    private bool[] playing = new bool[1 << 16];
    private long allocatedAtLastEnd;
    private bool playingAtLastEnd;
    private int count;
    private bool started;
    private long pendingRss;
    private long previousRss;

    /// <summary>Frames recorded so far.</summary>
    public int Count => count;

    /// <summary>Hooks the recorder to the end of every frame of the host and to every level scene load.</summary>
    public void Attach(GameHost host)
    {
        ArgumentNullException.ThrowIfNull(host);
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
        if (started)
        {
            if (count == ms.Length)
            {
                Array.Resize(ref ms, ms.Length * 2);
                Array.Resize(ref rss, rss.Length * 2);
                Array.Resize(ref splits, splits.Length * 2);
                Array.Resize(ref allocated, allocated.Length * 2);
                Array.Resize(ref playing, playing.Length * 2);
            }
            // This frame's delta is the length of the previous frame.
            ms[count] = Time.UnscaledDeltaTime * 1000.0;
            rss[count] = previousRss;
            // Like the delta, the window's split is the previous frame's (all zero without a window).
            splits[count] = DesktopApp.LastFrameSplit;
            // What the main thread allocated since the end of the previous frame (a whole turn of the window's loop),
            // and whether a level played all that time.
            allocated[count] = GC.GetAllocatedBytesForCurrentThread() - allocatedAtLastEnd;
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
        Hypercasual.Core.LevelManager.Instance is { } manager && manager.IsAlive() && manager.LevelState == Hypercasual.Core.LevelManager.LevelStateType.Playing;

    private static string Ms(float value) => value.ToString("0.000", CultureInfo.InvariantCulture);

    /// <summary>
    /// One line per frame: its index, its time in milliseconds, on a level-load frame the resident memory in bytes,
    /// in the window where the frame's time went (simulation, world, UI, presenting; milliseconds), the bytes the main
    /// thread allocated in the turn of the loop that ended the frame, and whether a level played throughout it (1 or 0).
    /// </summary>
    public void Write(string path)
    {
        var sb = new StringBuilder(count * 12 + 32);
        sb.Append("frame,ms,level_load_rss,simulate_ms,world_ms,ui_ms,present_ms,alloc_bytes,playing\n");
        for (var i = 0; i < count; i++)
        {
            sb.Append(i + 1).Append(',').Append(ms[i].ToString("0.000", CultureInfo.InvariantCulture)).Append(',');
            if (rss[i] > 0) sb.Append(rss[i]);
            var split = splits[i];
            sb.Append(',').Append(Ms(split.Simulate)).Append(',').Append(Ms(split.World))
                .Append(',').Append(Ms(split.Ui)).Append(',').Append(Ms(split.Present))
                .Append(',').Append(allocated[i]).Append(',').Append(playing[i] ? '1' : '0');
            sb.Append('\n');
        }
        var full = Path.GetFullPath(path);
        var dir = Path.GetDirectoryName(full);
        if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
        File.WriteAllText(full, sb.ToString());
    }
}
