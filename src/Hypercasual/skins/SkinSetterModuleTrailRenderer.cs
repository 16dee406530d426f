using Engine;

namespace Hypercasual.Core;

/// <summary>The colour gradient of a trail (a copy, so editing the trail's gradient never edits the skin).</summary>
public sealed class SkinSetterModuleTrailRenderer : SkinSetterModule<TrailRenderer>
{
    private SkinTag gradientType = SkinTag.NotSetGradient;

    public SkinTag GradientType { get => gradientType; set => SetTag(ref gradientType, value); }

    protected override void SetSkinInternal(Skin skin)
    {
        if (LiveTarget is { } trail && ValidateSet(gradientType)) trail.ColorGradient = skin.GetGradient(gradientType).Clone();
    }
}
