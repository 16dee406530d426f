using System.Numerics;

namespace Engine;

/// <summary>
/// Turns the frame's touches (the mouse is touch 0) into pointer events on UI objects. It runs in the host's
/// input dispatch, attached as soon as a canvas is enabled or a world receiver is added (or by
/// <see cref="Attach"/>).
/// <para>A press hit-tests the UI (top-most canvas first, later-drawn graphics first), skipping graphics that
/// are not raycast targets or whose panel groups do not block raycasts or are not interactable. Each kind of
/// event goes to the nearest object, the hit one or an ancestor, that has an enabled handler of that kind, chosen
/// at press time, and there to every enabled handler of that kind, in component order (as several listeners on
/// one object expect): down/up/click, and begin-drag/drag/end-drag, which keep going to the press's object
/// wherever the pointer moves. A press that hits no UI goes to every registered world receiver.</para>
/// <para>Once the pointer moves further than <see cref="DragThreshold"/> from the press, the drag begins (begin
/// drag, then drag in the same frame) and the press can no longer become a click. On release: end drag (if
/// dragging), up, then click when there was no drag and the release is still over the click handler's object.</para>
/// </summary>
public static class EventSystem
{
    private const int MaxPointers = 10;

    private enum Kind { Down, Up, Click, BeginDrag, Drag, EndDrag }

    private sealed class PointerState
    {
        public readonly PointerEventData Data = new();
        public bool InUse;
        public Vector2 LastPosition;
        public bool EligibleForClick;
        // The object whose handlers of each kind take this press's events.
        public SceneObject? Down;
        public SceneObject? Up;
        public SceneObject? Click;
        public SceneObject? BeginDrag;
        public SceneObject? Drag;
        public SceneObject? EndDrag;
    }

    private static readonly PointerState[] pointers = CreatePointers();
    private static readonly List<Component> worldReceivers = [];
    private static GameHost? attachedHost;
    private static readonly Action dispatch = Process;

    static EventSystem() => EngineRuntime.RegisterReset(ResetState);

    /// <summary>Drag threshold in pixels on a 96 dpi screen; scaled by the screen's dpi.</summary>
    public static float BaseDragThreshold { get; set; } = 10f;

    /// <summary>The distance in screen pixels a press must move before it becomes a drag.</summary>
    public static float DragThreshold => BaseDragThreshold * MathF.Max(1f, Input.Dpi / Input.DefaultDpi);

    /// <summary>Turns event processing off (the UI still draws).</summary>
    public static bool Enabled { get; set; } = true;

    /// <summary>Whether the pointer with this id is pressed and the press began over UI.</summary>
    public static bool IsPointerOverUI(int pointerId = 0)
    {
        foreach (var p in pointers)
            if (p.InUse && p.Data.PointerId == pointerId) return !p.Data.IsWorld;
        return Raycast(Input.MousePosition) is not null;
    }

    /// <summary>Hooks the system into the current host's input dispatch (idempotent).</summary>
    public static void Attach(GameHost host)
    {
        ArgumentNullException.ThrowIfNull(host);
        if (attachedHost == host) return;
        attachedHost = host;
        host.InputDispatch += dispatch;
    }

    internal static void EnsureAttached()
    {
        if (GameHost.Current is { } host) Attach(host);
    }

    /// <summary>
    /// Registers a component that receives pointer events for presses that hit no UI (it implements some of the
    /// handler interfaces). Receivers are served last-registered first.
    /// </summary>
    public static void AddWorldReceiver(Component receiver)
    {
        ArgumentNullException.ThrowIfNull(receiver);
        if (!worldReceivers.Contains(receiver)) worldReceivers.Add(receiver);
        EnsureAttached();
    }

    public static void RemoveWorldReceiver(Component receiver) => worldReceivers.Remove(receiver);

    public static int WorldReceiverCount => worldReceivers.Count;

    /// <summary>The top-most graphic that takes pointer input at this screen point, or null.</summary>
    public static Graphic? Raycast(Vector2 screenPoint)
    {
        var canvases = Canvas.ActiveCanvases;
        for (var i = canvases.Count - 1; i >= 0; i--)
        {
            var c = canvases[i];
            if (!c.IsActiveAndEnabled || !c.IsRootCanvas) continue;
            var hit = RaycastTree(c.SceneObject, screenPoint);
            if (hit is not null) return hit;
        }
        return null;
    }

