using System.Numerics;
using DisasterGame.Gameplay;
using DisasterGame.Levels;
using Engine;
using static DisasterGame.Templates.Shapes;

namespace DisasterGame.Templates;

/// <summary>
/// Templates of the things along the road: breakable pickups with a level badge and pre-cut pieces, the boss,
/// obstacles and scenery. A pickup's scale grows with its level, so bigger numbers look bigger.
/// </summary>
public static class PickupTemplates
{
    public const string PlayerTag = "Player";

    /// <summary>The pre-cut pieces of a breakable object, all of which come loose when it breaks.</summary>
    public const int PiecesPerObject = PiecesX * PiecesY * PiecesZ;

    // Eight pieces at most: enough to read as a break, few enough that a long level of breaks stays cheap.
    private const int PiecesX = 2, PiecesY = 2, PiecesZ = 2;

    /// <summary>How big a pickup of a level is drawn (the disaster grows by its own rule).</summary>
    public static float ScaleForLevel(int level) => 0.8f + 0.25f * MathF.Log2(1f + level / 4f);

    private static readonly Color[] Accents =
    [
        Hex("#E4572E"), Hex("#F3A712"), Hex("#29335C"), Hex("#669BBC"), Hex("#A8C686"), Hex("#DB3A34"), Hex("#FFC857"), Hex("#5D2E8C"),
    ];

    public static Template Pickup(string objectName, int level, PickUpActionType action, int variant, float extraScale = 1f, string? badgeText = null) =>
        Breakable(objectName, level, action, variant, extraScale, badgeText, null, (parent, accent) => Models.Build(objectName, parent, accent));

    /// <summary>
    /// A breakable object with a badge: the model (built by model under the intact part, returning its size), the
    /// collider of that size, the pre-cut pieces and the level badge above it.
    /// </summary>
    /// <param name="look">What else the model is made from (none when the object's name says it all).</param>
    private static Template Breakable(string objectName, int level, PickUpActionType action, int variant, float extraScale, string? badgeText,
        string? look, Func<Transform, Color, Vector3> model)
    {
        return new Template($"{objectName} {level}", root =>
        {
            var scale = ScaleForLevel(level) * extraScale;
            var accent = Accents[Math.Abs(variant) % Accents.Length];

            var pickup = root.AddComponent<DestructiblePickUp>();
            pickup.actionType = action;
            pickup.level = level;
            pickup.pickerTag = PlayerTag;
            pickup.bystander = objectName == Models.PersonName;

            var intact = Group(root.Transform, "Intact");
            intact.Transform.LocalScale = new Vector3(scale);
            var size = model(intact.Transform, accent);
            var box = intact.AddComponent<BoxCollider>();
            box.Center = new Vector3(0f, size.Y * 0.5f, 0f);
            box.Size = size;
            var breaker = intact.AddComponent<DestroyOnCollision>();
            breaker.destroyerTag = PlayerTag;
            breaker.ForceFalloffRadius = MathF.Max(2f, size.Length() * scale);
            breaker.kinematicImpactVelocity = new Vector3(0f, 3f, 9f);

            var pieces = Group(root.Transform, "Pieces");
            BuildPieces(pieces.Transform, size * scale, accent, objectName);
            pieces.SetActive(false);
            breaker.FracturePiecesRootObject = pieces.Transform;

            var badgeObj = Group(root.Transform, "Badge", new Vector3(0f, size.Y * scale + 0.6f + 0.1f * scale, 0f));
            var badge = badgeObj.AddComponent<WorldText>();
            badge.Text = badgeText ?? level.ToString(System.Globalization.CultureInfo.InvariantCulture);
            badge.Size = 0.55f + 0.12f * scale;
            badge.Color = Color.White;
            badge.OutlineColor = new Color(0f, 0f, 0f, 0.6f);
            badge.Background = Sprite.Circle;
            badge.BackgroundScale = 1.9f;
            badge.MinScreenSize = 18f;
            badge.MaxDistance = 48f;
            if (action == PickUpActionType.Boss)
            {
                // The boss's badge stands out: bigger, seen from farther away, with its title above it.
                badge.Size *= 1.5f;
                // On the giant's chest, in front of it, rather than above its head where the top of the screen is.
                badgeObj.Transform.LocalPosition = new Vector3(0f, size.Y * scale * 0.55f, -(size.Z * scale * 0.5f + 0.6f));
                badge.MinScreenSize = 30f;
                badge.MaxDistance = 90f;
                var title = Group(badgeObj.Transform, "Boss Title", new Vector3(0f, badge.Size * 1.5f, 0f)).AddComponent<WorldText>();
                title.Text = "BOSS";
                title.Size = badge.Size * 0.55f;
                title.MinScreenSize = 18f;
                title.MaxDistance = badge.MaxDistance;
                title.Color = Hex("#FF5252");
                title.OutlineColor = new Color(0f, 0f, 0f, 0.8f);
                title.CoverAnchor = badge;
            }
            var levelBadge = root.AddComponent<LevelBadge>();
            levelBadge.badge = badge;
            levelBadge.levelLabel = badge;

            // The warning ring around the badge, shown while the number is above the disaster's.
            var ring = Group(badgeObj.Transform, "Danger").AddComponent<WorldText>();
            ring.Size = badge.Size;
            ring.MinScreenSize = badge.MinScreenSize;
            ring.MaxDistance = badge.MaxDistance;
            ring.Background = Sprite.Ring;
            ring.BackgroundScale = badge.BackgroundScale * 1.4f;
            ring.BackgroundColor = DangerMark.RingColor;
            ring.Alpha = 0f;
            var mark = badgeObj.AddComponent<DangerMark>();
            mark.level = level;
            mark.ring = ring;
            pickup.levelCanvas = badgeObj;
        })
        { Metadata = new PickupInfo(objectName, level, action, variant, extraScale, badgeText, look) };
    }

