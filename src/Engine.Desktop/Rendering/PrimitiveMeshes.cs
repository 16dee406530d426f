using Raylib_cs;

namespace Engine.Desktop.Rendering;

/// <summary>
/// The built-in meshes, generated once and reshaped to fit a unit box centred on the origin (see
/// <see cref="PrimitiveMesh"/>): raylib builds cylinders and cones standing on y = 0, so they are moved down by half.
/// Spheres, cylinders and cones come from raylib as plain triangle lists (three vertices of their own per
/// triangle); they are indexed here, with the same triangles, so each distinct vertex is shaded once per draw.
/// A cylinder's six inner stacks, alike in shape and shading, are drawn as one.
/// </summary>
internal static unsafe class PrimitiveMeshes
{
    public const int SphereRings = 16;
    public const int SphereSlices = 24;
    /// <summary>Slices of the full cylinder and cone.</summary>
    public const int RoundSlices = 24;

    public static Mesh Create(PrimitiveMesh kind) => Indexed(Generate(kind), joinInnerStacks: kind == PrimitiveMesh.Cylinder);

    /// <summary>
    /// A coarser sphere, cylinder or cone than the kind's own, for small ones on screen: fewer rings (spheres only)
    /// and slices, the same size and place.
    /// </summary>
    public static Mesh Create(PrimitiveMesh kind, int rings, int slices) => kind switch
    {
        PrimitiveMesh.Sphere => Indexed(Raylib.GenMeshSphere(0.5f, rings, slices), joinInnerStacks: false),
        PrimitiveMesh.Cylinder => Indexed(Shifted(Raylib.GenMeshCylinder(0.5f, 1f, slices), -0.5f), joinInnerStacks: true),
        PrimitiveMesh.Cone => Indexed(Shifted(Raylib.GenMeshCone(0.5f, 1f, slices), -0.5f), joinInnerStacks: false),
        _ => throw new ArgumentOutOfRangeException(nameof(kind), "only round meshes come coarser"),
    };

    private static Mesh Generate(PrimitiveMesh kind)
    {
        switch (kind)
        {
            case PrimitiveMesh.Cube:
                return Raylib.GenMeshCube(1f, 1f, 1f);
            case PrimitiveMesh.Sphere:
                return Raylib.GenMeshSphere(0.5f, SphereRings, SphereSlices);
            case PrimitiveMesh.Cylinder:
                return Shifted(Raylib.GenMeshCylinder(0.5f, 1f, RoundSlices), -0.5f);
            case PrimitiveMesh.Cone:
                return Shifted(Raylib.GenMeshCone(0.5f, 1f, RoundSlices), -0.5f);
            case PrimitiveMesh.Plane:
                return Raylib.GenMeshPlane(1f, 1f, 1, 1);
            case PrimitiveMesh.Quad:
            {
                // The plane turned a quarter about x so that it faces -z: (x, 0, z) -> (x, z, 0).
                var mesh = Raylib.GenMeshPlane(1f, 1f, 1, 1);
                for (var i = 0; i < mesh.VertexCount; i++)
                {
                    var v = mesh.Vertices + i * 3;
                    v[1] = v[2];
                    v[2] = 0f;
                    var n = mesh.Normals + i * 3;
                    n[0] = 0f;
                    n[1] = 0f;
                    n[2] = -1f;
                }
                Raylib.UpdateMeshBuffer(mesh, 0, mesh.Vertices, mesh.VertexCount * 12, 0);
                Raylib.UpdateMeshBuffer(mesh, 2, mesh.Normals, mesh.VertexCount * 12, 0);
                return mesh;
            }
            default:
                throw new ArgumentOutOfRangeException(nameof(kind));
        }
    }

    /// <summary>The mesh with its equal vertices shared through an index list; meshes already indexed stay as they are.</summary>
    private static Mesh Indexed(Mesh mesh, bool joinInnerStacks)
    {
        if (mesh.Indices != null || mesh.Vertices == null || mesh.Normals == null || mesh.VertexCount < 3) return mesh;
        var hasUv = mesh.TexCoords != null;
        var stride = hasUv ? 8 : 6;
        var corners = mesh.VertexCount;
        var attributes = new float[corners * stride];
        for (var i = 0; i < corners; i++)
        {
            var a = i * stride;
            for (var k = 0; k < 3; k++)
            {
                attributes[a + k] = mesh.Vertices[i * 3 + k];
                attributes[a + 3 + k] = mesh.Normals[i * 3 + k];
            }
            if (hasUv)
            {
                attributes[a + 6] = mesh.TexCoords[i * 2];
                attributes[a + 7] = mesh.TexCoords[i * 2 + 1];
            }
        }
        var welded = MeshWelding.Weld(attributes, stride);
        if (welded is null) return mesh;
        if (joinInnerStacks && hasUv) welded = MeshWelding.JoinInnerStacks(welded);

        var count = welded.VertexCount(stride);
        var indexed = new Mesh(count, welded.Indices.Length / 3);
        indexed.AllocVertices();
        indexed.AllocNormals();
        if (hasUv) indexed.AllocTexCoords();
        indexed.AllocIndices();
        for (var i = 0; i < count; i++)
        {
            var a = i * stride;
            for (var k = 0; k < 3; k++)
            {
                indexed.Vertices[i * 3 + k] = welded.Attributes[a + k];
                indexed.Normals[i * 3 + k] = welded.Attributes[a + 3 + k];
            }
            if (hasUv)
            {
                indexed.TexCoords[i * 2] = welded.Attributes[a + 6];
                indexed.TexCoords[i * 2 + 1] = welded.Attributes[a + 7];
            }
        }
        for (var i = 0; i < welded.Indices.Length; i++) indexed.Indices[i] = welded.Indices[i];
        Raylib.UploadMesh(ref indexed, false);
        Raylib.UnloadMesh(mesh);
        return indexed;
    }

    private static Mesh Shifted(Mesh mesh, float dy)
    {
        for (var i = 0; i < mesh.VertexCount; i++) mesh.Vertices[i * 3 + 1] += dy;
        Raylib.UpdateMeshBuffer(mesh, 0, mesh.Vertices, mesh.VertexCount * 12, 0);
        return mesh;
    }
}
