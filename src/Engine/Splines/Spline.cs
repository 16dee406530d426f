using System.Numerics;

namespace Engine;

/// <summary>
/// A smooth path through a list of nodes, given in this object's local space ("path space"). The path passes
/// through every node: each pair of neighbouring nodes is joined by one <see cref="SplineCurve"/>, a centripetal
/// Catmull-Rom segment (no cusps or self-loops on uneven node spacing). An open spline's ends continue straight past
/// the first and last node; a <see cref="Closed"/> spline also joins the last node back to the first.
/// <para>Distances are arc lengths, from a table of 32 chords per curve that is rebuilt on the first query after a
/// change. Sampling and projection allocate nothing.</para>
/// <para>A spline without curves or of zero length (no node, one node, or all nodes in one place) has
/// <see cref="Length"/> 0 and every sample is at the first node (or the origin without nodes), facing +z.</para>
/// </summary>
public sealed class Spline : Behaviour
{
    private const int StepsPerCurve = 32;

    private readonly List<Vector3> nodes = [];
    private readonly List<SplineCurve> curves = [];
    private bool closed;
    private bool dirty = true;

    // Per curve: cubic coefficients (4 vectors) and a direction used where the curve has no tangent.
    private Vector3[] coefficients = [];
    private Vector3[] fallbackDirections = [];
    // Table points: StepsPerCurve per curve plus the end point, with their arc lengths from the start.
    private Vector3[] points = [];
    private float[] distances = [];
    // Bounds of each curve's table points, so a projection can skip curves that cannot hold a nearer point.
    private Vector3[] curveMin = [];
    private Vector3[] curveMax = [];
    private int lastProjectedCurve;
    // The last projection, for a caller that asks again for the same point (the disaster's place is projected by
    // more than one behaviour in a frame). The answer depends only on the point and the path, not on where the
    // search started, so it is the one a new search would give; a rebuilt path drops it.
    private bool projectionKept;
    private Vector3 keptPoint;
    private SplineSample keptProjection;
    private int pointCount;
    private float length;

    /// <summary>The nodes in path space.</summary>
    public IReadOnlyList<Vector3> Nodes => nodes;

    public int NodeCount => nodes.Count;

    /// <summary>Whether a last curve joins the last node to the first. Changing it changes the curve list.</summary>
    public bool Closed
    {
        get => closed;
        set
        {
            if (closed == value) return;
            closed = value;
            NodeListChanged();
        }
    }

    /// <summary>One curve per pair of neighbouring nodes: node count − 1 when open, node count when closed (with at
    /// least two nodes).</summary>
    public IReadOnlyList<SplineCurve> Curves => curves;

    /// <summary>Raised after nodes were added, removed or replaced (or <see cref="Closed"/> changed); the curve
    /// objects are new by then.</summary>
    public GameEvent NodesChanged { get; } = new();

    /// <summary>The arc length of the whole path in path-space units.</summary>
    public float Length
    {
        get
        {
            EnsureBuilt();
            return length;
        }
    }

    /// <summary>Replaces all nodes.</summary>
    public void SetNodes(IEnumerable<Vector3> points)
    {
        ArgumentNullException.ThrowIfNull(points);
        var list = points as IReadOnlyCollection<Vector3> ?? [.. points];
        foreach (var p in list) CheckFinite(p);
        nodes.Clear();
        nodes.AddRange(list);
        NodeListChanged();
    }

    public void AddNode(Vector3 point)
    {
        CheckFinite(point);
        nodes.Add(point);
        NodeListChanged();
    }

    public void InsertNode(int index, Vector3 point)
    {
        CheckFinite(point);
        nodes.Insert(index, point);
        NodeListChanged();
    }

    public void RemoveNode(int index)
    {
        nodes.RemoveAt(index);
        NodeListChanged();
    }

