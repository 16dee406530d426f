/*
 * Checks time-scale changes, deferred actions and cooldowns by stepping a host with known frame
 * times. Create supplies the host and a Runner on which the routines run. StartRoutine and
 * ChangeTimeScale execute a routine up to its first wait at once, so several tests assert before
 * any step. TimeController keeps one shared TimeScaleRoutine handle, which later changes reuse.
 * Time.GameTime follows the scale while Time.UnscaledTime does not, and many expected numbers rest
 * on that difference.
 */
using Engine;
using Hypercasual.Core;

namespace Hypercasual.Tests.Core;

/// <summary>
/// Adds no behaviour of its own; routines need some Behaviour to run on.
/// </summary>
public sealed class Runner : Behaviour
{
}

public class TimeControlTests
{
    private const float Frame = 0.1f;

    /// <summary>
    /// The host is made before the runner, so that the scene object is created while a host exists.
    /// </summary>
    private static (GameHost host, Runner runner) Create()
    {
        var host = new TestHost();
        var runner = new SceneObject("runner").AddComponent<Runner>();
        return (host, runner);
    }

    [Fact]
    public void AFrameFreezeStopsGameTimeForItsFramesAndRestoresOne()
    {
        var (host, runner) = Create();
        // A scale other than one beforehand shows that the freeze ends on 1 and does not return to
        // the earlier 0.5.
        Time.TimeScale = 0.5f;
        host.Step(Frame);
        runner.StartRoutine(TimeController.TimeFreezeProcess(0f, 3));
        var before = Time.GameTime;
        host.Step(Frame);
        host.Step(Frame);
        host.Step(Frame);
        Assert.Equal(before, Time.GameTime);
        Assert.Equal(1f, Time.TimeScale);
        // The scale is back at 1 after the third frozen step, but that step itself added no game
        // time. The fourth is the first to add its full 0.1 s.
        host.Step(Frame);
        Assert.Equal(before + Frame, Time.GameTime, 5);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(-2)]
    public void AFreezeOfNoFramesRestoresAtOnce(int frames)
    {
        var (_, runner) = Create();
        Time.TimeScale = 0.5f;
        runner.StartRoutine(TimeController.TimeFreezeProcess(0f, frames));
        // No step has run, so the routine must pass through to its end inside StartRoutine; zero
        // and negative counts wait for no frame.
        Assert.Equal(1f, Time.TimeScale);
    }

    [Fact]
    public void ATimedFreezeAtZeroEndsAfterItsRealTime()
    {
        var (host, runner) = Create();
        runner.StartRoutine(TimeController.TimeFreezeProcess(0f, 0.5f));
        // Game time stands still at scale 0, so a wait counted in game time would never end. After
        // 0.4 s of the 0.5 s the freeze still holds, and one more 0.1 s step ends it.
        host.Run(0.4f, Frame);
        Assert.Equal(0f, Time.TimeScale);
        host.Step(Frame);
        Assert.Equal(1f, Time.TimeScale);
    }

    [Fact]
    public void AnEasedChangeIsLinearInRealTimeAndEndsExactlyOnTheTarget()
    {
        var (host, runner) = Create();
        var completed = 0;
        TimeController.ChangeTimeScale(runner, 0.2f, 1f, () => completed++);
        Assert.Equal(1f, Time.TimeScale); // the first step writes the start scale
        host.Run(0.5f, 0.01f);
        // Half of the way from 1 to 0.2 is 1 - 0.8 * 0.5 = 0.6. One 0.01 s step moves the scale by
        // 0.008, so the range leaves room for about a step on either side.
        Assert.InRange(Time.TimeScale, 0.59f, 0.62f);
        Assert.Equal(0, completed);
        host.Run(0.6f, 0.01f);
        // Compared without tolerance: the last write has to be the target itself, not an
        // interpolated value near it.
        Assert.Equal(0.2f, Time.TimeScale);
        Assert.Equal(1, completed);
    }

    [Fact]
    public void AChangePreparedOnABehaviourRunsOnTheHandleMadeAheadAndEndsAsAnyOther()
    {
        var (host, runner) = Create();
        TimeController.PrepareChange(runner);
        var prepared = TimeController.TimeScaleRoutine;
        Assert.False(prepared!.Running);
        // Preparing again, or for another behaviour while it waits, keeps a running change's handle alone.
        TimeController.PrepareChange(runner);
        Assert.Same(prepared, TimeController.TimeScaleRoutine);

        var completed = 0;
        TimeController.ChangeTimeScale(runner, 0.2f, 1f, () => completed++);
        Assert.Same(prepared, TimeController.TimeScaleRoutine);
        Assert.True(prepared.Running);
        // Preparing for another behaviour while the change runs must not swap the handle, or the
        // running change could no longer be replaced through it.
        TimeController.PrepareChange(new SceneObject("other").AddComponent<Runner>());
        Assert.Same(prepared, TimeController.TimeScaleRoutine);
        host.Run(1.1f, 0.01f);
        Assert.Equal(0.2f, Time.TimeScale);
        Assert.Equal(1, completed);
    }

