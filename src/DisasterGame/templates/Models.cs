/*
 * Builds pickups, obstacles and scenery out of coloured primitives placed under a given transform.
 * For pickups, ObjectName turns a disaster kind and size into a name and Build turns the name into
 * a model; barriers, spikes and scenery have entry points of their own. The returned boxes are
 * written by hand beside the parts rather than measured, so a change to a model's shape needs its
 * box checked as well. Parts use unit primitives, where scale is the full size and position is the
 * centre: height 1.8 at y = 0.9 stands on the ground.
 */
using System.Numerics;
using DisasterGame.Gameplay;
using DisasterGame.Levels;
using Engine;
using static DisasterGame.Templates.Shapes;

namespace DisasterGame.Templates;

/// <summary>
/// The looks of the pickups, obstacles and scenery, built from primitives at unit scale. Each builder returns the
/// size of the model's bounding box (centred on x and z, standing on y = 0) so colliders and pieces can fit it.
/// </summary>
public static class Models
{
    /// <summary>
    /// Wood is also used outside this class, for the tornado's debris.
    /// </summary>
    public static readonly Color Wood = Hex("#8B5A2B");
    public static readonly Color DarkWood = Hex("#5C3A1E");
    /// <summary>
    /// The foliage of the tree that is a pickup; scenery trees take the colour passed to Scenery.
    /// </summary>
    public static readonly Color Leaf = Hex("#3FA34D");
    public static readonly Color White = Hex("#F4F4F4");
    public static readonly Color Roof = Hex("#C0392B");
    public static readonly Color Stone = Hex("#8E8E8E");
    public static readonly Color Metal = Hex("#B8C2CC");
    public static readonly Color Glass = Hex("#7FD3F7");

    /// <summary>The object each disaster kind eats, by size.</summary>
    public static string ObjectName(DisasterType kind, PickupSize size) => (kind, size) switch
    {
        (DisasterType.Tsunami, PickupSize.Small) => "palm",
        (DisasterType.Tsunami, PickupSize.Medium) => "boat",
        (DisasterType.Tsunami, PickupSize.Large) => "hut",
        (DisasterType.Tsunami, _) => "pier",
        (DisasterType.Volcano, PickupSize.Small) => "fence",
        (DisasterType.Volcano, PickupSize.Medium) => "pine",
        (DisasterType.Volcano, PickupSize.Large) => "boulder",
        (DisasterType.Volcano, _) => "cabin",
        (DisasterType.Tornado, PickupSize.Small) => "tree",
        (DisasterType.Tornado, PickupSize.Medium) => "car",
        (DisasterType.Tornado, PickupSize.Large) => "barn",
        (DisasterType.Tornado, _) => "silo",
        (DisasterType.Lightning, PickupSize.Small) => "pole",
        (DisasterType.Lightning, PickupSize.Medium) => "car",
        (DisasterType.Lightning, PickupSize.Large) => "house",
        _ => "tower",
    };

    /// <summary>The people beside the road (not one of a disaster kind's own objects).</summary>
    public const string PersonName = "person";

    /// <summary>
    /// The distinct results of ObjectName: sixteen pairs of kind and size give fifteen names,
    /// because tornado and lightning share "car". People are left out. A new object needs an entry
    /// here, in ObjectName and in Build.
    /// </summary>
    public static readonly string[] ObjectNames = ["palm", "boat", "hut", "pier", "fence", "pine", "boulder", "cabin", "tree", "car", "barn", "silo", "pole", "house", "tower"];

    /// <summary>
    /// Names are matched exactly, including case, and an unknown one throws. The accent colours
    /// only the boat, hut, car, house and person; the other models have fixed colours.
    /// </summary>
    public static Vector3 Build(string name, Transform root, Color accent) => name switch
    {
        "palm" => Palm(root),
        "boat" => Boat(root, accent),
        "hut" => Hut(root, accent),
        "pier" => Pier(root),
        "fence" => Fence(root),
        "pine" => Pine(root),
        "boulder" => Boulder(root),
        "cabin" => Cabin(root),
        "tree" => Tree(root, Leaf),
        "car" => Car(root, accent),
        "barn" => Barn(root),
        "silo" => Silo(root),
        "pole" => Pole(root),
        "house" => House(root, accent),
        "tower" => Tower(root),
        PersonName => Humanoids.Person(root, accent),
        _ => throw new ArgumentException($"no model named '{name}'", nameof(name)),
    };

