using Engine;
using Hypercasual.Core;

namespace DisasterGame.Gameplay;

/// <summary>
/// Hides the labels in the world (badges, finish multipliers) while a result shows, so they do not show through
/// its text, and brings them back when the next level gets ready.
/// </summary>
public sealed class WorldLabelsDuringResults : Behaviour
{
    private readonly List<WorldText> hidden = [];
    private LevelManager? manager;

    /// <summary>Whether a result is showing (danger rings stay off meanwhile too).</summary>
    public static bool ResultShowing { get; private set; }

    static WorldLabelsDuringResults() => EngineRuntime.RegisterReset(() => ResultShowing = false);

    protected override void Update()
    {
        if (manager is not null) return;
        var m = LevelManager.Instance;
        if (!m.IsAlive()) return;
        manager = m;
        m.OnLevelStateChanged += OnLevelStateChanged;
    }

    protected override void OnDisable()
    {
        if (manager.IsAlive()) manager.OnLevelStateChanged -= OnLevelStateChanged;
        manager = null;
        ResultShowing = false;
    }

    private void OnLevelStateChanged(LevelManager.LevelStateType state)
    {
        var result = state is LevelManager.LevelStateType.Won or LevelManager.LevelStateType.Lost;
        if (result == ResultShowing) return;
        ResultShowing = result;
        if (result)
        {
            foreach (var label in FindObjectsOfType<WorldText>())
            {
                if (label.Alpha <= 0f) continue;
                label.Alpha = 0f;
                hidden.Add(label);
            }
            return;
        }
        foreach (var label in hidden)
            if (label.IsAlive()) label.Alpha = 1f;
        hidden.Clear();
    }
}
