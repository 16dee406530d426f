/*
 * Ties a component's colour, sprite or gradient to a skin slot in one call. Each helper gets the
 * module of its kind through SkinSetterLookup and assigns the slot property, whose setter stores
 * the tag and applies the manager's active skin. With no active skin the tag is only stored, and
 * takes effect when a skin is next applied through the module.
 */
using Engine;
using Hypercasual.Core;

namespace Hypercasual.Assistance;

/// <summary>Shared step of the helpers: the target's setter (added when missing) and its module.</summary>
internal static class SkinSetterLookup
{
    /// <summary>
    /// A setter already on the object is reused, so repeated calls change the same module.
    /// GetModuleSafe returns the attached module or attaches one, so callers can assign to the
    /// result directly.
    /// </summary>
    public static TModule Module<TModule>(Component target) where TModule : SkinSetterModuleBase, new()
    {
        ArgumentNullException.ThrowIfNull(target);
        var setter = target.SceneObject.GetComponent<SkinSetter>() ?? target.SceneObject.AddComponent<SkinSetter>();
        return setter.GetModuleSafe<TModule>();
    }
}

public static class CameraExtensions
{
    /// <summary>Makes the camera's background follow the colour slot (applied at once when a skin is active).</summary>
    public static void SkinSetBackgroundColorType(this Camera camera, SkinTag skinTag) =>
        SkinSetterLookup.Module<SkinSetterModuleCamera>(camera).BackgroundColorType = skinTag;
}

public static class GraphicExtensions
{
    public static void SkinSetColorType(this Graphic graphic, SkinTag skinTag) =>
        SkinSetterLookup.Module<SkinSetterModuleGraphic>(graphic).ColorType = skinTag;
}

public static class RendererExtensions
{
    public static void SkinSetBaseColorType(this Renderer renderer, SkinTag skinTag) =>
        SkinSetterLookup.Module<SkinSetterModuleRenderer>(renderer).BaseColorType = skinTag;

    /// <summary>
    /// Shares one module with the base colour, so setting either slot leaves the other as it was.
    /// </summary>
    public static void SkinSetEmissionColorType(this Renderer renderer, SkinTag skinTag) =>
        SkinSetterLookup.Module<SkinSetterModuleRenderer>(renderer).EmissionColorType = skinTag;
}

public static class SpriteRendererExtensions
{
    public static void SkinSetColorType(this SpriteRenderer spriteRenderer, SkinTag skinTag) =>
        SkinSetterLookup.Module<SkinSetterModuleSpriteRenderer>(spriteRenderer).ColorType = skinTag;

    public static void SkinSetSpriteType(this SpriteRenderer spriteRenderer, SkinTag skinTag) =>
        SkinSetterLookup.Module<SkinSetterModuleSpriteRenderer>(spriteRenderer).SpriteType = skinTag;
}

public static class TextLabelExtensions
{
    public static void SkinSetOutlineColorType(this UIText textLabel, SkinTag skinTag) =>
        SkinSetterLookup.Module<SkinSetterModuleTextLabel>(textLabel).OutlineColorType = skinTag;

    /// <summary>
    /// Uses the same module as UI labels; the world-space label is coloured only when the module
    /// has no live UI label.
    /// </summary>
    public static void SkinSetOutlineColorType(this WorldText textLabel, SkinTag skinTag) =>
        SkinSetterLookup.Module<SkinSetterModuleTextLabel>(textLabel).OutlineColorType = skinTag;
}

public static class TrailRendererExtensions
{
    public static void SkinSetGradientType(this TrailRenderer trailRenderer, SkinTag skinTag) =>
        SkinSetterLookup.Module<SkinSetterModuleTrailRenderer>(trailRenderer).GradientType = skinTag;
}
