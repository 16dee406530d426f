/*
 * Checks the Tweens engine: interpolation, easing, loops, delays, callbacks, killing and reuse. A
 * test creates tweens through Tweens.To, DelayedCall or the Transform helpers, lets the host play
 * frames, and compares what the setters received with values worked out by hand. The tween list,
 * the default ease, Time and Log are static, so they are shared by whatever runs in the process,
 * and a new host clears the tweens and restores the default ease. Most tests choose linear easing
 * and quarter-second frames so that the expected values can be compared exactly.
 */
using System.Numerics;

namespace Engine.Tests.Tweening;

public sealed class TweenTests
{
    // A quarter second is exact in binary, so four frames make exactly one second.
    private const float Dt = 0.25f;
    /// <summary>
    /// Created before the constructor body and anew for each test case, so a test begins without
    /// tweens left by another.
    /// </summary>
    private readonly TestHost host = new();

    /// <summary>
    /// Keeps expected errors off the console. Log.History still records them, which the failing
    /// setter test relies on.
    /// </summary>
    public TweenTests() => Log.WriteToConsole = false;

    [Fact]
    public void Float_tween_steps_every_frame_and_ends_exactly_on_the_end_value()
    {
        var values = new List<float>();
        var updates = 0;
        // The first frame already advances the tween, so the first value written is 3 (a quarter
        // of the way from 2 to 6) and the start value 2 is not written.
        var tween = Tweens.To(2f, 6f, 1f, values.Add).SetEase(Ease.Linear).OnUpdate(() => updates++);

        // Four frames finish the tween; the other two show that nothing is written or called after
        // the end.
        for (var i = 0; i < 6; i++) host.Step(Dt);

        Assert.Equal([3f, 4f, 5f, 6f], values);
        Assert.Equal(4, updates);
        Assert.True(tween.IsComplete);
        Assert.True(tween.IsKilled);
        Assert.Equal(0, Tweens.ActiveCount);
    }

    [Fact]
    public void End_value_is_written_exactly_even_where_interpolation_would_round()
    {
        var last = 0f;
        // Three frames of 0.1 s need not sum to exactly 0.3, and 0.1 + (0.7 - 0.1) may round too.
        // The comparison below has no tolerance, so the end value itself must be written on the
        // last step.
        Tweens.To(0.1f, 0.7f, 0.3f, v => last = v).SetEase(Ease.OutBounce);
        host.Run(1f, 0.1f);
        Assert.Equal(0.7f, last);
    }

    [Fact]
    public void Default_ease_is_out_quad_and_a_new_host_restores_it()
    {
        var value = 0f;
        var tween = Tweens.To(0f, 1f, 1f, v => value = v);
        Assert.Equal(Ease.OutQuad, tween.Ease);
        Assert.Equal(Ease.OutQuad, Tweens.DefaultEase);

        host.Step(Dt);
        host.Step(Dt);
        Assert.Equal(0.75f, value, 5); // 1 - (1 - 0.5)^2

        Tweens.DefaultEase = Ease.Linear;
        // A tween takes the default when it is created, so this one is linear without a call to
        // SetEase.
        Assert.Equal(Ease.Linear, Tweens.To(0f, 1f, 1f, _ => { }).Ease);
        _ = new TestHost();
        Assert.Equal(Ease.OutQuad, Tweens.DefaultEase);
    }

    [Theory]
    [InlineData(Ease.Linear, 0.5f)]
    [InlineData(Ease.InQuad, 0.25f)]
    [InlineData(Ease.OutQuad, 0.75f)]
    [InlineData(Ease.InOutQuad, 0.5f)]
    [InlineData(Ease.InCubic, 0.125f)]
    [InlineData(Ease.OutCubic, 0.875f)]
    [InlineData(Ease.InOutCubic, 0.5f)]
    [InlineData(Ease.InSine, 0.29289f)]
    [InlineData(Ease.OutSine, 0.70711f)]
    [InlineData(Ease.InOutSine, 0.5f)]
    [InlineData(Ease.InOutBack, 0.5f)]
    public void Eases_have_their_known_midpoints(Ease ease, float expected) =>
        Assert.Equal(expected, Easing.Evaluate(ease, 0.5f), 4);

