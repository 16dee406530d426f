/*
 * Answers contact, overlap, closest-point and ray queries for spheres and oriented boxes, choosing
 * the test by shape kind. The world centre, axes and half extents are read as
 * ColliderShape.Refresh left them and are not refreshed here, so a shape must be current before
 * the call, as Collider.ClosestPoint ensures. Sphere pairs reduce to centre distances, and
 * sphere-box pairs clamp the centre in the box's own frame. Box pairs search for the axis of
 * greatest separation, then build either one edge-edge point or a clipped face polygon. Nothing is
 * kept between calls: contact points and separations go into spans the caller supplies.
 */
using System.Numerics;

namespace Engine;

/// <summary>
/// Exact shape tests on the colliders' cached world shapes. Contact normals point from the first collider to the
/// second; a separation is negative when the shapes overlap. Contacts are produced up to a margin of positive
/// separation so the solver can stop bodies that would meet within the step.
/// </summary>
internal static class Narrowphase
{
    /// <summary>
    /// A four-cornered face clipped by four side planes gains at most one corner per plane, 4 + 4 =
    /// 8. Collision sizes its contact buffer by this too, so the spans passed to Contacts need this
    /// much room.
    /// </summary>
    public const int MaxPoints = 8;

    /// <summary>
    /// Built only from shapes of kind Box, because Refresh does not update the axes of a sphere.
    /// The axes are unit length and mutually perpendicular, which lets plain dot products convert
    /// into the box's frame.
    /// </summary>
    private readonly struct Box
    {
        public readonly Vector3 C, A0, A1, A2, H;

        public Box(in ColliderShape c)
        {
            C = c.Center;
            A0 = c.Axis0;
            A1 = c.Axis1;
            A2 = c.Axis2;
            H = c.Half;
        }

        public Vector3 Axis(int i) => i == 0 ? A0 : i == 1 ? A1 : A2;
        public float Half(int i) => i == 0 ? H.X : i == 1 ? H.Y : H.Z;

        /// <summary>
        /// The corner farthest along dir: each axis contributes its positive or negative half
        /// extent by the sign of its dot product. A perpendicular axis takes the positive end, so
        /// the result is always a corner.
        /// </summary>
        public Vector3 Support(Vector3 dir) =>
            C + A0 * (Vector3.Dot(A0, dir) >= 0f ? H.X : -H.X)
              + A1 * (Vector3.Dot(A1, dir) >= 0f ? H.Y : -H.Y)
              + A2 * (Vector3.Dot(A2, dir) >= 0f ? H.Z : -H.Z);

        /// <summary>
        /// The result is measured in world lengths along the box's axes, so it compares directly
        /// with H without any scaling.
        /// </summary>
        public Vector3 ToLocal(Vector3 p)
        {
            var d = p - C;
            return new Vector3(Vector3.Dot(d, A0), Vector3.Dot(d, A1), Vector3.Dot(d, A2));
        }

        public Vector3 ToWorld(Vector3 l) => C + A0 * l.X + A1 * l.Y + A2 * l.Z;
    }

    /// <summary>
    /// Zero counts as positive, unlike MathF.Sign, so an axis multiplied by this never collapses to
    /// a zero normal when two centres line up.
    /// </summary>
    private static float Sign(float x) => x >= 0f ? 1f : -1f;

    /// <summary>Contact points between two shapes with separation up to margin; the count (0 when apart).</summary>
    public static int Contacts(in ColliderShape a, in ColliderShape b, float margin, Span<Vector3> points, Span<float> separations, out Vector3 normal)
    {
        if (a.Kind == ShapeKind.Sphere)
        {
            if (b.Kind == ShapeKind.Sphere) return SphereSphere(a, b, margin, points, separations, out normal);
            // SphereBox reports the direction from box to sphere. Here the box is the second
            // shape, so the direction has to be flipped to run from first to second; in the
            // mirrored case below the box is first and it is already right.
            var n = SphereBox(a, new Box(in b), margin, points, separations, out var boxToSphere);
            normal = -boxToSphere;
            return n;
        }
        if (b.Kind == ShapeKind.Sphere) return SphereBox(b, new Box(in a), margin, points, separations, out normal);
        return BoxBox(new Box(in a), new Box(in b), margin, points, separations, out normal);
    }

