using System.Numerics;
using Engine;
using Hypercasual.GameplayComponents;

namespace Hypercasual.Core;

/// <summary>Base of the components that steer the generation manager on their own object.</summary>
public abstract class GenerationManagerModifier : Behaviour
{
    protected IGenerationManager? generationManager;

    public IGenerationManager? GenerationManager => generationManager ??= GetComponent<IGenerationManager>();

    protected override void Awake() => generationManager = GetComponent<IGenerationManager>();
}

/// <summary>
/// A fixed amount per level: <see cref="NumberOfTemplates"/> pieces (and the finish piece) on its first frame and
/// on every later level init; on level complete everything is cleared and the sequence and chain start over.
/// Needs the concrete <see cref="GenerationManager"/> on its object.
/// </summary>
public class AmountGenerationModifier : GenerationManagerModifier
{
    public int NumberOfTemplates = 1;
    public bool GenerateFinish = true;
    private bool shouldGenerateOnStart = true;
    private LevelManager? subscribedTo;

    protected override void OnEnable()
    {
        var manager = LevelManager.Instance;
        if (!manager.IsAlive()) return;
        manager.OnLevelInit += OnLevelInit;
        manager.OnLevelComplete += OnLevelComplete;
        subscribedTo = manager;
    }

    protected override void OnDisable()
    {
        if (subscribedTo.IsAlive())
        {
            subscribedTo.OnLevelInit -= OnLevelInit;
            subscribedTo.OnLevelComplete -= OnLevelComplete;
        }
        subscribedTo = null;
    }

    protected override void Start() => Generate();

    /// <summary><see cref="NumberOfTemplates"/> pieces, then the finish piece if <see cref="GenerateFinish"/>.</summary>
    public void Generate()
    {
        var manager = Concrete();
        manager.Generate(NumberOfTemplates);
        if (GenerateFinish) manager.GenerateFinish();
    }

    private void OnLevelInit()
    {
        if (!shouldGenerateOnStart) Generate();
    }

    private void OnLevelComplete()
    {
        shouldGenerateOnStart = false;
        var manager = Concrete();
        manager.Clear();
        manager.ResetGeneration();
    }

    private GenerationManager Concrete() => GenerationManager as GenerationManager
        ?? throw new InvalidOperationException($"{this} needs a {nameof(Core.GenerationManager)} on its object");
}

/// <summary>
/// Keeps the end of the chain at least <see cref="Distance"/> ahead of the object the camera follows. The pieces
/// generated in one frame are bounded: pieces that do not move the end point away (zero length) would otherwise
/// keep the loop going for ever; the frame's generation then stops with a warning that names the piece.
/// </summary>
public class EndlessGenerationManagerModifier : GenerationManagerModifier
{
    public const float _MAX_REASONABLE_DISTANCE = 10000f;

    /// <summary>At most this many pieces in one frame.</summary>
    public const int MAX_PIECES_PER_FRAME = 256;

    /// <summary>This many pieces in a row that leave the end point where it was end the frame's generation.</summary>
    public const int MAX_STALLED_PIECES = 8;

    private float _distance = 100f;
    private readonly HashSet<string> warned = [];

    public float Distance
    {
        get => _distance;
        set => _distance = float.IsNaN(value) ? 0f : Math.Clamp(value, 0f, _MAX_REASONABLE_DISTANCE);
    }

    protected override void Update()
    {
        var manager = GenerationManager;
        var target = CameraTarget.Instance?.Target;
        if (manager is null || target is null || !target.SceneObject.Alive) return;
        var follow = target.Position;
        var stalled = 0;
        for (var generated = 0; Vector3.Distance(manager.EndPoint.Position, follow) < _distance; generated++)
        {
            if (generated == MAX_PIECES_PER_FRAME || stalled == MAX_STALLED_PIECES)
            {
                WarnStalled(manager, generated);
                return;
            }
            var before = manager.EndPoint.Position;
            manager.Generate();
            stalled = Vector3.DistanceSquared(manager.EndPoint.Position, before) < 1e-8f ? stalled + 1 : 0;
        }
    }

