/*
 * Exercises templates, which keep a builder function and run it on a new root for each instance.
 * The tests cover placement, the moment at which Awake and OnEnable run, a failing builder, and
 * held instances, which are built under an inactive holder and come to life only through Release.
 * Make and MakeOutOfOrder supply builders whose recorders write into the shared log. ComingIn
 * turns one way of bringing an instance in into a list of callbacks, so that a plain and a
 * released instance can be compared entry by entry.
 */
using System.Numerics;

namespace Engine.Tests.Core;

public sealed class TemplateTests
{
    private readonly TestHost host = new();
    private readonly List<string> log = [];

    /// <summary>A root at (1,2,3), yaw 90, scale 2 with a recorder and a child "arm" at local (0,0,1) with a recorder.</summary>
    private Template Make() => new("house", root =>
    {
        root.Transform.LocalPosition = new Vector3(1, 2, 3);
        root.Transform.LocalRotation = Rotation.Euler(0, 90, 0);
        root.Transform.LocalScale = new Vector3(2, 2, 2);
        var r = root.AddComponent(new Recorder { Log = log });
        var arm = new SceneObject("arm", root.Transform);
        arm.Transform.LocalPosition = new Vector3(0, 0, 1);
        arm.AddComponent(new Recorder { Log = log });
        // Marks the end of the building, so a callback that ran too early would stand before this
        // entry.
        log.Add("built");
        r.Name = "house";
    });

    [Fact]
    public void Instantiate_uses_the_stored_placement()
    {
        var obj = Make().Instantiate();
        Assert.Equal("house", obj.Name);
        Approx.Equal(new Vector3(1, 2, 3), obj.Transform.Position);
        Approx.Equal(Rotation.Euler(0, 90, 0), obj.Transform.Rotation);
        // The arm's (0,0,1) is scaled to (0,0,2), turned by yaw 90 to (2,0,0) and moved by
        // (1,2,3), giving (3,2,3).
        Approx.Equal(new Vector3(3, 2, 3), obj.Transform.Find("arm")!.Position);
    }

    [Fact]
    public void Instantiate_at_a_given_placement_keeps_the_stored_scale()
    {
        var obj = Make().Instantiate(new Vector3(10, 0, 0), Quaternion.Identity);
        Approx.Equal(new Vector3(10, 0, 0), obj.Transform.Position);
        Approx.Equal(Quaternion.Identity, obj.Transform.Rotation);
        Approx.Equal(new Vector3(2, 2, 2), obj.Transform.LossyScale);
        // The given rotation replaces the stored yaw, but the scale of 2 still applies: (0,0,2) +
        // (10,0,0).
        Approx.Equal(new Vector3(10, 0, 2), obj.Transform.Find("arm")!.Position);
    }

    [Fact]
    public void Instantiate_under_a_parent_keeps_local_placement_or_takes_the_given_world_one()
    {
        var parent = new SceneObject("parent");
        parent.Transform.Position = new Vector3(100, 0, 0);

        // With only a parent given, the stored placement is read as local: (100,0,0) + (1,2,3) =
        // (101,2,3).
        var local = Make().Instantiate(parent.Transform);
        Assert.Same(parent.Transform, local.Transform.Parent);
        Approx.Equal(new Vector3(101, 2, 3), local.Transform.Position);

        // Here the placement is a world one: the instance stands at (5,5,5) although its parent is
        // at (100,0,0).
        var world = Make().Instantiate(new Vector3(5, 5, 5), Rotation.Euler(0, 45, 0), parent.Transform);
        Assert.Same(parent.Transform, world.Transform.Parent);
        Approx.Equal(new Vector3(5, 5, 5), world.Transform.Position);
        Approx.Equal(Rotation.Euler(0, 45, 0), world.Transform.Rotation);
        Assert.Equal(2, parent.Transform.ChildCount);
    }

