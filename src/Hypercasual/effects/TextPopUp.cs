using System.Collections;
using System.Numerics;
using Engine;

namespace Hypercasual.Effects;

/// <summary>
/// A short text on the canvas that rises, punches or grows, fades out and then destroys itself.
/// </summary>
public class TextPopUp : Behaviour
{
    public UIText? textField;
    public TextPopUpSettings settings = new();

    public UIText? TextField => textField;

    protected override void Awake() => textField ??= SceneObject.GetComponent<UIText>();

    public void Show(string text) => Animate(text);

    public void Show(string text, Color color)
    {
        textField ??= SceneObject.GetComponent<UIText>();
        if (textField is not null) textField.Color = color;
        Animate(text);
    }

    private void Animate(string text)
    {
        textField ??= SceneObject.GetComponent<UIText>();
        var s = settings ?? new TextPopUpSettings();
        if (textField is not null) textField.Text = text;

        var layout = SceneObject.GetOrAddComponent<RectLayout>();
        var start = layout.AnchoredPosition + new Vector2(s._localOffset.X, s._localOffset.Y);
        layout.AnchoredPosition = start;

        if (s.applyMoveUp)
        {
            Tweens.To(start, new Vector2(start.X, start.Y + s.UpDistance), s.MoveUpDuration, v => layout.AnchoredPosition = v)
                .SetTarget(SceneObject);
        }

        switch (s.scaleType)
        {
            case TextPopUpSettings.ScaleType.Linear:
                Transform.TweenScale(new Vector3(s.LinearScaleFactor), s.ScaleDuration);
                break;
            case TextPopUpSettings.ScaleType.Punch:
                Transform.TweenPunchScale(new Vector3(s.PunchScaleFactor), s.ScaleDuration, s.PunchVibrationsCount, 1f);
                break;
        }

        if (s.applyFade && textField is not null) StartRoutine(FadeRoutine(s.FadeDuration));

        var obj = SceneObject;
        Tweens.DelayedCall(s.DestroyAfterSeconds, () => EngineObject.Destroy(obj)).SetTarget(obj);
    }

    private IEnumerator FadeRoutine(float duration)
    {
        var curve = EffectsManager.Instance is { } effects && effects.Alive
            ? effects.GetTextPopUpOptions.FadeOutCurve
            : EffectsManager.TextPopUpOptions.DefaultFadeOutCurve;
        var remaining = duration;
        while (true)
        {
            if (textField is null || !textField.Alive) yield break;
            if (remaining <= 0f)
            {
                textField.Alpha = 0f;
                yield break;
            }
            textField.Alpha = curve.Evaluate(remaining / duration);
            remaining -= Time.DeltaTime;
            yield return null;
        }
    }
}
