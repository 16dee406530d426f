/*
 * Turns contact points into velocity changes for the bodies that touch. Solve first walks the
 * manifolds and stores in each contact its lever arms, inverse effective masses, friction axes and
 * the normal speed to aim for. It then sweeps the same contacts repeatedly, nudging the shared
 * motions entries so that later contacts see what earlier ones did. Normals point from BodyA to
 * BodyB, so a negative normal speed means approach and a positive impulse separates. Step calls
 * this after pair finding has settled and before positions are integrated.
 */
using System.Numerics;

namespace Engine;

// Solver: sequential impulses with restitution and friction over this step's manifolds.
public static partial class Physics
{
    private static void Solve(float dt)
    {
        var invDt = 1f / dt;
        var bounce = BounceThreshold;
        var offset = ContactOffset;
        for (var mi = 0; mi < manifoldCount; mi++)
        {
            // Taken by ref because these are structs: writes through a copy would never reach the
            // arrays.
            ref var m = ref manifolds[mi];
            ref var a = ref motions[m.BodyA];
            ref var b = ref motions[m.BodyB];
            var xA = solverBodies[m.BodyA].X;
            var xB = solverBodies[m.BodyB].X;
            var n = m.Normal;
            for (var k = m.First; k < m.First + m.Count; k++)
            {
                ref var cp = ref contacts[k];
                cp.RA = cp.Point - xA;
                cp.RB = cp.Point - xB;
                var rnA = Vector3.Cross(cp.RA, n);
                var rnB = Vector3.Cross(cp.RB, n);
                var kn = a.InvMass + b.InvMass + Vector3.Dot(rnA, a.InvInertia.Transform(rnA)) + Vector3.Dot(rnB, b.InvInertia.Transform(rnB));
                // Impulse needed per unit of normal speed. Two bodies of inverse mass 1 hit
                // through their centres give kn = 2 and MassN = 0.5; when neither can move kn is
                // 0, and a zero mass yields no impulse instead of a division by zero.
                cp.MassN = kn > 1e-9f ? 1f / kn : 0f;

                var vrel = b.V + Vector3.Cross(b.W, cp.RB) - a.V - Vector3.Cross(a.W, cp.RA);
                var vn = Vector3.Dot(vrel, n);
                var vt = vrel - n * vn;
                // The first friction axis follows the sliding direction. Normalizing a near-zero
                // slide would give NaN or noise, so any perpendicular serves then.
                var t1 = vt.LengthSquared() > 1e-8f ? Vector3.Normalize(vt) : AnyPerpendicular(n);
                var t2 = Vector3.Cross(n, t1);
                cp.T1 = t1;
                cp.T2 = t2;
                cp.MassT1 = TangentMass(ref a, ref b, cp.RA, cp.RB, t1);
                cp.MassT2 = TangentMass(ref a, ref b, cp.RA, cp.RB, t2);

                var sep = cp.Separation;
                // A separated point counts if it would arrive this step: sep 0.05, vn -6 and dt
                // 0.02 end at -0.07.
                var reaches = sep <= offset || sep + vn * dt <= offset;
                if (reaches && vn < -bounce && m.Restitution > 0f)
                {
                    // Fixed before any impulse, since the iterations soon change vn. Restitution
                    // 0.5 at vn -4 aims for +2.
                    cp.Target = -m.Restitution * vn;
                    // It meets the surface part-way through the step and leaves from there, not from where it is now.
                    if (sep > 0f) m.BounceShift = MathF.Max(m.BounceShift, sep * (1f + m.Restitution));
                }
                else
                {
                    // A gap may close but not be overshot: sep 0.05 with dt 0.02 gives -2.5, so
                    // slower approaches get no push. At or below zero separation only the approach
                    // is stopped.
                    cp.Target = sep > 0f ? -sep * invDt : 0f;
                }
                cp.Friction = sep <= offset ? m.Friction : 0f;
            }
        }

        var iterations = Math.Max(1, SolverIterations);
        for (var it = 0; it < iterations; it++)
        {
            for (var mi = 0; mi < manifoldCount; mi++)
            {
                ref var m = ref manifolds[mi];
                ref var a = ref motions[m.BodyA];
                ref var b = ref motions[m.BodyB];
                var n = m.Normal;
                for (var k = m.First; k < m.First + m.Count; k++)
                {
                    ref var cp = ref contacts[k];
                    if (cp.Friction > 0f)
                    {
                        // The limit uses the normal impulse gathered so far; solving the normal
                        // last lets non-penetration have the final word in each visit.
                        var limit = cp.Friction * cp.Jn;
                        ApplyTangent(ref a, ref b, ref cp, cp.T1, cp.MassT1, ref cp.Jt1, limit);
                        ApplyTangent(ref a, ref b, ref cp, cp.T2, cp.MassT2, ref cp.Jt2, limit);
                    }
                    var vrel = b.V + Vector3.Cross(b.W, cp.RB) - a.V - Vector3.Cross(a.W, cp.RA);
                    var vn = Vector3.Dot(vrel, n);
                    var lambda = (cp.Target - vn) * cp.MassN;
                    // The running total is clamped, not the increment, so a later pass can take
                    // back an earlier push: Jn 3 with lambda -5 becomes 0, and -3 is applied.
                    var jn = MathF.Max(cp.Jn + lambda, 0f);
                    lambda = jn - cp.Jn;
                    cp.Jn = jn;
                    ApplyImpulse(ref a, ref b, cp.RA, cp.RB, n * lambda);
                }
            }
        }
    }

