/*
 * Produces broken and borderline inputs for a fuzzing loop. Mutate copies an input and passes the
 * copy through Edit one to four times; Edit picks one kind of change, doing byte-level ones itself
 * and leaving JSON-shaped ones to ReplaceToken and RepeatMember, which scan raw bytes without
 * parsing. Every choice comes through Next from one generator state, which callers also advance
 * when they call Next. Replaying a seed therefore needs the same calls in the same order, and
 * adding a draw or resizing a table changes all later inputs.
 */
using System.Text;

namespace Fuzz;

/// <summary>
/// Makes new inputs from a corpus of good ones: byte-level edits (flips, deletions, copies, splices, truncation)
/// and edits that know JSON's shape (a number or a string swapped for one that sits on an edge, a token dropped,
/// a member repeated). The same seed gives the same inputs, so a finding can be replayed from its number.
/// </summary>
public sealed class Mutator(ulong seed)
{
    /// <summary>
    /// Initializers run in textual order, so s0 takes the first SplitMix output and s1 the second.
    /// SplitMix maps distinct states to distinct outputs, so the two differ and are never both
    /// zero, a state from which xorshift would return only zeros.
    /// </summary>
    private ulong s0 = SplitMix(ref seed);
    private ulong s1 = SplitMix(ref seed);

    /// <summary>
    /// Valid JSON numbers on either side of integer, float and double limits, such as 2147483647
    /// and 2147483648.
    /// </summary>
    private static readonly string[] EdgeNumbers =
    [
        "0", "-0", "1", "-1", "-2", "2", "3", "4", "20", "21", "200", "201", "0.5", "-0.5", "1.0000001", "0.99999994",
        "2147483647", "2147483648", "-2147483648", "-2147483649", "4294967295", "4294967296", "9223372036854775808",
        "1e38", "3.4028235e38", "3.4028236e38", "-3.4028236e38", "1e39", "-1e39", "1e308", "1e309", "-1e309",
        "1e-45", "1.4e-45", "1e-46", "4.9e-324", "1e-400", "99999999999999999999999999999999", "0.1e1", "1E2", "1e+2",
        "100000", "100001", "10000", "10000.001", "0.0000001", "5.000001", "-1000", "-1000.0001", "1000.0001",
    ];

    private static readonly string[] EdgeStrings =
    [
        "", " ", "\\u00a04", "\\u00a0small", "small, huge", "Small", "HUGE", "3", "-1", "0x1", "huge ", " medium",
        "\\ud800", "\\udc00", "\\u0000", "\\\\", "\\\"", "NaN", "Infinity", "-Infinity", "#", "#ff", "#GGGGGG",
        "#ff0000ff", "Meadow", "meadow", "Moon", "castle", "tree", "barrier", "spikes", "Tsunami", "tsunami", "int",
        "float", "string", "bool", "utf16:", "0041", "D800", "ZZZZ", "Skin 0", "Level", "DistarerTypeProgress",
        "ProgressToNextDisaster", "../../../../etc/passwd", "/dev/zero", "con", "\\t\\n\\r", "🔥", "e\\u0301",
    ];

    /// <summary>
    /// Inserted at any byte offset, even inside another token or a multi-byte character.
    /// </summary>
    private static readonly string[] EdgeTokens =
    [
        "null", "true", "false", "[]", "{}", "[[[[[[[[", "]]]]", "{\"\":0}", "\"a\":1,", ",", ":", "\"", "{", "}",
        "[", "]", "NaN", "Infinity", "-", ".", "e", "\\", "/*", "*/", "//", "\uFEFF", "\u00a0", "\0",
    ];

    private static readonly byte[] EdgeBytes =
        [0x00, 0xFF, 0x7F, 0x80, 0xC0, 0xC3, 0xE2, 0xEF, 0xBB, 0xBF, 0xF0, 0xF8, (byte)'"', (byte)'{', (byte)'}', (byte)'[',
         (byte)']', (byte)',', (byte)':', (byte)'-', (byte)'0', (byte)'9', (byte)'e', (byte)'.', (byte)'\\', (byte)' ', (byte)'\n'];

    /// <summary>
    /// Gives 0 to max - 1 and uses one draw even when max is 1; a max of zero throws, so callers
    /// check for empty lists first.
    /// </summary>
    public int Next(int max) => (int)(NextULong() % (ulong)max);

    /// <summary>A new input made from <paramref name="input"/> by one to four edits (or a splice with another entry).</summary>
    public byte[] Mutate(byte[] input, IReadOnlyList<byte[]> corpus)
    {
        // Edits work on a copy because the input is usually a corpus entry that will be mutated
        // again.
        var data = new List<byte>(input);
        var edits = 1 + Next(4);
        for (var e = 0; e < edits; e++) Edit(data, corpus);
        return [.. data];
    }

