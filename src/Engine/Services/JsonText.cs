using System.Text.Json;

namespace Engine;

/// <summary>Checks on JSON text that the document reader leaves to the moment a value is read.</summary>
public static class JsonText
{
    /// <summary>
    /// The 1-based line of the first string or name that cannot become text: bytes that are not UTF-8, or an
    /// escape of half a surrogate pair (such as \ud800); null when there is none. The document reader takes such
    /// JSON and throws only when asked for the string (or for a name beside it), so a loader asks here first and
    /// reports the line as a fault of the file. The text must already be known to be valid JSON.
    /// </summary>
    public static int? LineOfUnreadableText(ReadOnlySpan<byte> utf8, JsonReaderOptions options)
    {
        var reader = new Utf8JsonReader(utf8, options);
        Span<char> scratch = stackalloc char[256];
        while (reader.Read())
        {
            if (reader.TokenType is not (JsonTokenType.String or JsonTokenType.PropertyName)) continue;
            try
            {
                var length = reader.HasValueSequence ? reader.ValueSequence.Length : reader.ValueSpan.Length;
                if (length <= scratch.Length) reader.CopyString(scratch);
                else reader.GetString();
            }
            catch (InvalidOperationException)
            {
                return LineAt(utf8, (int)reader.TokenStartIndex);
            }
        }
        return null;
    }

    private static int LineAt(ReadOnlySpan<byte> utf8, int index)
    {
        var line = 1;
        foreach (var b in utf8[..Math.Min(index, utf8.Length)])
            if (b == (byte)'\n') line++;
        return line;
    }
}