    /// <summary>True when the shapes overlap or touch.</summary>
    public static bool Overlaps(in ColliderShape a, in ColliderShape b)
    {
        if (a.Kind == ShapeKind.Sphere && b.Kind == ShapeKind.Sphere)
        {
            // Squared distances avoid a square root, and the inclusive comparison makes exact
            // touching count as overlap.
            var r = a.Radius + b.Radius;
            return Vector3.DistanceSquared(a.Center, b.Center) <= r * r;
        }
        if (a.Kind == ShapeKind.Sphere) return SphereTouchesBox(a.Center, a.Radius, new Box(in b));
        if (b.Kind == ShapeKind.Sphere) return SphereTouchesBox(b.Center, b.Radius, new Box(in a));
        return BoxesOverlap(new Box(in a), new Box(in b));
    }

    public static bool OverlapsSphere(in ColliderShape c, Vector3 center, float radius)
    {
        if (c.Kind == ShapeKind.Sphere)
        {
            var r = c.Radius + radius;
            return Vector3.DistanceSquared(c.Center, center) <= r * r;
        }
        return SphereTouchesBox(center, radius, new Box(in c));
    }

    public static Vector3 ClosestPoint(in ColliderShape c, Vector3 p)
    {
        if (c.Kind == ShapeKind.Sphere)
        {
            var d = p - c.Center;
            var len = d.Length();
            // A point at the centre has length 0 and returns here through the first branch, so the
            // division is reached only with a positive length.
            return len <= c.Radius ? p : c.Center + d * (c.Radius / len);
        }
        var box = new Box(in c);
        // Clamping each local coordinate to the half extents gives the nearest point of the box
        // and leaves an inside point where it was, apart from rounding.
        return box.ToWorld(Vector3.Clamp(box.ToLocal(p), -box.H, box.H));
    }

    private static bool SphereTouchesBox(Vector3 center, float radius, in Box box)
    {
        var local = box.ToLocal(center);
        var q = Vector3.Clamp(local, -box.H, box.H);
        return Vector3.DistanceSquared(local, q) <= radius * radius;
    }

    private static int SphereSphere(in ColliderShape a, in ColliderShape b, float margin, Span<Vector3> points, Span<float> seps, out Vector3 normal)
    {
        var d = b.Center - a.Center;
        var dist = d.Length();
        var sep = dist - a.Radius - b.Radius;
        // Coincident centres give no direction, so up is used; the separation is then minus the
        // sum of the radii.
        normal = dist > 1e-6f ? d / dist : Vector3.UnitY;
        if (sep > margin) return 0;
        // Half the gap past the first surface. With both radii 1 and centres 1.8 apart, sep is
        // -0.2 and the point lies 0.9 from each centre.
        points[0] = a.Center + normal * (a.Radius + sep * 0.5f);
        seps[0] = sep;
        return 1;
    }

