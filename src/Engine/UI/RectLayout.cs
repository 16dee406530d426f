using System.Numerics;

namespace Engine;

/// <summary>Common anchor set-ups for <see cref="RectLayout.SetAnchors(AnchorPreset, bool)"/>.</summary>
public enum AnchorPreset
{
    Center,
    Top,
    Bottom,
    Left,
    Right,
    TopLeft,
    TopRight,
    BottomLeft,
    BottomRight,
    /// <summary>Fills the parent in both directions.</summary>
    Stretch,
    /// <summary>Full width, pinned to the top edge.</summary>
    StretchTop,
    /// <summary>Full width, pinned to the bottom edge.</summary>
    StretchBottom,
    /// <summary>Full width, vertically centred.</summary>
    StretchHorizontal,
    /// <summary>Full height, horizontally centred.</summary>
    StretchVertical,
}

/// <summary>
/// Places a UI object inside its parent's rectangle (or, with no parent layout, inside the canvas, which covers
/// the screen). Anchors are fractions of the parent rectangle; <see cref="AnchoredPosition"/> is the pivot's
/// offset from the anchor reference point and <see cref="SizeDelta"/> the size beyond the anchors' span, both
/// in reference pixels of the canvas. The object's transform <c>LocalScale</c> (x, y) scales the rectangle about
/// its pivot, and children follow, so scale tweens work on UI objects.
/// <para>The result, <see cref="ScreenRect"/>, is in screen pixels, origin bottom-left, y up. It is cached and
/// recomputed only when a layout value, the screen size, the transform or a parent rectangle changed.</para>
/// </summary>
public sealed class RectLayout : Component
{
    // Any change to any layout value or canvas setting bumps this; each rectangle compares it on read.
    private static int globalStamp = 1;

    private Vector2 anchorMin = new(0.5f, 0.5f);
    private Vector2 anchorMax = new(0.5f, 0.5f);
    private Vector2 pivot = new(0.5f, 0.5f);
    private Vector2 anchoredPosition;
    private Vector2 sizeDelta = new(100f, 100f);

    private Rect rect;
    private int cachedStamp;
    private int cachedTransformVersion = -1;
    private int cachedScreenW = -1;
    private int cachedScreenH = -1;
    private RectLayout? cachedParent;
    private int cachedParentVersion = -1;
    private float cachedScale;
    private Vector2 accumulatedScale = Vector2.One;

    internal static void Invalidate() => globalStamp++;

    /// <summary>Bumps whenever <see cref="ScreenRect"/> changes value.</summary>
    public int Version { get; private set; }

    public Vector2 AnchorMin
    {
        get => anchorMin;
        set { anchorMin = value; Invalidate(); }
    }

    public Vector2 AnchorMax
    {
        get => anchorMax;
        set { anchorMax = value; Invalidate(); }
    }

    public Vector2 Pivot
    {
        get => pivot;
        set { pivot = value; Invalidate(); }
    }

    public Vector2 AnchoredPosition
    {
        get => anchoredPosition;
        set { anchoredPosition = value; Invalidate(); }
    }

    public Vector2 SizeDelta
    {
        get => sizeDelta;
        set { sizeDelta = value; Invalidate(); }
    }

    /// <summary>Lower-left corner's offset from the lower-left anchor, in reference pixels.</summary>
    public Vector2 OffsetMin
    {
        get => anchoredPosition - sizeDelta * pivot;
        set
        {
            var delta = value - OffsetMin;
            sizeDelta -= delta;
            anchoredPosition += delta * (Vector2.One - pivot);
            Invalidate();
        }
    }

    /// <summary>Upper-right corner's offset from the upper-right anchor, in reference pixels.</summary>
    public Vector2 OffsetMax
    {
        get => anchoredPosition + sizeDelta * (Vector2.One - pivot);
        set
        {
            var delta = value - OffsetMax;
            sizeDelta += delta;
            anchoredPosition += delta * pivot;
            Invalidate();
        }
    }

    /// <summary>The rectangle on screen, in pixels (origin bottom-left).</summary>
    public Rect ScreenRect
    {
        get
        {
            Refresh();
            return rect;
        }
    }

    /// <summary>
    /// Screen pixels per reference pixel here: the canvas scale factor times the transform scales of this object
    /// and the layouts above it (the mean of x and y when they differ).
    /// </summary>
    public float Scale
    {
        get
        {
            Refresh();
            return cachedScale * (MathF.Abs(accumulatedScale.X) + MathF.Abs(accumulatedScale.Y)) * 0.5f;
        }
    }

    /// <summary>The size in reference pixels, as laid out now.</summary>
    public Vector2 ReferenceSize
    {
        get
        {
            Refresh();
            var k = cachedScale * accumulatedScale;
            return k.X != 0f && k.Y != 0f ? new Vector2(MathF.Abs(rect.Width / k.X), MathF.Abs(rect.Height / k.Y)) : Vector2.Zero;
        }
    }

    public bool Contains(Vector2 screenPoint) => ScreenRect.Contains(screenPoint);

    /// <summary>The layout of the nearest ancestor that has one, or null.</summary>
    public RectLayout? ParentLayout
    {
        get
        {
            for (var t = Transform.Parent; t is not null; t = t.Parent)
            {
                var l = t.SceneObject.GetComponent<RectLayout>();
                if (l is not null) return l;
            }
            return null;
        }
    }

