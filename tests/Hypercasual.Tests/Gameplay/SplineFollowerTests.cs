/*
 * Checks movement along a spline and the placing of objects on it, using straight paths along z so
 * that a distance on the path equals a z coordinate. The follower tests build a path, choose speed
 * or duration mode, start following and step the host. The value in rate is a distance or a node
 * position depending on the settings, and a reversed follower counts from the far end. The second
 * test class covers objects that sit at a fraction of the path, along with some vector helpers.
 */
using System.Numerics;
using Engine;
using Hypercasual.GameplayComponents;

namespace Hypercasual.Tests.GameplayComponents;

public class SplineFollowerTests
{
    /// <summary>
    /// The nodes run from zero through the extra z values to the length, so extra nodes must be
    /// given in ascending order and lie below it. The follower gets no spline here and uses the one
    /// on its own object.
    /// </summary>
    private static (SplineFollower follower, Transform moved) Straight(float length, params float[] extraNodes)
    {
        var path = new SceneObject("Path");
        var spline = path.AddComponent<Spline>();
        var nodes = new List<Vector3> { Vector3.Zero };
        nodes.AddRange(extraNodes.Select(z => new Vector3(0f, 0f, z)));
        nodes.Add(new Vector3(0f, 0f, length));
        spline.SetNodes(nodes);
        var follower = path.AddComponent<SplineFollower>();
        var moved = new SceneObject("Mover").Transform;
        follower.Follower = moved;
        follower.UseSpeedMode = true;
        return (follower, moved);
    }

    [Fact]
    public void SpeedModeStopsAtTheEndOnceAndDoesNotPlaceTheFollowerThere()
    {
        var host = new TestHost();
        var (follower, moved) = Straight(10f);
        Assert.Equal(10f, follower.spline!.Length, 3);
        follower.SetSpeed(2f);
        var completions = new List<double>();
        follower.OnPathComplete = () => completions.Add(Time.GameTime);
        follower.StartFollowing();

        // 0.3 per frame: 9.9 after 33 frames, past the end (10.2) on the 34th, at 5.1 s.
        for (var i = 0; i < 50; i++) host.Step(0.15f);

        var done = Assert.Single(completions);
        Assert.InRange(done, 5.0, 5.2);
        Assert.False(follower.canFollow);
        // The step that would overshoot is not applied: the object stays at 9.9 and is not moved
        // to 10.
        Assert.Equal(9.9f, moved.Position.Z, 2);
    }

    [Theory]
    [InlineData(false, 0f)]
    [InlineData(true, 10f)]
    public void LoopingPastAnEndRestartsAtTheOtherEndAndPlacesThereInTheSameFrame(bool reverse, float expectedZ)
    {
        var host = new TestHost();
        var (follower, moved) = Straight(10f);
        follower.Reverse = reverse;
        follower.stopAction = SplineFollower.StopActionType.Loop;
        var completed = false;
        follower.OnPathComplete = () => completed = true;
        // The fraction 0.95 is 9.5 units along the path, or 0.5 when reversed. One step of 0.3 s
        // at speed 2 covers 0.6, giving 10.1 or -0.1, so either direction leaves the path in this
        // single frame.
        follower.SetFollowerTransform(moved, 0.95f);
        follower.SetSpeed(2f);
        follower.StartFollowing();

        host.Step(0.3f);

        // The extra 0.1 is dropped, so the new lap begins exactly at the end point. Looping also
        // keeps the follower running and does not report completion.
        Assert.Equal(expectedZ, follower.rate, 3);
        Assert.Equal(expectedZ, moved.Position.Z, 2);
        Assert.True(follower.canFollow);
        Assert.False(completed);
    }

    [Fact]
    public void AReversedStartAtAQuarterSitsAtThreeQuartersFacingBackwardsAtOnce()
    {
        _ = new TestHost();
        var (follower, moved) = Straight(8f);
        follower.Reverse = true;
        follower.UseSpeedMode = false;

        // Reversed, a quarter of the way means 8 * (1 - 0.25) = 6 from the start. No frame is
        // stepped, so position and direction must come from this call alone, while GetProgress
        // still reports 0.25 in the direction of travel.
        follower.SetFollowerTransform(moved, 0.25f);

        Assert.Equal(6f, follower.rate, 3);
        Assert.Equal(6f, moved.Position.Z, 2);
        var forward = moved.Forward;
        Assert.Equal(-1f, forward.Z, 3);
        Assert.Equal(0f, forward.X, 3);
        Assert.Equal(0.25f, follower.GetProgress(), 3);
    }

