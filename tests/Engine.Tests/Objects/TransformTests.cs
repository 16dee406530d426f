/*
 * Checks the transform arithmetic: world values composed through parents, world setters,
 * reparenting, conversions, Euler angles, sibling order and the renewal of cached world values.
 * Most expected numbers are worked out by hand for a parent with yaw 90 and scale 2, and compared
 * through Approx because turning leaves rounding errors. In the axes used here +z is forward, +x
 * right and +y up. Transforms answer at once; the host is stepped only where a deferred Destroy
 * has to complete.
 */
using System.Numerics;

namespace Engine.Tests.Core;

public sealed class TransformTests
{
    private readonly TestHost host = new();

    private static Transform Make(string name, Vector3 position, Quaternion rotation, Vector3 scale, Transform? parent = null)
    {
        // The parent is set before the placement, so the given values are local ones. Without a
        // parent they are world values as well.
        var t = new SceneObject(name, parent).Transform;
        t.LocalPosition = position;
        t.LocalRotation = rotation;
        t.LocalScale = scale;
        return t;
    }

    [Fact]
    public void Child_world_placement_composes_scale_then_rotation_then_translation_of_the_parent()
    {
        var parent = Make("p", new Vector3(10, 0, 0), Rotation.Euler(0, 90, 0), new Vector3(2, 2, 2));
        var child = Make("c", new Vector3(0, 0, 1), Rotation.Euler(0, 90, 0), Vector3.One, parent);

        // Local +z scaled by 2, then turned by +90 yaw (to +x), then moved by (10,0,0).
        Approx.Equal(new Vector3(12, 0, 0), child.Position);
        // Yaws about the same axis add up: 90 + 90 = 180, which turns forward to -z.
        Approx.Equal(Rotation.Euler(0, 180, 0), child.Rotation);
        Approx.Equal(new Vector3(2, 2, 2), child.LossyScale);
        Approx.Equal(new Vector3(0, 0, -1), child.Forward);
        // The matrix must agree with Position: it carries the child's own origin to the child's
        // world position.
        Approx.Equal(child.Position, Vector3.Transform(Vector3.Zero, child.LocalToWorldMatrix));
    }

    [Fact]
    public void Setting_world_position_and_rotation_of_a_child_writes_the_matching_local_values()
    {
        var parent = Make("p", new Vector3(1, 2, 3), Rotation.Euler(0, 90, 0), new Vector3(2, 2, 2));
        var child = Make("c", Vector3.Zero, Quaternion.Identity, Vector3.One, parent);

        child.Position = new Vector3(1, 2, 7);
        child.Rotation = Rotation.Euler(0, 45, 0);

        Approx.Equal(new Vector3(1, 2, 7), child.Position);
        Approx.Equal(new Vector3(-2, 0, 0), child.LocalPosition); // 4 along world z = local -x (yaw 90), halved by scale
        // World yaw 45 less the parent's 90 leaves -45 as the local yaw.
        Approx.Equal(Rotation.Euler(0, -45, 0), child.LocalRotation);
        Approx.Equal(Rotation.Euler(0, 45, 0), child.Rotation);
    }

