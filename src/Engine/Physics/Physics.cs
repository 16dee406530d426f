using System.Numerics;
using System.Runtime.InteropServices;

namespace Engine;

/// <summary>
/// The physics world: the registered colliders and rigid bodies, the fixed-step solver the host runs after
/// FixedUpdate, and scene queries.
/// <para>A step: bodies read their poses (kinematic ones derive their velocity from how their transform moved),
/// dynamic ones gain gravity and forces; the broad phase pairs moving colliders through a spatial hash (a resting
/// grid holds static colliders and sleeping bodies, and is only touched when one of them moves or changes state);
/// the narrow phase builds contacts; a sequential-impulse solver applies restitution and friction; positions
/// integrate and overlaps are pushed apart; slow bodies fall asleep. Trigger and collision callbacks run last, so a
/// callback that destroys or deactivates objects never disturbs the step in progress.</para>
/// <para>Only pairs where at least one collider has a rigid body are considered; trigger pairs report enter and
/// exit, solid pairs report the start of a contact. Colliders of one body never touch each other.</para>
/// </summary>
public static class Physics
{
    public const int AllLayers = ~0;

    private static readonly Vector3 DefaultGravity = new(0f, -9.81f, 0f);
    private const float DefaultCellSize = 2f;
    private const int LargeCellLimit = 64;

    public static Vector3 Gravity { get; set; } = DefaultGravity;

    /// <summary>Velocity iterations per step.</summary>
    public static int SolverIterations { get; set; } = 10;

    /// <summary>Shapes closer than this count as touching.</summary>
    public static float ContactOffset { get; set; } = 0.01f;

    /// <summary>Approach speeds below this do not bounce.</summary>
    public static float BounceThreshold { get; set; } = 1f;

    /// <summary>A body slower than this (linear m/s and angular rad/s) for <see cref="SleepDelay"/> seconds falls asleep.</summary>
    public static float SleepThreshold { get; set; } = 0.15f;

    public static float SleepDelay { get; set; } = 0.5f;

    /// <summary>Edge of a broad-phase cell; about the size of a typical moving piece or a bit larger.</summary>
    public static float CellSize
    {
        get => cellSize;
        set
        {
            var v = MathF.Max(0.01f, value);
            if (v == cellSize) return;
            cellSize = v;
            RebuildRestGrid();
        }
    }

    // ----- world state -----

    private static float cellSize = DefaultCellSize;
    internal static int topology;
    private static int resolvedTopology = -1;
    private static int nextSerial;
    private static readonly List<Collider> colliders = [];
    private static readonly List<Rigidbody> bodies = [];

    // Per-step polls of the resting majority touch only these compact arrays (kept parallel to the lists above) and
    // each transform's version, not the colliders and bodies themselves.
    private static Poll[] colliderPoll = new Poll[64];
    private static Poll[] bodyPoll = new Poll[64];
    private static readonly CellGrid restGrid = new();
    private static readonly CellGrid activeGrid = new();
    private static readonly List<Collider> activeList = [];
    private static readonly List<Collider> largeList = [];
    private static readonly List<Rigidbody> toWake = [];
    // Touching pairs, kept across steps: a pair seen this step carries this step's stamp; a pair between two resting
    // colliders is not looked at and stands as it was.
    private static readonly Dictionary<ulong, Pair> pairs = [];
    private static int stepStamp;
    private static readonly List<PhysicsEvent> events = [];
    private static readonly List<Behaviour> dispatchTargets = [];
    private static SolverBody[] solverBodies = new SolverBody[64];
    private static int solverCount;
    private static Manifold[] manifolds = new Manifold[64];
    private static int manifoldCount;
    private static ContactData[] contacts = new ContactData[256];
    private static int contactCount;
    private static bool stepping;

    static Physics() => EngineRuntime.RegisterReset(ResetState);

    private static void ResetState()
    {
        foreach (var c in colliders) ForgetCollider(c);
        foreach (var b in bodies)
        {
            b.registered = false;
            b.index = -1;
            b.colliders.Clear();
        }
        colliders.Clear();
        bodies.Clear();
        Array.Clear(colliderPoll);
        Array.Clear(bodyPoll);
        restGrid.Clear();
        activeGrid.Clear();
        activeList.Clear();
        largeList.Clear();
        toWake.Clear();
        pairs.Clear();
        events.Clear();
        dispatchTargets.Clear();
        Array.Clear(solverBodies);
        Array.Clear(manifolds);
        manifoldCount = 0;
        contactCount = 0;
        stepping = false;
        Gravity = DefaultGravity;
        SolverIterations = 10;
        ContactOffset = 0.01f;
        BounceThreshold = 1f;
        SleepThreshold = 0.15f;
        SleepDelay = 0.5f;
        cellSize = DefaultCellSize;
        topology++;
    }

    private static void ForgetCollider(Collider c)
    {
        c.registered = false;
        c.index = -1;
        c.body = null;
        c.bodyTopology = -1;
        c.inRest = false;
        c.active = false;
        c.activeIndex = -1;
    }

