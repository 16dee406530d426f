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

/// <summary>
/// A call after seconds of game time that can be armed again once it has run or been stopped: the same wait and
/// the same steps as <see cref="DeferredActions.InvokeAfter(float, Action)"/>, with nothing made for a new arming
/// of the same delay. Started with <see cref="Behaviour.RestartRoutine"/>, a deferred step of a level makes nothing.
/// </summary>
public sealed class DeferredCall : IEnumerator
{
    private WaitForSeconds? wait;
    private Action? action;
    private int step;

    /// <summary>Sets the delay and the action and goes back to the start; never while a routine still runs it.</summary>
    public IEnumerator Arm(float seconds, Action action)
    {
        ArgumentNullException.ThrowIfNull(action);
        if (wait is null || wait.Seconds != seconds) wait = new WaitForSeconds(seconds);
        this.action = action;
        step = 0;
        Current = null;
        return this;
    }

    public object? Current { get; private set; }

    public bool MoveNext()
    {
        switch (step)
        {
            case 0:
                step = 1;
                Current = wait;
                return true;
            case 1:
                step = 2;
                Current = null;
                action!();
                return false;
            default:
                return false;
        }
    }

    public void Reset() => step = 0;
}
