/*
 * Applies a skin's sprite and tint to a sprite renderer through two independent slots.
 */
using Engine;

namespace Hypercasual.Core;

public sealed class SkinSetterModuleSpriteRenderer : SkinSetterModule<SpriteRenderer>
{
    private SkinTag spriteType = SkinTag.NotSetSprite;
    private SkinTag colorType = SkinTag.NotSetColor;

    public SkinTag SpriteType { get => spriteType; set => SetTag(ref spriteType, value); }

    public SkinTag ColorType { get => colorType; set => SetTag(ref colorType, value); }

    protected override void SetSkinInternal(Skin skin)
    {
        if (LiveTarget is not { } renderer) return;
        // Without this check a not-set slot would still overwrite the renderer's sprite; a setter
        // used only for tinting keeps its picture.
        if (ValidateSet(spriteType)) renderer.Sprite = skin.GetSprite(spriteType);
        if (ValidateSet(colorType)) renderer.Color = skin.GetColor(colorType);
    }
}