    /// <summary>The boss before the finish: a giant of the level's theme who reaches for the disaster.</summary>
    public static Template Boss(DisasterType kind, int level, Theme theme) =>
        Breakable($"boss {kind.ToString().ToLowerInvariant()}", level, PickUpActionType.Boss, 3, 1.6f, null, theme.Name,
            (parent, _) => BossModel.Build(parent, theme));

    /// <summary>Pre-cut pieces: a grid of small blocks filling the object's box, in its colours.</summary>
    private static void BuildPieces(Transform parent, Vector3 size, Color accent, string objectName)
    {
        const int nx = PiecesX, ny = PiecesY, nz = PiecesZ;
        var cell = new Vector3(size.X / nx, size.Y / ny, size.Z / nz);
        var colors = new[] { accent, Shade(accent, 0.75f), Models.Wood, Shade(accent, 1.2f) };
        var i = 0;
        for (var x = 0; x < nx; x++)
        for (var y = 0; y < ny; y++)
        for (var z = 0; z < nz; z++)
        {
            var pos = new Vector3(-size.X / 2 + cell.X * (x + 0.5f), cell.Y * (y + 0.5f), -size.Z / 2 + cell.Z * (z + 0.5f));
            var piece = Part(parent, $"piece {objectName}", PrimitiveMesh.Cube, pos, cell * 0.9f, colors[i++ % colors.Length]);
            // Spheres tumble and settle at a fraction of the cost of box contacts.
            var col = piece.SceneObject.AddComponent<SphereCollider>();
            col.Radius = 0.45f;
            var body = piece.SceneObject.AddComponent<Rigidbody>();
            body.Mass = MathF.Max(0.2f, cell.X * cell.Y * cell.Z);
            body.Drag = 0.05f;
        }
    }

    public static Template Obstacle(ObstacleData data)
    {
        return new Template($"obstacle {data.Type}", root =>
        {
            var obstacle = root.AddComponent<ObstacleBehaviour>();
            obstacle.actionType = PickUpActionType.Obstacle;
            obstacle.pickerTag = PlayerTag;
            var size = data.Type == "spikes" ? Models.Spikes(root.Transform, data.Width) : Models.Barrier(root.Transform, data.Width);
            var trigger = root.AddComponent<BoxCollider>();
            trigger.IsTrigger = true;
            trigger.Center = new Vector3(0f, size.Y * 0.5f, 0f);
            trigger.Size = new Vector3(size.X * 0.95f, size.Y, MathF.Max(0.6f, size.Z));
        })
        { Metadata = data };
    }

    public static Template SceneryItem(string type, Color foliage, Color rock) =>
        new($"scenery {type}", root => Models.Scenery(root.Transform, type, foliage, rock));
}

/// <summary>
/// What a pickup template stands for, readable without instancing it (the autopilot and tools use it). It names
/// everything the template builds from, so two templates with equal infos build the same objects.
/// </summary>
/// <param name="Look">What else the model is made from (the boss's theme), or none.</param>
public sealed record PickupInfo(string ObjectName, int Level, PickUpActionType Action, int Variant = 0, float ExtraScale = 1f, string? BadgeText = null, string? Look = null);
