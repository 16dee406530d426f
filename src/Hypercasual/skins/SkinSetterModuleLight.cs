/*
 * Gives a light the skin colour of one slot, skipping the write when the light is destroyed or the
 * slot not set.
 */
using Engine;

namespace Hypercasual.Core;

public sealed class SkinSetterModuleLight : SkinSetterModule<Light>
{
    private SkinTag colorType = SkinTag.NotSetColor;

    public SkinTag ColorType { get => colorType; set => SetTag(ref colorType, value); }

    protected override void SetSkinInternal(Skin skin)
    {
        if (LiveTarget is { } light && ValidateSet(colorType)) light.Color = skin.GetColor(colorType);
    }
}
