namespace Engine;

/// <summary>
/// The lifecycle bookkeeping of every component: awakening, enabling, the update lists, deferred start and
/// deferred destruction. Adds and removes during an iteration are buffered: removed slots are nulled and compacted
/// at the end of the frame; added behaviours wait for their Start before they take part in updates.
/// <para>A callback that throws is caught here, at the engine's edge: the fault is logged with the scene, the object,
/// the component type and the callback, the component is disabled (so a fault in an update is logged once, not every
/// frame), and a scene being built or started fails its load. Tear-down callbacks (OnDisable, OnDestroy) that throw
/// are logged and the tear-down goes on.</para>
/// </summary>
internal static class World
{
    private static readonly BehaviourList updateList = new(0);
    private static readonly BehaviourList lateList = new(1);
    private static readonly BehaviourList fixedList = new(2);
    private static readonly List<Behaviour> pendingStart = [];
    private static readonly List<Behaviour> startBuffer = [];
    private static readonly List<EngineObject> destroyQueue = [];
    private static readonly List<(EngineObject Obj, double Due)> delayedDestroy = [];
    private static readonly List<Behaviour> pendingAwake = [];
    private static int buildDepth;

    static World() => EngineRuntime.RegisterReset(ResetState);

    internal static int BehaviourCount => updateList.LiveCount;

    private static void ResetState()
    {
        updateList.Clear();
        lateList.Clear();
        fixedList.Clear();
        pendingStart.Clear();
        destroyQueue.Clear();
        delayedDestroy.Clear();
        pendingAwake.Clear();
        buildDepth = 0;
    }

    // ----- construction -----

    /// <summary>While building (a template instance or a scene), Awake and OnEnable wait until the outermost build ends.</summary>
    internal static void BeginBuild() => buildDepth++;

    internal static void EndBuild()
    {
        if (--buildDepth > 0) return;
        var list = RentList();
        list.AddRange(pendingAwake);
        pendingAwake.Clear();
        AwakeAndEnable(list);
        ReturnList(list);
    }

    /// <summary>Awake for all first, then OnEnable, so every Awake of a hierarchy sees the others' fields set up.</summary>
    private static void AwakeAndEnable(List<Behaviour> list)
    {
        for (var i = 0; i < list.Count; i++)
        {
            var b = list[i];
            if (b.Alive && !b.awakened && b.SceneObject.ActiveInHierarchy) CallAwake(b);
        }
        for (var i = 0; i < list.Count; i++)
        {
            var b = list[i];
            if (b.Alive && b.awakened && b.Enabled && !b.enabledCalled && b.SceneObject.ActiveInHierarchy) EnableBehaviour(b);
        }
    }

    // Activation can nest (an OnEnable activating another object), so each pass takes its own list from a pool
    // instead of allocating one per call.
    private static readonly Stack<List<Behaviour>> listPool = new();

    private static List<Behaviour> RentList() => listPool.Count > 0 ? listPool.Pop() : new List<Behaviour>(16);

    private static void ReturnList(List<Behaviour> list)
    {
        list.Clear();
        listPool.Push(list);
    }

    internal static bool Building => buildDepth > 0;

    /// <summary>Behaviours waiting, in the build under way, for the build to end.</summary>
    internal static int PendingAwakeCount => pendingAwake.Count;

    /// <summary>Takes the behaviours added to the build under way from index from on out of it: they wait for a later release.</summary>
    internal static List<Behaviour> TakePendingAwake(int from)
    {
        var taken = pendingAwake.GetRange(from, pendingAwake.Count - from);
        pendingAwake.RemoveRange(from, taken.Count);
        return taken;
    }

    /// <summary>Adds behaviours to the build under way: they awaken and are enabled when it ends, in this order.</summary>
    internal static void AddPendingAwake(List<Behaviour> behaviours)
    {
        if (buildDepth == 0) throw new InvalidOperationException("no build is under way");
        pendingAwake.AddRange(behaviours);
    }

