using System.Numerics;
using DisasterGame.Gameplay;
using Engine;
using static DisasterGame.Templates.Shapes;

namespace DisasterGame.Templates;

/// <summary>
/// The look of the boss: a giant humanoid in the colours of the level's theme, with a crown, whose hands reach for the
/// disaster as it comes. Kept apart from the boss template so a theme can change the giant without touching its rules.
/// </summary>
public static class BossModel
{
    /// <summary>Builds the giant under parent (feet on its origin, facing the oncoming disaster) and returns its box.</summary>
    public static Vector3 Build(Transform parent, Theme theme)
    {
        // The giant stands facing back down the road, towards the disaster.
        var turn = Group(parent, "Giant");
        turn.Transform.LocalRotation = Engine.Rotation.Euler(0f, 180f, 0f);
        var figure = Humanoids.Figure(turn.Transform, Shade(theme.Accent, 0.85f), Shade(theme.Rock, 0.6f), Shade(theme.Accent, 0.6f),
            skin: Shade(theme.Foliage, 1.35f), hair: Shade(theme.Rock, 0.45f));
        var head = figure.Rig[HumanBone.Head]!;
        Part(head, "crown", PrimitiveMesh.Cylinder, new Vector3(0f, 0.48f, 0f), new Vector3(0.36f, 0.14f, 0.36f), Hex("#FFCA28"), emission: Hex("#5A4500"));
        var reach = figure.Root.AddComponent<BossReach>();
        reach.figure = figure;
        // The giant's box: the figure with its arms reaching out to the sides.
        return new Vector3(1.9f, figure.Size.Y, 0.9f);
    }
}
