using System.Numerics;
using Engine;

namespace Hypercasual.Core;

/// <summary>
/// Instantiates object templates under a root and lays them end to end: each new piece's beginning point goes on
/// the previous piece's ending point. A temporary end point mirrors the last ending, so the chain continues from
/// there even after the pieces were cleared.
/// </summary>
public class DefaultGenerator : Generator<DefaultGenerator, DefaultCollector, DefaultGenerator.DefaultPositioner, DefaultGenerator.DefaultPositioner.Data, SceneObject?, Template?>
{
    /// <summary>Instances by the entity number they were generated with. Filled, never emptied; kept for tools.</summary>
    protected readonly Dictionary<int, List<SceneObject>> entityNumber_generatedEntity_relations = new(4);

    protected internal DoublePointInterval? lastGeneratedEntity;

    private Transform? _temporaryEndPoint;
    private Transform? _endPoint;

    /// <summary>The parent of all instances; authored, or created on creation.</summary>
    public Transform? _root;

    /// <summary>The last ending point; the temporary end point once that piece is gone (or before the first one).</summary>
    public Transform EndPoint
    {
        get
        {
            if (_endPoint is null || !_endPoint.SceneObject.Alive) _endPoint = TemporaryEndPoint;
            return _endPoint;
        }
    }

    public Transform Root => _root ??= CreateRoot();

    public IReadOnlyDictionary<int, List<SceneObject>> GeneratedByEntityNumber => entityNumber_generatedEntity_relations;

    public DoublePointInterval? LastGeneratedEntity => lastGeneratedEntity;

    private Transform TemporaryEndPoint => _temporaryEndPoint ??= new SceneObject("[End Point] " + SceneObject.Name).Transform;

    private Transform? createdRoot;

    protected override void Awake()
    {
        _root ??= CreateRoot();
        _temporaryEndPoint = new SceneObject("[End Point] " + SceneObject.Name).Transform;
    }

    /// <summary>The root and end point this generator made itself go with it (with the pieces under that root); an authored root stays.</summary>
    protected override void OnDestroy()
    {
        if (createdRoot is not null) Destroy(createdRoot.SceneObject);
        if (_temporaryEndPoint is not null) Destroy(_temporaryEndPoint.SceneObject);
    }

    private Transform CreateRoot()
    {
        var root = new SceneObject("[Root] " + SceneObject.Name).Transform;
        root.Position = Transform.Position;
        createdRoot = root;
        return root;
    }

    /// <summary>Generates with the current level number as the entity number.</summary>
    public override SceneObject? Generate(Template? template)
    {
        var manager = LevelManager.Instance;
        return Generate(template, manager.IsAlive() ? manager.Level : LevelTracker.DEFAULT_LEVEL);
    }

    /// <summary>Instantiates, places after the last piece and collects; no template, nothing generated.</summary>
    public SceneObject? Generate(Template? template, int entityNumber)
    {
        if (template is null) return null;
        var instance = template.Instantiate();
        instance.Transform.SetParent(Root, worldPositionStays: true);
        positioner ??= new DefaultPositioner();
        positioner.Place(new DefaultPositioner.Data(this, instance, lastGeneratedEntity));
        if (!entityNumber_generatedEntity_relations.TryGetValue(entityNumber, out var list))
            entityNumber_generatedEntity_relations[entityNumber] = list = [];
        list.Add(instance);
        Collector.Collect(instance);
        _endPoint = lastGeneratedEntity!.Ending;
        TemporaryEndPoint.Position = _endPoint!.Position;
        return instance;
    }

    /// <summary>Forgets the chain: the next piece begins on the generator's own position.</summary>
    public override void ResetPosition()
    {
        lastGeneratedEntity = null;
        // A last ending that is already gone is not moved; the temporary end point stands in for it from now on.
        if (_endPoint is not null && _endPoint.SceneObject.Alive) _endPoint.Position = Vector3.Zero;
        TemporaryEndPoint.Position = Vector3.Zero;
    }

    public override void Initialize()
    {
        positioner = new DefaultPositioner();
        base.Initialize();
    }

    /// <summary>
    /// Puts a new piece's beginning on the previous piece's ending (or on the generator for the first piece). It only
    /// translates; positioners that lay pieces along a curve derive from it.
    /// </summary>
    public class DefaultPositioner : IPositioner<DefaultPositioner.Data, DefaultGenerator>
    {
        public readonly record struct Data(DefaultGenerator Generator, SceneObject PlacedObject, DoublePointInterval? PreviousGeneratedEntity);

        public void Initialize(DefaultGenerator generator)
        {
        }

        public virtual Vector3 Place(Data data)
        {
            var generator = data.Generator;
            var placed = data.PlacedObject;
            var interval = IntervalOf(placed);
            generator.lastGeneratedEntity = interval;
            Vector3 anchor;
            var previous = data.PreviousGeneratedEntity;
            if (previous is not null)
            {
                // The previous piece was destroyed in an earlier frame: re-anchor on the end point, which still
                // holds where its ending was.
                if (previous.Pivot is null || !previous.Pivot.SceneObject.Alive) previous = new DoublePointInterval(generator.EndPoint);
                anchor = previous.Ending!.Position;
            }
            else
            {
                anchor = generator.Transform.Position;
            }
            placed.Transform.Position = anchor + interval.VectorFromBeginningToPivot;
            return placed.Transform.Position;
        }

        /// <summary>The authored interval of an instance if it has one, else one found by child names.</summary>
        public static DoublePointInterval IntervalOf(SceneObject placed)
        {
            var authored = placed.GetComponent<DoublePointIntervalComponent>();
            if (authored is null || !authored.Interval.IsSet) return new DoublePointInterval(placed.Transform);
            authored.Interval.Initialize();
            return authored.Interval;
        }
    }
}
