using Fuzz;

namespace DisasterGame.Tests.Reliability;

/// <summary>
/// A short, fixed run of the fuzz harness: a few thousand mutated inputs per loader, the same ones every time. A
/// loader may refuse any of them, but only with its own error; anything else it throws is a fault.
/// </summary>
public sealed class FuzzSmokeTests
{
    [Theory]
    [InlineData("level")]
    [InlineData("preferences")]
    [InlineData("skin")]
    public void MutatedInputsAreRefusedOnlyWithTheLoadersOwnError(string target)
    {
        var findings = FuzzRun.Run(Targets.Get(target), count: 4000, seed: 20261224);
        Assert.True(findings.Count == 0, string.Join("\n\n", findings));
    }

    /// <summary>The fault the harness found first: text that no string can hold is a fault of the file.</summary>
    [Theory]
    [InlineData("level")]
    [InlineData("preferences")]
    public void AnUnpairedSurrogateEscapeIsTheLoadersOwnError(string name)
    {
        var target = Targets.Get(name);
        var text = System.Text.Encoding.UTF8.GetString(target.Seeds[0]);
        var at = text.IndexOf("\"Level", StringComparison.Ordinal);
        Assert.True(at >= 0);
        var broken = System.Text.Encoding.UTF8.GetBytes(text[..(at + 1)] + "\\ud800" + text[(at + 1)..]);
        var e = Record.Exception(() => target.Feed(broken));
        Assert.NotNull(e);
        Assert.True(target.IsOwnError(e), e.ToString());
        Assert.Contains("line", e.Message, StringComparison.Ordinal);
    }
}
