using System.Collections;
using Engine;

namespace Hypercasual.Core;

/// <summary>
/// A persistent component that runs framework routines (deferred actions, time-scale freezes and changes) for
/// code that has no component of its own, or whose component may be deactivated before the routine ends.
/// </summary>
public sealed class FrameworkRoutines : SceneSingleton<FrameworkRoutines>
{
    public Routine Run(IEnumerator routine) => StartRoutine(routine);

    /// <summary>Runs the action after seconds of game time.</summary>
    public Routine InvokeAfter(float seconds, Action action) => StartRoutine(DeferredActions.InvokeAfter(seconds, action));

    /// <summary>Runs the action after seconds of real time.</summary>
    public Routine InvokeAfterRealtime(float seconds, Action action) => StartRoutine(DeferredActions.InvokeAfterRealtime(seconds, action));

    public void ChangeTimeScale(float targetScale, float duration, Action? onComplete = null) =>
        TimeController.ChangeTimeScale(this, targetScale, duration, onComplete);

    public Routine Freeze(float timeScale, float durationInSeconds) => StartRoutine(TimeController.TimeFreezeProcess(timeScale, durationInSeconds));

    public Routine FreezeFrames(float timeScale, int frames) => StartRoutine(TimeController.TimeFreezeProcess(timeScale, frames));
}
