/*
 * Checks that the static WallClock reads from whichever source is installed, refuses null without
 * losing that source, and returns to its default instant once a new GameHost is constructed.
 */
using Engine;

namespace Engine.Tests.ServiceTests;

public class WallClockTests
{
    [Fact]
    public void TheClockShowsWhatIsInstalledUntilTheNextHostPutsItBackToItsFixedInstant()
    {
        _ = new GameHost();
        Assert.Equal(WallClock.DefaultInstant, WallClock.Now);
        var clock = new ManualWallClock(new DateTimeOffset(2031, 5, 6, 7, 8, 9, 345, TimeSpan.Zero));
        WallClock.Source = clock;
        clock.Advance(TimeSpan.FromMilliseconds(10));
        // The source starts at 345 ms and advances by 10 after it was installed, so 355 shows a
        // live read.
        Assert.Equal(355, WallClock.Now.Millisecond);
        Assert.Throws<ArgumentNullException>(() => WallClock.Source = null!);
        Assert.Same(clock, WallClock.Source);
        _ = new GameHost();
        Assert.Equal(WallClock.DefaultInstant, WallClock.Now);
    }
}
