using System.Numerics;
using DisasterGame.Gameplay;
using Engine;
using Hypercasual.Assistance;
using static DisasterGame.Templates.Shapes;

namespace DisasterGame.Templates;

/// <summary>A figure built by <see cref="Humanoids.Figure"/>: its rig, animator, IK updater and the goals of its hands.</summary>
public sealed class Figure
{
    public required SceneObject Root { get; init; }
    public required HumanoidRig Rig { get; init; }
    public required Animator Animator { get; init; }
    public required IKCharUpdater IK { get; init; }
    public required Transform LeftHandGoal { get; init; }
    public required Transform RightHandGoal { get; init; }

    /// <summary>The box the figure stands in, before the root's scale.</summary>
    public required Vector3 Size { get; init; }
}

/// <summary>
/// Humanoid figures made of primitives on a rig of transforms (hips, spine, head, arms, legs), each with an animator
/// and an IK updater: the people beside the road and the giant boss.
/// </summary>
public static class Humanoids
{
    public static readonly Color Skin = Hex("#F5C7A1");
    public static readonly Color Hair = Hex("#5A3320");
    public static readonly Color Eyes = Hex("#1E1E28");

    private static readonly Color[] Trousers = [Hex("#263238"), Hex("#3E2723"), Hex("#1A237E"), Hex("#4E342E")];

    /// <summary>A person of the road side, in a shirt of the accent colour, who turns to the disaster as it comes.</summary>
    public static Vector3 Person(Transform root, Color accent)
    {
        var trousers = Trousers[(Color.ToByte(accent.R) + Color.ToByte(accent.B)) % Trousers.Length];
        var figure = Figure(root, accent, trousers, Shade(accent, 0.7f));
        var watcher = figure.Root.AddComponent<RoadsidePerson>();
        watcher.figure = figure;
        return figure.Size;
    }