    private static float TangentMass(ref Motion a, ref Motion b, Vector3 ra, Vector3 rb, Vector3 t)
    {
        var rtA = Vector3.Cross(ra, t);
        var rtB = Vector3.Cross(rb, t);
        var k = a.InvMass + b.InvMass + Vector3.Dot(rtA, a.InvInertia.Transform(rtA)) + Vector3.Dot(rtB, b.InvInertia.Transform(rtB));
        return k > 1e-9f ? 1f / k : 0f;
    }

    /// <summary>
    /// Drives slip along t towards zero, keeping the accumulated impulse within ±limit; a shrunken
    /// limit therefore hands back the excess. The limit must not be negative, or Math.Clamp throws.
    /// </summary>
    private static void ApplyTangent(ref Motion a, ref Motion b, ref ContactData cp, Vector3 t, float mass, ref float accumulated, float limit)
    {
        var vrel = b.V + Vector3.Cross(b.W, cp.RB) - a.V - Vector3.Cross(a.W, cp.RA);
        var lambda = -Vector3.Dot(vrel, t) * mass;
        var total = Math.Clamp(accumulated + lambda, -limit, limit);
        lambda = total - accumulated;
        accumulated = total;
        ApplyImpulse(ref a, ref b, cp.RA, cp.RB, t * lambda);
    }

    /// <summary>
    /// Applies p to b and its opposite to a. Bodies without inverse mass keep their velocity, so
    /// kinematic ones push without being pushed.
    /// </summary>
    private static void ApplyImpulse(ref Motion a, ref Motion b, Vector3 ra, Vector3 rb, Vector3 p)
    {
        if (a.Dynamic)
        {
            a.V -= p * a.InvMass;
            a.W -= a.InvInertia.Transform(Vector3.Cross(ra, p));
        }
        if (b.Dynamic)
        {
            b.V += p * b.InvMass;
            b.W += b.InvInertia.Transform(Vector3.Cross(rb, p));
        }
    }

    private static Vector3 AnyPerpendicular(Vector3 n)
    {
        // Switching axis when n is close to X keeps the cross product of a unit normal well away
        // from zero length.
        var t = MathF.Abs(n.X) < 0.9f ? Vector3.Cross(n, Vector3.UnitX) : Vector3.Cross(n, Vector3.UnitY);
        return Vector3.Normalize(t);
    }

    /// <summary>A body in this step's solve: what the velocity iterations do not touch (see <see cref="Motion"/>).</summary>
    private struct SolverBody
    {
        /// <summary>The body's slot in the world's arrays; -1 for the immovable slot 0.</summary>
        public int Slot;
        public Vector3 X, X0, V0;
        public Quaternion Q;
    }

    /// <summary>
    /// The part of a solver body the velocity iterations read and write, kept apart in one cache line's worth, so the
    /// iterations stream through half the memory. Dynamic bodies, and only they, have a positive inverse mass
    /// (a mass is at least 1e-6 and finite); kinematic bodies and the static slot 0 have none.
    /// </summary>
    private struct Motion
    {
        public Vector3 V;
        public float InvMass;
        public Vector3 W;
        public Mat3 InvInertia;

        public readonly bool Dynamic => InvMass > 0f;
    }

    private struct Manifold
    {
        public int BodyA, BodyB;
        public Vector3 Normal;
        /// <summary>
        /// The manifold's contacts are the run First to First + Count - 1 in the contacts array.
        /// </summary>
        public int First, Count;
        /// <summary>
        /// BounceShift holds the largest sep * (1 + Restitution) among bouncing points: moving at
        /// the rebound speed for the whole step overshoots by that much, 0.15 for sep 0.1 and
        /// restitution 0.5.
        /// </summary>
        public float Friction, Restitution, Deepest, BounceShift;
    }

    private struct ContactData
    {
        public Vector3 Point, RA, RB, T1, T2;
        public float Separation, MassN, MassT1, MassT2, Jn, Jt1, Jt2, Target, Friction;
    }
}
