/*
 * Runs the game with its icon bench switch as a separate process, lets it write into a temporary
 * folder, and judges the PNG files it leaves there. File names are checked first, then each
 * picture's size and transparency, and last the outlines of four icons against the copies under
 * the test output's content folder. The later checks rely on the process having exited with code
 * 0.
 */
using DisasterGame.Scenes;
using TestSupport.Window;
using Xunit.Abstractions;

namespace DisasterGame.Tests.Window;

/// <summary>The game's icon bench in a real window: one cut-out icon per item, and the shipped disaster icons are its work.</summary>
public sealed class IconBenchWindowTests(ITestOutputHelper output) : IDisposable
{
    private readonly string folder = Directory.CreateTempSubdirectory("icon-bench-").FullName;

    /// <summary>
    /// A failed delete is swallowed only when it is an IOException, so a leftover folder does not
    /// turn a passing test red.
    /// </summary>
    public void Dispose()
    {
        try
        {
            Directory.Delete(folder, recursive: true);
        }
        catch (IOException) { }
    }

    [WindowFact]
    public void IconBenchWritesOneCutOutIconPerItemAndTheShippedDisasterIconsMatch()
    {
        // Something of ours already in the folder that the bench must leave alone.
        File.WriteAllText(Path.Combine(folder, "notes.txt"), "keep");
        using var game = GameProcess.Start("--icon-bench", folder);
        var code = game.WaitForExit(TimeSpan.FromSeconds(90));
        Assert.True(code == 0, $"the bench exited with {code}; output:\n{game.Output}");

        // Both lists are sorted ordinally because the file system promises no order. The icon-*
        // pattern leaves notes.txt out, so that file gets its own check below.
        var expected = IconBench.Items().Select(i => $"icon-{i.Name}.png").Order(StringComparer.Ordinal).ToArray();
        var written = Directory.GetFiles(folder, "icon-*").Select(Path.GetFileName).Order(StringComparer.Ordinal).ToArray();
        Assert.Equal(expected, written);
        Assert.True(File.Exists(Path.Combine(folder, "notes.txt")));

        foreach (var name in written)
        {
            var icon = PngImage.Load(Path.Combine(folder, name!));
            Assert.Equal((IconBench.Size, IconBench.Size), (icon.Width, icon.Height));
            // Only alpha 255 counts as opaque; half-transparent edge pixels count as background
            // here.
            var opaque = icon.Alpha.Count(a => a == 255) / (double)icon.Alpha.Length;
            output.WriteLine($"{name}: {opaque:P1} opaque");
            Assert.True(icon.Alpha[0] == 0 && icon.Alpha[^1] == 0, $"{name}: the background is not cut out");
            Assert.True(opaque > 0.01 && opaque < 0.8, $"{name}: {opaque:P1} of the picture is the item");
        }

        foreach (var kind in new[] { "tsunami", "volcano", "tornado", "lightning" })
        {
            var made = PngImage.Load(Path.Combine(folder, $"icon-{kind}.png"));
            var shipped = PngImage.Load(Path.Combine(AppContext.BaseDirectory, "content", "icons", $"icon-{kind}.png"));
            // Alpha is reduced to in or out at 127, so 120 against 130 differs but 130 against 255
            // does not. Colours are not compared.
            var maskDiffers = made.Alpha.Zip(shipped.Alpha).Count(p => (p.First > 127) != (p.Second > 127)) / (double)made.Alpha.Length;
            output.WriteLine($"{kind}: shipped icon outline differs in {maskDiffers:P2}");
            Assert.True(maskDiffers < 0.03, $"the shipped {kind} icon is not what the bench makes ({maskDiffers:P2} of the outline differs)");
        }
    }
}
