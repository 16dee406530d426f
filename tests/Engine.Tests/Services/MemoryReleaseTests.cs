/*
 * Checks that MemoryRelease runs its native trim once per release and off the calling thread, by
 * putting a counting callback in place of the trim.
 */
using TestSupport;

namespace Engine.Tests.ServiceTests;

public sealed class MemoryReleaseTests
{
    private readonly GameHost host = new();

    [Fact]
    public void Each_release_trims_once_on_a_thread_other_than_the_callers()
    {
        var trims = 0;
        var onCaller = false;
        var caller = Environment.CurrentManagedThreadId;
        MemoryRelease.TrimNative = () =>
        {
            if (Environment.CurrentManagedThreadId == caller) onCaller = true;
            Interlocked.Increment(ref trims);
        };
        for (var i = 1; i <= 3; i++)
        {
            MemoryRelease.Release();
            var expected = i;
            // Waiting here ties each trim to its own release before the next one is asked for.
            Assert.True(Wait.Until(() => Volatile.Read(ref trims) == expected, TimeSpan.FromSeconds(30)), $"trim {i} never ran");
        }
        Assert.False(onCaller);
        Assert.Equal(3, MemoryRelease.Releases);
        // The callback is static and would outlive this test.
        MemoryRelease.TrimNative = null;
    }
}
