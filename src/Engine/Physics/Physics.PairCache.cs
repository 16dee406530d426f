using System.Runtime.InteropServices;

namespace Engine;

// Pair cache: the touching pairs kept across steps, so enter and exit are reported once.
public static partial class Physics
{
    /// <summary>Whether a pair's collider is still the one registered then, read from the poll array when it has not moved in the list.</summary>
    private static bool Live(Collider c, int serial, int index, out bool active)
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
        active = c.registered && colliderPoll[c.index].Active;
        return c.registered && c.serial == serial;
    }

    /// <summary>Marks a pair as touching this step; true when it was not touching before (a new contact).</summary>
    private static bool Touch(int ai, int bi, bool trigger)
    {
        var sa = colliderPoll[ai].Serial;
        var sb = colliderPoll[bi].Serial;
        ref var entry = ref CollectionsMarshal.GetValueRefOrAddDefault(pairs, PairKey(sa, sb), out var exists);
        if (exists)
        {
            entry.Stamp = stepStamp;
            return false;
        }
        entry = new Pair(colliders[ai], colliders[bi], trigger) { Stamp = stepStamp };
        return true;
    }

    private static ulong PairKey(int a, int b) =>
        a < b ? ((ulong)(uint)a << 32) | (uint)b : ((ulong)(uint)b << 32) | (uint)a;

    /// <summary>
    /// Drops the pairs that were not seen this step (a trigger pair reports its exit), except those between two
    /// resting colliders, which were not looked at and stand as they were.
    /// </summary>
    private static void SweepPairs()
    {
        foreach (var kv in pairs)
        {
            var p = kv.Value;
            if (p.Stamp == stepStamp) continue;
            var aLive = Live(p.A, p.SerialA, p.IndexA, out var aActive);
            var bLive = Live(p.B, p.SerialB, p.IndexB, out var bActive);
            if (aLive && bLive && !aActive && !bActive) continue;
            pairs.Remove(kv.Key);
            if (p.Trigger) events.Add(new PhysicsEvent(EventKind.TriggerExit, p.A, p.B, null, null));
            if (aLive && bLive) continue;
            // One side left the world: a body resting on it has lost its support.
            if (aLive && p.A.body is { IsSleeping: true } ra) toWake.Add(ra);
            if (bLive && p.B.body is { IsSleeping: true } rb) toWake.Add(rb);
        }
    }

    /// <summary>The colliders whose pairs currently touch or overlap (trigger pairs included), for checks.</summary>
    internal static void CopyTouchingPairs(List<(Collider A, Collider B, bool Trigger)> into)
    {
        foreach (var kv in pairs) into.Add((kv.Value.A, kv.Value.B, kv.Value.Trigger));
    }

    private struct Pair(Collider a, Collider b, bool trigger)
    {
        public readonly Collider A = a;
        public readonly Collider B = b;
        public readonly int SerialA = a.serial;
        public readonly int SerialB = b.serial;
        public readonly int IndexA = a.index;
        public readonly int IndexB = b.index;
        public readonly bool Trigger = trigger;
        public int Stamp;
    }
}