    internal static int ColliderCount => colliders.Count;

    /// <summary>How many times a collider was (re)placed in the resting grid; for checks that unmoved statics stay put.</summary>
    internal static long RestInsertions { get; private set; }
    internal static int BodyCount => bodies.Count;

    // ----- registration -----

    internal static void Register(Collider c)
    {
        if (c.registered) return;
        c.registered = true;
        c.serial = ++nextSerial;
        c.index = colliders.Count;
        c.bodyTopology = -1;
        c.cachedParent = null;
        c.inRest = false;
        c.active = false;
        c.large = false;
        c.tr ??= c.Transform;
        colliders.Add(c);
        if (colliderPoll.Length < colliders.Count) Array.Resize(ref colliderPoll, colliderPoll.Length * 2);
        colliderPoll[c.index] = new Poll { Tr = c.tr, Serial = c.serial };
    }

    /// <summary>The collider must be looked at in full at the next step (its shape, body or state changed).</summary>
    internal static void Invalidate(Collider c)
    {
        if (c.registered && c.index >= 0 && c.index < colliders.Count) colliderPoll[c.index].Resting = false;
    }

    /// <summary>A sleeping body woke up: it and its colliders leave the resting set at the next step.</summary>
    internal static void BodyWoke(Rigidbody b)
    {
        if (!b.registered) return;
        if (b.index >= 0 && b.index < bodies.Count) bodyPoll[b.index].Resting = false;
        for (var i = 0; i < b.colliders.Count; i++) Invalidate(b.colliders[i]);
    }

    internal static void Unregister(Collider c)
    {
        if (!c.registered) return;
        var i = c.index;
        var last = colliders.Count - 1;
        if (i >= 0 && i <= last && colliders[i] == c)
        {
            colliders[i] = colliders[last];
            colliders[i].index = i;
            colliders.RemoveAt(last);
            colliderPoll[i] = colliderPoll[last];
            colliderPoll[last] = default;
        }
        if (c.inRest) RemoveFromRest(c);
        if (c.body is not null)
        {
            c.body.colliders.Remove(c);
            c.body.massDirty = true;
        }
        ForgetCollider(c);
    }

    internal static void Register(Rigidbody b)
    {
        if (b.registered) return;
        b.registered = true;
        b.index = bodies.Count;
        b.writtenVersion = int.MinValue;
        b.hasLastPose = false;
        b.massDirty = true;
        b.sleeping = false;
        b.sleepTimer = 0f;
        b.solverIndex = 0;
        b.tr ??= b.Transform;
        bodies.Add(b);
        if (bodyPoll.Length < bodies.Count) Array.Resize(ref bodyPoll, bodyPoll.Length * 2);
        bodyPoll[b.index] = new Poll { Tr = b.tr };
        topology++;
    }

    internal static void Unregister(Rigidbody b)
    {
        if (!b.registered) return;
        var i = b.index;
        var last = bodies.Count - 1;
        if (i >= 0 && i <= last && bodies[i] == b)
        {
            bodies[i] = bodies[last];
            bodies[i].index = i;
            bodies.RemoveAt(last);
            bodyPoll[i] = bodyPoll[last];
            bodyPoll[last] = default;
        }
        b.registered = false;
        b.index = -1;
        // Its colliders become static (or join a body further up) at the next step.
        for (var k = 0; k < b.colliders.Count; k++)
        {
            var c = b.colliders[k];
            if (c.inRest) RemoveFromRest(c);
            c.body = null;
            c.bodyTopology = -1;
            Invalidate(c);
        }
        b.colliders.Clear();
        topology++;
    }

    /// <summary>The nearest registered rigid body on the transform's object or its ancestors.</summary>
    internal static Rigidbody? FindBody(Transform t)
    {
        for (var x = t; x is not null; x = x.Parent)
        {
            var comps = x.SceneObject.components;
            for (var i = 0; i < comps.Count; i++)
                if (comps[i] is Rigidbody rb && rb.registered) return rb;
        }
        return null;
    }

    /// <summary>
    /// After bodies came or went, every collider looks for its body again; otherwise only those that are new or
    /// were moved under another parent (which changes their transform version, so the full look in
    /// <see cref="ClassifyColliders"/> calls <see cref="Reattach"/>).
    /// </summary>
    private static void ResolveAttachments()
    {
        if (resolvedTopology == topology) return;
        resolvedTopology = topology;
        for (var i = 0; i < colliders.Count; i++) Reattach(colliders[i]);
    }

    private static void Reattach(Collider c)
    {
        c.cachedParent = c.tr!.Parent;
        c.bodyTopology = topology;
        var rb = FindBody(c.tr);
        if (rb == c.body) return;
        if (c.body is not null)
        {
            c.body.colliders.Remove(c);
            c.body.massDirty = true;
        }
        if (c.inRest) RemoveFromRest(c);
        Invalidate(c);
        c.body = rb;
        if (rb is not null)
        {
            rb.colliders.Add(c);
            rb.massDirty = true;
        }
    }

