using Engine;

namespace Hypercasual.Core;

/// <summary>
/// The outline colour of a text label, at 8 bits per channel. The target is the UI label; an object with only a
/// world-space label gets that label's outline instead.
/// </summary>
public sealed class SkinSetterModuleTextLabel : SkinSetterModule<UIText>
{
    private SkinTag outlineColorType = SkinTag.NotSetColor;
    private WorldText? worldTextTarget;

    public SkinTag OutlineColorType { get => outlineColorType; set => SetTag(ref outlineColorType, value); }

    /// <summary>The world-space label coloured when there is no UI label.</summary>
    public WorldText? WorldTextTarget
    {
        get => worldTextTarget;
        set => worldTextTarget = value;
    }

    public override void RetrieveTarget()
    {
        base.RetrieveTarget();
        if (target is null && worldTextTarget is null && skinSetter is not null) worldTextTarget = skinSetter.SceneObject.GetComponent<WorldText>();
    }

    protected override void SetSkinInternal(Skin skin)
    {
        if (!ValidateSet(outlineColorType)) return;
        var c = skin.GetColor(outlineColorType);
        var color = Color.FromBytes(Color.ToByte(c.R), Color.ToByte(c.G), Color.ToByte(c.B), Color.ToByte(c.A));
        if (LiveTarget is { } label) label.OutlineColor = color;
        else if (worldTextTarget.IsAlive()) worldTextTarget.OutlineColor = color;
    }
}
