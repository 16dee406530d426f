namespace Engine;

/// <summary>
/// Writes whole files on a thread of its own, so a frame that saves only hands over the bytes. One write is done
/// at a time, in the order given; a newer content for the same file that arrives while an older one still waits
/// replaces it (each content is the whole file, so the older one would be overwritten at once anyway). The outcome
/// of every write is kept for the owner to collect on its own thread, where it can log and retry.
/// </summary>
internal sealed class BackgroundFileWriter
{
    private readonly Action<string, byte[]> write;
    private readonly object gate = new();
    private readonly Queue<(string Path, byte[] Bytes)> waiting = new();
    private readonly Queue<Outcome> outcomes = new();
    private Thread? thread;
    private bool busy;
    // Read without the lock, so that a frame with nothing to collect does not touch the lock at all.
    private int outcomeCount;

    /// <param name="write">Writes one file completely (atomically, flushed); throws when it cannot.</param>
    public BackgroundFileWriter(Action<string, byte[]> write) => this.write = write;

    /// <summary>The result of one write: the file, and the error message when it failed.</summary>
    public readonly record struct Outcome(string Path, string? Error);

    /// <summary>Whether a write is waiting or in progress.</summary>
    public bool IsBusy
    {
        get
        {
            lock (gate) return busy || waiting.Count > 0;
        }
    }

    /// <summary>Hands the file's new content to the writer thread and returns at once.</summary>
    public void Enqueue(string path, byte[] bytes)
    {
        lock (gate)
        {
            var replaced = false;
            if (waiting.Count > 0)
            {
                // Only the newest waiting content of a file is worth writing.
                var count = waiting.Count;
                for (var i = 0; i < count; i++)
                {
                    var item = waiting.Dequeue();
                    if (item.Path == path && !replaced)
                    {
                        item = (path, bytes);
                        replaced = true;
                    }
                    waiting.Enqueue(item);
                }
            }
            if (!replaced) waiting.Enqueue((path, bytes));
            if (thread is null)
            {
                thread = new Thread(Run) { IsBackground = true, Name = "file writer" };
                thread.Start();
            }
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

    private void Run()
    {
        while (true)
        {
            (string Path, byte[] Bytes) item;
            lock (gate)
            {
                while (waiting.Count == 0) Monitor.Wait(gate);
                item = waiting.Dequeue();
                busy = true;
            }
            string? error = null;
            try
            {
                write(item.Path, item.Bytes);
            }
            catch (Exception e)
            {
                // Reported to the owner, which logs it on its own thread and tries again later.
                error = e.Message;
            }
            lock (gate)
            {
                outcomes.Enqueue(new Outcome(item.Path, error));
                Volatile.Write(ref outcomeCount, outcomeCount + 1);
                busy = false;
                Monitor.PulseAll(gate);
            }
        }
    }
}
