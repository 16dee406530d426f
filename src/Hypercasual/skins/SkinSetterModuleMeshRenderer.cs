using Engine;

namespace Hypercasual.Core;

/// <summary>Carries a colour slot for mesh renderers; applies nothing and is never attached by a setter.</summary>
public sealed class SkinSetterModuleMeshRenderer : SkinSetterModule<MeshRenderer>
{
    private readonly SkinTag colorType = SkinTag.NotSetColor;

    public SkinTag ColorType => colorType;
}