    [Fact]
    public void AnEasedChangeShapedByACurveFollowsTheCurve()
    {
        var (host, runner) = Create();
        var curve = new FloatCurve(new CurveKey(0f, 0f), new CurveKey(0.5f, 1f), new CurveKey(1f, 1f));
        TimeController.ChangeTimeScale(runner, 0f, curve, 1f, null);
        host.Run(0.5f, 0.01f);
        // The curve reaches its end value at half the duration; a linear change would still be near 0.5.
        Assert.InRange(Time.TimeScale, 0f, 0.05f);
        host.Run(0.6f, 0.01f);
        Assert.Equal(0f, Time.TimeScale);
    }

    [Fact]
    public void AZeroDurationSetsTheTargetAndCompletesOnTheFirstStep()
    {
        var (_, runner) = Create();
        var completed = 0;
        TimeController.ChangeTimeScale(runner, 0.3f, 0f, () => completed++);
        // No host step comes before these checks, so both the scale and the callback are due
        // within the call; a duration of zero must not be divided by.
        Assert.Equal(0.3f, Time.TimeScale);
        Assert.Equal(1, completed);
    }

    [Fact]
    public void ASecondChangeReplacesTheFirstFromTheScaleReached()
    {
        var (host, runner) = Create();
        var firstCompleted = 0;
        var secondCompleted = 0;
        TimeController.ChangeTimeScale(runner, 0f, 1f, () => firstCompleted++);
        host.Run(0.5f, Frame);
        var reached = Time.TimeScale;
        Assert.InRange(reached, 0.4f, 0.6f);
        TimeController.ChangeTimeScale(runner, 1f, 1f, () => secondCompleted++);
        // The new change starts from the scale reached, about 0.5, and its first write repeats
        // that value, so there is no jump back to 1.
        Assert.Equal(reached, Time.TimeScale);
        host.Run(2f, Frame);
        // A replaced change never reports completion, so callers cannot count on the callback for
        // clean-up.
        Assert.Equal(0, firstCompleted);
        Assert.Equal(1, secondCompleted);
        Assert.Equal(1f, Time.TimeScale);
        Assert.True(TimeController.TimeScaleRoutine is { Running: false });
    }

    [Fact]
    public void ResetTimeScaleSetsOneWithoutStoppingAChange()
    {
        var (host, runner) = Create();
        TimeController.ChangeTimeScale(runner, 0f, 1f, null);
        host.Step(Frame);
        TimeController.ResetTimeScale();
        Assert.Equal(1f, Time.TimeScale);
        host.Step(Frame);
        // The reset only writes the scale. The change is still running and overwrites it on its
        // next step.
        Assert.True(Time.TimeScale < 1f);
    }

    /// <summary>
    /// At scale 0.5, 2 s of game time take 2 / 0.5 = 4 s of real time, while the real-time wait
    /// takes 2 s whatever the scale.
    /// </summary>
    [Theory]
    [InlineData(false, 4.0)]
    [InlineData(true, 2.0)]
    public void DeferredActionsWaitInGameOrRealTime(bool realtime, double expectedRealSeconds)
    {
        var (host, runner) = Create();
        Time.TimeScale = 0.5f;
        double ranAt = -1;
        runner.StartRoutine(realtime
            ? DeferredActions.InvokeAfterRealtime(2f, () => ranAt = Time.UnscaledTime)
            : DeferredActions.InvokeAfter(2f, () => ranAt = Time.UnscaledTime));
        host.Run(5f, Frame);
        Assert.Equal(expectedRealSeconds, ranAt, 3);
    }

    [Fact]
    public void ADeferredCallArmedAgainRunsOnTheFrameADeferredActionWould()
    {
        var (host, runner) = Create();
        var ran = new List<string>();
        // One call object and one routine handle serve all three rounds, so state left over from
        // an earlier delay would show up as a wrong frame.
        var call = new DeferredCall();
        var handle = runner.MakeRoutineHandle();
        float[] delays = [0.25f, 0.25f, 0.5f];
        foreach (var (delay, i) in delays.Select((d, i) => (d, i)))
        {
            // The middle round runs at half scale, where 0.25 s of game time takes 0.5 s of real
            // time. Each round's delay fits into the 1.2 s run, so nothing carries over into the
            // next.
            Time.TimeScale = i == 1 ? 0.5f : 1f;
            runner.StartRoutine(DeferredActions.InvokeAfter(delay, () => ran.Add($"action {i}@{Time.FrameCount}")));
            handle = runner.RestartRoutine(handle, call.Arm(delay, () => ran.Add($"call {i}@{Time.FrameCount}")));
            host.Run(1.2f, Frame);
        }
        Assert.Equal(6, ran.Count);
        // The action is started before the call in each round, so entries alternate. Each text
        // includes the frame count, so equal texts after the replacement mean that both ran on the
        // same frame.
        for (var i = 0; i < ran.Count; i += 2) Assert.Equal(ran[i].Replace("action", "call", StringComparison.Ordinal), ran[i + 1]);
    }

