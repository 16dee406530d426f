using DisasterGame.Templates;
using Engine;
using Hypercasual.GameplayComponents;

namespace DisasterGame.Gameplay;

/// <summary>
/// A person beside the road: while the disaster is near (and not yet far past), the person turns the head to it and
/// raises both hands over the head; the IK updater fades the weights in and out.
/// </summary>
public sealed class RoadsidePerson : Behaviour
{
    public Figure? figure;

    /// <summary>Distance at which the person notices the disaster, in world units.</summary>
    public float noticeDistance = 18f;

    /// <summary>How far the disaster may pass the person before it is let go again.</summary>
    public float passedDistance = 3f;

    private static readonly IKGoal[] Hands = [IKGoal.LeftHand, IKGoal.RightHand];
    private static bool announced;
    private bool watching;

    static RoadsidePerson() => EngineRuntime.RegisterReset(() => announced = false);

    public bool IsWatching => watching;

    protected override void Update()
    {
        if (figure is null) return;
        var target = CameraTarget.Instance is { } ct && ct.IsAlive() ? ct.Target : null;
        var root = figure.Root.Transform;
        var near = false;
        if (target is not null && target.SceneObject.Alive && target.SceneObject.ActiveInHierarchy)
        {
            var offset = target.Position - root.Position;
            offset.Y = 0f;
            var ahead = System.Numerics.Vector3.Dot(offset, target.Forward);
            // Ahead of the person means the disaster is still coming (its forward points at the person).
            near = offset.Length() < noticeDistance && ahead < passedDistance;
        }
        if (near == watching) return;
        watching = near;
        foreach (var hand in Hands)
            figure.Animator.SetIKHintPosition(hand, root.TransformPoint(Humanoids.ElbowHint(hand)));
        figure.IK.SetLookAtActive(near, near ? target : null);
        figure.IK.SetIKActive(near);
        if (near && !announced)
        {
            announced = true;
            Log.Info("people beside the road turn to the disaster");
        }
    }
}
