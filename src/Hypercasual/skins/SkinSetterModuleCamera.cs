/*
 * Gives a camera's background the skin colour of one slot; a destroyed camera or a not-set slot
 * means nothing is written.
 */
using Engine;

namespace Hypercasual.Core;

public sealed class SkinSetterModuleCamera : SkinSetterModule<Camera>
{
    private SkinTag backgroundColorType = SkinTag.NotSetColor;

    public SkinTag BackgroundColorType { get => backgroundColorType; set => SetTag(ref backgroundColorType, value); }

    protected override void SetSkinInternal(Skin skin)
    {
        if (LiveTarget is { } camera && ValidateSet(backgroundColorType)) camera.BackgroundColor = skin.GetColor(backgroundColorType);
    }
}
