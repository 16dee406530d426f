using System.Numerics;
using System.Runtime.CompilerServices;

namespace Engine;

// Integration: reading body poses and forces before the solver, and writing the solved motion back after it.
public static partial class Physics
{
    /// <summary>
    /// Reads every body's pose and integrates forces into the awake ones. Only kinematic and awake dynamic bodies get
    /// a solver slot; a sleeping body is as immovable as a static collider until it wakes (from the next step on).
    /// The pass streams the bodies' polls and states; a body's own object is visited only when its transform was
    /// moved by someone else or its mass properties must be taken again.
    /// </summary>
    private static void PrepareBodies(float dt)
    {
        if (solverBodies.Length < bodies.Count + 1)
        {
            Array.Resize(ref solverBodies, Math.Max(bodies.Count + 1, solverBodies.Length * 2));
            MatchSolverArrays();
        }
        solverBodies[0] = new SolverBody { Slot = -1 };
        motions[0] = default;
        solverCount = 1;
        dynamicCount = 0;
        var frame = Time.FrameCount;
        var gravity = Gravity;
        var count = bodies.Count;
        var versions = TransformVersions.Values; // nothing in this pass watches a transform, so the array stays
        for (var i = 0; i < count; i++)
        {
            ref var poll = ref bodyPoll[i];
            var ver = versions[poll.VersionSlot];
            if (poll.Resting && ver == poll.Version) continue; // asleep and unmoved: nothing to do
            poll.Resting = false;
            ref var s = ref bodyStates[i];
            if (s.Kinematic)
            {
                PrepareKinematic(i, ref s, bodyTransforms[i]!, frame, dt);
                continue;
            }

            if (ver != s.WrittenVersion)
            {
                // Moved by someone else (or new): take the transform's pose.
                var t = bodyTransforms[i]!;
                var wasNew = s.WrittenVersion == int.MinValue;
                s.Position = t.Position;
                s.Rotation = t.Rotation;
                s.WrittenVersion = ver;
                if (!wasNew) bodies[i].WakeUp();
            }
            if (s.Sleeping)
            {
                s.SolverIndex = 0;
                poll.Resting = true;
                poll.Version = ver;
                continue;
            }
            if (s.MassDirty) bodies[i].ComputeMassProperties();
            var v0 = s.Velocity;
            var a = s.ForceAccum;
            if ((s.Flags & BodyFlags.UseGravity) != 0) a += gravity;
            s.Velocity += a * dt;
            s.AngularVelocity = s.ClampSpin(s.AngularVelocity + s.TorqueAccum * dt);
            if (s.Drag > 0f) s.Velocity *= 1f / (1f + s.Drag * dt);
            if (s.AngularDrag > 0f) s.AngularVelocity *= 1f / (1f + s.AngularDrag * dt);
            s.ForceAccum = Vector3.Zero;
            s.TorqueAccum = Vector3.Zero;
            TakeSolverSlot(i, ref s, v0, s.InvMass, s.WorldInverseInertia(s.Rotation));
        }
    }

    /// <summary>The arrays indexed by solver slot take the length of <see cref="solverBodies"/>.</summary>
    private static void MatchSolverArrays()
    {
        if (motions.Length != solverBodies.Length) Array.Resize(ref motions, solverBodies.Length);
        if (dynamicSlots.Length != solverBodies.Length) Array.Resize(ref dynamicSlots, solverBodies.Length);
    }

    /// <summary>This step's solver slot of a collider's body; 0, the immovable slot, for a static collider or a sleeper.</summary>
    private static int SolverIndexOf(int bodySlot) => bodySlot >= 0 ? bodyStates[bodySlot].SolverIndex : 0;

    /// <summary>A kinematic body follows its transform: its velocity is how far the transform moved since the last step.</summary>
    private static void PrepareKinematic(int slot, ref BodyState s, Transform t, int frame, float dt)
    {
        ref var last = ref kinematicPoses[slot];
        var pos = t.Position;
        var rot = t.Rotation;
        var ver = t.Version;
        if ((s.Flags & BodyFlags.HasLastPose) == 0)
        {
            s.Velocity = Vector3.Zero;
            s.AngularVelocity = Vector3.Zero;
        }
        else if (ver != last.Version)
        {
            s.Velocity = (pos - last.Position) / dt;
            s.AngularVelocity = AngularDelta(last.Rotation, rot) / dt;
        }
        else if (frame != last.SampleFrame)
        {
            s.Velocity = Vector3.Zero;
            s.AngularVelocity = Vector3.Zero;
        }
        // else: a second step of one frame with no move in between keeps the frame's velocity.
        s.Flags = (s.Flags | BodyFlags.HasLastPose) & ~BodyFlags.Sleeping;
        last.Position = pos;
        last.Rotation = rot;
        last.Version = ver;
        last.SampleFrame = frame;
        s.Position = pos;
        s.Rotation = rot;
        TakeSolverSlot(slot, ref s, s.Velocity, 0f, default);
    }

    /// <summary>
    /// A sleeper woken by a hit in the middle of the step joins this step's solve at once, from the pose and motion
    /// it slept with.
    /// </summary>
    private static void EnterSolver(Rigidbody rb)
    {
        if (rb.State.MassDirty) rb.ComputeMassProperties();
        var slot = rb.index;
        ref var s = ref bodyStates[slot];
        TakeSolverSlot(slot, ref s, s.Velocity, s.InvMass, s.WorldInverseInertia(s.Rotation));
    }

