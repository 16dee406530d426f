/*
 * Checks which icon GameContent.Icon gives for a disaster kind, and what it logs. One test puts an
 * unusable file, or none, in a temporary folder and expects the drawn icon with a warning; the
 * other loads every kind without naming a folder and expects images and no warning. The sprite's
 * shape tells the two outcomes apart: Icon is drawn, Image comes from a file.
 */
using DisasterGame.Gameplay;
using DisasterGame.Scenes;
using Engine;
using TestSupport;

namespace DisasterGame.Tests.Reliability;

/// <summary>The disaster icons shipped as files: one that cannot be shown is replaced by the kind's own drawn icon, and said.</summary>
public sealed class IconFileTests() : TempFolderTest("disaster-icons")
{
    [Theory]
    [InlineData("missing", "is missing")]
    [InlineData("empty", "is not a PNG image")]
    [InlineData("text", "is not a PNG image")]
    [InlineData("folder", "is a directory, not a regular file")]
    public void An_icon_file_that_cannot_be_shown_gives_the_built_in_icon_and_a_warning_naming_it(string fault, string said)
    {
        _ = new TestHost();
        var path = Path.Combine(Dir, "icon-volcano.png");
        // "missing" has no case on purpose: nothing is created, so the path does not exist.
        switch (fault)
        {
            case "empty": File.WriteAllBytes(path, []); break;
            case "text": File.WriteAllText(path, "not an image at all"); break;
            case "folder": Directory.CreateDirectory(path); break;
        }

        var icon = GameContent.Icon(DisasterType.Volcano, Dir);

        Assert.Equal(SpriteShape.Icon, icon.Shape);
        Assert.Equal("volcano", icon.IconName);
        Assert.Contains(Log.History, e => e.Level == LogLevel.Warning && e.Message.Contains($"'{path}' {said}", StringComparison.Ordinal));
    }

    [Fact]
    public void The_shipped_icons_are_shown_from_their_files_without_a_word()
    {
        _ = new TestHost();
        foreach (var kind in Enum.GetValues<DisasterType>()) Assert.Equal(SpriteShape.Image, GameContent.Icon(kind).Shape);
        Assert.DoesNotContain(Log.History, e => e.Level == LogLevel.Warning);
    }
}
