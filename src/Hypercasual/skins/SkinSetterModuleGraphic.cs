/*
 * Tints a UI graphic with the skin colour of one slot; until that slot is set, the graphic keeps
 * its colour.
 */
using Engine;

namespace Hypercasual.Core;

public sealed class SkinSetterModuleGraphic : SkinSetterModule<Graphic>
{
    private SkinTag colorType = SkinTag.NotSetColor;

    public SkinTag ColorType { get => colorType; set => SetTag(ref colorType, value); }

    protected override void SetSkinInternal(Skin skin)
    {
        if (LiveTarget is { } graphic && ValidateSet(colorType)) graphic.Color = skin.GetColor(colorType);
    }
}
