using System.Numerics;
using Engine;

namespace Hypercasual.Core;

public enum SwipeDirection
{
    Undefined = 0,
    Left = 1,
    Right = 2,
    Up = 3,
    Down = 4,
}

/// <summary>An input event with a position or movement argument.</summary>
public sealed class InputEvent
{
    private readonly GameEvent<Vector2> e = new();

    public int Count => e.Count;

    public void Subscribe(Action<Vector2> listener) => e.Subscribe(listener);

    public void Unsubscribe(Action<Vector2> listener) => e.Unsubscribe(listener);

    public void Invoke(Vector2 value) => e.Invoke(value);
}

/// <summary>A swipe event: position in pixels and direction.</summary>
public sealed class InputSwipeEvent
{
    private readonly GameEvent<Vector2, SwipeDirection> e = new();

    public int Count => e.Count;

    public void Subscribe(Action<Vector2, SwipeDirection> listener) => e.Subscribe(listener);

    public void Unsubscribe(Action<Vector2, SwipeDirection> listener) => e.Unsubscribe(listener);

    public void Invoke(Vector2 position, SwipeDirection direction) => e.Invoke(position, direction);
}

/// <summary>
/// A user-interface surface that turns presses, finger movement and releases into input events. Start, end,
/// move and move-position carry inches (pixels ÷ dots per inch); tap, swipe and swipe completion carry pixels.
/// </summary>
public sealed class InputPanel : Behaviour, IPointerDownHandler, IPointerUpHandler
{
    /// <summary>Density used when the screen reports none (0, negative or not a number).</summary>
    public const float FALLBACK_DPI = 96f;

    public bool riseOnInputMoveEvent = true;
    public bool riseOnInputMovePositionEvent = true;
    public bool riseCheckForSwipesEvent = true;
    public float swipeDistance = 0.1f;
    public readonly InputEvent OnTap = new();
    public readonly InputEvent OnInputStart = new();
    public readonly InputEvent OnInputEnd = new();
    public readonly InputEvent OnInputMove = new();
    public readonly InputEvent OnInputMovePosition = new();
    public readonly InputSwipeEvent OnSwipe = new();
    public readonly InputEvent OnSwipeCompleteWithPointerUp = new();

    private Vector2 startingInputPosition;
    private Vector2 previousInputPosition;
    private bool isInputActive;
    private int previousFingerId = -1;
    private bool isSwipeDetected;

    public bool IsInputActive => isInputActive;

    public bool IsSwipeDetected => isSwipeDetected;

    /// <summary>The finger whose touch is preferred; -1 (the default) always takes the first touch.</summary>
    public int PreferredFingerId
    {
        get => previousFingerId;
        set => previousFingerId = value;
    }

    /// <summary>The screen density used for inch positions, with the fallback for screens that report none.</summary>
    public static float ScreenDpi
    {
        get
        {
            var dpi = Input.Dpi;
            return float.IsFinite(dpi) && dpi > 0f ? dpi : FALLBACK_DPI;
        }
    }

    /// <summary>The pointer position in pixels: the preferred (else the first) touch, or the mouse with no touches.</summary>
    public Vector2 CurrentPixelPosition
    {
        get
        {
            var touches = Input.Touches;
            if (touches.Count == 0) return Input.MousePosition;
            for (var i = 0; i < touches.Count; i++)
                if (touches[i].FingerId == previousFingerId) return touches[i].Position;
            return touches[0].Position;
        }
    }

    public Vector2 CurrentInchPosition => CurrentPixelPosition / ScreenDpi;

    public void OnPointerDown(PointerEventData eventData)
    {
        var p = CurrentInchPosition;
        OnInputStart.Invoke(p);
        isInputActive = true;
        startingInputPosition = p;
        previousInputPosition = p;
        isSwipeDetected = false;
    }

    public void OnPointerUp(PointerEventData eventData)
    {
        isInputActive = false;
        OnInputEnd.Invoke(CurrentInchPosition);
        if (!isSwipeDetected)
        {
            OnTap.Invoke(CurrentPixelPosition);
            return;
        }
        if ((previousInputPosition - startingInputPosition).Length() > swipeDistance)
            OnSwipeCompleteWithPointerUp.Invoke(CurrentPixelPosition);
    }

    protected override void Update()
    {
        if (!isInputActive) return;
        var p = CurrentInchPosition;
        var m = p - previousInputPosition;
        previousInputPosition = p;
        if (riseOnInputMoveEvent) OnInputMove.Invoke(m);
        if (riseOnInputMovePositionEvent) OnInputMovePosition.Invoke(p);
        if (riseCheckForSwipesEvent) CheckForSwipe();
    }

    protected override void OnEnable()
    {
        var manager = InputManager.Instance;
        if (manager.IsAlive()) manager.NotifyPanelEnabled(this);
    }

    protected override void OnDisable()
    {
        // A press cut short by deactivation must not keep raising movement when the panel comes back.
        isInputActive = false;
    }

    private void CheckForSwipe()
    {
        if (isSwipeDetected) return;
        var d = previousInputPosition - startingInputPosition;
        if (!(d.Length() > swipeDistance)) return;
        isSwipeDetected = true;
        OnSwipe.Invoke(CurrentPixelPosition, Direction(d, swipeDistance));
    }

    /// <summary>The direction of a movement past the threshold; ties go to the horizontal axis.</summary>
    public static SwipeDirection Direction(Vector2 d, float threshold)
    {
        if (MathF.Abs(d.X) >= MathF.Abs(d.Y))
        {
            if (d.X >= threshold) return SwipeDirection.Right;
            if (d.X < -threshold) return SwipeDirection.Left;
            return SwipeDirection.Undefined;
        }
        if (d.Y >= threshold) return SwipeDirection.Up;
        if (d.Y < -threshold) return SwipeDirection.Down;
        return SwipeDirection.Undefined;
    }
}
