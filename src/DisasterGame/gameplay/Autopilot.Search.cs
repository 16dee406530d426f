using System.Numerics;
using System.Runtime.InteropServices;
using Engine;

namespace DisasterGame.Gameplay;

// The pilot's per-frame search made cheaper without changing a single decision. A pickup's footprint is kept while
// everything it is computed from (the collider found, its transform's version, its shape) stays the same. The best
// value reachable from a cell (the next slice's value less the sideways cost, over the cell's free run of lanes) is
// taken for all cells of a slice at once in vector registers: each candidate is the same single-precision
// subtraction as one at a time, and the largest of a set does not depend on the order it is looked at (no value is
// NaN or a negative zero), so the numbers are exactly those of the plain search.
public sealed partial class Autopilot
{
    /// <summary>
    /// Every footprint computed afresh and every cell's best taken one lane at a time, as the search is defined: for
    /// checks that the faster way changes nothing.
    /// </summary>
    public bool PlainSearch { get; set; }

    private FootprintEntry[] footprints = new FootprintEntry[64];
    // Entries at this index and above hold nothing.
    private int footprintsUsed;

    private struct FootprintEntry
    {
        public PickUpBehaviourBase? Owner;
        public Collider? Collider;
        public int Version;
        public Vector3 A;
        public Vector3 B;
        public (float MinX, float MaxX, float MinZ, float MaxZ) Box;
    }

    /// <summary>The footprint of the pickup at this place of the scan, from the cache when nothing it depends on changed.</summary>
    private (float MinX, float MaxX, float MinZ, float MaxZ) FootprintAt(int index, PickUpBehaviourBase p)
    {
        if (PlainSearch) return Footprint(p);
        var c = p.SceneObject.GetComponentInChildren<Collider>();
        int version;
        Vector3 a, b;
        switch (c)
        {
            case BoxCollider box:
                version = box.Transform.Version;
                a = box.Center;
                b = box.Size;
                break;
            case SphereCollider sphere:
                version = sphere.Transform.Version;
                a = sphere.Center;
                b = new Vector3(sphere.Radius, 0f, 0f);
                break;
            default:
                version = p.Transform.Version;
                a = b = default;
                break;
        }
        if (index >= footprints.Length) Array.Resize(ref footprints, Math.Max(index + 1, footprints.Length * 2));
        ref var e = ref footprints[index];
        if (e.Owner == p && e.Collider == c && e.Version == version && SameBits(e.A, a) && SameBits(e.B, b)) return e.Box;
        e.Owner = p;
        e.Collider = c;
        e.Version = version;
        e.A = a;
        e.B = b;
        e.Box = Footprint(p, c);
        return e.Box;
    }

    /// <summary>
    /// Lets go of the footprints kept for scan places from here on. A shorter scan (a later part of the level, or
    /// a level with fewer pickups) would otherwise leave them holding pickups of levels long gone, and with each
    /// pickup the whole level it stood in.
    /// </summary>
    private void ForgetFootprintsFrom(int count)
    {
        if (count < footprintsUsed) Array.Clear(footprints, count, footprintsUsed - count);
        footprintsUsed = count;
    }

    private static bool SameBits(Vector3 x, Vector3 y) =>
        BitConverter.SingleToInt32Bits(x.X) == BitConverter.SingleToInt32Bits(y.X)
        && BitConverter.SingleToInt32Bits(x.Y) == BitConverter.SingleToInt32Bits(y.Y)
        && BitConverter.SingleToInt32Bits(x.Z) == BitConverter.SingleToInt32Bits(y.Z);

    // Lanes padded to whole vectors; the padding never belongs to a run.
    internal static readonly int Padded = (Lanes + Vector<float>.Count - 1) / Vector<float>.Count * Vector<float>.Count;
    private static readonly float[] SidewaysCost = SidewaysCosts();
    // Per lane of the slice in hand: the first and last lane of its free run (an empty run for blocked lanes and
    // the padding), and the best value reachable from it.
    private readonly int[] runStart = new int[Padded];
    private readonly int[] runEnd = new int[Padded];
    private readonly float[] bestInSlice = new float[Padded];

    /// <summary>
    /// Row k: the cost of moving between lane k and each lane l, the same single-precision product the search
    /// uses (the cost is the same both ways).
    /// </summary>
    private static float[] SidewaysCosts()
    {
        var costs = new float[Lanes * Padded];
        for (var k = 0; k < Lanes; k++)
            for (var l = 0; l < Lanes; l++)
                costs[k * Padded + l] = k <= l ? 0.4f * (l - k) : 0.4f * (k - l);
        return costs;
    }

