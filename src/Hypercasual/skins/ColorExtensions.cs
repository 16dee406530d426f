using Engine;

namespace Hypercasual.Assistance;

public static class ColorExtensions
{
    /// <summary>
    /// "Normal" blend of an overlay onto a colour: color × (1 − overlay.a) × color.a + overlay × overlay.a,
    /// on all four channels (alpha included, by the same formula).
    /// </summary>
    public static Color NormalBlend(this Color color, Color overlayColor)
    {
        var under = (1f - overlayColor.A) * color.A;
        var over = overlayColor.A;
        return new Color(
            color.R * under + overlayColor.R * over,
            color.G * under + overlayColor.G * over,
            color.B * under + overlayColor.B * over,
            color.A * under + overlayColor.A * over);
    }

    /// <summary>A new array of the dictionary's values, in its enumeration order.</summary>
    public static TValue[] ValuesToArray<TKey, TValue>(this IDictionary<TKey, TValue> dictionary)
    {
        ArgumentNullException.ThrowIfNull(dictionary);
        var result = new TValue[dictionary.Count];
        var i = 0;
        foreach (var pair in dictionary) result[i++] = pair.Value;
        return result;
    }
}