    /// <summary>Moves one node. Raises <see cref="SplineCurve.Changed"/> of every curve whose shape depends on it: the
    /// two curves that meet at the node and, because the tangents at a node come from its neighbours, the curve on
    /// either side of those. Moving a node to where it already is raises nothing.</summary>
    public void SetNode(int index, Vector3 point)
    {
        CheckFinite(point);
        if ((uint)index >= (uint)nodes.Count) throw new ArgumentOutOfRangeException(nameof(index));
        if (nodes[index] == point) return;
        nodes[index] = point;
        dirty = true;
        var n = nodes.Count;
        for (var k = 0; k < curves.Count; k++)
        {
            // Curve k is shaped by nodes k-1, k, k+1 and k+2 (wrapped when closed).
            var offset = closed ? ((index - k) % n + n) % n : index - k;
            var affected = offset is 0 or 1 or 2 || offset == -1 || (closed && offset == n - 1);
            if (affected) curves[k].Changed.Invoke();
        }
    }

    /// <summary>The point at distance d from the first node: clamped to 0..<see cref="Length"/>, or wrapped around a
    /// closed spline.</summary>
    public SplineSample SampleAtDistance(float distance)
    {
        EnsureBuilt();
        if (length <= 0f) return Degenerate();
        var d = WrapOrClamp(distance);
        var j = FindTableIndex(d);
        var span = distances[j + 1] - distances[j];
        var f = span > 0f ? Mathf.Clamp01((d - distances[j]) / span) : 0f;
        return SampleAtParameter(j + f, d);
    }

    /// <summary>
    /// The path-space location <see cref="SampleAtDistance"/> gives for the distance, the very same numbers, without
    /// working out its direction: for callers that look at many points along the path each frame.
    /// </summary>
    public Vector3 LocationAtDistance(float distance)
    {
        EnsureBuilt();
        if (length <= 0f) return Degenerate().Location;
        var d = WrapOrClamp(distance);
        var j = FindTableIndex(d);
        var span = distances[j + 1] - distances[j];
        var f = span > 0f ? Mathf.Clamp01((d - distances[j]) / span) : 0f;
        Locate(j + f, out var curve, out var u);
        return Position(curve, u);
    }

    /// <summary>
    /// The point at a fractional node index: the whole part picks the curve that starts at that node, the fraction is
    /// how far along that curve by distance (1.5 is halfway along the curve from node 1 to node 2, measured along the
    /// curve). Clamped to 0..node count − 1, or wrapped around a closed spline (0..node count).
    /// </summary>
    public SplineSample SampleAtNode(float fractionalIndex)
    {
        EnsureBuilt();
        if (length <= 0f) return Degenerate();
        var count = curves.Count;
        var f = float.IsFinite(fractionalIndex) ? fractionalIndex : 0f;
        if (closed) f -= MathF.Floor(f / count) * count;
        f = Mathf.Clamp(f, 0f, count);
        var i = (int)MathF.Floor(f);
        var frac = f - i;
        if (i >= count)
        {
            i = count - 1;
            frac = 1f;
        }
        var start = distances[i * StepsPerCurve];
        var end = distances[(i + 1) * StepsPerCurve];
        var d = start + frac * (end - start);
        if (closed && d >= length) d = length; // the closing curve ends on the first node; keep its distance
        var j = FindTableIndex(d);
        var span = distances[j + 1] - distances[j];
        var t = span > 0f ? Mathf.Clamp01((d - distances[j]) / span) : 0f;
        return SampleAtParameter(j + t, d);
    }

    /// <summary>The point of the path nearest to a path-space point, with its <see cref="SplineSample.Distance"/>.</summary>
    public SplineSample Project(Vector3 pathSpacePoint)
    {
        EnsureBuilt();
        if (length <= 0f) return Degenerate();
        if (projectionKept && SameBits(keptPoint, pathSpacePoint)) return keptProjection;
        keptProjection = Search(pathSpacePoint);
        keptPoint = pathSpacePoint;
        projectionKept = true;
        return keptProjection;
    }

    private static bool SameBits(Vector3 a, Vector3 b) =>
        BitConverter.SingleToInt32Bits(a.X) == BitConverter.SingleToInt32Bits(b.X)
        && BitConverter.SingleToInt32Bits(a.Y) == BitConverter.SingleToInt32Bits(b.Y)
        && BitConverter.SingleToInt32Bits(a.Z) == BitConverter.SingleToInt32Bits(b.Z);

