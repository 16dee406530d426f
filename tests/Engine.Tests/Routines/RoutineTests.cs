/*
 * Pins down in which frame, and at which point of it, a routine resumes after each kind of wait.
 * Tests start routines on the shared owner, step the host by hand and compare the log, where
 * Around writes one entry before and one after its yield. The frame count is 0 until the first
 * step and grows by one per step, so "after@2" means the second step. FrameMarks can write to the
 * same log, which places a resume among the frame callbacks. The host field is initialised before
 * the constructor creates the owner.
 */
using System.Collections;
using TestSupport;

namespace Engine.Tests.Core;

public sealed class RoutineTests
{
    private readonly GameHost host = new();
    private readonly List<string> log = [];
    private readonly RoutineHost owner;

    public RoutineTests() => owner = new SceneObject("owner").AddComponent<RoutineHost>();

    /// <summary>Logs "step@frame" around one yield of the given wait.</summary>
    private IEnumerator Around(object? wait, string name = "r")
    {
        // Runs inside StartRoutine itself, so it carries the frame count at the time of the call.
        log.Add($"{name}:before@{Time.FrameCount}");
        yield return wait;
        log.Add($"{name}:after@{Time.FrameCount}");
    }

    /// <summary>
    /// Give it the test's own list as Log; with its default list the marks would not interleave
    /// with the routine entries.
    /// </summary>
    private sealed class FrameMarks : Behaviour
    {
        public List<string> Log = [];

        protected internal override void Update() => Log.Add($"Update@{Time.FrameCount}");
        protected internal override void LateUpdate() => Log.Add($"LateUpdate@{Time.FrameCount}");
        protected internal override void FixedUpdate() => Log.Add($"FixedUpdate@{Time.FrameCount}");
    }

    [Fact]
    public void A_routine_runs_to_its_first_yield_at_once_and_resumes_after_the_next_Update()
    {
        new SceneObject("marks").AddComponent(new FrameMarks { Log = log });
        // A first step gets the marks going, and its entries are cleared so that the comparison
        // covers one frame. Two steps of 0.005 s are too short for a fixed step, so no FixedUpdate
        // entry is expected.
        host.Step(0.005f);
        log.Clear();
        owner.StartRoutine(Around(null));
        host.Step(0.005f);
        Assert.Equal(new[] { "r:before@1", "Update@2", "r:after@2", "LateUpdate@2" }, log);
    }

    [Fact]
    public void A_restarted_handle_runs_as_a_new_routine_would_and_only_an_ended_one_of_the_same_owner_is_reused()
    {
        var other = new SceneObject("other").AddComponent<RoutineHost>();
        // A handle made this way has not run yet, and RestartRoutine takes it like an ended one:
        // it returns the same object, now running.
        var made = owner.MakeRoutineHandle();
        Assert.False(made.Running);
        var first = owner.RestartRoutine(made, Around(new WaitForSeconds(0.02f), "a"));
        Assert.Same(made, first);
        Assert.True(first.Running);
        owner.StartRoutine(Around(null, "b"));
        // Two steps of 0.01 s satisfy the 0.02 s wait, so "a" ends in frame 2. The remaining steps
        // take the count to 4, where "c" and "d" begin.
        for (var i = 0; i < 4; i++) host.Step(0.01f);
        Assert.False(first.Running);

        // Started again after it ended, behind a routine started before it: it resumes after that one, as a new
        // routine would.
        first.Tag = "old";
        owner.StartRoutine(Around(new WaitForSeconds(0.02f), "c"));
        var again = owner.RestartRoutine(first, Around(new WaitForSeconds(0.02f), "d"));
        Assert.Same(first, again);
        // Reuse clears the tag, so nothing set for the earlier run carries over into the new one.
        Assert.Null(again.Tag);
        for (var i = 0; i < 4; i++) host.Step(0.01f);
        Assert.Equal(new[]
        {
            "a:before@0", "b:before@0", "b:after@1", "a:after@2",
            "c:before@4", "d:before@4", "c:after@6", "d:after@6",
        }, log);

        // A running handle, another owner's, or one ended in this very frame (still listed) gets a new one.
        var running = owner.StartRoutine(Around(null, "e"));
        Assert.NotSame(running, owner.RestartRoutine(running, Around(null, "f")));
        // This handle has ended but belongs to owner, so other must make its own. The last assert
        // of the test confirms that the old handle was left stopped.
        Assert.NotSame(again, other.RestartRoutine(again, Around(null, "g")));
        owner.StopRoutine(running);
        Assert.NotSame(running, owner.RestartRoutine(running, Around(null, "h")));
        owner.StopAllRoutines();
        Assert.False(again.Running);
    }

