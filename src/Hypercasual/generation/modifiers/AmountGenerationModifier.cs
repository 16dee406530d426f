using System.Numerics;
using Engine;
using Hypercasual.GameplayComponents;

namespace Hypercasual.Core;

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
