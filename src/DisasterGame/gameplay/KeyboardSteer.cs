using Engine;
using Hypercasual.Core;

namespace DisasterGame.Gameplay;

/// <summary>
/// Arrow keys and A/D (or an analogue stick the backend feeds) steer like a drag: a held key moves the disaster as
/// a drag across <see cref="ScreenWidthsPerSecond"/> of the screen width a second would, through the same
/// steering as the pointer, so the same corridor rules apply.
/// </summary>
public sealed class KeyboardSteer : Behaviour
{
    /// <summary>Fraction of the screen width one second of a held key drags across.</summary>
    public float ScreenWidthsPerSecond = 0.9f;

    /// <summary>Left/right steering in -1..1: the analogue value when there is one, otherwise the arrow keys and A/D.</summary>
    public static float Axis
    {
        get
        {
            if (Input.AnalogX != 0f) return Input.AnalogX;
            var v = 0f;
            if (Input.GetKey(Key.Right) || Input.GetKey(Key.D)) v += 1f;
            if (Input.GetKey(Key.Left) || Input.GetKey(Key.A)) v -= 1f;
            return v;
        }
    }

    protected override void Update()
    {
        var axis = Axis;
        if (axis == 0f) return;
        UIEventsBroadcast.Steer(axis * ScreenWidthsPerSecond * Time.DeltaTime);
    }
}

/// <summary>
/// Keyboard-only play: on the ready screen Space or Enter starts the level and the arrow keys switch between the
/// unlocked disaster kinds; on a result screen Space or Enter presses its button once that takes presses.
/// </summary>
public sealed class KeyboardPlay : Behaviour
{
    /// <summary>The buttons of the result screens, the one showing first.</summary>
    public Func<IEnumerable<Button?>>? ResultButtons;

    protected override void Update()
    {
        var manager = LevelManager.Instance;
        if (!manager.IsAlive()) return;
        var confirm = Input.GetKeyDown(Key.Space) || Input.GetKeyDown(Key.Enter);
        switch (manager.LevelState)
        {
            case LevelManager.LevelStateType.NotPlaying:
                if (confirm)
                {
                    manager.StartLevel();
                    break;
                }
                var step = Input.GetKeyDown(Key.Right) ? 1 : Input.GetKeyDown(Key.Left) ? -1 : 0;
                var controller = GameController.Instance;
                if (step != 0 && controller.IsAlive() && controller.SelectableCount > 1) controller.OnClickArrow(step);
                break;
            case LevelManager.LevelStateType.Won:
            case LevelManager.LevelStateType.Lost:
                if (!confirm || ResultButtons is null) break;
                foreach (var button in ResultButtons())
                    if (button is not null && button.Press()) break;
                break;
        }
    }
}
