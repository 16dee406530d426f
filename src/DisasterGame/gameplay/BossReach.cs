using System.Numerics;
using DisasterGame.Templates;
using Engine;
using Hypercasual.GameplayComponents;

namespace DisasterGame.Gameplay;

/// <summary>
/// The giant boss watches the disaster and reaches for it with both hands once it is within reach distance: the
/// hand goals follow the disaster (a little apart, at its middle), so the arms point at it while it is out of reach.
/// </summary>
public sealed class BossReach : Behaviour
{
    public Figure? figure;

    /// <summary>From how far (world units) the giant starts reaching.</summary>
    public float reachDistance = 30f;

    private static readonly IKGoal[] Hands = [IKGoal.LeftHand, IKGoal.RightHand];
    private bool reaching;

    public bool IsReaching => reaching;

    protected override void Update()
    {
        if (figure is null) return;
        var target = CameraTarget.Instance is { } ct && ct.IsAlive() ? ct.Target : null;
        var root = figure.Root.Transform;
        var near = target is not null && target.SceneObject.Alive && target.SceneObject.ActiveInHierarchy
            && Vector3.Distance(target.Position, root.Position) < reachDistance;
        if (near)
        {
            // The goals sit at the disaster's middle, apart by the giant's shoulders.
            var centre = target!.Position + Vector3.UnitY * (0.8f * target.LossyScale.Y);
            var across = root.Right * (0.35f * root.LossyScale.X);
            figure.LeftHandGoal.Position = centre - across;
            figure.RightHandGoal.Position = centre + across;
            foreach (var hand in Hands)
                figure.Animator.SetIKHintPosition(hand, root.TransformPoint(Humanoids.ElbowHint(hand) + new Vector3(0f, -0.6f, 0f)));
        }
        if (near == reaching) return;
        reaching = near;
        figure.IK.SetLookAtActive(near, near ? target : null);
        figure.IK.SetIKActive(near);
    }
}
