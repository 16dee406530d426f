/*
 * Pins down when overlapping colliders report enter, exit and hit, and which behaviours are told.
 * The tests build a small scene with the Kit helpers, attach recorders that log callbacks as text
 * such as "enter ball", step the host and compare the logs. A move or an activation is followed by
 * a step before the logs are checked, because the step is what turns the new state into callbacks.
 * Where an entry must be seen to happen, the mover starts outside and gets one step there first.
 */
using System.Numerics;

namespace Engine.Tests.Physics;

public sealed class TriggerTests
{
    /// <summary>
    /// xUnit makes a new instance of the class for each test case, so no case steps a host that
    /// another case has used.
    /// </summary>
    private readonly GameHost host = new();

    [Fact]
    public void A_kinematic_body_moved_by_its_transform_enters_once_per_entry_and_exits_once_per_exit()
    {
        // The box spans -1 to 1 on x. With its 0.25 radius the sphere is wholly inside at -0.5, 0
        // and 0.5 and wholly outside at -5 and 5, so no position sits on the edge.
        var volume = Kit.Box("volume", Vector3.Zero, new Vector3(2f, 2f, 2f), trigger: true);
        var mover = Kit.Sphere("mover", new Vector3(-5f, 0f, 0f), 0.25f);
        mover.Body(kinematic: true);
        var volumeLog = volume.Record();
        var moverLog = mover.Record();

        // outside, inside for three steps, outside, inside again
        float[] xs = [-5f, -0.5f, 0f, 0.5f, 5f, 0.2f];
        // Entry i belongs to position i of xs. The second and third inside positions expect
        // nothing, since moving about within the volume is not a new entry.
        string[] expected = ["", "enter mover", "", "", "exit mover", "enter mover"];
        for (var i = 0; i < xs.Length; i++)
        {
            // Both logs are emptied before the move, so the comparison covers this step alone.
            volumeLog.Log.Clear();
            moverLog.Log.Clear();
            mover.Transform.Position = new Vector3(xs[i], 0f, 0f);
            host.Step(Kit.Dt);
            Assert.Equal(expected[i], string.Join(",", volumeLog.Log));
            // The mover hears the same events with the other party's name, so "enter mover" on one
            // side must be "enter volume" on the other.
            Assert.Equal(expected[i].Replace("mover", "volume", StringComparison.Ordinal), string.Join(",", moverLog.Log));
        }
    }

    [Theory]
    [InlineData(1f)]
    [InlineData(6f)]
    [InlineData(25f)]
    public void A_dynamic_body_flying_through_a_volume_enters_and_exits_exactly_once(float speed)
    {
        var volume = Kit.Box("volume", Vector3.Zero, new Vector3(2f, 2f, 2f), trigger: true);
        var log = volume.Record();
        var ball = Kit.Sphere("ball", new Vector3(-4f, 0f, 0f), 0.3f);
        // Without gravity the ball stays on the x axis; at speed 1 it needs seconds to reach the
        // volume and would otherwise fall past it.
        var rb = ball.Body(gravity: false);
        rb.Velocity = new Vector3(speed, 0f, 0f);

        // Enough steps to travel 8 units from x = -4 to about 4, plus two spare: 8 s of game time
        // at speed 1, 0.32 s at speed 25.
        host.Steps((int)MathF.Ceiling(8f / speed / Kit.Dt) + 2);

        // The volume ends at x = 1, so a ball of radius 0.3 beyond 3 has left it completely and
        // the exit must have been reported.
        Assert.True(ball.Transform.Position.X > 3f, $"ball at {ball.Transform.Position}");
        Assert.Equal(["enter ball", "exit ball"], log.Log);
        Assert.Equal(speed, rb.Velocity.X, 3); // a trigger never pushes
    }

    [Theory]
    [InlineData(true, false, false)]
    [InlineData(false, false, false)]
    [InlineData(true, true, false)]
    [InlineData(true, false, true)]
    [InlineData(false, false, true)]
    public void Overlapping_colliders_report_only_when_one_of_them_has_a_rigid_body(bool firstIsTrigger, bool secondIsTrigger, bool withBody)
    {
        var a = Kit.Box("a", Vector3.Zero, trigger: firstIsTrigger);
        // The centres are 0.4 apart and the sphere's radius is 0.5, so the sphere covers the box's
        // centre and the two overlap from the start.
        var b = Kit.Sphere("b", new Vector3(0.4f, 0f, 0f), 0.5f, trigger: secondIsTrigger);
        if (withBody) b.Body(kinematic: true);
        var logA = a.Record();
        var logB = b.Record();

        host.Steps(5);

        if (withBody)
        {
            // One trigger in the pair is enough to make it an enter; two solid colliders report a
            // hit. A single entry after five steps also shows that a lasting overlap is not
            // reported again.
            var what = firstIsTrigger || secondIsTrigger ? "enter" : "hit";
            Assert.Equal([what + " b"], logA.Log);
            Assert.Equal([what + " a"], logB.Log);
        }
        else
        {
            Assert.Empty(logA.Log);
            Assert.Empty(logB.Log);
        }
    }

