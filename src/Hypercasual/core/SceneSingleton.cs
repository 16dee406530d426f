using Engine;

namespace Hypercasual.Core;

/// <summary>Diagnostics hooks of the singleton holders.</summary>
public static class SingletonUtility
{
    /// <summary>Called first by every holder construction; a place to hang diagnostics. Does nothing.</summary>
    public static void WarningMessage<T>(T creator)
    {
    }
}

/// <summary>
/// Registers the one live instance of a service type. The first live creator is moved to the scene root and kept
/// across scene changes; a later, different creator while that one lives is destroyed with its whole object.
/// The holder itself carries no state: every holder of a type reads the same registration.
/// </summary>
public sealed class EmbeddedSingleton<T> where T : Component
{
    private static T? S_Instance_;

    static EmbeddedSingleton() => EngineRuntime.RegisterReset(static () => S_Instance_ = null);

    public EmbeddedSingleton(T creator)
    {
        ArgumentNullException.ThrowIfNull(creator);
        SingletonUtility.WarningMessage(creator);
        if (!S_Instance_.IsAlive())
        {
            S_Instance_ = creator;
            var obj = creator.SceneObject;
            if (obj.Transform.Parent is not null) obj.Transform.SetParent(null);
            EngineObject.DontDestroyOnLoad(obj);
            return;
        }
        if (!ReferenceEquals(S_Instance_, creator)) EngineObject.Destroy(creator.SceneObject);
    }

    /// <summary>The registered instance (possibly destroyed since: test it before use during tear-down).</summary>
    public T? _Instance => S_Instance_;
}

/// <summary>
/// Base of the single service components. <see cref="Instance"/> finds the service on first use (or takes the
/// first one created) and then keeps it; the service survives scene changes.
/// </summary>
public abstract class SceneSingleton<T> : Behaviour where T : SceneSingleton<T>
{
    private static EmbeddedSingleton<T>? s_Singleton_;
    private static bool shuttingDown;

    static SceneSingleton() => EngineRuntime.RegisterReset(static () =>
    {
        s_Singleton_ = null;
        shuttingDown = false;
    });

    /// <summary>The service of type T; none when no active one exists (or the game is shutting down before it was found).</summary>
    public static T? Instance
    {
        get
        {
            if (s_Singleton_ is null && !shuttingDown)
            {
                var found = FindFirstObjectOfType<T>();
                if (found is not null) s_Singleton_ = new EmbeddedSingleton<T>(found);
            }
            return s_Singleton_?._Instance;
        }
    }

    /// <summary>Whether the application quit or a component of this type was destroyed.</summary>
    public static bool IsShuttingDown => shuttingDown;

    protected override void Awake()
    {
        if (s_Singleton_ is not null) return;
        s_Singleton_ = new EmbeddedSingleton<T>((T)this);
    }

    protected override void OnApplicationQuit() => shuttingDown = true;

    protected override void OnDestroy() => shuttingDown = true;
}
