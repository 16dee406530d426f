namespace Engine;

// Callbacks: trigger and collision notifications, delivered after the step so they cannot disturb it.
public static partial class Physics
{
    private static void Dispatch()
    {
        if (events.Count == 0)
        {
            ReturnCollisions();
            return;
        }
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
        dispatchTargets.Clear();
        ReturnCollisions();
    }

    /// <summary>
    /// The callbacks are over: the collisions they were given go back to the pool for the next step, emptied, so
    /// that the pool holds no object (and no level the object stood in) once it is destroyed.
    /// </summary>
    private static void ReturnCollisions()
    {
        for (var i = 0; i < collisionsInUse; i++) collisionPool[i].Release();
        collisionsInUse = 0;
    }

    /// <summary>
    /// Collisions handed to callbacks, reused from step to step: a step's contacts take them in order and the end of
    /// its dispatch gives them all back, so a playing frame allocates none once the pool has grown to the busiest step.
    /// </summary>
    private static readonly List<Collision> collisionPool = [];
    private static int collisionsInUse;

    private static Collision RentCollision()
    {
        if (collisionsInUse == collisionPool.Count) collisionPool.Add(new Collision());
        return collisionPool[collisionsInUse++];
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
            try
            {
                switch (kind)
                {
                    case EventKind.TriggerEnter: b.OnTriggerEnter(other); break;
                    case EventKind.TriggerExit: b.OnTriggerExit(other); break;
                    case EventKind.CollisionEnter: b.OnCollisionEnter(collision!); break;
                }
            }
            catch (Exception e)
            {
                World.Fault(b, kind switch
                {
                    EventKind.TriggerEnter => nameof(Behaviour.OnTriggerEnter),
                    EventKind.TriggerExit => nameof(Behaviour.OnTriggerExit),
                    _ => nameof(Behaviour.OnCollisionEnter),
                }, e);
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
}