    // ----- the step -----

    internal static void Step(float dt)
    {
        if (!(dt > 0f) || stepping) return;
        stepping = true;
        try
        {
            stepStamp++;
            ResolveAttachments();
            PrepareBodies(dt);
            ClassifyColliders(dt);
            FindPairs(dt);
            SweepPairs();
            WakeTouched();
            Solve(dt);
            IntegrateAndWrite(dt);
        }
        finally
        {
            stepping = false;
        }
        Dispatch();
    }

    /// <summary>
    /// Reads every body's pose and integrates forces into the awake ones. Only kinematic and awake dynamic bodies get
    /// a solver slot; a sleeping body is as immovable as a static collider until it wakes (from the next step on).
    /// </summary>
    private static void PrepareBodies(float dt)
    {
        if (solverBodies.Length < bodies.Count + 1) Array.Resize(ref solverBodies, Math.Max(bodies.Count + 1, solverBodies.Length * 2));
        solverBodies[0] = default;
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
                ref var ks = ref solverBodies[solverCount++];
                ks.Body = rb;
                ks.X = pos;
                ks.X0 = pos;
                ks.Q = rot;
                ks.V = rb.velocity;
                ks.V0 = rb.velocity;
                ks.W = rb.angularVelocity;
                ks.InvMass = 0f;
                ks.InvInertia = default;
                ks.Dynamic = false;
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
            sb.V = rb.velocity;
            sb.W = rb.angularVelocity;
            sb.InvMass = rb.invMass;
            sb.InvInertia = rb.WorldInverseInertia(rb.rotation);
            sb.Dynamic = true;
        }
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

    private static bool IsActive(Rigidbody? rb) => rb is not null && (rb.IsKinematic || !rb.sleeping);

    private static void ClassifyColliders(float dt)
    {
        activeList.Clear();
        largeList.Clear();
        activeGrid.Clear();
        var inv = 1f / cellSize;
        var offset = ContactOffset;
        for (var i = 0; i < colliders.Count; i++)
        {
            ref var poll = ref colliderPoll[i];
            if (poll.Resting && poll.Tr!.Version == poll.Version)
            {
                if (poll.Large) largeList.Add(colliders[i]);
                continue;
            }
            var c = colliders[i];
            if (c.bodyTopology != topology || c.tr!.Parent != c.cachedParent) Reattach(c);
            var moved = c.RefreshShape();
            var rb = c.body;
            poll.Resting = false;
            if (IsActive(rb))
            {
                if (c.inRest) RemoveFromRest(c);
                var grow = offset;
                if (!rb!.IsKinematic) grow += rb.velocity.Length() * dt;
                c.bMin = c.aabbMin - new Vector3(grow);
                c.bMax = c.aabbMax + new Vector3(grow);
                c.range = CellRange.Of(c.bMin, c.bMax, inv);
                c.large = c.range.CellCount > LargeCellLimit;
                c.active = true;
                poll.Active = true;
                c.activeIndex = activeList.Count;
                activeList.Add(c);
                if (c.large) largeList.Add(c);
                else activeGrid.Insert(c, c.range);
                continue;
            }

            c.active = false;
            poll.Active = false;
            c.activeIndex = -1;
            poll.Resting = true;
            poll.Version = c.tr!.Version;
            if (c.inRest && !moved)
            {
                poll.Large = c.large;
                if (c.large) largeList.Add(c);
                continue;
            }
            // A static collider that moved must wake whatever slept against it, where it was and where it is.
            var wakes = moved && rb is null;
            if (c.inRest)
            {
                if (wakes) WakeRestingIn(c.restRange, c);
                RemoveFromRest(c);
            }
            c.bMin = c.aabbMin - new Vector3(offset);
            c.bMax = c.aabbMax + new Vector3(offset);
            c.range = CellRange.Of(c.bMin, c.bMax, inv);
            c.restRange = c.range;
            c.large = c.range.CellCount > LargeCellLimit;
            c.inRest = true;
            poll.Large = c.large;
            RestInsertions++;
            if (c.large) largeList.Add(c);
            else restGrid.Insert(c, c.restRange);
            if (wakes) WakeRestingIn(c.restRange, c);
        }
    }

    private static void RemoveFromRest(Collider c)
    {
        if (!c.inRest) return;
        if (!c.large) restGrid.Remove(c, c.restRange);
        c.inRest = false;
    }

    private static void RebuildRestGrid()
    {
        restGrid.Clear();
        foreach (var c in colliders) c.inRest = false;
        for (var i = 0; i < colliders.Count; i++) colliderPoll[i].Resting = false;
    }

