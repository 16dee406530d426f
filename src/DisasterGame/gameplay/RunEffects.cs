using System.Numerics;
using Engine;
using Hypercasual.Core;
using Hypercasual.Effects;

namespace DisasterGame.Gameplay;

/// <summary>
/// The moments of a run made felt: beating the boss knocks the camera and slows time for a moment, eased back to
/// normal; a won level rains confetti in front of the camera.
/// </summary>
public sealed class RunEffects : LevelListener
{
    /// <summary>The time scale right after the boss falls.</summary>
    public float bossSlowScale = 0.25f;

    /// <summary>Real seconds over which the slow motion eases back to normal.</summary>
    public float bossSlowSeconds = 1.1f;

    /// <summary>Seconds a confetti burst stays before it is removed.</summary>
    public float confettiSeconds = 4f;

    /// <summary>The confetti of the last win (gone once it has fallen).</summary>
    public SceneObject? LastConfetti { get; private set; }

    /// <summary>Ease of the slow motion back to normal: slow at first, then quicker.</summary>
    public static readonly FloatCurve EaseBack = new(new CurveKey(0f, 0f), new CurveKey(0.6f, 0.3f), new CurveKey(1f, 1f));

    protected override void OnEnable()
    {
        PlayerBehaviour.BossBeaten += OnBossBeaten;
        base.OnEnable();
        TimeController.PrepareChange(this);
    }

    protected override void OnDisable()
    {
        PlayerBehaviour.BossBeaten -= OnBossBeaten;
        base.OnDisable();
    }

    // The level manager may come alive after this service.
    protected override void Update()
    {
        if (ListenedTo is null) Listen();
    }

    private void OnBossBeaten()
    {
        var effects = EffectsManager.Instance;
        if (effects.IsAlive()) effects.ShakeCamera(CameraImpulseType.Medium);
        Time.TimeScale = bossSlowScale;
        TimeController.ChangeTimeScale(this, 1f, EaseBack, bossSlowSeconds, null);
        Log.Info("boss beaten");
    }

    protected override void OnLevelWin()
    {
        var effects = EffectsManager.Instance;
        if (!effects.IsAlive()) return;
        var confetti = effects.PlayConfetti(ConfettiType.Confetti_1);
        if (confetti is null) return;
        // In front of the camera and above the view, so it falls through the picture.
        var camera = Camera.Main;
        if (camera is not null)
        {
            var t = camera.Transform;
            confetti.Transform.Position = t.Position + t.Forward * 9f + new Vector3(0f, 2f, 0f);
        }
        // The bits start where the burst now stands.
        foreach (var system in confetti.GetComponentsInChildren<ParticleSystem>()) system.Burst(60);
        LastConfetti = confetti;
        Destroy(confetti, confettiSeconds);
        Log.Info("confetti");
    }
}