    [Fact]
    public void Behaviours_on_the_collider_object_and_on_its_body_object_both_hear_the_trigger()
    {
        var volume = Kit.Box("volume", Vector3.Zero, new Vector3(2f, 2f, 2f), trigger: true);
        var root = new SceneObject("root");
        root.Transform.Position = new Vector3(-5f, 0f, 0f);
        var rb = root.AddComponent<Rigidbody>();
        rb.IsKinematic = true;
        // The body sits on the root and the collider on the child, so the two recorders below
        // listen on different objects of one compound.
        var child = new SceneObject("child", root.Transform);
        var shape = child.AddComponent<SphereCollider>();
        var rootLog = root.AddComponent<Recorder>();
        var childLog = child.AddComponent<Recorder>();
        var volumeLog = volume.Record();

        // This step runs with the compound outside, so the later move is a real entry and the
        // child's collider is already tied to the root's body.
        host.Step(Kit.Dt);
        Assert.Same(rb, shape.AttachedRigidbody);
        root.Transform.Position = Vector3.Zero;
        host.Step(Kit.Dt);

        Assert.Equal(["enter volume"], rootLog.Log);
        Assert.Equal(["enter volume"], childLog.Log);
        // The volume is given the collider's object, the child, and not the object that carries
        // the body.
        Assert.Equal(["enter child"], volumeLog.Log);
    }

    /// <summary>
    /// Picks what a pickup does from inside its own enter callback. It is public because a public
    /// test method takes it as a parameter.
    /// </summary>
    public enum CallbackAction
    {
        DestroyOther,
        DestroyOtherNow,
        DeactivateOther,
        DeactivateSelf,
        DisableOtherCollider,
    }

    [Theory]
    [InlineData(CallbackAction.DestroyOther)]
    [InlineData(CallbackAction.DestroyOtherNow)]
    [InlineData(CallbackAction.DeactivateOther)]
    [InlineData(CallbackAction.DeactivateSelf)]
    [InlineData(CallbackAction.DisableOtherCollider)]
    public void Destroying_or_deactivating_objects_inside_a_callback_does_not_break_the_step(CallbackAction action)
    {
        Kit.Ground();
        var pickups = new List<Recorder>();
        for (var i = 0; i < 4; i++)
        {
            var p = Kit.Box("pickup" + i, new Vector3(i * 3f, 0.5f, 0f), trigger: true);
            var rec = p.Record();
            // rec is declared inside the loop, so each handler switches off its own pickup; other
            // is the collider that came in.
            rec.OnEnter = other =>
            {
                switch (action)
                {
                    case CallbackAction.DestroyOther: EngineObject.Destroy(other.SceneObject); break;
                    case CallbackAction.DestroyOtherNow: EngineObject.DestroyImmediate(other.SceneObject); break;
                    case CallbackAction.DeactivateOther: other.SceneObject.SetActive(false); break;
                    case CallbackAction.DeactivateSelf: rec.SceneObject.SetActive(false); break;
                    case CallbackAction.DisableOtherCollider: other.Enabled = false; break;
                }
            };
            pickups.Add(rec);
        }
        // All four movers enter their pickups in the same step.
        var movers = new List<SphereCollider>();
        for (var i = 0; i < 4; i++)
        {
            // Mover i stands 5 units in front of pickup i, and the lanes are 3 apart, so it can
            // only enter the pickup with its own number.
            var m = Kit.Sphere("mover" + i, new Vector3(i * 3f, 0.5f, -5f), 0.3f);
            m.Body(kinematic: true);
            movers.Add(m);
        }
        var faller = Kit.Box("faller", new Vector3(20f, 3f, 0f), new Vector3(0.5f, 0.5f, 0.5f));
        faller.Body();
        host.Step(Kit.Dt);
        foreach (var m in movers) m.Transform.Position = m.Transform.Position with { Z = 0f };

        // This Record is xUnit's class, not the Record() helper on colliders. It catches an
        // exception from any of the 60 steps so that the assertion can report it.
        var ex = Record.Exception(() => host.Steps(60));

        Assert.Null(ex);
        for (var i = 0; i < 4; i++) Assert.Equal(1, pickups[i].Count("enter mover" + i));
        Assert.True(faller.Transform.Position.Y < 2f, "the rest of the world kept stepping");
        // The box is 0.5 high, so its centre rests 0.25 above the ground; 0.2 leaves room for
        // slight sinking.
        Assert.True(faller.Transform.Position.Y > 0.2f, "and still stands on the ground");
    }

    [Fact]
    public void A_volume_hears_an_exit_when_the_object_inside_is_deactivated_and_an_enter_when_it_returns()
    {
        var volume = Kit.Box("volume", Vector3.Zero, new Vector3(2f, 2f, 2f), trigger: true);
        var log = volume.Record();
        // The mover starts at the volume's centre, so the first step already gives an enter. It
        // never moves; the later events come from its active state alone.
        var mover = Kit.Sphere("mover", Vector3.Zero, 0.25f);
        mover.Body(kinematic: true);

        host.Step(Kit.Dt);
        mover.SceneObject.SetActive(false);
        host.Step(Kit.Dt);
        mover.SceneObject.SetActive(true);
        host.Step(Kit.Dt);

        Assert.Equal(["enter mover", "exit mover", "enter mover"], log.Log);
    }
}