    [Fact]
    public void End_of_frame_resumes_after_late_update_and_render_in_the_same_frame()
    {
        new SceneObject("marks").AddComponent(new FrameMarks { Log = log });
        // The hook stands in for drawing, so its entry shows that the routine resumes after
        // rendering and not merely after LateUpdate.
        host.Render = () => log.Add($"Render@{Time.FrameCount}");
        owner.StartRoutine(Around(WaitForEndOfFrame.Instance));
        host.Step(0.01f);
        Assert.Equal(new[] { "r:before@0", "Update@1", "LateUpdate@1", "Render@1", "r:after@1" }, log);
    }

    [Fact]
    public void Fixed_step_waits_resume_inside_the_next_fixed_step()
    {
        new SceneObject("marks").AddComponent(new FrameMarks { Log = log });
        host.Step(0.01f);
        log.Clear();
        owner.StartRoutine(Around(WaitForFixedUpdate.Instance));
        host.Step(0.005f); // no fixed step: keeps waiting
        // Time adds up over the steps: 0.01 + 0.005 = 0.015 s was not enough for a fixed step, and
        // 0.025 s is. The routine resumes after FixedUpdate but before Update of the same frame.
        host.Step(0.01f);
        Assert.Equal(new[] { "r:before@1", "Update@2", "LateUpdate@2", "FixedUpdate@3", "r:after@3", "Update@3", "LateUpdate@3" }, log);
    }

    [Theory]
    [InlineData(1f, 10)]
    [InlineData(0.5f, 20)]
    [InlineData(2f, 5)]
    public void Game_seconds_follow_the_time_scale(float scale, int frames)
    {
        Time.TimeScale = scale;
        owner.StartRoutine(Around(new WaitForSeconds(1f)));
        // A step of 0.1 s counts as 0.1 x scale of game time: at 0.5 that is 0.05, so one second
        // takes 20 frames. The run stops at the second log entry, with 100 frames as the limit if
        // it does not come.
        host.RunUntil(() => log.Count == 2, 0.1f, 100);
        Assert.Equal($"r:after@{frames}", log[^1]);
    }

    [Fact]
    public void Real_seconds_ignore_the_time_scale_and_game_seconds_stop_at_scale_zero()
    {
        Time.TimeScale = 0f;
        owner.StartRoutine(Around(new WaitForSecondsRealtime(1f), "real"));
        owner.StartRoutine(Around(new WaitForSeconds(0.1f), "game"));
        // Twenty steps pass. The real wait ends at the tenth, while the game wait gains nothing at
        // scale zero, so it is still pending when the scale returns and ends in frame 21.
        host.Run(2f, 0.1f);
        Assert.Contains("real:after@10", log);
        Assert.DoesNotContain(log, e => e.StartsWith("game:after", StringComparison.Ordinal));
        Time.TimeScale = 1f;
        host.Step(0.1f);
        Assert.Contains("game:after@21", log);
    }

