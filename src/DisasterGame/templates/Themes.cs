/*
 * Holds the fixed table of landscapes and finds one by name, as the theme itself through Get or as
 * its position through IndexOf. Both compare names exactly, case included, and fall back to the
 * first entry when nothing matches, so they agree on an unknown name and Get returns no null for
 * it.
 */
using Engine;
using static DisasterGame.Templates.Shapes;

namespace DisasterGame.Templates;

/// <summary>The colours of one landscape: sky, fog, ground, road, vegetation, rock and an accent for the UI.</summary>
public sealed record Theme(string Name, Color Sky, Color Fog, Color Ground, Color Road, Color RoadEdge, Color Foliage, Color Rock, Color Accent, Color Light);

public static class Themes
{
    /// <summary>
    /// Order matters: the first entry is the fallback and the positions are what IndexOf hands out,
    /// so inserting in the middle shifts the later indices. The colours are positional, in the
    /// record's order from Sky to Light, and two swapped ones still compile.
    /// </summary>
    public static readonly Theme[] All =
    [
        new("Meadow", Hex("#8FD3FF"), Hex("#CDEBFF"), Hex("#7CC35A"), Hex("#5D6470"), Hex("#F5F5F5"), Hex("#3FA34D"), Hex("#9E9E9E"), Hex("#4CAF50"), Hex("#FFF6E0")),
        new("Beach", Hex("#5EC8F2"), Hex("#BFEAF7"), Hex("#F2D49B"), Hex("#C9A66B"), Hex("#FFFFFF"), Hex("#2E9E4F"), Hex("#B0A18B"), Hex("#00ACC1"), Hex("#FFF2D0")),
        new("Desert", Hex("#F6C177"), Hex("#F8DDB0"), Hex("#E0A458"), Hex("#8D6E63"), Hex("#FFE0B2"), Hex("#7CB342"), Hex("#B5651D"), Hex("#FF9800"), Hex("#FFE3B3")),
        new("Tundra", Hex("#B3D4E8"), Hex("#E3EEF5"), Hex("#EEF3F7"), Hex("#78909C"), Hex("#37474F"), Hex("#2E7D5B"), Hex("#90A4AE"), Hex("#29B6F6"), Hex("#F0F6FF")),
        new("Autumn", Hex("#F4B183"), Hex("#F8D5B8"), Hex("#B5773A"), Hex("#5D4037"), Hex("#FFCC80"), Hex("#E65100"), Hex("#8D6E63"), Hex("#F4511E"), Hex("#FFE6CC")),
        new("Dusk", Hex("#6A4C93"), Hex("#A883C4"), Hex("#4A6B4F"), Hex("#3E3A4F"), Hex("#FFD166"), Hex("#2F6B4F"), Hex("#6D6875"), Hex("#FF6B6B"), Hex("#FFC6A8")),
        new("Jungle", Hex("#7FD1AE"), Hex("#B8E8D0"), Hex("#2E7D32"), Hex("#6D4C41"), Hex("#C5E1A5"), Hex("#1B5E20"), Hex("#5D6D5B"), Hex("#00C853"), Hex("#F1FFE6")),
        new("Canyon", Hex("#FFB38A"), Hex("#FFD3B8"), Hex("#C1502E"), Hex("#7B3F2A"), Hex("#FFE0C2"), Hex("#8A9A5B"), Hex("#A0522D"), Hex("#E64A19"), Hex("#FFE1C9")),
        new("Glacier", Hex("#9AD0EC"), Hex("#D6EEF9"), Hex("#D4ECF7"), Hex("#4F7A94"), Hex("#E1F5FE"), Hex("#26A69A"), Hex("#80DEEA"), Hex("#00B0FF"), Hex("#EAF8FF")),
        new("Ember", Hex("#3B1F2B"), Hex("#6B2D2D"), Hex("#2B2B2B"), Hex("#3A1F1F"), Hex("#FF7043"), Hex("#5D4037"), Hex("#4E342E"), Hex("#FF3D00"), Hex("#FFB199")),
    ];

    public static Theme Get(string name) => Array.Find(All, t => t.Name == name) ?? All[0];

    /// <summary>
    /// FindIndex gives -1 for no match, which Max lifts to 0: "Desert" gives 2, while "desert"
    /// gives 0, the same as "Meadow".
    /// </summary>
    public static int IndexOf(string name) => Math.Max(0, Array.FindIndex(All, t => t.Name == name));
}
