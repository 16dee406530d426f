/*
 * Drives the static Time class through a TestHost and checks the clocks, the settings and the
 * number of fixed steps in a frame. A call to Step plays one frame of the given real length, and
 * Run repeats frames until the requested real time has passed. FixedCounter is attached to a scene
 * object where a test needs to see what a behaviour sees during those frames. Time is shared
 * static state, so settings are changed only after the host exists, because creating a host resets
 * them.
 */
namespace Engine.Tests.Core;

/// <summary>
/// xUnit builds a new instance for each test case, so the host field below gives every case a fresh
/// clock.
/// </summary>
public sealed class TimeTests
{
    private readonly TestHost host = new();

    /// <summary>
    /// Time.DeltaTime depends on the caller: it reads the fixed step inside FixedUpdate and the
    /// scaled frame time inside Update, hence two lists.
    /// </summary>
    private sealed class FixedCounter : Behaviour
    {
        public int Fixed;
        public int Frames;
        public readonly List<float> FixedDeltas = [];
        public readonly List<float> FrameDeltas = [];

        protected internal override void FixedUpdate()
        {
            Fixed++;
            FixedDeltas.Add(Time.DeltaTime);
        }

        protected internal override void Update()
        {
            Frames++;
            FrameDeltas.Add(Time.DeltaTime);
        }
    }

    [Fact]
    public void Scaled_and_unscaled_time_and_the_frame_count()
    {
        host.Step(0.1f);
        Time.TimeScale = 0.5f;
        host.Step(0.1f);
        Time.TimeScale = 0f;
        host.Step(0.1f);

        Assert.Equal(3, Time.FrameCount);
        Assert.Equal(0.3, Time.UnscaledTime, 5);
        Assert.Equal(0.3, Time.RealtimeSinceStartup, 5);
        // 0.1 at full scale, 0.05 at half and 0 when frozen add up to 0.15.
        Assert.Equal(0.15, Time.GameTime, 5);
        Assert.Equal(0f, Time.DeltaTime);
        Assert.Equal(0.1f, Time.UnscaledDeltaTime, 5);
    }

    [Fact]
    public void A_long_frame_advances_game_time_by_at_most_the_maximum_delta()
    {
        Time.MaximumDeltaTime = 0.25f;
        host.Step(2f);
        Assert.Equal(0.25, Time.GameTime, 5);
        Assert.Equal(2.0, Time.UnscaledTime, 5);
    }

    [Theory]
    [InlineData(0.02f, 1f, 1)]
    [InlineData(0.01f, 1f, 0)]
    [InlineData(0.05f, 1f, 2)]     // and 0.01 carried to the next frame
    [InlineData(0.1f, 0.5f, 2)]    // the accumulator is fed scaled time
    [InlineData(0.1f, 0f, 0)]
    [InlineData(0.3f, 1f, 8)]      // capped: the backlog beyond 8 steps is dropped
    public void Fixed_steps_per_frame_come_from_the_accumulator(float dt, float scale, int expected)
    {
        var c = new SceneObject("c").AddComponent<FixedCounter>();
        Time.TimeScale = scale;
        host.Step(dt);
        Assert.Equal(expected, c.Fixed);
        Assert.All(c.FixedDeltas, d => Assert.Equal(0.02f, d));
        // In the 0.3 row this also shows that the default maximum delta does not clip that frame,
        // so its limit of 8 comes from the step cap.
        Assert.Equal(dt * scale, c.FrameDeltas[0], 5);
    }

    [Fact]
    public void The_accumulator_carries_the_remainder_but_not_the_dropped_backlog()
    {
        // Binary-exact times, so the test is about the accumulator and not about rounding.
        Time.FixedDeltaTime = 0.25f;
        // Raised so that the 3.125 s frame below reaches the accumulator unclipped.
        Time.MaximumDeltaTime = 10f;
        var c = new SceneObject("c").AddComponent<FixedCounter>();
        host.Step(0.375f);
        Assert.Equal(1, c.Fixed);
        host.Step(0.125f);
        Assert.Equal(2, c.Fixed);  // 0.125 left over + 0.125

        host.Step(3.125f);         // 12.5 steps of backlog, 8 run
        Assert.Equal(10, c.Fixed);
        host.Step(0.125f);         // only the fraction (0.125) was kept
        Assert.Equal(11, c.Fixed);
        host.Step(0.125f);
        Assert.Equal(11, c.Fixed);
    }

    [Fact]
    public void Sixty_frames_per_second_average_fifty_fixed_steps_a_second()
    {
        var c = new SceneObject("c").AddComponent<FixedCounter>();
        host.Run(1f, 1f / 60f);
        Assert.Equal(60, Time.FrameCount);
        Assert.Equal(60, c.Frames);
        // 60 frames of 1/60 s hold 50 steps of 0.02 s, but rounding may leave the last one just
        // short.
        Assert.InRange(c.Fixed, 49, 50);
    }

    [Theory]
    [InlineData(-1f)]
    [InlineData(float.NaN)]
    [InlineData(float.PositiveInfinity)]
    public void A_bad_frame_time_counts_as_zero(float dt)
    {
        // The frame itself still runs and is counted; only its length is replaced by zero.
        host.Step(dt);
        Assert.Equal(1, Time.FrameCount);
        Assert.Equal(0.0, Time.GameTime);
        Assert.Equal(0.0, Time.UnscaledTime);
    }

    [Fact]
    public void Bad_time_settings_are_refused_and_Run_cannot_spin_for_ever()
    {
        Assert.Throws<ArgumentOutOfRangeException>(() => Time.TimeScale = -1f);
        Assert.Throws<ArgumentOutOfRangeException>(() => Time.FixedDeltaTime = 0f);
        Assert.Throws<ArgumentOutOfRangeException>(() => Time.MaximumDeltaTime = -0.1f);
        Assert.Throws<ArgumentOutOfRangeException>(() => host.Run(1f, 0f));

        Time.TimeScale = 0f;
        // Run measures unscaled time, so 0.5 s in frames of 0.1 s gives 5 frames although game
        // time stands still.
        host.Run(0.5f, 0.1f); // real time still ends it
        Assert.Equal(5, Time.FrameCount);
    }

    [Fact]
    public void A_new_host_resets_time()
    {
        Time.TimeScale = 0.3f;
        Time.FixedDeltaTime = 0.05f;
        host.Step(0.1f);
        // Construction alone does the reset, with no frame stepped.
        _ = new TestHost();
        Assert.Equal(0, Time.FrameCount);
        Assert.Equal(1f, Time.TimeScale);
        Assert.Equal(0.02f, Time.FixedDeltaTime);
        Assert.Equal(0.0, Time.GameTime);
    }
}
