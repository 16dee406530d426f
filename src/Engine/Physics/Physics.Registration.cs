namespace Engine;

// Registration: colliders and bodies joining and leaving the world, and colliders finding their body.
public static partial class Physics
{
    internal static void Register(Collider c)
    {
        if (c.registered) return;
        c.registered = true;
        c.serial = ++nextSerial;
        c.index = colliders.Count;
        c.tr ??= c.Transform;
        colliders.Add(c);
        if (colliderPoll.Length < colliders.Count)
        {
            Array.Resize(ref colliderPoll, colliderPoll.Length * 2);
            Array.Resize(ref broad, colliderPoll.Length);
            Array.Resize(ref restRanges, colliderPoll.Length);
            Array.Resize(ref shapes, colliderPoll.Length);
            Array.Resize(ref attachments, colliderPoll.Length);
        }
        shapes[c.index] = c.OwnShape;
        attachments[c.index] = new Attachment { Topology = -1, BodySlot = -1 };
        colliderPoll[c.index] = new Poll { Tr = c.tr, Serial = c.serial, VersionSlot = TransformVersions.Watch(c.tr) };
        broad[c.index] = new BroadEntry(default, default, -1);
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
        // Out of the resting grid and its pairs' lists first, while its entries still carry its own index.
        var i = c.index;
        if (i >= 0 && i < colliders.Count && colliders[i] == c)
        {
            RemoveFromRest(i);
            LeavePairs(i);
        }
        var last = colliders.Count - 1;
        if (i >= 0 && i <= last && colliders[i] == c)
        {
            MovePairHead(last, i);
            var moved = colliders[last];
            colliders[i] = moved;
            moved.index = i;
            colliders.RemoveAt(last);
            colliderPoll[i] = colliderPoll[last];
            colliderPoll[last] = default;
            broad[i] = broad[last];
            broad[last] = default;
            restRanges[i] = restRanges[last];
            restRanges[last] = default;
            c.KeepShape(shapes[i]);
            shapes[i] = shapes[last];
            shapes[last] = default;
            attachments[i] = attachments[last];
            attachments[last] = default;
            if (i != last && colliderPoll[i] is { InRest: true, Large: false }) grid.RelabelResting(last, i, restRanges[i]);
        }
        if (c.body is not null)
        {
            c.body.colliders.Remove(c);
            c.body.MarkMassDirty();
        }
        TransformVersions.Unwatch(c.tr!);
        ForgetCollider(c);
    }

    internal static void Register(Rigidbody b)
    {
        if (b.registered) return;
        ref var s = ref b.own;
        s.WrittenVersion = int.MinValue;
        s.Flags = (s.Flags | BodyFlags.MassDirty) & ~(BodyFlags.HasLastPose | BodyFlags.Sleeping);
        s.SleepTimer = 0f;
        s.SolverIndex = 0;
        b.tr ??= b.Transform;
        b.index = bodies.Count;
        bodies.Add(b);
        if (bodyPoll.Length < bodies.Count) ResizeBodyArrays(bodyPoll.Length * 2);
        // From here on the body's state is the world's copy.
        bodyStates[b.index] = b.own;
        b.registered = true;
        bodyPoll[b.index] = new BodyPoll { VersionSlot = TransformVersions.Watch(b.tr) };
        bodyTransforms[b.index] = b.tr;
        topology++;
    }

    internal static void Unregister(Rigidbody b)
    {
        if (!b.registered) return;
        var i = b.index;
        var last = bodies.Count - 1;
        if (i >= 0 && i <= last && bodies[i] == b)
        {
            // Out of the world the body keeps its state itself.
            b.own = bodyStates[i];
            var moved = bodies[last];
            bodies[i] = moved;
            moved.index = i;
            bodies.RemoveAt(last);
            bodyPoll[i] = bodyPoll[last];
            bodyPoll[last] = default;
            bodyTransforms[i] = bodyTransforms[last];
            bodyTransforms[last] = null;
            bodyStates[i] = bodyStates[last];
            bodyStates[last] = default;
            kinematicPoses[i] = kinematicPoses[last];
            for (var k = 0; k < moved.colliders.Count; k++)
            {
                var mc = moved.colliders[k];
                attachments[mc.index].BodySlot = i;
            }
        }
        b.registered = false;
        b.index = -1;
        TransformVersions.Unwatch(b.tr!);
        // Its colliders become static (or join a body further up) at the next step.
        for (var k = 0; k < b.colliders.Count; k++)
        {
            var c = b.colliders[k];
            if (c.registered) RemoveFromRest(c.index);
            c.body = null;
            attachments[c.index] = new Attachment { Topology = -1, BodySlot = -1 };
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
        ref var attachment = ref attachments[c.index];
        attachment.Parent = c.tr!.Parent;
        attachment.Topology = topology;
        var rb = FindBody(c.tr);
        attachment.BodySlot = rb?.index ?? -1;
        if (rb == c.body) return;
        if (c.body is not null)
        {
            c.body.colliders.Remove(c);
            c.body.MarkMassDirty();
        }
        RemoveFromRest(c.index);
        Invalidate(c);
        c.body = rb;
        if (rb is not null)
        {
            rb.colliders.Add(c);
            rb.MarkMassDirty();
        }
    }
}
