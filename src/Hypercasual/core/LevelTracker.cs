using Engine;

namespace Hypercasual.Core;

/// <summary>The current level number (stored under "Level") and the progress through the current level.</summary>
public sealed class LevelTracker
{
    public const int DEFAULT_LEVEL = 1;
    public const string LEVEL_KEY = "Level";

    /// <summary>
    /// The highest stored level number read back: far beyond play (years of it), and low enough that reaching it
    /// stays cheap, as the choice of a level number is made by going through every level number before it.
    /// </summary>
    public const int MAX_LEVEL = 1_000_000;

    private int level = DEFAULT_LEVEL;
    private float progress;

    /// <summary>Raised after every accepted level write, also when the number did not change.</summary>
    public event Action OnLevelChange = static () => { };

    /// <summary>Raised after every progress write, also when the value did not change.</summary>
    public event Action OnProgressChange = static () => { };

    /// <summary>The level number, 1 or more. Writes below 1 are ignored; others are stored at once.</summary>
    public int Level
    {
        get => level;
        set
        {
            if (value < 1) return;
            level = value;
            Preferences.SetInt(LEVEL_KEY, value);
            OnLevelChange();
        }
    }

    /// <summary>Progress through the level, clamped to 0..1 (NaN counts as 0).</summary>
    public float Progress
    {
        get => progress;
        set
        {
            progress = float.IsNaN(value) ? 0f : Math.Clamp(value, 0f, 1f);
            OnProgressChange();
        }
    }

    /// <summary>Reads the stored level number (1 when none is stored; held to 1..<see cref="MAX_LEVEL"/>); raises nothing.</summary>
    public void Initialize()
    {
        level = Preferences.GetInt(LEVEL_KEY, DEFAULT_LEVEL, DEFAULT_LEVEL, MAX_LEVEL);
    }
}
