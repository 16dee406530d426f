using Engine;

namespace Hypercasual.Core;

/// <summary>Base of panels that other code finds by type through <see cref="UIStateController.TryGetPanel{T}"/>.</summary>
public abstract class UIPanelBehaviour : Behaviour
{
    private static readonly HashSet<UIPanelBehaviour> uiPanels = [];

    static UIPanelBehaviour() => EngineRuntime.RegisterReset(static () => uiPanels.Clear());

    /// <summary>A copy of the registered panels.</summary>
    public static HashSet<UIPanelBehaviour> UIPanels => [.. uiPanels];

    /// <summary>Adds this panel to the registry (once).</summary>
    public void Register() => uiPanels.Add(this);

    protected override void OnDestroy() => uiPanels.Remove(this);
}

/// <summary>An example panel type that example level code looks up and shows.</summary>
public sealed class ExampleChildPanel : UIPanelBehaviour
{
}