    /// <summary>
    /// A standing figure about two units tall with its feet on the parent's origin, facing +z, its arms hanging.
    /// The hand goals start above the head; the hands reach them while the IK updater is active.
    /// </summary>
    public static Figure Figure(Transform parent, Color shirt, Color trousers, Color mittens, Color? skin = null, Color? hair = null)
    {
        var skinColor = skin ?? Skin;
        var figure = Group(parent, "Figure");
        var rig = new HumanoidRig();

        var hips = Bone(figure.Transform, "Hips", new Vector3(0f, 0.95f, 0f), rig, HumanBone.Hips);
        Part(hips, "pelvis", PrimitiveMesh.Cube, new Vector3(0f, 0.02f, 0f), new Vector3(0.36f, 0.2f, 0.24f), trousers);
        var spine = Bone(hips, "Spine", new Vector3(0f, 0.12f, 0f), rig, HumanBone.Spine);
        Part(spine, "torso", PrimitiveMesh.Cube, new Vector3(0f, 0.2f, 0f), new Vector3(0.48f, 0.5f, 0.28f), shirt);
        var head = Bone(spine, "Head", new Vector3(0f, 0.48f, 0f), rig, HumanBone.Head);
        Part(head, "face", PrimitiveMesh.Sphere, new Vector3(0f, 0.2f, 0f), new Vector3(0.42f), skinColor);
        // Hair covers the back half of the head, so a turned head shows its face.
        Part(head, "hair", PrimitiveMesh.Cube, new Vector3(0f, 0.25f, -0.13f), new Vector3(0.44f, 0.38f, 0.2f), hair ?? Hair);
        foreach (var side in new[] { -1f, 1f })
            Part(head, "eye", PrimitiveMesh.Sphere, new Vector3(side * 0.08f, 0.23f, 0.18f), new Vector3(0.08f), Eyes);

        foreach (var (side, upper, lower, hand) in new[]
        {
            (-1f, HumanBone.LeftUpperArm, HumanBone.LeftLowerArm, HumanBone.LeftHand),
            (1f, HumanBone.RightUpperArm, HumanBone.RightLowerArm, HumanBone.RightHand),
        })
        {
            var shoulder = Bone(spine, side < 0 ? "LeftUpperArm" : "RightUpperArm", new Vector3(side * 0.3f, 0.4f, 0f), rig, upper);
            Part(shoulder, "upper arm", PrimitiveMesh.Cube, new Vector3(0f, -0.15f, 0f), new Vector3(0.13f, 0.32f, 0.13f), shirt);
            var elbow = Bone(shoulder, side < 0 ? "LeftLowerArm" : "RightLowerArm", new Vector3(0f, -0.3f, 0f), rig, lower);
            Part(elbow, "forearm", PrimitiveMesh.Cube, new Vector3(0f, -0.14f, 0f), new Vector3(0.11f, 0.3f, 0.11f), shirt);
            var wrist = Bone(elbow, side < 0 ? "LeftHand" : "RightHand", new Vector3(0f, -0.28f, 0f), rig, hand);
            Part(wrist, "mitten", PrimitiveMesh.Sphere, new Vector3(0f, -0.05f, 0f), new Vector3(0.15f), mittens);
        }
        foreach (var (side, upper, lower, foot) in new[]
        {
            (-1f, HumanBone.LeftUpperLeg, HumanBone.LeftLowerLeg, HumanBone.LeftFoot),
            (1f, HumanBone.RightUpperLeg, HumanBone.RightLowerLeg, HumanBone.RightFoot),
        })
        {
            var thigh = Bone(hips, side < 0 ? "LeftUpperLeg" : "RightUpperLeg", new Vector3(side * 0.11f, -0.05f, 0f), rig, upper);
            Part(thigh, "thigh", PrimitiveMesh.Cube, new Vector3(0f, -0.22f, 0f), new Vector3(0.16f, 0.45f, 0.17f), trousers);
            var knee = Bone(thigh, side < 0 ? "LeftLowerLeg" : "RightLowerLeg", new Vector3(0f, -0.44f, 0f), rig, lower);
            Part(knee, "shin", PrimitiveMesh.Cube, new Vector3(0f, -0.2f, 0f), new Vector3(0.14f, 0.42f, 0.15f), trousers);
            var ankle = Bone(knee, side < 0 ? "LeftFoot" : "RightFoot", new Vector3(0f, -0.4f, 0f), rig, foot);
            Part(ankle, "shoe", PrimitiveMesh.Cube, new Vector3(0f, -0.02f, 0.05f), new Vector3(0.15f, 0.09f, 0.27f), Hex("#212121"));
        }

        var animator = figure.AddComponent<Animator>();
        animator.Rig = rig;
        var ik = figure.AddComponent<IKCharUpdater>();
        ik.animator = animator;
        ik.IKGoalsSettings = new IKUpdaterSettingsBlock { SmoothTransitions = true, SmoothSpeedMultiplier = 1.6f };
        ik.LookAtSettings = new IKUpdaterSettingsBlock { SmoothTransitions = true, SmoothSpeedMultiplier = 2f };
        var left = Group(figure.Transform, "Left Hand Goal", new Vector3(-0.3f, 2.25f, 0.12f)).Transform;
        var right = Group(figure.Transform, "Right Hand Goal", new Vector3(0.3f, 2.25f, 0.12f)).Transform;
        ik.LeftHand.UpdateGoal = true;
        ik.LeftHand.GoalObjectTransform = left;
        ik.LeftHand.RotationWeight = 0f;
        ik.RightHand.UpdateGoal = true;
        ik.RightHand.GoalObjectTransform = right;
        ik.RightHand.RotationWeight = 0f;
        return new Figure
        {
            Root = figure,
            Rig = rig,
            Animator = animator,
            IK = ik,
            LeftHandGoal = left,
            RightHandGoal = right,
            Size = new Vector3(0.75f, 2f, 0.45f),
        };
    }

    /// <summary>Where the elbow of a hand should point, in the figure's own space: out to its side and back.</summary>
    public static Vector3 ElbowHint(IKGoal hand) => new(hand == IKGoal.LeftHand ? -1f : 1f, 1.45f, -0.35f);

    private static Transform Bone(Transform parent, string name, Vector3 localPosition, HumanoidRig rig, HumanBone bone)
    {
        var t = Group(parent, name, localPosition).Transform;
        rig[bone] = t;
        return t;
    }
}
