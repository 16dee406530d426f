/*
 * Checks collider bounds, ray casts and sphere overlaps, and that these agree with the colliders'
 * current state. Most assertions run straight after a property is set, with no step between, so
 * bounds and queries must follow changes at once. Kit supplies the colliders, and the host is
 * stepped where a test needs falling bodies or a world that has already run. The last two tests
 * take colliders out of the world and put them back, to show that their settings and their absence
 * are respected.
 */
using System.Numerics;

namespace Engine.Tests.Physics;

public sealed class QueryTests
{
    private readonly TestHost host = new();

    [Fact]
    public void A_box_collider_follows_rotation_and_lossy_scale()
    {
        var parent = new SceneObject("parent");
        parent.Transform.LocalScale = new Vector3(2f, 1f, 1f);
        var child = new SceneObject("child", parent.Transform);
        child.Transform.LocalPosition = new Vector3(1f, 0f, 0f);
        child.Transform.LocalScale = new Vector3(1f, 3f, 1f);
        var box = child.AddComponent<BoxCollider>();
        box.Size = new Vector3(1f, 1f, 2f);

        var b = box.Bounds;
        // The parent's x scale of 2 doubles the child's local offset of 1.
        Assert.Equal(new Vector3(2f, 0f, 0f), b.Center);
        Assert.Equal(new Vector3(1f, 1.5f, 1f), b.Extents); // size (1,1,2) × scale (2,3,1) / 2

        child.Transform.Rotation = Rotation.Euler(0f, 90f, 0f);
        b = box.Bounds;
        // The rotation leaves rounding errors, so these compare to four decimals where the
        // unrotated case is exact.
        Assert.Equal(1f, b.Extents.X, 4); // z extent 1 turned onto x
        Assert.Equal(1f, b.Extents.Z, 4);
    }

    /// <summary>
    /// A sphere cannot stretch, so one factor serves all axes: 0.5 * 4 = 2. The centre offset takes
    /// the scale of its own axis, giving y = 2 + 1 * 4 = 6.
    /// </summary>
    [Fact]
    public void A_sphere_collider_scales_by_its_largest_axis()
    {
        var s = Kit.Sphere("s", new Vector3(1f, 2f, 3f), 0.5f);
        s.Center = new Vector3(0f, 1f, 0f);
        s.Transform.LocalScale = new Vector3(1f, 4f, -2f);
        Assert.Equal(new Vector3(2f), s.Bounds.Extents);
        Assert.Equal(new Vector3(1f, 6f, 3f), s.Bounds.Center);
    }

    /// <summary>
    /// The near face of a unit box at x = 5 is at 4.5. Turned by 45 degrees its half diagonal,
    /// 0.7071, faces the ray, which gives 4.2929.
    /// </summary>
    [Theory]
    [InlineData("box", 0f, 4.5f, -1f, 0f, 0f)]
    [InlineData("box", 45f, 5f - 0.70710677f, -1f, 0f, 0f)] // hits the corner edge of the turned box
    [InlineData("sphere", 0f, 4.5f, -1f, 0f, 0f)]
    public void A_ray_hits_the_nearest_surface_with_its_normal(string shape, float yaw, float distance, float nx, float ny, float nz)
    {
        Collider target = shape == "box" ? Kit.Box("target", new Vector3(5f, 0f, 0f)) : Kit.Sphere("target", new Vector3(5f, 0f, 0f), 0.5f);
        target.Transform.Rotation = Rotation.Euler(0f, yaw, 0f);
        Kit.Box("behind", new Vector3(9f, 0f, 0f));

        // The direction has length 2, yet the expected distance is in world units; measured in
        // multiples of the direction it would be 2.25.
        Assert.True(Engine.Physics.Raycast(Vector3.Zero, new Vector3(2f, 0f, 0f), 100f, out var hit));

        Assert.Same(target, hit.Collider);
        Assert.Equal(distance, hit.Distance, 3);
        Assert.Equal(new Vector3(distance, 0f, 0f).X, hit.Point.X, 3);
        // On the edge of the turned box two faces meet, so no single normal is expected there.
        if (yaw == 0f) Assert.Equal(new Vector3(nx, ny, nz), hit.Normal);
        // The nearest surface in these cases is at 4.29, beyond this ray's limit of 4.
        Assert.False(Engine.Physics.Raycast(Vector3.Zero, Vector3.UnitX, 4f, out _));
        Assert.False(Engine.Physics.Raycast(Vector3.Zero, -Vector3.UnitX, 100f, out _));
    }

