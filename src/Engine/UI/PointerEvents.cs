using System.Numerics;

namespace Engine;

/// <summary>
/// One pointer's state as handed to the handlers. The event system keeps one instance per pointer and reuses it,
/// so a handler that wants to remember values copies them.
/// </summary>
public sealed class PointerEventData
{
    /// <summary>The finger id of the touch (0 for the mouse).</summary>
    public int PointerId { get; internal set; }

    /// <summary>Where the pointer is now, in screen pixels (origin bottom-left).</summary>
    public Vector2 Position { get; internal set; }

    /// <summary>Movement since the previous event delivered for this pointer, in screen pixels.</summary>
    public Vector2 Delta { get; internal set; }

    /// <summary>Where the press began.</summary>
    public Vector2 PressPosition { get; internal set; }

    /// <summary>Whether the pointer has moved past the drag threshold during this press.</summary>
    public bool Dragging { get; internal set; }

    /// <summary>Whether the pointer is currently down.</summary>
    public bool Pressed { get; internal set; }

    /// <summary>The graphic hit when the press began, or null when the press went to the world receivers.</summary>
    public Graphic? PressGraphic { get; internal set; }

    /// <summary>The graphic under the pointer at the latest event (null for none).</summary>
    public Graphic? CurrentGraphic { get; internal set; }

    /// <summary>Whether the press began over no UI and went to the world receivers.</summary>
    public bool IsWorld { get; internal set; }

    /// <summary>Game time of the press.</summary>
    public double PressTime { get; internal set; }
}

public interface IPointerDownHandler
{
    void OnPointerDown(PointerEventData eventData);
}

public interface IPointerUpHandler
{
    void OnPointerUp(PointerEventData eventData);
}

public interface IPointerClickHandler
{
    void OnPointerClick(PointerEventData eventData);
}

public interface IBeginDragHandler
{
    void OnBeginDrag(PointerEventData eventData);
}

public interface IDragHandler
{
    void OnDrag(PointerEventData eventData);
}

public interface IEndDragHandler
{
    void OnEndDrag(PointerEventData eventData);
}