    private SplineSample Search(Vector3 pathSpacePoint)
    {

        // Nearest chord of the table, then a golden-section refinement on the curve itself around it.
        // Curves are visited starting from the one that held the last answer (callers usually project a point
        // that moved a little), and a curve whose bounds are farther than the best chord so far is skipped whole.
        var best = float.MaxValue;
        var bestParameter = 0f;
        var curveCount = curves.Count;
        var start = Math.Clamp(lastProjectedCurve, 0, curveCount - 1);
        for (var n = 0; n < curveCount; n++)
        {
            var k = (start + n) % curveCount;
            var nearest = Vector3.Clamp(pathSpacePoint, curveMin[k], curveMax[k]);
            if (Vector3.DistanceSquared(pathSpacePoint, nearest) > best) continue;
            var end = k * StepsPerCurve + StepsPerCurve;
            for (var j = k * StepsPerCurve; j < end; j++)
            {
                var a = points[j];
                var seg = points[j + 1] - a;
                var len2 = seg.LengthSquared();
                var f = len2 > 0f ? Mathf.Clamp01(Vector3.Dot(pathSpacePoint - a, seg) / len2) : 0f;
                var d2 = Vector3.DistanceSquared(pathSpacePoint, a + seg * f);
                // Ties go to the lower parameter, as a plain front-to-back scan would.
                if (d2 < best || (d2 == best && j + f < bestParameter))
                {
                    best = d2;
                    bestParameter = j + f;
                }
            }
        }
        lastProjectedCurve = Math.Min(curveCount - 1, (int)(bestParameter / StepsPerCurve));

        // The foot of the perpendicular: where (curve point - p) turns from pointing backwards along the tangent to
        // pointing forwards. Bisecting on that sign is exact to float precision, unlike comparing squared distances,
        // which barely change near the minimum.
        var parameter = bestParameter;
        var lo = MathF.Max(0f, MathF.Floor(bestParameter) - 1f);
        var hi = MathF.Min(pointCount - 1, MathF.Floor(bestParameter) + 2f);
        if (Slope(lo, pathSpacePoint) < 0f && Slope(hi, pathSpacePoint) > 0f)
        {
            for (var iteration = 0; iteration < 32; iteration++)
            {
                var mid = 0.5f * (lo + hi);
                if (Slope(mid, pathSpacePoint) < 0f) lo = mid;
                else hi = mid;
            }
            parameter = 0.5f * (lo + hi);
        }
        return SampleAtParameter(parameter, DistanceAtParameter(parameter));
    }

    /// <summary>Projects a world-space point: converts it into path space first. The sample is in path space.</summary>
    public SplineSample ProjectWorld(Vector3 worldPoint) => Project(Transform.InverseTransformPoint(worldPoint));

    /// <summary>The sample placed in the world by this object's transform: location, tangent and rotation in world
    /// space (the distance is unchanged, in path-space units).</summary>
    public SplineSample ToWorld(SplineSample sample)
    {
        var t = Transform;
        var location = t.TransformPoint(sample.Location);
        var tangent = t.TransformVector(sample.Tangent);
        tangent = tangent.LengthSquared() > 1e-12f ? Vector3.Normalize(tangent) : t.TransformDirection(sample.Tangent);
        var up = t.TransformDirection(sample.Up);
        return new SplineSample(location, Engine.Rotation.LookRotation(tangent, up), tangent, sample.Distance);
    }

    /// <summary>A path-space point converted to world space.</summary>
    public Vector3 ToWorldPoint(Vector3 pathSpacePoint) => Transform.TransformPoint(pathSpacePoint);

    internal float CurveLength(int index)
    {
        EnsureBuilt();
        return (uint)index < (uint)curves.Count ? distances[(index + 1) * StepsPerCurve] - distances[index * StepsPerCurve] : 0f;
    }

    internal float CurveStartDistance(int index)
    {
        EnsureBuilt();
        return (uint)index < (uint)curves.Count ? distances[index * StepsPerCurve] : 0f;
    }

    private static void CheckFinite(Vector3 p)
    {
        if (!float.IsFinite(p.X) || !float.IsFinite(p.Y) || !float.IsFinite(p.Z))
            throw new ArgumentException($"spline node {p} is not a finite point", nameof(p));
    }

