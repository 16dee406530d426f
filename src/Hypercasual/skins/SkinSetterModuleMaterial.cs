using Engine;

namespace Hypercasual.Core;

/// <summary>
/// Colours an authored material, and with it everything that draws with it. Both colours are written on every
/// application, not-set slots included (which write transparent black).
/// </summary>
public sealed class SkinSetterModuleMaterial : SkinSetterModule<Material>
{
    private SkinTag baseColorType = SkinTag.NotSetColor;
    private SkinTag emissionColorType = SkinTag.NotSetColor;
    private readonly string baseColorReferenceTag = Material.BaseColorProperty;
    private readonly string emissionColorReferenceTag = Material.EmissionColorProperty;

    public SkinTag BaseColorType { get => baseColorType; set => SetTag(ref baseColorType, value); }

    public SkinTag EmissionColorType { get => emissionColorType; set => SetTag(ref emissionColorType, value); }

    protected override void SetSkinInternal(Skin skin)
    {
        if (target is null) return;
        var baseColorId = Material.PropertyToId(baseColorReferenceTag);
        var emissionColorId = Material.PropertyToId(emissionColorReferenceTag);
        target.SetColor(baseColorId, skin.GetColor(baseColorType));
        target.SetColor(emissionColorId, skin.GetColor(emissionColorType));
    }
}
