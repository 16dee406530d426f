using Engine;
using Hypercasual.Assistance;
using Hypercasual.Core;

namespace DisasterGame.Scenes;

/// <summary>At the end of a level, shows the time it took (the playing clock's) on the result screen's clock.</summary>
public sealed class LevelClock : LevelListener
{
    public TimeCounter? playing;
    public TimeCounter? result;

    protected override void OnLevelWin() => ShowTime();

    protected override void OnLevelLose() => ShowTime();

    private void ShowTime()
    {
        if (!playing.IsAlive() || !result.IsAlive()) return;
        result.defaultTimeInSeconds = playing.GetSeconds();
        result.ResetTimer();
    }
}
