using System.Numerics;

namespace Hypercasual.Core;

/// <summary>
/// A colour in CIE XYZ, kept inside the box of the D65 reference white: <see cref="X"/>, <see cref="Y"/> and
/// <see cref="Z"/> clamp on write. <c>==</c> and <c>!=</c> compare the three within 0.01 and ignore alpha;
/// <see cref="Equals(ColorXYZ)"/> is exact on all four values.
/// </summary>
public class ColorXYZ : IEquatable<ColorXYZ>
{
    internal const float D65_X = 0.9505f;
    internal const float D65_Y = 1f;
    internal const float D65_Z = 1.089f;
    private const float COMPARISON_EPSILON = 0.01f;

    /// <summary>The D65 reference white.</summary>
    public static readonly ColorXYZ D65 = new(D65_X, D65_Y, D65_Z, 1f);

    private float x;
    private float y;
    private float z;

    public float Alpha;

    public ColorXYZ(float x, float y, float z, float alpha)
    {
        X = x;
        Y = y;
        Z = z;
        Alpha = alpha;
    }

    public ColorXYZ(float x, float y, float z) : this(x, y, z, 1f) { }

    public float X
    {
        get => x;
        set => x = Math.Clamp(value, 0f, D65_X);
    }

    public float Y
    {
        get => y;
        set => y = Math.Clamp(value, 0f, D65_Y);
    }

    public float Z
    {
        get => z;
        set => z = Math.Clamp(value, 0f, D65_Z);
    }

    public bool Equals(ColorXYZ? other) =>
        other is not null && x.Equals(other.x) && y.Equals(other.y) && z.Equals(other.z) && Alpha.Equals(other.Alpha);

    public override bool Equals(object? obj) => obj is ColorXYZ other && Equals(other);

    public override int GetHashCode() => ((Vector4)this).GetHashCode();

    public static bool operator ==(ColorXYZ? left, ColorXYZ? right)
    {
        if (left is null || right is null) return left is null && right is null;
        return MathF.Abs(left.x - right.x) < COMPARISON_EPSILON
            && MathF.Abs(left.y - right.y) < COMPARISON_EPSILON
            && MathF.Abs(left.z - right.z) < COMPARISON_EPSILON;
    }

    // Deliberately not the negation of ==: a difference of exactly the tolerance is neither equal nor unequal.
    public static bool operator !=(ColorXYZ? left, ColorXYZ? right)
    {
        if (left is null || right is null) return !(left is null && right is null);
        return MathF.Abs(left.x - right.x) > COMPARISON_EPSILON
            || MathF.Abs(left.y - right.y) > COMPARISON_EPSILON
            || MathF.Abs(left.z - right.z) > COMPARISON_EPSILON;
    }

    public static implicit operator Vector4(ColorXYZ color)
    {
        ArgumentNullException.ThrowIfNull(color);
        return new Vector4(color.x, color.y, color.z, color.Alpha);
    }

    public static implicit operator ColorXYZ(Vector4 vector) => new(vector.X, vector.Y, vector.Z, vector.W);

    public override string ToString() =>
        string.Create(System.Globalization.CultureInfo.InvariantCulture, $"XYZ({x:0.####}, {y:0.####}, {z:0.####}, {Alpha:0.###})");
}
