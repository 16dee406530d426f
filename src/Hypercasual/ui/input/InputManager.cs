using System.Numerics;
using Engine;

namespace Hypercasual.Core;

/// <summary>
/// The input service: the rest of the game subscribes to the input panel's events through it, and it tracks
/// whether a press is in progress.
/// </summary>
public sealed class InputManager : SceneSingleton<InputManager>
{
    private InputPanel? _inputPanel;
    private bool _hasInputStarted;
    private InputPanel? subscribedPanel;
    private Action<Vector2>? onStart;
    private Action<Vector2>? onEnd;

    /// <summary>The input panel, found in the loaded scenes on first use (none when there is none yet).</summary>
    public InputPanel? InputPanel
    {
        get
        {
            if (!_inputPanel.IsAlive()) _inputPanel = FindFirstObjectOfType<InputPanel>();
            return _inputPanel;
        }
    }

    /// <summary>True from an input start to the next input end.</summary>
    public bool HasInputStarted => _hasInputStarted;

    public event Action<Vector2> OnTap { add => InputPanel?.OnTap.Subscribe(value); remove => Existing?.OnTap.Unsubscribe(value); }

    public event Action<Vector2> OnInputStart { add => InputPanel?.OnInputStart.Subscribe(value); remove => Existing?.OnInputStart.Unsubscribe(value); }

    public event Action<Vector2> OnInputEnd { add => InputPanel?.OnInputEnd.Subscribe(value); remove => Existing?.OnInputEnd.Unsubscribe(value); }

    public event Action<Vector2> OnInputMove { add => InputPanel?.OnInputMove.Subscribe(value); remove => Existing?.OnInputMove.Unsubscribe(value); }

    public event Action<Vector2> OnInputMovePosition { add => InputPanel?.OnInputMovePosition.Subscribe(value); remove => Existing?.OnInputMovePosition.Unsubscribe(value); }

    public event Action<Vector2, SwipeDirection> OnSwipe { add => InputPanel?.OnSwipe.Subscribe(value); remove => Existing?.OnSwipe.Unsubscribe(value); }

    public event Action<Vector2> OnSwipeCompleteWithPointerUp { add => InputPanel?.OnSwipeCompleteWithPointerUp.Subscribe(value); remove => Existing?.OnSwipeCompleteWithPointerUp.Unsubscribe(value); }

    /// <summary>Unsubscribing never searches: with no panel found yet there is nothing to take a listener from.</summary>
    private InputPanel? Existing => _inputPanel.IsAlive() ? _inputPanel : null;

    protected override void OnEnable() => TrySubscribe();

    /// <summary>A panel that becomes active tells the service, so a user interface built after it is followed too.</summary>
    internal void NotifyPanelEnabled(InputPanel panel)
    {
        if (!IsActiveAndEnabled || subscribedPanel.IsAlive()) return;
        if (!_inputPanel.IsAlive()) _inputPanel = panel;
        TrySubscribe();
    }

    protected override void OnDisable()
    {
        if (subscribedPanel.IsAlive() && onStart is not null && onEnd is not null)
        {
            subscribedPanel.OnInputStart.Unsubscribe(onStart);
            subscribedPanel.OnInputEnd.Unsubscribe(onEnd);
        }
        subscribedPanel = null;
    }

    private void TrySubscribe()
    {
        var panel = InputPanel;
        if (panel is null) return;
        onStart ??= _ => _hasInputStarted = true;
        onEnd ??= _ => _hasInputStarted = false;
        panel.OnInputStart.Subscribe(onStart);
        panel.OnInputEnd.Subscribe(onEnd);
        subscribedPanel = panel;
    }
}
