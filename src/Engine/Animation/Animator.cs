using System.Numerics;

namespace Engine;

/// <summary>The bones of a humanoid rig.</summary>
public enum HumanBone
{
    Hips,
    Spine,
    Head,
    LeftUpperArm,
    LeftLowerArm,
    LeftHand,
    RightUpperArm,
    RightLowerArm,
    RightHand,
    LeftUpperLeg,
    LeftLowerLeg,
    LeftFoot,
    RightUpperLeg,
    RightLowerLeg,
    RightFoot,
}

/// <summary>The limbs inverse kinematics can place.</summary>
public enum IKGoal
{
    LeftFoot,
    RightFoot,
    LeftHand,
    RightHand,
}

/// <summary>Components beside an <see cref="Animator"/> that set its IK goals; called in its IK pass, every frame.</summary>
public interface IAnimatorIKHandler
{
    void OnAnimatorIK(int layerIndex);
}

/// <summary>
/// A humanoid skeleton made of transforms, one per <see cref="HumanBone"/>. The pose the bones have when the rig is
/// first used is its rest pose, which every animation pass starts from.
/// </summary>
public sealed class HumanoidRig
{
    private static readonly int BoneCount = Enum.GetValues<HumanBone>().Length;
    private readonly Transform?[] bones = new Transform?[BoneCount];
    private Quaternion[]? rest;

    public Transform? this[HumanBone bone]
    {
        get => bones[(int)bone];
        set
        {
            bones[(int)bone] = value;
            rest = null;
        }
    }

    /// <summary>The upper, middle and end bones of a limb.</summary>
    public (Transform? Upper, Transform? Middle, Transform? End) Limb(IKGoal goal) => goal switch
    {
        IKGoal.LeftHand => (this[HumanBone.LeftUpperArm], this[HumanBone.LeftLowerArm], this[HumanBone.LeftHand]),
        IKGoal.RightHand => (this[HumanBone.RightUpperArm], this[HumanBone.RightLowerArm], this[HumanBone.RightHand]),
        IKGoal.LeftFoot => (this[HumanBone.LeftUpperLeg], this[HumanBone.LeftLowerLeg], this[HumanBone.LeftFoot]),
        _ => (this[HumanBone.RightUpperLeg], this[HumanBone.RightLowerLeg], this[HumanBone.RightFoot]),
    };

    /// <summary>Takes the bones' current local rotations as the rest pose.</summary>
    public void CaptureRestPose()
    {
        rest = new Quaternion[BoneCount];
        for (var i = 0; i < BoneCount; i++) rest[i] = bones[i]?.LocalRotation ?? Quaternion.Identity;
    }

    /// <summary>Puts every bone back into the rest pose (taken now if it never was).</summary>
    public void RestorePose()
    {
        if (rest is null)
        {
            CaptureRestPose();
            return;
        }
        for (var i = 0; i < BoneCount; i++)
            if (bones[i] is { } t && t.LocalRotation != rest[i]) t.LocalRotation = rest[i];
    }
}

/// <summary>
/// Poses a humanoid rig every frame, after the updates and before the late update: the bones start from the rest
/// pose (there are no animation clips), the <see cref="IAnimatorIKHandler"/> components on the same object set goals
/// and a look-at point, then each limb with a position weight is solved with the two-bone solver (bending towards its
/// hint), each end bone turned towards its goal rotation by its rotation weight, and the head turned to the look-at
/// point by the look-at weight. Goals and weights keep their values until they are set again.
/// </summary>
public sealed class Animator : Behaviour
{
    private static readonly List<Animator> enabledAnimators = [];
    private static readonly int GoalCount = Enum.GetValues<IKGoal>().Length;

    private readonly Vector3[] positions = new Vector3[GoalCount];
    private readonly Quaternion[] rotations = [Quaternion.Identity, Quaternion.Identity, Quaternion.Identity, Quaternion.Identity];
    private readonly float[] positionWeights = new float[GoalCount];
    private readonly float[] rotationWeights = new float[GoalCount];
    private readonly Vector3?[] hints = new Vector3?[GoalCount];
    private readonly List<IAnimatorIKHandler> handlers = [];
    private Vector3 lookAtPosition;
    private float lookAtWeight;

