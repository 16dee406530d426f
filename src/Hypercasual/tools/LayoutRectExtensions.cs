/*
 * Places layout rectangles in their parent by named presets instead of hand-written anchor and
 * pivot numbers. Three read-only tables carry the data: anchor preset to an action that writes the
 * anchors, pivot preset to an action that writes the pivot, and anchor preset to the pivot that
 * suits it. Callers can set anchors or pivot alone, or use Reset, which applies anchors first,
 * then optionally the pivot, then optionally clears the position. A value outside the presets is
 * rejected with an exception before the rectangle is changed.
 */
using System.Collections.Frozen;
using System.Numerics;
using Engine;

namespace Hypercasual.Assistance;

/// <summary>Where a layout rectangle's anchors sit in its parent (the framework's sixteen presets).</summary>
public enum AnchorPreset
{
    TopLeft = 0,
    TopCenter = 1,
    TopRight = 2,
    MiddleLeft = 3,
    MiddleCenter = 4,
    MiddleRight = 5,
    BottomLeft = 6,
    BottomCenter = 7,
    BottomRight = 8,
    /// <summary>
    /// For the horizontal stretches the anchors span the parent's whole width, and the last word
    /// gives the height at which both sit: Top is y = 1, Middle 0.5, Bottom 0.
    /// </summary>
    HorizontalStretchTop = 9,
    HorizontalStretchMiddle = 10,
    HorizontalStretchBottom = 11,
    /// <summary>
    /// The vertical stretches span the parent's whole height, and the last word gives the shared x:
    /// Left is 0, Center 0.5, Right 1.
    /// </summary>
    VerticalStretchLeft = 12,
    VerticalStretchCenter = 13,
    VerticalStretchRight = 14,
    FullRectStretch = 15,
}

/// <summary>Where a layout rectangle's pivot sits in the rectangle.</summary>
public enum PivotPreset
{
    /// <summary>
    /// These nine numbers equal those of the same-named anchor presets, but a cast cannot replace
    /// MatchingPivot: anchor presets 9 to 15 have no pivot of the same number.
    /// </summary>
    TopLeft = 0,
    TopCenter = 1,
    TopRight = 2,
    MiddleLeft = 3,
    MiddleCenter = 4,
    MiddleRight = 5,
    BottomLeft = 6,
    BottomCenter = 7,
    BottomRight = 8,
}

/// <summary>Anchor and pivot presets for layout rectangles (0 = left/bottom, 1 = right/top).</summary>
public static class LayoutRectExtensions
{
    /// <summary>
    /// The arguments run min x, min y, max x, max y. A point preset repeats one point, so TopCenter
    /// gives (0.5, 1) twice, while a stretch differs on the stretched axis, so HorizontalStretchTop
    /// runs from (0, 1) to (1, 1).
    /// </summary>
    private static readonly FrozenDictionary<AnchorPreset, Action<RectLayout>> s_anchorPreset_applyAnchorPresetAction_relations =
        new Dictionary<AnchorPreset, Action<RectLayout>>
        {
            [AnchorPreset.TopLeft] = r => Anchors(r, 0f, 1f, 0f, 1f),
            [AnchorPreset.TopCenter] = r => Anchors(r, 0.5f, 1f, 0.5f, 1f),
            [AnchorPreset.TopRight] = r => Anchors(r, 1f, 1f, 1f, 1f),
            [AnchorPreset.MiddleLeft] = r => Anchors(r, 0f, 0.5f, 0f, 0.5f),
            [AnchorPreset.MiddleCenter] = r => Anchors(r, 0.5f, 0.5f, 0.5f, 0.5f),
            [AnchorPreset.MiddleRight] = r => Anchors(r, 1f, 0.5f, 1f, 0.5f),
            [AnchorPreset.BottomLeft] = r => Anchors(r, 0f, 0f, 0f, 0f),
            [AnchorPreset.BottomCenter] = r => Anchors(r, 0.5f, 0f, 0.5f, 0f),
            [AnchorPreset.BottomRight] = r => Anchors(r, 1f, 0f, 1f, 0f),
            [AnchorPreset.HorizontalStretchTop] = r => Anchors(r, 0f, 1f, 1f, 1f),
            [AnchorPreset.HorizontalStretchMiddle] = r => Anchors(r, 0f, 0.5f, 1f, 0.5f),
            [AnchorPreset.HorizontalStretchBottom] = r => Anchors(r, 0f, 0f, 1f, 0f),
            [AnchorPreset.VerticalStretchLeft] = r => Anchors(r, 0f, 0f, 0f, 1f),
            [AnchorPreset.VerticalStretchCenter] = r => Anchors(r, 0.5f, 0f, 0.5f, 1f),
            [AnchorPreset.VerticalStretchRight] = r => Anchors(r, 1f, 0f, 1f, 1f),
            [AnchorPreset.FullRectStretch] = r => Anchors(r, 0f, 0f, 1f, 1f),
        }.ToFrozenDictionary();

