namespace Engine;

/// <summary>
/// Fades, enables and shields a whole UI subtree. The effective alpha of a graphic is the product of the alphas
/// of the enabled groups on its object and above it; it is interactable and receives pointer input only when
/// every such group is interactable and blocks raycasts. A group with <see cref="IgnoreParentGroups"/> stops
/// the walk up the hierarchy.
/// </summary>
public sealed class PanelGroup : Behaviour
{
    private float alpha = 1f;

    public float Alpha
    {
        get => alpha;
        set => alpha = float.IsNaN(value) ? 0f : Mathf.Clamp01(value);
    }

    public bool Interactable { get; set; } = true;

    /// <summary>Whether the subtree catches pointer input; false lets presses through to whatever lies below.</summary>
    public bool BlocksRaycasts { get; set; } = true;

    public bool IgnoreParentGroups { get; set; }

    /// <summary>The combined state of every group that applies to this object.</summary>
    public static GroupState Evaluate(SceneObject obj)
    {
        var a = 1f;
        var interactable = true;
        var blocks = true;
        for (var t = obj.Transform; t is not null; t = t.Parent)
        {
            var comps = t.SceneObject.components;
            var stop = false;
            for (var i = 0; i < comps.Count; i++)
            {
                if (comps[i] is not PanelGroup g || !g.Alive || !g.Enabled) continue;
                a *= g.alpha;
                interactable &= g.Interactable;
                blocks &= g.BlocksRaycasts;
                stop |= g.IgnoreParentGroups;
            }
            if (stop) break;
        }
        return new GroupState(a, interactable, blocks);
    }
}

/// <summary>What the panel groups above an object add up to.</summary>
public readonly record struct GroupState(float Alpha, bool Interactable, bool BlocksRaycasts);