    [Fact]
    public void Queries_honour_the_layer_mask_and_the_trigger_switch()
    {
        var near = Kit.Box("near", new Vector3(3f, 0f, 0f), trigger: true);
        near.SceneObject.Layer = 4;
        var far = Kit.Box("far", new Vector3(6f, 0f, 0f));

        Assert.True(Engine.Physics.Raycast(Vector3.Zero, Vector3.UnitX, 100f, out var hit));
        Assert.Same(near, hit.Collider);
        // The mask has all bits set but bit 4, so the ray passes the near box and reaches the far
        // one.
        Assert.True(Engine.Physics.Raycast(Vector3.Zero, Vector3.UnitX, 100f, out hit, layerMask: ~(1 << 4)));
        Assert.Same(far, hit.Collider);
        Assert.True(Engine.Physics.Raycast(Vector3.Zero, Vector3.UnitX, 100f, out hit, hitTriggers: false));
        Assert.Same(far, hit.Collider);

        // The list starts with a stale entry to show that the query replaces its contents instead
        // of adding to them.
        var results = new List<Collider> { far };
        Assert.Equal(1, Engine.Physics.OverlapSphere(new Vector3(2f, 0f, 0f), 0.6f, results));
        Assert.Equal([near], results);
        // The sphere spans x from 3.4 to 5.6 and so reaches both the near box, ending at 3.5, and
        // the far one, starting at 5.5.
        Assert.Equal(2, Engine.Physics.OverlapSphere(new Vector3(4.5f, 0f, 0f), 1.1f, results));
        Assert.Equal(0, Engine.Physics.OverlapSphere(new Vector3(4.5f, 0f, 0f), 1.1f, results, layerMask: 1 << 7));
        Assert.Equal(0, Engine.Physics.OverlapSphere(new Vector3(4.5f, 3f, 0f), 1f, results));
    }

    /// <summary>
    /// Changes size and trigger state both in and out of the world, then checks that bounds,
    /// stepping and queries use the new values.
    /// </summary>
    [Fact]
    public void A_collider_keeps_its_shape_and_settings_while_it_leaves_rejoins_or_moves_in_the_world()
    {
        var a = Kit.Box("a", new Vector3(-10f, 0f, 0f));
        var b = Kit.Box("b", new Vector3(0f, 0f, 0f));
        var c = Kit.Box("c", new Vector3(10f, 0f, 0f));
        host.Step(Kit.Dt);
        b.IsTrigger = true; // set in the world, then out and in again
        b.Enabled = false;
        b.Enabled = true;
        c.Size = new Vector3(2f); // set in the world, then moved in its list when another leaves
        a.Enabled = false;
        a.Size = new Vector3(4f, 1f, 4f); // set out of the world
        host.Step(Kit.Dt);
        Assert.Equal(new Vector3(4f, 1f, 4f), a.Bounds.Size);
        Assert.Equal(new Vector3(2f), c.Bounds.Size);
        a.Enabled = true;
        Assert.Equal(new Vector3(4f, 1f, 4f), a.Bounds.Size);

        // The step and the queries see the same shapes: a ball over each box's edge (where only the new size
        // reaches) lands on it, and one over the trigger falls through it.
        var ballA = Kit.Sphere("ballA", new Vector3(-8.2f, 2f, 0f), 0.25f);
        // The trigger's box lies right below this ball, so it would stop near y = 0.75 if the flag
        // were lost when b was switched off and on.
        var ballB = Kit.Sphere("ballB", new Vector3(0f, 2f, 0f), 0.25f);
        // The old edge of c was at 10.5 and the new one is at 11, so only the new size can hold a
        // ball at 10.85.
        var ballC = Kit.Sphere("ballC", new Vector3(10.85f, 2f, 0f), 0.25f);
        foreach (var ball in new[] { ballA, ballB, ballC }) ball.Body();
        var passed = ballB.Record();
        for (var i = 0; i < 100; i++) host.Step(Kit.Dt);
        // The top of a is at 0.5 and the ball's radius is 0.25, so it rests near 0.75. On c, whose
        // top is at 1, the matching height is 1.25.
        Assert.InRange(ballA.Transform.Position.Y, 0.6f, 0.9f);
        // There is no ground in this scene: two seconds of free fall take the ball far below -5.
        Assert.True(ballB.Transform.Position.Y < -5f, $"the ball over the trigger stopped at {ballB.Transform.Position.Y}");
        Assert.Contains("enter b", passed.Log);
        Assert.InRange(ballC.Transform.Position.Y, 1.1f, 1.4f);
        var found = new List<Collider>();
        // The probe reaches only x from -8.3 to -8.1, inside the widened box but outside its old
        // edge at -9.5.
        Engine.Physics.OverlapSphere(new Vector3(-8.2f, 0f, 0f), 0.1f, found);
        Assert.Equal([a], found);
    }

    /// <summary>
    /// Takes the box out in three ways: disabling the collider, deactivating its object and
    /// destroying it. A ray checks each one without a step between.
    /// </summary>
    [Fact]
    public void A_disabled_collider_is_out_of_the_world_until_enabled_again()
    {
        var box = Kit.Box("box", new Vector3(3f, 0f, 0f));
        box.Enabled = false;
        Assert.False(Engine.Physics.Raycast(Vector3.Zero, Vector3.UnitX, 100f, out _));
        box.Enabled = true;
        Assert.True(Engine.Physics.Raycast(Vector3.Zero, Vector3.UnitX, 100f, out _));
        box.SceneObject.SetActive(false);
        Assert.False(Engine.Physics.Raycast(Vector3.Zero, Vector3.UnitX, 100f, out _));
        // The box goes back into the world first, so that the destroy has a registered collider to
        // remove.
        box.SceneObject.SetActive(true);
        EngineObject.DestroyImmediate(box.SceneObject);
        Assert.False(Engine.Physics.Raycast(Vector3.Zero, Vector3.UnitX, 100f, out _));
        Assert.Equal(0, Engine.Physics.ColliderCount);
        // No assertion follows: the step passes if it runs on the emptied world without throwing.
        host.Step(Kit.Dt);
    }
}