    [Fact]
    public void WaitUntil_and_WaitWhile_are_polled_each_frame_and_pass_at_once_when_already_true()
    {
        var flag = false;
        owner.StartRoutine(Around(new WaitUntil(() => flag), "until"));
        owner.StartRoutine(Around(new WaitWhile(() => !flag), "while"));
        owner.StartRoutine(Around(new WaitUntil(() => true), "now"));
        Assert.Contains("now:after@0", log);
        host.Step(0.01f);
        host.Step(0.01f);
        Assert.Equal(3, log.Count(e => e.Contains(":before", StringComparison.Ordinal)));
        // The one entry is from "now", whose condition held at the first check, so it went through
        // inside StartRoutine without waiting for a frame.
        Assert.Equal(1, log.Count(e => e.Contains(":after", StringComparison.Ordinal)));
        flag = true;
        host.Step(0.01f);
        Assert.Contains("until:after@3", log);
        Assert.Contains("while:after@3", log);
    }

    private IEnumerator Outer()
    {
        log.Add($"outer:start@{Time.FrameCount}");
        // Yielding an enumerator runs it as part of this routine. Its first part runs at once, and
        // this method continues in the very frame in which it ends, with no extra frame in
        // between: both ends are logged at 2.
        yield return Inner();
        log.Add($"outer:end@{Time.FrameCount}");
    }

    private IEnumerator Inner()
    {
        log.Add($"inner:start@{Time.FrameCount}");
        yield return null;
        yield return null;
        log.Add($"inner:end@{Time.FrameCount}");
    }

    [Fact]
    public void A_nested_enumerator_runs_to_its_end_before_the_outer_one_continues()
    {
        owner.StartRoutine(Outer());
        host.Run(0.05f, 0.01f);
        Assert.Equal(new[] { "outer:start@0", "inner:start@0", "inner:end@2", "outer:end@2" }, log);
    }

    [Fact]
    public void Waiting_for_another_routine_resumes_once_it_has_ended()
    {
        var other = owner.StartRoutine(Around(new WaitForSeconds(0.05f), "other"));
        // The waiter is started after the routine it waits for, and both must end in the same
        // frame, the waiter second.
        owner.StartRoutine(Around(other, "waiter"));
        var done = owner.StartRoutine(Around(null, "x"));
        host.Step(0.01f);
        owner.StartRoutine(Around(done, "late")); // already finished: no wait
        Assert.Contains("late:after@1", log);

        host.Run(0.1f, 0.01f);
        var otherEnd = log.IndexOf(log.First(e => e.StartsWith("other:after", StringComparison.Ordinal)));
        var waiterEnd = log.IndexOf(log.First(e => e.StartsWith("waiter:after", StringComparison.Ordinal)));
        Assert.True(waiterEnd > otherEnd);
        // The text after '@' is the frame number, so this compares frames while the check above
        // compares order.
        Assert.Equal(log[otherEnd].Split('@')[1], log[waiterEnd].Split('@')[1]);
    }

    [Fact]
    public void Stopping_by_handle_ends_only_that_routine()
    {
        // Both waits are equally long, so "b" finishing and "a" not can only come from the stop.
        var a = owner.StartRoutine(Around(new WaitForSeconds(0.05f), "a"));
        var b = owner.StartRoutine(Around(new WaitForSeconds(0.05f), "b"));
        owner.StopRoutine(a);
        Assert.False(a.Running);
        Assert.True(b.Running);
        Assert.Same(owner, b.Owner);

        var stranger = new SceneObject("s").AddComponent<RoutineHost>();
        stranger.StopRoutine(b); // not its routine
        Assert.True(b.Running);

        host.Run(0.1f, 0.01f);
        Assert.DoesNotContain(log, e => e.StartsWith("a:after", StringComparison.Ordinal));
        Assert.Contains(log, e => e.StartsWith("b:after", StringComparison.Ordinal));
        Assert.False(b.Running);
    }

    private IEnumerator StopsItself()
    {
        log.Add("one");
        yield return null;
        // Stopping does not abort the running code: it goes on to the next yield and is not
        // resumed after that, so "three" stays out of the log.
        owner.StopAllRoutines();
        log.Add("two");  // the current step still finishes
        yield return null;
        log.Add("three");
    }

    [Fact]
    public void A_routine_stopping_all_routines_from_inside_ends_itself()
    {
        var r = owner.StartRoutine(StopsItself());
        host.Run(0.05f, 0.01f);
        Assert.Equal(new[] { "one", "two" }, log);
        Assert.False(r.Running);
    }