    internal static T AddComponent<T>(SceneObject obj, T component) where T : Component
    {
        if (!obj.Alive) throw new InvalidOperationException($"cannot add a component to destroyed {obj}");
        component.Attach(obj);
        obj.components.Add(component);
        SceneObject.AddSubtreeKinds(obj, ComponentTypes.KindsOf(component.GetType()));
        component.OnAttachedInternal();
        if (component is Behaviour b)
        {
            if (buildDepth > 0) pendingAwake.Add(b);
            else if (obj.ActiveInHierarchy)
            {
                CallAwake(b);
                if (b.Alive && b.Enabled && !b.enabledCalled && obj.ActiveInHierarchy) EnableBehaviour(b);
            }
        }
        return component;
    }

    private static void CallAwake(Behaviour b)
    {
        b.awakened = true;
        try
        {
            b.Awake();
        }
        catch (Exception e)
        {
            Fault(b, nameof(Behaviour.Awake), e);
        }
    }

    /// <summary>
    /// A callback of c threw: logged, and the load of a scene being built or started fails (unless it was a tear-down
    /// callback). A behaviour is disabled
    /// unless told otherwise (a handler of the player's input stays, each press being a call of its own) or the
    /// callback was its tear-down.
    /// </summary>
    internal static void Fault(Component c, string callback, Exception e, bool disable = true)
    {
        var obj = c.SceneObject;
        var fault = $"{callback} of {c.GetType().Name} on '{PathOf(obj.Transform)}' threw {e.GetType().Name}: {e.Message}";
        var tearDown = callback is nameof(Behaviour.OnDisable) or nameof(Behaviour.OnDestroy);
        var b = disable && !tearDown ? c as Behaviour : null;
        if (b is not { Alive: true, Enabled: true }) b = null;
        Log.Error($"scene '{obj.Scene.Name}': {fault}{(b is null ? "" : "; the component is disabled")}{Environment.NewLine}{e.StackTrace}");
        // A part that fails as it goes does not make the scene it leaves fail to load.
        if (!tearDown) SceneManager.NoteFault(obj.Scene, fault);
        if (b is not null) b.Enabled = false;
        EngineRuntime.RaiseComponentFaulted(fault, e);
    }

    private static string PathOf(Transform t) => t.Parent is null ? t.SceneObject.Name : $"{PathOf(t.Parent)}/{t.SceneObject.Name}";

    // ----- activation -----

    internal static void Activate(SceneObject root)
    {
        if (buildDepth > 0)
        {
            CollectBehaviours(root, pendingAwake, onlyActive: true);
            return;
        }
        var list = RentList();
        CollectBehaviours(root, list, onlyActive: true);
        AwakeAndEnable(list);
        ReturnList(list);
    }

    internal static void Deactivate(SceneObject root)
    {
        var list = RentList();
        CollectBehaviours(root, list, onlyActive: false);
        for (var i = 0; i < list.Count; i++)
        {
            var b = list[i];
            if (b.enabledCalled) DisableBehaviour(b);
            else if (b.routines.Count > 0) b.StopAllRoutines(); // started in Awake, before OnEnable
        }
        ReturnList(list);
    }

    private static void CollectBehaviours(SceneObject obj, List<Behaviour> into, bool onlyActive)
    {
        if (onlyActive && !obj.ActiveSelf) return;
        var components = obj.components;
        for (var i = 0; i < components.Count; i++)
            if (components[i] is Behaviour b && b.Alive) into.Add(b);
        var children = obj.Transform.children;
        for (var i = 0; i < children.Count; i++) CollectBehaviours(children[i].SceneObject, into, onlyActive);
    }

