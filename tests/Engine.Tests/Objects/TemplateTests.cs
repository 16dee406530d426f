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
        Approx.Equal(new Vector3(3, 2, 3), obj.Transform.Find("arm")!.Position);
    }

    [Fact]
    public void Instantiate_at_a_given_placement_keeps_the_stored_scale()
    {
        var obj = Make().Instantiate(new Vector3(10, 0, 0), Quaternion.Identity);
        Approx.Equal(new Vector3(10, 0, 0), obj.Transform.Position);
        Approx.Equal(Quaternion.Identity, obj.Transform.Rotation);
        Approx.Equal(new Vector3(2, 2, 2), obj.Transform.LossyScale);
        Approx.Equal(new Vector3(10, 0, 2), obj.Transform.Find("arm")!.Position);
    }

    [Fact]
    public void Instantiate_under_a_parent_keeps_local_placement_or_takes_the_given_world_one()
    {
        var parent = new SceneObject("parent");
        parent.Transform.Position = new Vector3(100, 0, 0);

        var local = Make().Instantiate(parent.Transform);
        Assert.Same(parent.Transform, local.Transform.Parent);
        Approx.Equal(new Vector3(101, 2, 3), local.Transform.Position);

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
        Assert.Equal(new[] { "built", "house.Awake", "arm.Awake", "house.OnEnable", "arm.OnEnable" }, log);
    }

    [Fact]
    public void An_instance_under_an_inactive_parent_waits_for_activation()
    {
        var parent = new SceneObject("parent");
        parent.SetActive(false);
        var obj = Make().Instantiate(parent.Transform);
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
        a.Transform.GetChild(0).LocalPosition = Vector3.Zero;
        Approx.Equal(new Vector3(0, 0, 1), b.Transform.GetChild(0).LocalPosition);

        var other = Make();
        Assert.Equal(template, template);
        Assert.NotEqual(template, other);
        Assert.NotEqual(template.Id, other.Id);
        Assert.Equal(template.Id, template.Id);
    }

    [Fact]
    public void A_builder_that_throws_leaves_nothing_behind()
    {
        var scene = SceneManager.GetActiveScene();
        var before = scene.RootCount;
        var broken = new Template("broken", root =>
        {
            root.AddComponent(new Recorder { Log = log });
            throw new InvalidOperationException("bad content");
        });
        Assert.Throws<InvalidOperationException>(() => broken.Instantiate());
        Assert.Equal(before, scene.RootCount);
        Assert.DoesNotContain(log, e => e.EndsWith("Awake", StringComparison.Ordinal));
        // The build scope closed: a plain object awakens at once again.
        new SceneObject("plain").AddComponent(new Recorder { Log = log });
        Assert.Contains("plain.Awake", log);
    }
}
