using System.Numerics;
using DisasterGame.Templates;
using Engine;
using Hypercasual.Core;
using static DisasterGame.Templates.Shapes;

namespace DisasterGame.Generation;

/// <summary>
/// The scenery templates of a theme's roadside. Each piece is a short stretch of one side of the road: local +z runs
/// along the road from its "Beginning" to its "Ending" marker, local +x points away from the road, and x = 0 is the
/// outer edge of the road's verge.
/// </summary>
public static class RoadsidePieces
{
    /// <summary>The landmark comes at this piece index first, then every <see cref="LandmarkEvery"/> pieces.</summary>
    public const int LandmarkFrom = 6;

    public const int LandmarkEvery = 11;

    /// <summary>The lengths of the regular pieces of <see cref="For"/>, in list order.</summary>
    private static readonly float[] PieceLengths = [9f, 6f, 5f, 7f, 8f, 10f, 6f];

    /// <summary>Themes without trees grow cacti.</summary>
    private static readonly string[] DryThemes = ["Desert", "Canyon"];

    /// <summary>The regular pieces and the landmarks of a theme.</summary>
    public static RoadsideSet For(Theme theme)
    {
        var plant = DryThemes.Contains(theme.Name) ? "cactus" : "tree";
        var f = theme.Foliage;
        var r = theme.Rock;
        var pieces = new List<Template>
        {
            Piece("grove", PieceLengths[0], f, r, (plant, 2.5f, 2f, 1.3f), (plant, 6f, 5.5f, 1.7f), ("bush", 1.2f, 7.5f, 1f)),
            Piece("rocks", PieceLengths[1], f, r, ("rock", 2f, 1.5f, 1.2f), ("rock", 4.5f, 4f, 0.8f), ("bush", 8f, 3f, 1.3f)),
            Piece("lamp", PieceLengths[2], f, r, ("lamp", 0.6f, 2.5f, 1f)),
            Piece("hedge", PieceLengths[3], f, r, ("bush", 1.5f, 1f, 1.1f), ("bush", 1.6f, 3.5f, 1.2f), ("bush", 1.4f, 6f, 1f)),
            Piece("lone", PieceLengths[4], f, r, (plant, 4f, 4f, 1.5f)),
            Piece("farm", PieceLengths[5], f, r, ("house", 6f, 5f, 1.3f), (plant, 2f, 1.5f, 1.2f), ("bush", 3f, 8.5f, 0.9f)),
            Piece("open", PieceLengths[6], f, r),
        };
        var landmarks = new List<SpecialPiece> { new(Village(theme), LandmarkFrom, LandmarkEvery) };
        return new RoadsideSet(pieces, landmarks, PieceLengths.Average());
    }

    /// <summary>A village: houses behind a fence, with a lamp at the road.</summary>
    public static Template Village(Theme theme) => new("village", root =>
    {
        Markers(root, 16f);
        foreach (var (x, z, s) in new[] { (5f, 2.5f, 1.4f), (9f, 6.5f, 1.6f), (5.5f, 10.5f, 1.3f), (10f, 14f, 1.5f) })
            Item(root, "house", x, z, s, theme.Foliage, theme.Rock, z * 53f);
        Item(root, "lamp", 1f, 1f, 1f, theme.Foliage, theme.Rock, 0f);
        Item(root, "lamp", 1f, 15f, 1f, theme.Foliage, theme.Rock, 0f);
        Fence(root.Transform, 2.5f, 1.5f, 14.5f);
    });

    private static Template Piece(string name, float length, Color foliage, Color rock, params (string Type, float X, float Z, float Scale)[] items) =>
        new(name, root =>
        {
            Markers(root, length);
            foreach (var (type, x, z, s) in items) Item(root, type, x, z, s, foliage, rock, (x + z) * 71f);
        });

    private static void Markers(SceneObject root, float length)
    {
        SceneObject.Create(DoublePointInterval.DEFAULT_BEGINNING_POINT_NAME, root.Transform, Vector3.Zero);
        SceneObject.Create(DoublePointInterval.DEFAULT_ENDING_POINT_NAME, root.Transform, new Vector3(0f, 0f, length));
    }

    private static void Item(SceneObject root, string type, float x, float z, float scale, Color foliage, Color rock, float yaw)
    {
        var item = Group(root.Transform, type, new Vector3(x, 0f, z));
        item.Transform.LocalRotation = Engine.Rotation.Euler(0f, yaw % 360f, 0f);
        item.Transform.LocalScale = new Vector3(scale);
        Models.Scenery(item.Transform, type, foliage, rock);
    }

    private static void Fence(Transform parent, float x, float fromZ, float toZ)
    {
        var fence = Group(parent, "fence", new Vector3(x, 0f, 0f));
        for (var z = fromZ; z <= toZ + 0.01f; z += 2f)
            Part(fence.Transform, "post", PrimitiveMesh.Cube, new Vector3(0f, 0.45f, z), new Vector3(0.15f, 0.9f, 0.15f), Models.Wood);
        var mid = (fromZ + toZ) * 0.5f;
        Part(fence.Transform, "rail", PrimitiveMesh.Cube, new Vector3(0f, 0.65f, mid), new Vector3(0.08f, 0.1f, toZ - fromZ), Models.DarkWood);
        Part(fence.Transform, "rail", PrimitiveMesh.Cube, new Vector3(0f, 0.3f, mid), new Vector3(0.08f, 0.1f, toZ - fromZ), Models.DarkWood);
    }
}
