using System.Collections;
using Engine;

namespace Hypercasual.Assistance;

/// <summary>
/// Sits on a UI element: holding the pointer on it for <see cref="activationHoldTimeSeconds"/> of real time (the
/// game's time scale does not matter) shows or hides the debug log console. A release before then does nothing;
/// every press starts a new timer.
/// </summary>
public sealed class DebugConsoleActivation : Behaviour, IPointerDownHandler, IPointerUpHandler
{
    public float activationHoldTimeSeconds = 4f;

    /// <summary>The console to switch; unset means the platform's console.</summary>
    public IDebugConsole? debugConsole;

    private Routine? activationHoldProcess;

    public void OnPointerDown(PointerEventData eventData) =>
        activationHoldProcess = StartRoutine(InvokeAfter(activationHoldTimeSeconds, ToggleActive));

    public void OnPointerUp(PointerEventData eventData)
    {
        if (activationHoldProcess is not null) StopRoutine(activationHoldProcess);
    }

    private void ToggleActive()
    {
        var console = debugConsole ?? Services.DebugConsole;
        console.Visible = !console.Visible;
    }

    // The hold time is always the authored one, whatever the caller passes: the parameter only names the wait.
    private IEnumerator InvokeAfter(float seconds, Action action)
    {
        _ = seconds;
        yield return new WaitForSecondsRealtime(activationHoldTimeSeconds);
        action();
    }
}
