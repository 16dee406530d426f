using System.Numerics;

namespace Hypercasual.GameplayComponents;

public static class MathUtil
{
    /// <summary>The cosine of the angle between the two vectors (0 when either is zero).</summary>
    public static float GetProjectionValue(Vector2 lhs, Vector2 rhs) => Vector2.Dot(SafeNormalize(lhs), SafeNormalize(rhs));

    /// <summary>The cosine of the angle between the two vectors (0 when either is zero).</summary>
    public static float GetProjectionValue(Vector3 lhs, Vector3 rhs) => Vector3.Dot(SafeNormalize(lhs), SafeNormalize(rhs));

    /// <summary>A horizontal unit direction: 0 degrees along +z, 90 along +x.</summary>
    public static Vector3 GetDirectionFromAngle(float angleInDegrees, float localRotationAngle)
    {
        var a = (angleInDegrees + localRotationAngle) * 0.017453292f;
        return new Vector3(MathF.Sin(a), 0f, MathF.Cos(a));
    }

    private static Vector2 SafeNormalize(Vector2 v)
    {
        var l = v.Length();
        return l > 1e-5f ? v / l : Vector2.Zero;
    }

    private static Vector3 SafeNormalize(Vector3 v)
    {
        var l = v.Length();
        return l > 1e-5f ? v / l : Vector3.Zero;
    }
}
