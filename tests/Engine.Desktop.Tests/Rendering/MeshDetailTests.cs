using Engine.Desktop.Rendering;

namespace Engine.Desktop.Tests.Rendering;

public sealed class MeshDetailTests
{
    /// <summary>
    /// A circle of radius r drawn as an n-gon strays r(1 - cos(180°/n)) from it: across the slices (n = slices) and,
    /// for a sphere, from pole to pole (half a turn in rings steps, n = 2 rings). Each coarse mesh, at the largest
    /// radius it is drawn at, stays within 0.4 px of a true circle, and the full mesh is finer than all of them.
    /// </summary>
    [Fact]
    public void Every_coarse_mesh_keeps_its_outline_within_half_a_pixel_up_to_its_largest_radius()
    {
        static double Off(double radius, int sides) => radius * (1 - Math.Cos(Math.PI / sides));
        var previous = new Dictionary<PrimitiveMesh, float>();
        foreach (var (kind, maxRadius, rings, slices) in SceneRenderer.Details)
        {
            Assert.True(maxRadius > previous.GetValueOrDefault(kind), $"{kind}: the details go from the smallest up");
            previous[kind] = maxRadius;
            var off = Off(maxRadius, slices);
            if (kind == PrimitiveMesh.Sphere)
            {
                off = Math.Max(off, Off(maxRadius, 2 * rings));
                Assert.True(rings < PrimitiveMeshes.SphereRings && slices < PrimitiveMeshes.SphereSlices);
            }
            else
            {
                Assert.True(slices < PrimitiveMeshes.RoundSlices);
            }
            Assert.True(off <= 0.4, $"{kind} of {rings} rings x {slices} slices strays {off:0.00} px at {maxRadius} px");
        }
    }

    [Theory]
    [InlineData(PrimitiveMesh.Sphere, 0f, 0)]
    [InlineData(PrimitiveMesh.Sphere, 2f, 0)]
    [InlineData(PrimitiveMesh.Sphere, 4f, 1)]
    [InlineData(PrimitiveMesh.Sphere, 4.01f, 2)]
    [InlineData(PrimitiveMesh.Sphere, 24f, 3)]
    [InlineData(PrimitiveMesh.Sphere, 24.5f, -1)]
    [InlineData(PrimitiveMesh.Cylinder, 3f, 4)]
    [InlineData(PrimitiveMesh.Cylinder, 20f, 6)]
    [InlineData(PrimitiveMesh.Cylinder, 21f, -1)]
    [InlineData(PrimitiveMesh.Cone, 6f, 8)]
    [InlineData(PrimitiveMesh.Cone, 500f, -1)]
    [InlineData(PrimitiveMesh.Cube, 1f, -1)]
    public void A_mesh_is_drawn_with_the_coarsest_detail_that_holds_its_size(PrimitiveMesh kind, float radiusPx, int detail)
    {
        var first = (int)PrimitiveMesh.Quad + 1;
        var batch = SceneRenderer.DetailBatch(kind, radiusPx);
        Assert.Equal(detail < 0 ? (int)kind : first + detail, batch);
        if (detail >= 0) Assert.Equal(kind, SceneRenderer.Details[detail].Kind);
    }
}
