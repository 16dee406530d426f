using System.Numerics;

namespace Engine;

/// <summary>
/// Something drawn on a canvas inside its object's <see cref="RectLayout"/> (added on first use when missing).
/// Graphics are drawn in hierarchy order (later siblings and children on top) and hit-tested in the reverse.
/// </summary>
public abstract class Graphic : Behaviour
{
    private RectLayout? layout;

    /// <summary>Tint; the alpha multiplies with the panel groups above.</summary>
    public Color Color { get; set; } = Color.White;

    /// <summary>Whether pointer presses can land on this graphic (transparent ones too).</summary>
    public bool RaycastTarget { get; set; } = true;

    /// <summary>Set by a <see cref="Button"/> that targets this graphic (pressed or disabled look).</summary>
    public Color StateTint { get; internal set; } = Color.White;

    public RectLayout Layout
    {
        get
        {
            if (layout is null || !layout.Alive) layout = SceneObject.GetOrAddComponent<RectLayout>();
            return layout;
        }
    }

    public Rect ScreenRect => Layout.ScreenRect;

    public Canvas? Canvas => Canvas.Find(SceneObject);

    /// <summary>Colour alpha times the alpha of the panel groups above.</summary>
    public float EffectiveAlpha => Color.A * StateTint.A * PanelGroup.Evaluate(SceneObject).Alpha;

    /// <summary>The colour to draw with: colour, button tint and group alpha combined.</summary>
    public Color EffectiveColor
    {
        get
        {
            var c = Color * StateTint;
            c.A *= PanelGroup.Evaluate(SceneObject).Alpha;
            return c;
        }
    }

    /// <summary>Whether a screen point lies on the graphic (its rectangle; round graphics refine this).</summary>
    public virtual bool HitTest(Vector2 screenPoint) => ScreenRect.Contains(screenPoint);

    internal override void OnAttachedInternal() => layout = SceneObject.GetComponent<RectLayout>();
}

public enum FillMethod
{
    /// <summary>The whole image is drawn.</summary>
    None,
    Horizontal,
    Vertical,
    /// <summary>A pie sector around the centre.</summary>
    Radial360,
}

/// <summary>Where a fill starts. Horizontal fills use Left/Right, vertical Bottom/Top, radial fills all four.</summary>
public enum FillOrigin
{
    Left,
    Right,
    Bottom,
    Top,
}

/// <summary>A sprite (or plain rectangle when <see cref="Sprite"/> is null) tinted by the colour, optionally partly filled.</summary>
public class Image : Graphic
{
    private float fillAmount = 1f;

    private string? spriteName;

    public Sprite? Sprite { get; set; }

    /// <summary>Sets the sprite by name (a built-in shape, else an icon of that name); null or empty clears it.</summary>
    public string? SpriteName
    {
        get => Sprite?.Name ?? spriteName;
        set
        {
            spriteName = value;
            Sprite = string.IsNullOrEmpty(value) ? null : Sprite.Named(value);
        }
    }

    public FillMethod FillMethod { get; set; } = FillMethod.None;

    public float FillAmount
    {
        get => fillAmount;
        set => fillAmount = float.IsNaN(value) ? 0f : Mathf.Clamp01(value);
    }

    public FillOrigin FillOrigin { get; set; } = FillOrigin.Left;

    /// <summary>Radial fills: sweep clockwise from the origin (else counter-clockwise).</summary>
    public bool FillClockwise { get; set; } = true;

    /// <summary>Draws the sprite at its natural aspect, centred in the rectangle.</summary>
    public bool PreserveAspect { get; set; }

    /// <summary>
    /// The part of the rectangle a linear fill covers (the whole rectangle for no fill; for a radial fill the
    /// rectangle too, the sector is given by <see cref="GetRadialArc"/>).
    /// </summary>
    public Rect GetFilledRect()
    {
        var r = DrawRect;
        switch (FillMethod)
        {
            case FillMethod.Horizontal:
                {
                    var w = r.Width * fillAmount;
                    return FillOrigin == FillOrigin.Right ? new Rect(r.XMax - w, r.Y, w, r.Height) : new Rect(r.X, r.Y, w, r.Height);
                }
            case FillMethod.Vertical:
                {
                    var h = r.Height * fillAmount;
                    return FillOrigin == FillOrigin.Top ? new Rect(r.X, r.YMax - h, r.Width, h) : new Rect(r.X, r.Y, r.Width, h);
                }
            default:
                return r;
        }
    }

    /// <summary>
    /// The sector of a radial fill as a start angle and a signed sweep, in degrees, counter-clockwise from +x with
    /// y up (so clockwise sweeps are negative). Without a radial fill: the full circle.
    /// </summary>
    public (float StartDegrees, float SweepDegrees) GetRadialArc()
    {
        if (FillMethod != FillMethod.Radial360) return (90f, -360f);
        var start = FillOrigin switch
        {
            FillOrigin.Right => 0f,
            FillOrigin.Top => 90f,
            FillOrigin.Left => 180f,
            _ => 270f,
        };
        var sweep = 360f * fillAmount;
        return (start, FillClockwise ? -sweep : sweep);
    }

