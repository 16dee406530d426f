using System.Collections;
using Engine;

namespace Hypercasual.Core;

/// <summary>
/// Changes the global time scale: short freezes and eased changes. The writers do not coordinate; the last one
/// to write in a frame wins. Durations of freezes and eased changes are measured in real time, so a scale of 0
/// never stretches them.
/// </summary>
public static class TimeController
{
    private static Routine? timeScaleRoutine;

    static TimeController() => EngineRuntime.RegisterReset(static () => timeScaleRoutine = null);

    /// <summary>The eased change started last (kept after it ends; a later change on the same behaviour reuses it).</summary>
    public static Routine? TimeScaleRoutine => timeScaleRoutine;

    /// <summary>Sets the scale, waits that many frames, then sets the scale to 1.</summary>
    public static IEnumerator TimeFreezeProcess(float timeScale, int frames)
    {
        SetScale(timeScale);
        for (var i = 0; i < frames; i++) yield return null;
        Time.TimeScale = 1f;
    }

    /// <summary>Sets the scale, waits that many seconds of real time, then sets the scale to 1.</summary>
    public static IEnumerator TimeFreezeProcess(float timeScale, float durationInSeconds)
    {
        SetScale(timeScale);
        yield return new WaitForSecondsRealtime(durationInSeconds);
        Time.TimeScale = 1f;
    }

    /// <summary>Eases the time scale linearly to the target over real seconds, then calls onComplete.</summary>
    public static void ChangeTimeScale(Behaviour behaviour, float targetScale, float slowDownDuration, Action? onComplete) =>
        Start(behaviour, targetScale, null, slowDownDuration, onComplete);

    /// <summary>Eases the time scale to the target, the progress shaped by the curve.</summary>
    public static void ChangeTimeScale(Behaviour behaviour, float targetScale, FloatCurve? easingCurve, float slowDownDuration, Action? onComplete) =>
        Start(behaviour, targetScale, easingCurve, slowDownDuration, onComplete);

    /// <summary>
    /// Makes ahead the routine handle that the next eased change started on this behaviour takes (unless a change
    /// is running or the handle is its already), so the first change while a level plays makes none.
    /// </summary>
    public static void PrepareChange(Behaviour behaviour)
    {
        ArgumentNullException.ThrowIfNull(behaviour);
        if (timeScaleRoutine is { Running: true } || timeScaleRoutine?.Owner == behaviour) return;
        timeScaleRoutine = behaviour.MakeRoutineHandle();
    }

    /// <summary>Sets the scale to 1 at once; a running change keeps running.</summary>
    public static void ResetTimeScale() => Time.TimeScale = 1f;

    // One change at a time: a new one stops the one running, so its steps (and, on the same behaviour, its routine
    // handle) are used again and a change started while a level plays makes nothing.
    private static readonly ScaleChange change = new();

    private static void Start(Behaviour behaviour, float targetScale, FloatCurve? curve, float duration, Action? onComplete)
    {
        ArgumentNullException.ThrowIfNull(behaviour);
        if (timeScaleRoutine is not null) behaviour.StopRoutine(timeScaleRoutine);
        // A change still running on another behaviour keeps its own steps.
        IEnumerator process = timeScaleRoutine is { Running: true }
            ? new ScaleChange().Arm(targetScale, curve, duration, onComplete)
            : change.Arm(targetScale, curve, duration, onComplete);
        timeScaleRoutine = behaviour.RestartRoutine(timeScaleRoutine, process);
    }

    /// <summary>
    /// The steps of an eased change: from the scale at its first step to the target over real seconds (the
    /// progress shaped by the curve), one step a frame, then the target and the completion call.
    /// </summary>
    private sealed class ScaleChange : IEnumerator
    {
        private float targetScale;
        private FloatCurve? curve;
        private float duration;
        private Action? onComplete;
        private float startScale;
        private float t;
        private int step;

        public ScaleChange Arm(float target, FloatCurve? easing, float seconds, Action? completed)
        {
            targetScale = target;
            curve = easing;
            duration = seconds;
            onComplete = completed;
            step = 0;
            return this;
        }

        public object? Current => null;

        public bool MoveNext()
        {
            if (step == 0)
            {
                startScale = Time.TimeScale;
                t = 0f;
                step = 1;
            }
            else if (step != 1)
            {
                return false;
            }
            if (t < duration)
            {
                var f = t / duration;
                if (curve is not null) f = curve.Evaluate(f);
                SetScale(Mathf.Lerp(startScale, targetScale, f));
                t += Time.UnscaledDeltaTime;
                return true;
            }
            step = 2;
            SetScale(targetScale);
            onComplete?.Invoke();
            return false;
        }

        public void Reset() => step = 0;
    }

    /// <summary>The engine refuses negative or non-finite scales; such a request is clamped to a usable one.</summary>
    private static void SetScale(float scale)
    {
        if (float.IsNaN(scale) || scale < 0f)
        {
            Log.Warning($"time scale {scale} is not 0 or more; 0 is used");
            scale = 0f;
        }
        else if (float.IsPositiveInfinity(scale))
        {
            Log.Warning("time scale is infinite; 100 is used");
            scale = 100f;
        }
        Time.TimeScale = scale;
    }
}
