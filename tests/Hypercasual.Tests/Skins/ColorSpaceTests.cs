/*
 * Exercises the RGB, XYZ and Lab colour types, the alpha blend of two colours and the
 * dictionary-to-array helper, using small values worked out by hand. The tests share no state and
 * need no engine host. Two ideas of equality run through them: the operators forgive small
 * differences and ignore alpha, while Equals tells such values apart.
 */
using System.Numerics;
using Engine;
using Hypercasual.Assistance;
using Hypercasual.Core;

namespace Hypercasual.Tests.Skins;

public class ColorSpaceTests
{
    [Fact]
    public void White_gives_the_D65_white_and_Lab_100_0_0()
    {
        // Compared through Equals, so a drift that == would forgive still fails here.
        var xyz = ColorLAB.RGBtoXYZ(1f, 1f, 1f);
        Assert.True(xyz.Equals(ColorXYZ.D65));
        var lab = new ColorLAB(Color.White);
        Assert.Equal(100f, lab.L, 3);
        Assert.Equal(0f, lab.A, 3);
        Assert.Equal(0f, lab.B, 3);
        Assert.Equal(1f, lab.Alpha);
    }

    [Fact]
    public void Black_gives_Lab_0_0_0()
    {
        var lab = ColorLAB.RGBtoLab(0f, 0f, 0f);
        Assert.True(lab == new ColorLAB(0f, 0f, 0f));
        Assert.Equal(0f, lab.L, 4);
    }

    [Fact]
    public void Grey_half_is_L_53_39_and_neutral()
    {
        var lab = new ColorLAB(new Color(0.5f, 0.5f, 0.5f, 0.3f));
        // The channel value is gamma encoded: 0.5 is about 0.214 in linear light, and 116 *
        // cbrt(0.214) - 16 gives about 53.39. The third argument is an absolute tolerance.
        Assert.Equal(53.39f, lab.L, 0.01f);
        Assert.Equal(0f, lab.A, 0.01f);
        Assert.Equal(0f, lab.B, 0.01f);
        Assert.Equal(0.3f, lab.Alpha);
    }

    [Theory]
    [InlineData(0.005f, true, false)]
    [InlineData(0.02f, false, true)]
    public void Lab_operators_compare_within_the_tolerance(float difference, bool equal, bool unequal)
    {
        var a = new ColorLAB(50f, 10f, -10f);
        var b = new ColorLAB(50f + difference, 10f, -10f);
        Assert.Equal(equal, a == b);
        Assert.Equal(unequal, a != b);
    }

    [Fact]
    public void A_difference_of_exactly_the_tolerance_is_neither_equal_nor_unequal()
    {
        var a = new ColorLAB(0f, 0f, 0f);
        // Equality needs a difference below the tolerance and inequality one above it, so at the
        // limit both are false. Code must not treat a != b as the negation of a == b.
        var b = new ColorLAB(ColorLAB.COLOR_COMPARISON_EPSILON, 0f, 0f);
        Assert.False(a == b);
        Assert.False(a != b);
    }

    [Fact]
    public void Alpha_takes_no_part_in_the_operators_but_in_Equals()
    {
        var a = new ColorLAB(40f, 1f, 2f, 1f);
        var b = new ColorLAB(40f, 1f, 2f, 0.5f);
        Assert.True(a == b);
        Assert.False(a.Equals(b));
        Assert.False(a.Equals((object)b));
        // NaN equals itself under float.Equals but not under the float == operator, so Equals has
        // to compare components the first way.
        Assert.True(new ColorLAB(float.NaN, 0f, 0f).Equals(new ColorLAB(float.NaN, 0f, 0f)));
    }