    private static Vector3 Palm(Transform r)
    {
        Part(r, "trunk", PrimitiveMesh.Cylinder, new(0, 0.9f, 0), new(0.22f, 1.8f, 0.22f), Hex("#A0703C"), new(0, 0, 6));
        for (var i = 0; i < 5; i++)
        {
            var a = i * 72f;
            // A point 0.45 from the axis, half the frond's length of 0.9, so the inner end of each
            // frond meets the trunk. The five are 72 degrees apart, and the pitch of 18 lowers
            // their outer ends.
            var dir = Vector3.Transform(new Vector3(0, 0, 0.45f), Engine.Rotation.Euler(0, a, 0));
            Part(r, "frond", PrimitiveMesh.Cube, new Vector3(dir.X, 1.85f, dir.Z), new(0.25f, 0.06f, 0.9f), Hex("#2E9E4F"), new(18, a, 0));
        }
        Part(r, "coconuts", PrimitiveMesh.Sphere, new(0.05f, 1.75f, 0), new(0.25f, 0.25f, 0.25f), Hex("#6B4423"));
        return new(1.6f, 2f, 1.6f);
    }

    private static Vector3 Boat(Transform r, Color accent)
    {
        Part(r, "hull", PrimitiveMesh.Cube, new(0, 0.3f, 0), new(0.9f, 0.5f, 2f), accent);
        // A square of 0.64 turned by 45 degrees is about 0.9 across its corners, the width of the
        // hull. Half of it disappears into the hull and the rest forms the pointed bow.
        Part(r, "bow", PrimitiveMesh.Cube, new(0, 0.3f, 1.05f), new(0.64f, 0.5f, 0.64f), accent, new(0, 45, 0));
        Part(r, "deck", PrimitiveMesh.Cube, new(0, 0.57f, -0.1f), new(0.8f, 0.05f, 1.7f), Wood);
        Part(r, "cabin", PrimitiveMesh.Cube, new(0, 0.85f, -0.35f), new(0.6f, 0.5f, 0.7f), White);
        Part(r, "window", PrimitiveMesh.Cube, new(0, 0.95f, 0.01f), new(0.5f, 0.18f, 0.02f), Glass);
        Part(r, "mast", PrimitiveMesh.Cylinder, new(0, 1.4f, 0.3f), new(0.06f, 1.6f, 0.06f), White);
        return new(1f, 2.2f, 2.6f);
    }

    private static Vector3 Hut(Transform r, Color accent)
    {
        // The stilts end at 0.5, exactly where the walls begin.
        foreach (var (x, z) in new[] { (-0.6f, -0.6f), (0.6f, -0.6f), (-0.6f, 0.6f), (0.6f, 0.6f) })
            Part(r, "stilt", PrimitiveMesh.Cylinder, new(x, 0.25f, z), new(0.12f, 0.5f, 0.12f), DarkWood);
        Part(r, "walls", PrimitiveMesh.Cube, new(0, 0.95f, 0), new(1.5f, 0.9f, 1.5f), accent);
        // The wall's face is at z = 0.75, so the thin door stands just proud of it. Flush faces
        // would flicker.
        Part(r, "door", PrimitiveMesh.Cube, new(0, 0.85f, 0.76f), new(0.4f, 0.6f, 0.02f), DarkWood);
        Part(r, "roof", PrimitiveMesh.Cone, new(0, 1.75f, 0), new(1.25f, 0.8f, 1.25f), Hex("#D9B36C"));
        return new(1.9f, 2.2f, 1.9f);
    }

    private static Vector3 Pier(Transform r)
    {
        // Planks 0.5 deep are set 0.6 apart, which leaves gaps of 0.1 between them.
        for (var i = 0; i < 5; i++)
            Part(r, "plank", PrimitiveMesh.Cube, new(0, 0.6f, -1.2f + i * 0.6f), new(1.6f, 0.08f, 0.5f), Wood);
        foreach (var (x, z) in new[] { (-0.75f, -1.3f), (0.75f, -1.3f), (-0.75f, 1.3f), (0.75f, 1.3f), (-0.75f, 0f), (0.75f, 0f) })
            Part(r, "post", PrimitiveMesh.Cylinder, new(x, 0.45f, z), new(0.14f, 0.9f, 0.14f), DarkWood);
        Part(r, "lamp", PrimitiveMesh.Cylinder, new(0.7f, 1.2f, 1.2f), new(0.05f, 1.2f, 0.05f), Metal);
        Part(r, "light", PrimitiveMesh.Sphere, new(0.7f, 1.85f, 1.2f), new(0.2f, 0.2f, 0.2f), Hex("#FFE08A"), emission: Hex("#FFD24A"));
        return new(1.8f, 2f, 3f);
    }

