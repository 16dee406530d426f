namespace Engine;

/// <summary>
/// The calendar clock of the game, as opposed to frame time. Code that wants "the time of day" (a seed from the
/// clock's milliseconds, a stamp) reads <see cref="Now"/>, never the machine's clock directly, so a test can set
/// the instant. The desktop program installs the machine's clock; until something is installed (and after every
/// host reset) the clock stands still at <see cref="DefaultInstant"/>, which keeps headless runs repeatable.
/// </summary>
public static class WallClock
{
    /// <summary>Where the clock stands until a source is installed.</summary>
    public static readonly DateTimeOffset DefaultInstant = new(2000, 1, 1, 0, 0, 0, TimeSpan.Zero);

    private static TimeProvider source = new ManualWallClock(DefaultInstant);

    static WallClock() => EngineRuntime.RegisterReset(static () => source = new ManualWallClock(DefaultInstant));

    /// <summary>The clock that <see cref="Now"/> reads.</summary>
    public static TimeProvider Source
    {
        get => source;
        set => source = value ?? throw new ArgumentNullException(nameof(value));
    }

    /// <summary>The current instant, in universal time.</summary>
    public static DateTimeOffset Now => source.GetUtcNow();
}

/// <summary>A clock that shows whatever instant it was set to, and moves only when told.</summary>
public sealed class ManualWallClock(DateTimeOffset now) : TimeProvider
{
    public DateTimeOffset Instant { get; set; } = now;

    public override DateTimeOffset GetUtcNow() => Instant;

    public void Advance(TimeSpan by) => Instant += by;
}