    [Fact]
    public void Every_ease_starts_at_0_ends_at_1_and_is_finite_in_between()
    {
        // Enumerates the enum, so an ease added later is checked here without editing the test.
        foreach (var ease in Enum.GetValues<Ease>())
        {
            Assert.Equal(0f, Easing.Evaluate(ease, 0f));
            Assert.Equal(1f, Easing.Evaluate(ease, 1f));
            // NaN is treated as the start, which keeps it from spreading into the animated value.
            Assert.Equal(0f, Easing.Evaluate(ease, float.NaN));
            for (var t = 0.05f; t < 1f; t += 0.05f) Assert.True(float.IsFinite(Easing.Evaluate(ease, t)), $"{ease} at {t}");
        }
        // Values outside 0 to 1 are legal between the ends, so callers must not assume that an
        // eased value stays in that range.
        Assert.True(Easing.Evaluate(Ease.OutBack, 0.7f) > 1f, "out-back overshoots");
        Assert.True(Easing.Evaluate(Ease.InBack, 0.2f) < 0f, "in-back pulls back first");
    }

    [Fact]
    public void Time_scale_zero_freezes_scaled_tweens_but_not_unscaled_ones()
    {
        float scaled = 0f, unscaled = 0f;
        var a = Tweens.To(0f, 1f, 1f, v => scaled = v);
        var b = Tweens.To(0f, 1f, 1f, v => unscaled = v).SetUnscaled();
        Time.TimeScale = 0f;

        // Two seconds of real time, twice what the unscaled tween needs, while game time does not
        // move.
        host.Run(2f, Dt);

        Assert.Equal(0f, scaled);
        Assert.Equal(0f, a.Elapsed);
        // A frozen tween still counts as playing; only its elapsed time stands still.
        Assert.True(a.IsPlaying);
        Assert.Equal(1f, unscaled);
        Assert.True(b.IsComplete);

        Time.TimeScale = 1f;
        // The scaled tween has its whole second left, since none of it was used up during the
        // freeze.
        host.Run(1f, Dt);
        Assert.Equal(1f, scaled);
    }

    [Fact]
    public void Kept_tween_is_replayed_with_new_values_and_completes_again()
    {
        var values = new List<float>();
        var completions = 0;
        // With auto-kill off, completion takes the tween out of the active count but leaves it
        // unkilled, so it can be restarted.
        var tween = Tweens.To(0f, 1f, 1f, values.Add).SetEase(Ease.Linear).SetAutoKill(false).OnComplete(() => completions++);
        host.Run(2f, Dt);
        Assert.True(tween.IsComplete);
        Assert.False(tween.IsKilled);
        Assert.Equal(0, Tweens.ActiveCount);

        values.Clear();
        // The new duration of 0.5 s is two frames, which gives 15 and then 20. Changing the values
        // does not start playback; Restart does.
        tween.ChangeValues(10f, 20f, 0.5f);
        tween.Restart();
        Assert.Equal(1, Tweens.ActiveCount);
        host.Run(1f, Dt);

        Assert.Equal([15f, 20f], values);
        // One completion from each play: the callback stays attached across ChangeValues and
        // Restart.
        Assert.Equal(2, completions);
        Assert.Equal(0.5f, tween.Duration);
        Assert.False(tween.IsKilled);
    }

    [Fact]
    public void Parked_tween_is_neither_stepped_nor_held_until_it_is_restarted()
    {
        var values = new List<float>();
        var tween = Tweens.To(0f, 1f, 1f, values.Add).SetEase(Ease.Linear).SetAutoKill(false);
        host.Run(0.5f, Dt);
        // Stops the tween halfway and takes it out of the live count without killing it. The
        // following second of frames therefore writes nothing, and Restart is what registers it
        // again.
        tween.Park();
        host.Run(1f, Dt);
        Assert.Equal([0.25f, 0.5f], values);
        Assert.Equal(0, Tweens.LiveCount);
        Assert.False(tween.IsKilled);

        values.Clear();
        tween.ChangeValues(10f, 20f, 0.5f);
        tween.Restart();
        Assert.Equal(1, Tweens.LiveCount);
        host.Run(1f, Dt);
        Assert.Equal([15f, 20f], values);
    }

