namespace Engine;

/// <summary>
/// Something drawn with a material. The shared material may be used by many renderers; <see cref="Material"/>
/// gives this renderer its own copy on first use (so colour changes stay local); overrides lay colours over
/// either without touching them. The colour the backend draws is <see cref="EffectiveColor(int)"/>.
/// </summary>
public abstract class Renderer : Behaviour
{
    private Material? shared;
    private Material? instance;
    private readonly MaterialOverrides overrides = new();

    protected Renderer() => RenderRegistry.Touch();

    /// <summary>The material drawn: this renderer's own copy once one was made, else the shared one.</summary>
    public Material? SharedMaterial
    {
        get => instance ?? shared;
        set
        {
            shared = value;
            instance = null;
        }
    }

    /// <summary>This renderer's own material, copied from the shared one on first use (a new white lit one if none).</summary>
    public Material Material
    {
        get
        {
            if (instance is null)
            {
                instance = shared is null ? new Material("Default") : shared.Clone();
                instance.Name += " (Instance)";
            }
            return instance;
        }
        set => instance = value;
    }

    /// <summary>Whether this renderer has made its own material copy.</summary>
    public bool HasMaterialInstance => instance is not null;

    /// <summary>Drawn only when true (and the renderer is enabled and active).</summary>
    public bool Visible { get; set; } = true;

    /// <summary>Copies this renderer's overrides into the buffer (replacing its contents).</summary>
    public void GetOverrides(MaterialOverrides into)
    {
        ArgumentNullException.ThrowIfNull(into);
        into.CopyFrom(overrides);
    }

    /// <summary>Replaces this renderer's overrides with a copy of the buffer's (null or empty clears them).</summary>
    public void SetOverrides(MaterialOverrides? from) => overrides.CopyFrom(from);

    public bool HasOverrides => !overrides.IsEmpty;

    /// <summary>The override of the property if any, else the drawn material's value, else the default.</summary>
    public Color EffectiveColor(string property) => EffectiveColor(Material.PropertyToId(property));

    public Color EffectiveColor(int propertyId)
    {
        if (overrides.Count > 0 && overrides.TryGetColor(propertyId, out var c)) return c;
        var m = instance ?? shared;
        if (m is not null && m.TryGetColor(propertyId, out c)) return c;
        return propertyId == Material.BaseColorId ? Color.White : Color.Black;
    }

    public Color BaseColor => EffectiveColor(Material.BaseColorId);

    public Color EmissionColor => EffectiveColor(Material.EmissionColorId);
}

/// <summary>
/// The built-in meshes. Each fits a unit box centred on the origin: Cube 1×1×1; Sphere diameter 1; Cylinder and
/// Cone diameter 1 and height 1 along y (the cone's tip up); Plane 1×1 in the xz plane facing +y; Quad 1×1 in
/// the xy plane facing -z (towards a camera that looks along +z).
/// </summary>
public enum PrimitiveMesh
{
    Cube,
    Sphere,
    Cylinder,
    Cone,
    Plane,
    Quad,
}

/// <summary>Draws a built-in mesh with the transform's placement.</summary>
public sealed class MeshRenderer : Renderer, IRenderListItem
{
    public PrimitiveMesh Mesh { get; set; } = PrimitiveMesh.Cube;

    int IRenderListItem.RenderListIndex { get; set; } = -1;

    internal override void OnEnabledInternal() => RenderRegistry.MeshRenderers.Add(this);

    internal override void OnDisabledInternal() => RenderRegistry.MeshRenderers.Remove(this);
}
