using System.Numerics;

namespace Engine;

/// <summary>
/// A node of a scene: a transform, an active flag, a tag, a layer and an ordered list of components.
/// A new object goes into the scene being built, or else the active scene.
/// </summary>
public sealed class SceneObject : EngineObject
{
    public const string Untagged = "Untagged";

    internal readonly List<Component> components = [];
    private bool activeSelf = true;

    // The types (see ComponentTypes) of the components this object and its descendants hold or once held: set as
    // components are added and children parented, never cleared, so always at least what the subtree holds. A search
    // for components of a type skips a subtree that has never held one, and a bit left over by a component since
    // gone costs only a look.
    internal UInt128 subtreeKinds;

    /// <summary>Marks the kinds as held in this object's subtree and so in every ancestor's.</summary>
    internal static void AddSubtreeKinds(SceneObject obj, UInt128 kinds)
    {
        // An ancestor's kinds hold its descendants', so the walk up stops at the first object that has them all.
        for (var t = obj.Transform; t is not null; t = t.Parent)
        {
            var o = t.SceneObject;
            if ((o.subtreeKinds & kinds) == kinds) return;
            o.subtreeKinds |= kinds;
        }
    }

    public SceneObject(string name = "Object")
    {
        Name = name;
        Transform = new Transform(this);
        Scene = SceneManager.SceneForNewObjects();
        Scene.AddRoot(this);
    }

    public SceneObject(string name, Transform? parent) : this(name)
    {
        if (parent is not null) Transform.SetParent(parent, false);
    }

    public Transform Transform { get; }

    /// <summary>The scene this object belongs to (its root's scene).</summary>
    public Scene Scene { get; internal set; }

    public string Tag { get; set; } = Untagged;

    public int Layer { get; set; }

    public bool ActiveSelf => activeSelf;

    /// <summary>Active itself and every ancestor active.</summary>
    public bool ActiveInHierarchy
    {
        get
        {
            for (var t = Transform; t is not null; t = t.Parent)
                if (!t.SceneObject.activeSelf) return false;
            return true;
        }
    }

    public bool CompareTag(string tag) => Tag == tag;

    public IReadOnlyList<Component> Components => components;

    /// <summary>Activates or deactivates this object; children follow unless they are inactive themselves.</summary>
    public void SetActive(bool value)
    {
        if (activeSelf == value) return;
        var parentActive = Transform.Parent is null || Transform.Parent.SceneObject.ActiveInHierarchy;
        activeSelf = value;
        if (!parentActive || !Alive) return;
        if (value) World.Activate(this);
        else World.Deactivate(this);
    }

    public T AddComponent<T>() where T : Component, new() => World.AddComponent(this, new T());

    /// <summary>Adds an already constructed component (for components that need constructor arguments).</summary>
    public T AddComponent<T>(T component) where T : Component => World.AddComponent(this, component);

    public T? GetComponent<T>() where T : class
    {
        foreach (var c in components)
            if (c is T t && c.Alive) return t;
        return null;
    }

    public bool TryGetComponent<T>(out T component) where T : class
    {
        component = GetComponent<T>()!;
        return component is not null;
    }

    public T GetOrAddComponent<T>() where T : Component, new() => GetComponent<T>() ?? AddComponent<T>();

    public void GetComponents<T>(List<T> results) where T : class
    {
        foreach (var c in components)
            if (c is T t && c.Alive) results.Add(t);
    }

    public T[] GetComponents<T>() where T : class
    {
        var list = new List<T>();
        GetComponents(list);
        return [.. list];
    }

    /// <summary>The first component of type T on this object or its descendants, depth first.</summary>
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        if (!includeInactive && !ActiveInHierarchy) return null;
        return FindDown<T>(this, includeInactive);
    }

    private static T? FindDown<T>(SceneObject obj, bool includeInactive) where T : class
    {
        if ((obj.subtreeKinds & ComponentTypeBit<T>.Value) == UInt128.Zero) return null;
        if (!includeInactive && !obj.activeSelf) return null;
        var found = obj.GetComponent<T>();
        if (found is not null) return found;
        var children = obj.Transform.children;
        for (var i = 0; i < children.Count; i++)
        {
            found = FindDown<T>(children[i].SceneObject, includeInactive);
            if (found is not null) return found;
        }
        return null;
    }

    public void GetComponentsInChildren<T>(List<T> results, bool includeInactive = false) where T : class
    {
        if (!includeInactive && !ActiveInHierarchy) return;
        CollectDown(this, results, includeInactive);
    }

    public T[] GetComponentsInChildren<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        GetComponentsInChildren(list, includeInactive);
        return [.. list];
    }

    private static void CollectDown<T>(SceneObject obj, List<T> results, bool includeInactive) where T : class
    {
        if ((obj.subtreeKinds & ComponentTypeBit<T>.Value) == UInt128.Zero) return;
        if (!includeInactive && !obj.activeSelf) return;
        obj.GetComponents(results);
        var children = obj.Transform.children;
        for (var i = 0; i < children.Count; i++) CollectDown(children[i].SceneObject, results, includeInactive);
    }

    /// <summary>The first component of type T on this object or its ancestors, nearest first.</summary>
    public T? GetComponentInParent<T>(bool includeInactive = false) where T : class
    {
        for (var t = Transform; t is not null; t = t.Parent)
        {
            if (!includeInactive && !t.SceneObject.ActiveInHierarchy) continue;
            var found = t.SceneObject.GetComponent<T>();
            if (found is not null) return found;
        }
        return null;
    }

    /// <summary>Creates an object under an optional parent, at an optional local position.</summary>
    public static SceneObject Create(string name, Transform? parent = null, Vector3? localPosition = null)
    {
        var obj = new SceneObject(name, parent);
        if (localPosition is { } p) obj.Transform.LocalPosition = p;
        return obj;
    }
}
