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

    /// <summary>The eased change started last (kept after it ends).</summary>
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
        Start(behaviour, ChangeProcess(targetScale, null, slowDownDuration, onComplete));

    /// <summary>Eases the time scale to the target, the progress shaped by the curve.</summary>
    public static void ChangeTimeScale(Behaviour behaviour, float targetScale, FloatCurve? easingCurve, float slowDownDuration, Action? onComplete) =>
        Start(behaviour, ChangeProcess(targetScale, easingCurve, slowDownDuration, onComplete));

    /// <summary>Sets the scale to 1 at once; a running change keeps running.</summary>
    public static void ResetTimeScale() => Time.TimeScale = 1f;

    private static void Start(Behaviour behaviour, IEnumerator process)
    {
        ArgumentNullException.ThrowIfNull(behaviour);
        if (timeScaleRoutine is not null) behaviour.StopRoutine(timeScaleRoutine);
        timeScaleRoutine = behaviour.StartRoutine(process);
    }

    private static IEnumerator ChangeProcess(float targetScale, FloatCurve? curve, float duration, Action? onComplete)
    {
        var startScale = Time.TimeScale;
        var t = 0f;
        while (t < duration)
        {
            var f = t / duration;
            if (curve is not null) f = curve.Evaluate(f);
            SetScale(Mathf.Lerp(startScale, targetScale, f));
            t += Time.UnscaledDeltaTime;
            yield return null;
        }
        SetScale(targetScale);
        onComplete?.Invoke();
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
