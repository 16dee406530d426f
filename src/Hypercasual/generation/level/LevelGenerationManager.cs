using Engine;

namespace Hypercasual.Core;

/// <summary>
/// The single service that builds levels from templates: on level init it generates the template of the current
/// level number, on level complete it destroys the generated levels (a lost level also resets the score).
/// </summary>
public sealed class LevelGenerationManager : GenerationManager<LevelGenerationManager, LevelProvider, LevelGenerator, Template?, SceneObject?>
{
    /// <summary>React to level init by generating the level.</summary>
    public bool HandleGenerationAndCleanUp = true;

    public static EmbeddedSingleton<LevelGenerationManager>? S_Singleton_;

    static LevelGenerationManager() => EngineRuntime.RegisterReset(static () => S_Singleton_ = null);

    private LevelManager? subscribedTo;
    private bool subscribedInit;

    public static LevelGenerationManager? Instance => S_Singleton_?.Instance;

    /// <summary>Registers the instance, then initialises the provider (which seeds the level selector) and the generator.</summary>
    protected override void Awake()
    {
        base.Awake();
        S_Singleton_ = new EmbeddedSingleton<LevelGenerationManager>(this);
        if (!ReferenceEquals(S_Singleton_.Instance, this)) return;
        ProviderOrThrow().Initialize();
        Generator.Initialize();
    }

    protected override void OnEnable()
    {
        var manager = LevelManager.Instance;
        if (!manager.IsAlive()) return;
        subscribedInit = HandleGenerationAndCleanUp;
        if (subscribedInit) manager.OnLevelInit += HandleLevelInit;
        manager.OnLevelComplete += HandleLevelComplete;
        subscribedTo = manager;
    }

    protected override void OnDisable()
    {
        if (subscribedTo.IsAlive())
        {
            if (subscribedInit) subscribedTo.OnLevelInit -= HandleLevelInit;
            subscribedTo.OnLevelComplete -= HandleLevelComplete;
        }
        subscribedTo = null;
        subscribedInit = false;
    }

    /// <summary>Level progress back to 0, then the level of the current number (without the manager's events).</summary>
    public void HandleLevelInit()
    {
        var manager = LevelManager.Instance;
        if (manager.IsAlive()) manager.LevelTracker.Progress = 0f;
        Generator.Generate(ProviderOrThrow().Provide());
    }

    /// <summary>A lost level resets the score; then every generated level is destroyed.</summary>
    public void HandleLevelComplete()
    {
        var manager = LevelManager.Instance;
        if (manager.IsAlive() && manager.LevelState == LevelManager.LevelStateType.Lost)
        {
            var score = ScoreManager.Instance;
            if (score.IsAlive()) score.Score = 0;
        }
        Generator.Clear();
    }

    public List<SceneObject>? GetLevels() => Generator.GetLevels();

    public List<SceneObject>? GetLevels(int level) => Generator.GetLevels(level);

    public SceneObject? GetLevel() => Generator.GetLevel();

    public SceneObject? GetLevel(int level) => Generator.GetLevel(level);

    public T? GetLevel<T>() where T : class => Generator.GetLevel<T>();

    public T? GetLevel<T>(int level) where T : class => Generator.GetLevel<T>(level);

    /// <summary>The template that would be generated now, without generating.</summary>
    public Template? GetTemplate() => ProviderOrThrow().Provide();

    public Template? GetTemplate(int level) => ProviderOrThrow().Provide(level);

    /// <summary>Generates the current level's template and returns it, without the manager's events.</summary>
    public new SceneObject? Generate() => Generator.Generate(ProviderOrThrow().Provide());

    public new SceneObject? Generate(int level) => Generator.Generate(ProviderOrThrow().Provide(level), level);

    public void Clear(int level) => Generator.Clear(level);

    public void Clear(float seconds, int level) => StartRoutine(DeferredActions.InvokeAfter(seconds, () => Generator.Clear(level)));

    public bool ClearFirst(int level) => Generator.ClearFirst(level);

    public bool ClearFirst() => Generator.ClearFirst();

    /// <summary>After seconds, the first instance of the level current at that moment.</summary>
    public void ClearFirst(float seconds) => StartRoutine(DeferredActions.InvokeAfter(seconds, () => Generator.ClearFirst()));

    public void ClearFirst(float seconds, int level) => StartRoutine(DeferredActions.InvokeAfter(seconds, () => Generator.ClearFirst(level)));

    /// <summary>The last collected level's transform, or the manager's own when there is none or it is gone.</summary>
    public override Transform EndPoint => BaseCollector.LastCollectedEntity is { Alive: true } last ? last.Transform : Transform;

    /// <summary>Unsupported here (neither the provider nor the generator can reset): raises a not-implemented error.</summary>
    public void ResetGeneration()
    {
        ProviderOrThrow().ResetState();
        Generator.ResetPosition();
    }
}
