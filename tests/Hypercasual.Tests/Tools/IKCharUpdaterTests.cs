/*
 * Checks what IKCharUpdater hands to an Animator for limb goals and for looking at a target.
 * Create wires up an inactive character with only the right hand driven; a test then adjusts
 * settings, activates the object, switches IK or look-at on, steps the host, and reads the weights
 * and positions back from the animator. With smoothing off a weight jumps to its full value, and
 * with smoothing on it moves by frame time times the multiplier in each step.
 */
using System.Numerics;
using Engine;
using Hypercasual.Assistance;

namespace Hypercasual.Tests.Tools;

public class IKCharUpdaterTests
{
    private const float Frame = 0.1f;
    /// <summary>
    /// A position that no goal in these tests uses, so finding it in the animator later proves that
    /// the updater did not write that limb.
    /// </summary>
    private static readonly Vector3 Untouched = new(-99f, -99f, -99f);

    /// <summary>A character with an animator (no rig needed to see what is handed over) and an updater, built inactive.</summary>
    private static (GameHost host, Animator animator, IKCharUpdater ik, Transform goal, Transform look) Create(bool smoothLimbs, bool smoothHead)
    {
        var host = new TestHost();
        var character = new SceneObject("character");
        // The object stays inactive while it is wired, so the activation in a test meets finished
        // settings. IsActiveOnEnable depends on this, as it is set after Create and before
        // SetActive(true).
        character.SetActive(false);
        var animator = character.AddComponent<Animator>();
        animator.Rig = new HumanoidRig();
        var ik = character.AddComponent<IKCharUpdater>();
        ik.animator = animator;
        ik.IKGoalsSettings = new IKUpdaterSettingsBlock { SmoothTransitions = smoothLimbs, SmoothSpeedMultiplier = 2f };
        ik.LookAtSettings = new IKUpdaterSettingsBlock { SmoothTransitions = smoothHead, SmoothSpeedMultiplier = 2f };
        var goal = new SceneObject("goal").Transform;
        goal.Position = new Vector3(1f, 2f, 3f);
        goal.Rotation = Rotation.Euler(0f, 90f, 0f);
        var look = new SceneObject("look").Transform;
        look.Position = new Vector3(0f, 1.5f, 10f);
        ik.RightHand.UpdateGoal = true;
        ik.RightHand.GoalObjectTransform = goal;
        // The two weights differ on purpose: swapped values would show, and with smoothing each
        // one reaches its limit in a different frame.
        ik.RightHand.PositionWeight = 0.8f;
        ik.RightHand.RotationWeight = 0.6f;
        // The left hand has a goal object as well, so the flag alone keeps it from being handed
        // over.
        ik.LeftHand.GoalObjectTransform = goal;   // not driven: UpdateGoal stays off
        foreach (var g in Enum.GetValues<IKGoal>()) animator.SetIKPosition(g, Untouched);
        return (host, animator, ik, goal, look);
    }

    [Fact]
    public void Without_smoothing_weights_switch_at_once_and_only_driven_limbs_are_handed_over()
    {
        var (host, animator, ik, goal, _) = Create(smoothLimbs: false, smoothHead: false);
        ik.SceneObject.SetActive(true);
        ik.SetIKActive(true);
        // Read before any step: without smoothing, SetIKActive itself sets the current weights.
        Assert.Equal(0.8f, ik.RightHand.PositionWeightCurrent);
        Assert.Equal(0.6f, ik.RightHand.RotationWeightCurrent);
        host.Step(Frame);
        Assert.Equal(goal.Position, animator.GetIKPosition(IKGoal.RightHand));
        Assert.Equal(0.8f, animator.GetIKPositionWeight(IKGoal.RightHand));
        Assert.Equal(0.6f, animator.GetIKRotationWeight(IKGoal.RightHand));
        foreach (var other in new[] { IKGoal.LeftHand, IKGoal.LeftFoot, IKGoal.RightFoot })
        {
            Assert.Equal(Untouched, animator.GetIKPosition(other));
            Assert.Equal(0f, animator.GetIKPositionWeight(other));
        }

        // Inactive: only the weights (now 0) go over; the goal position stays where it was handed last.
        ik.SetIKActive(false);
        goal.Position = new Vector3(5f, 5f, 5f);
        host.Step(Frame);
        Assert.Equal(0f, animator.GetIKPositionWeight(IKGoal.RightHand));
        Assert.Equal(new Vector3(1f, 2f, 3f), animator.GetIKPosition(IKGoal.RightHand));
    }

