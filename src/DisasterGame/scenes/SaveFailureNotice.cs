using System.Numerics;
using Engine;
using Hypercasual.Core;
using static DisasterGame.Scenes.UiBuild;

namespace DisasterGame.Scenes;

/// <summary>
/// Tells the player, once, that progress is not being kept: shown when saving starts failing, for a few seconds of
/// real time, and not again while the failures go on (a save that works again makes it ready for the next time).
/// </summary>
public sealed class SaveFailureNotice : Behaviour
{
    public const string Message = "Progress is not being saved";

    /// <summary>How long the notice stays up, in seconds of real time (a paused game still shows it).</summary>
    public const float ShowTime = 5f;

    public UIText? label;

    /// <summary>The dark box the label stands on, shown and hidden with it.</summary>
    public Image? box;

    private bool told;
    private float shownFor = -1f;

    public bool IsShowing => box.IsAlive() && box.SceneObject.ActiveSelf;

    private static readonly Vector2 Size = new(880f, 100f);

    /// <summary>
    /// Under the ready screen's banner and the progress bar, on a box of its own: at the top of the screen it ran
    /// into the level's title and over the bar.
    /// </summary>
    private static readonly Vector2 TopPlace = new(0f, -380f);

    /// <summary>
    /// On the result screens, under the continue button: under the banner it stood over the result's "Level N".
    /// </summary>
    private static readonly Vector2 ResultPlace = new(0f, 290f);

    private bool placedForResult;

    public static SaveFailureNotice Build(Transform canvas)
    {
        var box = Image<Image>(canvas, "Save Failure Notice", AnchorPreset.Top, TopPlace, Size,
            new Color(0.07f, 0.09f, 0.14f, 0.88f), Sprite.RoundedRect);
        var text = Text(box.Transform, "Message", Message, 56f, AnchorPreset.Stretch, Vector2.Zero, Vector2.Zero, new Color(1f, 0.42f, 0.36f));
        text.SceneObject.GetComponent<RectLayout>()!.Stretch();
        box.SceneObject.SetActive(false);
        var notice = canvas.SceneObject.AddComponent<SaveFailureNotice>();
        notice.label = text;
        notice.box = box;
        return notice;
    }

    protected override void Update()
    {
        if (!Preferences.LastSaveFailed)
        {
            told = false;
        }
        else if (!told)
        {
            told = true;
            shownFor = 0f;
            box?.SceneObject.SetActive(true);
            Log.Info($"shown: \"{Message}\"");
        }
        if (shownFor < 0f) return;
        Place();
        shownFor += Time.UnscaledDeltaTime;
        if (shownFor < ShowTime) return;
        shownFor = -1f;
        box?.SceneObject.SetActive(false);
    }

    /// <summary>Stands the box where the screen showing leaves room: a result screen's or the others'.</summary>
    private void Place()
    {
        var manager = LevelManager.Instance;
        var result = manager.IsAlive() && manager.LevelState is LevelManager.LevelStateType.Won or LevelManager.LevelStateType.Lost;
        if (result == placedForResult || box is null) return;
        placedForResult = result;
        box.SceneObject.GetComponent<RectLayout>()!.Place(result ? AnchorPreset.Bottom : AnchorPreset.Top, result ? ResultPlace : TopPlace, Size);
    }
}
