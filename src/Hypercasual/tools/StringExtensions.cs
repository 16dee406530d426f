using System.Collections.ObjectModel;
using System.Diagnostics.CodeAnalysis;
using System.Globalization;
using System.Text;
using Engine;

namespace Hypercasual.Assistance;

public static partial class StringExtensions
{
    private static readonly string[] noSeparators = [];

    /// <summary>The characters the platform forbids in file names, taken once.</summary>
    public static readonly ReadOnlyCollection<char> INVALID_FILE_NAME_CHARACTERS = Array.AsReadOnly(Path.GetInvalidFileNameChars());

    // Class names additionally lose brackets, braces, parentheses and spaces.
    private static readonly char[] invalidClassNameCharacters =
        [.. INVALID_FILE_NAME_CHARACTERS, '[', ']', ' ', '{', '}', '(', ')'];

    private static readonly char[] invalidFileNameCharacters = [.. INVALID_FILE_NAME_CHARACTERS];

    /// <summary>Wraps the text in a colour tag, the colour written as RRGGBBAA in upper-case hexadecimal.</summary>
    public static string SetColor(this string value, Color color) =>
        SetColor(value, string.Create(CultureInfo.InvariantCulture,
            $"{Color.ToByte(color.R):X2}{Color.ToByte(color.G):X2}{Color.ToByte(color.B):X2}{Color.ToByte(color.A):X2}"));

    /// <summary>Wraps the text in a colour tag with the colour text as given.</summary>
    public static string SetColor(this string value, string color) =>
        string.Format(CultureInfo.InvariantCulture, "<color={0}>{1}</color>", color, value);

    /// <summary>
    /// Splits at any of the separators, drops the empty pieces and joins the rest with newValue: runs of
    /// separators collapse into one newValue and separators at either end vanish.
    /// </summary>
    public static string Replace(this string text, IEnumerable<string> separators, string newValue)
    {
        ArgumentNullException.ThrowIfNull(text);
        var list = separators?.Where(s => !string.IsNullOrEmpty(s)).ToArray() ?? noSeparators;
        return string.Join(newValue, text.Split(list, StringSplitOptions.RemoveEmptyEntries));
    }

    /// <inheritdoc cref="Replace(string, IEnumerable{string}, string)"/>
    public static string Replace(this string text, IEnumerable<char> separators, string newValue)
    {
        ArgumentNullException.ThrowIfNull(text);
        var list = separators?.ToArray() ?? [];
        return string.Join(newValue, text.Split(list, StringSplitOptions.RemoveEmptyEntries));
    }

    /// <summary>The text without the characters that may not appear in file names.</summary>
    [return: NotNullIfNotNull(nameof(text))]
    public static string? ToValidFileName(this string? text) =>
        string.IsNullOrEmpty(text) ? text : text.Replace(invalidFileNameCharacters, "");

    /// <summary>The text without the file-name characters and without brackets, braces, parentheses and spaces.</summary>
    [return: NotNullIfNotNull(nameof(text))]
    public static string? ToValidClassName(this string? text) =>
        string.IsNullOrEmpty(text) ? text : text.Replace(invalidClassNameCharacters, "");

    /// <summary>The current culture's title casing.</summary>
    public static string ToTitleCase(this string value) => CultureInfo.CurrentCulture.TextInfo.ToTitleCase(value);

    /// <summary>
    /// Upper-cases the first character and every character after white space; everything else stays as it is
    /// ("hello wORLD" → "Hello WORLD").
    /// </summary>
    public static string ToTitleCaseUnmodified(this string value)
    {
        if (string.IsNullOrEmpty(value)) return value;
        var chars = value.ToCharArray();
        for (var i = 0; i < chars.Length; i++)
        {
            if (char.IsWhiteSpace(chars[i])) continue;
            if (i == 0 || char.IsWhiteSpace(chars[i - 1])) chars[i] = char.ToUpper(chars[i], CultureInfo.CurrentCulture);
        }
        return new string(chars);
    }

    /// <summary>"[tag] " and the display form of the value, whose last stripLengthEnd characters go first when it ends with the tag.</summary>
    public static string ToTaggedDisplayValue(this string value, string tag, int stripLengthEnd)
    {
        ArgumentNullException.ThrowIfNull(value);
        ArgumentNullException.ThrowIfNull(tag);
        var body = value;
        if (value.EndsWith(tag, StringComparison.Ordinal))
            body = value[..Math.Max(0, value.Length - Math.Clamp(stripLengthEnd, 0, value.Length))];
        return new StringBuilder().Append('[').Append(tag).Append("] ").Append(body.ToDisplayValue()).ToString();
    }

    /// <summary>"[tag] " and the display form of the value without the tag at its end ("SkinColorModule", "Module" → "[Module] Skin Color").</summary>
    public static string ToTaggedDisplayValue(this string value, string tag) =>
        ToTaggedDisplayValue(value, tag, tag?.Length ?? 0);

    /// <summary>
    /// The enumeration value named by the text (or written as the number of a declared value). A text that
    /// names none is an error that says which text and which type.
    /// </summary>
    public static T ToEnum<T>(this string value, bool ignoreCase = true) where T : struct, Enum =>
        TryToEnum<T>(value, ignoreCase, out var result)
            ? result
            : throw new ArgumentException($"'{value}' is not a value of {typeof(T).Name}", nameof(value));

    /// <summary>The enumeration value named by the text, or defaultValue when it names none.</summary>
    public static T ToEnum<T>(this string value, T defaultValue, bool ignoreCase = true) where T : struct, Enum =>
        TryToEnum<T>(value, ignoreCase, out var result) ? result : defaultValue;

    private static bool TryToEnum<T>(string? value, bool ignoreCase, out T result) where T : struct, Enum
    {
        result = default;
        if (string.IsNullOrWhiteSpace(value)) return false;
        // The parser also accepts any number ("7" for an enumeration with three values); only declared values count.
        return Enum.TryParse(value.Trim(), ignoreCase, out result) && Enum.IsDefined(result);
    }
}
