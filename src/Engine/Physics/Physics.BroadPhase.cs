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
}