    [Fact]
    public void Kept_int_tween_counts_with_rounding_and_keeps_its_duration_when_values_change()
    {
        var shown = new List<int>();
        var counter = Tweens.To(0, 10, 1f, shown.Add).SetEase(Ease.Linear).SetAutoKill(false);
        host.Run(1f, Dt);
        Assert.Equal([3, 5, 8, 10], shown); // 2.5 and 7.5 round away from zero

        shown.Clear();
        // Without a duration argument the tween keeps its 1 s, so 10 to 30 is again played in four
        // frames, 5 apart.
        counter.ChangeValues(10, 30);
        counter.Restart();
        host.Run(1f, Dt);
        Assert.Equal([15, 20, 25, 30], shown);
    }

    [Fact]
    public void Change_values_of_the_wrong_kind_is_refused()
    {
        var tween = Tweens.To(Vector3.Zero, Vector3.One, 1f, _ => { });
        // A tween is bound to the value type it was created with. Float values do not fit a
        // Vector3 tween, and a delayed call has no values to change at all.
        Assert.Throws<InvalidOperationException>(() => tween.ChangeValues(0f, 1f));
        Assert.Throws<InvalidOperationException>(() => Tweens.DelayedCall(1f, () => { }).ChangeValues(Vector3.Zero, Vector3.One));
    }

    [Theory]
    [InlineData(10, 1f)]
    [InlineData(6, 0.5f)]
    [InlineData(1, 0f)]
    [InlineData(0, 1f)]
    public void Punch_scale_swings_around_the_start_and_returns_exactly_to_it(int vibrato, float elasticity)
    {
        var obj = new SceneObject("pop");
        var start = new Vector3(1.5f, 2f, 0.75f);
        obj.Transform.LocalScale = start;
        var punch = new Vector3(0.3f, 0.3f, 0.3f);
        float most = 0f, least = 0f;
        obj.Transform.TweenPunchScale(punch, 1f, vibrato, elasticity).SetEase(Ease.Linear)
            .OnUpdate(() =>
            {
                // Measured in units of the punch: 0 is the starting scale and 1 the full punch.
                // One axis is enough for this check because the punch is the same on all three.
                var offset = (obj.Transform.LocalScale.X - start.X) / punch.X;
                most = MathF.Max(most, offset);
                least = MathF.Min(least, offset);
            });

        // Fine frames sample the swings closely enough to catch their peaks, and the extra half
        // second runs past the end of the tween.
        host.Run(1.5f, 1f / 120f);

        // Exact, because a small error left by each punch would add up when an object is punched
        // repeatedly.
        Assert.Equal(start, obj.Transform.LocalScale);
        Assert.True(most > 0.5f, $"swung out to {most}");
        Assert.True(most <= 1f);
        // Elasticity decides how far the scale swings below the start: with 0 it does not go below
        // at all, and with 0.5 it must pass -0.1.
        if (elasticity == 0f) Assert.Equal(0f, least);
        else Assert.True(least < -0.2f * elasticity, $"swung back to {least}");
        Assert.Equal(0, Tweens.ActiveCount);
    }

    [Fact]
    public void Transform_tweens_move_and_scale_from_where_the_transform_is_when_they_begin()
    {
        var parent = new SceneObject("parent");
        parent.Transform.Position = new Vector3(10f, 0f, 0f);
        var obj = new SceneObject("box", parent.Transform);
        obj.Transform.LocalPosition = new Vector3(1f, 0f, 0f);

        // TweenMove works on the world position. The box starts at 10 + 1 = 11 on X, so halfway to
        // (0, 5, 0) it is at (5.5, 2.5, 0).
        var move = obj.Transform.TweenMove(new Vector3(0f, 5f, 0f), 1f).SetEase(Ease.Linear);
        // The delay uses up the first half second, so the scale is still 1 then, is 2 at one
        // second and reaches 3 at one and a half.
        obj.Transform.TweenScale(new Vector3(3f, 3f, 3f), 1f).SetDelay(0.5f).SetEase(Ease.Linear);
        // The target is the scene object and not its transform, which ties the tween to the life
        // of the object.
        Assert.Same(obj, move.Target);
        host.Run(0.5f, Dt);

        AssertNear(new Vector3(5.5f, 2.5f, 0f), obj.Transform.Position);
        Assert.Equal(Vector3.One, obj.Transform.LocalScale);
        host.Run(0.5f, Dt);
        Assert.Equal(new Vector3(0f, 5f, 0f), obj.Transform.Position);
        AssertNear(new Vector3(2f, 2f, 2f), obj.Transform.LocalScale);
        host.Run(0.5f, Dt);
        Assert.Equal(new Vector3(3f, 3f, 3f), obj.Transform.LocalScale);

        // Uses the default ease, which does not matter here because only the end position is
        // checked. The parent's offset plays no part in a local move.
        obj.Transform.TweenLocalMove(new Vector3(0f, 0f, 4f), 0.5f);
        host.Run(0.5f, Dt);
        Assert.Equal(new Vector3(0f, 0f, 4f), obj.Transform.LocalPosition);
    }

