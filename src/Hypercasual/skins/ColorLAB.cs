using System.Numerics;
using Engine;

namespace Hypercasual.Core;

/// <summary>
/// A colour in CIE L*a*b* (D65 white), where distances roughly follow perceived difference. <c>==</c> and
/// <c>!=</c> compare L, A and B within <see cref="COLOR_COMPARISON_EPSILON"/> and ignore alpha;
/// <see cref="Equals(ColorLAB)"/> is exact on all four values.
/// </summary>
public struct ColorLAB : IEquatable<ColorLAB>
{
    public const float COLOR_COMPARISON_EPSILON = 0.01f;

    public ColorLAB(float l, float a, float b, float alpha)
    {
        L = l;
        A = a;
        B = b;
        Alpha = alpha;
    }

    public ColorLAB(float l, float a, float b) : this(l, a, b, 1f) { }

    /// <summary>Converts an sRGB colour, keeping its alpha.</summary>
    public ColorLAB(Color color)
    {
        var lab = XYZtoLab(RGBtoXYZ(color.R, color.G, color.B));
        L = lab.L;
        A = lab.A;
        B = lab.B;
        Alpha = color.A;
    }

    /// <summary>Lightness, 0 to 100 for colours inside the sRGB gamut.</summary>
    public float L { get; set; }

    /// <summary>Green (negative) to red (positive).</summary>
    public float A { get; set; }

    /// <summary>Blue (negative) to yellow (positive).</summary>
    public float B { get; set; }

    /// <summary>Opacity, carried through the conversions unchanged.</summary>
    public float Alpha { get; set; }

    // An out-of-range component index fails the way an array index does (CA2201 prefers another type).
#pragma warning disable CA2201
    public float this[int index]
    {
        readonly get => index switch
        {
            0 => L,
            1 => A,
            2 => B,
            3 => Alpha,
            _ => throw new IndexOutOfRangeException("Invalid Vector3 index!"),
        };
        set
        {
            switch (index)
            {
                case 0: L = value; break;
                case 1: A = value; break;
                case 2: B = value; break;
                case 3: Alpha = value; break;
                default: throw new IndexOutOfRangeException("Invalid Vector3 index!");
            }
        }
    }
#pragma warning restore CA2201

    /// <summary>sRGB (gamma-encoded channels in 0..1) to XYZ; the result is clamped to the D65 box.</summary>
    public static ColorXYZ RGBtoXYZ(float r, float g, float b)
    {
        var rl = Linearise(r);
        var gl = Linearise(g);
        var bl = Linearise(b);
        var x = 0.4124f * rl + 0.3576f * gl + 0.1805f * bl;
        var y = 0.2126f * rl + 0.7152f * gl + 0.0722f * bl;
        var z = 0.0193f * rl + 0.1192f * gl + 0.9505f * bl;
        return new ColorXYZ(x, y, z, 1f);
    }

    public static ColorLAB RGBtoLab(float r, float g, float b) => XYZtoLab(RGBtoXYZ(r, g, b));

    public static ColorLAB XYZtoLab(ColorXYZ colorXYZ)
    {
        ArgumentNullException.ThrowIfNull(colorXYZ);
        return XYZtoLab(colorXYZ.X, colorXYZ.Y, colorXYZ.Z, colorXYZ.Alpha);
    }

    public static ColorLAB XYZtoLab(float x, float y, float z, float alpha)
    {
        var fx = Fxyz(x / ColorXYZ.D65_X);
        var fy = Fxyz(y / ColorXYZ.D65_Y);
        var fz = Fxyz(z / ColorXYZ.D65_Z);
        return new ColorLAB(116f * fy - 16f, 500f * (fx - fy), 200f * (fy - fz), alpha);
    }

    // The sRGB transfer function; both branches meet at the threshold.
    private static float Linearise(float c) => c > 0.04045f ? MathF.Pow((c + 0.055f) / 1.055f, 2.4f) : c / 12.92f;

    private static float Fxyz(float t) => t > 0.008856f ? MathF.Cbrt(t) : 7.787f * t + 16f / 116f;

    public readonly bool Equals(ColorLAB other) =>
        L.Equals(other.L) && A.Equals(other.A) && B.Equals(other.B) && Alpha.Equals(other.Alpha);

    public override readonly bool Equals(object? obj) => obj is ColorLAB other && Equals(other);

    public override readonly int GetHashCode() => ((Vector4)this).GetHashCode();

    public static bool operator ==(ColorLAB left, ColorLAB right) =>
        MathF.Abs(left.L - right.L) < COLOR_COMPARISON_EPSILON
        && MathF.Abs(left.A - right.A) < COLOR_COMPARISON_EPSILON
        && MathF.Abs(left.B - right.B) < COLOR_COMPARISON_EPSILON;

    // Deliberately not the negation of ==: a difference of exactly the tolerance is neither equal nor unequal.
    public static bool operator !=(ColorLAB left, ColorLAB right) =>
        MathF.Abs(left.L - right.L) > COLOR_COMPARISON_EPSILON
        || MathF.Abs(left.A - right.A) > COLOR_COMPARISON_EPSILON
        || MathF.Abs(left.B - right.B) > COLOR_COMPARISON_EPSILON;

    public static implicit operator Vector4(ColorLAB color) => new(color.L, color.A, color.B, color.Alpha);

    public static implicit operator ColorLAB(Vector4 vector) => new(vector.X, vector.Y, vector.Z, vector.W);

    public override readonly string ToString() =>
        string.Create(System.Globalization.CultureInfo.InvariantCulture, $"Lab({L:0.###}, {A:0.###}, {B:0.###}, {Alpha:0.###})");
}
