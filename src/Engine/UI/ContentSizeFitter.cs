using System.Numerics;

namespace Engine;

/// <summary>Something on a UI object that has a natural size, in reference pixels.</summary>
public interface ILayoutContent
{
    Vector2 PreferredSize { get; }
}

/// <summary>
/// Text measurement for layout. Headless it is an estimate from average glyph proportions (0.6 of the size per
/// character, lines 1.2 sizes apart); the window backend installs the font's real metrics. The measurer is a
/// stateless function of the backend, so it is not part of what a new host resets.
/// </summary>
public static class TextMetrics
{
    private static Func<ReadOnlySpan<char>, float, Vector2>? measurer;

    /// <summary>Width of the widest line and height of all lines, in the unit of size. Null puts the estimate back.</summary>
    public static Func<ReadOnlySpan<char>, float, Vector2>? Measurer
    {
        get => measurer;
        set => measurer = value;
    }

    public static Vector2 Measure(ReadOnlySpan<char> text, float size)
    {
        if (text.IsEmpty || !(size > 0f)) return Vector2.Zero;
        if (measurer is not null) return measurer(text, size);
        var lines = 1;
        var longest = 0;
        var run = 0;
        foreach (var c in text)
        {
            if (c == '\n')
            {
                lines++;
                run = 0;
                continue;
            }
            longest = Math.Max(longest, ++run);
        }
        return new Vector2(longest * size * 0.6f, size * lines + size * 0.2f * (lines - 1));
    }
}

/// <summary>How a <see cref="ContentSizeFitter"/> treats one axis.</summary>
public enum FitMode
{
    /// <summary>The axis keeps its authored size.</summary>
    Unconstrained,
    /// <summary>The axis takes the content's preferred size.</summary>
    PreferredSize,
}

/// <summary>
/// Resizes its object's rectangle to the preferred size of the content on the same object (a text label, an
/// image). The UI has no layout pass of its own, so the fitter looks in its late update whether the rectangle's
/// size or the content's preferred size changed and then calls <see cref="OnRectDimensionsChanged"/>, which
/// derived fitters extend. Sizes are set with the current anchors (through the size beyond the anchors' span).
/// </summary>
public class ContentSizeFitter : Behaviour
{
    private Vector2 seenSize = new(float.NaN);
    private Vector2 seenContent = new(float.NaN);

    public FitMode HorizontalFit { get; set; } = FitMode.PreferredSize;
    public FitMode VerticalFit { get; set; } = FitMode.PreferredSize;

    public RectLayout Rect => SceneObject.GetOrAddComponent<RectLayout>();

    /// <summary>The preferred size of the content on this object (zero without content).</summary>
    public Vector2 ContentSize
    {
        get
        {
            foreach (var c in SceneObject.Components)
                if (c is ILayoutContent content && c.Alive) return content.PreferredSize;
            return Vector2.Zero;
        }
    }

    protected internal override void OnEnable() => Poll();

    protected internal override void LateUpdate() => Poll();

    /// <summary>The rectangle's size or its content changed: size the fitted axes to the content.</summary>
    protected virtual void OnRectDimensionsChanged()
    {
        var rect = Rect;
        var content = ContentSize;
        var span = rect.ReferenceSize - rect.SizeDelta;
        var delta = rect.SizeDelta;
        if (HorizontalFit == FitMode.PreferredSize) delta.X = content.X - span.X;
        if (VerticalFit == FitMode.PreferredSize) delta.Y = content.Y - span.Y;
        if (delta != rect.SizeDelta) rect.SizeDelta = delta;
    }

    /// <summary>Sets the rectangle's size in reference pixels with its current anchors.</summary>
    protected void SetSize(Vector2 size)
    {
        var rect = Rect;
        var span = rect.ReferenceSize - rect.SizeDelta;
        var delta = size - span;
        if (delta != rect.SizeDelta) rect.SizeDelta = delta;
    }

    private void Poll()
    {
        var size = Rect.ReferenceSize;
        var content = ContentSize;
        if (size == seenSize && content == seenContent) return;
        OnRectDimensionsChanged();
        // What the handler made of the size is the new baseline, so its own change does not call it again.
        seenSize = Rect.ReferenceSize;
        seenContent = content;
    }
}
