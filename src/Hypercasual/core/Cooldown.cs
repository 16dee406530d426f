using Engine;

namespace Hypercasual.Core;

public interface ICooldown
{
    bool Finished { get; }

    void Reset();
}

/// <summary>Whether a span of game time has passed since the last reset.</summary>
public class Cooldown : ICooldown
{
    /// <summary>A cooldown of the given length whose last reset lies at initialTime (seconds of game time).</summary>
    public Cooldown(float targetElapsedTime, float initialTime = 0f)
    {
        TargetElapsedTime = targetElapsedTime;
        ResetTime = initialTime;
    }

    public float TargetElapsedTime { get; set; }

    /// <summary>Game time of the last reset.</summary>
    public float ResetTime { get; private set; }

    public bool Finished => TargetElapsedTime <= Now - ResetTime;

    private static float Now => (float)Time.GameTime;

    public virtual void Reset() => ResetTime = Now;

    public virtual void Reset(float newTargetElapsedTime)
    {
        TargetElapsedTime = newTargetElapsedTime;
        Reset();
    }

    public virtual void Finish() => ResetTime = Now - TargetElapsedTime;

    public virtual float GetElapsedTime() => Now - ResetTime;

    public virtual float GetTimeLeft() => TargetElapsedTime - GetElapsedTime();
}