    private static Graphic? RaycastTree(SceneObject obj, Vector2 point)
    {
        if (!obj.ActiveSelf) return null;
        var children = obj.Transform.children;
        for (var i = children.Count - 1; i >= 0; i--)
        {
            var hit = RaycastTree(children[i].SceneObject, point);
            if (hit is not null) return hit;
        }
        var comps = obj.components;
        for (var i = comps.Count - 1; i >= 0; i--)
        {
            if (comps[i] is not Graphic g || !g.Alive || !g.IsActiveAndEnabled || !g.RaycastTarget) continue;
            if (!g.HitTest(point)) continue;
            var groups = PanelGroup.Evaluate(obj);
            if (!groups.BlocksRaycasts || !groups.Interactable) continue;
            return g;
        }
        return null;
    }

    /// <summary>Processes this frame's touches; the host calls it at input dispatch.</summary>
    public static void Process()
    {
        if (attachedHost is not null && GameHost.Current != attachedHost) return;
        if (!Enabled) return;

        var touches = Input.Touches;
        for (var i = 0; i < touches.Count; i++)
        {
            var t = touches[i];
            switch (t.Phase)
            {
                case TouchPhase.Began:
                    Press(t);
                    break;
                case TouchPhase.Moved:
                case TouchPhase.Stationary:
                    {
                        var p = Find(t.FingerId) ?? Press(t);
                        Move(p, t.Position);
                        break;
                    }
                case TouchPhase.Ended:
                case TouchPhase.Canceled:
                    {
                        var p = Find(t.FingerId);
                        if (p is null) break;
                        Move(p, t.Position);
                        Release(p, t.Position, t.Phase == TouchPhase.Canceled);
                        break;
                    }
            }
        }
    }

    private static PointerState? Find(int fingerId)
    {
        foreach (var p in pointers)
            if (p.InUse && p.Data.PointerId == fingerId) return p;
        return null;
    }

    private static PointerState Press(Touch t)
    {
        var p = Find(t.FingerId);
        if (p is not null) Release(p, p.LastPosition, canceled: true);
        p = null;
        foreach (var candidate in pointers)
        {
            if (!candidate.InUse) { p = candidate; break; }
        }
        p ??= pointers[^1];

        var hit = Raycast(t.Position);
        p.InUse = true;
        p.LastPosition = t.Position;
        p.EligibleForClick = true;
        var d = p.Data;
        d.PointerId = t.FingerId;
        d.Position = t.Position;
        d.PressPosition = t.Position;
        d.Delta = Vector2.Zero;
        d.Dragging = false;
        d.Pressed = true;
        d.PressGraphic = hit;
        d.CurrentGraphic = hit;
        d.IsWorld = hit is null;
        d.PressTime = Time.GameTime;

        if (hit is not null)
        {
            var obj = hit.SceneObject;
            p.Down = FindHandler<IPointerDownHandler>(obj)?.SceneObject;
            p.Up = FindHandler<IPointerUpHandler>(obj)?.SceneObject;
            p.Click = FindHandler<IPointerClickHandler>(obj)?.SceneObject;
            p.BeginDrag = FindHandler<IBeginDragHandler>(obj)?.SceneObject;
            p.Drag = FindHandler<IDragHandler>(obj)?.SceneObject;
            p.EndDrag = FindHandler<IEndDragHandler>(obj)?.SceneObject;
        }
        else
        {
            p.Down = p.Up = p.Click = p.BeginDrag = p.Drag = p.EndDrag = null;
        }
        Send(p, p.Down, Kind.Down);
        return p;
    }

    private static void Move(PointerState p, Vector2 position)
    {
        if (position == p.LastPosition) return;
        var d = p.Data;
        d.Position = position;
        d.Delta = position - p.LastPosition;
        p.LastPosition = position;
        if (!d.Dragging && Vector2.Distance(position, d.PressPosition) >= DragThreshold)
        {
            d.Dragging = true;
            p.EligibleForClick = false;
            Send(p, p.BeginDrag, Kind.BeginDrag);
        }
        if (d.Dragging) Send(p, p.Drag, Kind.Drag);
    }

