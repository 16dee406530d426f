using System.Numerics;
using Raylib_cs;

namespace Engine.Desktop;

/// <summary>
/// Feeds the window's mouse and keyboard into the engine's input once per frame, before the host steps: the
/// left button is the single touch (press, move, release), the right and middle buttons are plain buttons,
/// mapped keys go to <see cref="InputFeed.SetKey"/> (the arrows and A/D make the steering axis), and the screen
/// size and dpi are refreshed. Sizes are the window's logical size, which is what drawing and the mouse use;
/// on a high-density screen the framebuffer is larger and is reported apart in <see cref="FramebufferSize"/>.
/// </summary>
public static class DesktopInput
{
    private static readonly (KeyboardKey From, Key To)[] KeyMap = BuildKeyMap();
    private static bool pointerDown;
    private static Vector2 lastPointer = new(float.NaN, float.NaN);
    private static readonly bool[] otherButtons = new bool[3];

    /// <summary>The framebuffer size in pixels (larger than the window on high-density screens).</summary>
    public static (int Width, int Height) FramebufferSize { get; private set; }

    /// <summary>The dpi last reported to the engine.</summary>
    public static float Dpi { get; private set; } = Input.DefaultDpi;

    public static void Update()
    {
        var w = Raylib.GetScreenWidth();
        var h = Raylib.GetScreenHeight();
        FramebufferSize = (Raylib.GetRenderWidth(), Raylib.GetRenderHeight());
        Dpi = MeasureDpi();
        InputFeed.SetScreen(w, h, Dpi);

        var mouse = Raylib.GetMousePosition();
        var pos = new Vector2(mouse.X, h - mouse.Y);

        if (pointerDown && !Raylib.IsWindowFocused())
        {
            // The system took the pointer (focus went elsewhere mid-press).
            pointerDown = false;
            InputFeed.PointerCancel();
        }

        var pressed = Raylib.IsMouseButtonPressed(MouseButton.Left);
        var released = Raylib.IsMouseButtonReleased(MouseButton.Left);
        if (pressed && !pointerDown)
        {
            if (pos != lastPointer) InputFeed.PointerMove(pos);
            InputFeed.PointerDown(pos);
            pointerDown = true;
        }
        else if (pos != lastPointer)
        {
            InputFeed.PointerMove(pos);
        }
        if (released && pointerDown)
        {
            InputFeed.PointerUp(pos);
            pointerDown = false;
        }
        else if (pointerDown && !Raylib.IsMouseButtonDown(MouseButton.Left) && !pressed)
        {
            // A release the window never reported (outside the window, for example).
            InputFeed.PointerUp(pos);
            pointerDown = false;
        }
        lastPointer = pos;

        FeedButton(1, MouseButton.Right, pos);
        FeedButton(2, MouseButton.Middle, pos);

        foreach (var (from, to) in KeyMap)
        {
            if (Raylib.IsKeyPressed(from)) InputFeed.SetKey(to, true);
            else if (Raylib.IsKeyReleased(from)) InputFeed.SetKey(to, false);
        }
    }

    /// <summary>Forgets the pointer state (after the window was recreated).</summary>
    public static void Reset()
    {
        pointerDown = false;
        lastPointer = new Vector2(float.NaN, float.NaN);
        Array.Clear(otherButtons);
    }

    private static void FeedButton(int index, MouseButton button, Vector2 pos)
    {
        var down = Raylib.IsMouseButtonDown(button);
        if (down == otherButtons[index]) return;
        otherButtons[index] = down;
        InputFeed.SetMouseButton(index, down, pos);
    }

    /// <summary>
    /// Dots per inch from the monitor's size in pixels and millimetres; when the monitor reports no usable size,
    /// 96 times the window's content scale.
    /// </summary>
    private static float MeasureDpi()
    {
        var m = Raylib.GetCurrentMonitor();
        var mm = Raylib.GetMonitorPhysicalWidth(m);
        var px = Raylib.GetMonitorWidth(m);
        var dpi = ComputeDpi(px, mm, Raylib.GetWindowScaleDPI().X);
        return dpi;
    }

    /// <summary>The dpi rule on its own (pixels and millimetres across the monitor, content scale).</summary>
    public static float ComputeDpi(int monitorPixels, int monitorMillimetres, float contentScale)
    {
        if (monitorPixels > 0 && monitorMillimetres > 0)
        {
            var dpi = monitorPixels * 25.4f / monitorMillimetres;
            if (dpi is >= 50f and <= 800f) return dpi;
        }
        var scale = float.IsFinite(contentScale) && contentScale > 0f ? contentScale : 1f;
        return Input.DefaultDpi * scale;
    }

    private static (KeyboardKey, Key)[] BuildKeyMap()
    {
        var list = new List<(KeyboardKey, Key)>
        {
            (KeyboardKey.Left, Key.Left), (KeyboardKey.Right, Key.Right), (KeyboardKey.Up, Key.Up), (KeyboardKey.Down, Key.Down),
            (KeyboardKey.Escape, Key.Escape), (KeyboardKey.Space, Key.Space), (KeyboardKey.Enter, Key.Enter),
            (KeyboardKey.KpEnter, Key.Enter), (KeyboardKey.Backspace, Key.Backspace), (KeyboardKey.Tab, Key.Tab),
            (KeyboardKey.LeftShift, Key.LeftShift), (KeyboardKey.RightShift, Key.RightShift),
            (KeyboardKey.LeftControl, Key.LeftControl), (KeyboardKey.RightControl, Key.RightControl),
            (KeyboardKey.LeftAlt, Key.LeftAlt), (KeyboardKey.RightAlt, Key.RightAlt), (KeyboardKey.Grave, Key.BackQuote),
        };
        for (var i = 0; i < 26; i++) list.Add((KeyboardKey.A + i, Key.A + i));
        for (var i = 0; i < 10; i++) list.Add((KeyboardKey.Zero + i, Key.Alpha0 + i));
        for (var i = 0; i < 12; i++) list.Add((KeyboardKey.F1 + i, Key.F1 + i));
        return [.. list];
    }
}
