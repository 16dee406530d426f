using System.Numerics;

namespace Engine;

// Broad phase: which colliders rest and which move, the cell grid's resting and moving layers, and the candidate pairs they give.
public static partial class Physics
{
    private static void ClassifyColliders(float dt)
    {
        activeCount = 0;
        largeList.Clear();
        grid.ClearMoving();
        var inv = 1f / cellSize;
        var offset = ContactOffset;
        var versions = TransformVersions.Values; // nothing in this pass watches a transform, so the array stays
        for (var i = 0; i < colliders.Count; i++)
        {
            ref var poll = ref colliderPoll[i];
            // A resting collider whose transform has not changed is as it was (the copy of the version tells, not the transform).
            if (poll.Resting && versions[poll.VersionSlot] == poll.Version)
            {
                if (poll.Large) largeList.Add(colliders[i]);
                continue;
            }
            // What the step needs of a collider it reads from the world's arrays; the collider itself is not touched.
            var t = poll.Tr!;
            ref readonly var attachment = ref attachments[i];
            if (attachment.Topology != topology || t.Parent != attachment.Parent) Reattach(colliders[i]);
            ref var shape = ref shapes[i];
            var moved = shape.Refresh(t);
            shape.GetBox(out var aabbMin, out var aabbMax);
            poll.Resting = false;
            var slot = attachment.BodySlot;
            if (slot >= 0 && bodyStates[slot].Moving)
            {
                if (poll.InRest) RemoveFromRest(i);
                var grow = offset;
                if (!bodyStates[slot].Kinematic) grow += bodyStates[slot].Velocity.Length() * dt;
                var min = aabbMin - new Vector3(grow);
                var max = aabbMax + new Vector3(grow);
                var range = CellRange.Of(min, max, inv);
                var large = range.CellCount > LargeCellLimit;
                poll.Large = large;
                poll.Active = true;
                broad[i] = new BroadEntry(min, max, activeCount);
                if (activeSlots.Length <= activeCount) Array.Resize(ref activeSlots, activeSlots.Length * 2);
                activeSlots[activeCount++] = new ActiveSlot(i, range, large);
                if (large) largeList.Add(colliders[i]);
                else grid.InsertMoving(i, range);
                continue;
            }

            poll.Active = false;
            broad[i].ActiveIndex = -1;
            poll.Resting = true;
            poll.Version = t.Version;
            if (poll.InRest && !moved)
            {
                if (poll.Large) largeList.Add(colliders[i]);
                continue;
            }
            // A static collider that moved must wake whatever slept against it, where it was and where it is.
            var wakes = moved && slot < 0;
            if (poll.InRest)
            {
                if (wakes) WakeRestingIn(restRanges[i], i);
                RemoveFromRest(i);
            }
            var restMin = aabbMin - new Vector3(offset);
            var restMax = aabbMax + new Vector3(offset);
            var restRange = CellRange.Of(restMin, restMax, inv);
            restRanges[i] = restRange;
            poll.Large = restRange.CellCount > LargeCellLimit;
            poll.InRest = true;
            broad[i] = new BroadEntry(restMin, restMax, -1);
            RestInsertions++;
            if (poll.Large) largeList.Add(colliders[i]);
            else grid.InsertResting(i, restRange);
            if (wakes) WakeRestingIn(restRange, i);
        }
    }

    /// <summary>Takes the collider at this index out of the resting grid, if it is in it.</summary>
    private static void RemoveFromRest(int index)
    {
        ref var poll = ref colliderPoll[index];
        if (!poll.InRest) return;
        if (!poll.Large) grid.RemoveResting(index, restRanges[index]);
        poll.InRest = false;
    }

    private static void RebuildRestGrid()
    {
        grid.Clear();
        for (var i = 0; i < colliders.Count; i++)
        {
            colliderPoll[i].InRest = false;
            colliderPoll[i].Resting = false;
        }
    }

    /// <summary>Wakes sleeping bodies with a collider in the given cells (and, for a large mover, anywhere).</summary>
    private static void WakeRestingIn(in CellRange r, int mover)
    {
        if (r.CellCount > LargeCellLimit)
        {
            for (var i = 0; i < bodies.Count; i++)
                if (bodyStates[i].Sleeping) toWake.Add(bodies[i]);
            return;
        }
        for (var x = r.X0; x <= r.X1; x++)
            for (var y = r.Y0; y <= r.Y1; y++)
                for (var z = r.Z0; z <= r.Z1; z++)
                    for (var e = grid.RestingHead(x, y, z); e != -1; e = grid.RestingNext(e))
                    {
                        var other = grid.RestingItem(e);
                        if (other != mover && colliders[other].body is { IsSleeping: true } sleeper) toWake.Add(sleeper);
                    }
    }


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

        for (var i = 0; i < activeCount; i++)
        {
            // The search reads the moving list's and the cells' entries from compact arrays; a collider itself is only
            // touched once its box meets another.
            ref readonly var slot = ref activeSlots[i];
            if (slot.Large) continue;
            ref readonly var own = ref broad[slot.Collider];
            var aMin = own.Min;
            var aMax = own.Max;
            var r = slot.Range;
            for (var x = r.X0; x <= r.X1; x++)
                for (var y = r.Y0; y <= r.Y1; y++)
                    for (var z = r.Z0; z <= r.Z1; z++)
                    {
                        // One probe finds the cell's movers and resters.
                        var restHead = grid.Heads(x, y, z, out var movingHead);
                        for (var e = movingHead; e != -1; e = grid.MovingNext(e))
                        {
                            var bi = grid.MovingItem(e);
                            ref readonly var b = ref broad[bi];
                            if (b.ActiveIndex <= i || !BoxesTouch(aMin, aMax, b) || !IsHomeCell(aMin, b, x, y, z, inv)) continue;
                            Candidate(slot.Collider, bi, dt);
                        }
                        for (var e = restHead; e != -1; e = grid.RestingNext(e))
                        {
                            var bi = grid.RestingItem(e);
                            ref readonly var b = ref broad[bi];
                            if (!BoxesTouch(aMin, aMax, b) || !IsHomeCell(aMin, b, x, y, z, inv)) continue;
                            Candidate(slot.Collider, bi, dt);
                        }
                    }
        }

        for (var i = 0; i < largeList.Count; i++)
        {
            var l = largeList[i];
            var li = l.index;
            ref readonly var lb = ref broad[li];
            if (colliderPoll[li].Active)
            {
                // A moving large collider meets everything; between two moving large ones the lower index leads.
                for (var k = 0; k < colliders.Count; k++)
                {
                    if (k == li) continue;
                    ref readonly var other = ref colliderPoll[k];
                    if ((other.Large && other.Active && k < li) || !BoxesTouch(lb.Min, lb.Max, broad[k])) continue;
                    Candidate(li, k, dt);
                }
            }
            else
            {
                // A resting one only meets moving small ones (moving large ones lead their own pairs).
                for (var k = 0; k < activeCount; k++)
                {
                    ref readonly var slot = ref activeSlots[k];
                    if (slot.Large || !BoxesTouch(lb.Min, lb.Max, broad[slot.Collider])) continue;
                    Candidate(li, slot.Collider, dt);
                }
            }
        }
    }
}
