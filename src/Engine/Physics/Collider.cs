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
        set => isTrigger = value;
    }

    /// <summary>Share of the approach speed kept after an impact, 0..1; a contact uses the larger of its two colliders.</summary>
    public float Bounciness
    {
        get => bounciness;
        set => bounciness = Math.Clamp(value, 0f, 1f);
    }

    /// <summary>Coulomb friction coefficient; a contact uses the geometric mean of its two colliders.</summary>
    public float Friction
    {
        get => friction;
        set => friction = MathF.Max(0f, value);
    }

    /// <summary>The nearest enabled rigid body on this object or its ancestors, or null for a static collider.</summary>
    public Rigidbody? AttachedRigidbody => registered && bodyTopology == Physics.topology ? body : Physics.FindBody(Transform);

    /// <summary>The world-space axis-aligned box around the shape.</summary>
    public Bounds Bounds
    {
        get
        {
            RefreshShape();
            return Bounds.FromMinMax(aabbMin, aabbMax);
        }
    }

    /// <summary>The point of this shape nearest to a world point (the point itself when it is inside).</summary>
    public Vector3 ClosestPoint(Vector3 point)
    {
        RefreshShape();
        return Narrowphase.ClosestPoint(this, point);
    }

    // ----- world-side state -----

    internal ShapeKind kind;
    internal Vector3 wCenter;
    internal Vector3 ax0 = Vector3.UnitX, ax1 = Vector3.UnitY, ax2 = Vector3.UnitZ;
    internal Vector3 half;
    internal float radius;
    internal Vector3 aabbMin, aabbMax;
    private int shapeVersion = int.MinValue;
    private bool shapeDirty = true;

    internal Transform? tr;
    internal bool registered;
    internal int index = -1;
    internal int serial;
    internal Rigidbody? body;
    // The body's slot in the world's body arrays while it has one (-1 without), so the step reads the body's state
    // there without visiting the body.
    internal int bodySlot = -1;
    internal int bodyTopology = -1;
    internal Transform? cachedParent;

    // The broad phase's state of a registered collider (its box, cells, whether it moves or rests and where) lives in
    // the physics world's arrays at the collider's index, so a step's passes stream those and leave this object be.

    internal override void OnEnabledInternal() => Physics.Register(this);
    internal override void OnDisabledInternal() => Physics.Unregister(this);
    internal override void OnDetachedInternal() => Physics.Unregister(this);

    /// <summary>Called when a shape parameter changes, so the cached world shape and the body's mass properties follow.</summary>
    protected void ShapeChanged()
    {
        shapeDirty = true;
        body?.MarkMassDirty();
        Physics.Invalidate(this);
    }

    /// <summary>Recomputes the world shape if the transform moved or a parameter changed; true when it did.</summary>
    internal bool RefreshShape()
    {
        var t = tr ??= Transform;
        var v = t.Version;
        if (!shapeDirty && v == shapeVersion) return false;
        shapeDirty = false;
        shapeVersion = v;
        ComputeWorldShape(t);
        return true;
    }

    internal abstract void ComputeWorldShape(Transform t);

    internal static Vector3 AbsScale(Transform t) => Vector3.Abs(t.LossyScale);
}

internal enum ShapeKind
{
    Box,
    Sphere,
}

/// <summary>An oriented box: <see cref="Center"/> and <see cref="Size"/> in the object's local space, turned and scaled with it.</summary>
public sealed class BoxCollider : Collider
{
    private Vector3 center;
    private Vector3 size = Vector3.One;

    public BoxCollider() => kind = ShapeKind.Box;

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

    internal override void ComputeWorldShape(Transform t)
    {
        var m = Matrix4x4.CreateFromQuaternion(t.Rotation);
        ax0 = new Vector3(m.M11, m.M12, m.M13);
        ax1 = new Vector3(m.M21, m.M22, m.M23);
        ax2 = new Vector3(m.M31, m.M32, m.M33);
        half = size * AbsScale(t) * 0.5f;
        wCenter = t.TransformPoint(center);
        var e = new Vector3(
            MathF.Abs(ax0.X) * half.X + MathF.Abs(ax1.X) * half.Y + MathF.Abs(ax2.X) * half.Z,
            MathF.Abs(ax0.Y) * half.X + MathF.Abs(ax1.Y) * half.Y + MathF.Abs(ax2.Y) * half.Z,
            MathF.Abs(ax0.Z) * half.X + MathF.Abs(ax1.Z) * half.Y + MathF.Abs(ax2.Z) * half.Z);
        aabbMin = wCenter - e;
        aabbMax = wCenter + e;
    }
}

/// <summary>A sphere: <see cref="Center"/> in local space, <see cref="Radius"/> scaled by the largest scale axis.</summary>
public sealed class SphereCollider : Collider
{
    private Vector3 center;
    private float radiusLocal = 0.5f;

    public SphereCollider() => kind = ShapeKind.Sphere;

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

    internal override void ComputeWorldShape(Transform t)
    {
        var s = AbsScale(t);
        radius = radiusLocal * MathF.Max(s.X, MathF.Max(s.Y, s.Z));
        wCenter = t.TransformPoint(center);
        half = new Vector3(radius);
        aabbMin = wCenter - half;
        aabbMax = wCenter + half;
    }
}
