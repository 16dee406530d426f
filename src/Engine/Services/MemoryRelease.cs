namespace Engine;

/// <summary>
/// Hands memory back once a big part of the world has been torn down (a level left for the next one). The old
/// level's objects are garbage by then, but they lived long enough to reach the collector's oldest generation, which
/// it visits rarely: left alone, each level adds its size to the heap until that visit, and the resident memory saws
/// up and down by several levels' worth. A release makes a full, compacting collection that also gives the
/// collector's spare room back to the system (the room it keeps for what comes next grows with every level built
/// and is otherwise never handed back while nothing allocates), and, where the backend can, gives the native heap's
/// free pages back to the system on a worker.
/// <para>The collection holds up the caller until it is done (a few milliseconds for a level's heap), so that it is
/// over by the next frame: call it where a pause of a frame does not show and nothing plays. One that ran on in the
/// background would still be running, and taking its share of the frames, when play starts again.</para>
/// <para>A new host resets everything here, the backend's trim included: set <see cref="TrimNative"/> after creating the host.</para>
/// </summary>
public static class MemoryRelease
{
    private static Action? trimNative;
    private static int releases;

    static MemoryRelease() => EngineRuntime.RegisterReset(() =>
    {
        trimNative = null;
        releases = 0;
    });

    /// <summary>
    /// The backend's way to return the native heap's unused pages to the system; it runs on a worker thread and must
    /// not throw. None: only the managed heap is collected.
    /// </summary>
    public static Action? TrimNative
    {
        get => trimNative;
        set
        {
            trimNative = value;
            if (value is not null) StartTrimmer();
        }
    }

    // The trim runs on a thread of its own that waits for a signal: asking for one allocates nothing, so a release
    // may come on any frame. The thread is started from a pool thread (starting one waits until it runs). Releases
    // asked for while a trim is still running share the next one.
    private static readonly AutoResetEvent trimAsked = new(false);
    private static int trimmerStarted;

    private static void StartTrimmer()
    {
        if (Interlocked.Exchange(ref trimmerStarted, 1) != 0) return;
        ThreadPool.UnsafeQueueUserWorkItem(static (object? _) =>
        {
            var thread = new Thread(TrimWhenAsked) { IsBackground = true, Name = "native heap trim" };
            thread.Start();
        }, null, preferLocal: false);
    }

    private static void TrimWhenAsked()
    {
        while (true)
        {
            trimAsked.WaitOne();
            Volatile.Read(ref trimNative)?.Invoke();
        }
    }

    /// <summary>Releases asked for since the host started.</summary>
    public static int Releases => releases;

    /// <summary>Collects the managed heap (the caller waits for it) and asks for the native trim, which it does not wait for.</summary>
    public static void Release()
    {
        releases++;
        GC.Collect(2, GCCollectionMode.Aggressive, blocking: true, compacting: true);
        if (trimNative is not null) trimAsked.Set();
    }
}
