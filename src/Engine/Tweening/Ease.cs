/*
 * Turns a tween's linear progress into the factor that places its value between start and end.
 * Tween.Apply passes elapsed time over duration to Evaluate, then interpolates with the result or
 * feeds it to the punch swing. Evaluate settles both ends itself and picks one formula for the
 * rest, leaving the bounce to a helper. Nothing here keeps state, so a tween's ease can change
 * between steps.
 */
namespace Engine;

/// <summary>Shapes of the progress curve of a tween (progress in 0..1 mapped to an eased factor).</summary>
public enum Ease
{
    Linear,
    InSine,
    OutSine,
    InOutSine,
    InQuad,
    OutQuad,
    InOutQuad,
    InCubic,
    OutCubic,
    InOutCubic,
    InBack,
    OutBack,
    InOutBack,
    OutElastic,
    OutBounce,
}

/// <summary>The easing functions behind <see cref="Ease"/>; each maps 0 to 0 and 1 to 1 exactly.</summary>
public static class Easing
{
    private const float BackC1 = 1.70158f;
    private const float BackC2 = BackC1 * 1.525f;
    /// <summary>
    /// Being BackC1 + 1 makes InBack land on 1 at t = 1; on the way it dips to about -0.1 near t =
    /// 0.42.
    /// </summary>
    private const float BackC3 = BackC1 + 1f;
    private const float ElasticC4 = 2f * MathF.PI / 3f;

    /// <summary>The eased factor at progress t; t is clamped to 0..1. Back and elastic eases overshoot in between.</summary>
    public static float Evaluate(Ease ease, float t)
    {
        if (!(t > 0f)) return 0f; // also catches NaN
        // OutElastic relies on this: its formula alone would end near 1.0005.
        if (t >= 1f) return 1f;
        switch (ease)
        {
            case Ease.Linear: return t;
            case Ease.InSine: return 1f - MathF.Cos(t * MathF.PI * 0.5f);
            case Ease.OutSine: return MathF.Sin(t * MathF.PI * 0.5f);
            case Ease.InOutSine: return -(MathF.Cos(MathF.PI * t) - 1f) * 0.5f;
            case Ease.InQuad: return t * t;
            case Ease.OutQuad: return 1f - (1f - t) * (1f - t);
            case Ease.InOutQuad:
                {
                    if (t < 0.5f) return 2f * t * t;
                    // u falls from 1 to 0 over the second half, so the halves meet at 0.5; t =
                    // 0.75 gives 0.875.
                    var u = -2f * t + 2f;
                    return 1f - u * u * 0.5f;
                }
            case Ease.InCubic: return t * t * t;
            case Ease.OutCubic:
                {
                    var u = 1f - t;
                    return 1f - u * u * u;
                }
            case Ease.InOutCubic:
                {
                    if (t < 0.5f) return 4f * t * t * t;
                    var u = -2f * t + 2f;
                    return 1f - u * u * u * 0.5f;
                }
            case Ease.InBack: return BackC3 * t * t * t - BackC1 * t * t;
            case Ease.OutBack:
                {
                    var u = t - 1f;
                    return 1f + BackC3 * u * u * u + BackC1 * u * u;
                }
            case Ease.InOutBack:
                {
                    if (t < 0.5f)
                    {
                        var a = 2f * t;
                        return a * a * ((BackC2 + 1f) * a - BackC2) * 0.5f;
                    }
                    var b = 2f * t - 2f;
                    return (b * b * ((BackC2 + 1f) * b + BackC2) + 2f) * 0.5f;
                }
            case Ease.OutElastic:
                // The swing repeats every 0.3 of t while its size halves every 0.1.
                return MathF.Pow(2f, -10f * t) * MathF.Sin((t * 10f - 0.75f) * ElasticC4) + 1f;
            case Ease.OutBounce: return Bounce(t);
            // An undefined enum value runs linearly instead of throwing.
            default: return t;
        }
    }

    /// <summary>
    /// Four parabolas of equal curvature that meet at 1, each shifted to centre on its low point.
    /// For t = 0.5 the second applies: t becomes about -0.045, giving 0.766.
    /// </summary>
    private static float Bounce(float t)
    {
        const float n = 7.5625f;
        const float d = 2.75f;
        if (t < 1f / d) return n * t * t;
        if (t < 2f / d)
        {
            t -= 1.5f / d;
            return n * t * t + 0.75f;
        }
        if (t < 2.5f / d)
        {
            t -= 2.25f / d;
            return n * t * t + 0.9375f;
        }
        t -= 2.625f / d;
        return n * t * t + 0.984375f;
    }
}