    private static Vector3 Fence(Transform r)
    {
        // Four posts from x = -0.9 to 0.9, joined by rails that reach 0.1 beyond the outer ones.
        for (var i = 0; i < 4; i++)
            Part(r, "post", PrimitiveMesh.Cube, new(-0.9f + i * 0.6f, 0.45f, 0), new(0.12f, 0.9f, 0.12f), Wood);
        Part(r, "rail", PrimitiveMesh.Cube, new(0, 0.65f, 0), new(2f, 0.1f, 0.06f), Hex("#A8774A"));
        Part(r, "rail", PrimitiveMesh.Cube, new(0, 0.3f, 0), new(2f, 0.1f, 0.06f), Hex("#A8774A"));
        return new(2.1f, 1f, 0.4f);
    }

    private static Vector3 Pine(Transform r)
    {
        Part(r, "trunk", PrimitiveMesh.Cylinder, new(0, 0.35f, 0), new(0.2f, 0.7f, 0.2f), DarkWood);
        // Each crown is narrower than the one below and starts beneath its tip: the first ends at
        // 1.4 and the second begins at 1.1. The overlap hides the gaps.
        Part(r, "crown", PrimitiveMesh.Cone, new(0, 0.95f, 0), new(1.1f, 0.9f, 1.1f), Hex("#1F7A3A"));
        Part(r, "crown", PrimitiveMesh.Cone, new(0, 1.5f, 0), new(0.8f, 0.8f, 0.8f), Hex("#23894A"));
        Part(r, "crown", PrimitiveMesh.Cone, new(0, 2f, 0), new(0.5f, 0.7f, 0.5f), Hex("#2A9C55"));
        return new(1.2f, 2.4f, 1.2f);
    }

    private static Vector3 Boulder(Transform r)
    {
        // The main rock is centred at half its height and so touches the ground; the smaller rock
        // and the moss are partly sunk into it.
        Part(r, "rock", PrimitiveMesh.Sphere, new(0, 0.6f, 0), new(1.6f, 1.2f, 1.4f), Hex("#7A6F66"));
        Part(r, "rock", PrimitiveMesh.Sphere, new(0.55f, 0.35f, 0.4f), new(0.8f, 0.7f, 0.8f), Hex("#6A6058"));
        Part(r, "moss", PrimitiveMesh.Sphere, new(-0.3f, 1.05f, 0.1f), new(0.6f, 0.25f, 0.6f), Hex("#5E8C3A"));
        return new(1.9f, 1.3f, 1.7f);
    }

    private static Vector3 Cabin(Transform r)
    {
        Part(r, "walls", PrimitiveMesh.Cube, new(0, 0.6f, 0), new(2f, 1.2f, 1.6f), Hex("#7B4A2A"));
        // Logs lie along x after the turn about z. Their centres are about on the wall's face at z
        // = 0.8, so half of each shows, and their length of 2.05 makes the ends stick out past the
        // walls.
        for (var i = 0; i < 4; i++)
            Part(r, "log", PrimitiveMesh.Cylinder, new(0, 0.15f + i * 0.3f, 0.81f), new(0.14f, 2.05f, 0.14f), Hex("#5E361C"), new(0, 0, 90));
        Part(r, "roof", PrimitiveMesh.Cube, new(0, 1.45f, 0.35f), new(2.2f, 0.1f, 1.1f), Hex("#3B3B3B"), new(-30, 0, 0));
        Part(r, "roof", PrimitiveMesh.Cube, new(0, 1.45f, -0.35f), new(2.2f, 0.1f, 1.1f), Hex("#3B3B3B"), new(30, 0, 0));
        Part(r, "chimney", PrimitiveMesh.Cube, new(0.6f, 1.7f, -0.2f), new(0.3f, 0.7f, 0.3f), Stone);
        return new(2.2f, 2.1f, 1.9f);
    }

