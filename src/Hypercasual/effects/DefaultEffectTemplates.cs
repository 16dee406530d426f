using System.Numerics;
using Engine;

namespace Hypercasual.Effects;

/// <summary>
/// Templates built in code, used wherever none was authored: an outlined white label that rises and fades,
/// and a gold coin.
/// </summary>
public static class DefaultEffectTemplates
{
    public const string TextPopUpName = "Text Pop Up (default)";
    public const string RewardCoinName = "Reward Coin (default)";

    public static readonly Color CoinGold = new(1f, 0.78f, 0.16f);
    public static readonly Color CoinShine = new(1f, 0.92f, 0.55f);

    public static Template CreateTextPopUp() => new(TextPopUpName, obj =>
    {
        var layout = obj.AddComponent<RectLayout>();
        layout.Place(AnchorPreset.Center, Vector2.Zero, new Vector2(700f, 170f));
        var label = obj.AddComponent<UIText>();
        label.FontSize = 110f;
        label.Color = Color.White;
        label.OutlineColor = new Color(0.08f, 0.08f, 0.12f);
        // A thick outline reads as bold over any background.
        label.OutlineWidth = 7f;
        label.RaycastTarget = false;
        var popUp = obj.AddComponent<TextPopUp>();
        popUp.textField = label;
        popUp.settings = new TextPopUpSettings();
    });

    public static Template CreateRewardCoin() => new(RewardCoinName, obj =>
    {
        var layout = obj.AddComponent<RectLayout>();
        layout.Place(AnchorPreset.Center, Vector2.Zero, new Vector2(84f, 84f));
        var disc = obj.AddComponent<CircularImage>();
        disc.Color = CoinGold;
        disc.RaycastTarget = false;

        var shine = new SceneObject("Shine", obj.Transform);
        shine.AddComponent<RectLayout>().Place(AnchorPreset.Center, new Vector2(-6f, 6f), new Vector2(50f, 50f));
        var inner = shine.AddComponent<CircularImage>();
        inner.Color = CoinShine;
        inner.RaycastTarget = false;

        var entity = obj.AddComponent<RewardEntityComponents>();
        entity._layoutRect = layout;
        // Coins vanish as they reach the counter instead of piling up on it.
        entity._settings = new RewardEntitySettings { DisableAfterSeconds = 0.05f };
    });
}

/// <summary>
/// The screen-space canvas the effects draw on when nothing was authored: a pop-up container covering the screen,
/// a reward container and a reward target near the top centre, where the score usually sits.
/// </summary>
public class EffectsCanvas : Behaviour
{
    public const int SORT_ORDER = 100;

    public RectLayout? PopUpContainer;
    public RectLayout? RewardContainer;
    public RectLayout? RewardTarget;

    /// <summary>The effects canvas of the running game, built on first use.</summary>
    public static EffectsCanvas GetOrCreate()
    {
        var existing = FindFirstObjectOfType<EffectsCanvas>();
        if (existing is not null && existing.Alive) return existing;

        var root = new SceneObject("Effects Canvas");
        var canvas = root.AddComponent<Canvas>();
        canvas.SortOrder = SORT_ORDER;
        root.AddComponent<RectLayout>();
        var result = root.AddComponent<EffectsCanvas>();

        var popUps = new SceneObject("Pop Ups", root.Transform).AddComponent<RectLayout>();
        popUps.Stretch();
        var rewards = new SceneObject("Rewards", root.Transform).AddComponent<RectLayout>();
        rewards.Stretch();
        var target = new SceneObject("Reward Target", root.Transform).AddComponent<RectLayout>();
        target.Place(AnchorPreset.Top, new Vector2(0f, -140f), new Vector2(10f, 10f));

        result.PopUpContainer = popUps;
        result.RewardContainer = rewards;
        result.RewardTarget = target;
        EngineObject.DontDestroyOnLoad(root);
        return result;
    }
}
