/*
 * Checks the RectLayout helpers for anchor and pivot presets, and BoundedSizeFitter, which sizes
 * an element to its text between a minimum and a maximum. The preset tests start from the rect
 * made by NewRect, whose position, size and pivot are odd enough to reveal an unwanted change.
 * They apply one helper and compare the anchors, pivot, position or offsets with the table row.
 * The fitter test builds its own label, steps a frame so that the layout runs, and then changes
 * the text to see the size follow.
 */
using System.Numerics;
using Engine;
using Hypercasual.Assistance;
using AnchorPreset = Hypercasual.Assistance.AnchorPreset;

namespace Hypercasual.Tests.Tools;

public class LayoutUtilityTests
{
    private static RectLayout NewRect()
    {
        // The host is not used afterwards; it is constructed for the engine state that the scene
        // objects need, so it comes before them.
        _ = new TestHost();
        InputFeed.SetScreen(1080, 1920, 160f);
        var canvas = new SceneObject("canvas").AddComponent<Canvas>();
        var rect = new SceneObject("rect", canvas.Transform).AddComponent<RectLayout>();
        rect.AnchoredPosition = new Vector2(30f, 40f);
        rect.SizeDelta = new Vector2(200f, 100f);
        // This pivot matches none of the nine presets, so any helper that touches it is noticed.
        rect.Pivot = new Vector2(0.2f, 0.7f);
        return rect;
    }

    /// <summary>
    /// The columns are the minimum anchor, the maximum anchor and the matching pivot. On a
    /// stretched axis the anchors are 0 and 1 and the pivot is centred; on any other axis both
    /// anchors and the pivot share one value. HorizontalStretchTop thus runs from (0, 1) to (1, 1)
    /// and pairs with the pivot (0.5, 1).
    /// </summary>
    [Theory]
    [InlineData(AnchorPreset.TopLeft, 0f, 1f, 0f, 1f, PivotPreset.TopLeft)]
    [InlineData(AnchorPreset.TopCenter, 0.5f, 1f, 0.5f, 1f, PivotPreset.TopCenter)]
    [InlineData(AnchorPreset.TopRight, 1f, 1f, 1f, 1f, PivotPreset.TopRight)]
    [InlineData(AnchorPreset.MiddleLeft, 0f, 0.5f, 0f, 0.5f, PivotPreset.MiddleLeft)]
    [InlineData(AnchorPreset.MiddleCenter, 0.5f, 0.5f, 0.5f, 0.5f, PivotPreset.MiddleCenter)]
    [InlineData(AnchorPreset.MiddleRight, 1f, 0.5f, 1f, 0.5f, PivotPreset.MiddleRight)]
    [InlineData(AnchorPreset.BottomLeft, 0f, 0f, 0f, 0f, PivotPreset.BottomLeft)]
    [InlineData(AnchorPreset.BottomCenter, 0.5f, 0f, 0.5f, 0f, PivotPreset.BottomCenter)]
    [InlineData(AnchorPreset.BottomRight, 1f, 0f, 1f, 0f, PivotPreset.BottomRight)]
    [InlineData(AnchorPreset.HorizontalStretchTop, 0f, 1f, 1f, 1f, PivotPreset.TopCenter)]
    [InlineData(AnchorPreset.HorizontalStretchMiddle, 0f, 0.5f, 1f, 0.5f, PivotPreset.MiddleCenter)]
    [InlineData(AnchorPreset.HorizontalStretchBottom, 0f, 0f, 1f, 0f, PivotPreset.BottomCenter)]
    [InlineData(AnchorPreset.VerticalStretchLeft, 0f, 0f, 0f, 1f, PivotPreset.MiddleLeft)]
    [InlineData(AnchorPreset.VerticalStretchCenter, 0.5f, 0f, 0.5f, 1f, PivotPreset.MiddleCenter)]
    [InlineData(AnchorPreset.VerticalStretchRight, 1f, 0f, 1f, 1f, PivotPreset.MiddleRight)]
    [InlineData(AnchorPreset.FullRectStretch, 0f, 0f, 1f, 1f, PivotPreset.MiddleCenter)]
    public void Anchor_presets_set_their_anchors_and_keep_the_rest(AnchorPreset preset, float minX, float minY, float maxX, float maxY, PivotPreset pivot)
    {
        var rect = NewRect();
        rect.SetAnchor(preset);
        Assert.Equal(new Vector2(minX, minY), rect.AnchorMin);
        Assert.Equal(new Vector2(maxX, maxY), rect.AnchorMax);
        // SetAnchor leaves the pivot and position alone; the matching pivot is only looked up
        // through MatchingPivot, not applied.
        Assert.Equal(new Vector2(0.2f, 0.7f), rect.Pivot);
        Assert.Equal(new Vector2(30f, 40f), rect.AnchoredPosition);
        Assert.Equal(pivot, preset.MatchingPivot());
    }

    [Theory]
    [InlineData(PivotPreset.TopLeft, 0f, 1f)]
    [InlineData(PivotPreset.TopCenter, 0.5f, 1f)]
    [InlineData(PivotPreset.TopRight, 1f, 1f)]
    [InlineData(PivotPreset.MiddleLeft, 0f, 0.5f)]
    [InlineData(PivotPreset.MiddleCenter, 0.5f, 0.5f)]
    [InlineData(PivotPreset.MiddleRight, 1f, 0.5f)]
    [InlineData(PivotPreset.BottomLeft, 0f, 0f)]
    [InlineData(PivotPreset.BottomCenter, 0.5f, 0f)]
    [InlineData(PivotPreset.BottomRight, 1f, 0f)]
    public void Pivot_presets(PivotPreset preset, float x, float y)
    {
        var rect = NewRect();
        rect.SetPivot(preset);
        Assert.Equal(new Vector2(x, y), rect.Pivot);
    }

