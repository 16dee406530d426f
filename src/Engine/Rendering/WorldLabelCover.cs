using System.Numerics;

namespace Engine;

/// <summary>
/// Marks a UI rectangle (its object's <see cref="RectLayout"/>) that world labels do not show through: a label whose
/// middle falls inside it is drawn only as far as the rectangle is hidden. While the panel groups above it are fully
/// shown no such label is drawn; while they fade out the labels fade back in with them. Without it, a translucent
/// panel over the far end of the road lets the badges there show through it.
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

    int IRenderListItem.RenderListIndex { get; set; } = -1;

    /// <summary>How far this cover shows: the alpha of the panel groups above it, 0 when it is inactive.</summary>
    public float Shown => IsActiveAndEnabled ? PanelGroup.Evaluate(SceneObject).Alpha : 0f;

    /// <summary>How much of a world label with its middle at the screen point (pixels, origin bottom-left) is drawn.</summary>
    public static float Visibility(Vector2 screenPoint)
    {
        var covers = RenderRegistry.LabelCovers.AsSpan();
        var visible = 1f;
        for (var i = 0; i < covers.Length; i++)
        {
            var cover = covers[i];
            if (!cover.Layout.ScreenRect.Contains(screenPoint)) continue;
            visible *= 1f - Math.Clamp(cover.Shown, 0f, 1f);
        }
        return visible;
    }

    internal override void OnEnabledInternal() => RenderRegistry.LabelCovers.Add(this);

    internal override void OnDisabledInternal() => RenderRegistry.LabelCovers.Remove(this);
}
