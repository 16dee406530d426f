using System.Numerics;

namespace Engine;

/// <summary>
/// A shape that takes part in physics. It belongs to the nearest rigid body on its object or an ancestor; without
/// one it is static. It is in the physics world while it is enabled and its object is active.
/// </summary>
public abstract class Collider : Behaviour
{
    private bool isTrigger;
    private float bounciness = 0.3f;
    private float friction = 0.6f;

    /// <summary>A trigger reports overlaps (OnTriggerEnter/OnTriggerExit) and never pushes anything.</summary>
    public bool IsTrigger
    {
        get => isTrigger;
        set => Shape.Trigger = isTrigger = value;
    }

    /// <summary>Share of the approach speed kept after an impact, 0..1; a contact uses the larger of its two colliders.</summary>
    public float Bounciness
    {
        get => bounciness;
        set => Shape.Bounciness = bounciness = Math.Clamp(value, 0f, 1f);
    }

    /// <summary>Coulomb friction coefficient; a contact uses the geometric mean of its two colliders.</summary>
    public float Friction
    {
        get => friction;
        set => Shape.Friction = friction = MathF.Max(0f, value);
    }

    /// <summary>The nearest enabled rigid body on this object or its ancestors, or null for a static collider.</summary>
    public Rigidbody? AttachedRigidbody => registered && Physics.IsAttachmentCurrent(index) ? body : Physics.FindBody(Transform);

    /// <summary>The world-space axis-aligned box around the shape.</summary>
    public Bounds Bounds
    {
        get
        {
            RefreshShape();
            Shape.GetBox(out var min, out var max);
            return Bounds.FromMinMax(min, max);
        }
    }

    /// <summary>The point of this shape nearest to a world point (the point itself when it is inside).</summary>
    public Vector3 ClosestPoint(Vector3 point)
    {
        RefreshShape();
        return Narrowphase.ClosestPoint(Shape, point);
    }

    // ----- world-side state -----

    // The shape while the collider is out of the world; in it, the world's copy at the collider's index is the one
    // read and written (see Shape), so a step's passes read the world's array and not this object.
    private ColliderShape ownShape = ColliderShape.Initial;

    private protected Collider()
    {
        ownShape.Trigger = isTrigger;
        ownShape.Friction = friction;
        ownShape.Bounciness = bounciness;
    }

    /// <summary>The collider's shape: the world's copy while registered, else its own.</summary>
    internal ref ColliderShape Shape => ref registered ? ref Physics.ShapeAt(index) : ref ownShape;

    /// <summary>Takes the world's copy of the shape as its own, when it leaves the world.</summary>
    internal void KeepShape(in ColliderShape shape) => ownShape = shape;

    internal ref readonly ColliderShape OwnShape => ref ownShape;

    internal Transform? tr;
    internal bool registered;
    internal int index = -1;
    internal int serial;
    // The body it belongs to while registered (the world keeps the body's index beside it, with the layout it was
    // found in).
    internal Rigidbody? body;

    // The broad phase's state of a registered collider (its box, cells, whether it moves or rests and where) lives in
    // the physics world's arrays at the collider's index, so a step's passes stream those and leave this object be.

    internal override void OnEnabledInternal() => Physics.Register(this);
    internal override void OnDisabledInternal() => Physics.Unregister(this);
    internal override void OnDetachedInternal() => Physics.Unregister(this);

    /// <summary>Called when a shape parameter changes, so the cached world shape and the body's mass properties follow.</summary>
    protected void ShapeChanged()
    {
        ref var shape = ref Shape;
        shape.Dirty = true;
        SetLocalShape(ref shape);
        body?.MarkMassDirty();
        Physics.Invalidate(this);
    }

    /// <summary>Recomputes the world shape if the transform moved or a parameter changed; true when it did.</summary>
    internal bool RefreshShape() => Shape.Refresh(tr ??= Transform);

    /// <summary>Writes the shape's kind and local parameters.</summary>
    private protected abstract void SetLocalShape(ref ColliderShape shape);
}

internal enum ShapeKind : byte
{
    Box,
    Sphere,
}

