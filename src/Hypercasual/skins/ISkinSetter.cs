namespace Hypercasual.Core;

/// <summary>Something that takes the values of a skin.</summary>
public interface ISkinSetter
{
    void SetSkin(Skin skin);
}
