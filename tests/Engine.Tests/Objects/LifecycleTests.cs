/*
 * Pins down when behaviours receive their callbacks: on creation, in frames, on enabling,
 * activation and reparenting, after a fault and at shutdown. Recorders made by Add write into one
 * list, which tests clear between phases so that an assertion sees only what the last actions
 * caused. On an active object Awake and OnEnable come inside AddComponent, while Start and the
 * updates wait for host.Step. The step length decides whether a fixed step falls due: a first step
 * of 0.02 s brings one, 0.005 s none. Routines are followed by counting ticks instead.
 */
using System.Collections;
using TestSupport;

namespace Engine.Tests.Core;

public sealed class LifecycleTests
{
    private readonly GameHost host = new();
    private readonly List<string> log = [];

    private Recorder Add(SceneObject obj)
    {
        var r = obj.AddComponent(new Recorder { Log = log });
        return r;
    }

    [Fact]
    public void Callbacks_come_in_frame_order_from_creation_to_quit()
    {
        var obj = new SceneObject("a");
        Add(obj);
        Assert.Equal(new[] { "a.Awake", "a.OnEnable" }, log);
        log.Clear();

        host.Step(0.02f); // one fixed step
        Assert.Equal(new[] { "a.Start", "a.FixedUpdate", "a.Update", "a.LateUpdate" }, log);
        log.Clear();

        host.Step(0.005f); // no fixed step this frame
        Assert.Equal(new[] { "a.Update", "a.LateUpdate" }, log);
        log.Clear();

        EngineObject.Destroy(obj);
        host.Step(0.005f);
        // The destroyed object still gets the updates of this frame; the teardown closes it.
        Assert.Equal(new[] { "a.Update", "a.LateUpdate", "a.OnDisable", "a.OnDestroy" }, log);
        log.Clear();
        host.Step(0.005f);
        Assert.Empty(log);
    }

    [Fact]
    public void Shutdown_calls_quit_then_tears_down_every_object()
    {
        Add(new SceneObject("a"));
        var kept = new SceneObject("kept");
        Add(kept);
        // Puts one object outside the scene's ordinary lifetime, to show that shutdown tears it
        // down as well, after the scene's own.
        EngineObject.DontDestroyOnLoad(kept);
        host.Step(0.01f);
        log.Clear();

        host.Shutdown();

        Assert.Equal(2, log.Count(e => e.EndsWith(".OnApplicationQuit", StringComparison.Ordinal)));
        // Every object hears of the quit before the first one is torn down, so the quit entries
        // fill the first two places.
        Assert.Equal(new[] { "a.OnApplicationQuit", "kept.OnApplicationQuit" }, log.Take(2));
        Assert.Equal(new[] { "a.OnDisable", "a.OnDestroy", "kept.OnDisable", "kept.OnDestroy" }, log.Skip(2));
        Assert.False(kept.Alive);
        log.Clear();
        host.Step(0.01f);
        Assert.Empty(log);
    }

    [Fact]
    public void Start_runs_once_before_the_first_fixed_or_frame_update_even_for_objects_made_during_update()
    {
        var maker = new SceneObject("maker");
        var first = Add(maker);
        SceneObject? made = null;
        first.OnUpdate = _ =>
        {
            // Without this check the hook would make another object each frame.
            if (made is not null) return;
            made = new SceneObject("b");
            Add(made);
        };
        host.Step(0.01f);
        // b awakens at once inside maker's Update, but it joins neither the rest of that pass nor
        // the LateUpdate of the same frame.
        Assert.Equal(new[] { "maker.Awake", "maker.OnEnable", "maker.Start", "maker.Update", "b.Awake", "b.OnEnable", "maker.LateUpdate" }, log);
        log.Clear();

        host.Step(0.02f);
        // b's Start comes ahead of the fixed step, even ahead of maker's FixedUpdate.
        Assert.Equal(new[] { "b.Start", "maker.FixedUpdate", "b.FixedUpdate", "maker.Update", "b.Update", "maker.LateUpdate", "b.LateUpdate" }, log);
    }

