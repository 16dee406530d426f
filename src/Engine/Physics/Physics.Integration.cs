using System.Numerics;

namespace Engine;

// Integration: reading body poses and forces before the solver, and writing the solved motion back after it.
public static partial class Physics
{
    /// <summary>
    /// Reads every body's pose and integrates forces into the awake ones. Only kinematic and awake dynamic bodies get
    /// a solver slot; a sleeping body is as immovable as a static collider until it wakes (from the next step on).
    /// </summary>
    private static void PrepareBodies(float dt)
    {
        if (solverBodies.Length < bodies.Count + 1)
        {
            Array.Resize(ref solverBodies, Math.Max(bodies.Count + 1, solverBodies.Length * 2));
            Array.Resize(ref motions, solverBodies.Length);
        }
        solverBodies[0] = default;
        motions[0] = default;
        var previousCount = solverCount;
        solverCount = 1;
        var frame = Time.FrameCount;
        var gravity = Gravity;
        for (var i = 0; i < bodies.Count; i++)
        {
            ref var poll = ref bodyPoll[i];
            if (poll.Resting && poll.Tr!.Version == poll.Version) continue; // asleep and unmoved: nothing to do
            poll.Resting = false;
            var rb = bodies[i];
            var t = rb.tr!;
            if (rb.IsKinematic)
            {
                var pos = t.Position;
                var rot = t.Rotation;
                var ver = t.Version;
                if (!rb.hasLastPose)
                {
                    rb.velocity = Vector3.Zero;
                    rb.angularVelocity = Vector3.Zero;
                }
                else if (ver != rb.lastVersion)
                {
                    rb.velocity = (pos - rb.lastPosition) / dt;
                    rb.angularVelocity = AngularDelta(rb.lastRotation, rot) / dt;
                }
                else if (frame != rb.lastSampleFrame)
                {
                    rb.velocity = Vector3.Zero;
                    rb.angularVelocity = Vector3.Zero;
                }
                // else: a second step of one frame with no move in between keeps the frame's velocity.
                rb.hasLastPose = true;
                rb.lastPosition = pos;
                rb.lastRotation = rot;
                rb.lastVersion = ver;
                rb.lastSampleFrame = frame;
                rb.position = pos;
                rb.rotation = rot;
                rb.sleeping = false;
                rb.solverIndex = solverCount;
                ref var ks = ref solverBodies[solverCount];
                ref var km = ref motions[solverCount++];
                ks.Body = rb;
                ks.X = pos;
                ks.X0 = pos;
                ks.Q = rot;
                km.V = rb.velocity;
                ks.V0 = rb.velocity;
                km.W = rb.angularVelocity;
                km.InvMass = 0f;
                km.InvInertia = default;
                continue;
            }

            var ver2 = t.Version;
            if (ver2 != rb.writtenVersion)
            {
                // Moved by someone else (or new): take the transform's pose.
                var wasNew = rb.writtenVersion == int.MinValue;
                rb.position = t.Position;
                rb.rotation = t.Rotation;
                rb.writtenVersion = ver2;
                if (!wasNew) rb.WakeUp();
            }
            if (rb.sleeping)
            {
                rb.solverIndex = 0;
                poll.Resting = true;
                poll.Version = ver2;
                continue;
            }
            if (rb.massDirty) rb.ComputeMassProperties();
            ref var sb = ref solverBodies[solverCount];
            ref var mo = ref motions[solverCount];
            rb.solverIndex = solverCount++;
            sb.V0 = rb.velocity;
            var a = rb.forceAccum;
            if (rb.UseGravity) a += gravity;
            rb.velocity += a * dt;
            rb.angularVelocity = rb.ClampSpin(rb.angularVelocity + rb.torqueAccum * dt);
            if (rb.Drag > 0f) rb.velocity *= 1f / (1f + rb.Drag * dt);
            if (rb.AngularDrag > 0f) rb.angularVelocity *= 1f / (1f + rb.AngularDrag * dt);
            rb.forceAccum = Vector3.Zero;
            rb.torqueAccum = Vector3.Zero;
            sb.Body = rb;
            sb.X = rb.position;
            sb.X0 = rb.position;
            sb.Q = rb.rotation;
            mo.V = rb.velocity;
            mo.W = rb.angularVelocity;
            mo.InvMass = rb.invMass;
            mo.InvInertia = rb.WorldInverseInertia(rb.rotation);
        }
        // Slots the last step used and this one does not would keep their bodies (and whatever those belong to)
        // alive after they are destroyed.
        if (solverCount < previousCount) Array.Clear(solverBodies, solverCount, previousCount - solverCount);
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
        for (var i = 1; i < solverCount; i++)
        {
            ref var mo = ref motions[i];
            if (!mo.Dynamic) continue;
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
        for (var i = 1; i < solverCount; i++)
        {
            ref var mo = ref motions[i];
            if (!mo.Dynamic) continue;
            ref var sb = ref solverBodies[i];
            var rb = sb.Body!;
            rb.velocity = mo.V;
            rb.angularVelocity = rb.ClampSpin(mo.W);
            if (mo.V.LengthSquared() < threshold && mo.W.LengthSquared() < threshold)
            {
                rb.sleepTimer += dt;
                if (rb.sleepTimer >= delay) rb.Sleep();
            }
            else
            {
                rb.sleepTimer = 0f;
            }
            rb.position = sb.X;
            rb.rotation = sb.Q;
            var t = rb.tr!;
            t.SetPositionAndRotation(sb.X, sb.Q);
            rb.writtenVersion = t.Version;
            // The colliders' world shapes follow at their next use (the next step's classification, a query), so
            // the colliders are not visited here and again there.
        }
    }
}
