using System.Numerics;
using System.Runtime.CompilerServices;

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

    // While the body is in the physics world its moving state lives in the world's arrays, at the body's slot, so the
    // step streams those instead of visiting each body; out of the world it lives here. See State.
    internal BodyState own = BodyState.Initial;

    /// <summary>The body's moving state: the world's copy while the body is registered, its own while not.</summary>
    internal ref BodyState State
    {
        get
        {
            if (registered) return ref Physics.StateAt(index);
            return ref own;
        }
    }

    public float Mass
    {
        get => mass;
        set
        {
            mass = MathF.Max(1e-6f, float.IsFinite(value) ? value : 1f);
            State.Flags |= BodyFlags.MassDirty;
        }
    }

    public Vector3 Velocity
    {
        get => State.Velocity;
        set { State.Velocity = value; WakeUp(); }
    }

    /// <summary>World-space angular velocity in radians per second.</summary>
    public Vector3 AngularVelocity
    {
        get => State.AngularVelocity;
        set { State.AngularVelocity = value; WakeUp(); }
    }

    public bool IsKinematic
    {
        get => State.Kinematic;
        set
        {
            ref var s = ref State;
            if (s.Kinematic == value) return;
            s.Flags = value ? s.Flags | BodyFlags.Kinematic : s.Flags & ~BodyFlags.Kinematic;
            s.Flags &= ~BodyFlags.HasLastPose;
            s.WrittenVersion = int.MinValue;
            WakeUp();
        }
    }

    public bool UseGravity
    {
        get => (State.Flags & BodyFlags.UseGravity) != 0;
        set
        {
            ref var s = ref State;
            s.Flags = value ? s.Flags | BodyFlags.UseGravity : s.Flags & ~BodyFlags.UseGravity;
        }
    }

    /// <summary>Linear damping per second.</summary>
    public float Drag
    {
        get => State.Drag;
        set => State.Drag = value;
    }

    /// <summary>Angular damping per second.</summary>
    public float AngularDrag
    {
        get => State.AngularDrag;
        set => State.AngularDrag = value;
    }

    /// <summary>Spin is capped at this many radians per second, so light pieces hit off-centre do not whirl unrealistically.</summary>
    public float MaxAngularVelocity
    {
        get => State.MaxAngularVelocity;
        set => State.MaxAngularVelocity = MathF.Max(0f, value);
    }

    public bool IsSleeping => State.Sleeping;

    public Vector3 WorldCenterOfMass => Transform.Position;

    /// <summary>Stops the body and lets it sleep until something wakes it (a force, a new velocity, a hit, a move).</summary>
    public void Sleep()
    {
        ref var s = ref State;
        if (s.Kinematic) return;
        s.FallAsleep();
    }

    public void WakeUp()
    {
        ref var s = ref State;
        s.SleepTimer = 0f;
        if (!s.Sleeping) return;
        s.Flags &= ~BodyFlags.Sleeping;
        Physics.BodyWoke(this);
    }

    public void AddForce(Vector3 force, ForceMode mode = ForceMode.Force)
    {
        ref var s = ref State;
        if (s.Kinematic || !IsFinite(force)) return;
        switch (mode)
        {
            case ForceMode.Force: s.ForceAccum += force / mass; break;
            case ForceMode.Acceleration: s.ForceAccum += force; break;
            case ForceMode.Impulse: s.Velocity += force / mass; break;
            case ForceMode.VelocityChange: s.Velocity += force; break;
        }
        WakeUp();
    }

    /// <summary>A force applied at a world point: besides the push, it spins the body about its centre of mass.</summary>
    public void AddForceAtPosition(Vector3 force, Vector3 position, ForceMode mode = ForceMode.Force)
    {
        if (State.Kinematic || !IsFinite(force) || !IsFinite(position)) return;
        AddForce(force, mode);
        var arm = position - Transform.Position;
        var massScaled = mode is ForceMode.VelocityChange or ForceMode.Acceleration ? force * mass : force;
        AddTorqueInternal(Vector3.Cross(arm, massScaled), mode);
    }

    /// <summary>A torque (or, with Impulse/VelocityChange, an angular impulse) about the centre of mass, in world axes.</summary>
    public void AddTorque(Vector3 torque, ForceMode mode = ForceMode.Force)
    {
        if (State.Kinematic || !IsFinite(torque)) return;
        var scaled = mode is ForceMode.VelocityChange or ForceMode.Acceleration ? torque * mass : torque;
        AddTorqueInternal(scaled, mode);
        WakeUp();
    }

    private void AddTorqueInternal(Vector3 torque, ForceMode mode)
    {
        if (State.MassDirty) ComputeMassProperties();
        ref var s = ref State;
        var dw = s.WorldInverseInertia(Transform.Rotation).Transform(torque);
        if (mode is ForceMode.Force or ForceMode.Acceleration) s.TorqueAccum += dw;
        else s.AngularVelocity = s.ClampSpin(s.AngularVelocity + dw);
    }

    private static bool IsFinite(Vector3 v) => float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z);

    // ----- world-side state -----

    internal readonly List<Collider> colliders = new(1); // room for the usual one, so attaching it at run time allocates nothing
    internal Transform? tr;
    internal bool registered;
    internal int index = -1;

    /// <summary>The mass properties are taken again before the body is next solved (a collider or the mass changed).</summary>
    internal void MarkMassDirty() => State.Flags |= BodyFlags.MassDirty;

    internal override void OnEnabledInternal() => Physics.Register(this);
    internal override void OnDisabledInternal() => Physics.Unregister(this);
    internal override void OnDetachedInternal() => Physics.Unregister(this);

    /// <summary>
    /// Inverse mass and a diagonal inertia taken from the body's first collider (its own object's first, else one
    /// attached from below), in the body's axes.
    /// </summary>
    internal void ComputeMassProperties()
    {
        State.Flags &= ~BodyFlags.MassDirty;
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
            ref readonly var world = ref shape.Shape;
            if (world.Kind == ShapeKind.Sphere)
            {
                inertia = new Vector3(0.4f * mass * MathF.Max(world.Radius * world.Radius, 1e-6f));
            }
            else
            {
                var h = world.Half * world.Half;
                inertia = mass / 3f * new Vector3(h.Y + h.Z, h.X + h.Z, h.X + h.Y);
                inertia = Vector3.Max(inertia, new Vector3(1e-6f));
            }
        }
        ref var s = ref State;
        s.InvMass = 1f / mass;
        s.InvInertiaLocal = Vector3.One / inertia;
    }
}

