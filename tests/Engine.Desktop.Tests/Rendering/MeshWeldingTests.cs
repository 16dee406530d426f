using Engine.Desktop.Rendering;
using System.Numerics;
using Raylib_cs;

namespace Engine.Desktop.Tests.Rendering;

public sealed class MeshWeldingTests
{
    // Two floats per vertex are enough to show sharing; the real meshes carry eight.
    public static TheoryData<string, float[], int> Meshes => new()
    {
        // A quad of two triangles along a diagonal: the diagonal's two corners are shared.
        { "quad", [0, 0, 1, 0, 1, 1, /**/ 0, 0, 1, 1, 0, 1], 4 },
        // Same place, different second attribute (a normal, say): not one vertex.
        { "attribute differs", [0, 0, 1, 0, 1, 1, /**/ 0, 5, 1, 0, 1, 1], 4 },
        // -0 and 0 compare equal as numbers but are kept apart, so no value drawn changes.
        { "signed zero", [0, 0, 1, 0, 1, 1, /**/ -0f, 0, 1, 0, 1, 1], 4 },
        { "one triangle", [0, 0, 1, 0, 1, 1], 3 },
        { "the same triangle twice", [0, 0, 1, 0, 1, 1, 0, 0, 1, 0, 1, 1], 3 },
    };

    [Theory]
    [MemberData(nameof(Meshes))]
    public void Welded_vertices_are_distinct_and_the_indices_give_back_every_corner(string name, float[] corners, int distinct)
    {
        const int stride = 2;
        var welded = MeshWelding.Weld(corners, stride)!;

        Assert.True(distinct == welded.VertexCount(stride), $"{name}: {welded.VertexCount(stride)} vertices");
        Assert.Equal(corners.Length / stride, welded.Indices.Length);
        Assert.Equal(Bits(corners), Bits(Expand(welded.Attributes, welded.Indices, stride)));
    }

    [Theory]
    [InlineData(5, 2)] // half a vertex
    [InlineData(8, 2)] // four vertices: not whole triangles
    public void Attributes_that_are_not_whole_triangles_are_refused(int floats, int stride) =>
        Assert.Throws<ArgumentException>(() => MeshWelding.Weld(new float[floats], stride));

    [Fact]
    public void More_distinct_vertices_than_16_bit_indices_reach_leave_the_mesh_as_it_is()
    {
        var corners = new float[(ushort.MaxValue + 3) / 3 * 3 + 3];
        for (var i = 0; i < corners.Length; i++) corners[i] = i;
        Assert.Null(MeshWelding.Weld(corners, 1));
    }

    /// <summary>
    /// The shared meshes draw the triangles raylib generates for each kind, corner for corner and bit for bit, with
    /// fewer vertices to shade. (A cone's inner rings turn their normals a little from ring to ring, so its stacks
    /// are not joined.)
    /// </summary>
    [WindowFact]
    public unsafe void The_indexed_sphere_and_cone_hold_the_triangles_raylib_generates()
    {
        using var window = TestWindow.ForScene("mesh-welding");
        (PrimitiveMesh Kind, Func<Mesh> Plain)[] kinds =
        [
            (PrimitiveMesh.Sphere, () => Raylib.GenMeshSphere(0.5f, PrimitiveMeshes.SphereRings, PrimitiveMeshes.SphereSlices)),
            (PrimitiveMesh.Cone, () => Raylib.GenMeshCone(0.5f, 1f, 24)),
        ];
        foreach (var (kind, plainOf) in kinds)
        {
            var plain = plainOf();
            var indexed = PrimitiveMeshes.Create(kind);
            try
            {
                Assert.True(plain.Indices == null, $"{kind}: raylib now indexes it itself");
                Assert.True(indexed.Indices != null && indexed.VertexCount < plain.VertexCount / 2, $"{kind}: {indexed.VertexCount} of {plain.VertexCount} vertices");
                Assert.Equal(plain.TriangleCount, indexed.TriangleCount);
                // Cones are moved down by half to centre them; compare their corners the same way.
                var dy = kind == PrimitiveMesh.Sphere ? 0f : -0.5f;
                for (var corner = 0; corner < plain.VertexCount; corner++)
                {
                    var v = indexed.Indices[corner];
                    for (var k = 0; k < 3; k++)
                    {
                        // (Adding 0 would turn a -0 into 0.)
                        var expected = k == 1 && dy != 0f ? plain.Vertices[corner * 3 + k] + dy : plain.Vertices[corner * 3 + k];
                        Assert.True(BitConverter.SingleToInt32Bits(expected) == BitConverter.SingleToInt32Bits(indexed.Vertices[v * 3 + k]), $"{kind}: corner {corner} position");
                        Assert.True(BitConverter.SingleToInt32Bits(plain.Normals[corner * 3 + k]) == BitConverter.SingleToInt32Bits(indexed.Normals[v * 3 + k]), $"{kind}: corner {corner} normal");
                    }
                }
            }
            finally
            {
                Raylib.UnloadMesh(plain);
                Raylib.UnloadMesh(indexed);
            }
        }
    }

