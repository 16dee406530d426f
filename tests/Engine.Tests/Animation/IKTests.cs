/*
 * Checks the two-bone and look-at solvers directly on small hand-built transform chains, then
 * through the animator, whose pass asks a handler for goals during stepped frames. Arm builds the
 * chain for the direct two-bone tests, and Near compares points by distance. Goals is the handler
 * for the animator tests and sets its positions and weights again on each call. Each test creates
 * a TestHost before its first scene object.
 */
using System.Numerics;

namespace Engine.Tests.Animation;

public sealed class IKTests
{
    /// <summary>
    /// Compares by the length of the difference, not per component. A NaN in either point fails
    /// too, because the comparison with the tolerance is then false.
    /// </summary>
    private static void Near(Vector3 expected, Vector3 actual, float tolerance = 1e-4f) =>
        Assert.True(Vector3.Distance(expected, actual) <= tolerance, $"expected {expected}, got {actual}");

    /// <summary>Shoulder at (0, 2, 0), elbow 1 below, hand 0.8 below that (bones 1 and 0.8 long).</summary>
    private static (Transform upper, Transform middle, Transform end) Arm()
    {
        // Only the construction matters here, ahead of the first scene object; this host is never
        // stepped.
        _ = new TestHost();
        var upper = new SceneObject("upper").Transform;
        upper.Position = new Vector3(0f, 2f, 0f);
        var middle = new SceneObject("middle", upper).Transform;
        // Local offsets add up down the chain while the rotations are identity: the elbow rests at
        // (0, 1, 0) and the hand at (0, 0.2, 0).
        middle.LocalPosition = new Vector3(0f, -1f, 0f);
        var end = new SceneObject("end", middle).Transform;
        end.LocalPosition = new Vector3(0f, -0.8f, 0f);
        return (upper, middle, end);
    }

    /// <summary>
    /// Bones of 1 and 0.8 can reach distances from 0.2 to 1.8 from the shoulder at (0, 2, 0). The
    /// first target is about 1.28 away; the last, offset by (0, -0.2, 0.05), is about 0.206 away,
    /// just outside the inner limit.
    /// </summary>
    [Theory]
    [InlineData(1f, 2f, 0.8f)]
    [InlineData(-0.5f, 0.6f, 0.3f)]
    [InlineData(0.2f, 3.1f, -0.9f)]
    [InlineData(0f, 1.8f, 0.05f)]   // closer than the bones are long: folded
    public void A_target_within_reach_puts_the_hand_on_it_bending_towards_the_hint(float x, float y, float z)
    {
        var (upper, middle, end) = Arm();
        var target = new Vector3(x, y, z);
        var hint = new Vector3(0f, 1.5f, -2f);
        IKSolvers.SolveTwoBone(upper, middle, end, target, hint, 1f);

        Near(target, end.Position);
        // A solver that moved the joints instead of rotating them could still put the hand on the
        // target, so the bone lengths are checked separately.
        Assert.Equal(1f, Vector3.Distance(upper.Position, middle.Position), 4);
        Assert.Equal(0.8f, Vector3.Distance(middle.Position, end.Position), 4);
        // The elbow lies on the hint's side of the line from the shoulder to the hand.
        var line = Vector3.Normalize(end.Position - upper.Position);
        var elbowSide = middle.Position - upper.Position;
        // Taking away the part along the shoulder-to-hand line leaves how far the elbow sticks out
        // sideways. The hint gets the same treatment, and a positive dot product means the two
        // sideways directions are less than 90 degrees apart. A straight arm would give about zero
        // and not count as bending.
        elbowSide -= line * Vector3.Dot(elbowSide, line);
        var hintSide = hint - upper.Position;
        hintSide -= line * Vector3.Dot(hintSide, line);
        Assert.True(Vector3.Dot(elbowSide, hintSide) > 0f, "the elbow bends away from the hint");
    }

