using System.Numerics;
using Engine;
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
    private bool told;
    private float shownFor = -1f;

    public bool IsShowing => label.IsAlive() && label.SceneObject.ActiveSelf;

    public static SaveFailureNotice Build(Transform canvas)
    {
        var text = Text(canvas, "Save Failure Notice", Message, 56f, AnchorPreset.Top, new Vector2(0f, -130f), new Vector2(1000f, 90f),
            new Color(1f, 0.42f, 0.36f));
        text.SceneObject.SetActive(false);
        var notice = canvas.SceneObject.AddComponent<SaveFailureNotice>();
        notice.label = text;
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
            label?.SceneObject.SetActive(true);
            Log.Info($"shown: \"{Message}\"");
        }
        if (shownFor < 0f) return;
        shownFor += Time.UnscaledDeltaTime;
        if (shownFor < ShowTime) return;
        shownFor = -1f;
        label?.SceneObject.SetActive(false);
    }
}