[Flags]
internal enum BodyFlags : byte
{
    None = 0,
    Kinematic = 1,
    Sleeping = 2,
    UseGravity = 4,
    MassDirty = 8,
    /// <summary>A kinematic body has a pose from an earlier step to derive its velocity from.</summary>
    HasLastPose = 16,
}

/// <summary>
/// What the step reads and writes of a body every step: its pose as the physics last saw or wrote it, its motion,
/// the forces gathered for the next step, its mass properties, its sleep and its settings. The world keeps these in
/// one array in the order of its bodies, so a pass over the moving bodies streams it.
/// </summary>
internal struct BodyState
{
    // In the order of use: what the classification and the contact search read of a body (its velocity, solver
    // slot and flags) comes first and together, so they mostly find it in one cache line; then what the write-back
    // stores; then what only the body pass reads.
    public Vector3 Velocity;
    public int SolverIndex;
    public BodyFlags Flags;
    public float SleepTimer;
    /// <summary>The transform's version right after the step last wrote it (int.MinValue: never), to tell a move by someone else.</summary>
    public int WrittenVersion;
    public float InvMass;
    public Vector3 AngularVelocity;
    public float MaxAngularVelocity;
    public Vector3 Position;
    public float Drag;
    public Quaternion Rotation;
    /// <summary>Acceleration to apply over the next step.</summary>
    public Vector3 ForceAccum;
    public float AngularDrag;
    /// <summary>Angular acceleration to apply over the next step.</summary>
    public Vector3 TorqueAccum;
    public Vector3 InvInertiaLocal;

    public static BodyState Initial => new()
    {
        Rotation = Quaternion.Identity,
        InvMass = 1f,
        MaxAngularVelocity = 7f,
        AngularDrag = 0.05f,
        InvInertiaLocal = Vector3.One,
        WrittenVersion = int.MinValue,
        Flags = BodyFlags.UseGravity | BodyFlags.MassDirty,
    };

    public readonly bool Kinematic => (Flags & BodyFlags.Kinematic) != 0;
    public readonly bool Sleeping => (Flags & BodyFlags.Sleeping) != 0;
    public readonly bool MassDirty => (Flags & BodyFlags.MassDirty) != 0;

    /// <summary>Kinematic, or dynamic and awake: the body takes part in this step.</summary>
    public readonly bool Moving => (Flags & (BodyFlags.Kinematic | BodyFlags.Sleeping)) != BodyFlags.Sleeping;

    public void FallAsleep()
    {
        Flags |= BodyFlags.Sleeping;
        SolverIndex = 0;
        Velocity = Vector3.Zero;
        AngularVelocity = Vector3.Zero;
        SleepTimer = 0f;
    }

    // Called in the body pass and the write-back, per moving body.
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public readonly Vector3 ClampSpin(Vector3 w)
    {
        var max = MaxAngularVelocity;
        var sq = w.LengthSquared();
        return sq > max * max ? w * (max / MathF.Sqrt(sq)) : w;
    }

    public readonly Mat3 WorldInverseInertia(Quaternion rot)
    {
        var m = Matrix4x4.CreateFromQuaternion(rot);
        return Mat3.RotateDiagonal(
            new Vector3(m.M11, m.M12, m.M13),
            new Vector3(m.M21, m.M22, m.M23),
            new Vector3(m.M31, m.M32, m.M33),
            InvInertiaLocal);
    }
}

/// <summary>A kinematic body's pose at the previous step, to derive its velocity from how its transform moved.</summary>
internal struct KinematicPose
{
    public Vector3 Position;
    public Quaternion Rotation;
    public int Version;
    public int SampleFrame;

    public static KinematicPose Initial => new() { Rotation = Quaternion.Identity };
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