    [Fact]
    public void Tween_of_a_destroyed_target_is_killed_without_another_step()
    {
        var obj = new SceneObject("doomed");
        var move = obj.Transform.TweenMove(new Vector3(0f, 0f, 10f), 1f);
        var steps = 0;
        var killed = 0;
        // A plain value tween has no object of its own; SetTarget ties it to one, so it dies with
        // it just as the transform tween does.
        var value = Tweens.To(0f, 1f, 1f, _ => steps++).SetTarget(obj).OnKill(() => killed++);
        host.Step(Dt);
        Assert.Equal(1, steps);

        EngineObject.Destroy(obj);
        host.Step(Dt); // destruction takes effect at the end of this frame; the tween still steps
        Assert.False(obj.Alive);
        var stepsAtDeath = steps;
        host.Step(Dt);
        host.Step(Dt);

        Assert.Equal(stepsAtDeath, steps);
        Assert.True(value.IsKilled);
        Assert.True(move.IsKilled);
        // Death of the target is a kill and not a completion, so code that waits for completion
        // must not count on it here.
        Assert.False(value.IsComplete);
        Assert.Equal(1, killed);
        Assert.Equal(0, Tweens.ActiveCount);
    }

    [Fact]
    public void Kill_by_target_kills_only_that_targets_tweens()
    {
        var a = new SceneObject("a");
        var b = new SceneObject("b");
        var ta1 = a.Transform.TweenScale(Vector3.Zero, 1f);
        var ta2 = Tweens.To(0f, 1f, 1f, _ => { }).SetTarget(a);
        var tb = b.Transform.TweenScale(Vector3.Zero, 1f);
        var free = Tweens.To(0f, 1f, 1f, _ => { });

        // Kill returns how many tweens it ended, so a second call for the same target finds none.
        Assert.Equal(2, Tweens.Kill(a));
        Assert.Equal(0, Tweens.Kill(a));
        // Passing the transform finds tweens whose target is its scene object.
        Assert.Equal(1, Tweens.Kill(b.Transform));

        Assert.True(ta1.IsKilled && ta2.IsKilled && tb.IsKilled);
        Assert.False(free.IsKilled);
        // Only the tween without a target is left, as it matches neither call.
        Assert.Equal(1, Tweens.ActiveCount);
    }

    [Theory]
    [InlineData(false, 1f, 0.5f, 0.75f)]   // due at 0.75 s of game time
    [InlineData(false, 0.5f, 1.25f, 1.5f)] // half speed: 0.75 s of game time takes 1.5 s
    [InlineData(true, 0.5f, 0.5f, 0.75f)]  // real time ignores the time scale
    [InlineData(true, 0f, 0.5f, 0.75f)]
    public void Delayed_call_fires_once_when_due(bool unscaled, float timeScale, float notYetAt, float firedBy)
    {
        Time.TimeScale = timeScale;
        var calls = 0;
        Tweens.DelayedCall(0.75f, () => calls++).SetUnscaled(unscaled);

        // Stops one frame before the call is due. At half speed that is 1.25 s of real time, or
        // 0.625 s of game time.
        host.Run(notYetAt, Dt);
        Assert.Equal(0, calls);
        host.Run(firedBy - notYetAt, Dt);
        Assert.Equal(1, calls);
        // Two more seconds show that the call does not repeat.
        host.Run(2f, Dt);
        Assert.Equal(1, calls);
    }