    /// <summary>
    /// The targets lie 5, about 4.24 and 6 from the shoulder, all past the reach of 1.8. The last
    /// is exactly opposite to the resting arm, where the shortest rotation has no unique axis, so a
    /// solver has to choose one without producing NaN.
    /// </summary>
    [Theory]
    [InlineData(0f, 2f, 5f)]
    [InlineData(3f, -1f, 0f)]
    [InlineData(0f, 8f, 0f)]   // straight up, from an arm hanging straight down
    public void A_target_beyond_reach_leaves_the_arm_straight_pointing_at_it(float x, float y, float z)
    {
        var (upper, middle, end) = Arm();
        var target = new Vector3(x, y, z);
        IKSolvers.SolveTwoBone(upper, middle, end, target, new Vector3(0f, 1f, -1f), 1f);
        var direction = Vector3.Normalize(target - upper.Position);
        // Fully stretched, the elbow sits one upper bone (1) along the direction and the hand at 1
        // + 0.8 = 1.8.
        Near(upper.Position + direction * 1f, middle.Position);
        Near(upper.Position + direction * 1.8f, end.Position);
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(0.5f)]
    [InlineData(0.25f)]
    public void The_weight_takes_the_hand_that_share_of_the_way(float weight)
    {
        var (upper, middle, end) = Arm();
        // Read before solving, because the solve moves the hand.
        var start = end.Position;
        // About 1.17 from the shoulder, so within reach. The weight is expected to blend the
        // hand's position in a straight line: from (0, 0.2, 0) at weight 0.5 it lands on (0.4,
        // 0.8, 0.3).
        var target = new Vector3(0.8f, 1.4f, 0.6f);
        IKSolvers.SolveTwoBone(upper, middle, end, target, new Vector3(0f, 1f, -1f), weight);
        Near(Vector3.Lerp(start, target, weight), end.Position);
    }

    /// <summary>
    /// The expected yaw is the angle to the point, limited by the clamp and scaled by the weight:
    /// 90 is held to 80, and 60 at weight 0.5 gives 30.
    /// </summary>
    [Theory]
    [InlineData(1f, 90f, 80f, 80f)]   // held to the clamp
    [InlineData(1f, 45f, 80f, 45f)]
    [InlineData(0.5f, 60f, 80f, 30f)]
    [InlineData(0f, 60f, 80f, 0f)]
    public void The_head_turns_to_the_point_by_its_weight_within_the_clamp(float weight, float targetYaw, float clamp, float expectedYaw)
    {
        _ = new TestHost();
        var head = new SceneObject("head").Transform;
        head.Position = new Vector3(0f, 1.7f, 0f);
        // Five units straight ahead, swung about the vertical axis at head height, so that yaw
        // alone separates the point from the rest direction.
        var point = head.Position + Vector3.Transform(Vector3.UnitZ * 5f, Rotation.AngleAxis(targetYaw, Vector3.UnitY));
        IKSolvers.LookAt(head, point, weight, clamp);
        var expected = Vector3.Transform(Vector3.UnitZ, Rotation.AngleAxis(expectedYaw, Vector3.UnitY));
        Near(expected, head.Forward, 1e-3f);
    }

    /// <summary>Hands the animator a goal for the right hand and a look-at point every pass.</summary>
    private sealed class Goals : Behaviour, IAnimatorIKHandler
    {
        public Vector3 Hand;
        public Vector3 Look;
        public int Calls;

        /// <summary>
        /// Looks the animator up on its own scene object, so this behaviour has to sit beside the
        /// Animator. Calls lets a test count the passes; the layer index is not used.
        /// </summary>
        public void OnAnimatorIK(int layerIndex)
        {
            Calls++;
            var a = SceneObject.GetComponent<Animator>()!;
            a.SetIKPosition(IKGoal.RightHand, Hand);
            a.SetIKPositionWeight(IKGoal.RightHand, 1f);
            a.SetLookAtPosition(Look);
            a.SetLookAtWeight(1f);
        }
    }