    /// <summary>
    /// One step adds 0.1 s × 2 = 0.2. After three frames both weights are 0.6; the fourth takes the
    /// position weight to its full 0.8 while the rotation weight stays at 0.6.
    /// </summary>
    [Theory]
    [InlineData(1, 0.2f, 0.2f)]
    [InlineData(3, 0.6f, 0.6f)]
    [InlineData(4, 0.8f, 0.6f)]   // each weight stops at its own full value
    [InlineData(10, 0.8f, 0.6f)]
    public void Smoothed_limb_weights_rise_by_frame_time_times_the_multiplier(int frames, float position, float rotation)
    {
        var (host, animator, ik, _, _) = Create(smoothLimbs: true, smoothHead: false);
        ik.SceneObject.SetActive(true);
        ik.SetIKActive(true);
        // With smoothing, activation alone leaves the weight at 0; the steps raise it.
        Assert.Equal(0f, ik.RightHand.PositionWeightCurrent);
        for (var i = 0; i < frames; i++) host.Step(Frame);
        Assert.Equal(position, animator.GetIKPositionWeight(IKGoal.RightHand), 4);
        Assert.Equal(rotation, animator.GetIKRotationWeight(IKGoal.RightHand), 4);

        ik.SetIKActive(false);
        host.Step(Frame);
        // Switching off falls at the same rate, so 0.8 becomes 0.6 after one frame and 0.2 becomes
        // 0. The comparison uses four decimals because repeated float additions round.
        Assert.Equal(MathF.Max(0f, position - 0.2f), animator.GetIKPositionWeight(IKGoal.RightHand), 4);
    }

    /// <summary>
    /// The rate is again 0.2 per frame. A LookAtWeight of 0.3 is passed in the second frame and
    /// caps the value, while a LookAtWeight of 1 has only reached 0.6 after three frames.
    /// </summary>
    [Theory]
    [InlineData(false, 0.3f, 1, 1f)]    // smoothing off: weight 1 whatever LookAtWeight is
    [InlineData(true, 0.3f, 1, 0.2f)]
    [InlineData(true, 0.3f, 5, 0.3f)]   // smoothing on: approaches LookAtWeight
    [InlineData(true, 1f, 3, 0.6f)]
    public void Look_at_weight_follows_the_head_settings(bool smooth, float lookAtWeight, int frames, float expected)
    {
        var (host, animator, ik, _, look) = Create(smoothLimbs: false, smoothHead: smooth);
        ik.LookAtWeight = lookAtWeight;
        ik.SceneObject.SetActive(true);
        ik.SetLookAtActive(true, look);
        for (var i = 0; i < frames; i++) host.Step(Frame);
        Assert.True(ik.IsLookAtActive);
        Assert.Equal(expected, animator.LookAtWeight, 4);
        Assert.Equal(look.Position, animator.LookAtPosition);
    }

    [Fact]
    public void Look_at_without_a_target_stays_inactive_and_activation_follows_the_settings()
    {
        var (host, animator, ik, _, look) = Create(smoothLimbs: false, smoothHead: false);
        ik.IKGoalsSettings.IsActiveOnEnable = true;
        ik.SceneObject.SetActive(true);
        Assert.True(ik.IsIKActive);
        Assert.False(ik.IsLookAtActive);
        // With neither an argument nor a LookObj the request is refused, and the weight is still 0
        // after a step.
        ik.SetLookAtActive(true);
        Assert.False(ik.IsLookAtActive);
        host.Step(Frame);
        Assert.Equal(0f, animator.LookAtWeight);

        // The target may also be set beforehand through LookObj, in which case the call needs no
        // argument. The weight is 1 at once because head smoothing is off.
        ik.LookObj = look;
        ik.SetLookAtActive(true);
        Assert.True(ik.IsLookAtActive);
        Assert.Equal(1f, ik.LookAtWeightCurrent);
    }
}
