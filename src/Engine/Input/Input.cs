using System.Numerics;

namespace Engine;

/// <summary>Keys the game and the debug tools read. The desktop backend maps its key codes onto these.</summary>
public enum Key
{
    None = 0,
    Left, Right, Up, Down,
    A, B, C, D, E, F, G, H, I, J, K, L, M, N, O, P, Q, R, S, T, U, V, W, X, Y, Z,
    Alpha0, Alpha1, Alpha2, Alpha3, Alpha4, Alpha5, Alpha6, Alpha7, Alpha8, Alpha9,
    F1, F2, F3, F4, F5, F6, F7, F8, F9, F10, F11, F12,
    Escape, Space, Enter, Backspace, Tab, LeftShift, RightShift, LeftControl, RightControl, LeftAlt, RightAlt,
    BackQuote,
}

public enum TouchPhase
{
    Began,
    Moved,
    Stationary,
    Ended,
    Canceled,
}

/// <summary>One finger on the screen during this frame (screen pixels, origin bottom-left).</summary>
public readonly record struct Touch(int FingerId, Vector2 Position, Vector2 DeltaPosition, TouchPhase Phase);

/// <summary>
/// The input state of the current frame, read by game code. Screen coordinates are pixels with the origin at the
/// bottom-left of the window and y up.
/// <para>Everything comes in through <see cref="InputFeed"/> and becomes visible at the frame's input dispatch
/// (<see cref="BeginFrame"/>); press and release edges and the touch phases Began/Ended/Canceled last exactly
/// one frame.</para>
/// </summary>
public static class Input
{
    public const float DefaultDpi = 96f;
    private const int MouseButtons = 3;

    private static readonly HashSet<Key> held = [];
    private static readonly HashSet<Key> pressedThisFrame = [];
    private static readonly HashSet<Key> releasedThisFrame = [];
    private static readonly bool[] buttonHeld = new bool[MouseButtons];
    private static readonly bool[] buttonDown = new bool[MouseButtons];
    private static readonly bool[] buttonUp = new bool[MouseButtons];
    private static readonly List<Touch> touches = [];

    // The pointer as the single touch, finger 0.
    private static bool pointerTouching;
    private static bool pointerEdge;       // the pointer pressed/released/canceled this frame
    private static TouchPhase pointerPhase;
    private static Vector2 pointerFramePosition; // where the pointer was when the frame began

    static Input() => EngineRuntime.RegisterReset(ResetState);

    public static Vector2 MousePosition { get; private set; }

    /// <summary>How far the pointer moved since the previous frame.</summary>
    public static Vector2 MouseDelta { get; private set; }

    public static int ScreenWidth { get; private set; } = 1080;
    public static int ScreenHeight { get; private set; } = 1920;

    /// <summary>Dots per inch of the screen; a platform that reports nothing useful gets <see cref="DefaultDpi"/>.</summary>
    public static float Dpi { get; private set; } = DefaultDpi;

    public static int TouchCount => touches.Count;

    /// <summary>The horizontal analogue value last fed by the backend (a stick, a tilt or a test), -1..1; 0 when none.</summary>
    public static float AnalogX { get; private set; }

    /// <summary>Feed events the last dispatch left waiting for a later frame (they head the queue).</summary>
    internal static int CarriedOver { get; private set; }

    /// <summary>Whether any key was pressed this frame.</summary>
    public static bool AnyKeyDown => pressedThisFrame.Count > 0;

    public static Touch GetTouch(int index)
    {
        if ((uint)index >= (uint)touches.Count) throw new ArgumentOutOfRangeException(nameof(index), $"there are {touches.Count} touches");
        return touches[index];
    }

    /// <summary>The touches of this frame (a copy-free view).</summary>
    public static IReadOnlyList<Touch> Touches => touches;

    public static bool GetMouseButton(int button) => IsButton(button) && buttonHeld[button];
    public static bool GetMouseButtonDown(int button) => IsButton(button) && buttonDown[button];
    public static bool GetMouseButtonUp(int button) => IsButton(button) && buttonUp[button];

    public static bool GetKey(Key key) => held.Contains(key);
    public static bool GetKeyDown(Key key) => pressedThisFrame.Contains(key);
    public static bool GetKeyUp(Key key) => releasedThisFrame.Contains(key);

    private static bool IsButton(int button) => (uint)button < MouseButtons;

    /// <summary>
    /// Starts the frame's input: clears the previous frame's edges and applies the queued feed events in order.
    /// An event that would make a second edge for the same key, button or pointer in this frame (a release right
    /// after a press) waits, together with everything queued after it, for the next frame, so no tap is lost and
    /// the order stays as fed.
    /// </summary>
    internal static void BeginFrame()
    {
        pressedThisFrame.Clear();
        releasedThisFrame.Clear();
        Array.Clear(buttonDown);
        Array.Clear(buttonUp);
        pointerEdge = false;
        if (!pointerTouching) pointerPhase = TouchPhase.Stationary;
        pointerFramePosition = MousePosition;

        var queue = InputFeed.Pending;
        var applied = 0;
        for (; applied < queue.Count; applied++)
        {
            if (!TryApply(queue[applied])) break;
        }
        queue.RemoveRange(0, applied);
        CarriedOver = queue.Count;

        MouseDelta = MousePosition - pointerFramePosition;
        RebuildTouches();
    }

