using Engine;

namespace Hypercasual.Assistance;

/// <summary>Activation and smoothing settings of a group of IK weights.</summary>
public sealed class IKUpdaterSettingsBlock
{
    public bool IsActiveOnEnable;
    public bool SmoothTransitions;

    /// <summary>Weight units per second while smoothing.</summary>
    public float SmoothSpeedMultiplier = 1f;
}

/// <summary>One limb: whether it is driven at all, the object it reaches for and its full and current weights.</summary>
public sealed class IKGoalToObjectMap
{
    public bool UpdateGoal;
    public IKGoal IKGoalType;
    public Transform? GoalObjectTransform;
    public float PositionWeight = 1f;
    public float RotationWeight = 1f;
    private float positionWeightCurrent;
    private float rotationWeightCurrent;

    public float PositionWeightCurrent
    {
        get => positionWeightCurrent;
        set => positionWeightCurrent = value;
    }

    public float RotationWeightCurrent
    {
        get => rotationWeightCurrent;
        set => rotationWeightCurrent = value;
    }
}

/// <summary>
/// Pins a humanoid character's hands and feet to goal objects and turns its head to a look target, in its
/// animator's IK pass. Weights are set at once, or, with smooth transitions, move towards their target by frame
/// time × the multiplier each pass. With the head's smoothing off an active look-at always has weight 1.
/// </summary>
public sealed class IKCharUpdater : Behaviour, IAnimatorIKHandler
{
    public Animator? animator;
    public IKUpdaterSettingsBlock IKGoalsSettings = new();
    private IKGoalToObjectMap leftFoot = new() { IKGoalType = IKGoal.LeftFoot };
    private IKGoalToObjectMap rightFoot = new() { IKGoalType = IKGoal.RightFoot };
    private IKGoalToObjectMap leftHand = new() { IKGoalType = IKGoal.LeftHand };
    private IKGoalToObjectMap rightHand = new() { IKGoalType = IKGoal.RightHand };
    public IKUpdaterSettingsBlock LookAtSettings = new();
    public float LookAtWeight = 1f;
    public Transform? LookObj;
    private IKGoalToObjectMap[] ikEntries = [];
    private bool isIKActive;
    private bool isLookAtActive;
    private float lookAtWeightCurrent;

    public IKGoalToObjectMap LeftFoot => leftFoot;
    public IKGoalToObjectMap RightFoot => rightFoot;
    public IKGoalToObjectMap LeftHand => leftHand;
    public IKGoalToObjectMap RightHand => rightHand;

    /// <summary>The head's weight in use.</summary>
    public float LookAtWeightCurrent => lookAtWeightCurrent;

    public bool IsIKActive
    {
        get => isIKActive;
        private set
        {
            isIKActive = value;
            if (IKGoalsSettings.SmoothTransitions) return;
            foreach (var entry in Entries())
            {
                entry.PositionWeightCurrent = value ? entry.PositionWeight : 0f;
                entry.RotationWeightCurrent = value ? entry.RotationWeight : 0f;
            }
        }
    }

    public bool IsLookAtActive
    {
        get => isLookAtActive;
        private set
        {
            isLookAtActive = value;
            if (!LookAtSettings.SmoothTransitions) lookAtWeightCurrent = value ? 1f : 0f;
        }
    }

    public void SetIKActive(bool active) => IsIKActive = active;

    public void SetLookAtActive(bool active, Transform? lookObj)
    {
        LookObj = lookObj;
        IsLookAtActive = active;
    }

    /// <summary>Switches the look-at; without a look target it stays off.</summary>
    public void SetLookAtActive(bool active)
    {
        IsLookAtActive = active;
        if (!Lives(LookObj)) IsLookAtActive = false;
    }

    protected override void OnEnable()
    {
        ikEntries = [leftFoot, rightFoot, leftHand, rightHand];
        IsIKActive = IKGoalsSettings.IsActiveOnEnable;
        IsLookAtActive = LookAtSettings.IsActiveOnEnable;
    }

    public void OnAnimatorIK(int layerIndex)
    {
        if (!animator.IsAlive()) return;
        var dt = Time.DeltaTime;
        foreach (var entry in ikEntries)
        {
            if (!entry.UpdateGoal) continue;
            if (IKGoalsSettings.SmoothTransitions)
            {
                var step = dt * IKGoalsSettings.SmoothSpeedMultiplier;
                entry.PositionWeightCurrent = Mathf.MoveTowards(entry.PositionWeightCurrent, isIKActive ? entry.PositionWeight : 0f, step);
                entry.RotationWeightCurrent = Mathf.MoveTowards(entry.RotationWeightCurrent, isIKActive ? entry.RotationWeight : 0f, step);
            }
            animator.SetIKPositionWeight(entry.IKGoalType, entry.PositionWeightCurrent);
            animator.SetIKRotationWeight(entry.IKGoalType, entry.RotationWeightCurrent);
            if (isIKActive && Lives(entry.GoalObjectTransform))
            {
                animator.SetIKPosition(entry.IKGoalType, entry.GoalObjectTransform.Position);
                animator.SetIKRotation(entry.IKGoalType, entry.GoalObjectTransform.Rotation);
            }
        }

        if (isLookAtActive && Lives(LookObj)) animator.SetLookAtPosition(LookObj.Position);
        if (LookAtSettings.SmoothTransitions)
            lookAtWeightCurrent = Mathf.MoveTowards(lookAtWeightCurrent, isLookAtActive ? LookAtWeight : 0f, dt * LookAtSettings.SmoothSpeedMultiplier);
        animator.SetLookAtWeight(lookAtWeightCurrent);
    }

    private static bool Lives([System.Diagnostics.CodeAnalysis.NotNullWhen(true)] Transform? t) => t is not null && t.SceneObject.Alive;

    // Before the first activation the limb list is not built yet; the setters still reach every limb.
    private IKGoalToObjectMap[] Entries() => ikEntries.Length > 0 ? ikEntries : [leftFoot, rightFoot, leftHand, rightHand];
}