    internal static void EnableBehaviour(Behaviour b)
    {
        if (b.enabledCalled) return;
        b.enabledCalled = true;
        var cb = b.callbacks;
        if ((cb & Behaviour.Callbacks.Update) != 0) updateList.Add(b);
        if ((cb & Behaviour.Callbacks.LateUpdate) != 0) lateList.Add(b);
        if ((cb & Behaviour.Callbacks.FixedUpdate) != 0) fixedList.Add(b);
        if (!b.started) pendingStart.Add(b);
        b.OnEnabledInternal();
        try
        {
            b.OnEnable();
        }
        catch (Exception e)
        {
            Fault(b, nameof(Behaviour.OnEnable), e);
        }
    }

    internal static void DisableBehaviour(Behaviour b)
    {
        if (!b.enabledCalled)
        {
            // Disabled between Awake and OnEnable: routines started in Awake end too.
            if (b.routines.Count > 0) b.StopAllRoutines();
            return;
        }
        b.enabledCalled = false;
        updateList.Remove(b);
        lateList.Remove(b);
        fixedList.Remove(b);
        b.StopAllRoutines();
        b.OnDisabledInternal();
        try
        {
            b.OnDisable();
        }
        catch (Exception e)
        {
            Fault(b, nameof(Behaviour.OnDisable), e);
        }
    }

    // ----- frame phases -----

    internal static void ProcessStarts()
    {
        while (pendingStart.Count > 0)
        {
            startBuffer.Clear();
            startBuffer.AddRange(pendingStart);
            pendingStart.Clear();
            foreach (var b in startBuffer)
            {
                if (b.started || !b.Alive || !b.enabledCalled) continue;
                b.started = true;
                try
                {
                    b.Start();
                }
                catch (Exception e)
                {
                    Fault(b, nameof(Behaviour.Start), e);
                }
            }
        }
        startBuffer.Clear();
    }

    internal static void FixedUpdate() => fixedList.Run(static b => b.FixedUpdate(), nameof(Behaviour.FixedUpdate));
    internal static void Update() => updateList.Run(static b => b.Update(), nameof(Behaviour.Update));
    internal static void LateUpdate() => lateList.Run(static b => b.LateUpdate(), nameof(Behaviour.LateUpdate));

    internal static void CompactLists()
    {
        updateList.Compact();
        lateList.Compact();
        fixedList.Compact();
    }

    // ----- destruction -----

    internal static void Destroy(EngineObject obj, float delay)
    {
        if (delay > 0f)
        {
            delayedDestroy.Add((obj, Time.GameTime + delay));
            return;
        }
        if (obj.DestroyPending) return;
        obj.DestroyPending = true;
        destroyQueue.Add(obj);
    }

    internal static void ProcessDelayedDestroys()
    {
        for (var i = delayedDestroy.Count - 1; i >= 0; i--)
        {
            if (delayedDestroy[i].Due > Time.GameTime) continue;
            var obj = delayedDestroy[i].Obj;
            delayedDestroy.RemoveAt(i);
            if (obj.Alive) Destroy(obj, 0f);
        }
    }

    internal static void ProcessDestroyQueue()
    {
        // OnDestroy may destroy further objects; those go in this same pass.
        for (var i = 0; i < destroyQueue.Count; i++) DestroyNow(destroyQueue[i]);
        destroyQueue.Clear();
    }

    internal static void DestroyNow(EngineObject obj)
    {
        if (!obj.Alive) return;
        switch (obj)
        {
            case SceneObject so:
                if (so.ActiveInHierarchy) Deactivate(so);
                DestroyTree(so);
                so.Transform.DetachFromParentForDestroy();
                break;
            case Component c:
                if (c is Behaviour b)
                {
                    DisableBehaviour(b);
                    if (b.awakened) CallOnDestroy(b);
                }
                c.OnDetachedInternal();
                c.Alive = false;
                c.SceneObject.components.Remove(c);
                break;
            default:
                obj.Alive = false;
                break;
        }
    }

    private static void CallOnDestroy(Behaviour b)
    {
        try
        {
            b.OnDestroy();
        }
        catch (Exception e)
        {
            Fault(b, nameof(Behaviour.OnDestroy), e);
        }
    }