    /// <summary>
    /// Gives a body the next solver slot: its pose, its velocity at the start of the step (v0) and now, and the mass
    /// the solver sees (none for a kinematic body; a dynamic body's slot joins <see cref="dynamicSlots"/>).
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static void TakeSolverSlot(int slot, ref BodyState s, Vector3 v0, float invMass, in Mat3 invInertia)
    {
        if (invMass > 0f) dynamicSlots[dynamicCount++] = solverCount;
        s.SolverIndex = solverCount;
        ref var sb = ref solverBodies[solverCount];
        ref var mo = ref motions[solverCount++];
        sb.Slot = slot;
        sb.X = s.Position;
        sb.X0 = s.Position;
        sb.Q = s.Rotation;
        sb.V0 = v0;
        mo.V = s.Velocity;
        mo.W = s.AngularVelocity;
        mo.InvMass = invMass;
        mo.InvInertia = invInertia;
    }

    private static Vector3 AngularDelta(Quaternion from, Quaternion to)
    {
        var dq = to * Quaternion.Inverse(from);
        if (dq.W < 0f) dq = Quaternion.Negate(dq);
        var s = MathF.Sqrt(dq.X * dq.X + dq.Y * dq.Y + dq.Z * dq.Z);
        if (s < 1e-7f) return Vector3.Zero;
        var angle = 2f * MathF.Atan2(s, dq.W);
        return new Vector3(dq.X, dq.Y, dq.Z) * (angle / s);
    }

    private static void IntegrateAndWrite(float dt)
    {
        // Only dynamic bodies move here (a kinematic body's motion is its transform's); they are visited in slot
        // order, and the kinematic ones are not visited at all.
        for (var d = 0; d < dynamicCount; d++)
        {
            var i = dynamicSlots[d];
            ref var mo = ref motions[i];
            ref var sb = ref solverBodies[i];
            sb.X += mo.V * dt;
            var w = mo.W;
            var angle = w.Length() * dt;
            if (angle > 1e-9f) sb.Q = Quaternion.Normalize(Quaternion.CreateFromAxisAngle(w / (angle / dt), angle) * sb.Q);
        }

        for (var mi = 0; mi < manifoldCount; mi++)
        {
            ref var m = ref manifolds[mi];
            if (m.BounceShift <= 0f) continue;
            ref var a = ref solverBodies[m.BodyA];
            ref var b = ref solverBodies[m.BodyB];
            var wA = motions[m.BodyA].Dynamic ? motions[m.BodyA].InvMass : 0f;
            var wB = motions[m.BodyB].Dynamic ? motions[m.BodyB].InvMass : 0f;
            var wSum = wA + wB;
            if (wSum <= 0f) continue;
            var shift = m.BounceShift / wSum;
            a.X += m.Normal * (shift * wA);
            b.X -= m.Normal * (shift * wB);
        }

        // Push overlapping pairs apart directly, a few passes, so resting stacks do not sink.
        const float slop = 0.005f;
        const float share = 0.6f;
        for (var pass = 0; pass < 3; pass++)
        {
            for (var mi = 0; mi < manifoldCount; mi++)
            {
                ref var m = ref manifolds[mi];
                ref var a = ref solverBodies[m.BodyA];
                ref var b = ref solverBodies[m.BodyB];
                var wA = motions[m.BodyA].Dynamic ? motions[m.BodyA].InvMass : 0f;
                var wB = motions[m.BodyB].Dynamic ? motions[m.BodyB].InvMass : 0f;
                var wSum = wA + wB;
                if (wSum <= 0f) continue;
                var sepNow = m.Deepest + Vector3.Dot(m.Normal, (b.X - b.X0) - (a.X - a.X0));
                if (sepNow >= -slop) continue;
                var push = (-sepNow - slop) * share / wSum;
                a.X -= m.Normal * (push * wA);
                b.X += m.Normal * (push * wB);
            }
        }

        var threshold = SleepThreshold * SleepThreshold;
        var delay = SleepDelay;
        for (var d = 0; d < dynamicCount; d++)
        {
            var i = dynamicSlots[d];
            ref var mo = ref motions[i];
            ref var sb = ref solverBodies[i];
            ref var s = ref bodyStates[sb.Slot];
            s.Velocity = mo.V;
            s.AngularVelocity = s.ClampSpin(mo.W);
            if (mo.V.LengthSquared() < threshold && mo.W.LengthSquared() < threshold)
            {
                s.SleepTimer += dt;
                if (s.SleepTimer >= delay) s.FallAsleep(); // a dynamic body: what Sleep does for it
            }
            else
            {
                s.SleepTimer = 0f;
            }
            s.Position = sb.X;
            s.Rotation = sb.Q;
            var t = bodyTransforms[sb.Slot]!;
            t.SetPositionAndRotation(sb.X, sb.Q);
            s.WrittenVersion = t.Version;
            // The colliders' world shapes follow at their next use (the next step's classification, a query), so
            // the colliders are not visited here and again there.
        }
    }
}
