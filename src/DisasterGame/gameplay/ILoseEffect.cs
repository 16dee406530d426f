namespace DisasterGame.Gameplay;

/// <summary>What a disaster does when its run is lost.</summary>
public interface ILoseEffect
{
    void OnGameOver();
}
