using System.Numerics;
using DisasterGame.Gameplay;
using Engine;

namespace DisasterGame.Tests.Gameplay;

/// <summary>The pure rules: badge colours, clamps, progress, the unlock test, impact and fall-off.</summary>
public sealed class GameplayRuleTests
{
    private static readonly Color C5 = new(0.5f, 0f, 0f, 1f);
    private static readonly Color C10 = new(0f, 0.5f, 0f, 1f);
    private static readonly Color C20 = new(0f, 0f, 0.5f, 1f);

    [Theory]
    [InlineData(new[] { 5, 10, 20 }, 5, 0)] // equal to a row: that row
    [InlineData(new[] { 5, 10, 20 }, 6, 1)] // just above: the next row
    [InlineData(new[] { 5, 10, 20 }, 7, 1)]
    [InlineData(new[] { 5, 10, 20 }, 10, 1)]
    [InlineData(new[] { 5, 10, 20 }, 1, 0)]
    [InlineData(new[] { 5, 10, 20 }, 21, 2)] // above every row: the last row
    [InlineData(new[] { 20, 5, 10 }, 3, 0)] // unsorted: first qualifying row in stored order, not the nearest
    [InlineData(new[] { 20, 5, 10 }, 7, 0)]
    [InlineData(new[] { 10, 5, 20 }, 4, 0)]
    [InlineData(new[] { 10, 20, 5 }, 25, 2)] // above every row of an unsorted table: the last stored row
    public void BadgeColourIsTheFirstRowAtOrAboveTheLevel(int[] levels, int level, int expectedRow)
    {
        Color[] colours = [C5, C10, C20];
        var config = new GameConfig { disasterColors = [.. levels.Select((l, i) => new DisasterPowerColorMap(l, colours[i]))] };
        Assert.Equal(colours[expectedRow], config.GetLevelColor(level));
    }

    [Fact]
    public void EmptyColourTableGivesWhite() => Assert.Equal(Color.White, new GameConfig().GetLevelColor(3));

    [Theory]
    [InlineData(7f, 5f, 10f, 7f)]
    [InlineData(3f, 5f, 10f, 5f)]
    [InlineData(12f, 5f, 10f, 10f)]
    // Bounds in the wrong order: the lower bound is tested first.
    [InlineData(7f, 10f, 5f, 10f)]
    [InlineData(4f, 10f, 5f, 10f)]
    [InlineData(12f, 10f, 5f, 5f)]
    // Depth offsets running negative: start -5 is the upper bound, max -10 the lower.
    [InlineData(-8f, -10f, -5f, -8f)]
    [InlineData(-11f, -10f, -5f, -10f)]
    public void FollowOffsetClampTestsTheLowerBoundFirst(float value, float lower, float upper, float expected) =>
        Assert.Equal(expected, FollowOffsetByLevel.ClampLowerFirst(value, lower, upper));

    [Theory]
    [InlineData(0f, 0f)]
    [InlineData(5f, 0.5f)]
    [InlineData(-5f, -0.5f)] // before the first point: negative, not clamped
    [InlineData(15f, 1.5f)] // past the last point
    public void ProgressIsAnUnclampedProjection(float z, float expected) =>
        Assert.Equal(expected, PlayerBehaviour.InverseLerp(Vector3.Zero, new Vector3(0f, 0f, 10f), new Vector3(3f, 1f, z)), 5);

    [Fact]
    public void ProgressOnAPathWhoseEndsCoincideIsZero()
    {
        var a = new Vector3(2f, 0f, 4f);
        var p = PlayerBehaviour.InverseLerp(a, a, new Vector3(9f, 1f, 7f));
        Assert.Equal(0f, p);
    }

    [Fact]
    public void TheTenthWinOfATenthFillsTheMeterInSinglePrecision()
    {
        var p = 0f;
        for (var i = 0; i < 9; i++) p += 0.1f;
        Assert.False(GameController.IsFull(p));
        p += 0.1f;
        Assert.NotEqual(1f, p); // the sum is a rounding step off 1; the test must still accept it
        Assert.True(GameController.IsFull(p));
        Assert.True(GameController.IsFull(1f - 1e-7f));
        Assert.True(GameController.IsFull(1.3f));
        Assert.False(GameController.IsFull(0.999f));
    }

    [Theory]
    [InlineData(0f, 0f, 2f, 3f, 6f)] // ½·3·2² = 6
    [InlineData(3f, 0f, 4f, 2f, 25f)] // |v| = 5: ½·2·25
    [InlineData(0f, -1f, 0f, 1f, 0.5f)]
    public void ImpactMeasureIsKineticEnergyAlongTheVelocity(float x, float y, float z, float mass, float energy)
    {
        var v = new Vector3(x, y, z);
        var m = DestroyOnCollision.ImpactMeasure(v, mass);
        Assert.Equal(energy, m.Length(), 4);
        Assert.Equal(1f, Vector3.Dot(Vector3.Normalize(m), Vector3.Normalize(v)), 4);
    }

    [Theory]
    [InlineData(1f, 2f, 0.75f)] // half the radius: three quarters
    [InlineData(0f, 2f, 1f)]
    [InlineData(2f, 2f, 0f)]
    [InlineData(3f, 2f, 0f)]
    [InlineData(5f, 0f, 1f)] // fall-off off
    [InlineData(5f, -1f, 1f)]
    public void PushFallsOffWithTheSquareOfTheDistance(float distance, float radius, float expected) =>
        Assert.Equal(expected, DestroyOnCollision.Falloff(distance, radius), 5);
}