    /// <summary>Sets the anchors (and, unless told otherwise, the pivot) to a preset; offsets stay in reference pixels.</summary>
    public RectLayout SetAnchors(AnchorPreset preset, bool setPivot = true)
    {
        var (min, max) = preset switch
        {
            AnchorPreset.Center => (new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f)),
            AnchorPreset.Top => (new Vector2(0.5f, 1f), new Vector2(0.5f, 1f)),
            AnchorPreset.Bottom => (new Vector2(0.5f, 0f), new Vector2(0.5f, 0f)),
            AnchorPreset.Left => (new Vector2(0f, 0.5f), new Vector2(0f, 0.5f)),
            AnchorPreset.Right => (new Vector2(1f, 0.5f), new Vector2(1f, 0.5f)),
            AnchorPreset.TopLeft => (new Vector2(0f, 1f), new Vector2(0f, 1f)),
            AnchorPreset.TopRight => (new Vector2(1f, 1f), new Vector2(1f, 1f)),
            AnchorPreset.BottomLeft => (new Vector2(0f, 0f), new Vector2(0f, 0f)),
            AnchorPreset.BottomRight => (new Vector2(1f, 0f), new Vector2(1f, 0f)),
            AnchorPreset.Stretch => (Vector2.Zero, Vector2.One),
            AnchorPreset.StretchTop => (new Vector2(0f, 1f), new Vector2(1f, 1f)),
            AnchorPreset.StretchBottom => (new Vector2(0f, 0f), new Vector2(1f, 0f)),
            AnchorPreset.StretchHorizontal => (new Vector2(0f, 0.5f), new Vector2(1f, 0.5f)),
            AnchorPreset.StretchVertical => (new Vector2(0.5f, 0f), new Vector2(0.5f, 1f)),
            _ => throw new ArgumentOutOfRangeException(nameof(preset)),
        };
        anchorMin = min;
        anchorMax = max;
        if (setPivot)
        {
            // A point anchor pivots where it is pinned; a stretched axis pivots in the middle.
            pivot = new Vector2(min.X == max.X ? min.X : 0.5f, min.Y == max.Y ? min.Y : 0.5f);
        }
        Invalidate();
        return this;
    }

    /// <summary>Fills the parent, inset by the given reference pixels on every side.</summary>
    public RectLayout Stretch(float inset = 0f)
    {
        SetAnchors(AnchorPreset.Stretch);
        anchoredPosition = Vector2.Zero;
        sizeDelta = new Vector2(-2f * inset, -2f * inset);
        Invalidate();
        return this;
    }

    /// <summary>Anchors to a preset and sets the position and size in one go.</summary>
    public RectLayout Place(AnchorPreset preset, Vector2 anchoredPosition, Vector2 sizeDelta)
    {
        SetAnchors(preset);
        this.anchoredPosition = anchoredPosition;
        this.sizeDelta = sizeDelta;
        Invalidate();
        return this;
    }

    private void Refresh()
    {
        var parent = ParentLayout;
        var w = Input.ScreenWidth;
        var h = Input.ScreenHeight;
        var transformVersion = Transform.Version;
        var parentVersion = -1;
        if (parent is not null)
        {
            parent.Refresh();
            parentVersion = parent.Version;
        }
        if (cachedStamp == globalStamp && cachedTransformVersion == transformVersion && cachedScreenW == w && cachedScreenH == h
            && ReferenceEquals(cachedParent, parent) && cachedParentVersion == parentVersion)
            return;

        var canvas = Canvas.Find(SceneObject);
        var scale = canvas?.ScaleFactor ?? 1f;
        var parentScale = parent?.accumulatedScale ?? Vector2.One;
        var ls = Transform.LocalScale;
        var ownScale = new Vector2(ls.X, ls.Y);
        Rect result;
        if (canvas is not null && canvas.SceneObject == SceneObject && canvas.IsRootCanvas)
        {
            // A root canvas covers the screen whatever its own values say.
            result = Canvas.ScreenRect;
            accumulatedScale = Vector2.One;
        }
        else
        {
            // With no layout above, the object is placed inside the screen (the canvas area).
            result = parent is null
                ? Resolve(Canvas.ScreenRect, scale * Vector2.One, ownScale)
                : Resolve(parent.rect, scale * parentScale, ownScale);
            accumulatedScale = parentScale * ownScale;
        }

        cachedStamp = globalStamp;
        cachedTransformVersion = transformVersion;
        cachedScreenW = w;
        cachedScreenH = h;
        cachedParent = parent;
        cachedParentVersion = parentVersion;
        cachedScale = scale;
        if (result != rect)
        {
            rect = result;
            Version++;
        }
    }

    // Offsets scale with the canvas and with the scales of the layouts above; the own scale then scales the
    // result about the pivot.
    private Rect Resolve(Rect parentRect, Vector2 scale, Vector2 s)
    {
        var pMin = parentRect.Min;
        var pSize = parentRect.Size;
        var aMin = pMin + pSize * anchorMin;
        var aMax = pMin + pSize * anchorMax;
        var min = aMin + OffsetMin * scale;
        var max = aMax + OffsetMax * scale;

        if (s.X != 1f || s.Y != 1f)
        {
            var p = min + (max - min) * pivot;
            min = p + (min - p) * s;
            max = p + (max - p) * s;
            if (min.X > max.X) (min.X, max.X) = (max.X, min.X);
            if (min.Y > max.Y) (min.Y, max.Y) = (max.Y, min.Y);
        }
        return Rect.FromMinMax(min, max);
    }
}
