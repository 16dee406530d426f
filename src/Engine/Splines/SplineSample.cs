using System.Numerics;

namespace Engine;

/// <summary>
/// A point of a spline: where it is, which way the path runs there and how far along it lies. Samples from the
/// spline are in path space (the spline object's local space); <see cref="Spline.ToWorld"/> gives the same sample in
/// world space.
/// </summary>
public readonly struct SplineSample
{
    public SplineSample(Vector3 location, Quaternion rotation, Vector3 tangent, float distance)
    {
        Location = location;
        Rotation = rotation;
        Tangent = tangent;
        Distance = distance;
    }

    /// <summary>The point on the path.</summary>
    public Vector3 Location { get; }

    /// <summary>Same as <see cref="Location"/>.</summary>
    public Vector3 Position => Location;

    /// <summary>The orientation of the path here: forward (+z) along <see cref="Tangent"/>, up as close to +y as the
    /// tangent allows.</summary>
    public Quaternion Rotation { get; }

    /// <summary>The unit direction of travel (towards higher distances).</summary>
    public Vector3 Tangent { get; }

    /// <summary>Distance along the path from its first node.</summary>
    public float Distance { get; }

    public Vector3 Forward => Vector3.Transform(Vector3.UnitZ, Rotation);
    public Vector3 Up => Vector3.Transform(Vector3.UnitY, Rotation);
    public Vector3 Right => Vector3.Transform(Vector3.UnitX, Rotation);

    public void Deconstruct(out Vector3 location, out Quaternion rotation)
    {
        location = Location;
        rotation = Rotation;
    }

    public override string ToString() => FormattableString.Invariant($"SplineSample({Location}, d={Distance:0.###})");
}