    [Fact]
    public void AChangeStartedAgainOnTheSameBehaviourStepsAsTheFirstOneDid()
    {
        var (host, runner) = Create();
        // Uneven frame times summing to 1.14 s, longer than the longest duration below, so each
        // change also shows frames on which it has already ended.
        float[] frames = [0.05f, 0.1f, 0.02f, 0.3f, 0.07f, 0.2f, 0.2f, 0.2f];
        var completed = 0;
        Routine? first = null;
        foreach (var (target, duration) in new[] { (0.2f, 0.5f), (0.9f, 0.4f), (0.4f, 0.6f) })
        {
            host.Step(0.04f); // the first step takes this frame's time
            var start = Time.TimeScale;
            var t = 0f;
            var expected = new List<float>();
            var dts = new[] { 0.04f }.Concat(frames).ToArray();
            foreach (var dt in dts)
            {
                // The value is taken before the frame's time is added, so the scale lags by one
                // frame. In the first round, from 1 to 0.2 over 0.5 s, the entries are 1 at t = 0
                // and then 1 - 0.8 * 0.04 / 0.5 = 0.936. Once t reaches the duration the target
                // itself is expected.
                expected.Add(t < duration ? Mathf.Lerp(start, target, t / duration) : target);
                if (t < duration) t += dt;
            }
            TimeController.ChangeTimeScale(runner, target, duration, () => completed++);
            // Keeps the handle of the first round; the later rounds must run on the same object.
            first ??= TimeController.TimeScaleRoutine;
            Assert.Same(first, TimeController.TimeScaleRoutine);
            var seen = new List<float> { Time.TimeScale };
            foreach (var dt in frames)
            {
                host.Step(dt);
                seen.Add(Time.TimeScale);
            }
            // The floats are compared exactly, so the change has to add up time and interpolate in
            // the same way as the loop above.
            Assert.Equal(expected, seen);
        }
        Assert.Equal(3, completed);
    }

    [Fact]
    public void DeferredActionsWaitForABuiltInOrPolledInstruction()
    {
        var (host, runner) = Create();
        var ran = new List<string>();
        var open = false;
        runner.StartRoutine(DeferredActions.InvokeAfter(WaitForEndOfFrame.Instance, () => ran.Add("end")));
        runner.StartRoutine(DeferredActions.InvokeAfter(new WaitUntil(() => open), () => ran.Add("until")));
        host.Step(Frame);
        Assert.Equal(["end"], ran);
        host.Step(Frame);
        // The condition is polled, so opening it between frames has no effect until the host steps
        // again.
        open = true;
        host.Step(Frame);
        host.Step(Frame);
        Assert.Equal(["end", "until"], ran);
    }

    [Fact]
    public void ACooldownCountsGameTimeSinceItsReset()
    {
        var (host, _) = Create();
        var cooldown = new Cooldown(1f);
        Assert.False(cooldown.Finished);
        host.Run(1f, Frame);
        Assert.True(cooldown.Finished);
        cooldown.Reset();
        // At half scale, 1 s of real time is 0.5 s of game time, which leaves half of the
        // cooldown.
        Time.TimeScale = 0.5f;
        host.Run(1f, Frame);
        Assert.False(cooldown.Finished);
        Assert.Equal(0.5f, cooldown.GetTimeLeft(), 3);
        cooldown.Finish();
        Assert.True(cooldown.Finished);
        Assert.Equal(0f, cooldown.GetTimeLeft(), 5);
        cooldown.Reset(3f);
        // Reset with a value replaces the duration as well as restarting the count from the
        // current game time.
        Assert.Equal(3f, cooldown.TargetElapsedTime);
        Assert.Equal((float)Time.GameTime, cooldown.ResetTime);
        Assert.Equal(3f, cooldown.GetTimeLeft(), 5);
    }

    [Fact]
    public void TheInitialTimeOfACooldownIsItsFirstResetTime()
    {
        var (host, _) = Create();
        // The second argument is the reset time, so the cooldown ends at 2 + 1 = 3 s of game time:
        // not yet at 2.5 s, but at about 3.1 s.
        var cooldown = new Cooldown(1f, 2f);
        Assert.Equal(2f, cooldown.ResetTime);
        host.Run(2.5f, Frame);
        Assert.False(cooldown.Finished);
        host.Run(0.6f, Frame);
        Assert.True(cooldown.Finished);
    }
}