    [Fact]
    public void Awake_and_OnEnable_run_after_the_builder_returned()
    {
        Make().Instantiate();
        // The whole hierarchy awakens before any part of it is enabled, as with an ordinary
        // activation.
        Assert.Equal(new[] { "built", "house.Awake", "arm.Awake", "house.OnEnable", "arm.OnEnable" }, log);
    }

    [Fact]
    public void An_instance_under_an_inactive_parent_waits_for_activation()
    {
        var parent = new SceneObject("parent");
        parent.SetActive(false);
        var obj = Make().Instantiate(parent.Transform);
        // The builder runs at once even under an inactive parent; only the callbacks wait.
        Assert.Equal(new[] { "built" }, log);
        parent.SetActive(true);
        Assert.Equal(new[] { "built", "house.Awake", "arm.Awake", "house.OnEnable", "arm.OnEnable" }, log);
        Assert.True(obj.ActiveInHierarchy);
    }

    [Fact]
    public void Every_instance_is_a_fresh_hierarchy_and_the_template_keeps_its_identity()
    {
        var template = Make();
        var a = template.Instantiate();
        var b = template.Instantiate();
        Assert.NotSame(a, b);
        Assert.NotSame(a.Transform.GetChild(0), b.Transform.GetChild(0));
        Assert.NotEqual(a.InstanceId, b.InstanceId);
        // Moves the arm of one instance to show that the other shares no transform with it.
        a.Transform.GetChild(0).LocalPosition = Vector3.Zero;
        Approx.Equal(new Vector3(0, 0, 1), b.Transform.GetChild(0).LocalPosition);

        var other = Make();
        Assert.Equal(template, template);
        // Both templates have the same name and do the same building, so equality goes by the
        // template's identity and not by its content.
        Assert.NotEqual(template, other);
        Assert.NotEqual(template.Id, other.Id);
        Assert.Equal(template.Id, template.Id);
    }

    [Fact]
    public void A_builder_that_throws_leaves_nothing_behind()
    {
        var scene = SceneManager.GetActiveScene();
        // Taken before the attempt, so that a root left in the scene by the failed build would
        // show as a higher count.
        var before = scene.RootCount;
        var broken = new Template("broken", root =>
        {
            root.AddComponent(new Recorder { Log = log });
            // Thrown only after a component was added, so an Awake is already outstanding when the
            // build fails and must be dropped with it.
            throw new InvalidOperationException("bad content");
        });
        Assert.Throws<InvalidOperationException>(() => broken.Instantiate());
        Assert.Equal(before, scene.RootCount);
        Assert.DoesNotContain(log, e => e.EndsWith("Awake", StringComparison.Ordinal));
        // The build scope closed: a plain object awakens at once again.
        new SceneObject("plain").AddComponent(new Recorder { Log = log });
        Assert.Contains("plain.Awake", log);
    }

    /// <summary>
    /// Components added in another order than the hierarchy's: a child's before the root's, one on the root after
    /// its children, and an inactive branch; the root stands at (0,0,5), a child at local (1,0,0).
    /// </summary>
    private Template MakeOutOfOrder() => new("shed", root =>
    {
        root.Transform.LocalPosition = new Vector3(0, 0, 5);
        var wall = new SceneObject("wall", root.Transform);
        wall.Transform.LocalPosition = new Vector3(1, 0, 0);
        // The first component of all goes to a child, so an Awake order taken from the hierarchy
        // would differ from one taken from the order of adding.
        wall.AddComponent(new Recorder { Log = log });
        root.AddComponent(new Recorder { Log = log });
        var spare = new SceneObject("spare", root.Transform);
        spare.AddComponent(new Recorder { Log = log });
        // Deactivated after its recorder was added, yet that recorder never awakens, because Awake
        // waits until the builder has returned.
        spare.SetActive(false);
        new SceneObject("roof", wall.Transform).AddComponent(new Recorder { Log = log });
        // A second recorder on the root, added last, shows up as a separate "shed" entry after the
        // roof's.
        root.AddComponent(new Recorder { Log = log });
    });

