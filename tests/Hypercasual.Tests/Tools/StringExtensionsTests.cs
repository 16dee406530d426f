/*
 * Checks the string helpers that are called as extension methods: splitting and rejoining at
 * separators, cutting text down to class or file names, title casing, tagged display names, colour
 * markup and enum parsing. The theory rows carry the edge cases, such as runs of separators, empty
 * text and, for the two name cleaners, null. The tests share no state and step no host, so they
 * can run in any order.
 */
using Engine;
using Hypercasual.Assistance;

namespace Hypercasual.Tests.Tools;

public class StringExtensionsTests
{
    /// <summary>
    /// Declaration order makes Small 0 and LargeOne 1, which the rows with number texts rely on.
    /// </summary>
    public enum Kind { Small, LargeOne }

    [Theory]
    [InlineData("a//b/", "/", "-", "a-b")]
    [InlineData("/a/", "/", "-", "a")]
    [InlineData("a, b;;c", ",;", "+", "a+ b+c")]
    [InlineData("", "/", "-", "")]
    [InlineData("///", "/", "-", "")]
    [InlineData("abc", "/", "-", "abc")]
    public void Replace_collapses_runs_and_drops_the_ends(string text, string separators, string newValue, string expected)
    {
        // Both overloads must agree, one given single characters and the other one-character
        // strings. For "a, b;;c" the run ;; leaves one +, and the space stays because it is no
        // separator.
        Assert.Equal(expected, text.Replace(separators.ToCharArray(), newValue));
        Assert.Equal(expected, text.Replace(separators.Select(c => c.ToString()), newValue));
    }

    /// <summary>
    /// A separator counts only as a whole string. "two::::three" holds two of them side by side,
    /// and the empty piece between them is dropped, so a single | results.
    /// </summary>
    [Fact]
    public void Replace_with_multi_character_separators_splits_at_whole_strings() =>
        Assert.Equal("one|two|three", "one::two::::three".Replace(["::"], "|"));

    /// <summary>
    /// An extension method can be called on null, so the null row does reach the helper, which must
    /// hand null back and not throw.
    /// </summary>
    [Theory]
    [InlineData("My Class(1)", "MyClass1")]
    [InlineData("[a]{b} c/d\0", "abcd")]
    [InlineData("", "")]
    [InlineData(null, null)]
    public void ToValidClassName_removes_file_name_characters_brackets_and_spaces(string? text, string? expected) =>
        Assert.Equal(expected, text.ToValidClassName());

    /// <summary>
    /// Both / and \0 are barred from file names on Windows and Unix alike, so the first row holds
    /// on either.
    /// </summary>
    [Theory]
    [InlineData("level/01\0.json", "level01.json")]
    [InlineData("My Icon (1).png", "My Icon (1).png")]
    [InlineData("", "")]
    [InlineData(null, null)]
    public void ToValidFileName_removes_only_the_platform_invalid_characters(string? text, string? expected)
    {
        Assert.Equal(expected, text.ToValidFileName());
        if (!string.IsNullOrEmpty(expected)) Assert.DoesNotContain(expected, c => StringExtensions.INVALID_FILE_NAME_CHARACTERS.Contains(c));
    }

    /// <summary>
    /// Only word starts change, and a tab starts a word just as a space does. TextInfo.ToTitleCase
    /// would not do here, because it turns "wORLD" into "World".
    /// </summary>
    [Theory]
    [InlineData("hello wORLD", "Hello WORLD")]
    [InlineData(" two  spaces\tand tab", " Two  Spaces\tAnd Tab")]
    [InlineData("x", "X")]
    [InlineData("", "")]
    public void ToTitleCaseUnmodified_raises_word_starts_and_keeps_the_rest(string value, string expected) =>
        Assert.Equal(expected, value.ToTitleCaseUnmodified());

    [Theory]
    [InlineData("SkinColorModule", "Module", "[Module] Skin Color")]
    [InlineData("ColorSetter", "Module", "[Module] Color Setter")]
    [InlineData("Module", "Module", "[Module] ")]
    public void ToTaggedDisplayValue_strips_a_trailing_tag(string value, string tag, string expected) =>
        Assert.Equal(expected, value.ToTaggedDisplayValue(tag));

    /// <summary>
    /// The given length decides the cut, not the tag's own 6 characters: "SkinColorModule" without
    /// its last 3 is "SkinColorMod".
    /// </summary>
    [Fact]
    public void ToTaggedDisplayValue_strips_the_given_length_when_the_tag_ends_the_value() =>
        Assert.Equal("[Module] Skin Color Mod", "SkinColorModule".ToTaggedDisplayValue("Module", 3));

    [Theory]
    [InlineData("00FF00", "<color=00FF00>hi</color>")]
    [InlineData("#abc", "<color=#abc>hi</color>")]
    public void SetColor_with_a_colour_text_keeps_it(string color, string expected) => Assert.Equal(expected, "hi".SetColor(color));

    /// <summary>
    /// Half of 255 is 127.5, and the expected 80 is 128 in hexadecimal. Cutting the fraction off
    /// would give 7F and fail.
    /// </summary>
    [Fact]
    public void SetColor_writes_RRGGBBAA_in_upper_case_without_a_number_sign() =>
        Assert.Equal("<color=FF8000CC>hi</color>", "hi".SetColor(new Color(1f, 0.5f, 0f, 0.8f)));

    [Theory]
    [InlineData("LargeOne", true, Kind.LargeOne)]
    [InlineData("largeone", true, Kind.LargeOne)]
    [InlineData(" Small ", false, Kind.Small)]
    [InlineData("1", false, Kind.LargeOne)]
    public void ToEnum_matches_names_and_declared_numbers(string text, bool ignoreCase, Kind expected) =>
        Assert.Equal(expected, text.ToEnum<Kind>(ignoreCase));

    /// <summary>
    /// "7" is the subtle row: Enum.TryParse accepts numbers that no member has, so parsing alone
    /// would yield (Kind)7. Here it must count as no match.
    /// </summary>
    [Theory]
    [InlineData("largeone", false)]
    [InlineData("7", true)]
    [InlineData("", true)]
    [InlineData("Medium", true)]
    public void ToEnum_without_a_match_falls_back_or_names_the_text(string text, bool ignoreCase)
    {
        Assert.Equal(Kind.LargeOne, text.ToEnum(Kind.LargeOne, ignoreCase));
        var error = Assert.Throws<ArgumentException>(() => text.ToEnum<Kind>(ignoreCase));
        Assert.Contains($"'{text}'", error.Message, StringComparison.Ordinal);
        Assert.Contains(nameof(Kind), error.Message, StringComparison.Ordinal);
    }
}