    private static void Release(PointerState p, Vector2 position, bool canceled)
    {
        var d = p.Data;
        d.Position = position;
        d.Delta = Vector2.Zero;
        d.Pressed = false;
        var hit = Raycast(position);
        d.CurrentGraphic = hit;
        if (d.Dragging) Send(p, p.EndDrag, Kind.EndDrag);
        Send(p, p.Up, Kind.Up);
        if (p.EligibleForClick && !canceled)
        {
            if (d.IsWorld)
            {
                if (hit is null) Send(p, null, Kind.Click);
            }
            else if (p.Click is not null && hit is not null && hit.Transform.IsChildOf(p.Click.Transform))
            {
                Send(p, p.Click, Kind.Click);
            }
        }
        d.Dragging = false;
        p.InUse = false;
        p.Down = p.Up = p.Click = p.BeginDrag = p.Drag = p.EndDrag = null;
    }

    private static void Send(PointerState p, SceneObject? target, Kind kind)
    {
        if (p.Data.IsWorld)
        {
            // Walk from the end so a receiver may remove itself while handling.
            for (var i = worldReceivers.Count - 1; i >= 0; i--)
            {
                if (i >= worldReceivers.Count) continue;
                var r = worldReceivers[i];
                if (!Usable(r)) continue;
                Deliver(r, kind, p.Data);
            }
            return;
        }
        if (target is null || !target.Alive) return;
        // Components added by a handler wait for the next press; a handler destroyed meanwhile is skipped.
        var comps = target.components;
        var count = comps.Count;
        for (var i = 0; i < count && i < comps.Count; i++)
        {
            var c = comps[i];
            if (Usable(c)) Deliver(c, kind, p.Data);
        }
    }

    private static bool Usable(Component c) => c.Alive && (c is not Behaviour b || b.IsActiveAndEnabled);

    private static void Deliver(Component c, Kind kind, PointerEventData data)
    {
        try
        {
            switch (kind)
            {
                case Kind.Down: (c as IPointerDownHandler)?.OnPointerDown(data); break;
                case Kind.Up: (c as IPointerUpHandler)?.OnPointerUp(data); break;
                case Kind.Click: (c as IPointerClickHandler)?.OnPointerClick(data); break;
                case Kind.BeginDrag: (c as IBeginDragHandler)?.OnBeginDrag(data); break;
                case Kind.Drag: (c as IDragHandler)?.OnDrag(data); break;
                case Kind.EndDrag: (c as IEndDragHandler)?.OnEndDrag(data); break;
            }
        }
        catch (Exception e)
        {
            // Logged, and the handler stays: the next press is a call of its own.
            World.Fault(c, kind switch
            {
                Kind.Down => nameof(IPointerDownHandler.OnPointerDown),
                Kind.Up => nameof(IPointerUpHandler.OnPointerUp),
                Kind.Click => nameof(IPointerClickHandler.OnPointerClick),
                Kind.BeginDrag => nameof(IBeginDragHandler.OnBeginDrag),
                Kind.Drag => nameof(IDragHandler.OnDrag),
                _ => nameof(IEndDragHandler.OnEndDrag),
            }, e, disable: false);
        }
    }

    /// <summary>The first live, enabled component implementing T on the object or an ancestor.</summary>
    public static Component? FindHandler<T>(SceneObject obj) where T : class
    {
        for (var t = obj.Transform; t is not null; t = t.Parent)
        {
            var comps = t.SceneObject.components;
            for (var i = 0; i < comps.Count; i++)
            {
                var c = comps[i];
                if (c is T && Usable(c)) return c;
            }
        }
        return null;
    }

    private static PointerState[] CreatePointers()
    {
        var result = new PointerState[MaxPointers];
        for (var i = 0; i < result.Length; i++) result[i] = new PointerState();
        return result;
    }

    private static void ResetState()
    {
        foreach (var p in pointers)
        {
            p.InUse = false;
            p.Down = p.Up = p.Click = p.BeginDrag = p.Drag = p.EndDrag = null;
            p.Data.PressGraphic = p.Data.CurrentGraphic = null;
        }
        worldReceivers.Clear();
        attachedHost = null;
        BaseDragThreshold = 10f;
        Enabled = true;
    }
}
