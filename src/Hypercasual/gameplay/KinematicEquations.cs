using System.Globalization;
using System.Numerics;

namespace Hypercasual.GameplayComponents;

public static class KinematicEquations
{
    public readonly struct LaunchData
    {
        public LaunchData(Vector3 initialVelocity, float timeToTarget)
        {
            InitialVelocity = initialVelocity;
            TimeToTarget = timeToTarget;
        }

        public Vector3 InitialVelocity { get; }
        public float TimeToTarget { get; }

        public override string ToString() =>
            string.Format(CultureInfo.InvariantCulture, "Initial velocity: {0} Time: {1}", InitialVelocity, TimeToTarget);
    }

    /// <summary>
    /// The launch that peaks <paramref name="height"/> above the origin and lands on the destination under
    /// <paramref name="gravity"/> (negative pulls down). Only reachable targets (below the peak, gravity not 0)
    /// have a meaningful result.
    /// </summary>
    public static LaunchData CalculateLaunchData(Vector3 origin, Vector3 destination, float height, float gravity)
    {
        var tUp = MathF.Sqrt(-2f * height / gravity);
        var tDown = MathF.Sqrt(2f * (destination.Y - origin.Y - height) / gravity);
        var time = tUp + tDown;
        var horizontal = new Vector3(destination.X - origin.X, 0f, destination.Z - origin.Z) / time;
        var vertical = MathF.Sqrt(-2f * gravity * height);
        var sign = gravity >= 0f ? 1f : -1f;
        return new LaunchData(horizontal + Vector3.UnitY * vertical * -sign, time);
    }

    /// <summary>The points of the flight at <paramref name="resolution"/> even time steps (the origin first).</summary>
    public static Vector3[] DrawPath(LaunchData launchData, Vector3 origin, float gravity, int resolution)
    {
        var n = Math.Max(0, resolution);
        var points = new Vector3[n + 1];
        points[0] = origin;
        for (var i = 1; i <= n; i++)
        {
            var t = launchData.TimeToTarget * i / n;
            points[i] = origin + launchData.InitialVelocity * t + Vector3.UnitY * gravity * t * t / 2f;
        }
        // The engine has no debug-line drawing: the polyline is returned for tools to draw.
        return points;
    }
}
