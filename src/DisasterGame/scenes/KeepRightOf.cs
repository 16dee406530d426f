using System.Numerics;
using Engine;

namespace DisasterGame.Scenes;

/// <summary>
/// Keeps a graphic clear of another one on its left: where the window is too narrow for both in their own places
/// (narrower than the reference shape), it moves right just far enough to leave the gap, and back once there is room.
/// </summary>
public sealed class KeepRightOf : Behaviour
{
    /// <summary>The layout to keep clear of.</summary>
    public RectLayout? other;

    /// <summary>The room left between the two, in reference pixels.</summary>
    public float gap = 20f;

    private RectLayout? own;
    private Vector2 home;
    private int laidOutWidth = -1;
    private int laidOutHeight = -1;

    protected override void Awake()
    {
        own = GetComponent<RectLayout>();
        if (own is not null) home = own.AnchoredPosition;
    }

    protected override void LateUpdate()
    {
        if (own is null || other is null) return;
        if (Input.ScreenWidth == laidOutWidth && Input.ScreenHeight == laidOutHeight) return;
        laidOutWidth = Input.ScreenWidth;
        laidOutHeight = Input.ScreenHeight;
        Place();
    }

    /// <summary>Lays the graphic out for the screen as it is now.</summary>
    public void Place()
    {
        if (own is null || other is null) return;
        own.AnchoredPosition = home;
        var scale = own.Scale;
        if (!(scale > 0f)) return;
        var theirs = other.ScreenRect;
        var shift = theirs.X + theirs.Width + gap * scale - own.ScreenRect.X;
        if (shift > 0f) own.AnchoredPosition = home + new Vector2(shift / scale, 0f);
    }
}
