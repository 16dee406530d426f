/*
 * Holds the values a pop-up reads once at the start of each show to set up its move, scale, fade
 * and lifetime, so edits made during a show wait for the next one.
 */
using System.Numerics;

namespace Hypercasual.Effects;

/// <summary>How a text pop-up moves, scales, fades and how long it lives.</summary>
[Serializable]
public class TextPopUpSettings
{
    public enum ScaleType
    {
        None = 0,
        Linear = 1,
        Punch = 2,
    }

    /// <summary>
    /// Added to the pop-up's current anchored position; its Z is not used.
    /// </summary>
    public Vector3 _localOffset = Vector3.Zero;
    public bool applyMoveUp = true;
    public float UpDistance = 500f;
    public float MoveUpDuration = 2f;
    public ScaleType scaleType = ScaleType.Punch;
    public float PunchScaleFactor = 0.1f;
    public float LinearScaleFactor = 1.5f;
    public float ScaleDuration = 1f;
    public int PunchVibrationsCount = 6;
    public bool applyFade = true;
    /// <summary>
    /// By default the fade ends about 0.25 seconds before the 2.5-second lifetime; zero makes the
    /// text transparent at once.
    /// </summary>
    public float FadeDuration = 2.25f;
    public float DestroyAfterSeconds = 2.5f;

    /// <summary>Writes every setting into the other settings.</summary>
    public void CopyTo(TextPopUpSettings other)
    {
        // A new field needs its own line here, or the other settings silently keep their old
        // value.
        other._localOffset = _localOffset;
        other.applyMoveUp = applyMoveUp;
        other.UpDistance = UpDistance;
        other.MoveUpDuration = MoveUpDuration;
        other.scaleType = scaleType;
        other.PunchScaleFactor = PunchScaleFactor;
        other.LinearScaleFactor = LinearScaleFactor;
        other.ScaleDuration = ScaleDuration;
        other.PunchVibrationsCount = PunchVibrationsCount;
        other.applyFade = applyFade;
        other.FadeDuration = FadeDuration;
        other.DestroyAfterSeconds = DestroyAfterSeconds;
    }
}
