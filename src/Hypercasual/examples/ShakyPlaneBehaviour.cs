using System.Collections;
using Engine;
using Hypercasual.Core;
using Hypercasual.Effects;

namespace Hypercasual.Examples;

/// <summary>
/// Example trigger plane: the first body that enters it shakes the camera and adds to the score; a finish plane
/// then ends the level two seconds of game time later, as a win or a loss.
/// </summary>
public class ShakyPlaneBehaviour : Behaviour
{
    public CameraImpulseType ImpulseType;
    public int scoreToAdd = 10;
    public bool isFinish;
    public bool win;
    public bool activated;

    /// <summary>Game time between reaching a finish plane and the level's end.</summary>
    public const float FinishDelay = 2f;

    protected override void OnTriggerEnter(Collider other)
    {
        if (activated) return;
        activated = true;
        if (EffectsManager.Instance is { } effects && effects.Alive) effects.ShakeCamera(ImpulseType);
        if (ScoreManager.Instance is { } score && score.Alive) score.Score += scoreToAdd;
        if (isFinish) StartRoutine(EndLevelLater());
    }

    private IEnumerator EndLevelLater()
    {
        yield return new WaitForSeconds(FinishDelay);
        if (LevelManager.Instance is not { } manager || !manager.Alive) yield break;
        if (win) manager.WinLevel();
        else manager.LoseLevel();
    }
}
