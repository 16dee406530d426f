namespace Engine;

/// <summary>
/// Writes whole files on a thread of its own, so a frame that saves only hands over the bytes. One write is done
/// at a time, in the order given; a newer content for the same file that arrives while an older one still waits
/// replaces it (each content is the whole file, so the older one would be overwritten at once anyway). The outcome
/// of every write is kept for the owner to collect on its own thread, where it can log and retry.
/// <para>The bytes are copied into buffers the writer keeps and takes back after each write, so handing over a
/// file allocates nothing once the buffers have grown to the file's size.</para>
/// </summary>
internal sealed class BackgroundFileWriter
{
    private readonly Action<string, ArraySegment<byte>> write;
    private readonly object gate = new();
    private readonly Queue<Item> waiting = new(4);
    private readonly Queue<Outcome> outcomes = new(4);
    private readonly Stack<byte[]> spare = new(4);
    private Thread? thread;
    private bool busy;
    // Read without the lock, so that a frame with nothing to collect does not touch the lock at all.
    private int outcomeCount;

    /// <param name="write">Writes one file completely (atomically, flushed); throws when it cannot.</param>
    public BackgroundFileWriter(Action<string, ArraySegment<byte>> write) => this.write = write;

    /// <summary>The result of one write: the file, and the error message when it failed.</summary>
    public readonly record struct Outcome(string Path, string? Error);

    private readonly record struct Item(string Path, byte[] Buffer, int Length);

    /// <summary>Whether a write is waiting or in progress.</summary>
    public bool IsBusy
    {
        get
        {
            lock (gate) return busy || waiting.Count > 0;
        }
    }

    /// <summary>
    /// Has the writer thread started soon, from a pool thread, rather than at the first write, with buffers for files
    /// of up to 4 KB made there too (one being written, one waiting, one being handed over). Starting a thread waits
    /// until the new thread runs, which on a busy machine can hold the caller (the program's start) for milliseconds.
    /// </summary>
    public void Start() => ThreadPool.UnsafeQueueUserWorkItem(static writer =>
    {
        lock (writer.gate)
        {
            while (writer.spare.Count < 3) writer.spare.Push(new byte[4096]);
            writer.StartThread();
        }
    }, this, preferLocal: false);

    /// <summary>Hands a copy of the file's new content to the writer thread and returns at once.</summary>
    public void Enqueue(string path, ReadOnlySpan<byte> bytes)
    {
        lock (gate)
        {
            var buffer = RentBuffer(bytes.Length);
            bytes.CopyTo(buffer);
            var item = new Item(path, buffer, bytes.Length);
            var replaced = false;
            if (waiting.Count > 0)
            {
                // Only the newest waiting content of a file is worth writing.
                var count = waiting.Count;
                for (var i = 0; i < count; i++)
                {
                    var next = waiting.Dequeue();
                    if (next.Path == path && !replaced)
                    {
                        spare.Push(next.Buffer);
                        next = item;
                        replaced = true;
                    }
                    waiting.Enqueue(next);
                }
            }
            if (!replaced) waiting.Enqueue(item);
            StartThread();
            Monitor.PulseAll(gate);
        }
    }

    /// <summary>Waits until every handed-over write has finished (succeeded or failed).</summary>
    public void Flush()
    {
        lock (gate)
        {
            while (busy || waiting.Count > 0) Monitor.Wait(gate);
        }
    }

    /// <summary>The outcomes of finished writes since the last call, oldest first.</summary>
    public bool TryTakeOutcome(out Outcome outcome)
    {
        if (Volatile.Read(ref outcomeCount) == 0)
        {
            outcome = default;
            return false;
        }
        lock (gate)
        {
            if (!outcomes.TryDequeue(out outcome)) return false;
            outcomeCount--;
            return true;
        }
    }

    // Under the lock: a kept buffer with room for the bytes, else a new one (the kept ones are few: one is being
    // written, one waits at most per file).
    private byte[] RentBuffer(int length)
    {
        while (spare.TryPop(out var kept))
            if (kept.Length >= length) return kept;
        return new byte[Math.Max(length, 256) + length / 4];
    }

    private void StartThread()
    {
        if (thread is not null) return;
        thread = new Thread(Run) { IsBackground = true, Name = "file writer" };
        thread.Start();
    }

    private void Run()
    {
        while (true)
        {
            Item item;
            lock (gate)
            {
                while (waiting.Count == 0) Monitor.Wait(gate);
                item = waiting.Dequeue();
                busy = true;
            }
            string? error = null;
            try
            {
                write(item.Path, new ArraySegment<byte>(item.Buffer, 0, item.Length));
            }
            catch (Exception e)
            {
                // Reported to the owner, which logs it on its own thread and tries again later.
                error = e.Message;
            }
            lock (gate)
            {
                spare.Push(item.Buffer);
                outcomes.Enqueue(new Outcome(item.Path, error));
                Volatile.Write(ref outcomeCount, outcomeCount + 1);
                busy = false;
                Monitor.PulseAll(gate);
            }
        }
    }
}
