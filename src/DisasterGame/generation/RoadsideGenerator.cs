using System.Numerics;
using Engine;
using Hypercasual.Core;

namespace DisasterGame.Generation;

/// <summary>
/// The generator of the roadside: the pieces are chained as by the default generator, and its positioner then lays
/// each one along the road's curve, on whichever side of the road is shorter so far, so both sides fill up.
/// </summary>
public sealed class RoadsideGenerator : DefaultGenerator
{
    /// <summary>The road the pieces follow.</summary>
    public Spline? road;

    /// <summary>Distance from the road's centre line to the inner edge of a piece.</summary>
    public float clearance = 8f;

    /// <summary>Where, along the road, the roadside starts (negative: before the road's first node).</summary>
    public float startAt = -30f;

    public override void Initialize()
    {
        base.Initialize();
        positioner = new RoadsidePositioner();
        positioner.Initialize(this);
    }

    /// <summary>Lays pieces along the road, alternating sides by how far each side has got.</summary>
    public sealed class RoadsidePositioner : DefaultPositioner
    {
        private float rightAt = float.NaN;
        private float leftAt = float.NaN;

        /// <summary>How far along the road each side is filled.</summary>
        public (float Left, float Right) Filled => (leftAt, rightAt);

        public override Vector3 Place(Data data)
        {
            base.Place(data);
            var generator = (RoadsideGenerator)data.Generator;
            var spline = generator.road;
            if (spline is null) return data.PlacedObject.Transform.Position;
            if (float.IsNaN(rightAt) || data.PreviousGeneratedEntity is null) rightAt = leftAt = generator.startAt;
            var interval = generator.LastGeneratedEntity!;
            var length = interval.Distance;
            var placed = data.PlacedObject.Transform;
            var right = rightAt <= leftAt;
            var at = right ? rightAt : leftAt;
            // A rigid piece follows the chord of the road under it, so a bend cannot swing its far end onto the road;
            // where the road bulges out towards it, it moves back by the bulge.
            var p0 = RoadPoint(spline, at);
            var p1 = RoadPoint(spline, at + length);
            var along = Flat(p1 - p0);
            if (along.LengthSquared() < 1e-6f) along = Vector3.Transform(Vector3.UnitZ, RoadFrame(spline, at).Rotation);
            along = Vector3.Normalize(along);
            // A left piece is turned round: its +z runs back along the road, so it starts at the far end.
            var rotation = Engine.Rotation.LookRotation(right ? along : -along);
            var outward = Vector3.Transform(Vector3.UnitX, rotation);
            var bulge = MathF.Max(0f, Vector3.Dot(Flat(RoadPoint(spline, at + length * 0.5f) - (p0 + p1) * 0.5f), outward));
            var origin = right ? p0 : p1;
            var beginningLocal = Vector3.Transform(interval.Beginning!.Position - interval.Pivot!.Position, Quaternion.Inverse(placed.Rotation));
            placed.Rotation = rotation;
            placed.Position = origin + outward * (generator.clearance + bulge) - Vector3.Transform(beginningLocal, rotation);
            if (right) rightAt += length;
            else leftAt += length;
            return placed.Position;
        }

        private static Vector3 Flat(Vector3 v) => new(v.X, 0f, v.Z);

        private static Vector3 RoadPoint(Spline spline, float at) => RoadFrame(spline, at).Point;

        /// <summary>The road's point and heading at a distance; beyond either end the road runs on straight.</summary>
        public static (Vector3 Point, Quaternion Rotation) RoadFrame(Spline spline, float at)
        {
            var length = spline.Length;
            var clamped = Math.Clamp(at, 0f, length);
            var s = spline.SampleAtDistance(clamped);
            var rotation = spline.Transform.Rotation * s.Rotation;
            var point = spline.ToWorldPoint(s.Location);
            var forward = Vector3.Transform(Vector3.UnitZ, rotation);
            return (point + forward * (at - clamped), rotation);
        }
    }
}
