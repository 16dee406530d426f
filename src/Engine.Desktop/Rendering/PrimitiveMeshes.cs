using Raylib_cs;

namespace Engine.Desktop.Rendering;

/// <summary>
/// The built-in meshes, generated once and reshaped to fit a unit box centred on the origin (see
/// <see cref="PrimitiveMesh"/>): raylib builds cylinders and cones standing on y = 0, so they are moved down by half.
/// </summary>
internal static unsafe class PrimitiveMeshes
{
    public static Mesh Create(PrimitiveMesh kind)
    {
        switch (kind)
        {
            case PrimitiveMesh.Cube:
                return Raylib.GenMeshCube(1f, 1f, 1f);
            case PrimitiveMesh.Sphere:
                return Raylib.GenMeshSphere(0.5f, 16, 24);
            case PrimitiveMesh.Cylinder:
                return Shifted(Raylib.GenMeshCylinder(0.5f, 1f, 24), -0.5f);
            case PrimitiveMesh.Cone:
                return Shifted(Raylib.GenMeshCone(0.5f, 1f, 24), -0.5f);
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

    private static Mesh Shifted(Mesh mesh, float dy)
    {
        for (var i = 0; i < mesh.VertexCount; i++) mesh.Vertices[i * 3 + 1] += dy;
        Raylib.UpdateMeshBuffer(mesh, 0, mesh.Vertices, mesh.VertexCount * 12, 0);
        return mesh;
    }
}
