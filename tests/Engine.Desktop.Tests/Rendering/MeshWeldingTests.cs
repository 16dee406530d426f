using Engine.Desktop.Rendering;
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
    /// fewer vertices to shade.
    /// </summary>
    [WindowFact]
    public unsafe void The_indexed_primitives_hold_the_triangles_raylib_generates()
    {
        using var window = TestWindow.ForScene("mesh-welding");
        (PrimitiveMesh Kind, Func<Mesh> Plain)[] kinds =
        [
            (PrimitiveMesh.Sphere, () => Raylib.GenMeshSphere(0.5f, PrimitiveMeshes.SphereRings, PrimitiveMeshes.SphereSlices)),
            (PrimitiveMesh.Cylinder, () => Raylib.GenMeshCylinder(0.5f, 1f, 24)),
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
                // Cylinders and cones are moved down by half to centre them; compare their corners the same way.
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

    private static float[] Expand(float[] vertices, ushort[] indices, int stride)
    {
        var corners = new float[indices.Length * stride];
        for (var i = 0; i < indices.Length; i++) Array.Copy(vertices, indices[i] * stride, corners, i * stride, stride);
        return corners;
    }

    private static int[] Bits(float[] values) => Array.ConvertAll(values, BitConverter.SingleToInt32Bits);
}
