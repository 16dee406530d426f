using Engine;

namespace DisasterGame.Scenes;

/// <summary>Keeps the unlock meter's gold arc at the fill of its icon, which the unlock controller drives.</summary>
public sealed class MeterArc : Behaviour
{
    private Image? fill;
    private Image? arc;

    public void Set(Image iconFill, Image goldArc)
    {
        fill = iconFill;
        arc = goldArc;
    }

    protected override void LateUpdate()
    {
        if (fill is null || arc is null) return;
        arc.FillAmount = fill.FillAmount;
    }
}