    private void NodeListChanged()
    {
        foreach (var c in curves) c.IsAttached = false;
        curves.Clear();
        var count = CurveCountFor(nodes.Count);
        for (var i = 0; i < count; i++) curves.Add(new SplineCurve(this, i));
        dirty = true;
        NodesChanged.Invoke();
    }

    private int CurveCountFor(int nodeCount) => closed ? (nodeCount >= 2 ? nodeCount : 0) : Math.Max(0, nodeCount - 1);

    private float WrapOrClamp(float d)
    {
        if (!float.IsFinite(d)) d = float.IsPositiveInfinity(d) && !closed ? length : 0f;
        if (closed)
        {
            d -= MathF.Floor(d / length) * length;
            return d >= length ? 0f : d;
        }
        return Mathf.Clamp(d, 0f, length);
    }

    /// <summary>The table index j (0..pointCount−2) with distances[j] ≤ d, the last such one.</summary>
    private int FindTableIndex(float d)
    {
        int lo = 0, hi = pointCount - 2;
        while (lo < hi)
        {
            var mid = (lo + hi + 1) >> 1;
            if (distances[mid] <= d) lo = mid;
            else hi = mid - 1;
        }
        return lo;
    }

    private float DistanceAtParameter(float parameter)
    {
        var j = Math.Clamp((int)MathF.Floor(parameter), 0, pointCount - 2);
        var f = Mathf.Clamp01(parameter - j);
        return distances[j] + f * (distances[j + 1] - distances[j]);
    }

    /// <summary>Half the derivative of the squared distance to p along the path (its sign is what matters).</summary>
    private float Slope(float parameter, Vector3 p)
    {
        Locate(parameter, out var curve, out var u);
        var derivative = Derivative(curve, u);
        if (derivative.LengthSquared() < 1e-12f) derivative = fallbackDirections[curve];
        return Vector3.Dot(Position(curve, u) - p, derivative);
    }

    /// <summary>Turns a table parameter (table index plus fraction) into a curve and its own parameter 0..1.</summary>
    private void Locate(float parameter, out int curve, out float u)
    {
        parameter = Mathf.Clamp(parameter, 0f, pointCount - 1);
        curve = Math.Min((int)(parameter / StepsPerCurve), curves.Count - 1);
        u = Mathf.Clamp01((parameter - curve * StepsPerCurve) / StepsPerCurve);
    }

    private SplineSample SampleAtParameter(float parameter, float distance)
    {
        Locate(parameter, out var curve, out var u);
        var location = Position(curve, u);
        var derivative = Derivative(curve, u);
        var tangent = derivative.LengthSquared() > 1e-12f ? Vector3.Normalize(derivative) : fallbackDirections[curve];
        return new SplineSample(location, Engine.Rotation.LookRotation(tangent, Vector3.UnitY), tangent, distance);
    }

    private SplineSample Degenerate()
    {
        var location = nodes.Count > 0 ? nodes[0] : Vector3.Zero;
        return new SplineSample(location, Quaternion.Identity, Vector3.UnitZ, 0f);
    }

    private Vector3 Position(int curve, float u)
    {
        var i = curve * 4;
        return coefficients[i] + u * (coefficients[i + 1] + u * (coefficients[i + 2] + u * coefficients[i + 3]));
    }

    private Vector3 Derivative(int curve, float u)
    {
        var i = curve * 4;
        return coefficients[i + 1] + u * (2f * coefficients[i + 2] + 3f * u * coefficients[i + 3]);
    }