    [Fact]
    public void Indexer_reads_and_writes_four_components_and_rejects_others()
    {
        var lab = new ColorLAB(1f, 2f, 3f, 4f);
        Assert.Equal([1f, 2f, 3f, 4f], Enumerable.Range(0, 4).Select(i => lab[i]));
        lab[2] = 7f;
        Assert.Equal(7f, lab.B);
        var read = Assert.Throws<IndexOutOfRangeException>(() => lab[4]);
        Assert.Equal("Invalid Vector3 index!", read.Message);
        var write = Assert.Throws<IndexOutOfRangeException>(() => lab[-1] = 0f);
        Assert.Equal("Invalid Vector3 index!", write.Message);
    }

    [Fact]
    public void Vector_conversions_keep_the_component_order()
    {
        Vector4 v = new ColorLAB(1f, 2f, 3f, 4f);
        Assert.Equal(new Vector4(1f, 2f, 3f, 4f), v);
        ColorLAB back = new Vector4(5f, 6f, 7f, 8f);
        Assert.True(back.Equals(new ColorLAB(5f, 6f, 7f, 8f)));
        // X is cut from 2 to 0.9505 and Z raised from -1 to 0, while alpha 3 passes through
        // unclamped.
        ColorXYZ xyz = new Vector4(2f, 0.5f, -1f, 3f);
        Assert.Equal(new Vector4(0.9505f, 0.5f, 0f, 3f), (Vector4)xyz);
    }

    [Fact]
    public void XYZ_properties_clamp_to_the_white_box()
    {
        // The initializer runs after the constructor and goes through the property setters, so
        // these limits are checked on assignment.
        var c = new ColorXYZ(0.1f, 0.2f, 0.3f) { Y = 1.2f, X = -0.5f, Z = 2f, Alpha = 7f };
        Assert.Equal(1f, c.Y);
        Assert.Equal(0f, c.X);
        Assert.Equal(1.089f, c.Z);
        Assert.Equal(7f, c.Alpha);
    }

    [Fact]
    public void XYZ_operators_use_the_tolerance_and_ignore_alpha()
    {
        var a = new ColorXYZ(0.5f, 0.5f, 0.5f, 1f);
        Assert.True(a == new ColorXYZ(0.505f, 0.5f, 0.5f, 0f));
        Assert.False(a.Equals(new ColorXYZ(0.505f, 0.5f, 0.5f, 1f)));
        Assert.True(a != new ColorXYZ(0.5f, 0.52f, 0.5f));
        Assert.True(a.Equals(new ColorXYZ(0.5f, 0.5f, 0.5f)));
        Assert.False(a.Equals((object)new ColorLAB(0.5f, 0.5f, 0.5f)));
    }

    [Fact]
    public void NormalBlend_with_opaque_and_transparent_overlays()
    {
        // The base is weighted by its own alpha and by what the overlay leaves free, the overlay
        // by its alpha. In the last case red is 0.8 * 0.5 * 0.5 + 0.5 * 0.5 = 0.45, and alpha is
        // 0.5 * 0.5 * 0.5 + 0.5 * 0.5 = 0.375.
        var color = new Color(0.8f, 0.4f, 0.2f, 0.5f);
        var opaque = new Color(0.1f, 0.2f, 0.3f, 1f);
        SkinFixtures.AssertColor(opaque, color.NormalBlend(opaque));
        SkinFixtures.AssertColor(new Color(0.4f, 0.2f, 0.1f, 0.25f), color.NormalBlend(new Color(1f, 1f, 1f, 0f)));
        SkinFixtures.AssertColor(new Color(0.2f + 0.25f, 0.1f + 0.25f, 0.05f + 0.25f, 0.125f + 0.25f),
            color.NormalBlend(new Color(0.5f, 0.5f, 0.5f, 0.5f)));
    }

    [Fact]
    public void ValuesToArray_keeps_the_enumeration_order()
    {
        var dictionary = new Dictionary<string, int> { ["b"] = 2, ["a"] = 1, ["c"] = 3 };
        Assert.Equal(dictionary.Values.ToArray(), dictionary.ValuesToArray());
        Assert.Empty(new Dictionary<int, int>().ValuesToArray());
    }
}