    /// <summary>
    /// The cylinder keeps raylib's caps and its bottom and top stacks, whose outer rings bend their normals, and
    /// draws the six inner stacks, alike in shape and normals, as one: every corner is one of raylib's, the side
    /// covers the same area facing the same way, with fewer than half the triangles.
    /// </summary>
    [WindowFact]
    public unsafe void The_cylinder_draws_its_inner_stacks_as_one_over_the_same_surface()
    {
        using var window = TestWindow.ForScene("mesh-stacks");
        var plain = Raylib.GenMeshCylinder(0.5f, 1f, 24);
        var joined = PrimitiveMeshes.Create(PrimitiveMesh.Cylinder);
        try
        {
            var plainCorners = Corners(plain.Vertices, plain.Normals, null, plain.VertexCount, dy: -0.5f);
            var joinedCorners = Corners(joined.Vertices, joined.Normals, joined.Indices, joined.TriangleCount * 3, dy: 0f);
            Assert.True(joined.TriangleCount * 2 < plain.TriangleCount, $"{joined.TriangleCount} of {plain.TriangleCount} triangles");

            var known = plainCorners.Select(Key).ToHashSet();
            Assert.All(joinedCorners, c => Assert.Contains(Key(c), known));

            var (plainCaps, plainSide) = Split(plainCorners);
            var (joinedCaps, joinedSide) = Split(joinedCorners);
            Assert.Equal(plainCaps.Select(Key), joinedCaps.Select(Key));
            Assert.Equal(SideArea(plainSide), SideArea(joinedSide), 4);
            // Facing out like raylib's: each side triangle's winding agrees with its corners' normals.
            for (var t = 0; t < joinedSide.Count; t += 3)
            {
                var face = Vector3.Cross(joinedSide[t + 1].Position - joinedSide[t].Position, joinedSide[t + 2].Position - joinedSide[t].Position);
                var plainFace = Vector3.Cross(plainSide[1].Position - plainSide[0].Position, plainSide[2].Position - plainSide[0].Position);
                Assert.Equal(MathF.Sign(Vector3.Dot(plainFace, plainSide[0].Normal)), MathF.Sign(Vector3.Dot(face, joinedSide[t].Normal)));
            }
        }
        finally
        {
            Raylib.UnloadMesh(plain);
            Raylib.UnloadMesh(joined);
        }
    }

    private readonly record struct Corner(Vector3 Position, Vector3 Normal);

    private static unsafe List<Corner> Corners(float* positions, float* normals, ushort* indices, int corners, float dy)
    {
        var list = new List<Corner>(corners);
        for (var c = 0; c < corners; c++)
        {
            var v = indices == null ? c : indices[c];
            var p = new Vector3(positions[v * 3], positions[v * 3 + 1], positions[v * 3 + 2]);
            // (Adding 0 would turn a -0 into 0.)
            if (dy != 0f) p.Y += dy;
            list.Add(new Corner(p, new Vector3(normals[v * 3], normals[v * 3 + 1], normals[v * 3 + 2])));
        }
        return list;
    }

    private static (int, int, int, int, int, int) Key(Corner c) =>
        (BitConverter.SingleToInt32Bits(c.Position.X), BitConverter.SingleToInt32Bits(c.Position.Y), BitConverter.SingleToInt32Bits(c.Position.Z),
            BitConverter.SingleToInt32Bits(c.Normal.X), BitConverter.SingleToInt32Bits(c.Normal.Y), BitConverter.SingleToInt32Bits(c.Normal.Z));

    /// <summary>The corners of the flat triangles (the caps) and of the others (the side), each in their order.</summary>
    private static (List<Corner> Caps, List<Corner> Side) Split(List<Corner> corners)
    {
        var caps = new List<Corner>();
        var side = new List<Corner>();
        for (var t = 0; t < corners.Count; t += 3)
        {
            var flat = MathF.Abs(corners[t].Position.Y - corners[t + 1].Position.Y) < 1e-4f && MathF.Abs(corners[t].Position.Y - corners[t + 2].Position.Y) < 1e-4f;
            (flat ? caps : side).AddRange(corners.GetRange(t, 3));
        }
        return (caps, side);
    }

    private static double SideArea(List<Corner> side)
    {
        var area = 0.0;
        for (var t = 0; t < side.Count; t += 3)
            area += Vector3.Cross(side[t + 1].Position - side[t].Position, side[t + 2].Position - side[t].Position).Length() * 0.5;
        return area;
    }

    private static float[] Expand(float[] vertices, ushort[] indices, int stride)
    {
        var corners = new float[indices.Length * stride];
        for (var i = 0; i < indices.Length; i++) Array.Copy(vertices, indices[i] * stride, corners, i * stride, stride);
        return corners;
    }

    private static int[] Bits(float[] values) => Array.ConvertAll(values, BitConverter.SingleToInt32Bits);
}
