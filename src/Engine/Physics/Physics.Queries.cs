/*
 * Answers ray and sphere queries by walking the whole collider list, with no broad-phase structure
 * in between. Raycast and OverlapSphere filter each collider by trigger flag and layer, refresh
 * its shape, reject it cheaply by its bounding box, and leave the exact answer to Narrowphase.
 * Index i must mean the same collider in colliders and shapes, which registration keeps true by
 * moving both together. The shorter Raycast overloads forward to the full one, and triggers count
 * as hits there.
 */
using System.Numerics;

namespace Engine;

// Queries: rays and overlaps against the registered colliders.
public static partial class Physics
{
    private static bool InMask(Collider c, int layerMask)
    {
        var layer = c.SceneObject.Layer;
        // A shift count wraps at 32, so layer 32 would test bit 0; layers without a bit of their
        // own match only the full mask.
        return layer is < 0 or > 31 ? layerMask == AllLayers : (layerMask & (1 << layer)) != 0;
    }

    /// <summary>The nearest collider hit by a ray (direction need not be unit); rays starting inside a collider ignore it.</summary>
    public static bool Raycast(Vector3 origin, Vector3 direction, float maxDistance, out RaycastHit hit, int layerMask = AllLayers, bool hitTriggers = true)
    {
        hit = default;
        var len = direction.Length();
        // Written as negated comparisons so that NaN fails too, as does a direction too short to
        // normalise.
        if (!(len > 1e-9f) || !(maxDistance >= 0f)) return false;
        var dir = direction / len;
        var best = float.PositiveInfinity;
        var found = false;
        for (var i = 0; i < colliders.Count; i++)
        {
            var c = colliders[i];
            if ((!hitTriggers && c.IsTrigger) || !InMask(c, layerMask)) continue;
            // Held by reference, so a change RefreshShape makes to this slot is seen by the tests
            // below.
            ref readonly var shape = ref shapes[i];
            c.RefreshShape();
            shape.GetBox(out var boxMin, out var boxMax);
            if (!RayTouchesBox(origin, dir, MathF.Min(maxDistance, best), boxMin, boxMax)) continue;
            // The reach shrinks to the best hit so far, and on equal distances the collider
            // earlier in the list wins.
            if (!Narrowphase.Raycast(shape, origin, dir, MathF.Min(maxDistance, best), out var d, out var n) || d >= best) continue;
            best = d;
            found = true;
            hit.Collider = c;
            hit.Distance = d;
            hit.Point = origin + dir * d;
            hit.Normal = n;
        }
        return found;
    }

    public static bool Raycast(Vector3 origin, Vector3 direction, out RaycastHit hit, float maxDistance = float.PositiveInfinity, int layerMask = AllLayers) =>
        Raycast(origin, direction, maxDistance, out hit, layerMask);

    public static bool Raycast(Vector3 origin, Vector3 direction, float maxDistance = float.PositiveInfinity, int layerMask = AllLayers) =>
        Raycast(origin, direction, maxDistance, out _, layerMask);

    private static bool RayTouchesBox(Vector3 o, Vector3 d, float maxDistance, Vector3 min, Vector3 max)
    {
        // Starting at 0 rejects boxes wholly behind the origin, while an origin inside the box
        // still passes.
        var tMin = 0f;
        var tMax = maxDistance;
        for (var i = 0; i < 3; i++)
        {
            var oi = i == 0 ? o.X : i == 1 ? o.Y : o.Z;
            var di = i == 0 ? d.X : i == 1 ? d.Y : d.Z;
            var lo = i == 0 ? min.X : i == 1 ? min.Y : min.Z;
            var hi = i == 0 ? max.X : i == 1 ? max.Y : max.Z;
            // Nearly parallel to this pair of faces: dividing could give 0/0, so only the origin's
            // position between them counts.
            if (MathF.Abs(di) < 1e-12f)
            {
                if (oi < lo || oi > hi) return false;
                continue;
            }
            var t1 = (lo - oi) / di;
            var t2 = (hi - oi) / di;
            if (t1 > t2) (t1, t2) = (t2, t1);
            // Keeps the stretch of ray inside all slabs so far: from x 0 along +X, a box from 2 to
            // 4 gives 2..4, and a maxDistance of 1 leaves 2 > 1, a miss.
            tMin = MathF.Max(tMin, t1);
            tMax = MathF.Min(tMax, t2);
            if (tMin > tMax) return false;
        }
        return true;
    }

    /// <summary>Fills results (cleared first) with the colliders touching a sphere; returns how many.</summary>
    public static int OverlapSphere(Vector3 center, float radius, List<Collider> results, int layerMask = AllLayers, bool hitTriggers = true)
    {
        ArgumentNullException.ThrowIfNull(results);
        results.Clear();
        var r = new Vector3(MathF.Max(0f, radius));
        var min = center - r;
        var max = center + r;
        for (var i = 0; i < colliders.Count; i++)
        {
            var c = colliders[i];
            if ((!hitTriggers && c.IsTrigger) || !InMask(c, layerMask)) continue;
            ref readonly var shape = ref shapes[i];
            c.RefreshShape();
            shape.GetBox(out var boxMin, out var boxMax);
            // Strict comparisons let boxes that only touch go on to the exact test.
            if (boxMin.X > max.X || boxMax.X < min.X || boxMin.Y > max.Y || boxMax.Y < min.Y || boxMin.Z > max.Z || boxMax.Z < min.Z) continue;
            if (Narrowphase.OverlapsSphere(shape, center, radius)) results.Add(c);
        }
        return results.Count;
    }
}
