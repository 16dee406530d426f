/*
 * Checks how destruction of objects and components is deferred, ordered and reported. A plain
 * Destroy only marks its target, so each test builds objects, lets a Recorder write its callbacks
 * into the shared log, and steps the host to let the teardown happen; DestroyImmediate needs no
 * step. xUnit constructs the class anew for each test, so host and log start fresh, and the host
 * exists before the test body makes an object.
 */
namespace Engine.Tests.Core;

public sealed class DestroyTests
{
    private readonly TestHost host = new();
    private readonly List<string> log = [];

    private Recorder Add(SceneObject obj) => obj.AddComponent(new Recorder { Log = log });

    [Fact]
    public void A_destroyed_object_stays_readable_until_the_end_of_the_frame_then_is_gone_with_its_children()
    {
        var parent = new SceneObject("p");
        var child = new SceneObject("c", parent.Transform);
        Add(parent);
        var childRecorder = Add(child);
        var scene = parent.Scene;
        // Gets Awake, OnEnable and Start out of the way, so that after the Clear the log holds the
        // destroying frame alone.
        host.Step(0.005f);
        log.Clear();

        bool? aliveDuringLateFrame = null;
        Recorder? seen = null;
        childRecorder.OnUpdate = _ =>
        {
            aliveDuringLateFrame = parent.Alive;
            seen = child.GetComponent<Recorder>();
        };
        EngineObject.Destroy(parent);
        Assert.True(parent.Alive);
        Assert.True(parent.DestroyPending);
        host.Step(0.005f);

        // Both captures were made in the child's Update, before the teardown. Had the hook not
        // run, the value would still be null, which Assert.True rejects too.
        Assert.True(aliveDuringLateFrame);
        Assert.Same(childRecorder, seen);
        Assert.False(parent.Alive);
        Assert.False(child.Alive);
        Assert.False(childRecorder.Alive);
        Assert.False(parent.IsAlive());
        Assert.DoesNotContain(parent, scene.GetRootObjects());
        // Teardown goes through the hierarchy twice, parent first: OnDisable for all, then
        // OnDestroy for all.
        Assert.Equal(new[] { "p.Update", "c.Update", "p.LateUpdate", "c.LateUpdate", "p.OnDisable", "c.OnDisable", "p.OnDestroy", "c.OnDestroy" }, log);
        Assert.Null(EngineObject.FindFirstObjectOfType<Recorder>(includeInactive: true));
    }

    [Fact]
    public void Destroying_a_component_removes_only_it()
    {
        var obj = new SceneObject("o");
        var a = Add(obj);
        var marker = obj.AddComponent<Marker>();
        EngineObject.Destroy(a);
        Assert.Same(a, obj.GetComponent<Recorder>());
        host.Step(0.01f);

        Assert.True(obj.Alive);
        Assert.True(marker.Alive);
        Assert.False(a.Alive);
        Assert.Null(obj.GetComponent<Recorder>());
        Assert.Same(marker, obj.GetComponent<Marker>());
        // The pending component still gets its first Start and a whole frame of updates before the
        // step tears it down.
        Assert.Equal(new[] { "o.Awake", "o.OnEnable", "o.Start", "o.Update", "o.LateUpdate", "o.OnDisable", "o.OnDestroy" }, log);
    }

    [Fact]
    public void Destroy_with_a_delay_waits_that_much_game_time()
    {
        var obj = new SceneObject("o");
        EngineObject.Destroy(obj, 0.5f);
        Time.TimeScale = 0.5f;
        host.Run(0.9f, 0.1f);
        Assert.True(obj.Alive); // 0.45 s of game time
        // Brings scaled time to 1.1 s * 0.5 = 0.55 s, past the 0.5 s delay.
        host.Run(0.2f, 0.1f);
        Assert.False(obj.Alive);
    }

    [Fact]
    public void Destroy_is_idempotent_and_OnDestroy_may_destroy_more()
    {
        var a = new SceneObject("a");
        var b = new SceneObject("b");
        Add(a);
        Add(b);
        host.Step(0.01f);
        log.Clear();
        var chain = a.AddComponent<DestroysOnDestroy>();
        chain.Other = b;
        EngineObject.Destroy(a);
        // The repeated request on a pending object must not lead to a second OnDestroy.
        EngineObject.Destroy(a);
        // One step must suffice for both: a's OnDestroy asks for b's destruction while the
        // teardown is already running.
        host.Step(0.01f);
        Assert.False(a.Alive);
        Assert.False(b.Alive);
        Assert.Equal(1, log.Count(e => e == "a.OnDestroy"));
        Assert.Equal(1, log.Count(e => e == "b.OnDestroy"));
    }

    private sealed class DestroysOnDestroy : Behaviour
    {
        public SceneObject? Other;

        protected internal override void OnDestroy() => EngineObject.Destroy(Other);
    }

    [Fact]
    public void Never_awakened_behaviours_get_no_OnDestroy_and_DestroyImmediate_acts_at_once()
    {
        var obj = new SceneObject("o");
        // Inactive before the component is added, so Awake is held back and no OnDestroy is owed
        // later.
        obj.SetActive(false);
        var r = Add(obj);
        EngineObject.DestroyImmediate(obj);
        Assert.False(obj.Alive);
        Assert.False(r.Alive);
        Assert.Empty(log);
        Assert.Throws<InvalidOperationException>(() => obj.AddComponent<Marker>());
    }
}
