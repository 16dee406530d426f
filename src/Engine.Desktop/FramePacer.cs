using System.Diagnostics;

namespace Engine.Desktop;

/// <summary>
/// Holds the window to its target frame rate with even frames: frames start on a fixed grid of one period, the wait
/// for the next start sleeps until shortly before it and spins the rest (a sleep alone wakes up late on a busy
/// machine, which is what makes capped frames uneven). A frame that ran a little long is made up by a shorter wait,
/// so the grid holds; one that ran more than a whole period long lets the next frame start at once, on a new grid,
/// rather than rushing frames to catch up.
/// </summary>
public sealed class FramePacer
{
    /// <summary>How long before the next start the pacer stops sleeping and spins.</summary>
    public static readonly TimeSpan SpinMargin = TimeSpan.FromMilliseconds(4);

    private readonly Func<long> now;
    private readonly Action<TimeSpan> sleep;
    private readonly Action spin;
    private readonly long frequency;
    private long next = long.MinValue;

    /// <summary>Paces with the machine's clock, sleeping and spinning for real.</summary>
    public FramePacer() : this(Stopwatch.GetTimestamp, Stopwatch.Frequency, Thread.Sleep, () => Thread.SpinWait(64))
    {
    }

    /// <param name="now">The clock, in ticks.</param>
    /// <param name="frequency">Ticks per second of that clock.</param>
    /// <param name="sleep">Sleeps about that long (may wake up late).</param>
    /// <param name="spin">Burns a moment while the clock is polled.</param>
    public FramePacer(Func<long> now, long frequency, Action<TimeSpan> sleep, Action spin)
    {
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(frequency);
        this.now = now;
        this.frequency = frequency;
        this.sleep = sleep;
        this.spin = spin;
    }

    /// <summary>Frames per second to hold; 0 or less lets frames run as fast as they can.</summary>
    public int TargetFps { get; set; } = 60;

    /// <summary>Waits until the next frame may start. Call once per frame, after it is presented.</summary>
    public void WaitForNextFrame()
    {
        if (TargetFps <= 0)
        {
            next = long.MinValue;
            return;
        }
        var period = frequency / TargetFps;
        var t = now();
        // The first frame, or more than a whole frame behind the start it was due at: a new grid from now, no rush
        // to catch up.
        next = next == long.MinValue || t - (next + period) > period ? t : next + period;
        var margin = (long)(SpinMargin.TotalSeconds * frequency);
        var remaining = next - t;
        if (remaining > margin) sleep(TimeSpan.FromSeconds((double)(remaining - margin) / frequency));
        while (now() < next) spin();
    }
}
