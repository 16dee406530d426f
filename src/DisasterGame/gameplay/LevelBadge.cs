using System.Globalization;
using Engine;

namespace DisasterGame.Gameplay;

/// <summary>The badge over a disaster or a pickup: its level as a plain number, on the colour of that level.</summary>
public sealed class LevelBadge : Behaviour
{
    /// <summary>Takes the level's colour as its background.</summary>
    public WorldText? badge;

    /// <summary>Shows the level number (usually the same label as <see cref="badge"/>).</summary>
    public WorldText? levelLabel;

    // The numbers a badge shows in play, made once: the disaster's badge changes with every swallowed object.
    private static readonly string[] levelTexts = [.. Enumerable.Range(0, 1000).Select(n => n.ToString(CultureInfo.InvariantCulture))];

    internal static string LevelText(int level) =>
        level >= 0 && level < levelTexts.Length ? levelTexts[level] : string.Format(CultureInfo.InvariantCulture, "{0}", level);

    public void Show(int level, GameConfig config)
    {
        if (levelLabel is not null) levelLabel.Text = LevelText(level);
        if (badge is not null) badge.BackgroundColor = config.GetLevelColor(level);
    }
}
