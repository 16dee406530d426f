using System.Runtime.InteropServices;

namespace Engine;

// Pair cache: the touching pairs kept across steps, so enter and exit are reported once.
public static partial class Physics
{
    // Each collider's pairs, in a list of its own threaded through the pair slots (the links in each PairState):
    // pairHeads holds, parallel to the collider list, the first slot of a collider's list plus one (0 for
    // none). The sweep finds the pairs that may go through the lists of the colliders that moved, and of those that
    // left the world (their slots are kept in leftPairs when they leave), instead of reading every pair.
    private static int[] pairHeads = new int[64];
    private static int[] leftPairs = new int[64];
    private static int leftPairCount;
    private static int[] sweepSlots = new int[128];

    // A list link of a pair end whose collider left the world: that list is gone.
    private const int Detached = -2;

    /// <summary>
    /// Whether a pair's collider is still the one registered then, read from the poll array when it has not moved in
    /// the list (else from the collider, kept at the pair's slot).
    /// </summary>
    private static bool Live(int slot, bool first, int serial, int index, out bool active)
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
        var c = first ? pairEnds[slot].A : pairEnds[slot].B;
        active = c.registered && colliderPoll[c.index].Active;
        return c.registered && c.serial == serial;
    }

    /// <summary>Marks the pair of the colliders at two indices as touching this step; true when it was not touching before (a new contact).</summary>
    private static bool Touch(int ai, int bi, bool trigger)
    {
        ref readonly var a = ref colliderPoll[ai];
        ref readonly var b = ref colliderPoll[bi];
        ref var slot = ref CollectionsMarshal.GetValueRefOrAddDefault(pairs, PairKey(a.Serial, b.Serial), out var exists);
        if (exists)
        {
            pairStates[slot].Stamp = stepStamp;
            return false;
        }
        slot = NewPairSlot();
        pairStates[slot] = new PairState
        {
            Stamp = stepStamp,
            IndexA = ai,
            IndexB = bi,
            SerialA = a.Serial,
            SerialB = b.Serial,
            Trigger = trigger,
        };
        pairEnds[slot] = new PairEnds(colliders[ai], colliders[bi]);
        LinkPair(slot, ai, bi);
        return true;
    }

    /// <summary>Puts a new pair in front of both its colliders' lists.</summary>
    private static void LinkPair(int s, int ai, int bi)
    {
        if (pairHeads.Length < colliderPoll.Length) Array.Resize(ref pairHeads, colliderPoll.Length);
        ref var p = ref pairStates[s];
        p.PrevA = -1;
        p.PrevB = -1;
        p.NextA = pairHeads[ai] - 1;
        p.NextB = pairHeads[bi] - 1;
        if (p.NextA >= 0) SetPrev(p.NextA, p.SerialA, s);
        if (p.NextB >= 0) SetPrev(p.NextB, p.SerialB, s);
        pairHeads[ai] = s + 1;
        pairHeads[bi] = s + 1;
    }

    /// <summary>In the pair at slot s, the link back of the end whose collider has this serial.</summary>
    private static void SetPrev(int s, int serial, int prev)
    {
        if (pairStates[s].SerialA == serial) pairStates[s].PrevA = prev;
        else pairStates[s].PrevB = prev;
    }

    private static void SetNext(int s, int serial, int next)
    {
        if (pairStates[s].SerialA == serial) pairStates[s].NextA = next;
        else pairStates[s].NextB = next;
    }

    /// <summary>The next pair in the list of the collider with this serial, after the pair at slot s.</summary>
    private static int NextPair(int s, int serial) => pairStates[s].SerialA == serial ? pairStates[s].NextA : pairStates[s].NextB;

    /// <summary>Takes a pair that goes out of its colliders' lists (an end whose collider left has no list any more).</summary>
    private static void UnlinkPair(int s)
    {
        ref readonly var p = ref pairStates[s];
        if (p.PrevA != Detached) Unlink(p.SerialA, p.PrevA, p.NextA, IndexNow(s, true));
        if (p.PrevB != Detached) Unlink(p.SerialB, p.PrevB, p.NextB, IndexNow(s, false));

        static void Unlink(int serial, int prev, int next, int index)
        {
            if (prev >= 0) SetNext(prev, serial, next);
            else pairHeads[index] = next + 1;
            if (next >= 0) SetPrev(next, serial, prev);
        }
    }

    /// <summary>The index now of a pair's collider that is still in the world.</summary>
    private static int IndexNow(int s, bool first)
    {
        ref readonly var p = ref pairStates[s];
        var index = first ? p.IndexA : p.IndexB;
        var serial = first ? p.SerialA : p.SerialB;
        if ((uint)index < (uint)colliders.Count && colliderPoll[index].Serial == serial) return index;
        return (first ? pairEnds[s].A : pairEnds[s].B).index;
    }

    /// <summary>
    /// The collider at this index leaves the world: its pairs are kept for the next sweep (which drops them all) and
    /// its list is given up, each of its pairs' ends marked as having none.
    /// </summary>
    private static void LeavePairs(int index)
    {
        if (index >= pairHeads.Length) return;
        var serial = colliderPoll[index].Serial;
        for (var s = pairHeads[index] - 1; s >= 0;)
        {
            var next = NextPair(s, serial);
            if (leftPairCount == leftPairs.Length) Array.Resize(ref leftPairs, 2 * leftPairs.Length);
            leftPairs[leftPairCount++] = s;
            ref var p = ref pairStates[s];
            if (p.SerialA == serial) p.PrevA = p.NextA = Detached;
            else p.PrevB = p.NextB = Detached;
            s = next;
        }
        pairHeads[index] = 0;
    }

    /// <summary>The collider at index from moved to index to in the collider list: its list of pairs goes with it.</summary>
    private static void MovePairHead(int from, int to)
    {
        if (from >= pairHeads.Length) return;
        pairHeads[to] = pairHeads[from];
        pairHeads[from] = 0;
    }

    private static ulong PairKey(int a, int b) =>
        a < b ? ((ulong)(uint)a << 32) | (uint)b : ((ulong)(uint)b << 32) | (uint)a;

    /// <summary>
    /// A slot for a new pair: the one freed last, else the next never used. The sweep goes through the slots in order,
    /// so the pairs it drops (and the exits it reports) come in the order of their slots.
    /// </summary>
    private static int NewPairSlot()
    {
        if (freePairSlot >= 0)
        {
            var s = freePairSlot;
            freePairSlot = pairStates[s].IndexA;
            return s;
        }
        if (pairSlotsUsed == pairStates.Length) ReservePairSlots(Math.Max(2 * pairStates.Length, pairs.EnsureCapacity(0)));
        return pairSlotsUsed++;
    }

    private static void FreePairSlot(int s)
    {
        UnlinkPair(s);
        pairStates[s] = new PairState { IndexA = freePairSlot };
        pairEnds[s] = default;
        freePairSlot = s;
    }

    /// <summary>Room for this many pair slots.</summary>
    private static void ReservePairSlots(int slots)
    {
        if (pairStates.Length < slots)
        {
            Array.Resize(ref pairStates, slots);
            Array.Resize(ref pairEnds, slots);
        }
        // A pair is looked at in a sweep for each of its ends that moved or left, so twice at most (both ends may
        // leave before the sweep: a pile destroyed at once).
        if (sweepSlots.Length < 2 * pairStates.Length) Array.Resize(ref sweepSlots, 2 * pairStates.Length);
        if (leftPairs.Length < 2 * pairStates.Length) Array.Resize(ref leftPairs, 2 * pairStates.Length);
        if (pairHeads.Length < colliderPoll.Length) Array.Resize(ref pairHeads, colliderPoll.Length);
    }

    private static void ClearPairs()
    {
        pairs.Clear();
        Array.Clear(pairStates, 0, pairSlotsUsed);
        Array.Clear(pairEnds, 0, pairSlotsUsed);
        Array.Clear(pairHeads);
        pairSlotsUsed = 0;
        freePairSlot = -1;
        leftPairCount = 0;
    }

    /// <summary>
    /// Drops the pairs that were not seen this step (a trigger pair reports its exit), except those between two
    /// resting colliders, which were not looked at and stand as they were. Only a pair with a collider that moved this
    /// step or left the world can go: the sweep gathers those from their colliders' lists and goes through them in the
    /// order of their slots, as through all of them. It reads the pairs' compact states; a pair's colliders are only
    /// looked at when it goes.
    /// </summary>
    private static void SweepPairs()
    {
        var count = 0;
        for (var k = 0; k < leftPairCount; k++) sweepSlots[count++] = leftPairs[k];
        leftPairCount = 0;
        for (var k = 0; k < activeCount; k++)
        {
            var c = activeSlots[k].Collider;
            if (c >= pairHeads.Length) continue;
            var serial = colliderPoll[c].Serial;
            for (var s = pairHeads[c] - 1; s >= 0; s = NextPair(s, serial))
            {
                if (pairStates[s].Stamp == stepStamp) continue;
                if (count == sweepSlots.Length) Array.Resize(ref sweepSlots, 2 * sweepSlots.Length);
                sweepSlots[count++] = s;
            }
        }
        var slots = sweepSlots.AsSpan(0, count);
        SortSlots(slots);
        for (var k = 0; k < slots.Length; k++)
        {
            var s = slots[k];
            if (k > 0 && s == slots[k - 1]) continue;
            ref var p = ref pairStates[s];
            if (p.SerialA == 0 || p.Stamp == stepStamp) continue;
            var aLive = Live(s, true, p.SerialA, p.IndexA, out var aActive);
            var bLive = Live(s, false, p.SerialB, p.IndexB, out var bActive);
            if (aLive && bLive && !aActive && !bActive) continue;
            var ends = pairEnds[s];
            var trigger = p.Trigger;
            pairs.Remove(PairKey(p.SerialA, p.SerialB));
            FreePairSlot(s);
            if (trigger) events.Add(new PhysicsEvent(EventKind.TriggerExit, ends.A, ends.B, null, null));
            if (aLive && bLive) continue;
            // One side left the world: a body resting on it has lost its support.
            if (aLive && ends.A.body is { IsSleeping: true } ra) toWake.Add(ra);
            if (bLive && ends.B.body is { IsSleeping: true } rb) toWake.Add(rb);
        }
    }

    /// <summary>
    /// Sorts slot numbers in place: short runs by insertion, longer ones as a heap. The library's sort makes its
    /// sorting helper on first use, an allocation in whichever step first sweeps two pairs.
    /// </summary>
    internal static void SortSlots(Span<int> a)
    {
        if (a.Length <= 16)
        {
            for (var i = 1; i < a.Length; i++)
            {
                var v = a[i];
                var j = i - 1;
                for (; j >= 0 && a[j] > v; j--) a[j + 1] = a[j];
                a[j + 1] = v;
            }
            return;
        }
        for (var i = a.Length / 2 - 1; i >= 0; i--) SiftDown(a, i, a.Length);
        for (var end = a.Length - 1; end > 0; end--)
        {
            (a[0], a[end]) = (a[end], a[0]);
            SiftDown(a, 0, end);
        }

        static void SiftDown(Span<int> a, int i, int n)
        {
            var v = a[i];
            while (true)
            {
                var child = 2 * i + 1;
                if (child >= n) break;
                if (child + 1 < n && a[child + 1] > a[child]) child++;
                if (a[child] <= v) break;
                a[i] = a[child];
                i = child;
            }
            a[i] = v;
        }
    }

    /// <summary>The colliders whose pairs currently touch or overlap (trigger pairs included), for checks.</summary>
    internal static void CopyTouchingPairs(List<(Collider A, Collider B, bool Trigger)> into)
    {
        for (var s = 0; s < pairSlotsUsed; s++)
            if (pairStates[s].SerialA != 0) into.Add((pairEnds[s].A, pairEnds[s].B, pairStates[s].Trigger));
    }

    /// <summary>The pairs in the list of a collider in the world (each as its two colliders), for checks.</summary>
    internal static void CopyPairsOf(Collider c, List<(Collider A, Collider B)> into)
    {
        if (!c.registered || c.index >= pairHeads.Length) return;
        for (var s = pairHeads[c.index] - 1; s >= 0; s = NextPair(s, c.serial)) into.Add((pairEnds[s].A, pairEnds[s].B));
    }

    /// <summary>
    /// A touching pair, as the sweep reads it: the step it was last seen in, and its colliders' indices and serials
    /// when it began. A free slot has serial 0 (serials start at 1) and the next free slot in IndexA.
    /// </summary>
    private struct PairState
    {
        public int Stamp;
        public int IndexA;
        public int IndexB;
        public int SerialA;
        public int SerialB;
        // The pair's places in its two colliders' lists: the slots before and after it, -1 at an end of the list,
        // Detached once that collider left the world.
        public int NextA;
        public int PrevA;
        public int NextB;
        public int PrevB;
        public bool Trigger;
    }

    private readonly struct PairEnds(Collider a, Collider b)
    {
        public readonly Collider A = a;
        public readonly Collider B = b;
    }
}
