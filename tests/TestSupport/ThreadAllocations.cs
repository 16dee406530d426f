namespace TestSupport;

/// <summary>
/// Counts the bytes the calling thread allocates from <see cref="Start"/> on, for tests that hold code to allocating
/// nothing.
/// <para>The runtime hands each thread a block of the young heap to allocate into, counts the whole block as the
/// thread's once it is handed over, and takes off the part still unused when the thread's count is read. A background
/// collection that ends while a thread still holds such a block can take the block back without taking its unused rest
/// off again: the thread's count then jumps by that rest, up to a block's size (about 8 KB), though it allocated
/// nothing. On a busy machine, where other threads' large allocations start background collections and they run long,
/// a count taken across many frames now and then reads a few kilobytes too many.</para>
/// <para>So the count starts with a collection of the young heap, which takes the blocks back from every thread. From
/// then on the thread holds a block only once it allocates again, and that allocation shows in the count: a count of
/// zero means nothing was allocated, and anything allocated is counted.</para>
/// </summary>
public readonly struct ThreadAllocations
{
    private readonly long start;

    private ThreadAllocations(long start) => this.start = start;

    /// <summary>Starts counting on the calling thread.</summary>
    public static ThreadAllocations Start()
    {
        GC.Collect(0, GCCollectionMode.Forced, blocking: true);
        return new ThreadAllocations(GC.GetAllocatedBytesForCurrentThread());
    }

    /// <summary>The bytes the calling thread allocated since <see cref="Start"/>.</summary>
    public long Bytes => GC.GetAllocatedBytesForCurrentThread() - start;
}
