/*
 * Pins ToDisplayValue: a space goes in before a capital unless it starts the text or already
 * follows a space, and null or empty input comes back unchanged.
 */
using Hypercasual.Assistance;

namespace Hypercasual.Tests.Tools;

public class DisplayValueTests
{
    [Theory]
    [InlineData("NumberOfItems", "Number Of Items")]
    [InlineData("ABC", "A B C")]
    [InlineData("Already Spaced", "Already Spaced")]
    [InlineData("lowerStart", "lower Start")]
    [InlineData("X", "X")]
    [InlineData("", "")]
    public void Inserts_a_space_before_capitals_not_already_spaced(string value, string expected) =>
        Assert.Equal(expected, value.ToDisplayValue());

    [Fact]
    public void Null_stays_null() => Assert.Null(((string?)null).ToDisplayValue());
}