    [Fact]
    public void The_animator_pass_starts_from_the_rest_pose_and_solves_what_its_handlers_set()
    {
        var host = new TestHost();
        var root = new SceneObject("figure");
        var head = new SceneObject("head", root.Transform).Transform;
        head.LocalPosition = new Vector3(0f, 1.7f, 0f);
        var shoulder = new SceneObject("shoulder", root.Transform).Transform;
        shoulder.LocalPosition = new Vector3(0.25f, 1.45f, 0f);
        var elbow = new SceneObject("elbow", shoulder).Transform;
        elbow.LocalPosition = new Vector3(0f, -0.3f, -0.02f);
        var hand = new SceneObject("hand", elbow).Transform;
        hand.LocalPosition = new Vector3(0f, -0.28f, 0.02f);
        var rig = new HumanoidRig
        {
            [HumanBone.Head] = head,
            [HumanBone.RightUpperArm] = shoulder,
            [HumanBone.RightLowerArm] = elbow,
            [HumanBone.RightHand] = hand,
        };
        var animator = root.AddComponent<Animator>();
        animator.Rig = rig;
        var goals = root.AddComponent<Goals>();
        // About 0.42 from the shoulder, while the two bones together reach about 0.58, so the hand
        // can land exactly on the goal.
        goals.Hand = new Vector3(0.4f, 1.7f, 0.3f);
        goals.Look = new Vector3(-3f, 1.7f, 3f);

        host.Step(1f / 60f);
        // The second step begins with transforms the first one already bent. Landing on the same
        // goals again, with one call per step, shows that solved poses do not pile up.
        host.Step(1f / 60f);
        Assert.Equal(2, goals.Calls);
        Near(goals.Hand, hand.Position);
        Near(Vector3.Normalize(goals.Look - head.Position), head.Forward, 1e-3f);

        // Without a weight the next pass leaves the rest pose alone.
        goals.Enabled = false;
        // The handler set both weights to 1, so they are cleared here after it is disabled. The
        // hand must then return to its rest height, 1.45 - 0.3 - 0.28 = 0.87, although the last
        // frame left it at the goal.
        animator.SetIKPositionWeight(IKGoal.RightHand, 0f);
        animator.SetLookAtWeight(0f);
        host.Step(1f / 60f);
        Near(new Vector3(0.25f, 1.45f - 0.58f, 0f), hand.Position);
        Near(Vector3.UnitZ, head.Forward, 1e-5f);
    }

    [Fact]
    public void A_steady_frame_of_animated_figures_allocates_nothing()
    {
        var host = new TestHost();
        for (var i = 0; i < 50; i++)
        {
            var root = new SceneObject("figure " + i);
            var shoulder = new SceneObject("shoulder", root.Transform).Transform;
            shoulder.LocalPosition = new Vector3(0.25f, 1.45f, 0f);
            var elbow = new SceneObject("elbow", shoulder).Transform;
            elbow.LocalPosition = new Vector3(0f, -0.3f, -0.02f);
            var hand = new SceneObject("hand", elbow).Transform;
            hand.LocalPosition = new Vector3(0f, -0.28f, 0.02f);
            var head = new SceneObject("head", root.Transform).Transform;
            head.LocalPosition = new Vector3(0f, 1.7f, 0f);
            root.AddComponent<Animator>().Rig = new HumanoidRig
            {
                [HumanBone.Head] = head,
                [HumanBone.RightUpperArm] = shoulder,
                [HumanBone.RightLowerArm] = elbow,
                [HumanBone.RightHand] = hand,
            };
            var goals = root.AddComponent<Goals>();
            goals.Hand = new Vector3(0.4f, 1.7f, 0.3f);
            goals.Look = new Vector3(-3f, 1.7f, 3f);
        }
        // Thirty warm-up frames let first-use work such as starting components and growing buffers
        // finish before counting. The next sixty frames, with 50 figures solving both arm and
        // head, must add no bytes at all.
        for (var i = 0; i < 30; i++) host.Step(1f / 60f);
        var allocations = ThreadAllocations.Start();
        for (var i = 0; i < 60; i++) host.Step(1f / 60f);
        Assert.Equal(0, allocations.Bytes);
    }
}