    /// <summary>
    /// The values of a slice's cells, from the next slice's: a blocked cell is worth nothing reachable, a free one
    /// its reward plus the best it can reach (a large loss where it reaches nothing), as in the plain search.
    /// </summary>
    private void SliceValues(int sl)
    {
        var row = sl * Lanes;
        BestReachableInSlice(blocked.AsSpan(row, Lanes), value.AsSpan(row + Lanes, Lanes), bestInSlice, runStart, runEnd);
        for (var l = 0; l < Lanes; l++)
        {
            var best = bestInSlice[l];
            value[row + l] = blocked[row + l] ? float.NegativeInfinity : reward[row + l] + (float.IsNegativeInfinity(best) ? -10000f : best);
        }
    }

    /// <summary>
    /// The best of <paramref name="next"/>[k] less the sideways cost from lane l to k, over the free run of lanes
    /// around l (lanes not blocked in <paramref name="blockedRow"/>, l included), one lane at a time.
    /// </summary>
    internal static float PlainBestReachable(ReadOnlySpan<bool> blockedRow, ReadOnlySpan<float> next, int l)
    {
        var best = float.NegativeInfinity;
        for (var k = l; k >= 0 && !blockedRow[k]; k--) best = MathF.Max(best, next[k] - 0.4f * (l - k));
        for (var k = l + 1; k < Lanes && !blockedRow[k]; k++) best = MathF.Max(best, next[k] - 0.4f * (k - l));
        return best;
    }

    /// <summary>
    /// <see cref="PlainBestReachable"/> for every free lane of a slice at once, into <paramref name="best"/> (at
    /// least <see cref="Padded"/> long, like the two scratch spans for the runs): each free lane k of the next slice
    /// is offered to all lanes of its run together, in vector registers.
    /// </summary>
    internal static void BestReachableInSlice(ReadOnlySpan<bool> blockedRow, ReadOnlySpan<float> next, Span<float> best, Span<int> runStart, Span<int> runEnd)
    {
        var start = 0;
        for (var l = 0; l < Lanes; l++)
        {
            if (blockedRow[l])
            {
                start = l + 1;
                runStart[l] = int.MaxValue;
            }
            else
            {
                runStart[l] = start;
            }
        }
        var end = Lanes - 1;
        for (var l = Lanes - 1; l >= 0; l--)
        {
            if (blockedRow[l])
            {
                end = l - 1;
                runEnd[l] = -1;
            }
            else
            {
                runEnd[l] = end;
            }
        }
        for (var l = Lanes; l < Padded; l++)
        {
            runStart[l] = int.MaxValue;
            runEnd[l] = -1;
        }

        var width = Vector<float>.Count;
        var vectors = Padded / width;
        var outside = new Vector<float>(float.NegativeInfinity);
        var most = MemoryMarshal.Cast<float, Vector<float>>(best[..Padded]);
        var starts = MemoryMarshal.Cast<int, Vector<int>>(runStart[..Padded]);
        var costs = MemoryMarshal.Cast<float, Vector<float>>(SidewaysCost.AsSpan());
        for (var j = 0; j < vectors; j++)
        {
            // The lanes that can reach a lane of this vector: those of the runs its free lanes belong to. A lane k
            // is in lane l's run exactly when both runs start at the same lane.
            var from = Lanes;
            var to = -1;
            for (var l = j * width; l < Math.Min(Lanes, (j + 1) * width); l++)
            {
                if (runEnd[l] < 0) continue;
                from = Math.Min(from, runStart[l]);
                to = Math.Max(to, runEnd[l]);
            }
            var acc = outside;
            var ownRuns = starts[j];
            for (var k = from; k <= to; k++)
            {
                // A lane that is blocked here is in no run, and one that reaches nothing cannot raise a best.
                var v = next[k];
                if (blockedRow[k] || float.IsNegativeInfinity(v)) continue;
                var inRun = Vector.Equals(ownRuns, new Vector<int>(runStart[k]));
                acc = Vector.Max(acc, Vector.ConditionalSelect(Vector.AsVectorSingle(inRun), new Vector<float>(v) - costs[k * vectors + j], outside));
            }
            most[j] = acc;
        }
    }
}