    private static readonly FrozenDictionary<PivotPreset, Action<RectLayout>> s_pivotPreset_applyPivotPresetAction_relations =
        new Dictionary<PivotPreset, Action<RectLayout>>
        {
            [PivotPreset.TopLeft] = r => r.Pivot = new Vector2(0f, 1f),
            [PivotPreset.TopCenter] = r => r.Pivot = new Vector2(0.5f, 1f),
            [PivotPreset.TopRight] = r => r.Pivot = new Vector2(1f, 1f),
            [PivotPreset.MiddleLeft] = r => r.Pivot = new Vector2(0f, 0.5f),
            [PivotPreset.MiddleCenter] = r => r.Pivot = new Vector2(0.5f, 0.5f),
            [PivotPreset.MiddleRight] = r => r.Pivot = new Vector2(1f, 0.5f),
            [PivotPreset.BottomLeft] = r => r.Pivot = new Vector2(0f, 0f),
            [PivotPreset.BottomCenter] = r => r.Pivot = new Vector2(0.5f, 0f),
            [PivotPreset.BottomRight] = r => r.Pivot = new Vector2(1f, 0f),
        }.ToFrozenDictionary();

    /// <summary>
    /// Point presets map to their namesakes; a stretch takes the middle of its stretched axis, so
    /// VerticalStretchLeft gives MiddleLeft, pivot (0, 0.5). The keys also serve Checked as the
    /// list of valid presets, so a new preset needs an entry both here and in the anchor table:
    /// missing here it is rejected, missing there the lookup in SetAnchor throws
    /// KeyNotFoundException.
    /// </summary>
    private static readonly FrozenDictionary<AnchorPreset, PivotPreset> s_anchorPreset_pivotPreset_relations =
        new Dictionary<AnchorPreset, PivotPreset>
        {
            [AnchorPreset.TopLeft] = PivotPreset.TopLeft,
            [AnchorPreset.TopCenter] = PivotPreset.TopCenter,
            [AnchorPreset.TopRight] = PivotPreset.TopRight,
            [AnchorPreset.MiddleLeft] = PivotPreset.MiddleLeft,
            [AnchorPreset.MiddleCenter] = PivotPreset.MiddleCenter,
            [AnchorPreset.MiddleRight] = PivotPreset.MiddleRight,
            [AnchorPreset.BottomLeft] = PivotPreset.BottomLeft,
            [AnchorPreset.BottomCenter] = PivotPreset.BottomCenter,
            [AnchorPreset.BottomRight] = PivotPreset.BottomRight,
            [AnchorPreset.HorizontalStretchTop] = PivotPreset.TopCenter,
            [AnchorPreset.HorizontalStretchMiddle] = PivotPreset.MiddleCenter,
            [AnchorPreset.HorizontalStretchBottom] = PivotPreset.BottomCenter,
            [AnchorPreset.VerticalStretchLeft] = PivotPreset.MiddleLeft,
            [AnchorPreset.VerticalStretchCenter] = PivotPreset.MiddleCenter,
            [AnchorPreset.VerticalStretchRight] = PivotPreset.MiddleRight,
            [AnchorPreset.FullRectStretch] = PivotPreset.MiddleCenter,
        }.ToFrozenDictionary();

