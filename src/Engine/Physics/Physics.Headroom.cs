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
        bodyPollRoom.Reserve(ref bodyPoll);
        activeRoom.Reserve(activeList);
        if (activeSlots.Length < activeList.Capacity) Array.Resize(ref activeSlots, activeList.Capacity);
        largeRoom.Reserve(largeList);
        wakeRoom.Reserve(toWake);
        pairsRoom.Reserve(pairs);
        eventsRoom.Reserve(events);
        targetsRoom.Reserve(dispatchTargets);
        solverRoom.Reserve(ref solverBodies);
        if (motions.Length != solverBodies.Length) Array.Resize(ref motions, solverBodies.Length);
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
        restGrid.ReserveHeadroom();
        activeGrid.ReserveHeadroom();
    }
}
