/*
 * Checks the value generators, the random ranges and the components that use them to shift or
 * scatter objects. Tests seed the shared random source where a particular sequence matters, or set
 * a range's minimum equal to its maximum to make a draw predictable. Generators keep their last
 * value, which a conversion reads without drawing again. Component tests step the host, since
 * shifting on start and removing objects depend on frames passing.
 */
using System.Numerics;
using Engine;
using GOAP;
using Hypercasual.Core;

namespace Hypercasual.Tests.Goap;

public class GenerativeTests
{
    [Fact]
    public void AnIntBetweenOneAndThreeGivesOnlyOneAndTwo()
    {
        _ = new TestHost();
        GameRandom.InitState(7);
        var g = new IntGenerative(1, 3);
        var seen = new HashSet<int>();
        // The upper bound is exclusive, so 3 is never drawn, although GetMaxValue still reports
        // it. With 200 draws from a fixed seed both remaining values turn up.
        for (var i = 0; i < 200; i++) seen.Add(g.GenerateValue());
        Assert.Equal([1, 2], seen.Order());
        Assert.Equal(3, g.GetMaxValue());
        Assert.Equal(1, g.GetMinValue());
    }

    [Fact]
    public void AConstantFloatConvertsToZeroUntilGeneratedOrSet()
    {
        var g = new FloatGenerative(2.5f);
        // The conversion returns the stored value, which is still zero because the constructor
        // only records the constant. GenerateValue stores it, and SetValue later replaces the
        // stored value without changing the bounds.
        Assert.Equal(0f, (float)g);
        Assert.Equal(2.5f, g.GenerateValue());
        Assert.Equal(2.5f, (float)g);
        g.SetValue(9f);
        Assert.Equal(9f, (float)g);
        Assert.Equal(2.5f, g.GetMaxValue());
        Assert.Equal(2.5f, g.GetMinValue());
    }

    [Fact]
    public void AnUnknownModeKeepsTheValueAndReportsZeroBounds()
    {
        // The cast produces a mode outside those the generator handles. GenerateValue then returns
        // the stored 4 and ignores the range of 1 to 2.
        var g = new FloatGenerative(1f, 2f) { Mode = (FloatGenerative.DisplayMode)5 };
        g.SetValue(4f);
        Assert.Equal(4f, g.GenerateValue());
        Assert.Equal(0f, g.GetMaxValue());
        Assert.Equal(0f, g.GetMinValue());
    }

    [Fact]
    public void AVectorIsDrawnPerComponentXThenYThenZ()
    {
        _ = new TestHost();
        var g = new Vector3Generative(new Vector3(0, 10, 20), new Vector3(1, 11, 21));
        GameRandom.InitState(3);
        var v = g.GenerateValue();
        // A second generator with the same seed repeats the sequence. The component ranges differ,
        // so drawing in another order, or drawing an extra number, would break the equality.
        var reference = new XorShiftRandom(3);
        var x = reference.Range(0f, 1f);
        var y = reference.Range(10f, 11f);
        var z = reference.Range(20f, 21f);
        Assert.Equal(new Vector3(x, y, z), v);
        Assert.Equal(v, (Vector3)g);
    }

    [Fact]
    public void APointOnTheLineHasEqualComponentsWhileABoxPointInGeneralDoesNot()
    {
        _ = new TestHost();
        GameRandom.InitState(11);
        var range = new RangeVector3 { Min = Vector3.One, Max = new Vector3(2, 2, 2) };
        var anyUnequal = false;
        for (var i = 0; i < 20; i++)
        {
            // One draw places the point between the two corners. Since both corners have equal
            // components, so does each point between them, whereas GetRandom draws the components
            // separately.
            var p = range.GetRandomPointOnLine();
            Assert.Equal(p.X, p.Y);
            Assert.Equal(p.Y, p.Z);
            Assert.InRange(p.X, 1f, 2f);
            var b = range.GetRandom();
            anyUnequal |= b.X != b.Y || b.Y != b.Z;
        }
        Assert.True(anyUnequal);
    }

