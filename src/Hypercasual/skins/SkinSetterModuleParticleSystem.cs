using Engine;

namespace Hypercasual.Core;

/// <summary>
/// Start colour and the two colour gradients of a particle system. Gradients are copied, so editing the
/// particle system's gradient never edits the skin.
/// </summary>
public sealed class SkinSetterModuleParticleSystem : SkinSetterModule<ParticleSystem>
{
    private SkinTag startColorType = SkinTag.NotSetColor;
    private SkinTag gradientColorOverLifetimeType = SkinTag.NotSetGradient;
    private SkinTag gradientColorBySpeedType = SkinTag.NotSetGradient;

    public SkinTag StartColorType { get => startColorType; set => SetTag(ref startColorType, value); }

    public SkinTag GradientColorOverLifetimeType { get => gradientColorOverLifetimeType; set => SetTag(ref gradientColorOverLifetimeType, value); }

    public SkinTag GradientColorBySpeedType { get => gradientColorBySpeedType; set => SetTag(ref gradientColorBySpeedType, value); }

    protected override void SetSkinInternal(Skin skin)
    {
        if (LiveTarget is not { } particles) return;
        if (ValidateSet(startColorType)) particles.StartColor = skin.GetColor(startColorType);
        if (ValidateSet(gradientColorOverLifetimeType)) particles.ColorOverLifetime = skin.GetGradient(gradientColorOverLifetimeType).Clone();
        if (ValidateSet(gradientColorBySpeedType)) particles.ColorBySpeed = skin.GetGradient(gradientColorBySpeedType).Clone();
    }
}
