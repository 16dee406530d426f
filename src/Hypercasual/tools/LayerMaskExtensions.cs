using Engine;

namespace Hypercasual.Assistance;

/// <summary>
/// Layer-mask membership. The test reads the AND of the bits as a signed 32-bit integer greater than zero, so
/// bit 31 (the sign bit) never counts as contained; layers are taken modulo 32.
/// </summary>
public static class LayerMaskExtensions
{
    public static bool Contains(this LayerMask mask, int layer) => (mask.Value & (1 << (layer & 31))) > 0;

    public static bool Contains(this LayerMask mask, SceneObject sceneObject)
    {
        ArgumentNullException.ThrowIfNull(sceneObject);
        return mask.Contains(sceneObject.Layer);
    }

    public static bool Contains(this LayerMask mask, Component component)
    {
        ArgumentNullException.ThrowIfNull(component);
        return mask.Contains(component.SceneObject.Layer);
    }

    /// <summary>Whether the two masks share a bit other than bit 31.</summary>
    public static bool Contains(this LayerMask mask, LayerMask other) => (mask.Value & other.Value) > 0;
}