    [Theory]
    [InlineData(-1f, 0f)]
    [InlineData(0.5f, 0.5f)]
    [InlineData(3f, 2f)]
    public void RangeFloatClampsAndDrawsWithinItsEnds(float value, float expected)
    {
        _ = new TestHost();
        var range = new RangeFloat(0f, 2f);
        Assert.Equal(expected, range.Clamp(value));
        for (var i = 0; i < 50; i++) Assert.InRange(range.GetRandom(), 0f, 2f);
        // Integer ranges leave out their upper end, so 4 to 6 gives 4 or 5, while the float range
        // is checked with both ends allowed.
        var ints = new RangeInt(4, 6);
        for (var i = 0; i < 50; i++) Assert.InRange(ints.GetRandom(), 4, 5);
    }

    [Fact]
    public void APrsShifterWithDefaultsShiftsLocallyThenRemovesItself()
    {
        var host = new TestHost();
        var parent = new SceneObject("parent");
        parent.Transform.Position = new Vector3(100, 0, 0);
        var obj = new SceneObject("obj", parent.Transform);
        var shifter = obj.AddComponent<TransformPRSShifter>();
        // Each range has equal ends, which fixes the shift whatever the random source returns.
        shifter.positionRange = new RangeVector3 { Min = new Vector3(1, 2, 3), Max = new Vector3(1, 2, 3) };
        shifter.rotationRange = new RangeVector3 { Min = new Vector3(0, 90, 0), Max = new Vector3(0, 90, 0) };
        shifter.localScaleRange = new RangeVector3 { Min = Vector3.One, Max = Vector3.One };
        host.Step(0.02f);
        host.Step(0.02f);
        // The parent stands at x = 100, so a local position of (1, 2, 3) shows that the shift was
        // not applied in world space. The scale shift is added, not multiplied: 1 + 1 = 2.
        Assert.Equal(new Vector3(1, 2, 3), obj.Transform.LocalPosition);
        Assert.Equal(new Vector3(2, 2, 2), obj.Transform.LocalScale);
        Assert.Equal(90f, obj.Transform.LocalEulerAngles.Y, 3);
        // Only the component goes away; its object has to survive.
        Assert.Null(obj.GetComponent<TransformPRSShifter>());
        Assert.True(obj.Alive);
    }

    [Fact]
    public void AShifterThatDoesNotShiftOnStartStaysAndCanBeShiftedByHand()
    {
        var host = new TestHost();
        var obj = new SceneObject("obj");
        var shifter = obj.AddComponent<TransformPositionShifter>();
        shifter.shiftOnStart = false;
        shifter.local = false;
        shifter.range = new RangeVector3 { Min = new Vector3(0, 5, 0), Max = new Vector3(0, 5, 0) };
        host.Step(0.02f);
        host.Step(0.02f);
        Assert.Equal(Vector3.Zero, obj.Transform.Position);
        Assert.NotNull(obj.GetComponent<TransformPositionShifter>());
        // Called by hand, the shift acts at once and needs no frame.
        shifter.Shift();
        Assert.Equal(new Vector3(0, 5, 0), obj.Transform.Position);
    }

    [Fact]
    public void InstantiatingTwiceLeavesExactlyTheQuantityOnceTheFrameEnds()
    {
        var host = new TestHost();
        var field = new SceneObject("field").AddComponent<BoundedFieldInstantiator>();
        field.template = new Template("dot", _ => { });
        field.quantity = 5;
        field.Instantiate();
        // The second call replaces the first batch instead of adding to it. The old children leave
        // when the frame ends, so the count is read after a step and must be 5, not 10.
        field.Instantiate();
        host.Step(0.02f);
        Assert.Equal(5, field.Transform.ChildCount);
        for (var i = 0; i < field.Transform.ChildCount; i++)
        {
            var p = field.Transform.GetChild(i).Position;
            // No size is set here, so these limits check the field's default extent around the
            // origin.
            Assert.InRange(p.X, -25f, 25f);
            Assert.InRange(p.Y, -25f, 25f);
            Assert.InRange(p.Z, -25f, 25f);
        }
    }
}