    /// <summary>Wakes sleeping bodies with a collider in the given cells (and, for a large mover, anywhere).</summary>
    private static void WakeRestingIn(in CellRange r, Collider mover)
    {
        if (r.CellCount > LargeCellLimit)
        {
            for (var i = 0; i < bodies.Count; i++)
                if (bodies[i].sleeping) toWake.Add(bodies[i]);
            return;
        }
        for (var x = r.X0; x <= r.X1; x++)
            for (var y = r.Y0; y <= r.Y1; y++)
                for (var z = r.Z0; z <= r.Z1; z++)
                    for (var e = restGrid.Head(x, y, z); e != -1; e = restGrid.Next(e))
                    {
                        var other = restGrid.Item(e);
                        if (other != mover && other.body is { sleeping: true } sleeper) toWake.Add(sleeper);
                    }
    }

    private static bool BoxesTouch(Collider a, Collider b) =>
        a.bMin.X <= b.bMax.X && a.bMax.X >= b.bMin.X &&
        a.bMin.Y <= b.bMax.Y && a.bMax.Y >= b.bMin.Y &&
        a.bMin.Z <= b.bMax.Z && a.bMax.Z >= b.bMin.Z;

    /// <summary>
    /// A pair found in several shared cells is handled only in the cell holding the low corner of the two boxes'
    /// intersection, which both boxes cover.
    /// </summary>
    private static bool IsHomeCell(Collider a, Collider b, int x, int y, int z, float inv) =>
        CellRange.Cell(MathF.Max(a.bMin.X, b.bMin.X), inv) == x &&
        CellRange.Cell(MathF.Max(a.bMin.Y, b.bMin.Y), inv) == y &&
        CellRange.Cell(MathF.Max(a.bMin.Z, b.bMin.Z), inv) == z;

    private static void FindPairs(float dt)
    {
        manifoldCount = 0;
        contactCount = 0;
        var inv = 1f / cellSize;

        for (var i = 0; i < activeList.Count; i++)
        {
            var a = activeList[i];
            if (a.large) continue;
            var r = a.range;
            for (var x = r.X0; x <= r.X1; x++)
                for (var y = r.Y0; y <= r.Y1; y++)
                    for (var z = r.Z0; z <= r.Z1; z++)
                    {
                        for (var e = activeGrid.Head(x, y, z); e != -1; e = activeGrid.Next(e))
                        {
                            var b = activeGrid.Item(e);
                            if (b.activeIndex <= a.activeIndex || !BoxesTouch(a, b) || !IsHomeCell(a, b, x, y, z, inv)) continue;
                            Candidate(a, b, dt);
                        }
                        for (var e = restGrid.Head(x, y, z); e != -1; e = restGrid.Next(e))
                        {
                            var b = restGrid.Item(e);
                            if (!BoxesTouch(a, b) || !IsHomeCell(a, b, x, y, z, inv)) continue;
                            Candidate(a, b, dt);
                        }
                    }
        }

        for (var i = 0; i < largeList.Count; i++)
        {
            var l = largeList[i];
            if (l.active)
            {
                // A moving large collider meets everything; between two moving large ones the lower index leads.
                for (var k = 0; k < colliders.Count; k++)
                {
                    var c = colliders[k];
                    if (c == l || (c.large && c.active && c.index < l.index) || !BoxesTouch(l, c)) continue;
                    Candidate(l, c, dt);
                }
            }
            else
            {
                // A resting one only meets moving small ones (moving large ones lead their own pairs).
                for (var k = 0; k < activeList.Count; k++)
                {
                    var c = activeList[k];
                    if (c.large || !BoxesTouch(l, c)) continue;
                    Candidate(l, c, dt);
                }
            }
        }

    }

    /// <summary>Whether a pair's collider is still the one registered then, read from the poll array when it has not moved in the list.</summary>
    private static bool Live(Collider c, int serial, int index, out bool active)
    {
        if ((uint)index < (uint)colliders.Count)
        {
            ref var poll = ref colliderPoll[index];
            if (poll.Serial == serial)
            {
                active = poll.Active;
                return true;
            }
        }
        active = c.active;
        return c.registered && c.serial == serial;
    }

    /// <summary>Marks a pair as touching this step; true when it was not touching before (a new contact).</summary>
    private static bool Touch(Collider a, Collider b, bool trigger)
    {
        ref var entry = ref CollectionsMarshal.GetValueRefOrAddDefault(pairs, PairKey(a, b), out var exists);
        if (exists)
        {
            entry.Stamp = stepStamp;
            return false;
        }
        entry = new Pair(a, b, trigger) { Stamp = stepStamp };
        return true;
    }

    private static ulong PairKey(Collider a, Collider b) =>
        a.serial < b.serial ? ((ulong)(uint)a.serial << 32) | (uint)b.serial : ((ulong)(uint)b.serial << 32) | (uint)a.serial;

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

        ref var sa = ref solverBodies[ba?.solverIndex ?? 0];
        ref var sbd = ref solverBodies[bb?.solverIndex ?? 0];
        var aDyn = ba is not null && !ba.IsKinematic;
        var bDyn = bb is not null && !bb.IsKinematic;
        var anyDynamic = aDyn || bDyn;
        var offset = ContactOffset;
        var margin = offset;
        if (anyDynamic) margin += (sa.V.Length() + sbd.V.Length()) * dt;