    [Fact]
    public void DurationModeOnNodesReachesTheNextNodeAfterOneDuration()
    {
        var host = new TestHost();
        // The nodes lie at 0, 2 and 10. With UseDistance off, rate counts nodes and the duration
        // applies to one segment, so after ten steps of 0.1 s it is 1 and the object is at z = 2,
        // not at the end.
        var (follower, moved) = Straight(10f, 2f);
        follower.UseSpeedMode = false;
        follower.UseDistance = false;
        follower.DurationInSecond = 1f;
        follower.StartFollowing();

        for (var i = 0; i < 10; i++) host.Step(0.1f);

        Assert.Equal(1f, follower.rate, 3);
        Assert.Equal(2f, moved.Position.Z, 2);
    }

    [Fact]
    public void LockedAxesKeepTheFollowersOwnCoordinates()
    {
        var host = new TestHost();
        var (follower, moved) = Straight(10f);
        moved.Position = new Vector3(4f, 3f, 0f);
        follower.LockX = true;
        follower.LockY = true;
        follower.SetSpeed(5f);
        follower.StartFollowing();

        host.Step(0.2f);

        // Speed 5 for 0.2 s gives z = 1, while the path's own X and Y of zero are not copied.
        Assert.Equal(new Vector3(4f, 3f, 1f), moved.Position, new Vec3Tolerance(0.01f));
    }
}

public class PlaceOnPathTests
{
    [Fact]
    public void EditingThePathMovesThePlacedObjectOnTheNextFrame()
    {
        var host = new TestHost();
        var spline = new SceneObject("Path").AddComponent<Spline>();
        spline.SetNodes([Vector3.Zero, new Vector3(0f, 0f, 10f)]);
        var placed = new SceneObject("Placed").AddComponent<PlaceOnPath>();
        placed.spline = spline;
        // The value is a fraction of the path length, not a distance: 0.5 gives 5 on a path of 10,
        // and the same 0.5 follows each later change of length.
        placed.DistanceOnSpline = 0.5f;
        placed.OnValuesChanged();
        host.Step(0.02f);
        Assert.Equal(5f, placed.Transform.Position.Z, 2);

        spline.SetNode(1, new Vector3(0f, 0f, 20f));
        host.Step(0.02f);
        Assert.Equal(10f, placed.Transform.Position.Z, 2);

        // A new node list brings new curves: edits of those count too.
        spline.SetNodes([Vector3.Zero, new Vector3(0f, 0f, 4f)]);
        host.Step(0.02f);
        Assert.Equal(2f, placed.Transform.Position.Z, 2);
        // This edit touches a curve created by the second node list, so it moves the object only
        // if the new curves are being watched as well.
        spline.SetNode(1, new Vector3(0f, 0f, 30f));
        host.Step(0.02f);
        Assert.Equal(15f, placed.Transform.Position.Z, 2);

        // Writing the fraction alone waits for an explicit placement.
        placed.Distance = 0.1f;
        host.Step(0.02f);
        Assert.Equal(15f, placed.Transform.Position.Z, 2);
        // 0.1 of the present length of 30 gives 3.
        placed.PlaceOnSpline();
        Assert.Equal(3f, placed.Transform.Position.Z, 2);
    }

    [Fact]
    public void DirectionFromAngleAndProjectionValue()
    {
        // The two angles are added, and the sum turns from +Z towards +X: 90 gives +X, and 150 +
        // 30 = 180 gives -Z.
        var d = MathUtil.GetDirectionFromAngle(90f, 0f);
        Assert.Equal(new Vector3(1f, 0f, 0f), d, new Vec3Tolerance(1e-5f));
        Assert.Equal(new Vector3(0f, 0f, -1f), MathUtil.GetDirectionFromAngle(150f, 30f), new Vec3Tolerance(1e-5f));
        Assert.Equal(0f, MathUtil.GetProjectionValue(Vector3.Zero, Vector3.UnitX));
        // The lengths cancel out: -1.5 / (3 * 0.5) = -1. A zero vector has no direction and gives
        // 0.
        Assert.Equal(-1f, MathUtil.GetProjectionValue(new Vector2(3f, 0f), new Vector2(-0.5f, 0f)), 5);
    }
}

internal sealed class Vec3Tolerance(float tolerance) : IEqualityComparer<Vector3>
{
    public bool Equals(Vector3 a, Vector3 b) => Vector3.Distance(a, b) <= tolerance;

    /// <summary>
    /// Vectors that count as equal must share a hash code, and nearness gives no way to split them
    /// into groups, so one constant serves them all.
    /// </summary>
    public int GetHashCode(Vector3 obj) => 0;
}
