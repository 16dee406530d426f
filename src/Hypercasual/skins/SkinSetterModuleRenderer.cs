/*
 * Writes up to two skin colours, base and emission, to a renderer's material, resolving the shader
 * property names to ids on each application. Assigning either slot runs the whole step again for
 * both.
 */
using Engine;

namespace Hypercasual.Core;

/// <summary>Colours the renderer's own material instance, leaving the shared material alone.</summary>
public sealed class SkinSetterModuleRenderer : SkinSetterModule<Renderer>
{
    private SkinTag baseColorType = SkinTag.NotSetColor;
    private SkinTag emissionColorType = SkinTag.NotSetColor;
    private readonly string baseColorReferenceTag = Material.BaseColorProperty;
    private readonly string emissionColorReferenceTag = Material.EmissionColorProperty;

    public SkinTag BaseColorType { get => baseColorType; set => SetTag(ref baseColorType, value); }

    public SkinTag EmissionColorType { get => emissionColorType; set => SetTag(ref emissionColorType, value); }

    protected override void SetSkinInternal(Skin skin)
    {
        if (LiveTarget is not { } renderer) return;
        var baseColorId = Material.PropertyToId(baseColorReferenceTag);
        var emissionColorId = Material.PropertyToId(emissionColorReferenceTag);
        // Each slot is checked on its own: with only the base slot set, emission keeps its present
        // value. The material is not touched when neither is set.
        if (ValidateSet(baseColorType)) renderer.Material.SetColor(baseColorId, skin.GetColor(baseColorType));
        if (ValidateSet(emissionColorType)) renderer.Material.SetColor(emissionColorId, skin.GetColor(emissionColorType));
    }
}
