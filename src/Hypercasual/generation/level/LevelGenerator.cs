using System.Numerics;
using Engine;

namespace Hypercasual.Core;

/// <summary>
/// Instantiates whole levels, tags each with a <see cref="LevelInfo"/> carrying its level number, and lays each
/// new level after the previous one in world space, also after the previous one was cleared.
/// </summary>
public class LevelGenerator : Generator<LevelGenerator, DefaultCollector, LevelGenerator.LevelPositioner, LevelGenerator.LevelPositioner.Data, SceneObject?, Template?>
{
    protected readonly Dictionary<int, List<SceneObject>> level_generatedEntity_relations = new(4);
    protected internal DoublePointInterval? lastGeneratedEntity;

    /// <summary>Where the last placed level's ending was; the anchor once that level is gone.</summary>
    protected internal Vector3 lastEndingPosition;

    public DoublePointInterval? LastGeneratedEntity => lastGeneratedEntity;

    private static int CurrentLevel()
    {
        var manager = LevelManager.Instance;
        return manager.IsAlive() ? manager.Level : LevelTracker.DEFAULT_LEVEL;
    }

    /// <summary>Destroys every instance of every level, which leave the collector too; the chain is left as it is.</summary>
    public override void Clear()
    {
        foreach (var list in level_generatedEntity_relations.Values)
            foreach (var obj in list) DestroyLevel(obj);
        level_generatedEntity_relations.Clear();
    }

    /// <summary>Unsupported: raises a not-implemented error.</summary>
    public override void ResetPosition() => throw new NotImplementedException($"{nameof(LevelGenerator)} cannot reset its position");

    public override void Initialize()
    {
        positioner = new LevelPositioner();
        base.Initialize();
    }

    public override SceneObject? Generate(Template? template) => Generate(template, CurrentLevel());

    /// <summary>Instantiates the level at its stored placement, tags it, places it after the last level and collects it.</summary>
    public SceneObject? Generate(Template? template, int level)
    {
        if (template is null) return null;
        var instance = template.Instantiate();
        instance.AddComponent<LevelInfo>().Level = level;
        positioner ??= new LevelPositioner();
        positioner.Place(new LevelPositioner.Data(this, instance, lastGeneratedEntity));
        if (!level_generatedEntity_relations.TryGetValue(level, out var list))
            level_generatedEntity_relations[level] = list = [];
        list.Add(instance);
        Collector.Collect(instance);
        return instance;
    }

    public List<SceneObject>? GetLevels(int level) => level_generatedEntity_relations.GetValueOrDefault(level);

    public List<SceneObject>? GetLevels() => GetLevels(CurrentLevel());

    public SceneObject? GetLevel(int level) => GetLevels(level) is { Count: > 0 } list ? list[0] : null;

    public SceneObject? GetLevel() => GetLevel(CurrentLevel());

    public T? GetLevel<T>(int level) where T : class => GetLevel(level)?.GetComponent<T>();

    public T? GetLevel<T>() where T : class => GetLevel()?.GetComponent<T>();

    /// <summary>Destroys the instances of one level and forgets the level.</summary>
    public void Clear(int level)
    {
        if (!level_generatedEntity_relations.Remove(level, out var list)) return;
        foreach (var obj in list) DestroyLevel(obj);
    }

    /// <summary>Destroys the first instance of a level; false when the level has none.</summary>
    public bool ClearFirst(int level)
    {
        if (!level_generatedEntity_relations.TryGetValue(level, out var list) || list.Count == 0) return false;
        var first = list[0];
        list.RemoveAt(0);
        DestroyLevel(first);
        return true;
    }

    /// <summary>
    /// Destroys a generated level and drops it from the collector too: the collector only ever adds levels, so it
    /// would otherwise hold every level played since the start, each with all its objects.
    /// </summary>
    private void DestroyLevel(SceneObject level)
    {
        Collector.Forget(level);
        Destroy(level);
    }

    public bool ClearFirst() => ClearFirst(CurrentLevel());

    /// <summary>The first level ever stays where its template put it; every later one begins on the previous ending.</summary>
    public class LevelPositioner : IPositioner<LevelPositioner.Data, LevelGenerator>
    {
        public readonly record struct Data(LevelGenerator Generator, SceneObject PlacedObject, DoublePointInterval? PreviousGeneratedEntity);

        public void Initialize(LevelGenerator generator)
        {
        }

        public Vector3 Place(Data data)
        {
            var generator = data.Generator;
            var placed = data.PlacedObject;
            var interval = DefaultGenerator.DefaultPositioner.IntervalOf(placed);
            generator.lastGeneratedEntity = interval;
            var previous = data.PreviousGeneratedEntity;
            if (previous is null)
            {
                generator.lastEndingPosition = interval.Ending!.Position;
                return Vector3.Zero;
            }
            // A previous level destroyed in an earlier frame has no readable ending any more; its last known
            // position stands in for it.
            var anchor = previous.Ending is { } ending && ending.SceneObject.Alive ? ending.Position : generator.lastEndingPosition;
            placed.Transform.Position = anchor + interval.VectorFromBeginningToPivot;
            generator.lastEndingPosition = interval.Ending!.Position;
            return placed.Transform.Position;
        }
    }
}