    /// <summary>
    /// Public and with a free foliage colour, so the same shape serves the pickup and the scenery.
    /// </summary>
    public static Vector3 Tree(Transform r, Color foliage)
    {
        Part(r, "trunk", PrimitiveMesh.Cylinder, new(0, 0.5f, 0), new(0.22f, 1f, 0.22f), Wood);
        Part(r, "crown", PrimitiveMesh.Sphere, new(0, 1.35f, 0), new(1.1f, 1f, 1.1f), foliage);
        Part(r, "crown", PrimitiveMesh.Sphere, new(0.3f, 1.7f, 0.1f), new(0.7f, 0.6f, 0.7f), Shade(foliage, 1.15f));
        return new(1.2f, 2f, 1.2f);
    }

    private static Vector3 Car(Transform r, Color accent)
    {
        Part(r, "body", PrimitiveMesh.Cube, new(0, 0.42f, 0), new(1f, 0.45f, 2f), accent);
        // A darker accent sets the cabin apart from the body.
        Part(r, "cabin", PrimitiveMesh.Cube, new(0, 0.82f, -0.15f), new(0.9f, 0.4f, 1.05f), Shade(accent, 0.85f));
        Part(r, "windshield", PrimitiveMesh.Cube, new(0, 0.82f, 0.38f), new(0.8f, 0.3f, 0.02f), Glass);
        // The turn of 90 degrees about z lays each cylinder down with its axle along x, making
        // 0.42 the wheel's diameter and 0.16 its thickness. At y = 0.22 the wheels just about
        // touch the ground.
        foreach (var (x, z) in new[] { (-0.5f, -0.65f), (0.5f, -0.65f), (-0.5f, 0.65f), (0.5f, 0.65f) })
            Part(r, "wheel", PrimitiveMesh.Cylinder, new(x, 0.22f, z), new(0.42f, 0.16f, 0.42f), Hex("#222222"), new(0, 0, 90));
        Part(r, "lights", PrimitiveMesh.Cube, new(0, 0.45f, 1.01f), new(0.8f, 0.1f, 0.02f), Hex("#FFF3B0"), emission: Hex("#FFE27A"));
        return new(1.2f, 1.1f, 2.1f);
    }

    private static Vector3 Barn(Transform r)
    {
        Part(r, "walls", PrimitiveMesh.Cube, new(0, 0.8f, 0), new(2f, 1.6f, 2.4f), Hex("#B22222"));
        // The gable is a box turned 45 degrees, its lower half hidden in the walls. With a side of
        // 1.5, the half diagonal is about 1.06, so the ridge is at 1.85 + 1.06 = 2.91, which sets
        // the box height of 2.9. Changing the side moves both the ridge and the eaves.
        Part(r, "roof", PrimitiveMesh.Cube, new(0, 1.85f, 0), new(1.5f, 1.5f, 2.5f), Hex("#5B1A12"), new(0, 0, 45));
        Part(r, "door", PrimitiveMesh.Cube, new(0, 0.6f, 1.21f), new(0.9f, 1.1f, 0.02f), White);
        // The bars lie 0.02 in front of the door, so they are drawn over it.
        Part(r, "cross", PrimitiveMesh.Cube, new(0, 0.6f, 1.23f), new(1.2f, 0.1f, 0.02f), White, new(0, 0, 50));
        Part(r, "cross", PrimitiveMesh.Cube, new(0, 0.6f, 1.23f), new(1.2f, 0.1f, 0.02f), White, new(0, 0, -50));
        return new(2.2f, 2.9f, 2.6f);
    }

    private static Vector3 Silo(Transform r)
    {
        Part(r, "tank", PrimitiveMesh.Cylinder, new(0, 1.4f, 0), new(1.2f, 2.8f, 1.2f), Metal);
        // Centred on the tank's top, so only the upper half shows as a dome, up to 3.2.
        Part(r, "dome", PrimitiveMesh.Sphere, new(0, 2.8f, 0), new(1.2f, 0.8f, 1.2f), Hex("#D0D7DE"));
        // The bands are 0.04 wider than the tank; at equal width their surface would coincide with
        // it.
        Part(r, "band", PrimitiveMesh.Cylinder, new(0, 0.9f, 0), new(1.24f, 0.12f, 1.24f), Hex("#C0392B"));
        Part(r, "band", PrimitiveMesh.Cylinder, new(0, 1.9f, 0), new(1.24f, 0.12f, 1.24f), Hex("#C0392B"));
        return new(1.3f, 3.3f, 1.3f);
    }

