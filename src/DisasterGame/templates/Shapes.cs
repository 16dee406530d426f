/*
 * Builds the scene nodes that models are made of: Group adds an empty node to hold others, and
 * Part adds a node that draws one mesh. Part gets its material from MaterialFor, which keeps them
 * in a static dictionary until an engine reset empties it. Changing a material taken from here
 * therefore also recolours the other parts that share it.
 */
using System.Numerics;
using Engine;

namespace DisasterGame.Templates;

/// <summary>Small helpers that compose models from primitive meshes with shared, cached materials.</summary>
public static class Shapes
{
    private static readonly Dictionary<(uint, uint), Material> materials = [];

    /// <summary>
    /// Field initialisers run before this body, so the delegate binds to the live dictionary;
    /// assigning a new one later would leave the reset clearing the old.
    /// </summary>
    static Shapes() => EngineRuntime.RegisterReset(materials.Clear);

    /// <summary>One shared material per colour (and emission), so equal parts batch together.</summary>
    public static Material MaterialFor(Color color, Color? emission = null)
    {
        var key = (Pack(color), emission is { } e ? Pack(e) : 0u);
        if (materials.TryGetValue(key, out var m)) return m;
        m = new Material($"mat {color.ToHex()}") { Color = color };
        if (emission is { } em) m.SetColor(Material.EmissionColorProperty, em);
        materials[key] = m;
        return m;
    }

    /// <summary>
    /// Red goes in the top byte and alpha in the lowest: bytes 255, 0, 0, 255 give 0xFF0000FF.
    /// Colours that round to the same bytes share a material.
    /// </summary>
    private static uint Pack(Color c) => ((uint)Color.ToByte(c.R) << 24) | ((uint)Color.ToByte(c.G) << 16) | ((uint)Color.ToByte(c.B) << 8) | Color.ToByte(c.A);

    public static MeshRenderer Part(Transform parent, string name, PrimitiveMesh mesh, Vector3 position, Vector3 scale, Color color,
        Vector3? euler = null, Color? emission = null)
    {
        var obj = new SceneObject(name, parent);
        obj.Transform.LocalPosition = position;
        obj.Transform.LocalScale = scale;
        if (euler is { } e) obj.Transform.LocalEulerAngles = e;
        var r = obj.AddComponent<MeshRenderer>();
        r.Mesh = mesh;
        r.SharedMaterial = MaterialFor(color, emission);
        return r;
    }

    public static SceneObject Group(Transform parent, string name, Vector3 position = default)
    {
        var obj = new SceneObject(name, parent);
        obj.Transform.LocalPosition = position;
        return obj;
    }

    /// <summary>
    /// Text that does not parse gives white instead of an exception, so a mistyped colour shows up
    /// only on screen.
    /// </summary>
    public static Color Hex(string hex) => Color.TryParseHex(hex, out var c) ? c : Color.White;

    /// <summary>A shade of a colour: factor below 1 darkens, above 1 lightens.</summary>
    public static Color Shade(Color c, float factor) =>
        factor <= 1f
            ? new Color(c.R * factor, c.G * factor, c.B * factor, c.A)
            : Color.Lerp(c, Color.White, factor - 1f).WithAlpha(c.A);
}
