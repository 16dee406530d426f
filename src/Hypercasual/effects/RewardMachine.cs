using System.Numerics;
using Engine;
using Hypercasual.Core;

namespace Hypercasual.Effects;

/// <summary>
/// Bursts of reward entities: each is created at the spawn point, scatters in a disc and then flies to the
/// reward target (or to a given screen destination), where it is removed.
/// </summary>
public class RewardMachine : SceneSingleton<RewardMachine>
{
    public RectLayout? defaultTargetRect;
    public RectLayout? container;
    public int rewardsPoolMaxSize = 64;
    public Camera? cam;

    /// <summary>Raised for every entity that reaches its final point.</summary>
    public event Action<RewardEntityComponents>? OnRewardArrived;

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
        var obj = template.Instantiate(parent.Transform);
        var entity = obj.GetComponent<RewardEntityComponents>() ?? obj.AddComponent<RewardEntityComponents>();
        var layout = entity.LayoutRect;
        var settings = entity.Settings;

        layout.AnchoredPosition = space == PopUpSpace.Screen ? spawnPoint : UiPlacement.ScreenToAnchored(layout, spawnPoint);

        // Move under the target, keeping the place on screen.
        var onScreen = UiPlacement.PivotScreenPoint(layout);
        obj.Transform.SetParent(target.Transform, false);
        layout.AnchoredPosition = UiPlacement.ScreenToAnchored(layout, onScreen);

        var start = layout.AnchoredPosition;
        var scatter = start + GameRandom.InsideUnitCircle * settings.BurstRadiusMultiplier.GetRandom();
        var final = destinationPoint is { } d ? UiPlacement.ScreenToAnchored(layout, d) : Vector2.Zero;
        var toScatter = settings.TimeToScatterPoint.GetRandom();
        var toFinal = settings.TimeToFinalPoint.GetRandom();
        var disableAfter = settings.DisableAfterSeconds;

        Tweens.To(start, scatter, toScatter, v => layout.AnchoredPosition = v)
            .SetTarget(obj)
            .OnComplete(() =>
            {
                if (!obj.Alive) return;
                Tweens.To(scatter, final, toFinal, v => layout.AnchoredPosition = v)
                    .SetTarget(obj)
                    .OnComplete(() =>
                    {
                        if (!obj.Alive) return;
                        OnRewardArrived?.Invoke(entity);
                        EngineObject.Destroy(obj, disableAfter);
                    });
            });
    }
}