    private void WarnStalled(IGenerationManager manager, int generated)
    {
        var piece = manager.BaseCollector.LastCollectedEntity?.Name ?? "(no piece)";
        if (!warned.Add(piece)) return;
        Log.Warning($"{this}: endless generation stopped for this frame after {generated} pieces; the end point does not move away from the followed object (template '{piece}' has zero length, or no piece can be chosen)");
    }
}

/// <summary>Generates one authored template through the manager.</summary>
public class ObjectGenerationManagerModifier : GenerationManagerModifier, IGenerator
{
    public Template? _template;
    protected object? _generatedObject;

    public object? GeneratedObject => _generatedObject;

    public virtual void Generate() => _generatedObject = GenerationManager?.Generate(_template);

    public virtual void Clear() => GenerationManager?.Clear(_generatedObject);
}

/// <summary>Places its template once, as the first piece of the chain: it runs before the manager's first generation.</summary>
public class StartObjectGenerationManagerModifier : ObjectGenerationManagerModifier
{
    public bool _generateAutomatically = true;

    protected override void Awake()
    {
        base.Awake();
        if (_generateAutomatically) generationManager?.SubscribeOnBeforeGenerate(Generate);
    }

    public override void Generate()
    {
        if (_generateAutomatically) GenerationManager?.UnsubscribeOnBeforeGenerate(Generate);
        base.Generate();
    }
}

/// <summary>Places its template after the last piece and, if asked, stops the endless modifier on the same object.</summary>
public class FinishObjectGenerationManagerModifier : ObjectGenerationManagerModifier
{
    public bool _stopEndlessGeneration = true;

    public override void Generate()
    {
        base.Generate();
        if (!_stopEndlessGeneration) return;
        var endless = GetComponent<EndlessGenerationManagerModifier>();
        if (endless is not null) endless.Enabled = false;
    }
}

/// <summary>Clears everything the manager generated when this component is destroyed.</summary>
public class DestructionGenerationManagerModifier : GenerationManagerModifier
{
    public bool _clear = true;

    protected override void OnDestroy()
    {
        if (_clear) GenerationManager?.Clear();
    }
}

/// <summary>
/// Discards the oldest pieces once they are more than <see cref="Distance"/> away from the object the camera follows.
/// Entries destroyed by other means are dropped as they come first, so they never stop the collection.
/// </summary>
public class DistanceBasedCollectorModifier : Behaviour
{
    public const float _MAX_REASONABLE_DISTANCE = 10000f;

    private float _distance = 40f;
    public Collector? _collector;

    public float Distance
    {
        get => _distance;
        set => _distance = float.IsNaN(value) ? 0f : Math.Clamp(value, 0f, _MAX_REASONABLE_DISTANCE);
    }

    protected override void Awake() => _collector ??= GetComponent<Collector>();

    protected override void LateUpdate()
    {
        var collector = _collector;
        var target = CameraTarget.Instance?.Target;
        if (collector is null || target is null || !target.SceneObject.Alive) return;
        var follow = target.Position;
        while (collector.FirstCollectedEntity is { } first
            && (!first.Alive || Vector3.Distance(first.Transform.Position, follow) > _distance))
            collector.ClearFirst();
    }
}

/// <summary>Keeps at most <c>_maxCount</c> pieces at the end of every frame, discarding the oldest.</summary>
public class CountBasedCollectorModifier : Behaviour
{
    public Collector? _collector;
    public int _maxCount = 30;

    protected override void Awake() => _collector ??= GetComponent<Collector>();

    protected override void LateUpdate()
    {
        var collector = _collector;
        if (collector is null) return;
        while (collector.Collection.Count > Math.Max(0, _maxCount)) collector.ClearFirst();
    }
}
