namespace Engine.Desktop.Tests.Rendering;

/// <summary>The pacer's grid on a clock of its own: frame starts, waits, catch-up and a new grid after a stall.</summary>
public sealed class FramePacerTests
{
    private const long Frequency = 1_000_000; // microseconds

    /// <summary>A clock that moves only when the pacer sleeps or spins, or a frame "runs"; sleeps wake up late by a fixed amount.</summary>
    private sealed class FakeClock(long oversleep)
    {
        public long Now;
        public readonly List<long> Sleeps = [];

        public FramePacer Pacer(int fps) => new(() => Now, Frequency, d =>
        {
            var us = (long)(d.TotalSeconds * Frequency);
            Sleeps.Add(us);
            Now += us + oversleep;
        }, () => Now += 10) { TargetFps = fps };
    }

    /// <summary>
    /// Runs a first frame (which sets the grid) and then frames of the given lengths; returns the time between
    /// consecutive starts of the latter.
    /// </summary>
    private static List<long> Intervals(FakeClock clock, FramePacer pacer, params long[] frameLengths)
    {
        clock.Now += 1234;
        pacer.WaitForNextFrame();
        var starts = new List<long>();
        foreach (var length in frameLengths)
        {
            starts.Add(clock.Now);
            clock.Now += length;
            pacer.WaitForNextFrame();
        }
        starts.Add(clock.Now);
        return starts.Zip(starts.Skip(1), (a, b) => b - a).ToList();
    }

    [Theory]
    [InlineData(0)]
    [InlineData(1500)] // sleeps that wake up 1.5 ms late are covered by the spin margin before the start
    public void Short_frames_start_one_period_apart(long oversleep)
    {
        var clock = new FakeClock(oversleep);
        var intervals = Intervals(clock, clock.Pacer(50), 3000, 5000, 8000, 12000, 19000);

        // 50 fps: a 20 ms grid, met within the spin step.
        Assert.All(intervals, i => Assert.InRange(i, 20000, 20010));
        var margin = (long)(FramePacer.SpinMargin.TotalSeconds * Frequency);
        Assert.All(clock.Sleeps, s => Assert.True(s <= 20000 - margin, $"slept {s} us"));
    }

    [Fact]
    public void A_frame_a_little_too_long_is_made_up_by_the_next_wait_and_the_grid_holds()
    {
        var clock = new FakeClock(0);
        var intervals = Intervals(clock, clock.Pacer(50), 5000, 26000, 5000, 5000);

        Assert.InRange(intervals[0], 20000, 20010);
        Assert.Equal(26000, intervals[1]); // no wait after the long frame: it is late already
        Assert.InRange(intervals[2], 14000, 14010); // back on the grid
        Assert.InRange(intervals[3], 20000, 20010);
    }

    [Fact]
    public void A_stall_longer_than_a_period_starts_a_new_grid_instead_of_rushing()
    {
        var clock = new FakeClock(0);
        var intervals = Intervals(clock, clock.Pacer(50), 5000, 70000, 5000, 5000, 5000);

        // More than a whole frame behind: the next frame starts at once (no wait after the stall) and the ones after
        // it are paced from there, not squeezed to catch up.
        Assert.Equal(70000, intervals[1]);
        Assert.InRange(intervals[2], 20000, 20010);
        Assert.InRange(intervals[3], 20000, 20010);
    }

    [Fact]
    public void No_target_lets_frames_run_as_fast_as_they_can()
    {
        var clock = new FakeClock(0);
        var intervals = Intervals(clock, clock.Pacer(0), 3000, 4000);

        Assert.Equal([3000L, 4000L], intervals);
        Assert.Empty(clock.Sleeps);
    }
}
