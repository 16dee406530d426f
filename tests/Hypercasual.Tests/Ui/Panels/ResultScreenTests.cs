/*
 * Plays a level to its result through LevelManager and reads what the result screen shows: status,
 * level number, percentage and ring. PanelFixture supplies the scene, and Started must come before
 * StartLevel. The percentage formatting is also checked directly, without a scene.
 */
using Engine;
using Hypercasual.Core;

namespace Hypercasual.Tests.Panels;

public sealed class ResultScreenTests
{
    [Theory]
    [InlineData(false, 0.37f, "FAILED!", "37%", 0.63f)]
    [InlineData(true, 1f, "COMPLETE!", "100%", 0f)]
    [InlineData(false, 0f, "FAILED!", "0%", 1f)]
    public void Result_counts_the_percentage_up_while_the_ring_empties(bool win, float progress, string status, string percent, float ring)
    {
        var f = new PanelFixture(tweenDuration: 1f).Started();
        f.Manager.StartLevel();
        f.Manager.Progress = progress;
        if (win) f.Manager.WinLevel();
        else f.Manager.LoseLevel();

        Assert.Equal("Level 1", f.LevelText.Text);
        Assert.Equal(status, f.StatusText.Text);
        // With no progress there is nothing to count, so the label already holds its final text
        // and the halfway check below cannot apply.
        if (progress == 0f)
        {
            f.Host.Step(PanelFixture.Dt);
            Assert.Equal("0%", f.PercentText.Text);
            Assert.Equal(1f, f.Ring.FillAmount);
        }
        else
        {
            Assert.Equal("0%", f.PercentText.Text);
            Assert.Equal(1f, f.Ring.FillAmount);
            // Counting takes the level's share of the full duration.
            f.Run(progress * 0.5f);
            Assert.NotEqual(percent, f.PercentText.Text);
        }

        // For 0.37 the total is now about 0.185 + 0.57 = 0.755 s, past the 0.37 s count, and the
        // ring rests at 1 - 0.37 = 0.63.
        f.Run(progress + 0.2f);
        Assert.Equal(percent, f.PercentText.Text);
        Assert.Equal(ring, f.Ring.FillAmount, 3);
    }

    [Fact]
    public void Won_result_shows_the_number_of_the_level_just_played()
    {
        var f = new PanelFixture();
        f.Manager.Level = 7;
        f.Started();
        f.Manager.StartLevel();
        f.Manager.WinLevel();

        Assert.Equal("Level 7", f.LevelText.Text);
    }

    /// <summary>
    /// 37.1 percent rounds up to 38 and 0.1 percent to 1, yet 0.37, which a float cannot hold
    /// exactly, must stay 37.
    /// </summary>
    [Theory]
    [InlineData(0.3f, "30%")]
    [InlineData(0.37f, "37%")]
    [InlineData(0.371f, "38%")]
    [InlineData(0.001f, "1%")]
    [InlineData(0f, "0%")]
    public void Percentage_rounds_up_without_float_noise(float fraction, string expected) =>
        Assert.Equal(expected, UIStateController.FormatPercent(fraction));
}
