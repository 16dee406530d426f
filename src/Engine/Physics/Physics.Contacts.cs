using System.Numerics;

namespace Engine;

// Contacts: the narrow phase for a candidate pair, the manifolds it adds, and the sleepers a touch wakes.
public static partial class Physics
{
    /// <summary>
    /// The narrow phase for the colliders at two indices. It reads their bodies, shapes and settings from the world's
    /// arrays; the colliders themselves are only looked up when the pair is new to the pair cache or gives an event.
    /// </summary>
    private static void Candidate(int ai, int bi, float dt)
    {
        var slotA = attachments[ai].BodySlot;
        var slotB = attachments[bi].BodySlot;
        if (slotA == slotB) return; // same body, or both static
        ref readonly var sa = ref shapes[ai];
        ref readonly var sb = ref shapes[bi];
        if (sa.Trigger || sb.Trigger)
        {
            if (!Narrowphase.Overlaps(sa, sb)) return;
            if (Touch(ai, bi, true)) events.Add(new PhysicsEvent(EventKind.TriggerEnter, colliders[ai], colliders[bi], null, null));
            return;
        }

        // The bodies' slots as they are now; a sleeper woken below keeps being read from its old slot in this pair.
        var ia = SolverIndexOf(slotA);
        var ib = SolverIndexOf(slotB);
        var vA = motions[ia].V;
        var vB = motions[ib].V;
        var aDyn = slotA >= 0 && !bodyStates[slotA].Kinematic;
        var bDyn = slotB >= 0 && !bodyStates[slotB].Kinematic;
        var anyDynamic = aDyn || bDyn;
        var offset = ContactOffset;
        var margin = offset;
        if (anyDynamic) margin += (vA.Length() + vB.Length()) * dt;

        Span<Vector3> pts = stackalloc Vector3[Narrowphase.MaxPoints];
        Span<float> seps = stackalloc float[Narrowphase.MaxPoints];
        var n = Narrowphase.Contacts(sa, sb, margin, pts, seps, out var normal);
        if (n == 0) return;

        // Touching now, or closing the gap within this step.
        var vn0 = Vector3.Dot(vB - vA, normal);
        var touching = false;
        for (var i = 0; i < n && !touching; i++)
            if (seps[i] <= offset || (anyDynamic && seps[i] + vn0 * dt <= offset)) touching = true;

        if (anyDynamic)
        {
            // A lively body hitting a sleeper wakes it at once, so the sleeper takes its share of this very impact.
            if (touching && slotA >= 0 && bodyStates[slotA].Sleeping && ShouldWake(ib)) WakeNow(bodies[slotA]);
            else if (touching && slotB >= 0 && bodyStates[slotB].Sleeping && ShouldWake(ia)) WakeNow(bodies[slotB]);
            if (motions[SolverIndexOf(slotA)].Dynamic || motions[SolverIndexOf(slotB)].Dynamic) AddManifold(slotA, slotB, sa, sb, normal, pts, seps, n);
        }

        if (!touching || !Touch(ai, bi, false)) return;

        var a = colliders[ai];
        var b = colliders[bi];
        var ba = slotA >= 0 ? bodies[slotA] : null;
        var bb = slotB >= 0 ? bodies[slotB] : null;

        // A new contact: each side gets its view of it, in collisions taken from the pool.
        var rel = vB - vA;
        var forA = RentCollision();
        var forB = RentCollision();
        forA.Set(b, bb, rel);
        forB.Set(a, ba, -rel);
        for (var i = 0; i < n; i++)
        {
            forA.AddContact(new ContactPoint(pts[i], -normal, seps[i], a, b));
            forB.AddContact(new ContactPoint(pts[i], normal, seps[i], b, a));
        }
        events.Add(new PhysicsEvent(EventKind.CollisionEnter, a, b, forA, forB));
    }

    /// <summary>
    /// Whether a body touching a sleeper is lively enough to wake it. This step's gravity is left out (the velocity
    /// from the end of the last step is used), or a body merely resting against a sleeper would always wake it.
    /// </summary>
    private static bool ShouldWake(int other)
    {
        if (solverBodies[other].Slot < 0) return false;
        var t = SleepThreshold;
        return solverBodies[other].V0.LengthSquared() > t * t || motions[other].W.LengthSquared() > t * t;
    }

    private static void AddManifold(int slotA, int slotB, in ColliderShape a, in ColliderShape b, Vector3 normal, Span<Vector3> pts, Span<float> seps, int n)
    {
        if (manifoldCount == manifolds.Length) Array.Resize(ref manifolds, manifolds.Length * 2);
        if (contactCount + n > contacts.Length) Array.Resize(ref contacts, Math.Max(contacts.Length * 2, contactCount + n));
        ref var m = ref manifolds[manifoldCount++];
        m.BodyA = SolverIndexOf(slotA);
        m.BodyB = SolverIndexOf(slotB);
        m.Normal = normal;
        m.First = contactCount;
        m.Count = n;
        m.Friction = MathF.Sqrt(a.Friction * b.Friction);
        m.Restitution = MathF.Max(a.Bounciness, b.Bounciness);
        m.BounceShift = 0f;
        var deepest = float.PositiveInfinity;
        for (var i = 0; i < n; i++)
        {
            ref var cp = ref contacts[contactCount++];
            cp = default;
            cp.Point = pts[i];
            cp.Separation = seps[i];
            deepest = MathF.Min(deepest, seps[i]);
        }
        m.Deepest = deepest;
    }

    private static void WakeNow(Rigidbody rb)
    {
        rb.WakeUp();
        EnterSolver(rb);
    }

    private static void WakeTouched()
    {
        for (var i = 0; i < toWake.Count; i++)
        {
            var rb = toWake[i];
            if (rb.registered && rb.IsSleeping) rb.WakeUp();
        }
        toWake.Clear();
    }
}
