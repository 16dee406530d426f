using Engine;

namespace Hypercasual.Core;

/// <summary>
/// A sprite drawn with the gradient shader: "_TopColor" takes the gradient's first colour key and "_BottomColor"
/// its last, on the renderer's own material instance.
/// </summary>
public sealed class SkinSetterModuleSpriteGradient : SkinSetterModule<SpriteRenderer>
{
    public const string TOP_COLOR_PROPERTY = "_TopColor";
    public const string BOTTOM_COLOR_PROPERTY = "_BottomColor";

    private SkinTag gradientType = SkinTag.NotSetGradient;
    private readonly int topColorId = Material.PropertyToId(TOP_COLOR_PROPERTY);
    private readonly int bottomColorId = Material.PropertyToId(BOTTOM_COLOR_PROPERTY);

    public SkinTag GradientType { get => gradientType; set => SetTag(ref gradientType, value); }

    protected override void SetSkinInternal(Skin skin)
    {
        if (LiveTarget is not { } renderer || !ValidateSet(gradientType)) return;
        var keys = skin.GetGradient(gradientType).ColorKeys;
        if (keys.Length == 0) return;
        renderer.Material.SetColor(topColorId, keys[0].Color);
        renderer.Material.SetColor(bottomColorId, keys[^1].Color);
    }
}