    /// <summary>
    /// The size becomes 0 on a stretched axis and is kept on the other. With the position at zero,
    /// the offsets are the size split at the pivot: HorizontalStretchTop keeps height 100 with
    /// pivot y = 1, which gives -100 to 0, and MiddleCenter keeps 200 × 100, which gives -100, -50
    /// to 100, 50.
    /// </summary>
    [Theory]
    // preset, expected offsetMin, offsetMax after Reset with pivot and position (from size 200 × 100)
    [InlineData(AnchorPreset.HorizontalStretchTop, 0f, -100f, 0f, 0f)]
    [InlineData(AnchorPreset.HorizontalStretchBottom, 0f, 0f, 0f, 100f)]
    [InlineData(AnchorPreset.VerticalStretchLeft, 0f, 0f, 200f, 0f)]
    [InlineData(AnchorPreset.VerticalStretchRight, -200f, 0f, 0f, 0f)]
    [InlineData(AnchorPreset.FullRectStretch, 0f, 0f, 0f, 0f)]
    [InlineData(AnchorPreset.MiddleCenter, -100f, -50f, 100f, 50f)]
    public void Reset_zeroes_the_stretched_offsets_and_the_position(AnchorPreset preset, float minX, float minY, float maxX, float maxY)
    {
        var rect = NewRect();
        rect.Reset(preset, setPivot: true, setPosition: true);
        // Spells out the pivot coordinates separately from SetPivot. The last arm stands for the
        // centre, so a new row with a corner preset needs an arm of its own.
        Assert.Equal(preset.MatchingPivot() switch
        {
            PivotPreset.TopCenter => new Vector2(0.5f, 1f),
            PivotPreset.BottomCenter => new Vector2(0.5f, 0f),
            PivotPreset.MiddleLeft => new Vector2(0f, 0.5f),
            PivotPreset.MiddleRight => new Vector2(1f, 0.5f),
            _ => new Vector2(0.5f, 0.5f),
        }, rect.Pivot);
        Assert.Equal(Vector2.Zero, rect.AnchoredPosition);
        Assert.Equal(new Vector2(minX, minY), rect.OffsetMin);
        Assert.Equal(new Vector2(maxX, maxY), rect.OffsetMax);
    }

    [Fact]
    public void Reset_without_pivot_and_position_only_moves_the_anchors()
    {
        var rect = NewRect();
        // Same preset as the first row above, but with both flags off the pivot and position must
        // keep the values from NewRect.
        rect.Reset(AnchorPreset.HorizontalStretchTop, setPivot: false, setPosition: false);
        Assert.Equal(new Vector2(0f, 1f), rect.AnchorMin);
        Assert.Equal(new Vector2(1f, 1f), rect.AnchorMax);
        Assert.Equal(new Vector2(0.2f, 0.7f), rect.Pivot);
        Assert.Equal(new Vector2(30f, 40f), rect.AnchoredPosition);
    }

    /// <summary>
    /// The expected sizes count 0.6 × 50 = 30 per character and 50 per line. "Hi" is 60 × 50; the
    /// long caption has 21 characters, so 630 is cut to 250; the three lines are as wide as
    /// "three", 150, and their height of 150 is cut to 100.
    /// </summary>
    [Theory]
    [InlineData("Hi", 0f, 0f, 250f, 250f, 2 * 0.6f * 50f, 50f)]                 // fits: the content size
    [InlineData("A much longer caption", 0f, 0f, 250f, 250f, 250f, 50f)]        // too wide: the maximum
    [InlineData("Hi", 100f, 80f, 250f, 250f, 100f, 80f)]                        // too small: the minimum
    [InlineData("one\ntwo\nthree", 0f, 0f, 400f, 100f, 5 * 0.6f * 50f, 100f)]   // too tall: the maximum height
    public void Bounded_fitter_sizes_to_the_text_within_its_limits(string text, float minX, float minY, float maxX, float maxY, float width, float height)
    {
        var host = new TestHost();
        InputFeed.SetScreen(1080, 1920, 160f);
        var canvas = new SceneObject("canvas").AddComponent<Canvas>();
        var obj = new SceneObject("label", canvas.Transform);
        // Inactive until the text and both limits are set, so the fitter does not start with
        // incomplete values.
        obj.SetActive(false);
        var label = obj.AddComponent<UIText>();
        label.FontSize = 50f;
        label.Text = text;
        var fitter = obj.AddComponent<BoundedSizeFitter>();
        fitter.m_minSize = new Vector2(minX, minY);
        fitter.m_maxSize = new Vector2(maxX, maxY);
        obj.SetActive(true);
        host.Step(1f / 60f);
        // The test never assigns m_layoutRect; the fitter has to find the RectLayout on its own
        // object.
        Assert.Same(obj.GetComponent<RectLayout>(), fitter.m_layoutRect);
        AssertSize(width, height, obj.GetComponent<RectLayout>()!.ReferenceSize);

        // A change of content is noticed in the next frame.
        label.Text = "H";
        host.Step(1f / 60f);
        // A single "H" needs 30 × 50, which the row with a minimum raises to 100 × 80. The maximum
        // can be left out here because no row has one that small.
        AssertSize(Math.Max(minX, 0.6f * 50f), Math.Max(minY, 50f), obj.GetComponent<RectLayout>()!.ReferenceSize);
    }

    /// <summary>
    /// Compares to two decimals, since the widths are products of floats and need not match
    /// exactly.
    /// </summary>
    private static void AssertSize(float width, float height, Vector2 actual)
    {
        Assert.Equal(width, actual.X, 2);
        Assert.Equal(height, actual.Y, 2);
    }
}