    private void Edit(List<byte> data, IReadOnlyList<byte[]> corpus)
    {
        // A case whose guard fails falls to default, which does nothing on empty data. Once the
        // data is empty, only case 4 can make it grow again.
        switch (Next(13))
        {
            case 0 when data.Count > 0:
                data[Next(data.Count)] ^= (byte)(1 << Next(8));
                break;
            case 1 when data.Count > 0:
                data[Next(data.Count)] = EdgeBytes[Next(EdgeBytes.Length)];
                break;
            case 2 when data.Count > 0:
            {
                var at = Next(data.Count);
                // One deletion in eight spans up to 512 bytes, the rest up to 16, clipped at the
                // end of the data.
                data.RemoveRange(at, Math.Min(data.Count - at, 1 + Next(Next(8) == 0 ? 512 : 16)));
                break;
            }
            case 3 when data.Count > 0:
            {
                var from = Next(data.Count);
                var length = Math.Min(data.Count - from, 1 + Next(64));
                var copy = data.GetRange(from, length);
                // One copy in eight is repeated up to 64 times, adding at most 64 * 64 = 4096
                // bytes.
                var times = Next(8) == 0 ? 1 + Next(64) : 1;
                var at = Next(data.Count + 1);
                for (var t = 0; t < times; t++) data.InsertRange(at, copy);
                break;
            }
            case 4:
                data.InsertRange(Next(data.Count + 1), Encoding.UTF8.GetBytes(EdgeTokens[Next(EdgeTokens.Length)]));
                break;
            case 5 or 6:
                ReplaceToken(data, number: true);
                break;
            case 7 or 8:
                ReplaceToken(data, number: false);
                break;
            case 9 when corpus.Count > 0 && data.Count > 0:
            {
                var other = corpus[Next(corpus.Count)];
                // Next(0) would divide by zero below.
                if (other.Length == 0) break;
                var cut = Next(data.Count);
                var from = Next(other.Length);
                // Keeps the head of this input and appends the other's tail: 10 bytes cut at 4,
                // joined to 6 bytes from offset 2, give 8.
                data.RemoveRange(cut, data.Count - cut);
                data.AddRange(other.AsSpan(from).ToArray());
                break;
            }
            case 10 when data.Count > 0:
            {
                var cut = Next(data.Count);
                data.RemoveRange(cut, data.Count - cut);
                break;
            }
            case 11:
                RepeatMember(data);
                break;
            default:
                if (data.Count > 0) data.Insert(Next(data.Count + 1), (byte)Next(256));
                break;
        }
    }

    /// <summary>Swaps a number (or the text of a string) found at a random place for an edge value.</summary>
    private void ReplaceToken(List<byte> data, bool number)
    {
        if (data.Count == 0) return;
        var start = Next(data.Count);
        for (var i = 0; i < data.Count; i++)
        {
            // Wraps round, so a match before the random start is still found.
            var p = (start + i) % data.Count;
            var b = data[p];
            if (number && (b is >= (byte)'0' and <= (byte)'9' || b == (byte)'-'))
            {
                // The end is found before p moves back to the number's start, so landing on the 5
                // of 12.5 replaces all of it. The backward walk stops at an exponent sign or
                // letter: landing on the 5 of 1e5 replaces only the 5. Digits inside strings match
                // too.
                var end = p;
                while (end < data.Count && (data[end] is >= (byte)'0' and <= (byte)'9' or (byte)'-' or (byte)'+' or (byte)'.' or (byte)'e' or (byte)'E')) end++;
                while (p > 0 && (data[p - 1] is >= (byte)'0' and <= (byte)'9' or (byte)'.' or (byte)'-')) p--;
                data.RemoveRange(p, end - p);
                data.InsertRange(p, Encoding.UTF8.GetBytes(EdgeNumbers[Next(EdgeNumbers.Length)]));
                return;
            }
            if (!number && b == (byte)'"')
            {
                // Skipping two bytes after a backslash keeps an escaped quote from ending the
                // string. The quote found may itself be a closing one, in which case the text up
                // to the next string is replaced.
                var end = p + 1;
                while (end < data.Count && data[end] != (byte)'"') end += data[end] == (byte)'\\' ? 2 : 1;
                // With no closing quote the edit is dropped, and no other quote is tried.
                if (end >= data.Count) return;
                data.RemoveRange(p + 1, end - p - 1);
                var text = EdgeStrings[Next(EdgeStrings.Length)];
                if (Next(16) == 0) text = new string('x', 1 + Next(100_000));
                data.InsertRange(p + 1, Encoding.UTF8.GetBytes(text));
                return;
            }
        }
    }

    /// <summary>Copies a <c>"name": value</c> pair right after itself, so the object holds the name twice.</summary>
    private void RepeatMember(List<byte> data)
    {
        if (data.Count == 0) return;
        var start = Next(data.Count);
        // This search does not wrap, so a start past the last quote leaves the data unchanged.
        var quote = data.IndexOf((byte)'"', start);
        if (quote < 0) return;
        var colon = data.IndexOf((byte)':', quote);
        if (colon < 0) return;
        var end = colon + 1;
        // Commas inside a nested object or array belong to the value; only a comma or closing
        // bracket at depth 0 ends it. Brackets and commas inside strings are counted as well.
        var depth = 0;
        while (end < data.Count)
        {
            var b = data[end];
            if (b is (byte)'{' or (byte)'[') depth++;
            else if (b is (byte)'}' or (byte)']')
            {
                if (depth == 0) break;
                depth--;
            }
            else if (b == (byte)',' && depth == 0) break;
            end++;
        }
        var member = data.GetRange(quote, end - quote);
        // The copy carries its own comma and goes in front of the original, so this also works for
        // an object's last member: {"a":1} becomes {"a":1,"a":1}.
        member.Add((byte)',');
        data.InsertRange(quote, member);
    }

    private ulong NextULong()
    {
        // xorshift128+
        var x = s0;
        var y = s1;
        s0 = y;
        x ^= x << 23;
        s1 = x ^ y ^ (x >> 17) ^ (y >> 26);
        return s1 + y;
    }

    private static ulong SplitMix(ref ulong state)
    {
        // Advances the caller's state through the ref, so successive calls give different values.
        var z = state += 0x9E3779B97F4A7C15UL;
        z = (z ^ (z >> 30)) * 0xBF58476D1CE4E5B9UL;
        z = (z ^ (z >> 27)) * 0x94D049BB133111EBUL;
        return z ^ (z >> 31);
    }
}