    [Fact]
    public void Disabling_and_enabling_a_behaviour_calls_OnDisable_and_OnEnable_and_stops_its_updates()
    {
        var r = Add(new SceneObject("a"));
        host.Step(0.01f);
        log.Clear();

        r.Enabled = false;
        host.Step(0.01f);
        r.Enabled = true;
        host.Step(0.01f);

        // The step taken while disabled adds nothing, and Start does not come again after
        // re-enabling.
        Assert.Equal(new[] { "a.OnDisable", "a.OnEnable", "a.Update", "a.LateUpdate" }, log);
        Assert.True(r.IsActiveAndEnabled);
    }

    [Fact]
    public void Activating_a_parent_awakens_and_enables_only_children_that_are_active_themselves()
    {
        var parent = new SceneObject("p");
        // Deactivated before anything is added, so the recorders below cannot awaken early.
        parent.SetActive(false);
        var child = new SceneObject("c", parent.Transform);
        var off = new SceneObject("off", parent.Transform);
        Add(parent);
        Add(child);
        Add(off);
        off.SetActive(false);
        Assert.Empty(log);

        parent.SetActive(true);
        // Activation makes two passes over the hierarchy: all Awake calls, then all OnEnable
        // calls. "off" is left out because its own flag is false.
        Assert.Equal(new[] { "p.Awake", "c.Awake", "p.OnEnable", "c.OnEnable" }, log);
        Assert.True(child.ActiveInHierarchy);
        Assert.False(off.ActiveInHierarchy);
        log.Clear();

        parent.SetActive(false);
        Assert.Equal(new[] { "p.OnDisable", "c.OnDisable" }, log);
        // ActiveSelf is the object's own flag and survives the parent's deactivation;
        // ActiveInHierarchy also needs every ancestor to be active.
        Assert.True(child.ActiveSelf);
        Assert.False(child.ActiveInHierarchy);
        log.Clear();

        off.SetActive(true);
        Assert.Empty(log); // still under an inactive parent
        parent.SetActive(true);
        // Awake comes once in a lifetime: only "off" still needs it, while p and c are just
        // enabled again.
        Assert.Equal(new[] { "off.Awake", "p.OnEnable", "c.OnEnable", "off.OnEnable" }, log);
    }

    [Fact]
    public void Moving_an_object_under_an_inactive_parent_disables_it()
    {
        var inactive = new SceneObject("p");
        inactive.SetActive(false);
        var obj = new SceneObject("o");
        var r = Add(obj);
        log.Clear();

        obj.Transform.SetParent(inactive.Transform);
        Assert.Equal(new[] { "o.OnDisable" }, log);
        Assert.False(r.IsActiveAndEnabled);
        obj.Transform.SetParent(null);
        // The log was not cleared in between, so both moves show. They act at once, without a
        // step, and the return to the root brings no second Awake.
        Assert.Equal(new[] { "o.OnDisable", "o.OnEnable" }, log);
    }

    private static IEnumerator Forever(List<string> into)
    {
        // Never ends by itself, so a routine seen as not running was stopped by the engine.
        while (true)
        {
            into.Add("tick");
            yield return null;
        }
    }

    [Fact]
    public void Deactivating_the_object_ends_its_routines_and_reactivating_does_not_restart_them()
    {
        var obj = new SceneObject("o");
        var host1 = obj.AddComponent<RoutineHost>();
        var ticks = new List<string>();
        var routine = host1.StartRoutine(Forever(ticks));
        host.Step(0.01f);
        // The first tick comes inside StartRoutine, which runs the body up to its first yield; the
        // step brings the second.
        Assert.Equal(2, ticks.Count);

        obj.SetActive(false);
        Assert.False(routine.Running);
        obj.SetActive(true);
        host.Step(0.01f);
        Assert.Equal(2, ticks.Count);

        var none = obj.AddComponent<RoutineHost>();
        none.Enabled = false;
        // A disabled behaviour still gets a routine object back, but one that is not running.
        Assert.False(none.StartRoutine(Forever(ticks)).Running);
    }

    private sealed class StartsInAwake : Behaviour
    {
        public int Ticks;

        /// <summary>
        /// Runs inside AddComponent on an active object, so Ticks is already 1 when that call
        /// returns.
        /// </summary>
        protected internal override void Awake() => StartRoutine(Tick());

        private IEnumerator Tick()
        {
            while (true)
            {
                Ticks++;
                yield return null;
            }
        }
    }

