using System.Numerics;

namespace Engine;

/// <summary>
/// A text label placed at the transform's position and always facing the camera (drawn flat on the screen).
/// Its height is <see cref="Size"/> world units, but never less than <see cref="MinScreenSize"/> pixels, so a
/// badge far down the road stays readable. An optional background shape (for example a circle) is drawn behind
/// it at the same scale.
/// </summary>
public sealed class WorldText : Behaviour, IRenderListItem
{
    public WorldText() => RenderRegistry.Touch();

    public string Text { get; set; } = "";

    public Color Color { get; set; } = Color.White;

    /// <summary>Outline colour; fully transparent means no outline.</summary>
    public Color OutlineColor { get; set; } = Color.Clear;

    /// <summary>Outline thickness as a fraction of the text height.</summary>
    public float OutlineWidth { get; set; } = 0.08f;

    /// <summary>Text height in world units.</summary>
    public float Size { get; set; } = 0.5f;

    /// <summary>Smallest drawn text height in pixels.</summary>
    public float MinScreenSize { get; set; } = 14f;

    /// <summary>Largest drawn text height in pixels (0 = no limit).</summary>
    public float MaxScreenSize { get; set; }

    /// <summary>Multiplies the colours' alpha (for fading the label and its background together).</summary>
    public float Alpha { get; set; } = 1f;

    /// <summary>A shape drawn behind the text (null = none), for round level badges.</summary>
    public Sprite? Background { get; set; }

    public Color BackgroundColor { get; set; } = Color.White;

    /// <summary>Background diameter (or height) as a multiple of the text height.</summary>
    public float BackgroundScale { get; set; } = 1.8f;

    /// <summary>Hidden when farther than this from the camera (0 = no limit).</summary>
    public float MaxDistance { get; set; }

    /// <summary>
    /// The label whose place and size on screen decide how far a <see cref="WorldLabelCover"/> hides this one (null:
    /// its own): a title over a badge goes under a cover with its badge rather than standing alone beside it.
    /// </summary>
    public WorldText? CoverAnchor { get; set; }

    int IRenderListItem.RenderListIndex { get; set; } = -1;

    /// <summary>Text height in pixels at this depth from the given camera.</summary>
    public float ScreenSizeAt(Camera camera, float depth)
    {
        var px = Size / camera.WorldUnitsPerPixel(depth);
        if (px < MinScreenSize) px = MinScreenSize;
        if (MaxScreenSize > 0f && px > MaxScreenSize) px = MaxScreenSize;
        return px;
    }

    /// <summary>
    /// Half the width and height, in pixels, of the label's background at the given text height in pixels, or zero
    /// without a background.
    /// </summary>
    public Vector2 BackgroundHalfExtents(float sizePx)
    {
        if (Background is not { } background) return Vector2.Zero;
        var h = sizePx * BackgroundScale;
        return new Vector2(h * background.Aspect * 0.5f, h * 0.5f);
    }

    internal override void OnEnabledInternal() => RenderRegistry.WorldTexts.Add(this);

    internal override void OnDisabledInternal() => RenderRegistry.WorldTexts.Remove(this);
}
