/*
 * Sets the contract by which a SkinSetter drives its modules: Initialize on attachment,
 * StartModule on the first frame, SetSkin for each skin, Dispose on destruction.
 */
namespace Hypercasual.Core;

/// <summary>One kind of target coloured by a <see cref="Core.SkinSetter"/>.</summary>
public abstract class SkinSetterModuleBase : ISkinSetterValidatable
{
    protected SkinSetter? skinSetter;

    public SkinSetter? SkinSetter => skinSetter;

    public virtual void Initialize(SkinSetter skinSetter) => this.skinSetter = skinSetter;

    public abstract void StartModule();

    public abstract void Dispose();

    public abstract bool ValidateSet(SkinTag skinTag);

    public virtual void SetSkin(Skin skin)
    {
    }
}