    /// <summary>Sphere against box; the normal points from the box to the sphere.</summary>
    private static int SphereBox(in ColliderShape sphere, in Box box, float margin, Span<Vector3> points, Span<float> seps, out Vector3 normal)
    {
        var r = sphere.Radius;
        var local = box.ToLocal(sphere.Center);
        var q = Vector3.Clamp(local, -box.H, box.H);
        var diff = local - q;
        var distSq = diff.LengthSquared();
        float sep;
        Vector3 surface;
        // A clamped point that differs from the centre means the centre is outside, and the
        // difference gives the normal. When they coincide there is no usable direction, and
        // dividing by the distance would fail.
        if (distSq > 1e-12f)
        {
            var dist = MathF.Sqrt(distSq);
            sep = dist - r;
            if (sep > margin)
            {
                normal = Vector3.UnitY;
                return 0;
            }
            var nl = diff / dist;
            normal = box.A0 * nl.X + box.A1 * nl.Y + box.A2 * nl.Z;
            surface = box.ToWorld(q);
        }
        else
        {
            // Centre inside the box: leave through the nearest face.
            var dx = box.H.X - MathF.Abs(local.X);
            // Depth below each pair of faces; the smallest is the shortest way out. With H.X = 1,
            // local.X = 0.75 and r = 0.5, dx is 0.25, so the sphere must travel 0.75 to clear the
            // face and sep is -0.75.
            var dy = box.H.Y - MathF.Abs(local.Y);
            var dz = box.H.Z - MathF.Abs(local.Z);
            if (dx <= dy && dx <= dz)
            {
                normal = box.A0 * Sign(local.X);
                sep = -dx - r;
                surface = sphere.Center + normal * dx;
            }
            else if (dy <= dz)
            {
                normal = box.A1 * Sign(local.Y);
                sep = -dy - r;
                surface = sphere.Center + normal * dy;
            }
            else
            {
                normal = box.A2 * Sign(local.Z);
                sep = -dz - r;
                surface = sphere.Center + normal * dz;
            }
        }
        var sphereSurface = sphere.Center - normal * r;
        points[0] = (surface + sphereSurface) * 0.5f;
        seps[0] = sep;
        return 1;
    }

    /// <summary>
    /// Separating axis test: two boxes are apart exactly when their shadows are disjoint on one of
    /// 15 axes, the three face normals of each and the nine cross products of their edges. Shadows
    /// that only touch do not separate.
    /// </summary>
    private static bool BoxesOverlap(in Box a, in Box b)
    {
        var t = b.C - a.C;
        for (var i = 0; i < 3; i++)
        {
            var ax = a.Axis(i);
            if (MathF.Abs(Vector3.Dot(t, ax)) > a.Half(i) + Project(b, ax)) return false;
        }
        for (var j = 0; j < 3; j++)
        {
            var ax = b.Axis(j);
            if (MathF.Abs(Vector3.Dot(t, ax)) > Project(a, ax) + b.Half(j)) return false;
        }
        for (var i = 0; i < 3; i++)
            for (var j = 0; j < 3; j++)
            {
                var l = Vector3.Cross(a.Axis(i), b.Axis(j));
                var len = l.LengthSquared();
                // Nearly parallel edges give a cross product too short to normalise reliably; the
                // face axes already cover that direction.
                if (len < 1e-8f) continue;
                l /= MathF.Sqrt(len);
                if (MathF.Abs(Vector3.Dot(t, l)) > Project(a, l) + Project(b, l)) return false;
            }
        return true;
    }

    /// <summary>Half the length of a box's shadow on a unit axis.</summary>
    private static float Project(in Box b, Vector3 axis) =>
        b.H.X * MathF.Abs(Vector3.Dot(b.A0, axis)) + b.H.Y * MathF.Abs(Vector3.Dot(b.A1, axis)) + b.H.Z * MathF.Abs(Vector3.Dot(b.A2, axis));

