using System.Numerics;
using Engine;
using Hypercasual.Effects;

namespace DisasterGame.Scenes;

/// <summary>The game's look for effects: the growth pop-up rises from above the disaster's badge.</summary>
public static class GamePopUps
{
    public static Template GrowthPopUp() => new("Growth Pop-up", obj =>
    {
        obj.AddComponent<RectLayout>().Place(AnchorPreset.Center, Vector2.Zero, new Vector2(600f, 150f));
        var label = obj.AddComponent<UIText>();
        label.FontSize = 96f;
        label.Color = new Color(1f, 0.86f, 0.25f);
        label.OutlineColor = new Color(0.1f, 0.07f, 0.02f);
        label.OutlineWidth = 6f;
        label.RaycastTarget = false;
        var popUp = obj.AddComponent<TextPopUp>();
        popUp.textField = label;
        // Shown at the disaster's badge: start just clear above it, and rise a little less than the default.
        popUp.settings = new TextPopUpSettings { _localOffset = new Vector3(0f, 180f, 0f), UpDistance = 300f, MoveUpDuration = 1.4f, FadeDuration = 1.2f, DestroyAfterSeconds = 1.3f };
    });
}

/// <summary>Points the reward coins at a target once the effects services are up.</summary>
public sealed class RewardTarget : Behaviour
{
    public RectLayout? target;

    protected override void Start()
    {
        if (RewardMachine.Instance is { } machine && machine.IsAlive() && target is not null) machine.defaultTargetRect = target;
    }
}
