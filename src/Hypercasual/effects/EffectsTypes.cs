using Engine;

namespace Hypercasual.Effects;

/// <summary>Where a pop-up position is given: a world point (turned into a screen point) or the canvas.</summary>
public enum PopUpSpace
{
    World = 0,
    Screen = 1,
}

public enum ConfettiType
{
    Confetti_1 = 0,
    Confetti_2 = 1,
    Confetti_3 = 2,
    Confetti_4 = 3,
}

public enum CameraImpulseType
{
    Light = 0,
    Medium = 1,
    Heavy = 2,
}

/// <summary>An authored confetti effect: the template instantiated for one confetti type.</summary>
[Serializable]
public struct Confetti
{
    public ConfettiType confettiType;
    public Template? template;

    public Confetti(ConfettiType confettiType, Template? template)
    {
        this.confettiType = confettiType;
        this.template = template;
    }

    public readonly ConfettiType ConfettiType => confettiType;
    public readonly Template? Template => template;
}
