/*
 * Holds two kinds of keyed function: a colour gradient with separate colour and alpha tracks, and
 * a scalar curve with tangents. Both keep their keys sorted by time when they are set, and
 * evaluation relies on that order to find the surrounding pair with a forward scan. Key arrays are
 * copied on the way in and out, so changing a caller's array has no effect until it is assigned
 * back.
 */
namespace Engine;

public readonly record struct GradientColorKey(Color Color, float Time);

public readonly record struct GradientAlphaKey(float Alpha, float Time);

public enum GradientMode
{
    Blend,
    /// <summary>
    /// Each key's value covers the stretch that ends at its time: with keys at 0 and 1, time 0
    /// gives the first and 0.25 already gives the second.
    /// </summary>
    Fixed,
}

/// <summary>
/// A colour gradient from colour keys and alpha keys at times 0..1, evaluated by linear blending between
/// neighbouring keys (or holding the next key in <see cref="GradientMode.Fixed"/>). A new gradient runs white to white,
/// opaque, with keys at 0 and 1.
/// </summary>
public sealed class Gradient
{
    /// <summary>
    /// Both arrays stay sorted by time and are never handed out, which lets SetKeysInPlace
    /// overwrite them without touching another gradient.
    /// </summary>
    private GradientColorKey[] colorKeys = [new(Color.White, 0f), new(Color.White, 1f)];
    private GradientAlphaKey[] alphaKeys = [new(1f, 0f), new(1f, 1f)];

    public GradientMode Mode { get; set; } = GradientMode.Blend;

    public GradientColorKey[] ColorKeys
    {
        get => (GradientColorKey[])colorKeys.Clone();
        set => colorKeys = Sorted(value, k => k.Time);
    }

    public GradientAlphaKey[] AlphaKeys
    {
        get => (GradientAlphaKey[])alphaKeys.Clone();
        set => alphaKeys = Sorted(value, k => k.Time);
    }

    public void SetKeys(GradientColorKey[] colors, GradientAlphaKey[] alphas)
    {
        ColorKeys = colors;
        AlphaKeys = alphas;
    }

    /// <summary>
    /// As <see cref="SetKeys"/>, copying from spans into the arrays this gradient holds, so it allocates nothing
    /// while the key counts stay the same. Keys at equal times keep their given order here too.
    /// </summary>
    public void SetKeysInPlace(ReadOnlySpan<GradientColorKey> colors, ReadOnlySpan<GradientAlphaKey> alphas)
    {
        // A changed count needs a new array, since the evaluators treat the whole array length as
        // live keys.
        if (colorKeys.Length != colors.Length) colorKeys = new GradientColorKey[colors.Length];
        colors.CopyTo(colorKeys);
        SortStable(colorKeys, static k => k.Time);
        if (alphaKeys.Length != alphas.Length) alphaKeys = new GradientAlphaKey[alphas.Length];
        alphas.CopyTo(alphaKeys);
        SortStable(alphaKeys, static k => k.Time);
    }

    public static Gradient Solid(Color c)
    {
        var g = new Gradient();
        // Opacity goes into the alpha track only, because Evaluate ignores the alpha of colour
        // keys.
        g.SetKeys([new(c.WithAlpha(1f), 0f), new(c.WithAlpha(1f), 1f)], [new(c.A, 0f), new(c.A, 1f)]);
        return g;
    }

    public static Gradient TwoColor(Color a, Color b)
    {
        var g = new Gradient();
        g.SetKeys([new(a.WithAlpha(1f), 0f), new(b.WithAlpha(1f), 1f)], [new(a.A, 0f), new(b.A, 1f)]);
        return g;
    }

    public Gradient Clone()
    {
        var g = new Gradient { Mode = Mode };
        // The fields are copied directly, as these arrays are already sorted and the setters would
        // sort them again.
        g.colorKeys = (GradientColorKey[])colorKeys.Clone();
        g.alphaKeys = (GradientAlphaKey[])alphaKeys.Clone();
        return g;
    }

    public Color Evaluate(float time)
    {
        // Keys may lie outside 0..1 but are only sampled within it: between keys at 0 and 2, time
        // 1 gives the halfway blend.
        time = Mathf.Clamp01(time);
        var rgb = EvaluateColor(time);
        return new Color(rgb.R, rgb.G, rgb.B, EvaluateAlpha(time));
    }

