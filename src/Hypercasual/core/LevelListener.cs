using System.Collections.Concurrent;
using System.Reflection;
using Engine;

namespace Hypercasual.Core;

/// <summary>
/// A behaviour that hears the level manager's events while it is enabled. When it is enabled it subscribes the
/// handlers its type overrides to the level manager there is then (none when there is no manager yet), and when it
/// is disabled it unsubscribes them from that same manager; a subclass keeps only its handlers. The handlers are
/// subscribed in the order init, start, state change, win, lose, complete, each as one delegate made once.
/// <para>A subclass that is enabled before the manager exists (or that subscribes later than its enabling) calls
/// <see cref="Listen"/> itself; one that overrides <see cref="OnEnable"/> or <see cref="OnDisable"/> calls the base's
/// where the subscription belongs.</para>
/// </summary>
public abstract class LevelListener : Behaviour
{
    [Flags]
    private enum Handlers
    {
        None = 0,
        Init = 1,
        Start = 2,
        StateChanged = 4,
        Win = 8,
        Lose = 16,
        Complete = 32,
    }

    // Which handlers each listener type overrides: a fact about the code, found once per type.
    private static readonly ConcurrentDictionary<Type, Handlers> handlerCache = new();

    private readonly Handlers handlers;
    private LevelManager? listeningTo;
    private Action? init;
    private Action? start;
    private Action<LevelManager.LevelStateType>? stateChanged;
    private Action? win;
    private Action? lose;
    private Action? complete;

    protected LevelListener() => handlers = handlerCache.GetOrAdd(GetType(), FindHandlers);

    /// <summary>The manager whose events this hears; null while it hears none (disabled, or no manager found yet).</summary>
    protected LevelManager? ListenedTo => listeningTo;

    protected override void OnEnable() => Listen();

    protected override void OnDisable() => StopListening();

    /// <summary>
    /// Subscribes the handlers to the level manager, unless they are subscribed already; false when there is no
    /// manager to hear (nothing is subscribed then).
    /// </summary>
    protected bool Listen()
    {
        if (listeningTo is not null) return true;
        var manager = LevelManager.Instance;
        if (!manager.IsAlive()) return false;
        listeningTo = manager;
        if ((handlers & Handlers.Init) != 0) manager.OnLevelInit += init ??= OnLevelInit;
        if ((handlers & Handlers.Start) != 0) manager.OnLevelStart += start ??= OnLevelStart;
        if ((handlers & Handlers.StateChanged) != 0) manager.OnLevelStateChanged += stateChanged ??= OnLevelStateChanged;
        if ((handlers & Handlers.Win) != 0) manager.OnLevelWin += win ??= OnLevelWin;
        if ((handlers & Handlers.Lose) != 0) manager.OnLevelLose += lose ??= OnLevelLose;
        if ((handlers & Handlers.Complete) != 0) manager.OnLevelComplete += complete ??= OnLevelComplete;
        return true;
    }

    /// <summary>Unsubscribes the handlers from the manager they were subscribed to (if it is still there).</summary>
    protected void StopListening()
    {
        var manager = listeningTo;
        listeningTo = null;
        if (!manager.IsAlive()) return;
        if (init is not null) manager.OnLevelInit -= init;
        if (start is not null) manager.OnLevelStart -= start;
        if (stateChanged is not null) manager.OnLevelStateChanged -= stateChanged;
        if (win is not null) manager.OnLevelWin -= win;
        if (lose is not null) manager.OnLevelLose -= lose;
        if (complete is not null) manager.OnLevelComplete -= complete;
    }

    /// <summary>The manager's level init (a level is about to be made or loaded).</summary>
    protected virtual void OnLevelInit() { }

    /// <summary>A level starts playing.</summary>
    protected virtual void OnLevelStart() { }

    /// <summary>The level's state changed to <paramref name="state"/>.</summary>
    protected virtual void OnLevelStateChanged(LevelManager.LevelStateType state) { }

    /// <summary>The level was won.</summary>
    protected virtual void OnLevelWin() { }

    /// <summary>The level was lost.</summary>
    protected virtual void OnLevelLose() { }

    /// <summary>The level's result was continued from (the level is complete).</summary>
    protected virtual void OnLevelComplete() { }

    private static Handlers FindHandlers(Type type)
    {
        var result = Handlers.None;
        if (Overrides(type, nameof(OnLevelInit), Type.EmptyTypes)) result |= Handlers.Init;
        if (Overrides(type, nameof(OnLevelStart), Type.EmptyTypes)) result |= Handlers.Start;
        if (Overrides(type, nameof(OnLevelStateChanged), [typeof(LevelManager.LevelStateType)])) result |= Handlers.StateChanged;
        if (Overrides(type, nameof(OnLevelWin), Type.EmptyTypes)) result |= Handlers.Win;
        if (Overrides(type, nameof(OnLevelLose), Type.EmptyTypes)) result |= Handlers.Lose;
        if (Overrides(type, nameof(OnLevelComplete), Type.EmptyTypes)) result |= Handlers.Complete;
        return result;
    }

    private static bool Overrides(Type type, string name, Type[] parameters)
    {
        var m = type.GetMethod(name, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic, parameters);
        return m is not null && m.GetBaseDefinition().DeclaringType == typeof(LevelListener) && m.DeclaringType != typeof(LevelListener);
    }
}
