using Engine;

namespace Hypercasual.Core;

public interface ICooldown
{
    bool _Finished { get; }

    void Reset();
}

/// <summary>Whether a span of game time has passed since the last reset.</summary>
public class Cooldown : ICooldown
{
    private float _tagetElapsedTime;

    /// <summary>A cooldown of the given length whose last reset lies at initialTime (seconds of game time).</summary>
    public Cooldown(float targetElapsedTime, float initialTime = 0f)
    {
        _tagetElapsedTime = targetElapsedTime;
        ResetTime_ = initialTime;
    }

    public float TargetElapsedTime
    {
        get => _tagetElapsedTime;
        set => _tagetElapsedTime = value;
    }

    /// <summary>Game time of the last reset.</summary>
    public float ResetTime_ { get; private set; }

    public bool _Finished => TargetElapsedTime <= Now - ResetTime_;

    private static float Now => (float)Time.GameTime;

    public virtual void Reset() => ResetTime_ = Now;

    public virtual void Reset(float newTargetElapsedTime)
    {
        TargetElapsedTime = newTargetElapsedTime;
        Reset();
    }

    public virtual void Finish() => ResetTime_ = Now - TargetElapsedTime;

    public virtual float GetElapsedTime() => Now - ResetTime_;

    public virtual float GetTimeLeft() => TargetElapsedTime - GetElapsedTime();
}
