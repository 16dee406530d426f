using System.Numerics;
using Engine;

namespace Hypercasual.Effects;

/// <summary>Conversions between screen pixels and the anchored positions of UI objects.</summary>
public static class UiPlacement
{
    /// <summary>Where the object's pivot is on screen (pixels, bottom-left origin).</summary>
    public static Vector2 PivotScreenPoint(RectLayout layout)
    {
        var r = layout.ScreenRect;
        return r.Min + r.Size * layout.Pivot;
    }

    /// <summary>
    /// The anchored position that puts the object's pivot on the given screen pixel, under its current parent.
    /// </summary>
    public static Vector2 ScreenToAnchored(RectLayout layout, Vector2 screenPoint)
    {
        var parent = layout.ParentLayout;
        var parentRect = parent?.ScreenRect ?? Canvas.ScreenRect;
        var scale = parent?.Scale ?? (Canvas.Find(layout.SceneObject)?.ScaleFactor ?? 1f);
        if (!(MathF.Abs(scale) > 1e-6f)) scale = 1f;
        var aMin = parentRect.Min + parentRect.Size * layout.AnchorMin;
        var aMax = parentRect.Min + parentRect.Size * layout.AnchorMax;
        var reference = aMin + (aMax - aMin) * layout.Pivot;
        return (screenPoint - reference) / scale;
    }
}
