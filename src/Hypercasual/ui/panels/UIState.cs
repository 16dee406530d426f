using Engine;

namespace Hypercasual.Core;

/// <summary>The panel groups shown while the level is in one state.</summary>
public struct UIState
{
    public LevelManager.LevelStateType LevelStateType;
    public PanelGroup[] activeCanvasGroups;

    public UIState(LevelManager.LevelStateType levelStateType, params PanelGroup[] groups)
    {
        LevelStateType = levelStateType;
        activeCanvasGroups = groups;
    }

    /// <summary>Fades every group of this state in, on the UI state controller.</summary>
    public readonly void OnEnterState()
    {
        var controller = UIStateController.Instance;
        if (controller.IsAlive()) OnEnterState(controller!);
    }

    /// <summary>Fades out every group of this state that the new state does not show as well.</summary>
    public readonly void OnExitState(int newStateIndex)
    {
        var controller = UIStateController.Instance;
        if (controller.IsAlive()) OnExitState(controller!, newStateIndex);
    }

    internal readonly void OnEnterState(UIStateController controller)
    {
        if (activeCanvasGroups is null) return;
        foreach (var group in activeCanvasGroups)
        {
            if (group.IsAlive()) controller.StartRoutine(controller.GroupActivationRoutine(group, true));
        }
    }

    internal readonly void OnExitState(UIStateController controller, int newStateIndex)
    {
        if (activeCanvasGroups is null) return;
        var states = controller.UIStates;
        var kept = newStateIndex >= 0 && newStateIndex < states.Length ? states[newStateIndex].activeCanvasGroups : null;
        foreach (var group in activeCanvasGroups)
        {
            if (!group.IsAlive()) continue;
            if (kept is not null && Array.IndexOf(kept, group) >= 0) continue;
            controller.StartRoutine(controller.GroupActivationRoutine(group, false));
        }
    }
}