    [Fact]
    public void Completion_callback_runs_once_whatever_ends_the_tween()
    {
        // One counter for each way of ending: by time, by Complete, and after several loops.
        var completions = new int[3];
        var natural = Tweens.To(0f, 1f, 0.5f, _ => { }).OnComplete(() => completions[0]++);
        var jumped = Tweens.To(0f, 1f, 5f, _ => { }).OnComplete(() => completions[1]++);
        var looped = Tweens.To(0f, 1f, 0.5f, _ => { }).SetLoops(3).OnComplete(() => completions[2]++);
        var value = 0f;
        // Finishes at 4 s and calls Complete on a tween that ended long before, which must not
        // raise its callback again.
        Tweens.To(0f, 8f, 4f, v => value = v).OnComplete(() => jumped.Complete());

        host.Step(Dt);
        jumped.Complete();
        jumped.Complete();
        Assert.Equal(1f, jumped.Elapsed / jumped.Duration);
        host.Run(1f, Dt);
        // At 1.25 s the natural tween is over, but the looped one needs 3 × 0.5 = 1.5 s. Its
        // callback belongs to the last loop, so its count is still 0.
        Assert.Equal([1, 1, 0], completions);
        host.Run(3f, Dt);

        Assert.Equal([1, 1, 1], completions);
        Assert.Equal(3, looped.CompletedLoops);
        Assert.True(natural.IsKilled);
        Assert.True(value > 0f);
    }

    [Fact]
    public void Loops_start_again_from_the_start_value()
    {
        var values = new List<float>();
        var tween = Tweens.To(0f, 1f, 0.5f, values.Add).SetEase(Ease.Linear).SetLoops(2);
        host.Run(2f, Dt);
        // At the end of a loop that is not the last, the frame writes the start value of the next
        // loop (0) and not the end value (1). Only the final loop writes 1.
        Assert.Equal([0.5f, 0f, 0.5f, 1f], values);
        Assert.True(tween.IsKilled);

        var forever = Tweens.To(0f, 1f, 0.5f, _ => { }).SetLoops(-1);
        // Ten seconds at 0.5 s a loop gives 20 loops, and a loop count of -1 keeps it playing.
        host.Run(10f, Dt);
        Assert.True(forever.IsPlaying);
        Assert.Equal(20, forever.CompletedLoops);
    }

    [Fact]
    public void Delay_pause_and_play()
    {
        var values = new List<float>();
        var tween = Tweens.To(0f, 1f, 1f, values.Add).SetEase(Ease.Linear).SetDelay(0.5f);
        host.Step(Dt);
        Assert.Empty(values);
        host.Step(Dt);
        host.Step(Dt); // the delay ends here: the start value is written
        // Three frames make 0.75 s; after the 0.5 s delay a quarter second has been played, hence
        // 0.25 as the latest value.
        Assert.Equal([0f, 0.25f], values);

        tween.Pause();
        Assert.False(tween.IsPlaying);
        host.Run(1f, Dt);
        Assert.Equal(2, values.Count);
        // A paused tween keeps its place in the active count, unlike one that has completed or
        // been parked.
        Assert.Equal(1, Tweens.ActiveCount);

        tween.Play();
        host.Run(1f, Dt);
        // Play continues from 0.25 and does not begin again or repeat the delay.
        Assert.Equal([0f, 0.25f, 0.5f, 0.75f, 1f], values);
    }

    [Fact]
    public void Tween_created_in_a_callback_starts_next_frame_and_killing_in_callbacks_is_safe()
    {
        var childSteps = new List<int>();
        // Declared before assignment because the callback captures the variable. The same holds
        // for the self variable.
        Tween? child = null;
        var victim = Tweens.To(0f, 1f, 2f, _ => { });
        var survivor = Tweens.To(0f, 1f, 2f, _ => { });
        Tween? self = null;
        // The callback changes the tween list while it is being updated: it kills an earlier tween
        // and its own, and adds a new one. The update loop has to tolerate all three within one
        // pass.
        self = Tweens.To(0f, 1f, 2f, _ => { }).OnUpdate(() =>
        {
            victim.Kill();
            self!.Kill();
            child ??= Tweens.To(0f, 1f, 1f, _ => childSteps.Add(Time.FrameCount));
        });

        host.Step(Dt);
        Assert.Empty(childSteps);
        Assert.True(victim.IsKilled && self.IsKilled);
        Assert.False(survivor.IsKilled);
        host.Step(Dt);

        // Created during frame 1, the child takes its first step in frame 2, so its timing does
        // not depend on where in the list it was added.
        Assert.Equal([2], childSteps);
        Assert.Equal(2, Tweens.ActiveCount); // survivor and child
    }

