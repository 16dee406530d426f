using System.Numerics;
using System.Runtime.InteropServices;
using Engine;

namespace DisasterGame.Gameplay;

// The pilot's per-frame search made cheaper without changing a single decision. A pickup's footprint is kept while
// everything it is computed from (the collider found, its transform's version, its shape) stays the same. The best
// value reachable from a cell (the next slice's value less the sideways cost, over the cell's free run of lanes) is
// taken over all lanes of the run at once in vector registers: each candidate is the same single-precision
// subtraction as one at a time, and the largest of a set does not depend on the order it is looked at, so the
// numbers are exactly those of the plain search.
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
    private static readonly int Padded = (Lanes + Vector<float>.Count - 1) / Vector<float>.Count * Vector<float>.Count;
    private readonly float[] nextRow = new float[Padded];
    private readonly float[] sidewaysCost = SidewaysCosts();
    private readonly int[] laneIndex = LaneIndices();
    private readonly int[] runStart = new int[Lanes];
    private readonly int[] runEnd = new int[Lanes];

    /// <summary>Row l: the cost of moving from lane l to lane k, the same single-precision product the search uses.</summary>
    private static float[] SidewaysCosts()
    {
        var costs = new float[Lanes * Padded];
        for (var l = 0; l < Lanes; l++)
            for (var k = 0; k < Lanes; k++)
                costs[l * Padded + k] = k <= l ? 0.4f * (l - k) : 0.4f * (k - l);
        return costs;
    }

    private static int[] LaneIndices()
    {
        var indices = new int[Padded];
        for (var k = 0; k < Padded; k++) indices[k] = k;
        return indices;
    }

    /// <summary>Before the cells of a slice: its runs of free lanes, and the next slice's values as whole vectors.</summary>
    private void PrepareSlice(int sl)
    {
        if (PlainSearch) return;
        var row = sl * Lanes;
        var start = 0;
        for (var l = 0; l < Lanes; l++)
        {
            if (blocked[row + l]) start = l + 1;
            else runStart[l] = start;
        }
        var end = Lanes - 1;
        for (var l = Lanes - 1; l >= 0; l--)
        {
            if (blocked[row + l]) end = l - 1;
            else runEnd[l] = end;
        }
        Array.Copy(value, row + Lanes, nextRow, 0, Lanes);
        for (var k = Lanes; k < Padded; k++) nextRow[k] = float.NegativeInfinity;
    }

    /// <summary>The best next-slice value, less the sideways cost, over the free run of lanes around l in slice sl.</summary>
    private float BestReachable(int sl, int l)
    {
        var best = float.NegativeInfinity;
        if (PlainSearch)
        {
            var row = sl * Lanes;
            var next = row + Lanes;
            for (var k = l; k >= 0 && !blocked[row + k]; k--) best = MathF.Max(best, value[next + k] - 0.4f * (l - k));
            for (var k = l + 1; k < Lanes && !blocked[row + k]; k++) best = MathF.Max(best, value[next + k] - 0.4f * (k - l));
            return best;
        }
        var width = Vector<float>.Count;
        var lo = new Vector<int>(runStart[l]);
        var hi = new Vector<int>(runEnd[l]);
        var outside = new Vector<float>(float.NegativeInfinity);
        var most = outside;
        var values = MemoryMarshal.Cast<float, Vector<float>>(nextRow.AsSpan());
        var costs = MemoryMarshal.Cast<float, Vector<float>>(sidewaysCost.AsSpan(l * Padded, Padded));
        var indices = MemoryMarshal.Cast<int, Vector<int>>(laneIndex.AsSpan());
        for (var j = 0; j < Padded / width; j++)
        {
            var inRun = Vector.BitwiseAnd(Vector.GreaterThanOrEqual(indices[j], lo), Vector.LessThanOrEqual(indices[j], hi));
            var candidate = Vector.ConditionalSelect(Vector.AsVectorSingle(inRun), values[j] - costs[j], outside);
            most = Vector.Max(most, candidate);
        }
        for (var i = 0; i < width; i++) best = MathF.Max(best, most[i]);
        return best;
    }
}