    private static void DestroyTree(SceneObject so)
    {
        // By index: OnDestroy may add components or children, which must not break this walk.
        var components = so.components;
        for (var i = 0; i < components.Count; i++)
        {
            var c = components[i];
            if (!c.Alive) continue;
            if (c is Behaviour b)
            {
                DisableBehaviour(b);
                if (b.awakened) CallOnDestroy(b);
            }
            c.OnDetachedInternal();
            c.Alive = false;
        }
        so.Alive = false;
        var children = so.Transform.children;
        for (var i = 0; i < children.Count; i++) DestroyTree(children[i].SceneObject);
    }

    // ----- quitting and search -----

    internal static void QuitAll()
    {
        var all = FindAll<Behaviour>(includeInactive: true);
        foreach (var b in all)
        {
            if (!b.Alive || !b.awakened || (b.callbacks & Behaviour.Callbacks.Quit) == 0) continue;
            try
            {
                b.OnApplicationQuit();
            }
            catch (Exception e)
            {
                Fault(b, nameof(Behaviour.OnApplicationQuit), e);
            }
        }
    }

    /// <summary>
    /// Destroys every object of every scene (OnDisable, OnDestroy), as quitting does. One failing callback is logged
    /// and does not keep the rest from being torn down.
    /// </summary>
    internal static void DestroyAll()
    {
        var count = SceneManager.SearchSceneCount;
        var scenes = new Scene[count];
        for (var s = 0; s < count; s++) scenes[s] = SceneManager.SearchSceneAt(s);
        foreach (var scene in scenes)
        {
            foreach (var root in scene.roots.ToArray())
            {
                try
                {
                    DestroyNow(root);
                }
                catch (Exception e)
                {
                    Log.Error($"tear-down of {root} failed: {e}");
                }
            }
        }
        destroyQueue.Clear();
        delayedDestroy.Clear();
    }

    // Searched every frame by singleton look-ups, so it walks the lists by index and allocates nothing.
    internal static T? FindFirst<T>(bool includeInactive) where T : class
    {
        var count = SceneManager.SearchSceneCount;
        for (var s = 0; s < count; s++)
        {
            var roots = SceneManager.SearchSceneAt(s).roots;
            for (var i = 0; i < roots.Count; i++)
            {
                var root = roots[i];
                if (!root.Alive) continue;
                var found = root.GetComponentInChildren<T>(includeInactive);
                if (found is not null) return found;
            }
        }
        return null;
    }

    internal static void FindAll<T>(List<T> results, bool includeInactive) where T : class
    {
        ArgumentNullException.ThrowIfNull(results);
        results.Clear();
        // The search runs no callbacks, so the root lists cannot change under it and need no copies.
        var count = SceneManager.SearchSceneCount;
        for (var s = 0; s < count; s++)
        {
            var roots = SceneManager.SearchSceneAt(s).roots;
            for (var i = 0; i < roots.Count; i++)
                if (roots[i].Alive) roots[i].GetComponentsInChildren(results, includeInactive);
        }
    }

    internal static List<T> FindAll<T>(bool includeInactive) where T : class
    {
        var results = new List<T>();
        foreach (var scene in SceneManager.LoadedScenesWithPersistent())
            foreach (var root in scene.roots.ToArray())
                if (root.Alive) root.GetComponentsInChildren(results, includeInactive);
        return results;
    }

    private static Headroom pendingStartRoom;
    private static Headroom startBufferRoom;
    private static Headroom destroyQueueRoom;
    private static Headroom delayedDestroyRoom;

    // Destructions asked for while a level plays (passed parts of the road, pieces, effects), now or with a delay,
    // start from this room.
    private const int MinimumDestroys = 64;

