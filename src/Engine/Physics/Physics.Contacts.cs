using System.Numerics;

namespace Engine;

// Contacts: the narrow phase for a candidate pair, the manifolds it adds, and the sleepers a touch wakes.
public static partial class Physics
{
    private static void Candidate(Collider a, Collider b, float dt)
    {
        var ba = a.body;
        var bb = b.body;
        if (ba == bb) return; // same body, or both static
        if (a.IsTrigger || b.IsTrigger)
        {
            if (!Narrowphase.Overlaps(a, b)) return;
            if (Touch(a, b, true)) events.Add(new PhysicsEvent(EventKind.TriggerEnter, a, b, null, null));
            return;
        }

        // The bodies' slots as they are now; a sleeper woken below keeps being read from its old slot in this pair.
        var ia = SolverIndexOf(a);
        var ib = SolverIndexOf(b);
        var vA = motions[ia].V;
        var vB = motions[ib].V;
        var aDyn = a.bodySlot >= 0 && !bodyStates[a.bodySlot].Kinematic;
        var bDyn = b.bodySlot >= 0 && !bodyStates[b.bodySlot].Kinematic;
        var anyDynamic = aDyn || bDyn;
        var offset = ContactOffset;
        var margin = offset;
        if (anyDynamic) margin += (vA.Length() + vB.Length()) * dt;

        Span<Vector3> pts = stackalloc Vector3[Narrowphase.MaxPoints];
        Span<float> seps = stackalloc float[Narrowphase.MaxPoints];
        var n = Narrowphase.Contacts(a, b, margin, pts, seps, out var normal);
        if (n == 0) return;

        // Touching now, or closing the gap within this step.
        var vn0 = Vector3.Dot(vB - vA, normal);
        var touching = false;
        for (var i = 0; i < n && !touching; i++)
            if (seps[i] <= offset || (anyDynamic && seps[i] + vn0 * dt <= offset)) touching = true;

        if (anyDynamic)
        {
            // A lively body hitting a sleeper wakes it at once, so the sleeper takes its share of this very impact.
            if (touching && ba is not null && bodyStates[a.bodySlot].Sleeping && ShouldWake(ib)) WakeNow(ba);
            else if (touching && bb is not null && bodyStates[b.bodySlot].Sleeping && ShouldWake(ia)) WakeNow(bb);
            if (motions[SolverIndexOf(a)].Dynamic || motions[SolverIndexOf(b)].Dynamic) AddManifold(a, b, normal, pts, seps, n);
        }

        if (!touching || !Touch(a, b, false)) return;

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

    private static void AddManifold(Collider a, Collider b, Vector3 normal, Span<Vector3> pts, Span<float> seps, int n)
    {
        if (manifoldCount == manifolds.Length) Array.Resize(ref manifolds, manifolds.Length * 2);
        if (contactCount + n > contacts.Length) Array.Resize(ref contacts, Math.Max(contacts.Length * 2, contactCount + n));
        ref var m = ref manifolds[manifoldCount++];
        m.BodyA = SolverIndexOf(a);
        m.BodyB = SolverIndexOf(b);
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