    private void EnsureBuilt()
    {
        if (!dirty) return;
        dirty = false;
        projectionKept = false;
        var count = curves.Count;
        if (coefficients.Length < count * 4) coefficients = new Vector3[count * 4];
        if (fallbackDirections.Length < count) fallbackDirections = new Vector3[count];
        pointCount = count == 0 ? 0 : count * StepsPerCurve + 1;
        if (points.Length < pointCount)
        {
            points = new Vector3[pointCount];
            distances = new float[pointCount];
        }
        length = 0f;
        if (count == 0) return;

        for (var k = 0; k < count; k++) BuildCurve(k);
        FillFallbackDirections(count);

        var total = 0f;
        points[0] = Position(0, 0f);
        distances[0] = 0f;
        for (var k = 0; k < count; k++)
        {
            for (var s = 1; s <= StepsPerCurve; s++)
            {
                var index = k * StepsPerCurve + s;
                points[index] = Position(k, (float)s / StepsPerCurve);
                total += Vector3.Distance(points[index - 1], points[index]);
                distances[index] = total;
            }
        }
        length = total;

        if (curveMin.Length < count)
        {
            curveMin = new Vector3[count];
            curveMax = new Vector3[count];
        }
        for (var k = 0; k < count; k++)
        {
            var min = points[k * StepsPerCurve];
            var max = min;
            for (var s = 1; s <= StepsPerCurve; s++)
            {
                min = Vector3.Min(min, points[k * StepsPerCurve + s]);
                max = Vector3.Max(max, points[k * StepsPerCurve + s]);
            }
            curveMin[k] = min;
            curveMax[k] = max;
        }
        lastProjectedCurve = 0;
    }

    private Vector3 Node(int i)
    {
        var n = nodes.Count;
        if (closed) return nodes[((i % n) + n) % n];
        // Past the ends the path continues straight: mirror the neighbour through the end node.
        if (i < 0) return 2f * nodes[0] - nodes[Math.Min(1, n - 1)];
        if (i >= n) return 2f * nodes[n - 1] - nodes[Math.Max(0, n - 2)];
        return nodes[i];
    }

    /// <summary>Centripetal Catmull-Rom from node k to node k+1 as a cubic Hermite segment on u in 0..1.</summary>
    private void BuildCurve(int k)
    {
        var p0 = Node(k - 1);
        var p1 = Node(k);
        var p2 = Node(k + 1);
        var p3 = Node(k + 2);
        var i = k * 4;
        if (Vector3.DistanceSquared(p1, p2) < 1e-12f)
        {
            coefficients[i] = p1;
            coefficients[i + 1] = coefficients[i + 2] = coefficients[i + 3] = Vector3.Zero;
            return;
        }
        var dt1 = MathF.Pow(Vector3.DistanceSquared(p1, p2), 0.25f);
        var dt0 = MathF.Pow(Vector3.DistanceSquared(p0, p1), 0.25f);
        var dt2 = MathF.Pow(Vector3.DistanceSquared(p2, p3), 0.25f);
        if (dt0 < 1e-4f) dt0 = dt1;
        if (dt2 < 1e-4f) dt2 = dt1;
        var m1 = ((p1 - p0) / dt0 - (p2 - p0) / (dt0 + dt1) + (p2 - p1) / dt1) * dt1;
        var m2 = ((p2 - p1) / dt1 - (p3 - p1) / (dt1 + dt2) + (p3 - p2) / dt2) * dt1;
        coefficients[i] = p1;
        coefficients[i + 1] = m1;
        coefficients[i + 2] = -3f * p1 + 3f * p2 - 2f * m1 - m2;
        coefficients[i + 3] = 2f * p1 - 2f * p2 + m1 + m2;
    }

    /// <summary>Where a curve has no tangent (a point-like curve, or a stop at a closed two-node spline's end), the
    /// direction of its own chord, else of the nearest curve that has one, else +z.</summary>
    private void FillFallbackDirections(int count)
    {
        for (var k = 0; k < count; k++)
        {
            var chord = Node(k + 1) - Node(k);
            fallbackDirections[k] = chord.LengthSquared() > 1e-12f ? Vector3.Normalize(chord) : Vector3.Zero;
        }
        for (var k = 0; k < count; k++)
        {
            if (fallbackDirections[k] != Vector3.Zero) continue;
            var found = Vector3.UnitZ;
            for (var step = 1; step < count; step++)
            {
                if (k - step >= 0 && fallbackDirections[k - step] != Vector3.Zero) { found = fallbackDirections[k - step]; break; }
                if (k + step < count && fallbackDirections[k + step] != Vector3.Zero) { found = fallbackDirections[k + step]; break; }
            }
            fallbackDirections[k] = found;
        }
    }
}