/// <summary>
/// A collider's shape: its kind and local parameters (centre, and a box's size or a sphere's radius) and the world
/// shape made from them and the transform (centre, a box's axes and half extents, a sphere's radius in each half
/// extent), with the transform version it was made at. The physics world keeps one for each registered collider in
/// an array, so the step's passes and the narrow phase read it there.
/// </summary>
internal struct ColliderShape
{
    public Vector3 Center;
    public Vector3 Axis0, Axis1, Axis2;
    public Vector3 Half;
    public Vector3 LocalCenter;
    // A box's size; a sphere's radius in X.
    public Vector3 LocalSize;
    public int Version;
    public ShapeKind Kind;
    public bool Dirty;
    // The collider's settings a contact needs, copied from it.
    public bool Trigger;
    public float Friction;
    public float Bounciness;

    public static ColliderShape Initial => new()
    {
        Axis0 = Vector3.UnitX,
        Axis1 = Vector3.UnitY,
        Axis2 = Vector3.UnitZ,
        Version = int.MinValue,
        Dirty = true,
    };

    public readonly float Radius => Half.X;

    /// <summary>The world-space axis-aligned box around the shape.</summary>
    public readonly void GetBox(out Vector3 min, out Vector3 max)
    {
        if (Kind == ShapeKind.Sphere)
        {
            min = Center - Half;
            max = Center + Half;
            return;
        }
        var e = new Vector3(
            MathF.Abs(Axis0.X) * Half.X + MathF.Abs(Axis1.X) * Half.Y + MathF.Abs(Axis2.X) * Half.Z,
            MathF.Abs(Axis0.Y) * Half.X + MathF.Abs(Axis1.Y) * Half.Y + MathF.Abs(Axis2.Y) * Half.Z,
            MathF.Abs(Axis0.Z) * Half.X + MathF.Abs(Axis1.Z) * Half.Y + MathF.Abs(Axis2.Z) * Half.Z);
        min = Center - e;
        max = Center + e;
    }

    /// <summary>Remakes the world shape if the transform moved or a parameter changed; true when it did.</summary>
    public bool Refresh(Transform t)
    {
        var v = t.Version;
        if (!Dirty && v == Version) return false;
        Dirty = false;
        Version = v;
        if (Kind == ShapeKind.Sphere)
        {
            var s = Vector3.Abs(t.LossyScale);
            var radius = LocalSize.X * MathF.Max(s.X, MathF.Max(s.Y, s.Z));
            Center = t.TransformPoint(LocalCenter);
            Half = new Vector3(radius);
            return true;
        }
        var m = Matrix4x4.CreateFromQuaternion(t.Rotation);
        Axis0 = new Vector3(m.M11, m.M12, m.M13);
        Axis1 = new Vector3(m.M21, m.M22, m.M23);
        Axis2 = new Vector3(m.M31, m.M32, m.M33);
        Half = LocalSize * Vector3.Abs(t.LossyScale) * 0.5f;
        Center = t.TransformPoint(LocalCenter);
        return true;
    }
}

/// <summary>An oriented box: <see cref="Center"/> and <see cref="Size"/> in the object's local space, turned and scaled with it.</summary>
public sealed class BoxCollider : Collider
{
    private Vector3 center;
    private Vector3 size = Vector3.One;

    public BoxCollider() => SetLocalShape(ref Shape);

    public Vector3 Center
    {
        get => center;
        set { center = value; ShapeChanged(); }
    }

    public Vector3 Size
    {
        get => size;
        set { size = Vector3.Abs(value); ShapeChanged(); }
    }

    private protected override void SetLocalShape(ref ColliderShape shape)
    {
        shape.Kind = ShapeKind.Box;
        shape.LocalCenter = center;
        shape.LocalSize = size;
    }
}

/// <summary>A sphere: <see cref="Center"/> in local space, <see cref="Radius"/> scaled by the largest scale axis.</summary>
public sealed class SphereCollider : Collider
{
    private Vector3 center;
    private float radiusLocal = 0.5f;

    public SphereCollider() => SetLocalShape(ref Shape);

    public Vector3 Center
    {
        get => center;
        set { center = value; ShapeChanged(); }
    }

    public float Radius
    {
        get => radiusLocal;
        set { radiusLocal = MathF.Max(0f, value); ShapeChanged(); }
    }

    private protected override void SetLocalShape(ref ColliderShape shape)
    {
        shape.Kind = ShapeKind.Sphere;
        shape.LocalCenter = center;
        shape.LocalSize = new Vector3(radiusLocal, 0f, 0f);
    }
}