    private Color EvaluateColor(float t)
    {
        var keys = colorKeys;
        if (keys.Length == 0) return Color.White;
        if (t <= keys[0].Time) return keys[0].Color;
        for (var i = 1; i < keys.Length; i++)
        {
            // Past this line t is after the previous key and at or before this one. With two keys
            // at 0.5, t = 0.5 blends to the first and anything later starts from the second,
            // giving a hard step.
            if (t > keys[i].Time) continue;
            if (Mode == GradientMode.Fixed) return keys[i].Color;
            var span = keys[i].Time - keys[i - 1].Time;
            var k = span <= 0f ? 1f : (t - keys[i - 1].Time) / span;
            return Color.LerpUnclamped(keys[i - 1].Color, keys[i].Color, k);
        }
        return keys[^1].Color;
    }

    private float EvaluateAlpha(float t)
    {
        var keys = alphaKeys;
        // An empty alpha track counts as opaque, as an empty colour track counts as white.
        if (keys.Length == 0) return 1f;
        if (t <= keys[0].Time) return keys[0].Alpha;
        for (var i = 1; i < keys.Length; i++)
        {
            if (t > keys[i].Time) continue;
            if (Mode == GradientMode.Fixed) return keys[i].Alpha;
            var span = keys[i].Time - keys[i - 1].Time;
            var k = span <= 0f ? 1f : (t - keys[i - 1].Time) / span;
            return keys[i - 1].Alpha + (keys[i].Alpha - keys[i - 1].Alpha) * k;
        }
        return keys[^1].Alpha;
    }

    // An insertion sort: stable, and in the order Sorted gives (the default float order, which puts NaN first).
    private static void SortStable<T>(T[] keys, Func<T, float> time)
    {
        for (var i = 1; i < keys.Length; i++)
        {
            var key = keys[i];
            var t = time(key);
            var j = i - 1;
            // Only strictly later keys shift right, so equal times are not swapped.
            for (; j >= 0 && time(keys[j]).CompareTo(t) > 0; j--) keys[j + 1] = keys[j];
            keys[j + 1] = key;
        }
    }

    private static T[] Sorted<T>(T[] keys, Func<T, float> time)
    {
        ArgumentNullException.ThrowIfNull(keys);
        var copy = (T[])keys.Clone();
        // A stable sort keeps keys at equal times in their given order.
        return [.. copy.Select((k, i) => (k, i)).OrderBy(p => time(p.k)).ThenBy(p => p.i).Select(p => p.k)];
    }
}

public readonly record struct CurveKey(float Time, float Value, float InTangent = 0f, float OutTangent = 0f);

/// <summary>A keyed float function of time, cubic Hermite between keys, constant outside them.</summary>
public sealed class FloatCurve
{
    private CurveKey[] keys;

    /// <summary>
    /// OrderBy is stable and the result is a new array, so keys at equal times keep their given
    /// order.
    /// </summary>
    public FloatCurve(params CurveKey[] keys) => this.keys = [.. keys.OrderBy(k => k.Time)];

    public CurveKey[] Keys
    {
        get => (CurveKey[])keys.Clone();
        set => keys = [.. value.OrderBy(k => k.Time)];
    }

    public int Length => keys.Length;

    public static FloatCurve Linear(float t0, float v0, float t1, float v1)
    {
        // Equal times get a flat slope instead of a division by zero.
        var slope = t1 == t0 ? 0f : (v1 - v0) / (t1 - t0);
        return new FloatCurve(new CurveKey(t0, v0, slope, slope), new CurveKey(t1, v1, slope, slope));
    }

    public static FloatCurve Constant(float value) => new(new CurveKey(0f, value), new CurveKey(1f, value));

    /// <summary>
    /// The default zero tangents flatten both ends: a quarter of the way from 0 to 1 gives about
    /// 0.16, not 0.25.
    /// </summary>
    public static FloatCurve EaseInOut(float t0, float v0, float t1, float v1) =>
        new(new CurveKey(t0, v0), new CurveKey(t1, v1));

    public float Evaluate(float time)
    {
        if (keys.Length == 0) return 0f;
        if (time <= keys[0].Time) return keys[0].Value;
        if (time >= keys[^1].Time) return keys[^1].Value;
        // The two checks above leave time strictly between the first and last keys, so this scan
        // stops before running off the end.
        var i = 1;
        while (keys[i].Time < time) i++;
        var a = keys[i - 1];
        var b = keys[i];
        var dt = b.Time - a.Time;
        if (dt <= 0f) return b.Value;
        var t = (time - a.Time) / dt;
        var t2 = t * t;
        var t3 = t2 * t;
        var h00 = 2f * t3 - 3f * t2 + 1f;
        var h10 = t3 - 2f * t2 + t;
        var h01 = -2f * t3 + 3f * t2;
        var h11 = t3 - t2;
        // Tangents are slopes per unit of time while t runs 0..1 across the segment, so each is
        // scaled by dt. At t = 0.5 both value weights are 0.5.
        return h00 * a.Value + h10 * dt * a.OutTangent + h01 * b.Value + h11 * dt * b.InTangent;
    }
}
