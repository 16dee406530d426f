using System.Numerics;
using Engine;

namespace Hypercasual.Effects;

/// <summary>
/// The parts of a reward entity template (its layout rectangle and its flight settings) and the flight itself:
/// to the scatter point, then to the final point, then a short wait before it is removed. The flight's tweens
/// are made once and replayed, so a pooled entity flies again without allocating.
/// </summary>
public class RewardEntityComponents : Behaviour
{
    public RectLayout? _layoutRect;
    public RewardEntitySettings _settings = new();

    public RectLayout LayoutRect => _layoutRect is not null && _layoutRect.Alive ? _layoutRect : _layoutRect = SceneObject.GetOrAddComponent<RectLayout>();

    public RewardEntitySettings Settings => _settings ??= new RewardEntitySettings();

    /// <summary>The machine this entity reports its arrival to and goes back to once removed.</summary>
    internal RewardMachine? machine;

    /// <summary>The waiting entities of this one's template.</summary>
    internal Stack<RewardEntityComponents>? pool;

    private Tween? toScatter;
    private Tween? toFinal;
    private Vector2 scatterPoint;
    private Vector2 finalPoint;
    private float timeToFinal;
    private float removeDelay;
    private bool waitingForRemoval;
    private double removeAt;
    private int removalFrame = -1;

    /// <summary>Starts the flight from start through scatter to final (anchored positions under the target).</summary>
    internal void Fly(Vector2 start, Vector2 scatter, Vector2 final, float timeToScatter, float timeToFinalPoint, float disableAfter)
    {
        scatterPoint = scatter;
        finalPoint = final;
        timeToFinal = timeToFinalPoint;
        removeDelay = disableAfter;
        waitingForRemoval = false;
        removalFrame = -1;
        toFinal?.Park();
        if (toScatter is null || toScatter.IsKilled)
            toScatter = Tweens.To(start, scatter, timeToScatter, SetAnchoredPosition).SetTarget(SceneObject).OnComplete(ScatterReached).SetAutoKill(false);
        else
            Replay(toScatter.ChangeValues(start, scatter, timeToScatter));
    }

    /// <summary>Makes the flight's tweens ahead (parked), so the first flight allocates nothing either.</summary>
    internal void PrepareFlight()
    {
        toScatter ??= Tweens.To(Vector2.Zero, Vector2.Zero, 0f, SetAnchoredPosition).SetTarget(SceneObject).OnComplete(ScatterReached).SetAutoKill(false);
        toFinal ??= Tweens.To(Vector2.Zero, Vector2.Zero, 0f, SetAnchoredPosition).SetTarget(SceneObject).OnComplete(FinalReached).SetAutoKill(false);
        toScatter.Park();
        toFinal.Park();
    }

    private static void Replay(Tween tween)
    {
        tween.SetEase(Tweens.DefaultEase);
        tween.Restart();
    }

    private void SetAnchoredPosition(Vector2 v) => LayoutRect.AnchoredPosition = v;

    private void ScatterReached()
    {
        if (!Alive) return;
        if (toFinal is null || toFinal.IsKilled)
            toFinal = Tweens.To(scatterPoint, finalPoint, timeToFinal, SetAnchoredPosition).SetTarget(SceneObject).OnComplete(FinalReached).SetAutoKill(false);
        else
            Replay(toFinal.ChangeValues(scatterPoint, finalPoint, timeToFinal));
    }

    private void FinalReached()
    {
        if (!Alive) return;
        machine?.Arrived(this);
        if (machine is null)
        {
            EngineObject.Destroy(SceneObject, removeDelay);
            return;
        }
        // Removed like a delayed destroy would: the first frame whose game time reaches the moment still draws it.
        waitingForRemoval = true;
        removeAt = Time.GameTime + Math.Max(0f, removeDelay);
    }

    protected override void LateUpdate()
    {
        if (!waitingForRemoval) return;
        if (removalFrame < 0)
        {
            if (Time.GameTime >= removeAt) removalFrame = Time.FrameCount;
            return;
        }
        if (Time.FrameCount > removalFrame) Remove();
    }

    /// <summary>Stops the flight and hands the entity back to its machine (destroyed when the machine keeps no more).</summary>
    internal void Remove()
    {
        waitingForRemoval = false;
        removalFrame = -1;
        toScatter?.Park();
        toFinal?.Park();
        if (machine is null || !machine.Return(this)) EngineObject.Destroy(SceneObject);
    }
}