    /// <summary>Room ahead in the lists of behaviours that grew since the last call (see <see cref="Headroom"/>).</summary>
    internal static void ReserveHeadroom()
    {
        updateList.ReserveHeadroom();
        lateList.ReserveHeadroom();
        fixedList.ReserveHeadroom();
        pendingStartRoom.Reserve(pendingStart);
        startBufferRoom.Reserve(startBuffer);
        destroyQueueRoom.Reserve(destroyQueue);
        delayedDestroy.EnsureCapacity(MinimumDestroys);
        delayedDestroyRoom.Reserve(delayedDestroy);
        destroyQueue.EnsureCapacity(MinimumDestroys);
    }

    /// <summary>Room for this many more enabled behaviours than there are now, in every list of the frame (see <see cref="Behaviour.ReserveEnabledRoom"/>).</summary>
    internal static void ReserveEnabled(int count)
    {
        if (count <= 0) return;
        updateList.Reserve(count);
        lateList.Reserve(count);
        fixedList.Reserve(count);
        pendingStart.EnsureCapacity(pendingStart.Count + count);
        startBuffer.EnsureCapacity(pendingStart.Capacity);
        pendingStartRoom.Accept(pendingStart.Capacity);
        startBufferRoom.Accept(startBuffer.Capacity);
    }

    /// <summary>An update list whose removals during iteration leave holes that are compacted later.</summary>
    private sealed class BehaviourList(int slot)
    {
        private readonly List<Behaviour?> items = [];
        private int holes;
        private int mostItems;
        private Headroom room;

        /// <summary>Room as for any list, and for twice the most it ever held (effects that come and go in bursts).</summary>
        public void ReserveHeadroom()
        {
            room.Reserve(items);
            if (items.Capacity < 2 * mostItems) items.Capacity = 2 * mostItems;
        }

        public int LiveCount => items.Count - holes;

        /// <summary>Room for this many more items; made on purpose, so the room ahead of the next level starts from it.</summary>
        public void Reserve(int count)
        {
            items.EnsureCapacity(items.Count + count);
            room.Accept(items.Capacity);
        }

        public void Add(Behaviour b)
        {
            b.listIndex[slot] = items.Count;
            items.Add(b);
            if (items.Count > mostItems) mostItems = items.Count;
        }

        public void Remove(Behaviour b)
        {
            var i = b.listIndex[slot];
            if (i < 0 || i >= items.Count || items[i] != b) return;
            items[i] = null;
            b.listIndex[slot] = -1;
            holes++;
        }

        private int pass;

        public void Run(Action<Behaviour> call, string callback)
        {
            // Items added during the pass are visited too (new ones are skipped until their Start has run). A
            // behaviour disabled and re-enabled during the pass moves to the end of the list; the pass number
            // keeps it from running twice, and lets it run once if its old slot had not been reached yet.
            pass++;
            var from = 0;
            while (from >= 0) from = RunFrom(from, call, callback);
        }

        /// <summary>
        /// Runs the pass from index start; after a callback throws, the fault is handled and the index to go on
        /// from is returned (-1 once the pass is over). The guard is around the loop rather than each call, so the
        /// loop itself stays as tight as one without it.
        /// </summary>
        private int RunFrom(int start, Action<Behaviour> call, string callback)
        {
            var i = start;
            Behaviour? current = null;
            try
            {
                for (; i < items.Count; i++)
                {
                    var b = items[i];
                    if (b is null || !b.started || !b.enabledCalled || b.lastPass[slot] == pass) continue;
                    b.lastPass[slot] = pass;
                    current = b;
                    call(b);
                }
                return -1;
            }
            catch (Exception e)
            {
                Fault(current!, callback, e);
                return i + 1;
            }
        }

        public void Compact()
        {
            if (holes == 0) return;
            var w = 0;
            for (var r = 0; r < items.Count; r++)
            {
                var b = items[r];
                if (b is null) continue;
                b.listIndex[slot] = w;
                items[w++] = b;
            }
            items.RemoveRange(w, items.Count - w);
            holes = 0;
        }

        public void Clear()
        {
            items.Clear();
            holes = 0;
        }
    }
}
