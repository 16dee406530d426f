namespace Engine.Desktop.Rendering;

/// <summary>
/// Turns a triangle list in which every triangle has vertices of its own into an indexed one: vertices equal in
/// every attribute (bit for bit) are kept once and shared. The triangles stay the same, in the same order, with
/// the same vertex values, so they draw exactly the same picture; a renderer that shades each distinct vertex once
/// (a software rasteriser's vertex cache) then does a fraction of the vertex work.
/// </summary>
internal static class MeshWelding
{
    /// <summary>The shared vertices and, per corner of every triangle, the index of its vertex.</summary>
    /// <param name="Attributes">Per vertex, its attributes side by side (the input's layout).</param>
    internal sealed record Welded(float[] Attributes, ushort[] Indices)
    {
        public int VertexCount(int stride) => Attributes.Length / stride;
    }

    /// <param name="attributes">Per corner, its <paramref name="stride"/> floats (position, normal, texture coordinates, ...).</param>
    /// <param name="stride">Floats per vertex.</param>
    /// <returns>The indexed form, or null when the distinct vertices do not fit 16-bit indices.</returns>
    public static Welded? Weld(ReadOnlySpan<float> attributes, int stride)
    {
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(stride);
        if (attributes.Length % stride != 0 || attributes.Length / stride % 3 != 0)
            throw new ArgumentException("the attributes are not whole triangles of whole vertices", nameof(attributes));
        var corners = attributes.Length / stride;
        var seen = new Dictionary<VertexKey, ushort>(corners);
        var unique = new List<float>(attributes.Length);
        var indices = new ushort[corners];
        for (var i = 0; i < corners; i++)
        {
            var vertex = attributes.Slice(i * stride, stride);
            var key = new VertexKey(vertex.ToArray());
            if (!seen.TryGetValue(key, out var index))
            {
                if (seen.Count > ushort.MaxValue) return null;
                index = (ushort)seen.Count;
                seen.Add(key, index);
                foreach (var f in vertex) unique.Add(f);
            }
            indices[i] = index;
        }
        return new Welded([.. unique], indices);
    }

    /// <summary>A vertex compared by the bits of its floats: -0 and 0 stay apart, so nothing drawn changes.</summary>
    private readonly struct VertexKey(float[] values) : IEquatable<VertexKey>
    {
        private readonly float[] values = values;

        public bool Equals(VertexKey other)
        {
            if (values.Length != other.values.Length) return false;
            for (var i = 0; i < values.Length; i++)
                if (BitConverter.SingleToInt32Bits(values[i]) != BitConverter.SingleToInt32Bits(other.values[i])) return false;
            return true;
        }

        public override bool Equals(object? obj) => obj is VertexKey other && Equals(other);

        public override int GetHashCode()
        {
            var hash = new HashCode();
            foreach (var v in values) hash.Add(BitConverter.SingleToInt32Bits(v));
            return hash.ToHashCode();
        }
    }

    /// <summary>
    /// Joins the inner stacks of a generated side surface (a cylinder's) into one, when every inner ring carries the
    /// same normals column by column: the surface between them is then straight and shaded alike, so one stack from
    /// the second ring to the last but one draws the same picture as the stacks it replaces. The bottom and top
    /// stacks stay, because their outer rings' normals differ from the inner ones. Triangles at one height (the
    /// caps) stay as they are.
    /// </summary>
    /// <param name="mesh">An indexed mesh whose vertices are position, normal and texture coordinates (8 floats),
    /// the side's first texture coordinate giving its ring and the second its column, as raylib's generated meshes do.</param>
    /// <returns>The mesh with fewer triangles, or the mesh itself when it is not such a surface.</returns>
    public static Welded JoinInnerStacks(Welded mesh)
    {
        const int stride = 8;
        var v = mesh.Attributes;
        var indices = mesh.Indices;
        var count = mesh.VertexCount(stride);
        float Y(int i) => v[i * stride + 1];
        float Ring(int i) => v[i * stride + 6];
        float Column(int i) => v[i * stride + 7];

        // A cap is flat but for rounding (raylib's rotated disc strays by a few billionths); a side triangle spans a stack.
        bool IsSide(int t) => MathF.Abs(Y(indices[t]) - Y(indices[t + 1])) > 1e-4f || MathF.Abs(Y(indices[t]) - Y(indices[t + 2])) > 1e-4f;

        var rings = new SortedSet<float>();
        for (var t = 0; t < indices.Length; t += 3)
        {
            if (!IsSide(t)) continue;
            for (var k = 0; k < 3; k++) rings.Add(Ring(indices[t + k]));
        }
        var ring = rings.ToArray();
        if (ring.Length < 5) return mesh;
        var second = ring[1];
        var third = ring[2];
        var lastInner = ring[^2];

        // The inner rings' normals, column by column, must all be the same.
        var innerNormal = new Dictionary<int, (int X, int Y, int Z)>();
        var lastInnerVertex = new Dictionary<int, int>();
        for (var i = 0; i < count; i++)
        {
            var r = Ring(i);
            if (!rings.Contains(r) || r == ring[0] || r == ring[^1] || !IsSideVertex(i)) continue;
            var column = BitConverter.SingleToInt32Bits(Column(i));
            var normal = (Bits(i, 3), Bits(i, 4), Bits(i, 5));
            if (innerNormal.TryGetValue(column, out var seen) && seen != normal) return mesh;
            innerNormal[column] = normal;
            if (r == lastInner) lastInnerVertex[column] = i;
        }

        var kept = new List<ushort>(indices.Length);
        for (var t = 0; t < indices.Length; t += 3)
        {
            if (!IsSide(t))
            {
                for (var k = 0; k < 3; k++) kept.Add(indices[t + k]);
                continue;
            }
            var low = MathF.Min(Ring(indices[t]), MathF.Min(Ring(indices[t + 1]), Ring(indices[t + 2])));
            if (low == ring[0] || low >= lastInner)
            {
                for (var k = 0; k < 3; k++) kept.Add(indices[t + k]);
            }
            else if (low == second)
            {
                // The first inner stack stretched up to the last inner ring; the stacks above it go.
                for (var k = 0; k < 3; k++)
                {
                    var i = indices[t + k];
                    if (Ring(i) != third) kept.Add(i);
                    else if (lastInnerVertex.TryGetValue(BitConverter.SingleToInt32Bits(Column(i)), out var top)) kept.Add((ushort)top);
                    else return mesh;
                }
            }
        }
        return Compact(v, stride, kept);

        int Bits(int i, int k) => BitConverter.SingleToInt32Bits(v[i * stride + k]);

        bool IsSideVertex(int i)
        {
            // A side vertex belongs to a triangle that spans heights; a cap's centre and rim do not.
            for (var t = 0; t < indices.Length; t += 3)
                if ((indices[t] == i || indices[t + 1] == i || indices[t + 2] == i) && IsSide(t)) return true;
            return false;
        }
    }

    /// <summary>The vertices the indices use, in their first use's order, and the indices renumbered.</summary>
    private static Welded Compact(float[] attributes, int stride, List<ushort> indices)
    {
        var map = new Dictionary<ushort, ushort>();
        var vertices = new List<float>();
        var result = new ushort[indices.Count];
        for (var i = 0; i < indices.Count; i++)
        {
            var old = indices[i];
            if (!map.TryGetValue(old, out var index))
            {
                index = (ushort)map.Count;
                map.Add(old, index);
                for (var k = 0; k < stride; k++) vertices.Add(attributes[old * stride + k]);
            }
            result[i] = index;
        }
        return new Welded([.. vertices], result);
    }
}
