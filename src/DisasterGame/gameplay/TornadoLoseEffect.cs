using Engine;

namespace DisasterGame.Gameplay;

/// <summary>Lose effect that winds the disaster down: its particles stop and its badge goes.</summary>
public sealed class TornadoLoseEffect : Behaviour, ILoseEffect
{
    public ParticleSystem? mainParticleSystem;
    public SceneObject? canvasObject;

    public void OnGameOver()
    {
        mainParticleSystem?.Stop();
        canvasObject?.SetActive(false);
    }
}
