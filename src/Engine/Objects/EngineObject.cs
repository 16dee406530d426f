using System.Diagnostics.CodeAnalysis;

namespace Engine;

/// <summary>
/// The base of everything that lives in a scene. A destroyed object stays a valid reference: ask
/// <see cref="Alive"/> (or the null-safe <see cref="ObjectExtensions.IsAlive"/>) before using one that may be gone.
/// </summary>
public abstract class EngineObject
{
    private static int nextId;

    protected EngineObject() => InstanceId = Interlocked.Increment(ref nextId);

    public string Name { get; set; } = "";

    /// <summary>Unique within the process; never reused.</summary>
    public int InstanceId { get; }

    /// <summary>False once the object has been destroyed (at the end of the frame in which destruction was asked).</summary>
    public bool Alive { get; internal set; } = true;

    /// <summary>True from the moment destruction was asked until it takes effect.</summary>
    public bool DestroyPending { get; internal set; }

    /// <summary>Destroys an object at the end of this frame (or after delay seconds of game time).</summary>
    public static void Destroy(EngineObject? obj, float delay = 0f)
    {
        if (obj is null || !obj.Alive) return;
        World.Destroy(obj, delay);
    }

    /// <summary>Destroys an object now, outside the frame order; for tools and tear-down only.</summary>
    public static void DestroyImmediate(EngineObject? obj)
    {
        if (obj is null || !obj.Alive) return;
        World.DestroyNow(obj);
    }

    /// <summary>Keeps a root object (and its hierarchy) when its scene unloads.</summary>
    public static void DontDestroyOnLoad(SceneObject obj) => SceneManager.MoveToPersistent(obj.Transform.Root.SceneObject);

    /// <summary>The first component of type T on an active object (any object with includeInactive) in the loaded
    /// scenes and the persistent one, in scene and hierarchy order.</summary>
    public static T? FindFirstObjectOfType<T>(bool includeInactive = false) where T : class => World.FindFirst<T>(includeInactive);

    /// <summary>Every component of type T in the loaded scenes.</summary>
    public static List<T> FindObjectsOfType<T>(bool includeInactive = false) where T : class => World.FindAll<T>(includeInactive);

    /// <summary>
    /// Fills <paramref name="results"/> (emptied first) with what <see cref="FindObjectsOfType{T}(bool)"/> returns, in
    /// the same order, without allocating once the list has room: for searches repeated while a level plays.
    /// </summary>
    public static void FindObjectsOfType<T>(List<T> results, bool includeInactive = false) where T : class => World.FindAll(results, includeInactive);

    public override string ToString() => $"{GetType().Name} '{Name}'";
}

public static class ObjectExtensions
{
    /// <summary>Null-safe liveness test.</summary>
    public static bool IsAlive([NotNullWhen(true)] this EngineObject? obj) => obj is not null && obj.Alive;
}