    /// <summary>
    /// Uses the same 15 axes as BoxesOverlap but keeps the separation on each. The greatest one is
    /// the least penetration, and its axis becomes the normal. Any axis with a gap beyond the
    /// margin ends the search with no contact.
    /// </summary>
    private static int BoxBox(in Box a, in Box b, float margin, Span<Vector3> points, Span<float> seps, out Vector3 normal)
    {
        normal = Vector3.UnitY;
        var t = b.C - a.C;

        var sepA = float.NegativeInfinity;
        var faceA = 0;
        var normalA = Vector3.UnitY;
        for (var i = 0; i < 3; i++)
        {
            var ax = a.Axis(i);
            var d = Vector3.Dot(t, ax);
            var s = MathF.Abs(d) - a.Half(i) - Project(b, ax);
            if (s > margin) return 0;
            // The sign of d turns the axis from a toward b, whichever way the box's own axis
            // points.
            if (s > sepA) { sepA = s; faceA = i; normalA = ax * Sign(d); }
        }

        var sepB = float.NegativeInfinity;
        var faceB = 0;
        var normalB = Vector3.UnitY;
        for (var j = 0; j < 3; j++)
        {
            var ax = b.Axis(j);
            var d = Vector3.Dot(t, ax);
            var s = MathF.Abs(d) - Project(a, ax) - b.Half(j);
            if (s > margin) return 0;
            if (s > sepB) { sepB = s; faceB = j; normalB = ax * Sign(d); }
        }

        // Stays at negative infinity if every edge pair is nearly parallel, so the edge branch
        // below cannot be chosen then.
        var sepE = float.NegativeInfinity;
        int edgeA = 0, edgeB = 0;
        var normalE = Vector3.UnitY;
        for (var i = 0; i < 3; i++)
            for (var j = 0; j < 3; j++)
            {
                var l = Vector3.Cross(a.Axis(i), b.Axis(j));
                var lenSq = l.LengthSquared();
                if (lenSq < 1e-6f) continue;
                l /= MathF.Sqrt(lenSq);
                var d = Vector3.Dot(t, l);
                var s = MathF.Abs(d) - Project(a, l) - Project(b, l);
                if (s > margin) return 0;
                if (s > sepE) { sepE = s; edgeA = i; edgeB = j; normalE = l * Sign(d); }
            }

        // Face contacts are preferred: they give stable multi-point manifolds for resting boxes.
        const float tolerance = 0.005f;
        var faceSep = MathF.Max(sepA, sepB);
        // An edge must win by more than the tolerance: with faceSep at -0.010, an edge at -0.006
        // still yields face contacts, while one at -0.004 is taken.
        if (sepE > faceSep + tolerance)
        {
            normal = normalE;
            var pa = a.C;
            var pb = b.C;
            for (var k = 0; k < 3; k++)
            {
                // Moves from each centre to the middle of the edge facing the other box. The
                // edge's own axis is skipped because the position along it is still unknown and is
                // found by ClosestOnSegments.
                if (k != edgeA) pa += a.Axis(k) * (a.Half(k) * Sign(Vector3.Dot(a.Axis(k), normalE)));
                if (k != edgeB) pb -= b.Axis(k) * (b.Half(k) * Sign(Vector3.Dot(b.Axis(k), normalE)));
            }
            ClosestOnSegments(pa, a.Axis(edgeA), a.Half(edgeA), pb, b.Axis(edgeB), b.Half(edgeB), out var ca, out var cb);
            points[0] = (ca + cb) * 0.5f;
            seps[0] = sepE;
            return 1;
        }

        int count;
        // Near ties go to the first box, so small changes in separation do not keep swapping the
        // reference face between steps.
        if (sepB > sepA + tolerance)
        {
            normal = normalB;
            // FaceContacts wants a normal leaving the reference box. With b as reference that is
            // the reverse of normalB, while the reported normal still runs from a to b.
            count = FaceContacts(b, faceB, -normalB, a, margin, points, seps);
        }
        else
        {
            normal = normalA;
            count = FaceContacts(a, faceA, normalA, b, margin, points, seps);
        }
        // Clipping can leave no point within the margin although no axis separated the boxes. The
        // midpoint between their facing corners stands in, so the pair still reports a contact.
        if (count == 0)
        {
            var pa = a.Support(normal);
            var pb = b.Support(-normal);
            points[0] = (pa + pb) * 0.5f;
            seps[0] = faceSep;
            count = 1;
        }
        return count;
    }

