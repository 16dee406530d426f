using System.Numerics;

namespace Engine;

public enum ForceMode
{
    /// <summary>A continuous force in newtons, applied over the next physics step (scaled by mass).</summary>
    Force,
    /// <summary>An instant change of momentum (scaled by mass).</summary>
    Impulse,
    /// <summary>An instant change of velocity (mass ignored).</summary>
    VelocityChange,
    /// <summary>A continuous acceleration, applied over the next physics step (mass ignored).</summary>
    Acceleration,
}

/// <summary>
/// Makes its object (and the colliders on it and below it) a moving body. A dynamic body is moved by the physics
/// step, which writes its transform; a kinematic body follows its transform, and its velocity is what the transform
/// moved over the last step. A body that stays slow for a while falls asleep and costs nothing until woken.
/// The centre of mass is the object's position.
/// </summary>
public sealed class Rigidbody : Behaviour
{
    private float mass = 1f;
    private bool isKinematic;

    public float Mass
    {
        get => mass;
        set
        {
            mass = MathF.Max(1e-6f, float.IsFinite(value) ? value : 1f);
            massDirty = true;
        }
    }

    public Vector3 Velocity
    {
        get => velocity;
        set { velocity = value; WakeUp(); }
    }

    /// <summary>World-space angular velocity in radians per second.</summary>
    public Vector3 AngularVelocity
    {
        get => angularVelocity;
        set { angularVelocity = value; WakeUp(); }
    }

    public bool IsKinematic
    {
        get => isKinematic;
        set
        {
            if (isKinematic == value) return;
            isKinematic = value;
            hasLastPose = false;
            writtenVersion = int.MinValue;
            WakeUp();
        }
    }

    public bool UseGravity { get; set; } = true;

    /// <summary>Linear damping per second.</summary>
    public float Drag { get; set; }

    /// <summary>Angular damping per second.</summary>
    public float AngularDrag { get; set; } = 0.05f;

    /// <summary>Spin is capped at this many radians per second, so light pieces hit off-centre do not whirl unrealistically.</summary>
    public float MaxAngularVelocity
    {
        get => maxAngularVelocity;
        set => maxAngularVelocity = MathF.Max(0f, value);
    }

    private float maxAngularVelocity = 7f;

    public bool IsSleeping => sleeping;

    public Vector3 WorldCenterOfMass => Transform.Position;

    /// <summary>Stops the body and lets it sleep until something wakes it (a force, a new velocity, a hit, a move).</summary>
    public void Sleep()
    {
        if (isKinematic) return;
        sleeping = true;
        solverIndex = 0;
        velocity = Vector3.Zero;
        angularVelocity = Vector3.Zero;
        sleepTimer = 0f;
    }

    public void WakeUp()
    {
        sleepTimer = 0f;
        if (!sleeping) return;
        sleeping = false;
        Physics.BodyWoke(this);
    }

    public void AddForce(Vector3 force, ForceMode mode = ForceMode.Force)
    {
        if (isKinematic || !IsFinite(force)) return;
        switch (mode)
        {
            case ForceMode.Force: forceAccum += force / mass; break;
            case ForceMode.Acceleration: forceAccum += force; break;
            case ForceMode.Impulse: velocity += force / mass; break;
            case ForceMode.VelocityChange: velocity += force; break;
        }
        WakeUp();
    }

    /// <summary>A force applied at a world point: besides the push, it spins the body about its centre of mass.</summary>
    public void AddForceAtPosition(Vector3 force, Vector3 position, ForceMode mode = ForceMode.Force)
    {
        if (isKinematic || !IsFinite(force) || !IsFinite(position)) return;
        AddForce(force, mode);
        var arm = position - Transform.Position;
        var massScaled = mode is ForceMode.VelocityChange or ForceMode.Acceleration ? force * mass : force;
        AddTorqueInternal(Vector3.Cross(arm, massScaled), mode);
    }

    /// <summary>A torque (or, with Impulse/VelocityChange, an angular impulse) about the centre of mass, in world axes.</summary>
    public void AddTorque(Vector3 torque, ForceMode mode = ForceMode.Force)
    {
        if (isKinematic || !IsFinite(torque)) return;
        var scaled = mode is ForceMode.VelocityChange or ForceMode.Acceleration ? torque * mass : torque;
        AddTorqueInternal(scaled, mode);
        WakeUp();
    }

