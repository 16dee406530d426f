using DisasterGame;

namespace DisasterGame.Tests;

public class GameOptionsTests
{
    [Fact]
    public void ParsesEveryOption()
    {
        var o = GameOptions.Parse(["--data-dir", "/tmp/d", "--reset-progress", "--autoplay", "--frames", "30", "--levels", "2",
            "--screenshot", "s.png", "--screenshot-frame", "10", "--seed", "-7", "--window", "720x1280", "--debug"], out var error);
        Assert.Null(error);
        Assert.NotNull(o);
        Assert.Equal("/tmp/d", o.DataDir);
        Assert.True(o.ResetProgress && o.Autoplay && o.Debug);
        Assert.Equal((30, 2, 10, -7), (o.Frames, o.Levels, o.ScreenshotFrame, o.Seed!.Value));
        Assert.Equal((720, 1280), (o.WindowWidth, o.WindowHeight));
        Assert.Equal("s.png", o.Screenshot);
    }

    [Theory]
    [InlineData(new[] { "--bogus" }, "unknown option '--bogus'")]
    [InlineData(new[] { "--frames" }, "--frames needs a value")]
    [InlineData(new[] { "--frames", "0" }, "--frames needs a whole number of at least 1, not '0'")]
    [InlineData(new[] { "--window", "540by960" }, "--window needs a size like 540x960")]
    [InlineData(new[] { "--seed", "x" }, "--seed needs a whole number, not 'x'")]
    [InlineData(new[] { "--headless" }, "would never end")]
    [InlineData(new[] { "--headless", "--autoplay", "--screenshot", "a.png" }, "cannot be used with --headless")]
    [InlineData(new[] { "--data-dir", "--autoplay" }, "--data-dir needs a value")]
    [InlineData(new[] { "--level", "0" }, "--level needs a whole number of at least 1, not '0'")]
    [InlineData(new[] { "--kind", "flood" }, "--kind needs one of tsunami, volcano, tornado, lightning, not 'flood'")]
    [InlineData(new[] { "--kind", "1" }, "--kind needs one of")]
    public void AWrongOptionSaysWhatIsWrong(string[] args, string message)
    {
        Assert.Null(GameOptions.Parse(args, out var error));
        Assert.Contains(message, error, StringComparison.Ordinal);
    }
}
