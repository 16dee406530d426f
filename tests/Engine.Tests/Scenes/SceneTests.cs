/*
 * Exercises loading, activating and unloading of scenes that are registered as builder callbacks.
 * The constructor registers three scenes and two event handlers, and together with the Recorder
 * components they write into one log, so tests can check order across builder, callbacks and
 * events. LoadScene returns a loaded scene at once, whereas the Async calls return an operation
 * that a later host step completes. Tests therefore ask, check that nothing has happened yet, step
 * and check again.
 */
using TestSupport;

namespace Engine.Tests.Core;

public sealed class SceneTests
{
    private readonly GameHost host = new();
    private readonly List<string> log = [];

    public SceneTests()
    {
        SceneManager.Register("preloader", 0, _ => new SceneObject("pre").AddComponent(new Recorder { Log = log }));
        SceneManager.Register("main", 1, _ =>
        {
            new SceneObject("m1").AddComponent(new Recorder { Log = log });
            // Logged after the component was added and yet ahead of its Awake: callbacks are held
            // back until the builder has returned.
            log.Add("main built");
        });
        // Index -1 registers a scene without a place in the build order, so it is found by name.
        SceneManager.Register("level", -1, _ => SceneObject.Create("lvl"));
        SceneManager.SceneLoaded += s => log.Add($"loaded {s.Name}");
        SceneManager.SceneUnloaded += s => log.Add($"unloaded {s.Name}");
    }

    [Fact]
    public void Scenes_are_found_by_name_and_by_build_index()
    {
        Assert.True(SceneManager.IsRegistered("level"));
        Assert.True(SceneManager.IsRegistered(1));
        Assert.False(SceneManager.IsRegistered(2));
        Assert.Equal("main", SceneManager.NameOfBuildIndex(1));
        var byIndex = SceneManager.LoadScene(1);
        var byName = SceneManager.LoadScene("level");
        Assert.Equal("main", byIndex.Name);
        Assert.Equal(1, byIndex.BuildIndex);
        Assert.Equal(-1, byName.BuildIndex);
        Assert.Same(byName, SceneManager.GetSceneByName("level"));
        Assert.Same(byIndex, SceneManager.GetSceneByBuildIndex(1));
        // Loading the second scene did not replace the first; scenes add up until they are
        // unloaded.
        Assert.Equal(2, SceneManager.SceneCount);
        Assert.Throws<ArgumentException>(() => SceneManager.LoadScene("nope"));
        // An unregistered index throws here, in the call, rather than giving back an operation
        // that fails later.
        Assert.Throws<ArgumentException>(() => SceneManager.LoadSceneAsync(7));
    }

    [Fact]
    public void Asking_every_frame_whether_a_scene_is_loaded_allocates_nothing()
    {
        var main = SceneManager.LoadScene(1);
        SceneManager.LoadScene("level");
        // Also serves as a warm-up: one lookup has run before counting starts. Both a hit and a
        // miss are then measured.
        Assert.Null(SceneManager.GetSceneByBuildIndex(0));

        var allocations = ThreadAllocations.Start();
        for (var i = 0; i < 100; i++)
        {
            Assert.Same(main, SceneManager.GetSceneByBuildIndex(1));
            Assert.Null(SceneManager.GetSceneByBuildIndex(0));
        }
        Assert.Equal(0L, allocations.Bytes);
    }