    private void AddTorqueInternal(Vector3 torque, ForceMode mode)
    {
        if (massDirty) ComputeMassProperties();
        var invI = WorldInverseInertia(Transform.Rotation);
        var dw = invI.Transform(torque);
        if (mode is ForceMode.Force or ForceMode.Acceleration) torqueAccum += dw;
        else angularVelocity = ClampSpin(angularVelocity + dw);
    }

    internal Vector3 ClampSpin(Vector3 w)
    {
        var max = maxAngularVelocity;
        var sq = w.LengthSquared();
        return sq > max * max ? w * (max / MathF.Sqrt(sq)) : w;
    }

    private static bool IsFinite(Vector3 v) => float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z);

    // ----- world-side state -----

    internal Vector3 velocity;
    internal Vector3 angularVelocity;
    internal bool sleeping;
    internal float sleepTimer;
    internal Vector3 forceAccum;   // acceleration to apply over the next step
    internal Vector3 torqueAccum;  // angular acceleration to apply over the next step
    internal bool massDirty = true;
    internal float invMass = 1f;
    internal Vector3 invInertiaLocal = Vector3.One;
    internal readonly List<Collider> colliders = new(1); // room for the usual one, so attaching it at run time allocates nothing
    internal Transform? tr;
    internal bool registered;
    internal int index = -1;
    internal int solverIndex;
    internal int writtenVersion = int.MinValue;
    internal Vector3 position;
    internal Quaternion rotation = Quaternion.Identity;

    // Kinematic: the pose at the previous step, to derive velocity.
    internal bool hasLastPose;
    internal Vector3 lastPosition;
    internal Quaternion lastRotation = Quaternion.Identity;
    internal int lastVersion;
    internal int lastSampleFrame;

    internal override void OnEnabledInternal() => Physics.Register(this);
    internal override void OnDisabledInternal() => Physics.Unregister(this);
    internal override void OnDetachedInternal() => Physics.Unregister(this);

    /// <summary>
    /// Inverse mass and a diagonal inertia taken from the body's first collider (its own object's first, else one
    /// attached from below), in the body's axes.
    /// </summary>
    internal void ComputeMassProperties()
    {
        massDirty = false;
        invMass = 1f / mass;
        Collider? shape = null;
        var comps = SceneObject.components;
        for (var i = 0; i < comps.Count && shape is null; i++)
            if (comps[i] is Collider c && c.Alive && !c.IsTrigger) shape = c;
        for (var i = 0; i < colliders.Count && shape is null; i++)
            if (!colliders[i].IsTrigger) shape = colliders[i];
        Vector3 inertia;
        if (shape is null)
        {
            inertia = new Vector3(0.4f * mass * 0.25f);
        }
        else
        {
            shape.RefreshShape();
            if (shape.kind == ShapeKind.Sphere)
            {
                inertia = new Vector3(0.4f * mass * MathF.Max(shape.radius * shape.radius, 1e-6f));
            }
            else
            {
                var h = shape.half * shape.half;
                inertia = mass / 3f * new Vector3(h.Y + h.Z, h.X + h.Z, h.X + h.Y);
                inertia = Vector3.Max(inertia, new Vector3(1e-6f));
            }
        }
        invInertiaLocal = Vector3.One / inertia;
    }

    internal Mat3 WorldInverseInertia(Quaternion rot)
    {
        var m = Matrix4x4.CreateFromQuaternion(rot);
        return Mat3.RotateDiagonal(
            new Vector3(m.M11, m.M12, m.M13),
            new Vector3(m.M21, m.M22, m.M23),
            new Vector3(m.M31, m.M32, m.M33),
            invInertiaLocal);
    }
}

/// <summary>A symmetric-enough 3×3 matrix stored by rows, for inertia tensors.</summary>
internal struct Mat3
{
    public Vector3 R0, R1, R2;

    public readonly Vector3 Transform(Vector3 v) => new(Vector3.Dot(R0, v), Vector3.Dot(R1, v), Vector3.Dot(R2, v));

    /// <summary>Σ d_k a_k a_kᵀ: a diagonal tensor in the frame whose world axes are a0, a1, a2.</summary>
    public static Mat3 RotateDiagonal(Vector3 a0, Vector3 a1, Vector3 a2, Vector3 d)
    {
        Mat3 r;
        r.R0 = d.X * a0.X * a0 + d.Y * a1.X * a1 + d.Z * a2.X * a2;
        r.R1 = d.X * a0.Y * a0 + d.Y * a1.Y * a1 + d.Z * a2.Y * a2;
        r.R2 = d.X * a0.Z * a0 + d.Y * a1.Z * a1 + d.Z * a2.Z * a2;
        return r;
    }
}
