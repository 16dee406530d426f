namespace Engine;

/// <summary>
/// Scenes are registered by name (and optionally a build index) with a builder that creates their objects.
/// Loads are additive and complete at the earliest on the frame after they were asked, once the scene's components
/// have had their Start; unloads destroy the scene's objects, except those moved to the persistent scene.
/// <para>A load fails when the builder throws or a component of the scene throws while the scene is built or
/// started (Awake, OnEnable, Start, or an update before the first Start pass is over): the fault is logged, the
/// scene is unloaded and the operation ends with <see cref="SceneOperation.Error"/> set. The frame goes on.</para>
/// </summary>
public static class SceneManager
{
    private sealed record Registration(string Name, int BuildIndex, Action<Scene> Build);

    private static readonly Dictionary<string, Registration> byName = new(StringComparer.Ordinal);
    private static readonly Dictionary<int, Registration> byIndex = [];
    private static readonly List<Scene> loaded = [];
    private static readonly List<SceneOperation> pending = [];
    private static readonly List<SceneOperation> opScratch = [];
    // Scenes built and waiting for their first Start pass; the operation is null for a load made at once.
    private static readonly List<(Scene Scene, SceneOperation? Op)> starting = [];
    private static readonly List<(Scene Scene, SceneOperation? Op)> startingScratch = [];
    private static Scene? persistent;
    private static Scene? active;
    private static Scene? building;

    static SceneManager() => EngineRuntime.RegisterReset(ResetState);

    /// <summary>Raised when a scene has been built and added.</summary>
    public static event Action<Scene>? SceneLoaded;

    /// <summary>Raised when a scene has been unloaded.</summary>
    public static event Action<Scene>? SceneUnloaded;

    public static int SceneCount => loaded.Count;

    public static Scene GetSceneAt(int index) => loaded[index];

    public static IReadOnlyList<Scene> LoadedScenes => loaded;

    private static void ResetState()
    {
        byName.Clear();
        byIndex.Clear();
        loaded.Clear();
        pending.Clear();
        starting.Clear();
        persistent = null;
        active = null;
        building = null;
        SceneLoaded = null;
        SceneUnloaded = null;
    }