    /// <summary>The pivot preset that goes with an anchor preset.</summary>
    public static PivotPreset MatchingPivot(this AnchorPreset preset) => s_anchorPreset_pivotPreset_relations[Checked(preset)];

    /// <summary>Applies the preset's minimum and maximum anchors; offsets stay as they are in reference pixels.</summary>
    public static void SetAnchor(this RectLayout rect, AnchorPreset preset)
    {
        ArgumentNullException.ThrowIfNull(rect);
        s_anchorPreset_applyAnchorPresetAction_relations[Checked(preset)](rect);
    }

    public static void SetPivot(this RectLayout rect, PivotPreset preset)
    {
        ArgumentNullException.ThrowIfNull(rect);
        // An enum variable can hold an undefined number, such as (PivotPreset)9, which ends here
        // with the rectangle untouched.
        if (!s_pivotPreset_applyPivotPresetAction_relations.TryGetValue(preset, out var apply))
            throw new ArgumentOutOfRangeException(nameof(preset), preset, "not a pivot preset");
        apply(rect);
    }

    /// <summary>
    /// Applies the anchors, optionally the matching pivot, and optionally zeroes the position: a horizontal
    /// stretch zeroes the left and right offsets, a vertical stretch the bottom and top ones, the full stretch all
    /// four, and the anchored position becomes (0, 0) in every case.
    /// </summary>
    public static void Reset(this RectLayout rect, AnchorPreset preset, bool setPivot, bool setPosition)
    {
        // SetAnchor checks both the rectangle and the preset before writing, so Reset needs no
        // checks of its own and a bad call changes nothing.
        rect.SetAnchor(preset);
        if (setPivot) rect.SetPivot(preset.MatchingPivot());
        if (!setPosition) return;
        // Read only after anchors and pivot are applied, so the components kept below are those in
        // force under the new preset.
        var min = rect.OffsetMin;
        var max = rect.OffsetMax;
        // The nine point presets match no case: their offsets are not written here, and only the
        // anchored position below is reset.
        switch (preset)
        {
            // Only x is cleared. Offsets of (10, 20) and (-10, 60) become (0, 20) and (0, 60),
            // which keeps the vertical difference of 40.
            case AnchorPreset.HorizontalStretchTop or AnchorPreset.HorizontalStretchMiddle or AnchorPreset.HorizontalStretchBottom:
                rect.OffsetMin = new Vector2(0f, min.Y);
                rect.OffsetMax = new Vector2(0f, max.Y);
                break;
            // The mirror case: y is cleared and x kept, so (10, 20) and (-10, 60) become (10, 0)
            // and (-10, 0).
            case AnchorPreset.VerticalStretchLeft or AnchorPreset.VerticalStretchCenter or AnchorPreset.VerticalStretchRight:
                rect.OffsetMin = new Vector2(min.X, 0f);
                rect.OffsetMax = new Vector2(max.X, 0f);
                break;
            case AnchorPreset.FullRectStretch:
                rect.OffsetMin = Vector2.Zero;
                rect.OffsetMax = Vector2.Zero;
                break;
        }
        // Written last, after the offsets, so the position ends at zero whichever case ran.
        rect.AnchoredPosition = Vector2.Zero;
    }

    /// <summary>
    /// Hands the preset back so that it can stand directly inside a table lookup; an undefined
    /// value such as (AnchorPreset)16 throws ArgumentOutOfRangeException instead of the table's own
    /// KeyNotFoundException.
    /// </summary>
    private static AnchorPreset Checked(AnchorPreset preset) =>
        s_anchorPreset_pivotPreset_relations.ContainsKey(preset)
            ? preset
            : throw new ArgumentOutOfRangeException(nameof(preset), preset, "not an anchor preset");

    /// <summary>
    /// Takes two corner points, not an x range followed by a y range; swapping the middle arguments
    /// would turn a horizontal stretch at the top into a different preset.
    /// </summary>
    private static void Anchors(RectLayout r, float minX, float minY, float maxX, float maxY)
    {
        r.AnchorMin = new Vector2(minX, minY);
        r.AnchorMax = new Vector2(maxX, maxY);
    }
}
