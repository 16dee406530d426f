using Engine;
using Hypercasual.Core;

namespace DisasterGame.Gameplay;

public enum DisasterType
{
    Tsunami = 0,
    Volcano = 1,
    Tornado = 2,
    Lightning = 3,
}

/// <summary>One row of the badge colour table.</summary>
public sealed record DisasterPowerColorMap(int Level, Color LevelColor);

/// <summary>The tuning of the disaster gameplay. Construction defaults apply where nothing is authored.</summary>
public sealed class GameConfig : GameSettingsWrapper
{
    public float DragToScreenWidthMultiplier = 0.5f;
    public float TransposerStartFollowOffsetZ = 5f;
    public float TransposerMaxFollowOffsetZ = 10f;
    public float TransposerStepPerLevelZ = 0.1f;
    public float TransposerStartFollowOffsetY = 5f;
    public float TransposerMaxFollowOffsetY = 5f;
    public float TransposerStepPerLevelY = 0.1f;
    public int StartLevel = 1;
    public int MaxLevel = 200;
    public DisasterPowerColorMap[] disasterColors = [];
    public int LevelsForOneFinishDegree = 20;
    public int RewardBase = 10;
    public float FinalSpeed = 10f;
    public float ProgressPerLevel = 0.1f;

    /// <summary>
    /// The badge colour of a level: the first row, in table order, whose level is at least the given one. Above every
    /// row the last row's colour is used; an empty table gives white.
    /// </summary>
    public Color GetLevelColor(int level)
    {
        foreach (var row in disasterColors)
            if (row.Level >= level) return row.LevelColor;
        return disasterColors.Length > 0 ? disasterColors[^1].LevelColor : Color.White;
    }
}
