using System.Numerics;

namespace Engine;

/// <summary>
/// The analytic solvers of the IK pass. They only turn bones (positions come from the hierarchy), so bone lengths
/// never change.
/// </summary>
public static class IKSolvers
{
    private const float Epsilon = 1e-6f;

    /// <summary>The shortest rotation that turns the direction from into the direction to.</summary>
    public static Quaternion FromToRotation(Vector3 from, Vector3 to)
    {
        if (from.LengthSquared() < Epsilon * Epsilon || to.LengthSquared() < Epsilon * Epsilon) return Quaternion.Identity;
        var f = Vector3.Normalize(from);
        var t = Vector3.Normalize(to);
        var dot = Math.Clamp(Vector3.Dot(f, t), -1f, 1f);
        if (dot > 1f - 1e-7f) return Quaternion.Identity;
        if (dot < -1f + 1e-7f)
        {
            // Opposite directions: half a turn about any axis across them.
            var axis = Vector3.Cross(f, MathF.Abs(f.X) < 0.9f ? Vector3.UnitX : Vector3.UnitY);
            return Quaternion.CreateFromAxisAngle(Vector3.Normalize(axis), MathF.PI);
        }
        return Quaternion.CreateFromAxisAngle(Vector3.Normalize(Vector3.Cross(f, t)), MathF.Acos(dot));
    }

    /// <summary>
    /// Turns a two-bone chain (upper, middle, end: shoulder, elbow, hand or hip, knee, foot) so that the end reaches
    /// the point weight of the way from where it is to the target. The middle joint bends towards the hint point. A
    /// point out of reach leaves the chain straight, pointing at it; one closer than the bones allow folds it as far
    /// as they go.
    /// </summary>
    public static void SolveTwoBone(Transform upper, Transform middle, Transform end, Vector3 target, Vector3 hint, float weight)
    {
        ArgumentNullException.ThrowIfNull(upper);
        ArgumentNullException.ThrowIfNull(middle);
        ArgumentNullException.ThrowIfNull(end);
        weight = Mathf.Clamp01(weight);
        if (weight <= 0f || !float.IsFinite(target.X + target.Y + target.Z)) return;

        var a = upper.Position;
        var b = middle.Position;
        var c = end.Position;
        var goal = Vector3.Lerp(c, target, weight);
        var upperLength = Vector3.Distance(a, b);
        var lowerLength = Vector3.Distance(b, c);
        if (upperLength < Epsilon || lowerLength < Epsilon) return;

        var toGoal = goal - a;
        var distance = toGoal.Length();
        if (distance < Epsilon) return;
        var direction = toGoal / distance;
        distance = Math.Clamp(distance, MathF.Abs(upperLength - lowerLength) + 1e-4f, upperLength + lowerLength);

        // The bend plane: the hint's offset across the line to the goal; the chain's own bend when the hint is on the line.
        var bend = PerpendicularPart(hint - a, direction);
        if (bend.LengthSquared() < Epsilon) bend = PerpendicularPart(b - a, direction);
        if (bend.LengthSquared() < Epsilon) bend = PerpendicularPart(Vector3.UnitY, direction);
        if (bend.LengthSquared() < Epsilon) bend = PerpendicularPart(Vector3.UnitX, direction);
        bend = Vector3.Normalize(bend);

        var cosA = Math.Clamp((upperLength * upperLength + distance * distance - lowerLength * lowerLength) / (2f * upperLength * distance), -1f, 1f);
        // At full stretch the rounding of the cosine would still leave a visible kink.
        if (distance >= upperLength + lowerLength - 1e-5f) cosA = 1f;
        var sinA = MathF.Sqrt(MathF.Max(0f, 1f - cosA * cosA));
        var newMiddle = a + upperLength * (direction * cosA + bend * sinA);
        var newEnd = a + direction * distance;

        upper.Rotation = Quaternion.Normalize(FromToRotation(b - a, newMiddle - a) * upper.Rotation);
        var m = middle.Position;
        middle.Rotation = Quaternion.Normalize(FromToRotation(end.Position - m, newEnd - m) * middle.Rotation);
    }

    /// <summary>
    /// Turns the head (its forward, +z) towards the point by the weight's share of the turn, at most clampDegrees
    /// from where it looks now.
    /// </summary>
    public static void LookAt(Transform head, Vector3 point, float weight, float clampDegrees = 180f)
    {
        ArgumentNullException.ThrowIfNull(head);
        weight = Mathf.Clamp01(weight);
        if (weight <= 0f || !float.IsFinite(point.X + point.Y + point.Z)) return;
        var forward = head.Forward;
        var wanted = point - head.Position;
        if (wanted.LengthSquared() < Epsilon) return;
        var turn = FromToRotation(forward, wanted);
        var angle = Rotation.Angle(Quaternion.Identity, turn);
        var limit = Math.Clamp(clampDegrees, 0f, 180f);
        var share = angle > limit && angle > 0f ? limit / angle : 1f;
        head.Rotation = Quaternion.Normalize(Quaternion.Slerp(Quaternion.Identity, turn, share * weight) * head.Rotation);
    }

    private static Vector3 PerpendicularPart(Vector3 v, Vector3 unitAxis) => v - unitAxis * Vector3.Dot(v, unitAxis);
}