    [Fact]
    public void An_async_load_completes_a_frame_later_with_Awake_before_SceneLoaded_and_Start_after()
    {
        var op = SceneManager.LoadSceneAsync("main");
        SceneOperation? completedWith = null;
        op.Completed += o => completedWith = o;
        Assert.Equal(0f, op.Progress);
        Assert.False(op.IsDone);
        // The call has only queued the load: the builder has not run and the scene cannot be found
        // by name.
        Assert.Null(SceneManager.GetSceneByName("main"));

        host.Step(0.01f);
        Assert.True(op.IsDone);
        Assert.Equal(1f, op.Progress);
        Assert.Same(op, completedWith);
        Assert.NotNull(op.Scene);
        Assert.True(op.Scene!.IsLoaded);
        // One step does the whole load and goes on with the frame: Awake and OnEnable come before
        // the event, and the new object gets Start and its first Update right after it.
        Assert.Equal(new[] { "main built", "m1.Awake", "m1.OnEnable", "loaded main", "m1.Start", "m1.Update", "m1.LateUpdate" }, log);

        var late = false;
        op.Completed += _ => late = true; // after completion: called at once
        Assert.True(late);
    }

    [Fact]
    public void A_load_asked_during_a_frame_is_not_done_in_that_frame()
    {
        host.Step(0.01f);
        SceneOperation? op = null;
        var r = new SceneObject("asker").AddComponent(new Recorder { Log = log });
        // Update runs in both following frames; ??= makes sure that the load is asked for once and
        // op stays the same object.
        r.OnUpdate = _ => op ??= SceneManager.LoadSceneAsync("level");
        host.Step(0.01f);
        // The request came in the middle of this frame, so it waits for the next one, even though
        // a request made between steps is done in the first step after it.
        Assert.False(op!.IsDone);
        Assert.Null(SceneManager.GetSceneByName("level"));
        host.Step(0.01f);
        Assert.True(op.IsDone);
    }

    [Fact]
    public void AllowSceneActivation_false_holds_the_load_at_ninety_percent()
    {
        var op = SceneManager.LoadSceneAsync(1);
        op.AllowSceneActivation = false;
        // Ten frames pass and the load stays at 0.9. The builder has not run either, so holding
        // the load means that no object of the scene exists yet.
        host.Run(0.1f, 0.01f);
        Assert.Equal(0.9f, op.Progress);
        Assert.False(op.IsDone);
        Assert.Null(SceneManager.GetSceneByName("main"));
        Assert.DoesNotContain("main built", log);

        op.AllowSceneActivation = true;
        host.Step(0.01f);
        Assert.True(op.IsDone);
        Assert.Equal(1f, op.Progress);
        Assert.NotNull(SceneManager.GetSceneByName("main"));
    }

    [Fact]
    public void The_first_loaded_scene_becomes_active_and_new_objects_go_into_the_active_scene()
    {
        var main = SceneManager.LoadScene("main");
        var level = SceneManager.LoadScene("level");
        Assert.Same(main, SceneManager.GetActiveScene());
        Assert.Same(main, new SceneObject("x").Scene);

        Assert.True(SceneManager.SetActiveScene(level));
        Assert.Same(level, new SceneObject("y").Scene);
        var child = new SceneObject("child", new SceneObject("z").Transform);
        Assert.Same(level, child.Scene);
        // Changing the active scene affects objects made afterwards; those already in main stay
        // there.
        Assert.Contains(main.GetRootObjects(), o => o.Name == "m1");
    }

    [Fact]
    public void Unloading_destroys_the_scene_objects_and_moves_the_active_scene_on()
    {
        var main = SceneManager.LoadScene("main");
        var level = SceneManager.LoadScene("level");
        SceneManager.SetActiveScene(level);
        // Kept from before the unload, because the scene cannot be asked for it afterwards.
        var lvl = level.GetRootObjects()[0];
        host.Step(0.01f);
        log.Clear();

        var op = SceneManager.UnloadSceneAsync("level")!;
        Assert.Same(op, SceneManager.UnloadSceneAsync(level)); // asked twice: one operation
        // Unloading is deferred like loading, so the objects live on until the next step.
        Assert.True(lvl.Alive);
        host.Step(0.01f);

        Assert.True(op.IsDone);
        Assert.False(lvl.Alive);
        Assert.False(level.IsLoaded);
        Assert.Null(SceneManager.GetSceneByName("level"));
        // The active scene was the one unloaded, so the remaining loaded scene takes its place.
        Assert.Same(main, SceneManager.GetActiveScene());
        Assert.Contains("unloaded level", log);
        // With the scene gone there is nothing to unload: the answer is null, not an exception or
        // a finished operation.
        Assert.Null(SceneManager.UnloadSceneAsync("level"));
    }

