using Engine;

namespace Hypercasual.Core;

/// <summary>
/// Registers the one live instance of a service type. The first live creator is moved to the scene root and kept
/// across scene changes; a later, different creator while that one lives is destroyed with its whole object.
/// The holder itself carries no state: every holder of a type reads the same registration.
/// </summary>
public sealed class EmbeddedSingleton<T> where T : Component
{
    private static T? instance;

    static EmbeddedSingleton() => EngineRuntime.RegisterReset(static () => instance = null);

    public EmbeddedSingleton(T creator)
    {
        ArgumentNullException.ThrowIfNull(creator);
        if (!instance.IsAlive())
        {
            instance = creator;
            var obj = creator.SceneObject;
            if (obj.Transform.Parent is not null) obj.Transform.SetParent(null);
            EngineObject.DontDestroyOnLoad(obj);
            return;
        }
        if (!ReferenceEquals(instance, creator)) EngineObject.Destroy(creator.SceneObject);
    }

    /// <summary>The registered instance (possibly destroyed since: test it before use during tear-down).</summary>
    public T? Instance => instance;
}

/// <summary>
/// Base of the single service components. <see cref="Instance"/> finds the service on first use (or takes the
/// first one created) and then keeps it; the service survives scene changes.
/// </summary>
public abstract class SceneSingleton<T> : Behaviour where T : SceneSingleton<T>
{
    private static EmbeddedSingleton<T>? singleton;
    private static bool shuttingDown;

    static SceneSingleton() => EngineRuntime.RegisterReset(static () =>
    {
        singleton = null;
        shuttingDown = false;
    });

    /// <summary>The service of type T; none when no active one exists (or the game is shutting down before it was found).</summary>
    public static T? Instance
    {
        get
        {
            if (singleton is null && !shuttingDown)
            {
                var found = FindFirstObjectOfType<T>();
                if (found is not null) singleton = new EmbeddedSingleton<T>(found);
            }
            return singleton?.Instance;
        }
    }

    /// <summary>
    /// The service of type T for a caller that cannot work without it: a missing or destroyed service is a wiring
    /// fault, so this fails loudly, naming the type, instead of letting the caller skip its work.
    /// </summary>
    public static T Required
    {
        get
        {
            var service = Instance;
            if (service.IsAlive()) return service;
            var why = IsShuttingDown ? "was destroyed" : "is not in the loaded scenes";
            throw new InvalidOperationException($"the {typeof(T).Name} service is required here but {why}");
        }
    }

    /// <summary>Whether the application quit or a component of this type was destroyed.</summary>
    public static bool IsShuttingDown => shuttingDown;

    protected override void Awake()
    {
        if (singleton is not null) return;
        singleton = new EmbeddedSingleton<T>((T)this);
    }

    protected override void OnApplicationQuit() => shuttingDown = true;

    protected override void OnDestroy() => shuttingDown = true;
}