    /// <summary>
    /// Clips the incident box's face most facing the reference face against the reference face's side planes, and
    /// keeps the points within the margin of the reference plane. refNormal points from the reference box outward.
    /// </summary>
    private static int FaceContacts(in Box reference, int refFace, Vector3 refNormal, in Box incident, float margin, Span<Vector3> points, Span<float> seps)
    {
        // Picks the incident axis most parallel to the reference normal, then the sign that makes
        // its face look back at the reference box.
        var k = 0;
        var best = -1f;
        var bestDot = 0f;
        for (var i = 0; i < 3; i++)
        {
            var d = Vector3.Dot(incident.Axis(i), refNormal);
            if (MathF.Abs(d) > best) { best = MathF.Abs(d); k = i; bestDot = d; }
        }
        var incNormal = incident.Axis(k) * (bestDot > 0f ? -1f : 1f);
        var fc = incident.C + incNormal * incident.Half(k);
        var u = incident.Axis((k + 1) % 3) * incident.Half((k + 1) % 3);
        var v = incident.Axis((k + 2) % 3) * incident.Half((k + 2) % 3);

        Span<Vector3> bufA = stackalloc Vector3[16];
        Span<Vector3> bufB = stackalloc Vector3[16];
        // The corners must go around the face in order, since Clip treats neighbouring entries as
        // edges.
        bufA[0] = fc + u + v;
        bufA[1] = fc - u + v;
        bufA[2] = fc - u - v;
        bufA[3] = fc + u - v;
        var n = 4;
        // The two other axes each supply a pair of opposing side planes. Every pass clips from
        // bufA to bufB and back, so the polygon ends in bufA.
        for (var s = 1; s <= 2 && n > 0; s++)
        {
            var side = (refFace + s) % 3;
            var axis = reference.Axis(side);
            var c = Vector3.Dot(axis, reference.C);
            var h = reference.Half(side);
            n = Clip(bufA, n, bufB, axis, c + h);
            n = Clip(bufB, n, bufA, -axis, -c + h);
        }

        var plane = Vector3.Dot(refNormal, reference.C) + reference.Half(refFace);
        var count = 0;
        for (var i = 0; i < n && count < MaxPoints; i++)
        {
            var p = bufA[i];
            var sep = Vector3.Dot(refNormal, p) - plane;
            if (sep > margin) continue;
            // Sits halfway between the incident point and the reference plane: a corner 0.02 deep,
            // with sep -0.02, moves 0.01 outward.
            points[count] = p - refNormal * (sep * 0.5f);
            seps[count] = sep;
            count++;
        }
        return count;
    }

    /// <summary>Sutherland–Hodgman step: keeps the part of the polygon with dot(n, p) ≤ d.</summary>
    private static int Clip(Span<Vector3> input, int n, Span<Vector3> output, Vector3 planeNormal, float d)
    {
        var count = 0;
        for (var i = 0; i < n; i++)
        {
            var p = input[i];
            var q = input[(i + 1) % n];
            var dp = Vector3.Dot(planeNormal, p) - d;
            var dq = Vector3.Dot(planeNormal, q) - d;
            if (dp <= 0f) output[count++] = p;
            // Strict signs emit a crossing only when the edge truly passes through the plane, so a
            // corner lying on it is not added twice and the divisor is not zero. With dp = -1 and
            // dq = 3 the crossing is a quarter of the way to q.
            if ((dp < 0f && dq > 0f) || (dp > 0f && dq < 0f)) output[count++] = p + (q - p) * (dp / (dp - dq));
        }
        return count;
    }

