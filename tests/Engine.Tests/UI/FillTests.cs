/*
 * Checks how much of an image a fill amount shows, as a rectangle cut along one axis or as a
 * sector of a ring. Each test builds a canvas through UiKit, sets fill properties and reads the
 * computed geometry straight from the image, so no frame is stepped. The y axis grows upward, and
 * angles run counter-clockwise from the right.
 */
using System.Numerics;

namespace Engine.Tests.UI;

public sealed class FillTests
{
    private readonly TestHost host = new();

    /// <summary>
    /// The filled length is the side times the amount, and Right and Top shift the start: 0.25 of
    /// 400 is 100, so Right begins at 400 - 100 = 300. FillMethod.None ignores the amount, so 0.1
    /// still gives the whole box.
    /// </summary>
    [Theory]
    [InlineData(FillMethod.Horizontal, FillOrigin.Left, 0.25f, 0, 0, 100, 200)]
    [InlineData(FillMethod.Horizontal, FillOrigin.Right, 0.25f, 300, 0, 100, 200)]
    [InlineData(FillMethod.Vertical, FillOrigin.Bottom, 0.5f, 0, 0, 400, 100)]
    [InlineData(FillMethod.Vertical, FillOrigin.Top, 0.5f, 0, 100, 400, 100)]
    [InlineData(FillMethod.None, FillOrigin.Left, 0.1f, 0, 0, 400, 200)]
    public void Linear_fills_cover_the_filled_part_from_the_origin(FillMethod method, FillOrigin origin, float amount, float x, float y, float w, float h)
    {
        var canvas = UiKit.Canvas();
        var image = UiKit.Box(canvas.Transform, "bar", 0, 0, 400, 200);
        image.FillMethod = method;
        image.FillOrigin = origin;
        image.FillAmount = amount;

        Assert.Equal(new Rect(x, y, w, h), image.GetFilledRect());
    }

    /// <summary>
    /// The sweep is 360 times the amount, negative when clockwise: 0.25 from Top starts at 90 and
    /// sweeps -90.
    /// </summary>
    [Theory]
    [InlineData(FillOrigin.Top, true, 0.25f, 90f, -90f)]
    [InlineData(FillOrigin.Bottom, false, 0.5f, 270f, 180f)]
    [InlineData(FillOrigin.Right, true, 1f, 0f, -360f)]
    public void Radial_fill_gives_the_sector_from_the_origin_in_the_fill_direction(FillOrigin origin, bool clockwise, float amount, float start, float sweep)
    {
        var canvas = UiKit.Canvas();
        var ring = UiKit.Add<CircularImage>(canvas.Transform, "ring");
        ring.FillOrigin = origin;
        ring.FillClockwise = clockwise;
        ring.FillAmount = amount;

        var arc = ring.GetRadialArc();
        Assert.Equal(start, arc.StartDegrees, 3);
        Assert.Equal(sweep, arc.SweepDegrees, 3);
    }

    [Fact]
    public void A_quarter_radial_fill_from_the_top_clockwise_covers_the_upper_right_quarter()
    {
        var canvas = UiKit.Canvas();
        var ring = UiKit.Add<CircularImage>(canvas.Transform, "ring", r => r.Place(AnchorPreset.BottomLeft, Vector2.Zero, new Vector2(200, 200)));
        // Origin and direction stay at their defaults, so the test pins those too. The centre is
        // (100, 100) and the sector runs from 90 down to 0 degrees; (150, 150) lies at 45.
        ring.FillAmount = 0.25f;

        Assert.True(ring.IsInsideRadialFill(new Vector2(150, 150)));
        Assert.False(ring.IsInsideRadialFill(new Vector2(50, 150)));
        Assert.False(ring.IsInsideRadialFill(new Vector2(150, 50)));
        Assert.False(ring.IsInsideRadialFill(new Vector2(50, 50)));
    }

    [Fact]
    public void Fill_amount_and_text_alpha_are_clamped()
    {
        var canvas = UiKit.Canvas();
        var image = UiKit.Add<Image>(canvas.Transform, "image");
        image.FillAmount = 2f;
        Assert.Equal(1f, image.FillAmount);
        image.FillAmount = -1f;
        Assert.Equal(0f, image.FillAmount);

        var text = UiKit.Add<UIText>(canvas.Transform, "text");
        text.Color = new Color(1, 0, 0, 1);
        // Alpha replaces the fourth channel and leaves red, green and blue as they were.
        text.Alpha = 0.25f;
        Assert.Equal(new Color(1, 0, 0, 0.25f), text.Color);
        text.Text = null!;
        Assert.Equal("", text.Text);
    }
}