    private static bool TryApply(InputFeed.Event e)
    {
        switch (e.Kind)
        {
            case InputFeed.EventKind.Key:
                if (pressedThisFrame.Contains(e.Key) || releasedThisFrame.Contains(e.Key)) return false;
                if (e.Down)
                {
                    if (held.Add(e.Key)) pressedThisFrame.Add(e.Key);
                }
                else if (held.Remove(e.Key))
                {
                    releasedThisFrame.Add(e.Key);
                }
                return true;

            case InputFeed.EventKind.AnalogX:
                AnalogX = e.Value;
                return true;

            case InputFeed.EventKind.Button:
                return ApplyButton(e.Button, e.Down, e.Position, cancel: false);

            case InputFeed.EventKind.PointerCancel:
                return ApplyButton(0, false, MousePosition, cancel: true);

            case InputFeed.EventKind.PointerMove:
                // After a press or release this frame, a move belongs to the next frame (the edge frame shows
                // the position of the edge).
                if (pointerEdge) return false;
                MousePosition = e.Position;
                return true;
        }
        return true;
    }

    private static bool ApplyButton(int button, bool down, Vector2 position, bool cancel)
    {
        if (!IsButton(button)) return true;
        if (buttonDown[button] || buttonUp[button]) return false;
        if (button == 0 && pointerEdge) return false;

        if (down == buttonHeld[button])
        {
            // A repeated press or a release without a press: only the position counts.
            if (button == 0 && !pointerEdge) MousePosition = position;
            return true;
        }

        buttonHeld[button] = down;
        if (down) buttonDown[button] = true;
        else buttonUp[button] = true;

        if (button == 0)
        {
            MousePosition = position;
            pointerEdge = true;
            pointerTouching = down;
            pointerPhase = down ? TouchPhase.Began : cancel ? TouchPhase.Canceled : TouchPhase.Ended;
        }
        return true;
    }

    private static void RebuildTouches()
    {
        touches.Clear();
        var delta = MousePosition - pointerFramePosition;
        if (pointerEdge)
        {
            // Began, Ended or Canceled: the touch is listed in this frame even though the finger is already up.
            touches.Add(new Touch(0, MousePosition, pointerPhase == TouchPhase.Began ? Vector2.Zero : delta, pointerPhase));
        }
        else if (pointerTouching)
        {
            pointerPhase = delta != Vector2.Zero ? TouchPhase.Moved : TouchPhase.Stationary;
            touches.Add(new Touch(0, MousePosition, delta, pointerPhase));
        }
    }

    internal static void SetScreen(int width, int height, float dpi)
    {
        ScreenWidth = Math.Max(1, width);
        ScreenHeight = Math.Max(1, height);
        Dpi = float.IsFinite(dpi) && dpi > 0f ? dpi : DefaultDpi;
    }

    private static void ResetState()
    {
        held.Clear();
        pressedThisFrame.Clear();
        releasedThisFrame.Clear();
        Array.Clear(buttonHeld);
        Array.Clear(buttonDown);
        Array.Clear(buttonUp);
        touches.Clear();
        pointerTouching = false;
        pointerEdge = false;
        pointerPhase = TouchPhase.Stationary;
        pointerFramePosition = Vector2.Zero;
        MousePosition = Vector2.Zero;
        MouseDelta = Vector2.Zero;
        ScreenWidth = 1080;
        ScreenHeight = 1920;
        Dpi = DefaultDpi;
        AnalogX = 0f;
        CarriedOver = 0;
    }
}

/// <summary>
/// Where input enters the engine: the desktop backend (and tests) call these between frames. Screen positions
/// are pixels with the origin at the bottom-left. Events are queued and take effect in order at the next
/// frame's input dispatch; the screen size takes effect at once.
/// </summary>
public static class InputFeed
{
    internal enum EventKind { Key, AnalogX, Button, PointerMove, PointerCancel }

    internal readonly record struct Event(EventKind Kind, Key Key, bool Down, float Value, int Button, Vector2 Position);

    internal static readonly List<Event> Pending = [];

    static InputFeed() => EngineRuntime.RegisterReset(Pending.Clear);

    /// <summary>Number of events waiting for the next frame.</summary>
    public static int PendingCount => Pending.Count;

    /// <summary>Sets the screen size in pixels and its dots per inch (0, negative or NaN means unknown: 96).</summary>
    public static void SetScreen(int width, int height, float dpi) => Input.SetScreen(width, height, dpi);

    /// <summary>The primary pointer (left mouse button, or finger 0) went down.</summary>
    public static void PointerDown(Vector2 position) => Pending.Add(new Event(EventKind.Button, Key.None, true, 0f, 0, position));

    public static void PointerMove(Vector2 position) => Pending.Add(new Event(EventKind.PointerMove, Key.None, false, 0f, 0, position));

    public static void PointerUp(Vector2 position) => Pending.Add(new Event(EventKind.Button, Key.None, false, 0f, 0, position));

    /// <summary>The system took the pointer away (focus lost): the touch ends as Canceled, the button is released.</summary>
    public static void PointerCancel() => Pending.Add(new Event(EventKind.PointerCancel, Key.None, false, 0f, 0, default));

    /// <summary>A secondary mouse button (1 right, 2 middle; 0 is the same as <see cref="PointerDown"/>/<see cref="PointerUp"/>).</summary>
    public static void SetMouseButton(int button, bool down, Vector2 position) =>
        Pending.Add(new Event(EventKind.Button, Key.None, down, 0f, button, position));

    public static void SetKey(Key key, bool down) => Pending.Add(new Event(EventKind.Key, key, down, 0f, 0, default));

    /// <summary>A horizontal analogue value (a stick, a tilt), clamped to -1..1 (NaN counts as 0); 0 means none.</summary>
    public static void SetAnalogX(float value) =>
        Pending.Add(new Event(EventKind.AnalogX, Key.None, false, float.IsNaN(value) ? 0f : Math.Clamp(value, -1f, 1f), 0, default));
}