    /// <summary>
    /// Each segment is given by its midpoint, unit direction and half length, so s and t are signed
    /// distances from the midpoints. Unit directions are what reduce the denominator to 1 - b * b.
    /// </summary>
    private static void ClosestOnSegments(Vector3 p1, Vector3 d1, float h1, Vector3 p2, Vector3 d2, float h2, out Vector3 c1, out Vector3 c2)
    {
        var r = p1 - p2;
        var b = Vector3.Dot(d1, d2);
        var c = Vector3.Dot(d1, r);
        var f = Vector3.Dot(d2, r);
        var denom = 1f - b * b;
        // For nearly parallel segments the denominator vanishes and any start will do, so the
        // first midpoint is used.
        var s = denom > 1e-6f ? Math.Clamp((b * f - c) / denom, -h1, h1) : 0f;
        var t = Math.Clamp(b * s + f, -h2, h2);
        // Clamping t may have moved it off the optimum for s, so s is solved again for the final
        // t.
        s = Math.Clamp(b * t - c, -h1, h1);
        c1 = p1 + d1 * s;
        c2 = p2 + d2 * t;
    }

    /// <summary>Ray against one shape; rays that start inside a shape do not hit it.</summary>
    public static bool Raycast(in ColliderShape c, Vector3 origin, Vector3 dir, float maxDistance, out float distance, out Vector3 normal)
    {
        distance = 0f;
        normal = Vector3.Zero;
        if (c.Kind == ShapeKind.Sphere)
        {
            var m = origin - c.Center;
            var b = Vector3.Dot(m, dir);
            var cc = m.LengthSquared() - c.Radius * c.Radius;
            // The quadratic below assumes dir has unit length. A positive cc puts the origin
            // outside, and a positive b means the ray is heading away, so neither root would lie
            // ahead.
            if (cc <= 0f) return false;
            if (b > 0f) return false;
            var disc = b * b - cc;
            if (disc < 0f) return false;
            // The smaller root is the entry point. From 5 units away, aimed at the centre of a
            // sphere of radius 1, b is -5, cc is 24 and disc is 1, giving t = 4.
            var t = -b - MathF.Sqrt(disc);
            if (t > maxDistance) return false;
            distance = MathF.Max(t, 0f);
            normal = Vector3.Normalize(origin + dir * distance - c.Center);
            return true;
        }

        var box = new Box(in c);
        var o = box.ToLocal(origin);
        var d = new Vector3(Vector3.Dot(dir, box.A0), Vector3.Dot(dir, box.A1), Vector3.Dot(dir, box.A2));
        // Slab test in the box's frame: the ray is inside the box from the latest entry, tMin, to
        // the earliest exit, tMax, over the three axes.
        var tMin = float.NegativeInfinity;
        var tMax = float.PositiveInfinity;
        var axis = -1;
        var axisSign = 0f;
        for (var i = 0; i < 3; i++)
        {
            var oi = i == 0 ? o.X : i == 1 ? o.Y : o.Z;
            var di = i == 0 ? d.X : i == 1 ? d.Y : d.Z;
            var h = box.Half(i);
            // A ray parallel to this slab never crosses its faces; it misses if it starts outside
            // them, otherwise the axis sets no limit.
            if (MathF.Abs(di) < 1e-9f)
            {
                if (MathF.Abs(oi) > h) return false;
                continue;
            }
            var t1 = (-h - oi) / di;
            var t2 = (h - oi) / di;
            var s = -1f;
            // Entry is through the negative face unless the ray runs against the axis, when the
            // times swap and the normal flips. With h = 1, oi = -3 and di = 1, entry is at 2, exit
            // at 4 and the sign is -1.
            if (t1 > t2) { (t1, t2) = (t2, t1); s = 1f; }
            if (t1 > tMin) { tMin = t1; axis = i; axisSign = s; }
            if (t2 < tMax) tMax = t2;
            if (tMin > tMax) return false;
        }
        // No axis is recorded for a zero direction, and a negative entry time means the ray starts
        // inside or the box is behind it.
        if (axis < 0 || tMin < 0f || tMin > maxDistance) return false;
        distance = tMin;
        normal = box.Axis(axis) * axisSign;
        return true;
    }
}
