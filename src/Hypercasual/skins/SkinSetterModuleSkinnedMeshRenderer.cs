using Engine;

namespace Hypercasual.Core;

/// <summary>
/// Carries a colour slot for deformable-mesh renderers (the engine draws those with plain renderers); applies
/// nothing and is never attached by a setter.
/// </summary>
public sealed class SkinSetterModuleSkinnedMeshRenderer : SkinSetterModule<Renderer>
{
    private readonly SkinTag colorType = SkinTag.NotSetColor;

    public SkinTag ColorType => colorType;
}
