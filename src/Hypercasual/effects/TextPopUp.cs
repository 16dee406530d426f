using System.Numerics;
using Engine;

namespace Hypercasual.Effects;

/// <summary>
/// A short text on the canvas that rises, punches or grows, fades out and then destroys itself, or, when it came
/// from a pool, goes back to it (inactive) to be shown again. Its tweens are made once and replayed, so showing a
/// pooled pop-up again allocates nothing.
/// </summary>
public class TextPopUp : Behaviour
{
    public UIText? textField;
    public TextPopUpSettings settings = new();

    public UIText? TextField => textField;

    /// <summary>The pool this pop-up goes back to at the end of its lifetime; none: it is destroyed.</summary>
    internal PopUpManager.PopUpPool? pool;

    private RectLayout? layout;
    private Tween? moveTween;
    private Tween? lifetimeTween;
    private Tween? scaleTween;
    private TextPopUpSettings.ScaleType scaleTweenType;
    private float scaleTweenFactor;
    private float scaleTweenDuration;
    private int scaleTweenVibrations;
    private Vector3 restScale;
    private bool restScaleKnown;
    private Color restColor;
    private bool restColorKnown;

    // The fade: alpha by the remaining fraction, first at the show and then once a frame after it.
    private bool fading;
    private float fadeDuration;
    private float fadeRemaining;
    private int fadeFrame;
    private FloatCurve? fadeCurve;

    // The lifetime has run out during this frame: still drawn in it, gone from the next.
    private int lifetimeEndedFrame = -1;

    protected override void Awake() => textField ??= SceneObject.GetComponent<UIText>();

    public void Show(string text) => Show(text, null, settings);

    public void Show(string text, Color color) => Show(text, color, settings);

    /// <summary>Shows the text in the colour (the template's own when none) and moves it by the given settings for
    /// this show only; the pop-up's own settings stay as they are.</summary>
    internal void Show(string text, Color? color, TextPopUpSettings? settingsThisTime)
    {
        textField ??= SceneObject.GetComponent<UIText>();
        if (textField is not null)
        {
            // A pooled pop-up shows in its template's colour again, whatever the last show used or faded to.
            if (!restColorKnown) RememberRestColour();
            textField.Color = color ?? restColor;
        }
        Animate(text, settingsThisTime);
    }

    private void RememberRestColour()
    {
        restColor = textField!.Color;
        restColorKnown = true;
    }

    /// <summary>True from the show until its lifetime has run out (a pooled pop-up is then back in its pool).</summary>
    public bool Showing { get; private set; }

    private void Animate(string text, TextPopUpSettings? settingsThisTime)
    {
        textField ??= SceneObject.GetComponent<UIText>();
        var s = settingsThisTime ?? new TextPopUpSettings();
        if (textField is not null) textField.Text = text;

        layout ??= SceneObject.GetOrAddComponent<RectLayout>();
        var start = layout.AnchoredPosition + new Vector2(s._localOffset.X, s._localOffset.Y);
        layout.AnchoredPosition = start;
        Showing = true;
        lifetimeEndedFrame = -1;

        if (s.applyMoveUp)
        {
            var end = new Vector2(start.X, start.Y + s.UpDistance);
            if (moveTween is null || moveTween.IsKilled)
                moveTween = Tweens.To(start, end, s.MoveUpDuration, SetAnchoredPosition).SetTarget(SceneObject).SetAutoKill(false);
            else
                Replay(moveTween.ChangeValues(start, end, s.MoveUpDuration));
        }

        StartScale(s);
        StartFade(s);

        if (lifetimeTween is null || lifetimeTween.IsKilled)
            lifetimeTween = Tweens.To(0f, 1f, s.DestroyAfterSeconds, IgnoreProgress).OnComplete(LifetimeEnded).SetTarget(SceneObject).SetAutoKill(false);
        else
            Replay(lifetimeTween.ChangeValues(0f, 1f, s.DestroyAfterSeconds));
    }

    private static void Replay(Tween tween)
    {
        tween.SetEase(Tweens.DefaultEase);
        tween.Restart();
    }

    private void SetAnchoredPosition(Vector2 v)
    {
        if (layout is not null) layout.AnchoredPosition = v;
    }

    private static void IgnoreProgress(float _) { }

    private void StartScale(TextPopUpSettings s)
    {
        if (!restScaleKnown)
        {
            restScale = Transform.LocalScale;
            restScaleKnown = true;
        }
        else
        {
            Transform.LocalScale = restScale;
        }
        if (s.scaleType == TextPopUpSettings.ScaleType.None)
        {
            scaleTween?.Park();
            return;
        }
        var factor = s.scaleType == TextPopUpSettings.ScaleType.Linear ? s.LinearScaleFactor : s.PunchScaleFactor;
        var same = scaleTween is { IsKilled: false } && scaleTweenType == s.scaleType && scaleTweenFactor == factor
            && scaleTweenDuration == s.ScaleDuration && scaleTweenVibrations == s.PunchVibrationsCount;
        if (same)
        {
            Replay(scaleTween!);
            return;
        }
        scaleTween?.Kill();
        scaleTween = (s.scaleType == TextPopUpSettings.ScaleType.Linear
                ? Transform.TweenScale(new Vector3(factor), s.ScaleDuration)
                : Transform.TweenPunchScale(new Vector3(factor), s.ScaleDuration, s.PunchVibrationsCount, 1f))
            .SetAutoKill(false);
        scaleTweenType = s.scaleType;
        scaleTweenFactor = factor;
        scaleTweenDuration = s.ScaleDuration;
        scaleTweenVibrations = s.PunchVibrationsCount;
    }

    private void StartFade(TextPopUpSettings s)
    {
        fading = false;
        if (!s.applyFade || textField is null) return;
        fadeCurve = EffectsManager.Instance is { } effects && effects.Alive
            ? effects.GetTextPopUpOptions.FadeOutCurve
            : EffectsManager.TextPopUpOptions.DefaultFadeOutCurve;
        fadeDuration = s.FadeDuration;
        fadeRemaining = fadeDuration;
        fading = true;
        FadeStep();
        fadeFrame = Time.FrameCount;
    }

    private void FadeStep()
    {
        if (textField is null || !textField.Alive)
        {
            fading = false;
            return;
        }
        if (fadeRemaining <= 0f)
        {
            textField.Alpha = 0f;
            fading = false;
            return;
        }
        textField.Alpha = fadeCurve!.Evaluate(fadeRemaining / fadeDuration);
        fadeRemaining -= Time.DeltaTime;
    }

    protected override void LateUpdate()
    {
        var frame = Time.FrameCount;
        if (fading && frame > fadeFrame)
        {
            fadeFrame = frame;
            FadeStep();
        }
        if (lifetimeEndedFrame >= 0 && frame > lifetimeEndedFrame) Finish();
    }

    private void LifetimeEnded()
    {
        if (pool is null)
        {
            EngineObject.Destroy(SceneObject);
            return;
        }
        lifetimeEndedFrame = Time.FrameCount;
    }

    /// <summary>A pop-up made ahead: shown (empty) and handed back in the same moment, so its animations exist.</summary>
    internal void ShowAndTakeBack()
    {
        Show("");
        Finish();
    }

    /// <summary>Stops the pop-up where it is and hands it back to its pool (or destroys it when it has none).</summary>
    internal void Finish()
    {
        lifetimeEndedFrame = -1;
        fading = false;
        Showing = false;
        moveTween?.Park();
        scaleTween?.Park();
        lifetimeTween?.Park();
        if (pool is null || !pool.Return(this)) EngineObject.Destroy(SceneObject);
    }
}
