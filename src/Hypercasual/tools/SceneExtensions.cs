using Engine;

namespace Hypercasual.Assistance;

/// <summary>Enumeration of a scene's objects for tools.</summary>
public static class SceneExtensions
{
    /// <summary>
    /// The scene's root objects in scene order, followed, root by root, by every active object of its hierarchy
    /// with the root itself (so an active root appears twice). The list is cleared first.
    /// </summary>
    public static void GetAllSceneObjects(this Scene scene, List<SceneObject> results)
    {
        ArgumentNullException.ThrowIfNull(scene);
        ArgumentNullException.ThrowIfNull(results);
        results.Clear();
        var roots = scene.GetRootObjects();
        results.AddRange(roots);
        foreach (var root in roots) AddActive(root.Transform, results);
    }

    public static SceneObject[] GetAllSceneObjects(this Scene scene)
    {
        var list = new List<SceneObject>();
        scene.GetAllSceneObjects(list);
        return [.. list];
    }

    /// <summary>The first active component of type T on a root or below it, roots in scene order; none if there is none.</summary>
    public static T? FindObjectOfType<T>(this Scene scene) where T : class
    {
        ArgumentNullException.ThrowIfNull(scene);
        foreach (var root in scene.GetRootObjects())
        {
            var found = FindActive<T>(root.Transform);
            if (found is not null) return found;
        }
        return null;
    }

    // Active means on an active object and, for behaviours, enabled.
    private static T? FindActive<T>(Transform t) where T : class
    {
        var obj = t.SceneObject;
        if (!obj.Alive || !obj.ActiveInHierarchy) return null;
        foreach (var c in obj.Components)
            if (c is T match && c.Alive && (c is not Behaviour b || b.Enabled)) return match;
        for (var i = 0; i < t.ChildCount; i++)
        {
            var found = FindActive<T>(t.GetChild(i));
            if (found is not null) return found;
        }
        return null;
    }

    private static void AddActive(Transform t, List<SceneObject> results)
    {
        if (!t.SceneObject.Alive || !t.SceneObject.ActiveInHierarchy) return;
        results.Add(t.SceneObject);
        for (var i = 0; i < t.ChildCount; i++) AddActive(t.GetChild(i), results);
    }
}