    /// <summary>The rectangle the sprite is drawn into (smaller than the layout when the aspect is preserved).</summary>
    public Rect DrawRect
    {
        get
        {
            var r = ScreenRect;
            if (!PreserveAspect || Sprite is null || r.Width <= 0f || r.Height <= 0f) return r;
            var aspect = Sprite.Aspect > 0f ? Sprite.Aspect : 1f;
            var w = r.Width;
            var h = w / aspect;
            if (h > r.Height)
            {
                h = r.Height;
                w = h * aspect;
            }
            return new Rect(r.X + (r.Width - w) * 0.5f, r.Y + (r.Height - h) * 0.5f, w, h);
        }
    }

    /// <summary>Whether the point is inside the drawn part of a radial sector (angle test), for callers that care.</summary>
    public bool IsInsideRadialFill(Vector2 screenPoint)
    {
        var r = DrawRect;
        var c = r.Center;
        var d = screenPoint - c;
        var radius = MathF.Min(r.Width, r.Height) * 0.5f;
        if (d.LengthSquared() > radius * radius) return false;
        if (FillMethod != FillMethod.Radial360) return true;
        var (start, sweep) = GetRadialArc();
        var angle = MathF.Atan2(d.Y, d.X) * (180f / MathF.PI);
        var from = sweep < 0f ? start + sweep : start;
        var rel = ((angle - from) % 360f + 360f) % 360f;
        return rel <= MathF.Abs(sweep);
    }
}

/// <summary>
/// A round image: a disc, or a ring of <see cref="Thickness"/> reference pixels, inscribed in the rectangle;
/// a radial fill (the default fill method, from the top, clockwise) draws only a sector of it.
/// </summary>
public sealed class CircularImage : Image
{
    public CircularImage()
    {
        FillMethod = FillMethod.Radial360;
        FillOrigin = FillOrigin.Top;
    }

    /// <summary>Ring width in reference pixels; 0 or less draws a full disc.</summary>
    public float Thickness { get; set; }

    /// <summary>Outer radius on screen, in pixels.</summary>
    public float OuterRadius
    {
        get
        {
            var r = DrawRect;
            return MathF.Min(r.Width, r.Height) * 0.5f;
        }
    }

    /// <summary>Inner radius on screen, in pixels (0 for a disc).</summary>
    public float InnerRadius => Thickness <= 0f ? 0f : MathF.Max(0f, OuterRadius - Thickness * Layout.Scale);

    public override bool HitTest(Vector2 screenPoint)
    {
        var d = screenPoint - DrawRect.Center;
        var outer = OuterRadius;
        return d.LengthSquared() <= outer * outer;
    }
}

public enum TextAlignment
{
    TopLeft,
    Top,
    TopRight,
    Left,
    Center,
    Right,
    BottomLeft,
    Bottom,
    BottomRight,
}

/// <summary>A text label drawn inside its rectangle with the shared UI font.</summary>
public sealed class UIText : Graphic, ILayoutContent
{
    // The label shows text, or (while text is null) the characters last handed to SetText, kept in buffer.
    private string? text = "";
    private char[] buffer = [];
    private int length;

    /// <summary>The label's text. After <see cref="SetText"/> it is made from the characters when first read.</summary>
    public string Text
    {
        get => text ??= new string(buffer, 0, length);
        set => text = value ?? "";
    }

    /// <summary>The characters on show, without making a string of them: what the renderer draws.</summary>
    public ReadOnlySpan<char> Chars => text is not null ? text.AsSpan() : buffer.AsSpan(0, length);

    /// <summary>
    /// Shows the characters, copied into a buffer the label keeps, so a label that changes every frame (a counting
    /// number) allocates nothing once the buffer is long enough. Reads of <see cref="Text"/> see the same text.
    /// </summary>
    public void SetText(ReadOnlySpan<char> value)
    {
        if (value.SequenceEqual(Chars)) return;
        if (buffer.Length < value.Length) buffer = new char[Math.Max(value.Length, 16)];
        value.CopyTo(buffer);
        length = value.Length;
        text = null;
    }

    /// <summary>
    /// Makes the buffer that <see cref="SetText"/> copies into hold at least this many characters, so the first
    /// texts set while a level plays (a count's first value) allocate nothing either.
    /// </summary>
    public void ReserveChars(int count)
    {
        if (buffer.Length >= count) return;
        var larger = new char[count];
        buffer.AsSpan(0, length).CopyTo(larger);
        buffer = larger;
    }

    /// <summary>Glyph height in reference pixels (scaled by the canvas like every layout value).</summary>
    public float FontSize { get; set; } = 48f;

    public TextAlignment Alignment { get; set; } = TextAlignment.Center;

    public Color OutlineColor { get; set; } = Color.Black;

    /// <summary>Outline thickness in reference pixels; 0 draws no outline.</summary>
    public float OutlineWidth { get; set; }

    /// <summary>The alpha of <see cref="Graphic.Color"/>.</summary>
    public float Alpha
    {
        get => Color.A;
        set => Color = Color.WithAlpha(Mathf.Clamp01(value));
    }

    /// <summary>Font size in screen pixels.</summary>
    public float ScreenFontSize => FontSize * Layout.Scale;

    /// <summary>The size of the text at its font size, in reference pixels.</summary>
    public Vector2 PreferredSize => TextMetrics.Measure(Chars, FontSize);
}
