using Engine;
using Hypercasual.Assistance;
using Hypercasual.Core;

namespace DisasterGame.Scenes;

/// <summary>At the end of a level, shows the time it took (the playing clock's) on the result screen's clock.</summary>
public sealed class LevelClock : Behaviour
{
    public TimeCounter? playing;
    public TimeCounter? result;
    private LevelManager? manager;

    protected override void OnEnable()
    {
        manager = LevelManager.Instance;
        if (!manager.IsAlive()) return;
        manager.OnLevelWin += ShowTime;
        manager.OnLevelLose += ShowTime;
    }

    protected override void OnDisable()
    {
        if (manager.IsAlive())
        {
            manager.OnLevelWin -= ShowTime;
            manager.OnLevelLose -= ShowTime;
        }
        manager = null;
    }

    private void ShowTime()
    {
        if (!playing.IsAlive() || !result.IsAlive()) return;
        result.defaultTimeInSeconds = playing.GetSeconds();
        result.ResetTimer();
    }
}
