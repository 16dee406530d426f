using System.Numerics;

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
/// <para>Each job of the step lives in a file of its name: Physics.Registration, .Integration, .BroadPhase,
/// .Contacts, .PairCache, .Solver, .Callbacks and .Queries.</para>
/// </summary>
public static partial class Physics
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

    private static float cellSize = DefaultCellSize;
    internal static int topology;
    private static int resolvedTopology = -1;
    private static int nextSerial;
    private static readonly List<Collider> colliders = [];
    private static readonly List<Rigidbody> bodies = [];

    // Per-step polls of the resting majority touch only these compact arrays (kept parallel to the lists above) and
    // each transform's version, not the colliders and bodies themselves.
    private static Poll[] colliderPoll = new Poll[64];
    private static BodyPoll[] bodyPoll = new BodyPoll[64];
    // Each body's transform, apart from its poll: the poll of the resting majority streams without them, and the
    // write-back reads only the transforms of the bodies it moves.
    private static Transform?[] bodyTransforms = new Transform?[64];
    // The registered bodies' moving state and kinematic last poses, parallel to the body list (see Rigidbody.State).
    private static BodyState[] bodyStates = new BodyState[64];
    private static KinematicPose[] kinematicPoses = new KinematicPose[64];
    // The broad phase's box of each collider, also kept parallel to the collider list: what a cell search reads.
    private static BroadEntry[] broad = new BroadEntry[64];
    // The cells each collider in the resting grid was entered at, parallel to the collider list: read only when a
    // collider enters, leaves or moves in the resting grid.
    private static CellRange[] restRanges = new CellRange[64];
    // Each collider's shape, parallel to the collider list: what the classification makes and the narrow phase reads.
    private static ColliderShape[] shapes = new ColliderShape[64];

    internal static ref ColliderShape ShapeAt(int index) => ref shapes[index];

    // Each collider's body (its index), and the layout (world topology and its transform's parent) it was found in,
    // parallel to the collider list: the step reads a moving collider's body here.
    private static Attachment[] attachments = new Attachment[64];

    /// <summary>Whether the body found for the registered collider at this index still stands (no body came or went since).</summary>
    internal static bool IsAttachmentCurrent(int index) => attachments[index].Topology == topology;
    // The cells of the resting colliders (kept across steps) and of this step's moving ones, in one table.
    private static readonly CellGrid grid = new();
    // This step's moving colliders, in the order of the collider list: activeSlots[0..activeCount).
    private static int activeCount;
    // Beside the moving list, entry for entry: what the pair search needs of each moving collider.
    private static ActiveSlot[] activeSlots = new ActiveSlot[64];
    private static readonly List<Collider> largeList = [];
    private static readonly List<Rigidbody> toWake = [];
    // Touching pairs, kept across steps: a pair seen this step carries this step's stamp; a pair between two resting
    // colliders is not looked at and stands as it was.
    // The pairs' keys name their slots in pairStates (what the sweep reads) and pairEnds (their colliders).
    private static readonly Dictionary<ulong, int> pairs = [];
    private static PairState[] pairStates = new PairState[64];
    private static PairEnds[] pairEnds = new PairEnds[64];
    private static int pairSlotsUsed;
    private static int freePairSlot = -1;
    private static int stepStamp;
    private static readonly List<PhysicsEvent> events = [];
    private static readonly List<Behaviour> dispatchTargets = [];
    private static SolverBody[] solverBodies = new SolverBody[64];
    private static Motion[] motions = new Motion[64];
    private static int solverCount;
    // This step's solver slots of dynamic bodies, in slot order: the passes after the solve visit only these.
    private static int[] dynamicSlots = new int[64];
    private static int dynamicCount;
    private static Manifold[] manifolds = new Manifold[64];
    private static int manifoldCount;
    private static ContactData[] contacts = new ContactData[256];
    private static int contactCount;
    private static bool stepping;

    static Physics() => EngineRuntime.RegisterReset(ResetState);

    private static void ResetState()
    {
        foreach (var c in colliders) ForgetCollider(c);
        for (var i = 0; i < bodies.Count; i++)
        {
            var b = bodies[i];
            b.own = bodyStates[i];
            b.registered = false;
            b.index = -1;
            b.colliders.Clear();
        }
        colliders.Clear();
        bodies.Clear();
        Array.Clear(colliderPoll);
        Array.Clear(bodyPoll);
        Array.Clear(bodyTransforms);
        Array.Clear(bodyStates);
        Array.Clear(broad);
        Array.Clear(restRanges);
        Array.Clear(shapes);
        Array.Clear(attachments);
        grid.Clear();
        activeCount = 0;
        largeList.Clear();
        toWake.Clear();
        ClearPairs();
        events.Clear();
        collisionsInUse = 0;
        dispatchTargets.Clear();
        Array.Clear(solverBodies);
        Array.Clear(motions);
        dynamicCount = 0;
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
        if (c.registered && (uint)c.index < (uint)colliders.Count && colliders[c.index] == c) c.KeepShape(shapes[c.index]);
        c.registered = false;
        c.index = -1;
        c.body = null;
    }

    internal static int ColliderCount => colliders.Count;

    /// <summary>The moving state of the body at a slot of the body list.</summary>
    internal static ref BodyState StateAt(int slot) => ref bodyStates[slot];

    /// <summary>The arrays kept beside the body list, grown together to one length.</summary>
    private static void ResizeBodyArrays(int length)
    {
        Array.Resize(ref bodyPoll, length);
        Array.Resize(ref bodyTransforms, length);
        Array.Resize(ref bodyStates, length);
        Array.Resize(ref kinematicPoses, length);
    }

    /// <summary>How many times a collider was (re)placed in the resting grid; for checks that unmoved statics stay put.</summary>
    internal static long RestInsertions { get; private set; }
    internal static int BodyCount => bodies.Count;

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
    /// A collider's box for the broad phase (grown by the contact offset and, when it moves, by the distance it may
    /// travel) and its place in this step's list of moving colliders, -1 when it rests.
    /// </summary>
    private struct BroadEntry(Vector3 min, Vector3 max, int activeIndex)
    {
        public Vector3 Min = min;
        public Vector3 Max = max;
        public int ActiveIndex = activeIndex;
    }

    /// <summary>A moving collider's index in the collider list, the cells it covers this step, and whether it is too large for the grid.</summary>
    private readonly struct ActiveSlot(int collider, CellRange range, bool large)
    {
        public readonly int Collider = collider;
        public readonly CellRange Range = range;
        public readonly bool Large = large;
    }

    /// <summary>Where a collider's body is in the world's body arrays, and the layout it was found in (the world's topology, its transform's parent).</summary>
    private struct Attachment
    {
        public Transform? Parent;
        public int Topology;
        // The body's index in the world's body list and arrays, -1 without a body.
        public int BodySlot;
    }

    /// <summary>
    /// Where a body's transform's version is copied (<see cref="TransformVersions"/>) and, while the body sleeps,
    /// the version it rests at: the poll of every body reads these and the copies, not the transforms (which are in
    /// <see cref="bodyTransforms"/>).
    /// </summary>
    private struct BodyPoll
    {
        public int Version;
        public int VersionSlot;
        public bool Resting;
    }

    /// <summary>A collider's transform and the version it rests at, and its place in the broad phase.</summary>
    private struct Poll
    {
        public Transform? Tr;
        public int Version;
        public int Serial;
        // Where the transform's version is copied (see TransformVersions).
        public int VersionSlot;
        public bool Resting;
        // Too large for the grid: it is paired in a pass of its own.
        public bool Large;
        // Moving this step (in the moving list at broad[].ActiveIndex).
        public bool Active;
        // In the resting grid, at restRanges[] (unless large).
        public bool InRest;
    }
}