    [Fact]
    public void DontDestroyOnLoad_objects_survive_the_unload_of_their_scene()
    {
        var pre = SceneManager.LoadScene(0);
        var keeper = new SceneObject("keeper");
        keeper.AddComponent(new Recorder { Log = log });
        var child = new SceneObject("keeper child", keeper.Transform);
        EngineObject.DontDestroyOnLoad(child); // the whole hierarchy goes
        Assert.Equal("DontDestroyOnLoad", keeper.Scene.Name);
        Assert.Same(keeper.Scene, child.Scene);
        // Moving to the separate scene takes the object out of its old one, which is why the
        // unload below does not reach it.
        Assert.DoesNotContain(keeper, pre.GetRootObjects());

        SceneManager.UnloadSceneAsync(0);
        host.Step(0.01f);
        Assert.True(keeper.Alive);
        Assert.True(child.Alive);
        Assert.Contains("keeper.Update", log);
        Assert.Contains("pre.OnDestroy", log);
        Assert.DoesNotContain("keeper.OnDestroy", log);
    }

    [Fact]
    public void The_loader_pattern_of_main_then_unload_self_runs_to_the_end()
    {
        SceneManager.LoadScene(0);
        var op = SceneManager.LoadSceneAsync(1);
        // RunUntil reports whether the condition came true within the ten frames, so a load that
        // hangs fails here instead of looping forever.
        Assert.True(host.RunUntil(() => op.Progress >= 1f, 0.01f, 10));
        // Asked for once main is loaded, so a scene is left to become the active one.
        var unload = SceneManager.UnloadSceneAsync(0)!;
        Assert.True(host.RunUntil(() => unload.IsDone, 0.01f, 10));
        Assert.Equal(1, SceneManager.SceneCount);
        Assert.Equal("main", SceneManager.GetActiveScene().Name);
    }

    [ExpectsEngineFaults]
    [Theory]
    [InlineData("builder")]
    [InlineData("Awake")]
    [InlineData("OnEnable")]
    [InlineData("Start")]
    public void A_scene_that_faults_while_it_is_built_or_started_fails_its_load_and_the_frame_goes_on(string where)
    {
        // A healthy scene is loaded and started first, to show at the end that the failure next to
        // it did no harm.
        var main = SceneManager.LoadScene("main");
        host.Step(0.01f);
        Thrower? thrower = null;
        SceneManager.Register("broken", -1, _ =>
        {
            // Its tear-down fails too; the rest of the scene is still torn down.
            new SceneObject("fragile").AddComponent(new Thrower { In = "OnDestroy" });
            new SceneObject("fine").AddComponent(new Recorder { Log = log });
            // The parent gives the faulty object a path, so the message can be checked for
            // 'holder/bad'.
            var holder = new SceneObject("holder");
            thrower = new SceneObject("bad", holder.Transform).AddComponent(new Thrower { In = where });
            // Thrown last, when the objects already exist, so there is a half-built scene to clear
            // away. In the other cases the builder succeeds and the Thrower fails in the callback
            // named by where.
            if (where == "builder") throw new InvalidOperationException("broken builder");
        });
        log.Clear();

        var op = SceneManager.LoadSceneAsync("broken");
        host.Step(0.01f);

        // A failed load still finishes, with IsDone set and full progress, so code waiting on it
        // does not hang. Error is what tells it from a success.
        Assert.True(op.IsDone);
        Assert.Equal(1f, op.Progress);
        Assert.NotNull(op.Error);
        Assert.Null(SceneManager.GetSceneByName("broken"));
        Assert.False(op.Scene!.IsLoaded);
        Assert.Equal(op.Error, op.Scene.LoadError);
        Assert.Equal(0, op.Scene.RootCount);
        // The failure must be logged under this text exactly once, whatever other errors the
        // tear-down adds to the history.
        var error = Assert.Single(Engine.Log.History, e => e.Level == LogLevel.Error && e.Message.StartsWith("scene 'broken' failed to load", StringComparison.Ordinal)).Message;
        if (where == "builder")
        {
            Assert.Contains("builder threw InvalidOperationException: broken builder", error, StringComparison.Ordinal);
            Assert.DoesNotContain("fine.Awake", log); // nothing half-built awakens
        }
        else
        {
            Assert.Contains($"{where} of Thrower on 'holder/bad' threw InvalidOperationException: broken {where}", error, StringComparison.Ordinal);
            // The scene's other objects were torn down with it, past the one whose OnDestroy threw; the thrower ran
            // its faulting callback once and was never updated.
            Assert.Contains("fine.OnDestroy", log);
            Assert.False(thrower!.Alive);
            Assert.Equal(1, thrower.Calls[where]);
            Assert.False(thrower.Calls.ContainsKey("Update"));
        }

        // The host keeps stepping the scenes that loaded, and the next load is unaffected.
        log.Clear();
        host.Step(0.01f);
        Assert.Contains("m1.Update", log);
        Assert.True(main.IsLoaded);
        var next = SceneManager.LoadSceneAsync("level");
        host.Step(0.01f);
        Assert.Null(next.Error);
        Assert.True(next.Scene!.IsLoaded);
    }