        Span<Vector3> pts = stackalloc Vector3[Narrowphase.MaxPoints];
        Span<float> seps = stackalloc float[Narrowphase.MaxPoints];
        var n = Narrowphase.Contacts(a, b, margin, pts, seps, out var normal);
        if (n == 0) return;

        // Touching now, or closing the gap within this step.
        var vn0 = Vector3.Dot(sbd.V - sa.V, normal);
        var touching = false;
        for (var i = 0; i < n && !touching; i++)
            if (seps[i] <= offset || (anyDynamic && seps[i] + vn0 * dt <= offset)) touching = true;

        if (anyDynamic)
        {
            // A lively body hitting a sleeper wakes it at once, so the sleeper takes its share of this very impact.
            if (touching && ba is { sleeping: true } && ShouldWake(sbd)) WakeNow(ba);
            else if (touching && bb is { sleeping: true } && ShouldWake(sa)) WakeNow(bb);
            ref var wa = ref solverBodies[ba?.solverIndex ?? 0];
            ref var wb = ref solverBodies[bb?.solverIndex ?? 0];
            if (wa.Dynamic || wb.Dynamic) AddManifold(a, b, normal, pts, seps, n);
        }

        if (!touching || !Touch(a, b, false)) return;

        // A new contact: each side gets its view of it.
        var forA = new ContactPoint[n];
        var forB = new ContactPoint[n];
        for (var i = 0; i < n; i++)
        {
            forA[i] = new ContactPoint(pts[i], -normal, seps[i], a, b);
            forB[i] = new ContactPoint(pts[i], normal, seps[i], b, a);
        }
        var rel = sbd.V - sa.V;
        events.Add(new PhysicsEvent(EventKind.CollisionEnter, a, b,
            new Collision(b, bb, forA, rel),
            new Collision(a, ba, forB, -rel)));
    }

    /// <summary>
    /// Whether a body touching a sleeper is lively enough to wake it. This step's gravity is left out (the velocity
    /// from the end of the last step is used), or a body merely resting against a sleeper would always wake it.
    /// </summary>
    private static bool ShouldWake(in SolverBody other)
    {
        if (other.Body is null) return false;
        var t = SleepThreshold;
        return other.V0.LengthSquared() > t * t || other.W.LengthSquared() > t * t;
    }

    private static void AddManifold(Collider a, Collider b, Vector3 normal, Span<Vector3> pts, Span<float> seps, int n)
    {
        if (manifoldCount == manifolds.Length) Array.Resize(ref manifolds, manifolds.Length * 2);
        if (contactCount + n > contacts.Length) Array.Resize(ref contacts, Math.Max(contacts.Length * 2, contactCount + n));
        ref var m = ref manifolds[manifoldCount++];
        m.BodyA = a.body?.solverIndex ?? 0;
        m.BodyB = b.body?.solverIndex ?? 0;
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
        if (rb.massDirty) rb.ComputeMassProperties();
        rb.solverIndex = solverCount;
        ref var sb = ref solverBodies[solverCount++];
        sb.Body = rb;
        sb.X = rb.position;
        sb.X0 = rb.position;
        sb.Q = rb.rotation;
        sb.V = rb.velocity;
        sb.V0 = rb.velocity;
        sb.W = rb.angularVelocity;
        sb.InvMass = rb.invMass;
        sb.InvInertia = rb.WorldInverseInertia(rb.rotation);
        sb.Dynamic = true;
    }

    private static void WakeTouched()
    {
        for (var i = 0; i < toWake.Count; i++)
        {
            var rb = toWake[i];
            if (rb.registered && rb.sleeping) rb.WakeUp();
        }
        toWake.Clear();
    }

    /// <summary>
    /// Drops the pairs that were not seen this step (a trigger pair reports its exit), except those between two
    /// resting colliders, which were not looked at and stand as they were.
    /// </summary>
    private static void SweepPairs()
    {
        foreach (var kv in pairs)
        {
            var p = kv.Value;
            if (p.Stamp == stepStamp) continue;
            var aLive = Live(p.A, p.SerialA, p.IndexA, out var aActive);
            var bLive = Live(p.B, p.SerialB, p.IndexB, out var bActive);
            if (aLive && bLive && !aActive && !bActive) continue;
            pairs.Remove(kv.Key);
            if (p.Trigger) events.Add(new PhysicsEvent(EventKind.TriggerExit, p.A, p.B, null, null));
            if (aLive && bLive) continue;
            // One side left the world: a body resting on it has lost its support.
            if (aLive && p.A.body is { sleeping: true } ra) toWake.Add(ra);
            if (bLive && p.B.body is { sleeping: true } rb) toWake.Add(rb);
        }
    }

    // ----- solver -----

    private static void Solve(float dt)
    {
        var invDt = 1f / dt;
        var bounce = BounceThreshold;
        var offset = ContactOffset;
        for (var mi = 0; mi < manifoldCount; mi++)
        {
            ref var m = ref manifolds[mi];
            ref var a = ref solverBodies[m.BodyA];
            ref var b = ref solverBodies[m.BodyB];
            var n = m.Normal;
            for (var k = m.First; k < m.First + m.Count; k++)
            {
                ref var cp = ref contacts[k];
                cp.RA = cp.Point - a.X;
                cp.RB = cp.Point - b.X;
                var rnA = Vector3.Cross(cp.RA, n);
                var rnB = Vector3.Cross(cp.RB, n);
                var kn = a.InvMass + b.InvMass + Vector3.Dot(rnA, a.InvInertia.Transform(rnA)) + Vector3.Dot(rnB, b.InvInertia.Transform(rnB));
                cp.MassN = kn > 1e-9f ? 1f / kn : 0f;

                var vrel = b.V + Vector3.Cross(b.W, cp.RB) - a.V - Vector3.Cross(a.W, cp.RA);
                var vn = Vector3.Dot(vrel, n);
                var vt = vrel - n * vn;
                var t1 = vt.LengthSquared() > 1e-8f ? Vector3.Normalize(vt) : AnyPerpendicular(n);
                var t2 = Vector3.Cross(n, t1);
                cp.T1 = t1;
                cp.T2 = t2;
                cp.MassT1 = TangentMass(ref a, ref b, cp.RA, cp.RB, t1);
                cp.MassT2 = TangentMass(ref a, ref b, cp.RA, cp.RB, t2);

                var sep = cp.Separation;
                var reaches = sep <= offset || sep + vn * dt <= offset;
                if (reaches && vn < -bounce && m.Restitution > 0f)
                {
                    cp.Target = -m.Restitution * vn;
                    // It meets the surface part-way through the step and leaves from there, not from where it is now.
                    if (sep > 0f) m.BounceShift = MathF.Max(m.BounceShift, sep * (1f + m.Restitution));
                }
                else
                {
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
                ref var a = ref solverBodies[m.BodyA];
                ref var b = ref solverBodies[m.BodyB];
                var n = m.Normal;
                for (var k = m.First; k < m.First + m.Count; k++)
                {
                    ref var cp = ref contacts[k];
                    if (cp.Friction > 0f)
                    {
                        var limit = cp.Friction * cp.Jn;
                        ApplyTangent(ref a, ref b, ref cp, cp.T1, cp.MassT1, ref cp.Jt1, limit);
                        ApplyTangent(ref a, ref b, ref cp, cp.T2, cp.MassT2, ref cp.Jt2, limit);
                    }
                    var vrel = b.V + Vector3.Cross(b.W, cp.RB) - a.V - Vector3.Cross(a.W, cp.RA);
                    var vn = Vector3.Dot(vrel, n);
                    var lambda = (cp.Target - vn) * cp.MassN;
                    var jn = MathF.Max(cp.Jn + lambda, 0f);
                    lambda = jn - cp.Jn;
                    cp.Jn = jn;
                    ApplyImpulse(ref a, ref b, cp.RA, cp.RB, n * lambda);
                }
            }
        }
    }

    private static float TangentMass(ref SolverBody a, ref SolverBody b, Vector3 ra, Vector3 rb, Vector3 t)
    {
        var rtA = Vector3.Cross(ra, t);
        var rtB = Vector3.Cross(rb, t);
        var k = a.InvMass + b.InvMass + Vector3.Dot(rtA, a.InvInertia.Transform(rtA)) + Vector3.Dot(rtB, b.InvInertia.Transform(rtB));
        return k > 1e-9f ? 1f / k : 0f;
    }

    private static void ApplyTangent(ref SolverBody a, ref SolverBody b, ref ContactData cp, Vector3 t, float mass, ref float accumulated, float limit)
    {
        var vrel = b.V + Vector3.Cross(b.W, cp.RB) - a.V - Vector3.Cross(a.W, cp.RA);
        var lambda = -Vector3.Dot(vrel, t) * mass;
        var total = Math.Clamp(accumulated + lambda, -limit, limit);
        lambda = total - accumulated;
        accumulated = total;
        ApplyImpulse(ref a, ref b, cp.RA, cp.RB, t * lambda);
    }

    private static void ApplyImpulse(ref SolverBody a, ref SolverBody b, Vector3 ra, Vector3 rb, Vector3 p)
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
        var t = MathF.Abs(n.X) < 0.9f ? Vector3.Cross(n, Vector3.UnitX) : Vector3.Cross(n, Vector3.UnitY);
        return Vector3.Normalize(t);
    }

    private static void IntegrateAndWrite(float dt)
    {
        for (var i = 1; i < solverCount; i++)
        {
            ref var sb = ref solverBodies[i];
            if (!sb.Dynamic) continue;
            sb.X += sb.V * dt;
            var w = sb.W;
            var angle = w.Length() * dt;
            if (angle > 1e-9f) sb.Q = Quaternion.Normalize(Quaternion.CreateFromAxisAngle(w / (angle / dt), angle) * sb.Q);
        }

        for (var mi = 0; mi < manifoldCount; mi++)
        {
            ref var m = ref manifolds[mi];
            if (m.BounceShift <= 0f) continue;
            ref var a = ref solverBodies[m.BodyA];
            ref var b = ref solverBodies[m.BodyB];
            var wA = a.Dynamic ? a.InvMass : 0f;
            var wB = b.Dynamic ? b.InvMass : 0f;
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
                var wA = a.Dynamic ? a.InvMass : 0f;
                var wB = b.Dynamic ? b.InvMass : 0f;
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
            ref var sb = ref solverBodies[i];
            if (!sb.Dynamic) continue;
            var rb = sb.Body!;
            rb.velocity = sb.V;
            rb.angularVelocity = rb.ClampSpin(sb.W);
            if (sb.V.LengthSquared() < threshold && sb.W.LengthSquared() < threshold)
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
            // Bring the colliders' world shapes up to date now, while the transform is at hand.
            var own = rb.colliders;
            for (var k = 0; k < own.Count; k++) own[k].RefreshShape();
        }
    }

    // ----- callbacks -----

    private static void Dispatch()
    {
        if (events.Count == 0) return;
        // Callbacks may add events' worth of new objects or remove colliders; the list itself is only read here.
        for (var i = 0; i < events.Count; i++)
        {
            var ev = events[i];
            switch (ev.Kind)
            {
                case EventKind.TriggerEnter:
                    Notify(ev.A, ev.B, EventKind.TriggerEnter, null);
                    Notify(ev.B, ev.A, EventKind.TriggerEnter, null);
                    break;
                case EventKind.TriggerExit:
                    Notify(ev.A, ev.B, EventKind.TriggerExit, null);
                    Notify(ev.B, ev.A, EventKind.TriggerExit, null);
                    break;
                case EventKind.CollisionEnter:
                    Notify(ev.A, ev.B, EventKind.CollisionEnter, ev.ForA);
                    Notify(ev.B, ev.A, EventKind.CollisionEnter, ev.ForB);
                    break;
            }
        }
        events.Clear();
    }

    /// <summary>Calls the behaviours of the receiver's object and, if different, of its rigid body's object.</summary>
    private static void Notify(Collider receiver, Collider other, EventKind kind, Collision? collision)
    {
        if (!receiver.Alive) return;
        dispatchTargets.Clear();
        var obj = receiver.SceneObject;
        Collect(obj);
        var rb = receiver.body ?? (receiver.registered ? null : FindBodyAny(receiver.Transform));
        if (rb is not null && rb.Alive && rb.SceneObject != obj) Collect(rb.SceneObject);
        for (var i = 0; i < dispatchTargets.Count; i++)
        {
            var b = dispatchTargets[i];
            if (!b.Alive || !b.IsActiveAndEnabled) continue;
            switch (kind)
            {
                case EventKind.TriggerEnter: b.OnTriggerEnter(other); break;
                case EventKind.TriggerExit: b.OnTriggerExit(other); break;
                case EventKind.CollisionEnter: b.OnCollisionEnter(collision!); break;
            }
        }
        dispatchTargets.Clear();
    }

    private static Rigidbody? FindBodyAny(Transform t)
    {
        for (var x = t; x is not null; x = x.Parent)
        {
            var comps = x.SceneObject.components;
            for (var i = 0; i < comps.Count; i++)
                if (comps[i] is Rigidbody rb && rb.Alive) return rb;
        }
        return null;
    }

    private static void Collect(SceneObject obj)
    {
        var comps = obj.components;
        for (var i = 0; i < comps.Count; i++)
            if (comps[i] is Behaviour b && b.Alive) dispatchTargets.Add(b);
    }

    // ----- queries -----

    private static bool InMask(Collider c, int layerMask)
    {
        var layer = c.SceneObject.Layer;
        return layer is < 0 or > 31 ? layerMask == AllLayers : (layerMask & (1 << layer)) != 0;
    }

    /// <summary>The nearest collider hit by a ray (direction need not be unit); rays starting inside a collider ignore it.</summary>
    public static bool Raycast(Vector3 origin, Vector3 direction, float maxDistance, out RaycastHit hit, int layerMask = AllLayers, bool hitTriggers = true)
    {
        hit = default;
        var len = direction.Length();
        if (!(len > 1e-9f) || !(maxDistance >= 0f)) return false;
        var dir = direction / len;
        var best = float.PositiveInfinity;
        var found = false;
        for (var i = 0; i < colliders.Count; i++)
        {
            var c = colliders[i];
            if ((!hitTriggers && c.IsTrigger) || !InMask(c, layerMask)) continue;
            c.RefreshShape();
            if (!RayTouchesBox(origin, dir, MathF.Min(maxDistance, best), c.aabbMin, c.aabbMax)) continue;
            if (!Narrowphase.Raycast(c, origin, dir, MathF.Min(maxDistance, best), out var d, out var n) || d >= best) continue;
            best = d;
            found = true;
            hit.Collider = c;
            hit.Distance = d;
            hit.Point = origin + dir * d;
            hit.Normal = n;
        }
        return found;
    }

    public static bool Raycast(Vector3 origin, Vector3 direction, out RaycastHit hit, float maxDistance = float.PositiveInfinity, int layerMask = AllLayers) =>
        Raycast(origin, direction, maxDistance, out hit, layerMask);

    public static bool Raycast(Vector3 origin, Vector3 direction, float maxDistance = float.PositiveInfinity, int layerMask = AllLayers) =>
        Raycast(origin, direction, maxDistance, out _, layerMask);

    private static bool RayTouchesBox(Vector3 o, Vector3 d, float maxDistance, Vector3 min, Vector3 max)
    {
        var tMin = 0f;
        var tMax = maxDistance;
        for (var i = 0; i < 3; i++)
        {
            var oi = i == 0 ? o.X : i == 1 ? o.Y : o.Z;
            var di = i == 0 ? d.X : i == 1 ? d.Y : d.Z;
            var lo = i == 0 ? min.X : i == 1 ? min.Y : min.Z;
            var hi = i == 0 ? max.X : i == 1 ? max.Y : max.Z;
            if (MathF.Abs(di) < 1e-12f)
            {
                if (oi < lo || oi > hi) return false;
                continue;
            }
            var t1 = (lo - oi) / di;
            var t2 = (hi - oi) / di;
            if (t1 > t2) (t1, t2) = (t2, t1);
            tMin = MathF.Max(tMin, t1);
            tMax = MathF.Min(tMax, t2);
            if (tMin > tMax) return false;
        }
        return true;
    }

    /// <summary>Fills results (cleared first) with the colliders touching a sphere; returns how many.</summary>
    public static int OverlapSphere(Vector3 center, float radius, List<Collider> results, int layerMask = AllLayers, bool hitTriggers = true)
    {
        ArgumentNullException.ThrowIfNull(results);
        results.Clear();
        var r = new Vector3(MathF.Max(0f, radius));
        var min = center - r;
        var max = center + r;
        for (var i = 0; i < colliders.Count; i++)
        {
            var c = colliders[i];
            if ((!hitTriggers && c.IsTrigger) || !InMask(c, layerMask)) continue;
            c.RefreshShape();
            if (c.aabbMin.X > max.X || c.aabbMax.X < min.X || c.aabbMin.Y > max.Y || c.aabbMax.Y < min.Y || c.aabbMin.Z > max.Z || c.aabbMax.Z < min.Z) continue;
            if (Narrowphase.OverlapsSphere(c, center, radius)) results.Add(c);
        }
        return results.Count;
    }

    /// <summary>The colliders whose pairs currently touch or overlap (trigger pairs included), for checks.</summary>
    internal static void CopyTouchingPairs(List<(Collider A, Collider B, bool Trigger)> into)
    {
        foreach (var kv in pairs) into.Add((kv.Value.A, kv.Value.B, kv.Value.Trigger));
    }

    // ----- data -----

    private struct Pair(Collider a, Collider b, bool trigger)
    {
        public readonly Collider A = a;
        public readonly Collider B = b;
        public readonly int SerialA = a.serial;
        public readonly int SerialB = b.serial;
        public readonly int IndexA = a.index;
        public readonly int IndexB = b.index;
        public readonly bool Trigger = trigger;
        public int Stamp;
    }

    private enum EventKind
    {
        TriggerEnter,
        TriggerExit,
        CollisionEnter,
    }

    private readonly struct PhysicsEvent(EventKind kind, Collider a, Collider b, Collision? forA, Collision? forB)
    {
        public readonly EventKind Kind = kind;
        public readonly Collider A = a;
        public readonly Collider B = b;
        public readonly Collision? ForA = forA;
        public readonly Collision? ForB = forB;
    }

    /// <summary>A resting collider or sleeping body, and the transform version it rests at.</summary>
    private struct Poll
    {
        public Transform? Tr;
        public int Version;
        public int Serial;
        public bool Resting;
        public bool Large;
        public bool Active;
    }

    private struct SolverBody
    {
        public Rigidbody? Body;
        public Vector3 X, X0, V, V0, W;
        public Quaternion Q;
        public float InvMass;
        public Mat3 InvInertia;
        public bool Dynamic;
    }

    private struct Manifold
    {
        public int BodyA, BodyB;
        public Vector3 Normal;
        public int First, Count;
        public float Friction, Restitution, Deepest, BounceShift;
    }

    private struct ContactData
    {
        public Vector3 Point, RA, RB, T1, T2;
        public float Separation, MassN, MassT1, MassT2, Jn, Jt1, Jt2, Target, Friction;
    }
}
