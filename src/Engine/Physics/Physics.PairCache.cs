using System.Runtime.InteropServices;

namespace Engine;

// Pair cache: the touching pairs kept across steps, so enter and exit are reported once.
public static partial class Physics
{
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
        return true;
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
        pairStates[s] = new PairState { IndexA = freePairSlot };
        pairEnds[s] = default;
        freePairSlot = s;
    }

    /// <summary>Room for this many pair slots.</summary>
    private static void ReservePairSlots(int slots)
    {
        if (pairStates.Length >= slots) return;
        Array.Resize(ref pairStates, slots);
        Array.Resize(ref pairEnds, slots);
    }

    private static void ClearPairs()
    {
        pairs.Clear();
        Array.Clear(pairStates, 0, pairSlotsUsed);
        Array.Clear(pairEnds, 0, pairSlotsUsed);
        pairSlotsUsed = 0;
        freePairSlot = -1;
    }

    /// <summary>
    /// Drops the pairs that were not seen this step (a trigger pair reports its exit), except those between two
    /// resting colliders, which were not looked at and stand as they were. It reads the pairs' compact states; a
    /// pair's colliders are only looked at when it goes.
    /// </summary>
    private static void SweepPairs()
    {
        for (var s = 0; s < pairSlotsUsed; s++)
        {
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

    /// <summary>The colliders whose pairs currently touch or overlap (trigger pairs included), for checks.</summary>
    internal static void CopyTouchingPairs(List<(Collider A, Collider B, bool Trigger)> into)
    {
        for (var s = 0; s < pairSlotsUsed; s++)
            if (pairStates[s].SerialA != 0) into.Add((pairEnds[s].A, pairEnds[s].B, pairStates[s].Trigger));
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
        public bool Trigger;
    }

    private readonly struct PairEnds(Collider a, Collider b)
    {
        public readonly Collider A = a;
        public readonly Collider B = b;
    }
}
