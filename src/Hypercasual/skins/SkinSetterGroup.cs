using Engine;

namespace Hypercasual.Core;

/// <summary>A set of skin setters switched together between slots.</summary>
public abstract class SkinSetterGroup : Behaviour
{
    protected SkinSetter[] targetsSkinSetters = [];

    /// <summary>Authored: the setters the group switches.</summary>
    public SkinSetter[] TargetsSkinSetters
    {
        get => targetsSkinSetters;
        set => targetsSkinSetters = value ?? [];
    }

    public abstract void Toggle();

    /// <summary>Takes every skin setter on this object and its descendants, inactive ones included.</summary>
    public void Initialize() => targetsSkinSetters = SceneObject.GetComponentsInChildren<SkinSetter>(includeInactive: true);
}

/// <summary>Switches the graphic slot of its setters between two colour slots.</summary>
public sealed class SkinSetterGroupGraphic : SkinSetterGroup
{
    private SkinTag skinColorTypeOne = SkinTag.NotSetColor;
    private SkinTag skinColorTypeTwo = SkinTag.NotSetColor;

    public SkinTag SkinColorTypeOne
    {
        get => skinColorTypeOne;
        set => skinColorTypeOne = value;
    }

    public SkinTag SkinColorTypeTwo
    {
        get => skinColorTypeTwo;
        set => skinColorTypeTwo = value;
    }

    /// <summary>Setters on the second slot go to the first; every other setter (the first slot included) to the second.</summary>
    public override void Toggle()
    {
        foreach (var setter in targetsSkinSetters)
        {
            if (!setter.IsAlive()) continue;
            var module = setter.GetModuleSafe<SkinSetterModuleGraphic>();
            module.ColorType = module.ColorType == skinColorTypeTwo ? skinColorTypeOne : skinColorTypeTwo;
        }
    }
}