    [Fact]
    public void A_routine_started_in_Awake_runs_and_ends_with_deactivation()
    {
        var obj = new SceneObject("o");
        var b = obj.AddComponent<StartsInAwake>();
        host.Step(0.01f);
        Assert.Equal(2, b.Ticks);

        // Also when the object is built by a template, where Awake waits for the builder.
        var template = new Template("t", root => root.AddComponent<StartsInAwake>());
        var instance = template.Instantiate().GetComponent<StartsInAwake>()!;
        // Awake ran after the builder but before Instantiate returned, so the first tick is there
        // without a step.
        Assert.Equal(1, instance.Ticks);
        obj.SetActive(false);
        host.Step(0.01f);
        // Only obj was deactivated: its count stays at 2, while the template's instance ticks on
        // from 1 to 2.
        Assert.Equal(2, b.Ticks);
        Assert.Equal(2, instance.Ticks);
    }

    [Fact]
    public void Awake_runs_for_a_disabled_behaviour_but_OnEnable_and_updates_do_not()
    {
        var obj = new SceneObject("o");
        // Inactivity holds Awake back until the behaviour has been disabled, so activation meets
        // it already disabled.
        obj.SetActive(false);
        var r = Add(obj);
        r.Enabled = false;
        obj.SetActive(true);
        host.Step(0.005f);
        Assert.Equal(new[] { "o.Awake" }, log);
        r.Enabled = true;
        host.Step(0.005f);
        Assert.Equal(new[] { "o.Awake", "o.OnEnable", "o.Start", "o.Update", "o.LateUpdate" }, log);
    }

    [Fact]
    public void A_behaviour_re_enabled_during_the_update_pass_runs_at_most_once_that_frame()
    {
        var a = Add(new SceneObject("a"));
        var b = Add(new SceneObject("b"));
        // Toggling a takes it out of the update list and puts it back while that list is being
        // walked.
        b.OnUpdate = _ =>
        {
            a.Enabled = false;
            a.Enabled = true;
        };
        // Frame 1: a runs before b moves it to the end of the list; later frames: b moves it before it ran.
        for (var frame = 1; frame <= 3; frame++)
        {
            log.Clear();
            host.Step(0.005f);
            // Exactly one in both situations: a second entry behind the current position must not
            // bring another Update, and a move made before a's turn must not lose it.
            Assert.Equal(1, log.Count(e => e == "a.Update"));
        }
    }

    /// <summary>
    /// Declares the faults as intended, as FailOnEngineFaultsAttribute fails a test that logs an
    /// undeclared one.
    /// </summary>
    [ExpectsEngineFaults]
    [Theory]
    [InlineData("Update")]
    [InlineData("LateUpdate")]
    [InlineData("FixedUpdate")]
    public void A_component_that_throws_in_an_update_is_logged_once_and_disabled_and_the_rest_go_on(string where)
    {
        var scene = SceneManager.GetActiveScene();
        var thrower = new SceneObject("bad").AddComponent(new Thrower { In = where });
        Add(new SceneObject("fine"));
        // Long enough for a fixed step, so that the FixedUpdate case also throws in this first
        // frame.
        host.Step(0.02f);
        host.Run(0.2f, 0.02f);

        Assert.Equal(1, thrower.Calls[where]);
        Assert.False(thrower.Enabled);
        Assert.False(thrower.IsActiveAndEnabled);
        // Disabling after a fault takes the usual path and still calls OnDisable.
        Assert.Equal(1, thrower.Calls["OnDisable"]);
        // One frame from Step and ten from Run (0.2 / 0.02): the healthy object misses none.
        Assert.Equal(11, log.Count(e => e == "fine.Update"));
        var error = Assert.Single(Engine.Log.History, e => e.Level == LogLevel.Error).Message;
        Assert.StartsWith($"scene '{scene.Name}': {where} of Thrower on 'bad' threw InvalidOperationException: broken {where}; the component is disabled", error, StringComparison.Ordinal);
        Assert.True(scene.IsLoaded);
        Assert.Null(scene.LoadError);

        // Enabled again by its owner, it runs again.
        thrower.Enabled = true;
        host.Step(0.02f);
        // The fault did not bar the component for good: once enabled it is called again, and
        // throws again.
        Assert.Equal(2, thrower.Calls[where]);
    }
}
