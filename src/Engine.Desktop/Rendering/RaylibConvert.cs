using System.Numerics;
using RlColor = Raylib_cs.Color;

namespace Engine.Desktop.Rendering;

internal static class RaylibConvert
{
    public static RlColor ToRaylib(this Color c) => new(Color.ToByte(c.R), Color.ToByte(c.G), Color.ToByte(c.B), Color.ToByte(c.A));

    public static Color ToEngine(this RlColor c) => Color.FromBytes(c.R, c.G, c.B, c.A);

    /// <summary>
    /// Raylib's matrices are column-vector matrices stored in the same field order as System.Numerics' row-vector
    /// ones, so a System.Numerics matrix goes to raylib transposed.
    /// </summary>
    public static Matrix4x4 ToRaylib(this Matrix4x4 m) => Matrix4x4.Transpose(m);

    public static Vector3 Rgb(this Color c) => new(c.R, c.G, c.B);
}
