using System.Numerics;

namespace Engine;

// Broad phase: which colliders rest and which move, the two cell grids, and the candidate pairs they give.
public static partial class Physics
{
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
            if (poll.Resting && (poll.Body >= 0 ? RestsWithBody(in poll) : poll.Tr!.Version == poll.Version))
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
                broad[i] = new BroadEntry(c.bMin, c.bMax, c.activeIndex);
                if (activeSlots.Length <= activeList.Count) Array.Resize(ref activeSlots, activeSlots.Length * 2);
                activeSlots[activeList.Count] = new ActiveSlot(i, c.range, c.large);
                activeList.Add(c);
                if (c.large) largeList.Add(c);
                else activeGrid.Insert(i, c.range);
                continue;
            }

            c.active = false;
            poll.Active = false;
            c.activeIndex = -1;
            broad[i].ActiveIndex = -1;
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
            broad[i] = new BroadEntry(c.bMin, c.bMax, -1);
            poll.Large = c.large;
            RestInsertions++;
            if (c.large) largeList.Add(c);
            else restGrid.Insert(i, c.restRange);
            if (wakes) WakeRestingIn(c.restRange, c);
        }
    }

    /// <summary>
    /// Whether a collider on a body's own object is unmoved, told by the body's poll (PrepareBodies read it just now)
    /// instead of another look at the transform: a body poll that rests on the same transform, at the version the
    /// collider rests at, shows the transform has not changed. A poll of another transform never says yes, so an
    /// out-of-date body index costs only the full look.
    /// </summary>
    private static bool RestsWithBody(in Poll poll)
    {
        ref readonly var b = ref bodyPoll[poll.Body];
        return b.Resting && b.Tr == poll.Tr && b.Version == poll.Version;
    }

    private static void RemoveFromRest(Collider c)
    {
        if (!c.inRest) return;
        if (!c.large) restGrid.Remove(c.index, c.restRange);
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
                        var other = colliders[restGrid.Item(e)];
                        if (other != mover && other.body is { sleeping: true } sleeper) toWake.Add(sleeper);
                    }
    }

    private static bool BoxesTouch(Collider a, Collider b) =>
        a.bMin.X <= b.bMax.X && a.bMax.X >= b.bMin.X &&
        a.bMin.Y <= b.bMax.Y && a.bMax.Y >= b.bMin.Y &&
        a.bMin.Z <= b.bMax.Z && a.bMax.Z >= b.bMin.Z;

    private static bool BoxesTouch(Vector3 aMin, Vector3 aMax, in BroadEntry b) =>
        aMin.X <= b.Max.X && aMax.X >= b.Min.X &&
        aMin.Y <= b.Max.Y && aMax.Y >= b.Min.Y &&
        aMin.Z <= b.Max.Z && aMax.Z >= b.Min.Z;

    /// <summary>
    /// A pair found in several shared cells is handled only in the cell holding the low corner of the two boxes'
    /// intersection, which both boxes cover.
    /// </summary>
    private static bool IsHomeCell(Vector3 aMin, in BroadEntry b, int x, int y, int z, float inv) =>
        CellRange.Cell(MathF.Max(aMin.X, b.Min.X), inv) == x &&
        CellRange.Cell(MathF.Max(aMin.Y, b.Min.Y), inv) == y &&
        CellRange.Cell(MathF.Max(aMin.Z, b.Min.Z), inv) == z;

    private static void FindPairs(float dt)
    {
        manifoldCount = 0;
        contactCount = 0;
        var inv = 1f / cellSize;

        for (var i = 0; i < activeList.Count; i++)
        {
            // The search reads the moving list's and the cells' entries from compact arrays; a collider itself is only
            // touched once its box meets another.
            ref readonly var slot = ref activeSlots[i];
            if (slot.Large) continue;
            Collider? a = null;
            ref readonly var own = ref broad[slot.Collider];
            var aMin = own.Min;
            var aMax = own.Max;
            var ai = i;
            var r = slot.Range;
            for (var x = r.X0; x <= r.X1; x++)
                for (var y = r.Y0; y <= r.Y1; y++)
                    for (var z = r.Z0; z <= r.Z1; z++)
                    {
                        for (var e = activeGrid.Head(x, y, z); e != -1; e = activeGrid.Next(e))
                        {
                            var bi = activeGrid.Item(e);
                            ref readonly var b = ref broad[bi];
                            if (b.ActiveIndex <= ai || !BoxesTouch(aMin, aMax, b) || !IsHomeCell(aMin, b, x, y, z, inv)) continue;
                            Candidate(a ??= activeList[i], colliders[bi], dt);
                        }
                        for (var e = restGrid.Head(x, y, z); e != -1; e = restGrid.Next(e))
                        {
                            var bi = restGrid.Item(e);
                            ref readonly var b = ref broad[bi];
                            if (!BoxesTouch(aMin, aMax, b) || !IsHomeCell(aMin, b, x, y, z, inv)) continue;
                            Candidate(a ??= activeList[i], colliders[bi], dt);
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
                    ref readonly var slot = ref activeSlots[k];
                    if (slot.Large || !BoxesTouch(l.bMin, l.bMax, broad[slot.Collider])) continue;
                    Candidate(l, activeList[k], dt);
                }
            }
        }

    }
}
