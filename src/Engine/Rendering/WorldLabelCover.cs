using System.Numerics;

namespace Engine;

/// <summary>
/// Marks a UI rectangle (its object's <see cref="RectLayout"/>) that world labels do not show through: a label whose
/// middle falls inside it is drawn only as far as the rectangle is hidden. While the panel groups above it are fully
/// shown no such label is drawn; while they fade out the labels fade back in with them. Without it, a translucent
/// panel over the far end of the road lets the badges there show through it. A cover that
/// <see cref="CoversWholeLabels"/> also hides the labels only partly under it.
/// </summary>
public sealed class WorldLabelCover : Behaviour, IRenderListItem
{
    private RectLayout? layout;

    public WorldLabelCover() => RenderRegistry.Touch();

    /// <summary>The rectangle that covers (added on first use when missing).</summary>
    public RectLayout Layout
    {
        get
        {
            if (layout is null || !layout.Alive) layout = SceneObject.GetOrAddComponent<RectLayout>();
            return layout;
        }
    }

    /// <summary>
    /// Whether the cover hides a label as soon as any part of it would stand on the rectangle, not only once its
    /// middle is inside: the label fades out as it slides under, gone when its middle reaches the rectangle's edge,
    /// and fades back in as it comes out. For a thin bar, which would otherwise leave a badge behind it peeking out
    /// above and below.
    /// </summary>
    public bool CoversWholeLabels { get; set; }

    int IRenderListItem.RenderListIndex { get; set; } = -1;

    /// <summary>How far this cover shows: the alpha of the panel groups above it, 0 when it is inactive.</summary>
    public float Shown => IsActiveAndEnabled ? PanelGroup.Evaluate(SceneObject).Alpha : 0f;

    /// <summary>How much of a world label with its middle at the screen point (pixels, origin bottom-left) is drawn.</summary>
    public static float Visibility(Vector2 screenPoint) => Visibility(screenPoint, Vector2.Zero);

    /// <summary>
    /// How much of a world label with its middle at the screen point and the given half width and height (pixels,
    /// origin bottom-left) is drawn.
    /// </summary>
    public static float Visibility(Vector2 screenPoint, Vector2 halfExtents)
    {
        var covers = RenderRegistry.LabelCovers.AsSpan();
        var visible = 1f;
        for (var i = 0; i < covers.Length; i++)
        {
            var cover = covers[i];
            var hidden = cover.Hides(screenPoint, halfExtents);
            if (hidden <= 0f) continue;
            visible *= 1f - hidden * Math.Clamp(cover.Shown, 0f, 1f);
        }
        return visible;
    }

    /// <summary>
    /// How much of a world label the covers let through, as the renderer draws it: from the place and size on screen
    /// of its <see cref="WorldText.CoverAnchor"/> or its own. <paramref name="textHalfExtents"/> is half the size of
    /// its text on screen, which counts for a label without a background.
    /// </summary>
    public static float Visibility(WorldText label, Camera camera, Vector2 textHalfExtents)
    {
        if (RenderRegistry.LabelCovers.Count == 0) return 1f;
        var anchor = label.CoverAnchor is { Alive: true } a ? a : label;
        var screen = camera.WorldToScreenPoint(anchor.Transform.Position);
        var half = anchor.Background is not null ? anchor.BackgroundHalfExtents(anchor.ScreenSizeAt(camera, screen.Z))
            : ReferenceEquals(anchor, label) ? textHalfExtents : Vector2.Zero;
        return Visibility(new Vector2(screen.X, screen.Y), half);
    }

    /// <summary>How much this cover hides of a label at the screen point with the given half extents, 0 to 1.</summary>
    private float Hides(Vector2 point, Vector2 half)
    {
        var rect = Layout.ScreenRect;
        if (!CoversWholeLabels || half.X <= 0f || half.Y <= 0f) return rect.Contains(point) ? 1f : 0f;
        // How deep the label's middle lies in the rectangle widened by the label's half extents, in shares of them:
        // 0 where the label touches the rectangle, 1 where its middle reaches the rectangle's edge.
        var inX = MathF.Min(point.X - (rect.X - half.X), rect.XMax + half.X - point.X) / half.X;
        var inY = MathF.Min(point.Y - (rect.Y - half.Y), rect.YMax + half.Y - point.Y) / half.Y;
        return Math.Clamp(MathF.Min(inX, inY), 0f, 1f);
    }

    internal override void OnEnabledInternal() => RenderRegistry.LabelCovers.Add(this);

    internal override void OnDisabledInternal() => RenderRegistry.LabelCovers.Remove(this);
}