    /// <summary>Registers a scene. A build index below 0 means the scene is reached by name only.</summary>
    public static void Register(string name, int buildIndex, Action<Scene> build)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        var reg = new Registration(name, buildIndex, build);
        byName[name] = reg;
        if (buildIndex >= 0) byIndex[buildIndex] = reg;
    }

    public static bool IsRegistered(string name) => byName.ContainsKey(name);

    public static bool IsRegistered(int buildIndex) => byIndex.ContainsKey(buildIndex);

    public static int RegisteredCount => byName.Count;

    public static string? NameOfBuildIndex(int buildIndex) => byIndex.TryGetValue(buildIndex, out var r) ? r.Name : null;

    public static Scene GetActiveScene() => active ??= CreateDefaultScene();

    public static bool SetActiveScene(Scene scene)
    {
        if (!scene.IsLoaded) return false;
        active = scene;
        return true;
    }

    public static Scene? GetSceneByName(string name) => loaded.Find(s => s.Name == name);

    // A loop rather than a search with a predicate: it is asked every frame (whether a screen is still up), and a
    // predicate over the index would be made anew on each call.
    public static Scene? GetSceneByBuildIndex(int index)
    {
        foreach (var scene in loaded)
            if (scene.BuildIndex == index) return scene;
        return null;
    }

    /// <summary>Starts loading a registered scene on top of the loaded ones.</summary>
    public static SceneOperation LoadSceneAsync(string name) =>
        byName.TryGetValue(name, out var reg) ? Queue(reg) : throw new ArgumentException($"scene '{name}' is not registered", nameof(name));

    public static SceneOperation LoadSceneAsync(int buildIndex) =>
        byIndex.TryGetValue(buildIndex, out var reg) ? Queue(reg) : throw new ArgumentException($"no scene has build index {buildIndex}", nameof(buildIndex));

    /// <summary>
    /// Builds a registered scene now, on top of the loaded ones, and makes it active if none is. A scene that fails
    /// while it is built comes back unloaded, with <see cref="Scene.LoadError"/> saying why; one that fails in its
    /// first Start pass is unloaded then.
    /// </summary>
    public static Scene LoadScene(string name) =>
        byName.TryGetValue(name, out var reg) ? Build(reg, null) : throw new ArgumentException($"scene '{name}' is not registered", nameof(name));

    public static Scene LoadScene(int buildIndex) =>
        byIndex.TryGetValue(buildIndex, out var reg) ? Build(reg, null) : throw new ArgumentException($"no scene has build index {buildIndex}", nameof(buildIndex));

    /// <summary>Unloads a loaded scene in the background (on the next frame). Returns null when it is not loaded.</summary>
    public static SceneOperation? UnloadSceneAsync(string name)
    {
        var scene = GetSceneByName(name);
        return scene is null ? null : UnloadSceneAsync(scene);
    }

    public static SceneOperation? UnloadSceneAsync(int buildIndex)
    {
        var scene = GetSceneByBuildIndex(buildIndex);
        return scene is null ? null : UnloadSceneAsync(scene);
    }

    public static SceneOperation? UnloadSceneAsync(Scene scene)
    {
        if (!scene.IsLoaded || scene == persistent) return null;
        if (pending.Exists(p => p.IsUnload && p.Scene == scene)) return pending.Find(p => p.IsUnload && p.Scene == scene);
        var op = new SceneOperation(scene.Name, unload: true) { Scene = scene, RequestedFrame = Time.FrameCount };
        pending.Add(op);
        return op;
    }

    private static SceneOperation Queue(Registration reg)
    {
        var op = new SceneOperation(reg.Name, unload: false) { RequestedFrame = Time.FrameCount };
        pending.Add(op);
        return op;
    }

    /// <summary>Advances pending operations; the host calls this once per frame, before the updates.</summary>
    internal static void ProcessOperations()
    {
        if (pending.Count == 0) return;
        // A scene builder may queue further operations; they wait for the next frame, so a copy of the list is
        // walked. The copy is reused: a load held back by AllowSceneActivation sits here for many frames.
        opScratch.Clear();
        opScratch.AddRange(pending);
        foreach (var op in opScratch)
        {
            if (op.RequestedFrame >= Time.FrameCount) continue;
            if (op.IsUnload)
            {
                pending.Remove(op);
                Unload(op.Scene!);
                op.Complete();
                continue;
            }
            if (!op.AllowSceneActivation)
            {
                op.Progress = 0.9f;
                continue;
            }
            pending.Remove(op);
            Build(byName[op.SceneName], op);
        }
        opScratch.Clear();
    }

    /// <summary>
    /// Builds the scene; Awake and OnEnable of what it made run before this returns. A fault so far fails the load
    /// at once; otherwise the scene waits in <see cref="starting"/> for its first Start pass.
    /// </summary>
    private static Scene Build(Registration reg, SceneOperation? op)
    {
        var scene = new Scene(reg.Name, reg.BuildIndex) { IsLoaded = true, Stage = SceneStage.Building };
        if (op is not null) op.Scene = scene;
        loaded.Add(scene);
        if (active is null || (active.Name == DefaultSceneName && active.RootCount == 0 && active.BuildIndex < 0)) active = scene;
        var previous = building;
        building = scene;
        World.BeginBuild();
        try
        {
            reg.Build(scene);
        }
        catch (Exception e)
        {
            scene.LoadFault ??= $"its builder threw {e.GetType().Name}: {e.Message}";
            Log.Error($"scene '{scene.Name}': the builder failed: {e}");
            EngineRuntime.RaiseComponentFaulted($"the builder of scene '{scene.Name}' threw {e.GetType().Name}: {e.Message}", e);
            // Nothing half-built awakens.
            DestroyRoots(scene);
        }
        finally
        {
            // Awake and OnEnable run while the scene still counts as the one being built, so faults of objects it
            // moved to the persistent scene are its faults too.
            World.EndBuild();
            building = previous;
        }
        if (scene.LoadFault is not null)
        {
            Fail(scene, op, announced: false);
            return scene;
        }
        scene.Stage = SceneStage.Starting;
        starting.Add((scene, op));
        Notify(SceneLoaded, scene, "loaded");
        return scene;
    }

    /// <summary>
    /// Completes the loads whose scenes have had their first Start pass (the host calls this after the Start pass
    /// before the updates), or fails them if a component faulted meanwhile.
    /// </summary>
    internal static void FinishStarting()
    {
        if (starting.Count == 0) return;
        // Unloading a failed scene may load another (from OnDestroy); that one waits for its own Start pass.
        startingScratch.Clear();
        startingScratch.AddRange(starting);
        starting.Clear();
        foreach (var (scene, op) in startingScratch)
        {
            if (scene.Stage != SceneStage.Starting) continue;
            if (!scene.IsLoaded)
            {
                // Unloaded before its first Start pass (a load made at once, unloaded on the next frame).
                scene.Stage = SceneStage.Loaded;
                op?.Complete();
            }
            else if (scene.LoadFault is not null) Fail(scene, op, announced: true);
            else
            {
                scene.Stage = SceneStage.Loaded;
                op?.Complete();
            }
        }
        startingScratch.Clear();
    }

    /// <summary>A component of a scene being built or started faulted: the scene's load fails.</summary>
    internal static void NoteFault(Scene objectScene, string fault)
    {
        var scene = building is { Stage: SceneStage.Building } b ? b : objectScene;
        if (scene.Stage is SceneStage.Building or SceneStage.Starting) scene.LoadFault ??= fault;
    }

    private static void Fail(Scene scene, SceneOperation? op, bool announced)
    {
        var reason = scene.LoadFault!;
        scene.Stage = SceneStage.Loaded;
        scene.LoadError = reason;
        Log.Error($"scene '{scene.Name}' failed to load and is unloaded: {reason}");
        if (scene.IsLoaded)
        {
            if (announced) Unload(scene);
            else
            {
                DestroyRoots(scene);
                scene.IsLoaded = false;
                loaded.Remove(scene);
                if (active == scene) active = loaded.Find(s => s != persistent);
            }
        }
        if (op is null) return;
        op.Error = reason;
        op.Complete();
    }

    private static void DestroyRoots(Scene scene)
    {
        foreach (var root in scene.roots.ToArray()) World.DestroyNow(root);
        scene.roots.Clear();
    }

    private static void Unload(Scene scene)
    {
        DestroyRoots(scene);
        scene.IsLoaded = false;
        loaded.Remove(scene);
        if (active == scene) active = loaded.Find(s => s != persistent);
        Notify(SceneUnloaded, scene, "unloaded");
    }

    /// <summary>Raises a scene notification; a failing handler is logged and the others still hear it.</summary>
    private static void Notify(Action<Scene>? handlers, Scene scene, string what)
    {
        if (handlers is null) return;
        foreach (var handler in handlers.GetInvocationList())
        {
            try
            {
                ((Action<Scene>)handler)(scene);
            }
            catch (Exception e)
            {
                Log.Error($"a handler of scene '{scene.Name}' {what} failed: {e}");
                EngineRuntime.RaiseComponentFaulted($"a handler of scene '{scene.Name}' {what} threw {e.GetType().Name}: {e.Message}", e);
            }
        }
    }

    private const string DefaultSceneName = "Untitled";

    private static Scene CreateDefaultScene()
    {
        var scene = new Scene(DefaultSceneName, -1) { IsLoaded = true };
        loaded.Add(scene);
        return scene;
    }

    internal static Scene SceneForNewObjects() => building ?? GetActiveScene();

    internal static void MoveToPersistent(SceneObject root)
    {
        if (root.Transform.Parent is not null) return;
        persistent ??= CreatePersistent();
        if (root.Scene == persistent) return;
        root.Scene.RemoveRoot(root);
        persistent.AddRoot(root);
        Transform.SetSceneRecursive(root.Transform, persistent);
    }

    private static Scene CreatePersistent()
    {
        var scene = new Scene("DontDestroyOnLoad", -1) { IsLoaded = true };
        return scene;
    }

    internal static IEnumerable<Scene> LoadedScenesWithPersistent()
    {
        for (var i = 0; i < loaded.Count; i++) yield return loaded[i];
        if (persistent is not null) yield return persistent;
    }

    /// <summary>Loaded scenes followed by the persistent one, for allocation-free searches.</summary>
    internal static int SearchSceneCount => loaded.Count + (persistent is null ? 0 : 1);

    internal static Scene SearchSceneAt(int index) => index < loaded.Count ? loaded[index] : persistent!;

    /// <summary>Builds objects into a scene outside any load (for tests and tools); Awake runs when the action returns.</summary>
    public static void BuildInto(Scene scene, Action build)
    {
        var previous = building;
        building = scene;
        World.BeginBuild();
        try
        {
            build();
        }
        finally
        {
            building = previous;
            World.EndBuild();
        }
    }
}
