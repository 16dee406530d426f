using Engine;

namespace DisasterGame.Gameplay;

/// <summary>Lose effect that breaks the disaster apart: a particle burst, then body and badge vanish.</summary>
public sealed class TsunamiLoseEffect : Behaviour, ILoseEffect
{
    public SceneObject? body;
    public ParticleSystem? mainParticleSystem;
    public SceneObject? canvasObject;

    public void OnGameOver()
    {
        mainParticleSystem?.Play();
        body?.SetActive(false);
        canvasObject?.SetActive(false);
    }
}
