using Engine;
using Hypercasual.Core;

namespace Hypercasual.Effects;

/// <summary>
/// Turns shake requests of the effects manager into impulses of the camera rig: each strength has its own
/// signal shape and amplitude.
/// </summary>
public class CameraImpulseController : SceneSingleton<CameraImpulseController>
{
    public CameraImpulseSource? impulseSource;
    public ImpulseSignal lightSignal = ImpulseSignal.Bump;
    public ImpulseSignal mediumSignal = ImpulseSignal.Rumble;
    public ImpulseSignal heavySignal = ImpulseSignal.Explosion;
    public float lightStrength = 0.6f;
    public float mediumStrength = 1f;
    public float heavyStrength = 1.8f;

    private Action<CameraImpulseType>? handler;

    /// <summary>The rig's impulse source (the first one in the scene when none was authored).</summary>
    public CameraImpulseSource? ImpulseSource
    {
        get
        {
            if (!impulseSource.IsAlive()) impulseSource = FindFirstObjectOfType<CameraImpulseSource>();
            return impulseSource;
        }
    }

    protected override void OnEnable()
    {
        handler ??= GenerateImpulse;
        EffectsManager._cameraShake += handler;
    }

    protected override void OnDisable()
    {
        if (handler is not null) EffectsManager._cameraShake -= handler;
    }

    /// <summary>One impulse; a type outside the three keeps the shape last used at the default strength.</summary>
    public void GenerateImpulse(CameraImpulseType impulseType)
    {
        var source = ImpulseSource;
        if (source is null) return;
        var strength = 1f;
        switch (impulseType)
        {
            case CameraImpulseType.Light:
                source.Definition.RawSignal = lightSignal;
                strength = lightStrength;
                break;
            case CameraImpulseType.Medium:
                source.Definition.RawSignal = mediumSignal;
                strength = mediumStrength;
                break;
            case CameraImpulseType.Heavy:
                source.Definition.RawSignal = heavySignal;
                strength = heavyStrength;
                break;
        }
        source.GenerateImpulse(strength);
    }
}
