namespace Engine;

/// <summary>A loaded (or registered) scene: a named, ordered set of root objects.</summary>
public sealed class Scene
{
    internal readonly List<SceneObject> roots = [];

    internal Scene(string name, int buildIndex)
    {
        Name = name;
        BuildIndex = buildIndex;
    }

    public string Name { get; }

    /// <summary>The registered build index, or -1 for scenes without one.</summary>
    public int BuildIndex { get; }

    public bool IsLoaded { get; internal set; }

    /// <summary>Why the scene's load failed (its builder, or a component's callback while it was built or started); null otherwise.</summary>
    public string? LoadError { get; internal set; }

    /// <summary>Where the scene is in its load: a fault while it is built or started fails the load.</summary>
    internal SceneStage Stage;

    /// <summary>The first fault seen while the scene was built or started.</summary>
    internal string? LoadFault;

    public int RootCount => roots.Count;

    public SceneObject[] GetRootObjects() => [.. roots];

    internal void AddRoot(SceneObject obj)
    {
        obj.Scene = this;
        roots.Add(obj);
    }

    internal void RemoveRoot(SceneObject obj) => roots.Remove(obj);

    internal int RootIndex(SceneObject obj) => roots.IndexOf(obj);

    public override string ToString() => $"Scene '{Name}' ({BuildIndex})";
}

internal enum SceneStage
{
    /// <summary>Loaded and started, or a scene that is not loaded by a load (the default and persistent ones).</summary>
    Loaded,
    Building,
    Starting,
}

/// <summary>A scene load or unload in progress; poll <see cref="Progress"/> each frame or yield it in a routine.</summary>
public sealed class SceneOperation : IYieldInstruction
{
    internal SceneOperation(string sceneName, bool unload)
    {
        SceneName = sceneName;
        IsUnload = unload;
    }

    public string SceneName { get; }

    public bool IsUnload { get; }

    /// <summary>0 when asked, 0.9 while waiting for activation or for the scene's first Start pass, 1 when done.</summary>
    public float Progress { get; internal set; }

    public bool IsDone { get; internal set; }

    /// <summary>While false, a load stops at progress 0.9 and its scene is not built.</summary>
    public bool AllowSceneActivation { get; set; } = true;

    /// <summary>The scene (set when a load completes; a failed load's scene is no longer loaded).</summary>
    public Scene? Scene { get; internal set; }

    /// <summary>Why the load failed, once it is done; null when it succeeded. A failed load's scene is unloaded.</summary>
    public string? Error { get; internal set; }

    private Action<SceneOperation>? completed;

    /// <summary>Raised when the operation completes; a handler added after that is called at once.</summary>
    public event Action<SceneOperation>? Completed
    {
        add
        {
            if (value is null) return;
            if (IsDone) value(this);
            else completed += value;
        }
        remove => completed -= value;
    }

    internal int RequestedFrame;

    bool IYieldInstruction.KeepWaiting => !IsDone;

    internal void Complete()
    {
        Progress = 1f;
        IsDone = true;
        var handlers = completed;
        completed = null;
        if (handlers is null) return;
        // One failing handler neither keeps the others from hearing it nor breaks the frame that completed the load.
        foreach (var handler in handlers.GetInvocationList())
        {
            try
            {
                ((Action<SceneOperation>)handler)(this);
            }
            catch (Exception e)
            {
                Log.Error($"a handler of the {(IsUnload ? "unload" : "load")} of scene '{SceneName}' failed: {e}");
                EngineRuntime.RaiseComponentFaulted($"a handler of the {(IsUnload ? "unload" : "load")} of scene '{SceneName}' threw {e.GetType().Name}: {e.Message}", e);
            }
        }
    }
}
