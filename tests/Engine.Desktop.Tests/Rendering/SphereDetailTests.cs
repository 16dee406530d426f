using Engine.Desktop.Rendering;

namespace Engine.Desktop.Tests.Rendering;

public sealed class SphereDetailTests
{
    /// <summary>
    /// A circle of radius r drawn as an n-gon strays r(1 - cos(180°/n)) from it: across the slices (n = slices) and
    /// from pole to pole (half a turn in rings steps, n = 2 rings). Each coarse sphere, at the largest radius it is
    /// drawn at, stays within 0.4 px of a true one, and the full sphere is finer than all of them.
    /// </summary>
    [Fact]
    public void Every_coarse_sphere_keeps_its_outline_within_half_a_pixel_up_to_its_largest_radius()
    {
        static double Off(double radius, int sides) => radius * (1 - Math.Cos(Math.PI / sides));
        var previous = 0f;
        foreach (var (maxRadius, rings, slices) in SceneRenderer.SphereDetails)
        {
            Assert.True(maxRadius > previous, "the details go from the smallest spheres up");
            previous = maxRadius;
            var off = Math.Max(Off(maxRadius, slices), Off(maxRadius, 2 * rings));
            Assert.True(off <= 0.4, $"{rings} rings x {slices} slices strays {off:0.00} px at {maxRadius} px");
            Assert.True(rings < PrimitiveMeshes.SphereRings && slices < PrimitiveMeshes.SphereSlices);
        }
    }

    [Theory]
    [InlineData(0f, 0)]
    [InlineData(4f, 0)]
    [InlineData(4.01f, 1)]
    [InlineData(10f, 1)]
    [InlineData(24f, 2)]
    [InlineData(24.5f, -1)]
    [InlineData(500f, -1)]
    public void A_sphere_is_drawn_with_the_coarsest_detail_that_holds_its_size(float radiusPx, int detail)
    {
        var full = (int)PrimitiveMesh.Sphere;
        var first = (int)PrimitiveMesh.Quad + 1;
        Assert.Equal(detail < 0 ? full : first + detail, SceneRenderer.SphereBatch(radiusPx));
    }
}
