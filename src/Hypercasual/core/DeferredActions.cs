using System.Collections;
using Engine;

namespace Hypercasual.Core;

/// <summary>
/// Wraps an action into a frame routine that runs it once after a wait. The caller starts the routine on a
/// component of its choice; deactivating that component drops the action.
/// </summary>
public static class DeferredActions
{
    /// <summary>After one built-in wait (seconds of game time, end of frame, next fixed step, a routine...).</summary>
    public static IEnumerator InvokeAfter(object? waitInstruction, Action action) => InvokeAfterInline(waitInstruction, action);

    /// <summary>After a polled wait is done.</summary>
    public static IEnumerator InvokeAfter(IYieldInstruction wait, Action action) => InvokeAfterInline(wait, action);

    /// <summary>After seconds of game time.</summary>
    public static IEnumerator InvokeAfter(float seconds, Action action) => InvokeAfterInline(new WaitForSeconds(seconds), action);

    /// <summary>After seconds of real time.</summary>
    public static IEnumerator InvokeAfterRealtime(float seconds, Action action) => InvokeAfterInline(new WaitForSecondsRealtime(seconds), action);

    internal static IEnumerator InvokeAfterInline(object? waitInstruction, Action action)
    {
        ArgumentNullException.ThrowIfNull(action);
        yield return waitInstruction;
        action();
    }

    internal static IEnumerator InvokeAfterInline(IYieldInstruction wait, Action action)
    {
        ArgumentNullException.ThrowIfNull(action);
        yield return wait;
        action();
    }
}
