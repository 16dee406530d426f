using System.Diagnostics.CodeAnalysis;
using System.Text;

namespace Hypercasual.Assistance;

/// <summary>String helpers shared by the framework and its authoring tools.</summary>
/// <remarks>Partial so the other text helpers can live in their own files.</remarks>
public static partial class StringExtensions
{
    /// <summary>
    /// The display form of an identifier-like name: a space goes before every upper-case letter after the first
    /// character unless a space already precedes it ("SliderBackground" → "Slider Background", "ABC" → "A B C").
    /// Null and empty text come back unchanged.
    /// </summary>
    [return: NotNullIfNotNull(nameof(value))]
    public static string? ToDisplayValue(this string? value)
    {
        if (string.IsNullOrEmpty(value)) return value;
        var builder = new StringBuilder(value.Length + 8);
        builder.Append(value[0]);
        for (var i = 1; i < value.Length; i++)
        {
            var c = value[i];
            if (char.IsUpper(c) && value[i - 1] != ' ') builder.Append(' ');
            builder.Append(c);
        }
        return builder.ToString();
    }
}