    [Fact]
    public void Delayed_calls_by_action_and_by_name_follow_game_time_and_can_be_cancelled()
    {
        var calls = 0;
        owner.Invoke(() => calls++, 0.5f);
        owner.Invoke(nameof(RoutineHost.Count), 0.5f);
        // A second call under the same name is queued beside the first and does not replace it.
        owner.Invoke(nameof(RoutineHost.Count), 0.3f);
        Assert.True(owner.IsInvoking(nameof(RoutineHost.Count)));
        Assert.True(owner.IsInvoking());
        Time.TimeScale = 0.5f;
        // At half scale 0.9 s count as 0.45 s of game time, past the 0.3 s call and short of the
        // two at 0.5 s.
        host.Run(0.9f, 0.1f);
        Assert.Equal(0, calls);
        Assert.Equal(1, owner.Calls);  // the 0.3 one

        owner.CancelInvoke(nameof(RoutineHost.Count));
        Assert.False(owner.IsInvoking(nameof(RoutineHost.Count)));
        Assert.True(owner.IsInvoking());
        // Brings the game time to about 0.7 s, so the action runs, while the cancelled call by
        // name leaves Calls at 1.
        host.Run(0.5f, 0.1f);
        Assert.Equal(1, calls);
        Assert.Equal(1, owner.Calls);
        Assert.False(owner.IsInvoking());
        // An unknown name is refused in the call itself, not when the delay runs out.
        Assert.Throws<ArgumentException>(() => owner.Invoke("NoSuchMethod", 1f));
    }

    [Fact]
    public void A_delay_of_zero_defers_the_call_and_CancelInvoke_leaves_plain_routines_alone()
    {
        var calls = 0;
        owner.Invoke(() => calls++, 0f);
        Assert.Equal(0, calls);
        var plain = owner.StartRoutine(Around(new WaitForSeconds(1f)));
        // Removes the pending zero-delay call before a step could make it. The plain routine was
        // not started by Invoke and keeps running.
        owner.CancelInvoke();
        host.Step(0.01f);
        Assert.Equal(0, calls);
        Assert.True(plain.Running);

        owner.Invoke(() => calls++, 0f);
        host.Step(0.01f);
        Assert.Equal(1, calls);
    }

    [ExpectsEngineFaults]
    [Fact]
    public void Disabling_the_owner_cancels_delayed_calls_and_an_exception_ends_only_its_routine()
    {
        owner.Invoke(nameof(RoutineHost.Count), 0.05f);
        owner.Enabled = false;
        // Runs past the 0.05 s delay while the owner is disabled, so a call that had survived
        // would have been counted.
        host.Run(0.1f, 0.01f);
        Assert.Equal(0, owner.Calls);

        owner.Enabled = true;
        var failing = owner.StartRoutine(Throws());
        // Started after the failing one and due in the same frame, so its end shows that the
        // exception did not stop the others.
        var fine = owner.StartRoutine(Around(null));
        host.Step(0.01f);
        Assert.False(failing.Running);
        Assert.Contains(log, e => e.StartsWith("r:after", StringComparison.Ordinal));
        Assert.False(fine.Running);
        Assert.Contains(Engine.Log.History, e => e.Level == LogLevel.Error && e.Message.Contains("boom", StringComparison.Ordinal));
    }

    private static IEnumerator Throws()
    {
        // The yield moves the exception out of StartRoutine and into a host step.
        yield return null;
        throw new InvalidOperationException("boom");
    }

    [Fact]
    public void A_scene_operation_can_be_yielded()
    {
        SceneManager.Register("s", 3, _ => { });
        owner.StartRoutine(Around(SceneManager.LoadSceneAsync("s")));
        // The load is carried out in this step, and the routine waiting on it goes on in the same
        // frame.
        host.Step(0.01f);
        Assert.Equal(new[] { "r:before@0", "r:after@1" }, log);
    }
}
