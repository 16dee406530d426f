/*
 * Checks how HapticManager limits, mutes and routes haptic requests. Make adds the manager and
 * returns it with the logging backend, whose Played list records the patterns and whose
 * VibrateCount records the plain vibrations. Requests are spaced by stepping the host, because the
 * quiet period between pulses is measured in game time and not in real time.
 */
using Engine;
using Hypercasual.Effects;

namespace Hypercasual.Tests.Effects;

public class HapticManagerTests
{
    private static (HapticManager haptics, LoggingHaptics played) Make()
    {
        var haptics = new SceneObject("Haptics").AddComponent<HapticManager>();
        // The cast makes a test fail here at once if the active backend is not the logging one.
        return (haptics, (LoggingHaptics)Services.Haptics);
    }

    /// <summary>
    /// The quiet period is 0.1 s, counted from the last pulse that played. With five gaps of 0.02
    /// s, only the last request reaches 0.1 s, so two pulses play in all.
    /// </summary>
    [Theory]
    [InlineData(new[] { 0.05f }, 1)]
    [InlineData(new[] { 0.1f }, 2)]
    [InlineData(new[] { 0.05f, 0.05f }, 2)] // a dropped request does not extend the quiet period
    [InlineData(new[] { 0.02f, 0.02f, 0.02f, 0.02f, 0.02f }, 2)]
    [InlineData(new[] { 0.1f, 0.1f, 0.1f }, 4)]
    public void RequestsInsideTheIntervalAreDropped(float[] gaps, int expectedPlays)
    {
        var host = new TestHost();
        var (haptics, played) = Make();
        Assert.True(haptics.Vibrate(HapticKind.HeavyImpact)); // the first request always plays
        foreach (var gap in gaps)
        {
            host.Step(gap);
            haptics.Vibrate(HapticKind.HeavyImpact);
        }
        Assert.Equal(expectedPlays, played.Played.Count);
    }

    [Fact]
    public void MutingSilencesThePatternsButNotThePlainVibrations()
    {
        var host = new TestHost();
        var (haptics, played) = Make();
        haptics.Mute();
        Assert.True(haptics.Muted);
        haptics.Vibrate(HapticKind.HeavyImpact);
        haptics.TriggerSuccess();
        haptics.TriggerMediumImpact();
        Assert.Empty(played.Played);
        // Still the initial value: a muted request does not start a quiet period that would delay
        // the first pulse after unmuting.
        Assert.Equal(float.MinValue, haptics.LastHapticTime);

        haptics.TriggerVibrate();
        haptics.TriggerDefault();
        Assert.Equal(2, played.VibrateCount);

        host.Step(0.2f);
        haptics.ToggleMute();
        Assert.False(haptics.Muted);
        haptics.TriggerLightImpact();
        Assert.Equal([HapticKind.LightImpact], played.Played);
    }

    [Fact]
    public void TheTriggersPlayTheirKinds()
    {
        var host = new TestHost();
        var (haptics, played) = Make();
        Action[] triggers =
        [
            haptics.TriggerSelection, haptics.TriggerSuccess, haptics.TriggerWarning, haptics.TriggerFailure,
            haptics.TriggerLightImpact, haptics.TriggerMediumImpact, haptics.TriggerHeavyImpact,
        ];
        foreach (var trigger in triggers)
        {
            trigger();
            // Steps past the quiet period, so that no trigger is dropped because of the one before
            // it.
            host.Step(0.2f);
        }
        Assert.Equal(
            [HapticKind.Selection, HapticKind.Success, HapticKind.Warning, HapticKind.Failure, HapticKind.LightImpact, HapticKind.MediumImpact, HapticKind.HeavyImpact],
            played.Played);
    }

    [Fact]
    public void WhileTimeStandsStillOnlyTheFirstPulsePlays()
    {
        var host = new TestHost();
        var (haptics, played) = Make();
        host.Step(0.5f);
        Time.TimeScale = 0f;
        haptics.Vibrate(HapticKind.Success);
        // A whole second of real time passes, but at scale 0 game time does not move, so the next
        // request still falls into the quiet period.
        host.Step(1f);
        haptics.Vibrate(HapticKind.Success);
        Assert.False(haptics.TriggerVibrate());
        Assert.Single(played.Played);

        Time.TimeScale = 1f;
        // With the scale back at 1, this step adds 0.1 s of game time, just enough for the next
        // pulse.
        host.Step(0.1f);
        haptics.Vibrate(HapticKind.Failure);
        Assert.Equal([HapticKind.Success, HapticKind.Failure], played.Played);
    }
}
