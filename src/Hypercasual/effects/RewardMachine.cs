using System.Numerics;
using Engine;
using Hypercasual.Core;

namespace Hypercasual.Effects;

/// <summary>
/// Bursts of reward entities: each is placed at the spawn point, scatters in a disc and then flies to the
/// reward target (or to a given screen destination), where it is removed. Removed entities wait, inactive, in a
/// pool per template (at most <see cref="rewardsPoolMaxSize"/> each) and fly again in later bursts.
/// </summary>
public class RewardMachine : SceneSingleton<RewardMachine>
{
    public RectLayout? defaultTargetRect;
    public RectLayout? container;
    public int rewardsPoolMaxSize = 64;
    public Camera? cam;

    /// <summary>Raised for every entity that reaches its final point.</summary>
    public event Action<RewardEntityComponents>? OnRewardArrived;

    /// <summary>
    /// Entities of <see cref="warmUpTemplate"/> made ahead, a few a frame (<see cref="warmUpPerFrame"/>) while no
    /// level is being played, up to this many waiting and flying together: bursts during play then find them ready.
    /// </summary>
    public int warmUpTarget;

    public int warmUpPerFrame = 16;
    public Template? warmUpTemplate;

    private readonly Dictionary<Template, Stack<RewardEntityComponents>> pools = [];
    private int warmedUp;

    public RectLayout Container
    {
        get
        {
            if (container is null || !container.Alive) container = EffectsCanvas.GetOrCreate().RewardContainer!;
            return container;
        }
    }

    public RectLayout TargetRect
    {
        get
        {
            if (defaultTargetRect is null || !defaultTargetRect.Alive) defaultTargetRect = EffectsCanvas.GetOrCreate().RewardTarget!;
            return defaultTargetRect;
        }
    }

    /// <summary>
    /// Creates <paramref name="count"/> entities. <paramref name="spawnPoint"/> is an anchored position in the
    /// container for <see cref="PopUpSpace.Screen"/> and a screen pixel for <see cref="PopUpSpace.World"/>;
    /// <paramref name="destinationPoint"/>, when given, is the screen pixel to fly to instead of the target.
    /// </summary>
    public void ShowRewardBurst(PopUpSpace space, Template template, Vector2 spawnPoint, int count, Vector2? destinationPoint)
    {
        ArgumentNullException.ThrowIfNull(template);
        if (count <= 0) return;
        var parent = Container;
        var target = TargetRect;
        for (var i = 0; i < count; i++) Spawn(space, template, spawnPoint, parent, target, destinationPoint);
    }

    private void Spawn(PopUpSpace space, Template template, Vector2 spawnPoint, RectLayout parent, RectLayout target, Vector2? destinationPoint)
    {
        var entity = Rent(template, parent);
        var obj = entity.SceneObject;
        var layout = entity.LayoutRect;
        var settings = entity.Settings;

        layout.AnchoredPosition = space == PopUpSpace.Screen ? spawnPoint : UiPlacement.ScreenToAnchored(layout, spawnPoint);

        // Move under the target, keeping the place on screen.
        var onScreen = UiPlacement.PivotScreenPoint(layout);
        obj.Transform.SetParent(target.Transform, false);
        obj.Transform.SetAsLastSibling();
        layout.AnchoredPosition = UiPlacement.ScreenToAnchored(layout, onScreen);

        var start = layout.AnchoredPosition;
        var scatter = start + GameRandom.InsideUnitCircle * settings.BurstRadiusMultiplier.GetRandom();
        var final = destinationPoint is { } d ? UiPlacement.ScreenToAnchored(layout, d) : Vector2.Zero;
        var toScatter = settings.TimeToScatterPoint.GetRandom();
        var toFinal = settings.TimeToFinalPoint.GetRandom();
        entity.Fly(start, scatter, final, toScatter, toFinal, settings.DisableAfterSeconds);
    }

    protected override void Update()
    {
        if (warmUpTemplate is null || warmedUp >= Math.Min(warmUpTarget, rewardsPoolMaxSize)) return;
        if (LevelManager.Instance is { } level && level.Alive && level.LevelState == LevelManager.LevelStateType.Playing) return;
        var parent = Container;
        // A burst moves its entities from the container to the target and flies each on two animations: room for
        // all of them is made now too.
        var target = Math.Min(warmUpTarget, rewardsPoolMaxSize);
        parent.Transform.EnsureChildCapacity(target + parent.Transform.ChildCount);
        TargetRect.Transform.EnsureChildCapacity(target + TargetRect.Transform.ChildCount);
        Tweens.Reserve(2 * target);
        for (var i = 0; i < warmUpPerFrame && warmedUp < Math.Min(warmUpTarget, rewardsPoolMaxSize); i++)
        {
            var entity = Create(warmUpTemplate, parent);
            entity.PrepareFlight();
            // A burst enables all its entities at once: the frame's lists get room for them with the first one.
            if (warmedUp == 1) Behaviour.ReserveEnabledRoom(target * entity.SceneObject.GetComponentsInChildren<Behaviour>(true).Length);
            if (!Return(entity))
            {
                EngineObject.Destroy(entity.SceneObject);
                break;
            }
        }
    }

    /// <summary>A waiting entity of the template, placed under the parent and shown again, or a new one.</summary>
    private RewardEntityComponents Rent(Template template, RectLayout parent)
    {
        if (!pools.TryGetValue(template, out var pool))
        {
            pool = new Stack<RewardEntityComponents>(Math.Max(0, rewardsPoolMaxSize)); // room for all it may keep: returns never grow it
            pools.Add(template, pool);
        }
        while (pool.TryPop(out var waiting))
        {
            if (!waiting.Alive || waiting.SceneObject.DestroyPending) continue;
            waiting.Transform.SetParent(parent.Transform, false);
            waiting.SceneObject.SetActive(true);
            return waiting;
        }
        return Create(template, parent);
    }

    private RewardEntityComponents Create(Template template, RectLayout parent)
    {
        if (!pools.TryGetValue(template, out var pool))
        {
            pool = new Stack<RewardEntityComponents>(Math.Max(0, rewardsPoolMaxSize)); // room for all it may keep: returns never grow it
            pools.Add(template, pool);
        }
        var obj = template.Instantiate(parent.Transform);
        var entity = obj.GetComponent<RewardEntityComponents>() ?? obj.AddComponent<RewardEntityComponents>();
        entity.machine = this;
        entity.pool = pool;
        if (ReferenceEquals(template, warmUpTemplate)) warmedUp++;
        return entity;
    }

    // The waiting entities sit on the effects canvas, which outlives this machine: they go with it.
    protected override void OnDestroy()
    {
        foreach (var pool in pools.Values)
            while (pool.TryPop(out var waiting))
                EngineObject.Destroy(waiting.SceneObject);
        pools.Clear();
        base.OnDestroy();
    }

    internal void Arrived(RewardEntityComponents entity) => OnRewardArrived?.Invoke(entity);

    /// <summary>Takes a removed entity back (hidden); false when its pool is full and it should be destroyed.</summary>
    internal bool Return(RewardEntityComponents entity)
    {
        if (!Alive || !entity.Alive || entity.pool is not { } pool || pool.Count >= Math.Max(0, rewardsPoolMaxSize)) return false;
        entity.SceneObject.SetActive(false);
        pool.Push(entity);
        return true;
    }
}
