using System.Collections;
using System.Collections.Concurrent;
using System.Reflection;

namespace Engine;

/// <summary>
/// A component with a lifecycle. The engine calls, in this order:
/// <list type="number">
/// <item><see cref="Awake"/> once, when the component is created on an active object (or when its object first becomes active);</item>
/// <item><see cref="OnEnable"/> each time it becomes enabled and active in the hierarchy;</item>
/// <item><see cref="Start"/> once, before its first <see cref="Update"/>;</item>
/// <item>each frame: <see cref="FixedUpdate"/> for every fixed step of the frame (followed by the physics step, which
/// raises <see cref="OnTriggerEnter"/> and <see cref="OnCollisionEnter"/>), then <see cref="Update"/>, then routines,
/// tweens, the animation pass (with its IK callbacks), then <see cref="LateUpdate"/>, then rendering, then end-of-frame
/// routines and deferred destruction;</item>
/// <item><see cref="OnDisable"/> when it is disabled or its object is deactivated (its routines end);</item>
/// <item><see cref="OnDestroy"/> when it is destroyed, at the end of the frame (after <see cref="OnDisable"/>);</item>
/// <item><see cref="OnApplicationQuit"/> on every live behaviour when the application quits.</item>
/// </list>
/// Components created or destroyed during an update are added to or removed from the update lists at a safe point,
/// so the iteration in progress never breaks.
/// </summary>
public abstract class Behaviour : Component
{
    private static readonly ConcurrentDictionary<Type, Callbacks> callbackCache = new();
    private bool enabled = true;

    internal bool awakened;
    internal bool started;
    internal bool enabledCalled;
    internal readonly Callbacks callbacks;
    internal readonly List<Routine> routines = [];
    internal readonly int[] listIndex = [-1, -1, -1];
    internal readonly int[] lastPass = [0, 0, 0];

    protected Behaviour() => callbacks = callbackCache.GetOrAdd(GetType(), FindCallbacks);

    public bool Enabled
    {
        get => enabled;
        set
        {
            if (enabled == value) return;
            enabled = value;
            if (!awakened || !Alive) return;
            if (value && SceneObject.ActiveInHierarchy) World.EnableBehaviour(this);
            else if (!value) World.DisableBehaviour(this);
        }
    }

    /// <summary>Enabled and on an object that is active in the hierarchy.</summary>
    public bool IsActiveAndEnabled => enabledCalled;

    protected internal virtual void Awake() { }
    protected internal virtual void OnEnable() { }
    protected internal virtual void Start() { }
    protected internal virtual void Update() { }
    protected internal virtual void LateUpdate() { }
    protected internal virtual void FixedUpdate() { }
    protected internal virtual void OnTriggerEnter(Collider other) { }
    protected internal virtual void OnTriggerExit(Collider other) { }
    protected internal virtual void OnCollisionEnter(Collision collision) { }
    protected internal virtual void OnDisable() { }
    protected internal virtual void OnDestroy() { }
    protected internal virtual void OnApplicationQuit() { }

    /// <summary>Engine-side hooks for built-in components (colliders, renderers) that must not depend on overrides.</summary>
    internal virtual void OnEnabledInternal() { }
    internal virtual void OnDisabledInternal() { }

    /// <summary>
    /// Makes room in the frame's lists for this many more enabled behaviours than there are now, so that a pool
    /// enabling a burst of its objects at once (reward entities, pop-ups) grows none of them while a level plays.
    /// </summary>
    public static void ReserveEnabledRoom(int count) => World.ReserveEnabled(count);

    /// <summary>Starts a frame routine on this behaviour; it ends when the behaviour is disabled or destroyed.</summary>
    public Routine StartRoutine(IEnumerator routine)
    {
        ArgumentNullException.ThrowIfNull(routine);
        // Awake may start routines: the behaviour is about to be enabled on an active object.
        var starting = awakened && enabled && Alive && !DestroyPending && SceneObject.ActiveInHierarchy;
        if (!enabledCalled && !starting)
        {
            Log.Warning($"routine not started: {this} is inactive");
            return Routine.Finished;
        }
        return RoutineScheduler.Start(this, routine);
    }

    /// <summary>
    /// An ended routine handle of this behaviour, made ahead (with room for it in the behaviour's list of routines)
    /// to be started later with <see cref="RestartRoutine"/>.
    /// </summary>
    public Routine MakeRoutineHandle()
    {
        routines.EnsureCapacity(routines.Count + 1);
        var handle = new Routine(this);
        handle.stack.EnsureCapacity(1);
        return handle;
    }

