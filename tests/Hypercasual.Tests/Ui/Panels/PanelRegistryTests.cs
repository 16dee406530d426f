/*
 * Checks how a UIStateController finds panels by type and how the static UIPanelBehaviour.UIPanels
 * collection follows a panel's lifetime. Each test creates a TestHost before any scene object and
 * builds its own small hierarchy. Roots with a child panel stay inactive until the controller is
 * attached, so both wake only once the hierarchy is complete.
 */
using Engine;
using Hypercasual.Core;

namespace Hypercasual.Tests.Panels;

public sealed class PanelRegistryTests
{
    /// <summary>
    /// Never attached to an object, so a lookup for this type cannot match.
    /// </summary>
    private sealed class MissingPanel : UIPanelBehaviour
    {
    }

    [Fact]
    public void TryGetPanel_finds_a_panel_below_the_controller_inactive_ones_included()
    {
        _ = new TestHost();
        var root = new SceneObject("UI");
        root.SetActive(false);
        var child = new SceneObject("Child", root.Transform);
        // Switched off on its own account, so activating the root later still leaves this child
        // inactive.
        child.SetActive(false);
        var panel = child.AddComponent<ExampleChildPanel>();
        var controller = root.AddComponent<UIStateController>();
        root.SetActive(true);

        Assert.True(controller.TryGetPanel<ExampleChildPanel>(out var found));
        Assert.Same(panel, found);
        Assert.Contains(panel, UIPanelBehaviour.UIPanels);
        Assert.False(Log.Contains(LogLevel.Error, "panel not found"));
    }

    [Fact]
    public void TryGetPanel_without_a_match_logs_the_error_and_returns_false()
    {
        _ = new TestHost();
        var controller = new SceneObject("UI").AddComponent<UIStateController>();

        Assert.False(controller.TryGetPanel<MissingPanel>(out var found));
        Assert.Null(found);
        Assert.True(Log.Contains(LogLevel.Error, "panel not found"));
    }

    [Fact]
    public void Destroyed_panel_leaves_the_registry()
    {
        var host = new TestHost();
        var root = new SceneObject("UI");
        root.SetActive(false);
        var panel = new SceneObject("Child", root.Transform).AddComponent<ExampleChildPanel>();
        root.AddComponent<UIStateController>();
        root.SetActive(true);
        Assert.Contains(panel, UIPanelBehaviour.UIPanels);

        EngineObject.Destroy(panel.SceneObject);
        host.Step(0.02f);

        // Checked after one step, so removal is due by the end of the next frame, not inside
        // Destroy.
        Assert.DoesNotContain(panel, UIPanelBehaviour.UIPanels);
    }
}
