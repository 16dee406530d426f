/*
 * Checks how anchors, offsets, pivots and scale turn into screen rectangles, and how a canvas
 * picks its scale factor. Layout values are in reference units of a 1080 by 1920 screen; the
 * canvas multiplies them by ScaleFactor to get pixels, with the origin at the bottom left. Tests
 * set the screen through InputFeed.SetScreen, build a tree with UiKit and read ScreenRect, which
 * reflects later changes to the screen, the parent or the layout without a frame being stepped.
 */
using System.Numerics;

namespace Engine.Tests.UI;

public sealed class LayoutTests
{
    private readonly TestHost host = new();

    public enum Setup { Centered, TopLeftPinned, StretchedWithOffsets, BottomBar }

    /// <summary>
    /// Runs as the layout callback of UiKit.Add, so the rectangle is set before the image is added.
    /// </summary>
    private static void Configure(RectLayout r, Setup setup)
    {
        switch (setup)
        {
            case Setup.Centered:
                r.Place(AnchorPreset.Center, Vector2.Zero, new Vector2(200, 100));
                break;
            case Setup.TopLeftPinned:
                r.Place(AnchorPreset.TopLeft, new Vector2(20, -30), new Vector2(100, 50));
                break;
            case Setup.StretchedWithOffsets:
                // On a stretched axis the offsets are distances from the parent's edges, negative
                // at the top and right for an inset: the width is 1080 - 10 - 30 = 1040 and the
                // height 1920 - 20 - 40 = 1860.
                r.SetAnchors(AnchorPreset.Stretch);
                r.OffsetMin = new Vector2(10, 20);
                r.OffsetMax = new Vector2(-30, -40);
                break;
            case Setup.BottomBar:
                // The width here is relative to the parent, 1080 - 100 = 980, which leaves 50 at
                // each side. The height is a plain 200, and the bar's bottom sits 50 up.
                r.Place(AnchorPreset.StretchBottom, new Vector2(0, 50), new Vector2(-100, 200));
                break;
        }
    }

    /// <summary>
    /// The 540 by 960 rows are the same layouts at scale 0.5. TopLeftPinned hangs from the top
    /// edge, so its bottom is 1920 - 30 - 50 = 1840 and half of that on the smaller screen.
    /// </summary>
    [Theory]
    [InlineData(Setup.Centered, 1080, 1920, 440, 910, 200, 100)]
    [InlineData(Setup.Centered, 540, 960, 220, 455, 100, 50)]
    [InlineData(Setup.TopLeftPinned, 1080, 1920, 20, 1840, 100, 50)]
    [InlineData(Setup.TopLeftPinned, 540, 960, 10, 920, 50, 25)]
    [InlineData(Setup.StretchedWithOffsets, 1080, 1920, 10, 20, 1040, 1860)]
    [InlineData(Setup.StretchedWithOffsets, 540, 960, 5, 10, 520, 930)]
    [InlineData(Setup.BottomBar, 1080, 1920, 50, 50, 980, 200)]
    [InlineData(Setup.BottomBar, 540, 960, 25, 25, 490, 100)]
    public void Anchors_pivot_and_offsets_resolve_to_screen_pixels(Setup setup, int screenW, int screenH, float x, float y, float w, float h)
    {
        InputFeed.SetScreen(screenW, screenH, 96);
        var canvas = UiKit.Canvas();
        var image = UiKit.Add<Image>(canvas.Transform, "item", r => Configure(r, setup));

        Assert.Equal(new Rect(x, y, w, h), image.ScreenRect);
    }

    [Fact]
    public void Offsets_and_size_delta_describe_the_same_rectangle()
    {
        var canvas = UiKit.Canvas();
        var image = UiKit.Add<Image>(canvas.Transform, "item", r => r.Place(AnchorPreset.Center, new Vector2(30, -20), new Vector2(200, 100)));
        var layout = image.Layout;
        // Offsets are the corners measured from the anchor: 30 - 200 / 2 = -70 and -20 - 100 / 2 =
        // -70.
        Assert.Equal(new Vector2(-70, -70), layout.OffsetMin);
        Assert.Equal(new Vector2(130, 30), layout.OffsetMax);

        // Setting one corner keeps the opposite one in place, so both size and position follow: x
        // now runs from -70 to 230, which is 300 wide with its middle at 80.
        layout.OffsetMax = new Vector2(230, 30);
        Assert.Equal(new Vector2(300, 100), layout.SizeDelta);
        Assert.Equal(new Vector2(80, -20), layout.AnchoredPosition);
    }