    static Animator() => EngineRuntime.RegisterReset(enabledAnimators.Clear);

    public HumanoidRig? Rig { get; set; }

    public bool IsHuman => Rig is not null;

    /// <summary>How far the head may turn from its pose towards the look-at point, in degrees.</summary>
    public float LookAtClampDegrees { get; set; } = 80f;

    public Transform? GetBoneTransform(HumanBone bone) => Rig?[bone];

    public void SetIKPosition(IKGoal goal, Vector3 position) => positions[(int)goal] = position;

    public void SetIKRotation(IKGoal goal, Quaternion rotation) => rotations[(int)goal] = rotation;

    public void SetIKPositionWeight(IKGoal goal, float weight) => positionWeights[(int)goal] = Mathf.Clamp01(weight);

    public void SetIKRotationWeight(IKGoal goal, float weight) => rotationWeights[(int)goal] = Mathf.Clamp01(weight);

    /// <summary>Where the limb's middle joint (elbow, knee) should point; unset, the limb bends the way it rests.</summary>
    public void SetIKHintPosition(IKGoal goal, Vector3? position) => hints[(int)goal] = position;

    public Vector3 GetIKPosition(IKGoal goal) => positions[(int)goal];

    public Quaternion GetIKRotation(IKGoal goal) => rotations[(int)goal];

    public float GetIKPositionWeight(IKGoal goal) => positionWeights[(int)goal];

    public float GetIKRotationWeight(IKGoal goal) => rotationWeights[(int)goal];

    public void SetLookAtPosition(Vector3 position) => lookAtPosition = position;

    public void SetLookAtWeight(float weight) => lookAtWeight = Mathf.Clamp01(weight);

    public Vector3 LookAtPosition => lookAtPosition;

    public float LookAtWeight => lookAtWeight;

    protected internal override void OnEnable() => enabledAnimators.Add(this);

    protected internal override void OnDisable() => enabledAnimators.Remove(this);

    /// <summary>The animation pass of every enabled animator, in the order they were enabled.</summary>
    internal static void UpdateAll()
    {
        for (var i = 0; i < enabledAnimators.Count; i++) enabledAnimators[i].Pass();
    }

    /// <summary>One animation pass of this animator (the host runs it every frame).</summary>
    public void Pass()
    {
        var rig = Rig;
        if (rig is null) return;
        rig.RestorePose();

        // Indexed loops: the pass runs every frame and must not allocate enumerators.
        handlers.Clear();
        var components = SceneObject.Components;
        for (var i = 0; i < components.Count; i++)
            if (components[i] is IAnimatorIKHandler h && components[i].Alive && (components[i] is not Behaviour b || b.IsActiveAndEnabled)) handlers.Add(h);
        for (var i = 0; i < handlers.Count; i++) handlers[i].OnAnimatorIK(0);

        for (var g = 0; g < GoalCount; g++)
        {
            var (upper, middle, end) = rig.Limb((IKGoal)g);
            if (upper is null || middle is null || end is null) continue;
            if (positionWeights[g] > 0f)
                IKSolvers.SolveTwoBone(upper, middle, end, positions[g], hints[g] ?? DefaultHint(upper, middle, end), positionWeights[g]);
            if (rotationWeights[g] > 0f)
                end.Rotation = Quaternion.Normalize(Quaternion.Slerp(end.Rotation, rotations[g], rotationWeights[g]));
        }
        if (lookAtWeight > 0f && rig[HumanBone.Head] is { } head)
            IKSolvers.LookAt(head, lookAtPosition, lookAtWeight, LookAtClampDegrees);
    }

    // The middle joint's side of the line from the upper bone to the end, as the limb rests.
    private static Vector3 DefaultHint(Transform upper, Transform middle, Transform end)
    {
        var a = upper.Position;
        var line = end.Position - a;
        var m = middle.Position;
        return line.LengthSquared() < 1e-12f ? m : m + (m - (a + line * 0.5f));
    }
}