    /// <summary>
    /// As <see cref="StartRoutine"/>, reusing the handle of an earlier routine of this behaviour once that routine has
    /// ended (and the scheduler has let go of it), so a routine started again and again makes no new handle; any
    /// other handle (none, running, another's) gets a new one. Only for handles nobody else keeps.
    /// </summary>
    public Routine RestartRoutine(Routine? ended, IEnumerator routine)
    {
        if (ended is null || ended.Owner != this || ended.Running || ended.scheduled) return StartRoutine(routine);
        ArgumentNullException.ThrowIfNull(routine);
        var starting = awakened && enabled && Alive && !DestroyPending && SceneObject.ActiveInHierarchy;
        if (!enabledCalled && !starting)
        {
            Log.Warning($"routine not started: {this} is inactive");
            return Routine.Finished;
        }
        return RoutineScheduler.Start(this, routine, ended);
    }

    public void StopRoutine(Routine? routine)
    {
        if (routine is null || routine.Owner != this) return;
        RoutineScheduler.Stop(routine);
    }

    public void StopAllRoutines()
    {
        for (var i = routines.Count - 1; i >= 0; i--)
            if (i < routines.Count) RoutineScheduler.Stop(routines[i]);
    }

    /// <summary>
    /// Calls the action after delay seconds of game time, unless the behaviour is disabled first. A delay of 0
    /// still defers the call to the next routine pass, so the caller never re-enters its own code.
    /// </summary>
    public Routine Invoke(Action action, float delay)
    {
        var routine = StartRoutine(RoutineScheduler.Delayed(action, delay));
        if (routine.Running) routine.IsInvoke = true;
        return routine;
    }

    /// <summary>Calls the parameterless method of this name after delay seconds of game time.</summary>
    public Routine Invoke(string methodName, float delay)
    {
        var method = GetType().GetMethod(methodName, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic, Type.EmptyTypes)
            ?? throw new ArgumentException($"{GetType().Name} has no parameterless method '{methodName}'", nameof(methodName));
        var routine = StartRoutine(RoutineScheduler.Delayed(() => method.Invoke(this, null), delay));
        // The shared "not started" handle must never carry a caller's name.
        if (routine.Running)
        {
            routine.Tag = methodName;
            routine.IsInvoke = true;
        }
        return routine;
    }

    public bool IsInvoking(string methodName)
    {
        foreach (var r in routines)
            if (r.IsInvoke && r.Running && r.Tag == methodName) return true;
        return false;
    }

    /// <summary>Whether any delayed call (by name or by action) is pending on this behaviour.</summary>
    public bool IsInvoking()
    {
        foreach (var r in routines)
            if (r.IsInvoke && r.Running) return true;
        return false;
    }

    public void CancelInvoke(string methodName)
    {
        for (var i = routines.Count - 1; i >= 0; i--)
            if (i < routines.Count && routines[i].IsInvoke && routines[i].Tag == methodName) RoutineScheduler.Stop(routines[i]);
    }

    /// <summary>Cancels every delayed call of this behaviour; other routines keep running.</summary>
    public void CancelInvoke()
    {
        for (var i = routines.Count - 1; i >= 0; i--)
            if (i < routines.Count && routines[i].IsInvoke) RoutineScheduler.Stop(routines[i]);
    }

    [Flags]
    internal enum Callbacks
    {
        None = 0,
        Update = 1,
        LateUpdate = 2,
        FixedUpdate = 4,
        Start = 8,
        Quit = 16,
    }

    private static Callbacks FindCallbacks(Type type)
    {
        var result = Callbacks.None;
        if (Overrides(type, nameof(Update))) result |= Callbacks.Update;
        if (Overrides(type, nameof(LateUpdate))) result |= Callbacks.LateUpdate;
        if (Overrides(type, nameof(FixedUpdate))) result |= Callbacks.FixedUpdate;
        if (Overrides(type, nameof(Start))) result |= Callbacks.Start;
        if (Overrides(type, nameof(OnApplicationQuit))) result |= Callbacks.Quit;
        return result;
    }

    private static bool Overrides(Type type, string name)
    {
        var m = type.GetMethod(name, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic, Type.EmptyTypes);
        return m is not null && m.GetBaseDefinition().DeclaringType == typeof(Behaviour) && m.DeclaringType != typeof(Behaviour);
    }
}
