/*
 * Checks the clock that shows a time in a text label, both its static formatting and its behaviour
 * while a host steps frames. Create builds the host, the label and a configured counter on an
 * inactive object. A test then activates the object, starts the timer directly or through a level
 * manager, steps the host and reads the seconds, the counting flag or the label. Activation comes
 * after configuration, so the counter wakes with its final settings.
 */
using Engine;
using Hypercasual.Assistance;
using Hypercasual.Core;

namespace Hypercasual.Tests.Tools;

public class TimeCounterTests
{
    private const float Frame = 1f / 60f;

    /// <summary>
    /// The sign comes from the unrounded time: -0.2 rounds to zero seconds and still gives "-0:00",
    /// while zero and above get a space in that place.
    /// </summary>
    [Theory]
    [InlineData(65.4f, " 1:05")]
    [InlineData(0f, " 0:00")]
    [InlineData(9.4f, " 0:09")]
    [InlineData(59.4f, " 0:59")]
    [InlineData(59.5f, " 1:00")]   // rounding up to a full minute carries it: never " 0:60"
    [InlineData(119.6f, " 2:00")]
    [InlineData(600f, " 10:00")]
    [InlineData(-65.4f, "-1:05")]
    [InlineData(-0.2f, "-0:00")]
    public void Text_is_a_sign_minutes_and_rounded_seconds(float seconds, string expected) =>
        Assert.Equal(expected, TimeCounter.Format(seconds));

    /// <summary>
    /// The carry works at the precision of the seconds format: 59.96 to one decimal is 60.0 and
    /// becomes a full minute, while 59.94 stays at 59.9. A placeholder such as {2}, beyond minutes
    /// and seconds, can't be filled, so the default layout is used.
    /// </summary>
    [Theory]
    [InlineData("{0}m {1:00.0}s", 59.96f, " 1m 00.0s")]
    [InlineData("{0}m {1:00.0}s", 59.94f, " 0m 59.9s")]
    [InlineData("{2} broken", 5f, " 0:05")]
    public void Authored_formats_carry_too_and_a_broken_one_falls_back(string format, float seconds, string expected) =>
        Assert.Equal(expected, TimeCounter.Format(seconds, format));

    /// <summary>
    /// The loop runs 7800 frames of 1/60 s, which is 130 s, so counting down from 130 ends near
    /// zero and both directions cross two minute marks.
    /// </summary>
    [Theory]
    [InlineData(false, 0f)]
    [InlineData(true, 130f)]
    public void A_running_clock_shows_the_time_formatted_when_its_rounded_second_began(bool countDown, float start)
    {
        var (host, counter, label) = Create(countDown, start);
        counter.SceneObject.SetActive(true);
        counter.StartTimer();
        // No rounded time can equal this value, so the first frame is sure to set the expected
        // text.
        var second = long.MinValue;
        var expected = "";
        for (var i = 0; i < 60 * 130; i++)
        {
            host.Step(Frame);
            // The expected text is taken in the frame where the rounded second changes and then
            // held, so a label that changes in any other frame fails. Halves round away from zero,
            // so 0.5 counts as 1; the default rounding to even would give 0.
            var now = (long)MathF.Round(counter.GetSeconds(), MidpointRounding.AwayFromZero);
            if (now != second)
            {
                second = now;
                expected = TimeCounter.Format(counter.GetSeconds());
            }
            if (label.Text != expected) Assert.Fail($"{label.Text} instead of {expected} at {counter.GetSeconds()} s");
        }
    }

    private static (GameHost host, TimeCounter counter, UIText label) Create(bool countDown, float defaultSeconds, bool sync = false)
    {
        var host = new TestHost();
        var obj = new SceneObject("clock");
        obj.SetActive(false);
        var label = obj.AddComponent<UIText>();
        var counter = obj.AddComponent<TimeCounter>();
        counter.countDown = countDown;
        counter.defaultTimeInSeconds = defaultSeconds;
        counter.counter = label;
        counter.syncTimerWithLevelPlayBack = sync;
        return (host, counter, label);
    }

    [Fact]
    public void A_count_down_from_three_seconds_stops_at_exactly_zero()
    {
        var (host, counter, label) = Create(countDown: true, 3f);
        counter.SceneObject.SetActive(true);
        Assert.Equal(" 0:03", label.Text);
        counter.StartTimer();
        // Steps of 0.07 s don't divide 3 s: 42 of them make 2.94 and 43 make 3.01. The last step
        // overshoots, so the counter has to clamp to end on exactly 0.
        host.Run(3.5f, 0.07f);
        Assert.Equal(0f, counter.GetSeconds());
        Assert.False(counter.IsCounting);
        Assert.Equal(" 0:00", label.Text);
    }

    [Fact]
    public void Counting_up_follows_game_time_and_start_with_a_value_shows_on_the_next_frame()
    {
        var (host, counter, label) = Create(countDown: false, 0f);
        counter.SceneObject.SetActive(true);
        counter.StartTimer(64f);
        // Starting with a value doesn't touch the label, which keeps its old text until a frame
        // runs.
        Assert.Equal(" 0:00", label.Text);
        Time.TimeScale = 0.5f;
        // At half time scale, 2 s of frames add 1 s of game time: 64 + 1 = 65.
        host.Run(2f, 0.05f);
        Assert.Equal(65f, counter.GetSeconds(), 3);
        Assert.Equal(" 1:05", label.Text);
        counter.StopTimer();
        host.Run(1f, 0.05f);
        Assert.Equal(65f, counter.GetSeconds(), 3);
        counter.ResetTimer();
        Assert.Equal(" 0:00", label.Text);
    }

    [Fact]
    public void With_level_sync_it_resets_on_init_counts_from_start_and_stops_on_win_and_lose()
    {
        var (host, counter, _) = Create(countDown: false, 0f, sync: true);
        var manager = new SceneObject("levels").AddComponent<LevelManager>();
        host.Step(Frame);
        counter.SceneObject.SetActive(true);
        manager.StartLevel();
        host.Run(1f, 0.05f);
        manager.WinLevel();
        var atWin = counter.GetSeconds();
        Assert.Equal(1f, atWin, 2);
        // Frames after the win must leave the value alone. CompleteLevel below then resets it at
        // once, with no frame in between.
        host.Run(1f, 0.05f);
        Assert.Equal(atWin, counter.GetSeconds());
        manager.CompleteLevel();
        Assert.Equal(0f, counter.GetSeconds());
        manager.StartLevel();
        host.Run(0.5f, 0.05f);
        manager.LoseLevel();
        Assert.Equal(0.5f, counter.GetSeconds(), 2);

        // Once deactivated it no longer follows the level.
        counter.SceneObject.SetActive(false);
        // A counter still listening would be started by this StartLevel and would report that it
        // is counting once it is active again.
        manager.CompleteLevel();
        manager.StartLevel();
        counter.SceneObject.SetActive(true);
        Assert.False(counter.IsCounting);
    }
}