    private static Vector3 Pole(Transform r)
    {
        Part(r, "pole", PrimitiveMesh.Cylinder, new(0, 1.2f, 0), new(0.14f, 2.4f, 0.14f), Hex("#7A5230"));
        Part(r, "bar", PrimitiveMesh.Cube, new(0, 2.2f, 0), new(1.2f, 0.1f, 0.1f), Hex("#6A4528"));
        // The insulators' lower ends meet the top of the bar at 2.25.
        foreach (var x in new[] { -0.5f, 0f, 0.5f })
            Part(r, "insulator", PrimitiveMesh.Cylinder, new(x, 2.32f, 0), new(0.08f, 0.14f, 0.08f), Glass);
        return new(1.3f, 2.5f, 0.5f);
    }

    private static Vector3 House(Transform r, Color accent)
    {
        Part(r, "walls", PrimitiveMesh.Cube, new(0, 0.7f, 0), new(1.8f, 1.4f, 1.6f), accent);
        // A turned box as on the barn: side 1.3 gives a half diagonal of about 0.92, so the ridge
        // reaches 2.47 and the eaves pass the walls by about 0.02.
        Part(r, "roof", PrimitiveMesh.Cube, new(0, 1.55f, 0), new(1.3f, 1.3f, 1.7f), Roof, new(0, 0, 45));
        Part(r, "door", PrimitiveMesh.Cube, new(0, 0.45f, 0.81f), new(0.4f, 0.8f, 0.02f), DarkWood);
        Part(r, "window", PrimitiveMesh.Cube, new(-0.55f, 0.85f, 0.81f), new(0.35f, 0.35f, 0.02f), Glass, emission: Hex("#405A6A"));
        Part(r, "window", PrimitiveMesh.Cube, new(0.55f, 0.85f, 0.81f), new(0.35f, 0.35f, 0.02f), Glass, emission: Hex("#405A6A"));
        return new(2f, 2.5f, 1.8f);
    }

    private static Vector3 Tower(Transform r)
    {
        // Each corner is used twice: times 0.7 it puts the leg 0.42 from the centre on both axes,
        // and times 6 it gives a lean of 3.6 degrees. The signs follow the corner, so the four
        // legs mirror one another.
        foreach (var (x, z) in new[] { (-0.6f, -0.6f), (0.6f, -0.6f), (-0.6f, 0.6f), (0.6f, 0.6f) })
            Part(r, "leg", PrimitiveMesh.Cube, new(x * 0.7f, 1.6f, z * 0.7f), new(0.12f, 3.3f, 0.12f), Hex("#9AA4AE"), new(z * 6f, 0, -x * 6f));
        // Braces shrink by 0.12 at each step, from 1.05 at y = 0.5 to 0.69 at y = 2.9.
        for (var i = 0; i < 4; i++)
            Part(r, "brace", PrimitiveMesh.Cube, new(0, 0.5f + i * 0.8f, 0), new(1.05f - i * 0.12f, 0.08f, 1.05f - i * 0.12f), Hex("#8C96A0"));
        Part(r, "beacon", PrimitiveMesh.Sphere, new(0, 3.35f, 0), new(0.3f, 0.3f, 0.3f), Hex("#FF5A5A"), emission: Hex("#FF2A2A"));
        return new(1.4f, 3.5f, 1.4f);
    }

    // ----- obstacles and scenery -----

    public static Vector3 Barrier(Transform r, float width)
    {
        // Picks the count that brings stripes closest to 0.5 wide, with at least two so that both
        // colours appear. The step is then worked out again so the stripes fill the width exactly:
        // width 3 gives six of 0.5, and width 0.6 gives two of 0.3.
        var n = Math.Max(2, (int)MathF.Round(width / 0.5f));
        var step = width / n;
        // Adding half a step centres each stripe in its slot: at width 3 the first is at -1.25 and
        // starts at the left end. Red comes first and alternates with white.
        for (var i = 0; i < n; i++)
            Part(r, "stripe", PrimitiveMesh.Cube, new(-width / 2 + step * (i + 0.5f), 0.7f, 0), new(step, 0.5f, 0.25f), i % 2 == 0 ? Hex("#E53935") : White);
        // Legs and warning lights are measured from the ends, so they keep their distance from the
        // edge at any width.
        Part(r, "leg", PrimitiveMesh.Cube, new(-width / 2 + 0.15f, 0.3f, 0), new(0.15f, 0.6f, 0.5f), Hex("#333333"));
        Part(r, "leg", PrimitiveMesh.Cube, new(width / 2 - 0.15f, 0.3f, 0), new(0.15f, 0.6f, 0.5f), Hex("#333333"));
        Part(r, "warning", PrimitiveMesh.Sphere, new(-width / 2 + 0.15f, 1.05f, 0), new(0.2f, 0.2f, 0.2f), Hex("#FFB300"), emission: Hex("#FF8F00"));
        Part(r, "warning", PrimitiveMesh.Sphere, new(width / 2 - 0.15f, 1.05f, 0), new(0.2f, 0.2f, 0.2f), Hex("#FFB300"), emission: Hex("#FF8F00"));
        // The width is returned as given, so the box matches the stripes from end to end.
        return new(width, 1.2f, 0.5f);
    }