    [Fact]
    public void Moving_a_parent_moves_children_whose_world_values_were_already_read()
    {
        var parent = Make("p", Vector3.Zero, Quaternion.Identity, Vector3.One);
        var child = Make("c", new Vector3(0, 1, 0), Quaternion.Identity, Vector3.One, parent);
        var grandchild = Make("g", new Vector3(0, 1, 0), Quaternion.Identity, Vector3.One, child);
        // This read fills the cached world values down the chain, which the moves below must then
        // make stale.
        Approx.Equal(new Vector3(0, 2, 0), grandchild.Position);
        var version = grandchild.Version;

        parent.Position = new Vector3(5, 0, 0);
        // A second move without a read in between: the children are already stale and must still
        // end up with the latest value, x = 6 and not 5.
        parent.Position = new Vector3(6, 0, 0);

        // Version changes when an ancestor moves, even though the grandchild's local values did
        // not.
        Assert.NotEqual(version, grandchild.Version);
        Approx.Equal(new Vector3(6, 2, 0), grandchild.Position);
        Approx.Equal(new Vector3(6, 1, 0), child.Position);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void SetParent_keeps_the_world_placement_only_when_asked(bool worldPositionStays)
    {
        var parent = Make("p", new Vector3(10, 0, 0), Rotation.Euler(0, 90, 0), new Vector3(2, 2, 2));
        var obj = Make("o", new Vector3(0, 0, 5), Rotation.Euler(0, 30, 0), new Vector3(4, 4, 4));

        obj.SetParent(parent, worldPositionStays);

        Assert.Same(parent, obj.Parent);
        Assert.Equal(1, parent.ChildCount);
        Assert.Same(obj, parent.GetChild(0));
        if (worldPositionStays)
        {
            Approx.Equal(new Vector3(0, 0, 5), obj.Position);
            Approx.Equal(Rotation.Euler(0, 30, 0), obj.Rotation);
            Approx.Equal(new Vector3(4, 4, 4), obj.LossyScale);
            // To keep a world scale of 4 under a parent of scale 2, the local scale becomes 4 / 2
            // = 2.
            Approx.Equal(new Vector3(2, 2, 2), obj.LocalScale);
        }
        else
        {
            Approx.Equal(new Vector3(0, 0, 5), obj.LocalPosition);
            // The unchanged local (0,0,5) is now scaled to (0,0,10), turned to (10,0,0) and moved
            // by (10,0,0). The yaw becomes 30 + 90 = 120 and the scale 4 * 2 = 8.
            Approx.Equal(new Vector3(20, 0, 0), obj.Position);
            Approx.Equal(Rotation.Euler(0, 120, 0), obj.Rotation);
            Approx.Equal(new Vector3(8, 8, 8), obj.LossyScale);
        }

        // Both cases end with the way back to the root, where the object must leave the parent's
        // child list and reappear among the scene's roots.
        obj.SetParent(null, true);
        Assert.Null(obj.Parent);
        Assert.Equal(0, parent.ChildCount);
        Assert.Contains(obj.SceneObject, obj.SceneObject.Scene.GetRootObjects());
    }

    [Fact]
    public void SetParent_refuses_to_make_a_cycle()
    {
        var a = new SceneObject("a").Transform;
        var b = new SceneObject("b", a).Transform;
        // b is a's child, so this would put a beneath its own descendant; the next call tries the
        // shortest cycle, a under itself.
        Assert.Throws<InvalidOperationException>(() => a.SetParent(b));
        Assert.Throws<InvalidOperationException>(() => a.SetParent(a));
        // A refused call leaves the hierarchy as it was.
        Assert.Same(a, b.Parent);
        Assert.Null(a.Parent);
    }

    [Fact]
    public void Point_direction_and_vector_conversions_are_inverse_pairs()
    {
        var parent = Make("p", new Vector3(3, 0, 0), Rotation.Euler(0, 90, 0), new Vector3(2, 2, 2));
        var t = Make("t", new Vector3(0, 1, 0), Rotation.Euler(90, 0, 0), Vector3.One, parent);
        var local = new Vector3(1, 2, 3);

        // Goes through two levels, with different turns and a scale, so the inverse has to undo
        // the steps in reverse order.
        var world = t.TransformPoint(local);
        Approx.Equal(local, t.InverseTransformPoint(world));
        // TransformPoint applies scale; TransformDirection only rotates.
        Approx.Equal(new Vector3(3, 2, 0), parent.TransformPoint(new Vector3(0, 1, 0)));
        Approx.Equal(new Vector3(0, 0, -1), parent.TransformDirection(new Vector3(1, 0, 0)));
        // A vector is turned and scaled but not moved: +x becomes -z under yaw 90, with length 2.
        // The parent's x = 3 plays no part.
        Approx.Equal(new Vector3(0, 0, -2), parent.TransformVector(new Vector3(1, 0, 0)));
        var dir = t.TransformDirection(local);
        // Compared to three decimal places. The parent's scale of 2 must not reach a direction, so
        // its length is kept.
        Assert.Equal(local.Length(), dir.Length(), 3);
        Approx.Equal(local, t.InverseTransformDirection(dir));
    }

    [Theory]
    [InlineData(Space.Self, 1f, 0f, 0f)]   // own forward is world +x after a yaw of 90
    [InlineData(Space.World, 0f, 0f, 1f)]
    public void Translate_moves_along_own_or_world_axes(Space space, float x, float y, float z)
    {
        var t = Make("t", Vector3.Zero, Rotation.Euler(0, 90, 0), new Vector3(3, 3, 3));
        // The object's own scale of 3 does not stretch the step: the expected move has length 1 in
        // both spaces.
        t.Translate(new Vector3(0, 0, 1), space);
        Approx.Equal(new Vector3(x, y, z), t.Position);
    }

    [Fact]
    public void Translate_of_a_child_under_a_turned_parent_uses_the_child_world_axes()
    {
        var parent = Make("p", Vector3.Zero, Rotation.Euler(0, 90, 0), Vector3.One);
        var child = Make("c", Vector3.Zero, Rotation.Euler(0, 90, 0), Vector3.One, parent);
        // Without a space argument the move follows the child's own axes. The two yaws add up to
        // 180, so its +z points along world -z.
        child.Translate(Vector3.UnitZ);
        Approx.Equal(new Vector3(0, 0, -1), child.Position);
    }

    [Theory]
    [InlineData(0f, 90f, 0f, 1f, 0f, 0f)]   // positive yaw turns +z towards +x
    [InlineData(0f, -90f, 0f, -1f, 0f, 0f)]
    [InlineData(90f, 0f, 0f, 0f, -1f, 0f)]  // positive pitch tips forward down
    [InlineData(0f, 0f, 90f, 0f, 0f, 1f)]   // roll leaves forward alone
    public void Euler_turns_forward_as_documented(float x, float y, float z, float fx, float fy, float fz)
    {
        Approx.Equal(new Vector3(fx, fy, fz), Vector3.Transform(Vector3.UnitZ, Rotation.Euler(x, y, z)));
    }

    [Fact]
    public void Euler_applies_z_then_x_then_y_about_world_axes()
    {
        // In a quaternion product the right factor acts first, so this reads z, then x, then y.
        // CreateFromAxisAngle takes radians, while Rotation.Euler takes degrees in the order x, y,
        // z.
        var expected = Quaternion.CreateFromAxisAngle(Vector3.UnitY, 0.5f)
            * Quaternion.CreateFromAxisAngle(Vector3.UnitX, 0.3f)
            * Quaternion.CreateFromAxisAngle(Vector3.UnitZ, 0.2f);
        Approx.Equal(expected, Rotation.Euler(0.3f * Mathf.Rad2Deg, 0.5f * Mathf.Rad2Deg, 0.2f * Mathf.Rad2Deg));
        // Right after roll 90 then yaw 90: +x goes to +y (roll) and stays there (yaw about y).
        Approx.Equal(Vector3.UnitY, Vector3.Transform(Vector3.UnitX, Rotation.Euler(0, 90, 90)));
    }

    [Theory]
    [InlineData(10f, 20f, 30f)]
    [InlineData(-45f, 170f, -120f)]
    [InlineData(80f, 300f, 5f)]
    [InlineData(0f, 0f, 0f)]
    [InlineData(90f, 40f, 0f)]   // gimbal lock: the whole turn ends up in yaw
    [InlineData(-90f, 10f, 0f)]
    [InlineData(30f, 0f, 200f)]
    public void Euler_round_trips_and_reads_back_in_0_to_360(float x, float y, float z)
    {
        var q = Rotation.Euler(x, y, z);
        var e = Rotation.ToEuler(q);
        // Negative input comes back within the range, as -90 does in the form of 270; both ends
        // are allowed.
        foreach (var c in new[] { e.X, e.Y, e.Z }) Assert.InRange(c, 0f, 360f);
        // Compares rotations and not the three numbers, since several triples can describe one
        // turn, above all at a pitch of 90. The tolerance of 1e-5 admits about half a degree.
        Approx.Equal(q, Rotation.Euler(e), 1e-5f);

        var t = new SceneObject("t").Transform;
        t.LocalEulerAngles = new Vector3(x, y, z);
        Approx.Equal(q, t.LocalRotation, 1e-5f);
        // The object has no parent, so its world angles must describe the same rotation as the
        // local ones just set.
        Approx.Equal(q, Rotation.Euler(t.EulerAngles), 1e-5f);
    }

    [Fact]
    public void Small_positive_angles_read_back_unchanged()
    {
        // Here the numbers themselves are compared, in degrees, because these angles already lie
        // in the range that ToEuler returns.
        Approx.Equal(new Vector3(10, 20, 30), Rotation.ToEuler(Rotation.Euler(10, 20, 30)), 1e-3f);
        Approx.Equal(new Vector3(0, 270, 0), Rotation.ToEuler(Rotation.Euler(0, -90, 0)), 1e-3f);
    }

    [Fact]
    public void LookAt_points_forward_at_the_target_with_up_kept_up()
    {
        var t = Make("t", new Vector3(1, 0, 1), Quaternion.Identity, Vector3.One);
        // The target lies 3 units along +x, so forward becomes +x. With up kept at +y, right must
        // be -z.
        t.LookAt(new Vector3(4, 0, 1));
        Approx.Equal(Vector3.UnitX, t.Forward);
        Approx.Equal(Vector3.UnitY, t.Up);
        Approx.Equal(new Vector3(0, 0, -1), t.Right);
    }

    [Fact]
    public void Rotate_in_self_and_world_space()
    {
        var t = Make("t", Vector3.Zero, Rotation.Euler(0, 90, 0), Vector3.One);
        t.Rotate(new Vector3(90, 0, 0), Space.Self);   // pitch about own right (world -z)
        Approx.Equal(new Vector3(0, -1, 0), t.Forward);

        var w = Make("w", Vector3.Zero, Rotation.Euler(0, 90, 0), Vector3.One);
        w.Rotate(new Vector3(90, 0, 0), Space.World);  // pitch about world +x: forward (+x) unchanged
        Approx.Equal(Vector3.UnitX, w.Forward);
    }

    [Fact]
    public void Find_and_sibling_order()
    {
        var root = new SceneObject("root").Transform;
        var a = new SceneObject("a", root).Transform;
        var b = new SceneObject("b", root).Transform;
        var deep = new SceneObject("deep", b).Transform;

        // Find takes a path of names parted by slashes, relative to the transform; the next line
        // shows that a missing step gives null.
        Assert.Same(deep, root.Find("b/deep"));
        Assert.Null(root.Find("a/deep"));
        b.SetAsFirstSibling();
        Assert.Equal(new[] { "b", "a" }, root.Children.Select(c => c.Name));
        // Moving b to the front pushes a from index 0 to 1.
        Assert.Equal(1, a.GetSiblingIndex());
        Assert.Same(root, deep.Root);
        Assert.True(deep.IsChildOf(root));
    }

    /// <summary>
    /// Ways of changing who is whose child before the parents are moved; the test below carries out
    /// one of them per case.
    /// </summary>
    public enum Rearrangement
    {
        ToOtherParentKeepingWorldPose,
        ToOtherParentDroppingWorldPose,
        ToSceneRoot,
        Destroyed,
        MadeLastSibling,
        AwayAndBack,
    }

    [Theory]
    [InlineData(Rearrangement.ToOtherParentKeepingWorldPose)]
    [InlineData(Rearrangement.ToOtherParentDroppingWorldPose)]
    [InlineData(Rearrangement.ToSceneRoot)]
    [InlineData(Rearrangement.Destroyed)]
    [InlineData(Rearrangement.MadeLastSibling)]
    [InlineData(Rearrangement.AwayAndBack)]
    public void After_children_come_and_go_moving_a_parent_moves_exactly_the_children_it_has_now(Rearrangement change)
    {
        // p starts with the children a and b, and b carries g. q is a turned and scaled second
        // parent, and lone is a root that only AwayAndBack attaches.
        var p = Make("p", Vector3.Zero, Quaternion.Identity, Vector3.One);
        var q = Make("q", new Vector3(0, 0, 4), Rotation.Euler(0, 30, 0), new Vector3(2, 2, 2));
        var a = Make("a", new Vector3(1, 0, 0), Quaternion.Identity, Vector3.One, p);
        var b = Make("b", new Vector3(0, 1, 0), Quaternion.Identity, Vector3.One, p);
        var g = Make("g", new Vector3(0, 0, 1), Quaternion.Identity, Vector3.One, b);
        var lone = Make("lone", new Vector3(3, 0, 0), Quaternion.Identity, Vector3.One);
        switch (change)
        {
            case Rearrangement.ToOtherParentKeepingWorldPose: a.SetParent(q); break;
            case Rearrangement.ToOtherParentDroppingWorldPose: a.SetParent(q, worldPositionStays: false); break;
            case Rearrangement.ToSceneRoot: a.SetParent(null); break;
            // Destroy only marks the object, so a step is needed before a has left p. Its
            // transform stays in the array and is still read afterwards.
            case Rearrangement.Destroyed: EngineObject.Destroy(a.SceneObject); host.Step(0.005f); break;
            case Rearrangement.MadeLastSibling: a.SetAsLastSibling(); break;
            // lone joins a while a is under q, so after the return it must follow p through a.
            case Rearrangement.AwayAndBack: a.SetParent(q); lone.SetParent(a); a.SetParent(p); break;
        }
        Transform[] all = [p, q, a, b, g, lone];
        foreach (var t in all)
        {
            Assert.Equal(t.Children.Count, t.ChildCount);
            _ = t.Position; // every cached world placement is clean before the moves
        }

        foreach (var t in all)
        {
            // Moves the roots alone, up by 5 and round by a world yaw of 45. What has a parent
            // must follow without being touched.
            if (t.Parent is null) t.SetPositionAndRotation(t.Position + new Vector3(0, 5, 0), Rotation.Euler(0, 45, 0) * t.Rotation);
        }

        foreach (var t in all)
        {
            // Worked out afresh from the local position and the parent's matrix, without the
            // transform's own cached world value, so a child that a move failed to reach would
            // differ here.
            var expected = t.Parent is null ? t.LocalPosition : Vector3.Transform(t.LocalPosition, t.Parent.LocalToWorldMatrix);
            Approx.Equal(expected, t.Position);
        }
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Setting_position_and_rotation_together_gives_what_the_two_setters_give(bool underTurnedParent)
    {
        // Pitch, yaw and an uneven scale together, so a wrong order of the inverse steps cannot go
        // unnoticed as it might with a simple parent.
        var parent = Make("p", new Vector3(1, 2, 3), Rotation.Euler(10, 70, 0), new Vector3(2, 1, 3));
        var together = Make("t", new Vector3(0, 1, 0), Quaternion.Identity, Vector3.One, underTurnedParent ? parent : null);
        var apart = Make("a", new Vector3(0, 1, 0), Quaternion.Identity, Vector3.One, underTurnedParent ? parent : null);
        var child = Make("c", new Vector3(0, 0, 1), Quaternion.Identity, Vector3.One, together);
        // Caches the child's world position, so that the combined setter has to make it stale for
        // the last assertion to hold.
        _ = child.Position;
        var position = new Vector3(-3.3f, 0.7f, 5.1f);
        // Its length is about 1.16. Both ways of setting must treat such input alike.
        var rotation = new Quaternion(0.1f, 0.7f, -0.2f, 0.9f); // not of unit length

        together.SetPositionAndRotation(position, rotation);
        apart.Position = position;
        apart.Rotation = rotation;

        // Exact equality instead of Approx, here and below: the combined setter must reach the
        // very same floating-point results as the two setters.
        Assert.Equal(apart.LocalPosition, together.LocalPosition);
        Assert.Equal(apart.LocalRotation, together.LocalRotation);
        // The single call must leave Version at the same number as the two separate setters do,
        // starting from transforms that were made alike.
        Assert.Equal(apart.Version, together.Version);
        Assert.Equal(apart.LocalToWorldMatrix, together.LocalToWorldMatrix);
        Approx.Equal(Vector3.Transform(new Vector3(0, 0, 1), together.LocalToWorldMatrix), child.Position);
    }
}
