/*
 * Tests the scenery generated beside the road: that its layout depends on the level number, that
 * it runs along both sides without standing on the road, and that it is dropped once the followed
 * object has moved on. Each test goes through `Build`, which sets up a host, a followed object and
 * a level, then steps one frame before the generated pieces are read. Positions are judged by
 * projecting them back onto the road's spline, where `Distance` is how far along the road a point
 * lies.
 */
using System.Numerics;
using DisasterGame.Generation;
using DisasterGame.Levels;
using DisasterGame.Scenes;
using Engine;
using Hypercasual.Core;
using Hypercasual.GameplayComponents;

namespace DisasterGame.Tests.Generation;

public sealed class RoadsideTests
{
    private static LevelData Level(int file) =>
        LevelFile.Load(Path.Combine(AppContext.BaseDirectory, "content", "levels", $"level{file:00}.json"), GameLauncher.Rules);

    /// <summary>Builds a level on a fresh host with the followed object at the start, and lets the roadside lay its pieces.</summary>
    private static (GameHost Host, RoadsideScenery Roadside, Spline Road, Transform Followed) Build(LevelData data, int levelNumber)
    {
        var host = new TestHost();
        var followed = new SceneObject("followed").Transform;
        new SceneObject("Camera Target").AddComponent<CameraTarget>().Target = followed;
        LevelSceneBuilder.Build(data, levelNumber);
        host.Step(1f / 60f);
        var roadside = EngineObject.FindFirstObjectOfType<RoadsideScenery>()!;
        var road = EngineObject.FindFirstObjectOfType<DisasterGame.Gameplay.LevelBehaviour>()!.SplinePath!;
        return (host, roadside, road, followed);
    }

    /// <summary>
    /// Keeps the generated order and rounds X and Z to two decimals, so two layouts match only when
    /// the same pieces come in the same order at the same places; height is not compared.
    /// </summary>
    private static string Layout(RoadsideScenery roadside) => string.Join(";", roadside.Manager!.GetGeneratedObjects()
        .Select(p => FormattableString.Invariant($"{p.Name}@{p.Transform.Position.X:0.00},{p.Transform.Position.Z:0.00}")));

    [Fact]
    public void TheSameLevelNumberGetsTheSameRoadsideAndAnotherNumberAnother()
    {
        var data = Level(4);
        var first = Layout(Build(data, 4).Roadside);
        var again = Layout(Build(data, 4).Roadside);
        var other = Layout(Build(data, 5).Roadside);
        Assert.Equal(first, again);
        Assert.NotEqual(first, other);
        Assert.Contains("village@", first, StringComparison.Ordinal);
    }

    [Theory]
    [InlineData(1)]
    [InlineData(10)]
    public void TheRoadsideLinesBothSidesOfTheWholeRoadAndStaysOffIt(int file)
    {
        var data = Level(file);
        var (_, roadside, road, _) = Build(data, file);
        var pieces = roadside.Manager!.GetGeneratedObjects();
        var reachedLeft = float.MinValue;
        var reachedRight = float.MinValue;
        foreach (var piece in pieces)
        {
            foreach (var item in piece.Transform.Children)
            {
                // The interval's begin and end markers are children of the piece too, but they are
                // not scenery and must not count.
                if (item.Name is DoublePointInterval.DEFAULT_BEGINNING_POINT_NAME or DoublePointInterval.DEFAULT_ENDING_POINT_NAME) continue;
                var s = road.ProjectWorld(item.Position);
                var onRoad = road.ToWorldPoint(s.Location);
                var lateral = new Vector2(item.Position.X - onRoad.X, item.Position.Z - onRoad.Z);
                // Items projecting within half a unit of either road end skip the clearance check,
                // yet still count towards the reach below.
                if (s.Distance > 0.5f && s.Distance < road.Length - 0.5f)
                    Assert.True(lateral.Length() > data.PathWidth * 0.5f + RoadGeometry.RoadMargin, $"{piece.Name}/{item.Name} stands {lateral.Length()} from the centre line");
                // The local X axis turned by the road's rotation points right, so a positive dot
                // product means the right side; `lateral.Y` holds world Z.
                var right = Vector3.Dot(new Vector3(lateral.X, 0f, lateral.Y), Vector3.Transform(Vector3.UnitX, s.Rotation)) > 0f;
                if (right) reachedRight = MathF.Max(reachedRight, s.Distance);
                else reachedLeft = MathF.Max(reachedLeft, s.Distance);
            }
        }
        // On a road of 120 units some item must project beyond 108. A side with no items stays at
        // `float.MinValue` and fails.
        Assert.True(reachedLeft > road.Length - 12f, $"the left side ends at {reachedLeft} of {road.Length}");
        Assert.True(reachedRight > road.Length - 12f, $"the right side ends at {reachedRight} of {road.Length}");
    }

    [Fact]
    public void PiecesFarBehindTheFollowedObjectAreRemoved()
    {
        var (host, roadside, road, followed) = Build(Level(3), 3);
        // Copied before the move, so the comparison below holds even if the manager hands out its
        // live collection.
        var pieces = roadside.Manager!.GetGeneratedObjects().ToArray();
        followed.Position = road.ToWorldPoint(road.SampleAtDistance(road.Length * 0.75f).Location);
        host.Step(1f / 60f);
        host.Step(1f / 60f);
        var kept = roadside.Manager.GetGeneratedObjects();
        Assert.True(kept.Count < pieces.Length, "no piece was removed");
        Assert.All(pieces.Except(kept), p => Assert.False(p.Alive));
        var followedAt = road.ProjectWorld(followed.Position).Distance;
        Assert.All(kept, p => Assert.True(followedAt - road.ProjectWorld(p.Transform.Position).Distance < RoadsideScenery.KeepBehind + 10f, $"{p.Name} is kept far behind"));
    }
}