    public static Vector3 Spikes(Transform r, float width)
    {
        Part(r, "base", PrimitiveMesh.Cube, new(0, 0.08f, 0), new(width, 0.16f, 0.9f), Hex("#3A3A3A"));
        // The same fitting as in Barrier with a target of 0.45: width 3 gives seven spikes per
        // row, about 0.43 apart. The spikes keep their own size, so only the spacing changes with
        // the width.
        var n = Math.Max(2, (int)MathF.Round(width / 0.45f));
        var step = width / n;
        for (var i = 0; i < n; i++)
        {
            // Two rows, 0.2 behind and in front of the middle. The spikes start at 0.125, below
            // the base's top at 0.16, so no gap shows under them.
            Part(r, "spike", PrimitiveMesh.Cone, new(-width / 2 + step * (i + 0.5f), 0.5f, -0.2f), new(0.32f, 0.75f, 0.32f), Hex("#C9D1D9"));
            Part(r, "spike", PrimitiveMesh.Cone, new(-width / 2 + step * (i + 0.5f), 0.5f, 0.2f), new(0.32f, 0.75f, 0.32f), Hex("#AEB7C0"));
        }
        return new(width, 0.9f, 0.9f);
    }

    /// <summary>
    /// Returns no box, unlike the other builders, so a caller gets no size to fit a collider to.
    /// Foliage colours the tree and bush, and rock colours the rocks and the default building; lamp
    /// and cactus ignore both.
    /// </summary>
    public static void Scenery(Transform r, string type, Color foliage, Color rock)
    {
        switch (type)
        {
            case "tree": Tree(r, foliage); break;
            case "rock":
                Part(r, "rock", PrimitiveMesh.Sphere, new(0, 0.35f, 0), new(1.2f, 0.7f, 1f), rock);
                Part(r, "rock", PrimitiveMesh.Sphere, new(0.5f, 0.2f, 0.3f), new(0.6f, 0.4f, 0.5f), Shade(rock, 0.85f));
                break;
            case "bush":
                Part(r, "bush", PrimitiveMesh.Sphere, new(0, 0.3f, 0), new(0.9f, 0.6f, 0.9f), Shade(foliage, 0.85f));
                Part(r, "bush", PrimitiveMesh.Sphere, new(0.4f, 0.25f, 0.2f), new(0.6f, 0.45f, 0.6f), foliage);
                break;
            case "lamp":
                Part(r, "post", PrimitiveMesh.Cylinder, new(0, 1f, 0), new(0.08f, 2f, 0.08f), Hex("#444B52"));
                Part(r, "light", PrimitiveMesh.Sphere, new(0, 2.05f, 0), new(0.25f, 0.25f, 0.25f), Hex("#FFF1C1"), emission: Hex("#FFD970"));
                break;
            case "cactus":
                Part(r, "stem", PrimitiveMesh.Cylinder, new(0, 0.8f, 0), new(0.35f, 1.6f, 0.35f), Hex("#3C8D40"));
                Part(r, "arm", PrimitiveMesh.Cylinder, new(0.3f, 1f, 0), new(0.22f, 0.7f, 0.22f), Hex("#3C8D40"), new(0, 0, -35));
                break;
            // Any type not named above becomes a small building instead of throwing as Build does,
            // so a misspelt type shows up as a house in the scene.
            default:
                Part(r, "walls", PrimitiveMesh.Cube, new(0, 0.6f, 0), new(1.6f, 1.2f, 1.4f), Shade(rock, 1.3f));
                Part(r, "roof", PrimitiveMesh.Cone, new(0, 1.6f, 0), new(1.4f, 0.8f, 1.4f), Roof);
                break;
        }
    }
}