    /// <summary>What the instance's components said, from its coming in under parent through two frames.</summary>
    private List<string> ComingIn(Func<Transform, SceneObject> bringIn, Transform parent)
    {
        // Drops earlier entries, so the result holds only what this instance says; bringIn must
        // return an instance standing under the given parent.
        log.Clear();
        var obj = bringIn(parent);
        host.Step(0.02f);
        // The first frame includes Start; the second shows that the updates then go on in the same
        // order.
        host.Step(0.02f);
        // The root's (0,0,5) plus the wall's (1,0,0). Simple addition holds only for a parent
        // without turn or scale.
        Approx.Equal(parent.Position + new Vector3(1, 0, 5), obj.Transform.Find("wall")!.Position);
        // Copied before the destruction, which writes OnDisable and OnDestroy into the same list.
        var said = new List<string>(log);
        // Removed at once, so that the next instance to be compared meets the same scene.
        EngineObject.DestroyImmediate(obj);
        log.Clear();
        return said;
    }

    [Fact]
    public void A_held_instance_runs_nothing_until_released_and_then_comes_in_as_a_plain_instance_would()
    {
        var parent = new SceneObject("parent");
        parent.Transform.Position = new Vector3(10, 0, 0);
        var holder = new SceneObject("holder");
        holder.SetActive(false);

        // The reference run is over before the held instance is built, so their entries cannot
        // mix.
        var plain = ComingIn(p => MakeOutOfOrder().Instantiate(p), parent.Transform);
        var held = MakeOutOfOrder().InstantiateHeld(holder.Transform);
        host.Step(0.02f);
        // Neither the building nor a whole frame under the holder makes the held instance say
        // anything.
        Assert.Empty(log);
        Assert.Same(holder.Transform, held.Root.Transform.Parent);

        // Release serves directly as the bringIn function: it takes the new parent and returns the
        // instance.
        var released = ComingIn(held.Release, parent.Transform);

        // Awake follows the order in which components were added: wall, root, roof, then the
        // root's second one. The OnEnable calls start only after the last Awake.
        Assert.Equal(["wall.Awake", "shed.Awake", "roof.Awake", "shed.Awake", "wall.OnEnable", "shed.OnEnable"], plain.Take(6));
        Assert.DoesNotContain("spare.Awake", plain);
        Assert.Equal(plain, released);
        Assert.True(held.Released);
        // Release works once; a held instance cannot be handed out a second time.
        Assert.Throws<InvalidOperationException>(() => held.Release(parent.Transform));
    }

    [Fact]
    public void A_held_instance_released_under_an_inactive_parent_waits_for_activation_as_a_plain_one_does()
    {
        var holder = new SceneObject("holder");
        holder.SetActive(false);
        var first = new SceneObject("first");
        first.SetActive(false);
        var second = new SceneObject("second");
        second.SetActive(false);
        MakeOutOfOrder().Instantiate(first.Transform);
        MakeOutOfOrder().InstantiateHeld(holder.Transform).Release(second.Transform);
        Assert.Empty(log);

        first.SetActive(true);
        var plain = new List<string>(log);
        log.Clear();
        second.SetActive(true);

        // Guards the comparison below, which two empty lists would also pass.
        Assert.Contains("shed.OnEnable", plain);
        Assert.Equal(plain, log);
    }

    [Fact]
    public void A_held_instance_needs_an_inactive_holder_and_cannot_come_back_once_destroyed()
    {
        var active = new SceneObject("active");
        // The holder must be inactive, since that is what keeps a held instance quiet.
        Assert.Throws<ArgumentException>(() => MakeOutOfOrder().InstantiateHeld(active.Transform));
        Assert.Empty(log);

        var holder = new SceneObject("holder");
        holder.SetActive(false);
        var held = MakeOutOfOrder().InstantiateHeld(holder.Transform);
        // Takes the held instance down along with its holder. Its components never awakened, so
        // the log stays empty here too.
        EngineObject.DestroyImmediate(holder);
        Assert.Throws<InvalidOperationException>(() => held.Release(active.Transform));
        Assert.Empty(log);
    }
}
