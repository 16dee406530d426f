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
}
