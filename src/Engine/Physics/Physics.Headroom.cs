namespace Engine;

public static partial class Physics
{
    private static Headroom collidersRoom, bodiesRoom, colliderPollRoom, bodyPollRoom, activeRoom, largeRoom, wakeRoom;
    private static Headroom pairsRoom, eventsRoom, targetsRoom, solverRoom, manifoldsRoom, contactsRoom, collisionsRoom;

    /// <summary>
    /// Room ahead in the physics world's lists, arrays and pools that grew since the last call (see
    /// <see cref="Headroom"/>): between levels, so the next one grows none of them while it plays.
    /// </summary>
    private const int MinimumCollisionPool = 128;

    internal static void ReserveHeadroom()
    {
        if (stepping) return;
        collidersRoom.Reserve(colliders);
        bodiesRoom.Reserve(bodies);
        // Arrays kept beside another grow with it, to the same length.
        colliderPollRoom.Reserve(ref colliderPoll);
        if (broad.Length != colliderPoll.Length) Array.Resize(ref broad, colliderPoll.Length);
        if (restRanges.Length != colliderPoll.Length) Array.Resize(ref restRanges, colliderPoll.Length);
        if (shapes.Length != colliderPoll.Length) Array.Resize(ref shapes, colliderPoll.Length);
        if (attachments.Length != colliderPoll.Length) Array.Resize(ref attachments, colliderPoll.Length);
        bodyPollRoom.Reserve(ref bodyPoll);
        if (bodyStates.Length != bodyPoll.Length) ResizeBodyArrays(bodyPoll.Length);
        TransformVersions.Reserve(bodies.Capacity + colliders.Capacity);
        activeRoom.Reserve(ref activeSlots);
        largeRoom.Reserve(largeList);
        wakeRoom.Reserve(toWake);
        pairsRoom.Reserve(pairs);
        ReservePairSlots(pairs.EnsureCapacity(0));
        eventsRoom.Reserve(events);
        targetsRoom.Reserve(dispatchTargets);
        solverRoom.Reserve(ref solverBodies);
        MatchSolverArrays();
        manifoldsRoom.Reserve(ref manifolds);
        contactsRoom.Reserve(ref contacts);
        // The pool of collisions holds objects: as many more are made as it had when it last grew, and at least
        // enough for a crash that starts a few dozen contacts in one step.
        if (collisionsRoom.Grew(collisionPool.Count) || collisionPool.Count < MinimumCollisionPool)
        {
            var target = Math.Max(2 * collisionPool.Count, MinimumCollisionPool);
            collisionPool.EnsureCapacity(target);
            while (collisionPool.Count < target) collisionPool.Add(new Collision());
        }
        grid.ReserveHeadroom();
    }

    // What a moving body brings, at most and with room to spare (piles of broken pieces showed about half of each):
    // its colliders, the pairs it touches, manifolds and contact points, and the grid cells its box covers. The new
    // contacts of a step take two collisions each; half the touching pairs starting in one step is the pool's size.
    private const int CollidersPerMovingBody = 2;
    private const int PairsPerMovingBody = 4;
    private const int ContactPointsPerMovingBody = 8;
    private const int CellsPerMovingBody = 16;
    private const int MinimumDispatchTargets = 16;

    /// <summary>
    /// Room for up to movingBodies more bodies moving at once than the world holds now (broken pieces that come
    /// loose, objects thrown): their registration, the pairs, contacts and collisions of piles of them, and the cells
    /// of both grids. Made when a level comes in, it keeps even the first level of a session, and a burst bigger than
    /// any before it, from growing the world while it plays.
    /// </summary>
    internal static void ReserveFor(int movingBodies)
    {
        if (stepping || movingBodies <= 0) return;
        var m = movingBodies;
        bodies.EnsureCapacity(bodies.Count + m);
        if (bodyPoll.Length < bodies.Capacity) ResizeBodyArrays(bodies.Capacity);
        if (solverBodies.Length < bodies.Capacity + 1)
        {
            Array.Resize(ref solverBodies, bodies.Capacity + 1);
            MatchSolverArrays();
        }
        colliders.EnsureCapacity(colliders.Count + CollidersPerMovingBody * m);
        // Arrays kept beside another grow with it, to the same length.
        if (colliderPoll.Length < colliders.Capacity)
        {
            Array.Resize(ref colliderPoll, colliders.Capacity);
            Array.Resize(ref broad, colliderPoll.Length);
            Array.Resize(ref restRanges, colliderPoll.Length);
            Array.Resize(ref shapes, colliderPoll.Length);
            Array.Resize(ref attachments, colliderPoll.Length);
        }
        if (activeSlots.Length < activeCount + CollidersPerMovingBody * m) Array.Resize(ref activeSlots, activeCount + CollidersPerMovingBody * m);
        largeList.EnsureCapacity(largeList.Count + m);
        toWake.EnsureCapacity(CollidersPerMovingBody * m);
        ReservePairSlots(pairs.EnsureCapacity(pairs.Count + PairsPerMovingBody * m));
        events.EnsureCapacity(PairsPerMovingBody * m);
        dispatchTargets.EnsureCapacity(MinimumDispatchTargets);
        if (manifolds.Length < PairsPerMovingBody * m) Array.Resize(ref manifolds, PairsPerMovingBody * m);
        if (contacts.Length < ContactPointsPerMovingBody * m) Array.Resize(ref contacts, ContactPointsPerMovingBody * m);
        var collisions = PairsPerMovingBody * m;
        collisionPool.EnsureCapacity(collisions);
        while (collisionPool.Count < collisions) collisionPool.Add(new Collision());
        // Both layers' cells share the table: room for a moving body's cells in each.
        grid.Reserve(2 * CellsPerMovingBody * m, CellsPerMovingBody * m, CellsPerMovingBody * m);

        TransformVersions.Reserve(bodies.Capacity + colliders.Capacity);

        // Made on purpose, not grown: the room ahead of the next level starts from these sizes.
        collidersRoom.Accept(colliders.Capacity);
        bodiesRoom.Accept(bodies.Capacity);
        colliderPollRoom.Accept(colliderPoll.Length);
        bodyPollRoom.Accept(bodyPoll.Length);
        activeRoom.Accept(activeSlots.Length);
        largeRoom.Accept(largeList.Capacity);
        wakeRoom.Accept(toWake.Capacity);
        pairsRoom.Accept(pairs.EnsureCapacity(0));
        eventsRoom.Accept(events.Capacity);
        targetsRoom.Accept(dispatchTargets.Capacity);
        solverRoom.Accept(solverBodies.Length);
        manifoldsRoom.Accept(manifolds.Length);
        contactsRoom.Accept(contacts.Length);
        collisionsRoom.Accept(collisionPool.Count);
    }
}