    [ExpectsEngineFaults]
    [Fact]
    public void A_part_whose_tear_down_throws_while_its_scene_starts_leaves_the_load_whole()
    {
        SceneManager.Register("shedding", -1, _ =>
        {
            var fragile = new SceneObject("fragile").AddComponent(new Thrower { In = "OnDisable" });
            // Switching the object off during Start makes its OnDisable throw while the load is
            // under way. Unlike a fault in Awake, OnEnable or Start, this is logged and does not
            // fail the load.
            new SceneObject("starter").AddComponent(new Recorder { Log = log, OnStart = _ => fragile.SceneObject.SetActive(false) });
        });
        var op = SceneManager.LoadSceneAsync("shedding");
        host.Step(0.01f);
        Assert.Null(op.Error);
        Assert.True(op.Scene!.IsLoaded);
        Assert.Contains(Engine.Log.History, e => e.Level == LogLevel.Error && e.Message.Contains("OnDisable of Thrower on 'fragile' threw", StringComparison.Ordinal));
    }

    [ExpectsEngineFaults]
    [Fact]
    public void A_failing_load_handler_is_logged_and_the_other_handlers_and_loads_still_run()
    {
        // Registered ahead of the handler that logs. A plain multicast call would stop at the
        // first exception, so "after level" in the log shows that handlers are guarded one by one.
        SceneManager.SceneLoaded += _ => throw new InvalidOperationException("broken listener");
        SceneManager.SceneLoaded += s => log.Add($"after {s.Name}");
        var first = SceneManager.LoadSceneAsync("level");
        var second = SceneManager.LoadSceneAsync("main");
        first.Completed += _ => throw new InvalidOperationException("broken completion");
        first.Completed += _ => log.Add("completed level");

        // Both queued loads are completed by this single step, although handlers throw in between.
        host.Step(0.01f);

        Assert.True(first.IsDone);
        Assert.True(second.IsDone);
        Assert.Null(first.Error);
        Assert.True(second.Scene!.IsLoaded);
        Assert.Contains("after level", log);
        Assert.Contains("after main", log);
        Assert.Contains("completed level", log);
        Assert.Contains("m1.Update", log);
        // The broken listener throws for level and for main, and the broken completion once for
        // level: 2 + 1 = 3.
        Assert.Equal(3, Engine.Log.History.Count(e => e.Level == LogLevel.Error && e.Message.Contains("broken", StringComparison.Ordinal)));
    }
}
