namespace Engine;

/// <summary>
/// Frame time, set by the host at the start of every frame. "Game" time follows <see cref="TimeScale"/>;
/// "unscaled" and "realtime" values do not.
/// </summary>
public static class Time
{
    static Time() => EngineRuntime.RegisterReset(ResetState);

    /// <summary>Scaled time of this frame in seconds (inside a fixed step: the fixed delta).</summary>
    public static float DeltaTime { get; internal set; }

    /// <summary>Unscaled time of this frame in seconds.</summary>
    public static float UnscaledDeltaTime { get; internal set; }

    /// <summary>Scaled seconds since the host started.</summary>
    public static double GameTime { get; internal set; }

    /// <summary>Unscaled seconds since the host started, advanced once per frame.</summary>
    public static double UnscaledTime { get; internal set; }

    /// <summary>Seconds since start-up by the host's clock; equal to <see cref="UnscaledTime"/> under a manual clock.</summary>
    public static double RealtimeSinceStartup { get; internal set; }

    /// <summary>Frames begun since the host started (the first frame is 1).</summary>
    public static int FrameCount { get; internal set; }

    private static float fixedDeltaTime = 0.02f;
    private static float maximumDeltaTime = 1f / 3f;

    /// <summary>The step of the fixed (physics) update, 0.02 s by default; must be positive.</summary>
    public static float FixedDeltaTime
    {
        get => fixedDeltaTime;
        set
        {
            if (!(value > 0f) || float.IsInfinity(value)) throw new ArgumentOutOfRangeException(nameof(value), "the fixed step must be a positive number of seconds");
            fixedDeltaTime = value;
        }
    }

    /// <summary>The longest frame the game time advances by; longer frames are cut (no spiral of death). Positive.</summary>
    public static float MaximumDeltaTime
    {
        get => maximumDeltaTime;
        set
        {
            if (!(value > 0f)) throw new ArgumentOutOfRangeException(nameof(value), "the maximum frame time must be positive");
            maximumDeltaTime = value;
        }
    }

    /// <summary>Whether the code running now is inside a fixed step.</summary>
    public static bool InFixedStep { get; internal set; }

    private static float timeScale = 1f;

    /// <summary>The global time scale; 0 stops game time, routines in game time and scaled tweens.</summary>
    public static float TimeScale
    {
        get => timeScale;
        set
        {
            if (!(value >= 0f) || float.IsInfinity(value)) throw new ArgumentOutOfRangeException(nameof(value), "time scale must be 0 or more");
            timeScale = value;
        }
    }

    internal static float FrameScaledDelta;

    private static void ResetState()
    {
        DeltaTime = 0f;
        UnscaledDeltaTime = 0f;
        GameTime = 0;
        UnscaledTime = 0;
        RealtimeSinceStartup = 0;
        FrameCount = 0;
        fixedDeltaTime = 0.02f;
        maximumDeltaTime = 1f / 3f;
        timeScale = 1f;
        InFixedStep = false;
        FrameScaledDelta = 0f;
    }
}