    [Fact]
    public void A_child_resolves_inside_its_parent_and_follows_it_when_the_screen_or_the_parent_changes()
    {
        var canvas = UiKit.Canvas();
        var panel = UiKit.Add<Image>(canvas.Transform, "panel", r => r.Place(AnchorPreset.Center, Vector2.Zero, new Vector2(200, 100)));
        var child = UiKit.Add<Image>(panel.Transform, "child", r => r.Stretch(10));
        Assert.Equal(new Rect(450, 920, 180, 80), child.ScreenRect);
        // Reading the version twice with no change between must give the same number; moving the
        // parent must change the child's version too.
        var version = child.Layout.Version;
        Assert.Equal(version, child.Layout.Version);

        panel.Layout.AnchoredPosition = new Vector2(100, 0);
        Assert.Equal(new Rect(550, 920, 180, 80), child.ScreenRect);
        Assert.NotEqual(version, child.Layout.Version);

        InputFeed.SetScreen(540, 960, 96);
        Assert.Equal(new Rect(275, 460, 90, 40), child.ScreenRect);
    }

    [Fact]
    public void Transform_scale_scales_about_the_pivot_and_carries_to_children()
    {
        var canvas = UiKit.Canvas();
        var panel = UiKit.Add<Image>(canvas.Transform, "panel", r => r.Place(AnchorPreset.Center, Vector2.Zero, new Vector2(200, 100)));
        var child = UiKit.Add<UIText>(panel.Transform, "label", r => r.Stretch(10));
        child.FontSize = 40;

        panel.Transform.LocalScale = new Vector3(2, 2, 1);

        // The panel grows about its centre (540, 960), from 200 by 100 to 400 by 200. The child's
        // inset of 10 doubles to 20, and its font size from 40 to 80.
        Assert.Equal(new Rect(340, 860, 400, 200), panel.ScreenRect);
        Assert.Equal(new Rect(360, 880, 360, 160), child.ScreenRect);
        Assert.Equal(80f, child.ScreenFontSize, 3);
    }

    /// <summary>
    /// The scale is (w / 1080)^(1 - match) * (h / 1920)^match. For 1080 by 1080 at 0.5 that is the
    /// square root of 1 * 0.5625, or 0.75, where a plain average would give 0.78125.
    /// </summary>
    [Theory]
    [InlineData(1080, 1920, 0.5f, 1f)]
    [InlineData(540, 960, 0.5f, 0.5f)]
    [InlineData(1080, 1080, 0.5f, 0.75f)]
    [InlineData(1080, 1080, 0f, 1f)]
    [InlineData(1080, 1080, 1f, 0.5625f)]
    [InlineData(2160, 1920, 0.5f, 1.41421f)]
    public void Canvas_scale_blends_the_width_and_height_ratios_logarithmically(int w, int h, float match, float expected)
    {
        InputFeed.SetScreen(w, h, 96);
        var canvas = UiKit.Canvas();
        canvas.MatchWidthOrHeight = match;

        Assert.Equal(expected, canvas.ScaleFactor, 4);
        var text = UiKit.Add<UIText>(canvas.Transform, "t");
        text.FontSize = 100;
        Assert.Equal(100 * expected, text.ScreenFontSize, 3);
    }

    /// <summary>
    /// FitHeight caps the blended scale at h / 1920. At 1280 by 720 the blend would be about 0.667,
    /// so the cap of 0.375 applies; at 400 by 900 the blend of 0.41667 is already under 0.46875.
    /// </summary>
    [Theory]
    [InlineData(1080, 1920, 1f)] // the reference shape: as blended
    [InlineData(400, 900, 0.41667f)] // taller: as blended
    [InlineData(1080, 1080, 0.5625f)] // wider: by the height alone
    [InlineData(1280, 720, 0.375f)]
    public void A_canvas_that_fits_the_height_never_lays_out_taller_than_the_screen(int w, int h, float expected)
    {
        InputFeed.SetScreen(w, h, 96);
        var canvas = UiKit.Canvas();
        canvas.FitHeight = true;
        var column = UiKit.Add<Image>(canvas.Transform, "column");
        column.Layout.Place(AnchorPreset.Center, Vector2.Zero, new Vector2(100f, 1920f));

        Assert.Equal(expected, canvas.ScaleFactor, 4);
        Assert.True(column.ScreenRect.Height <= h + 0.01f);
    }

    /// <summary>
    /// The left and bottom edges belong to the rectangle and the right edge does not, so x = 100 is
    /// inside and x = 150 is outside.
    /// </summary>
    [Fact]
    public void Contains_uses_the_screen_rectangle()
    {
        var canvas = UiKit.Canvas();
        var image = UiKit.Box(canvas.Transform, "box", 100, 200, 50, 50);

        Assert.True(image.Layout.Contains(new Vector2(100, 200)));
        Assert.True(image.Layout.Contains(new Vector2(149.5f, 249.5f)));
        Assert.False(image.Layout.Contains(new Vector2(150, 220)));
        Assert.False(image.Layout.Contains(new Vector2(99, 220)));
    }
}