    [Fact]
    public void Restart_from_the_completion_callback_plays_again_instead_of_being_killed()
    {
        var plays = 0;
        Tween? tween = null;
        tween = Tweens.To(0f, 1f, 0.5f, _ => { }).OnComplete(() =>
        {
            // Restarts after the first and second plays and lets the third end. Auto-kill
            // therefore has to look at the state after the callback, or it would kill a tween that
            // has just been restarted.
            if (++plays < 3) tween!.Restart();
        });
        host.Run(3f, Dt);
        Assert.Equal(3, plays);
        Assert.True(tween.IsKilled);
    }

    [Fact]
    public void Failing_setter_is_logged_and_kills_only_its_tween()
    {
        var bad = Tweens.To(0f, 1f, 1f, _ => throw new InvalidOperationException("boom"));
        var good = 0f;
        Tweens.To(0f, 1f, 0.5f, v => good = v);
        // An exception from a setter must not leave the update loop, or the healthy tween after it
        // would miss its steps.
        host.Run(1f, Dt);
        Assert.True(bad.IsKilled);
        Assert.Equal(1f, good);
        Assert.Contains(Log.History, e => e.Level == LogLevel.Error && e.Message.Contains("boom"));
    }

    [Fact]
    public void Colour_and_vector_tweens_interpolate_every_channel()
    {
        var colour = Color.Black;
        var vector = Vector3.Zero;
        var flat = Vector2.Zero;
        Tweens.To(new Color(0f, 0f, 0f, 0f), new Color(1f, 0.5f, 0.25f, 1f), 1f, c => colour = c).SetEase(Ease.Linear);
        Tweens.To(Vector3.Zero, new Vector3(2f, -4f, 8f), 1f, v => vector = v).SetEase(Ease.Linear);
        Tweens.To(Vector2.One, new Vector2(3f, 5f), 1f, v => flat = v).SetEase(Ease.Linear);
        // Half of each one-second tween, so each channel is midway, such as 0 to -4 giving -2 and
        // 1 to 5 giving 3. These values are exact in binary, so no tolerance is needed.
        host.Run(0.5f, Dt);
        Assert.Equal(new Color(0.5f, 0.25f, 0.125f, 0.5f), colour);
        Assert.Equal(new Vector3(1f, -2f, 4f), vector);
        Assert.Equal(new Vector2(2f, 3f), flat);
    }

    [Fact]
    public void A_new_host_drops_the_tweens_of_the_previous_one()
    {
        var steps = 0;
        // Auto-kill is off to show that a tween kept for reuse is also dropped by a new host.
        var old = Tweens.To(0f, 1f, 1f, _ => steps++).SetAutoKill(false);
        host.Step(Dt);
        var next = new GameHost();
        // Has no effect on a killed tween: the step count stays at the 1 from before the new host.
        old.Restart();
        next.Run(1f, Dt);
        Assert.Equal(1, steps);
        Assert.True(old.IsKilled);
        Assert.Equal(0, Tweens.ActiveCount);
    }

    [Fact]
    public void Updating_running_tweens_allocates_nothing()
    {
        var sink = 0f;
        // One shared delegate, so the setters themselves bring no allocation into the measured
        // loop.
        Action<float> setter = v => sink += v;
        // The long duration keeps tweens from finishing: all updates together cover only 27.5 s of
        // 1000.
        for (var i = 0; i < 1000; i++) Tweens.To(0f, 1f, 1000f, setter).SetLoops(-1).SetEase((Ease)(i % 15));
        // Warm-up, so that one-time costs such as JIT compilation and buffer growth fall outside
        // the measurement. Update is called directly to leave out the rest of a frame's work.
        for (var i = 0; i < 10; i++) Tweens.Update(Dt, Dt);

        var allocations = ThreadAllocations.Start();
        for (var i = 0; i < 100; i++) Tweens.Update(Dt, Dt);
        // Read before the assertions, which may allocate on their own.
        var allocated = allocations.Bytes;

        Assert.Equal(0, allocated);
        // Proves that the setters really ran, since a loop that did nothing would also allocate
        // nothing.
        Assert.True(sink > 0f);
    }

    /// <summary>
    /// For values that pass through parent transforms or partial interpolation, where rounding
    /// makes an exact comparison too strict.
    /// </summary>
    private static void AssertNear(Vector3 expected, Vector3 actual) =>
        Assert.True(Vector3.Distance(expected, actual) < 1e-4f, $"expected {expected}, got {actual}");
}
