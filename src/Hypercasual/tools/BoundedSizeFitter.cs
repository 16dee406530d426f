using System.Numerics;
using Engine;

namespace Hypercasual.Assistance;

/// <summary>A content-size fitter whose result is kept between a minimum and a maximum size (reference pixels).</summary>
public sealed class BoundedSizeFitter : ContentSizeFitter
{
    public RectLayout? m_layoutRect;
    public Vector2 m_minSize = Vector2.Zero;
    public Vector2 m_maxSize = new(250f, 250f);

    protected override void OnEnable()
    {
        m_layoutRect = Rect;
        base.OnEnable();
    }

    protected override void OnRectDimensionsChanged()
    {
        base.OnRectDimensionsChanged();
        if (!m_layoutRect.IsAlive()) m_layoutRect = Rect;
        var size = m_layoutRect.ReferenceSize;
        // Clamp's own min-above-max check would throw on a bad authored pair; the minimum wins there instead.
        var clamped = new Vector2(
            MathF.Max(m_minSize.X, MathF.Min(size.X, m_maxSize.X)),
            MathF.Max(m_minSize.Y, MathF.Min(size.Y, m_maxSize.Y)));
        if (clamped != size) SetSize(clamped);
    }
}
