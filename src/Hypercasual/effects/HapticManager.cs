using Engine;
using Hypercasual.Core;

namespace Hypercasual.Effects;

/// <summary>
/// Haptic feedback with a mute switch and a minimum interval: a burst of requests within the interval gives
/// one pulse (later requests are dropped, not queued).
/// </summary>
public class HapticManager : SceneSingleton<HapticManager>
{
    // Game time is summed from float frame steps: requests exactly one interval apart must not fall a rounding
    // error short of it.
    private const double INTERVAL_TOLERANCE = 1e-6;

    public float minTimeBetweenHaptic = 0.1f;
    private double hapticFeedbackCooldownTimeCheckpoint = float.MinValue;

    public bool Muted { get; private set; }

    /// <summary>Game time of the last pulse played by a rate-limited call.</summary>
    public double LastHapticTime => hapticFeedbackCooldownTimeCheckpoint;

    /// <summary>Plays the pattern unless muted or within the interval of the last pulse; true when it played.</summary>
    public bool Vibrate(HapticKind hapticType)
    {
        if (Muted) return false;
        if (!IntervalPassed()) return false;
        Services.Haptics.Play(hapticType);
        hapticFeedbackCooldownTimeCheckpoint = Time.GameTime;
        return true;
    }

    public void TriggerSelection() => Vibrate(HapticKind.Selection);

    public void TriggerSuccess() => Vibrate(HapticKind.Success);

    public void TriggerWarning() => Vibrate(HapticKind.Warning);

    public void TriggerFailure() => Vibrate(HapticKind.Failure);

    public void TriggerLightImpact() => Vibrate(HapticKind.LightImpact);

    public void TriggerMediumImpact() => Vibrate(HapticKind.MediumImpact);

    public void TriggerHeavyImpact() => Vibrate(HapticKind.HeavyImpact);

    /// <summary>A plain vibration; ignores the mute switch but keeps the interval.</summary>
    public bool TriggerVibrate()
    {
        if (!IntervalPassed()) return false;
        Services.Haptics.Vibrate();
        hapticFeedbackCooldownTimeCheckpoint = Time.GameTime;
        return true;
    }

    /// <summary>The platform's plain vibration, at once: no mute switch, no interval.</summary>
    public void TriggerDefault() => Services.Haptics.Vibrate();

    public void Cancel()
    {
    }

    public void Mute() => Muted = true;

    public void UnMute() => Muted = false;

    public void ToggleMute() => Muted = !Muted;

    private bool IntervalPassed() =>
        !(Time.GameTime - hapticFeedbackCooldownTimeCheckpoint < minTimeBetweenHaptic - INTERVAL_TOLERANCE);
}
