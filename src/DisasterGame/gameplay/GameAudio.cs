/*
 * Synthesises a small set of sound clips and plays them in answer to gameplay events. Awake
 * registers the clips and restores the mute choice before OnEnable subscribes, so a handler finds
 * its clip ready and need only name it. The player events are static and can outlive this
 * component, so OnDisable must detach whatever OnEnable attached. Update only watches the mute
 * key.
 */
using Engine;
using Hypercasual.Core;

namespace DisasterGame.Gameplay;

/// <summary>
/// The game's sounds, made in code: a pop per swallowed object, a rising tone on growth, a thud on the boss, a clink
/// per finish segment, a win and a lose jingle. M mutes and unmutes; the choice is kept under "Muted".
/// </summary>
public sealed class GameAudio : Behaviour
{
    public const string MutedKey = "Muted";
    /// <summary>
    /// Samples per second, given both to the synthesis and to the registration: the two must agree,
    /// or a clip plays at the wrong pitch and length.
    /// </summary>
    private const int Rate = 22050;
    /// <summary>
    /// True while the win and lose handlers are attached, which needs a live level manager at
    /// enable time.
    /// </summary>
    private bool subscribed;

    public static void RegisterSounds()
    {
        // The first clip registered stands for the whole set, so a later call returns before
        // synthesising anything.
        if (Audio.IsRegistered("pop")) return;
        var pluck = new Envelope(0.002f, 0.05f, 0.2f, 0.04f);
        Audio.Register("pop", SoundSynth.Mix(
            SoundSynth.Sweep(Waveform.Sine, 900f, 300f, 0.09f, pluck, 0.8f, Rate),
            SoundSynth.Noise(0.05f, pluck, 0.25f, Rate)), Rate);
        Audio.Register("grow", SoundSynth.Sweep(Waveform.Triangle, 330f, 880f, 0.22f, new Envelope(0.01f, 0.05f, 0.6f, 0.08f), 0.5f, Rate), Rate);
        Audio.Register("thud", SoundSynth.Mix(
            SoundSynth.Sweep(Waveform.Sine, 140f, 45f, 0.35f, new Envelope(0.003f, 0.12f, 0.3f, 0.15f), 1f, Rate),
            SoundSynth.Noise(0.12f, new Envelope(0.001f, 0.05f, 0.1f, 0.05f), 0.4f, Rate)), Rate);
        Audio.Register("coin", SoundSynth.Concat(
            SoundSynth.Tone(Waveform.Square, 1319f, 0.06f, Envelope.Pluck, 0.35f, Rate),
            SoundSynth.Tone(Waveform.Square, 1976f, 0.14f, Envelope.Pluck, 0.35f, Rate)), Rate);
        // A rising C major arpeggio (C, E, G, C) with a held last note: 3 × 0.12 + 0.35 = 0.71 s.
        Audio.Register("win", SoundSynth.Sequence(
            [new(SoundSynth.MidiToFrequency(72), 0.12f), new(SoundSynth.MidiToFrequency(76), 0.12f), new(SoundSynth.MidiToFrequency(79), 0.12f), new(SoundSynth.MidiToFrequency(84), 0.35f)],
            Waveform.Square, Envelope.Pluck, 0.4f, Rate), Rate);
        // Falls through C minor (G, E flat, C) in 0.18 + 0.18 + 0.45 = 0.81 s.
        Audio.Register("lose", SoundSynth.Sequence(
            [new(SoundSynth.MidiToFrequency(67), 0.18f), new(SoundSynth.MidiToFrequency(63), 0.18f), new(SoundSynth.MidiToFrequency(60), 0.45f)],
            Waveform.Triangle, Envelope.Pluck, 0.5f, Rate), Rate);
    }

    protected override void Awake()
    {
        RegisterSounds();
        // With nothing stored the value is 0, so sound starts on.
        Audio.Muted = Preferences.GetInt(MutedKey, 0, 0, 1) != 0;
    }

    protected override void OnEnable()
    {
        PlayerBehaviour.LevelGained += OnLevelGained;
        PlayerBehaviour.BossBeaten += OnBossBeaten;
        PlayerBehaviour.OnFinishPartCrossed.Subscribe(OnFinishPart);
        var manager = LevelManager.Instance;
        // Without a live manager the jingles stay silent until the next enable, while the player's
        // sounds still work.
        if (manager.IsAlive())
        {
            manager.OnLevelWin += OnWin;
            manager.OnLevelLose += OnLose;
            subscribed = true;
        }
    }

    protected override void OnDisable()
    {
        PlayerBehaviour.LevelGained -= OnLevelGained;
        PlayerBehaviour.BossBeaten -= OnBossBeaten;
        PlayerBehaviour.OnFinishPartCrossed.Unsubscribe(OnFinishPart);
        var manager = LevelManager.Instance;
        if (subscribed && manager.IsAlive())
        {
            manager.OnLevelWin -= OnWin;
            manager.OnLevelLose -= OnLose;
        }
        subscribed = false;
    }

    protected override void Update()
    {
        if (!Input.GetKeyDown(Key.M)) return;
        Audio.Muted = !Audio.Muted;
        Preferences.SetInt(MutedKey, Audio.Muted ? 1 : 0);
        // Written at once, like progress: a crash right after the key press keeps the choice.
        Preferences.Save();
        Log.Info(Audio.Muted ? "sound muted" : "sound on");
    }

    private static void OnLevelGained(int oldLevel, int newLevel)
    {
        Audio.Play("pop", 0.8f);
        // Integer division finds a crossed ten: 9 to 10 gives 0 and 1 and plays, 10 to 19 gives 1
        // twice and does not, and 18 to 31 plays once.
        if (newLevel / 10 > oldLevel / 10) Audio.Play("grow", 0.7f);
    }

    private static void OnBossBeaten() => Audio.Play("thud");
    private static void OnFinishPart() => Audio.Play("coin", 0.7f);
    private static void OnWin() => Audio.Play("win", 0.8f);
    private static void OnLose() => Audio.Play("lose", 0.8f);
}
