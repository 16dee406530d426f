namespace Engine;

/// <summary>A piece of data or behaviour attached to a scene object.</summary>
public abstract class Component : EngineObject
{
    private SceneObject? owner;

    /// <summary>The object this component is attached to.</summary>
    public SceneObject SceneObject => owner ?? throw new InvalidOperationException("component is not attached");

    public Transform Transform => SceneObject.Transform;

    public string Tag => SceneObject.Tag;

    public bool CompareTag(string tag) => SceneObject.Tag == tag;

    internal void Attach(SceneObject obj)
    {
        owner = obj;
        Name = obj.Name;
    }

    public T? GetComponent<T>() where T : class => SceneObject.GetComponent<T>();
    public bool TryGetComponent<T>(out T component) where T : class => SceneObject.TryGetComponent(out component);
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class => SceneObject.GetComponentInChildren<T>(includeInactive);
    public T? GetComponentInParent<T>(bool includeInactive = false) where T : class => SceneObject.GetComponentInParent<T>(includeInactive);
    public T[] GetComponentsInChildren<T>(bool includeInactive = false) where T : class => SceneObject.GetComponentsInChildren<T>(includeInactive);

    /// <summary>Called by the world when the component is created, before anything else sees it.</summary>
    internal virtual void OnAttachedInternal() { }

    /// <summary>Called by the world when the component is removed for good.</summary>
    internal virtual void OnDetachedInternal() { }

    /// <summary>Called when the object's active-in-hierarchy flag changes (for non-behaviour components).</summary>
    internal virtual void OnActiveChangedInternal(bool active) { }
}
