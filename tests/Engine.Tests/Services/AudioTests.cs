/*
 * Checks the static Audio service through a recording backend, and the SoundSynth sample
 * generators by looking at the arrays they return. Audio keeps its clips, mute, backend and play
 * log in static state, so the Audio tests rely on a new TestHost, built per test instance, to
 * clear them. A test registers a clip, plays it, then compares what Audio logged with what reached
 * the backend. The synth tests share no state: they work at 8000 samples a second and estimate
 * pitch by counting sign changes.
 */
namespace Engine.Tests.ServiceTests;

public sealed class AudioTests
{
    /// <summary>
    /// Building the host is what resets Audio's static state for this test. xUnit makes a new
    /// instance per test, so this runs before each one, ahead of the constructor body.
    /// </summary>
    private readonly TestHost host = new();

    /// <summary>
    /// Stores calls in the order they arrive, so a test can compare whole lists. Load keeps the
    /// sample count rather than the samples, which is enough to tell clips apart.
    /// </summary>
    private sealed class FakeBackend : IAudioBackend
    {
        public readonly List<(string Name, int Length, int Rate)> Loaded = [];
        public readonly List<(string Name, float Volume)> Played = [];

        public void Load(string name, float[] samples, int sampleRate) => Loaded.Add((name, samples.Length, sampleRate));
        public void Play(string name, float volume) => Played.Add((name, volume));
        public readonly List<bool> Pauses = [];
        public void SetPaused(bool paused) => Pauses.Add(paused);
    }

    public AudioTests() => Log.WriteToConsole = false;

    [Fact]
    public void Headless_plays_are_recorded_with_frame_and_volume()
    {
        Audio.Register("pop", [0f, 0.5f, -0.5f], 8000);
        // One step moves the host to frame 1, the frame the three plays below must carry.
        host.Step(0.016f);
        Audio.Play("pop", 0.5f);
        Audio.Play("pop");
        // A volume above the range is held to 1, so the log ends in 1 and not 7.
        Audio.Play("pop", 7f);

        Assert.Equal(3, Audio.PlayCount("pop"));
        Assert.Equal(3, Audio.AudiblePlayCount);
        Assert.Equal([0.5f, 1f, 1f], Audio.PlayedLog.Select(p => p.Volume));
        Assert.All(Audio.PlayedLog, p => Assert.Equal(1, p.Frame));
    }

    [Fact]
    public void A_pause_holds_the_backend_once_and_drops_the_plays_until_it_ends()
    {
        var backend = new FakeBackend();
        Audio.Backend = backend;
        Audio.Register("coin", new float[100], 22050);
        Audio.Paused = true;
        // Setting the value it already has must not reach the backend: Pauses ends as true, false
        // and not true, true, false.
        Audio.Paused = true;
        // This play is counted, which makes the total 2, but it is dropped and not queued for the
        // end of the pause.
        Audio.Play("coin");
        Audio.Paused = false;
        Audio.Play("coin", 0.5f);

        Assert.Equal([true, false], backend.Pauses);
        Assert.Equal([("coin", 0.5f)], backend.Played);
        Assert.Equal(2, Audio.PlayCount("coin"));
    }

    [Fact]
    public void Muted_plays_are_recorded_but_never_reach_the_backend()
    {
        var backend = new FakeBackend();
        Audio.Backend = backend;
        Audio.Register("thud", new float[100], 22050);
        Audio.Muted = true;
        Audio.Play("thud");
        Audio.Muted = false;
        Audio.Play("thud", 0.25f);

        Assert.Equal([("thud", 0.25f)], backend.Played);
        Assert.Equal(2, Audio.PlayCount("thud"));
        // The muted play counts in PlayCount but not here, so the two totals differ by one.
        Assert.Equal(1, Audio.AudiblePlayCount);
        Assert.Equal([true, false], Audio.PlayedLog.Select(p => p.Muted));
    }

    [Fact]
    public void A_backend_set_late_receives_the_clips_registered_before()
    {
        Audio.Register("a", new float[10], 44100);
        var backend = new FakeBackend();
        // Assigning the backend hands it the clip registered so far. Clip b is registered
        // afterwards and must be loaded straight away, giving the order a, b.
        Audio.Backend = backend;
        Audio.Register("b", new float[20], 8000);
        Audio.MasterVolume = 0.5f;
        Audio.Play("b", 0.8f);

        Assert.Equal([("a", 10, 44100), ("b", 20, 8000)], backend.Loaded);
        Assert.Equal("b", Assert.Single(backend.Played).Name);
        // The backend gets the clip volume times the master volume: 0.8 x 0.5 = 0.4, compared to
        // five places because the product is a rounded float.
        Assert.Equal(0.4f, backend.Played[0].Volume, 5);
    }

    [Fact]
    public void Unknown_clips_warn_once_and_play_nothing()
    {
        var backend = new FakeBackend();
        Audio.Backend = backend;
        Audio.Play("ghost");
        Audio.Play("ghost");
        Assert.Empty(backend.Played);
        Assert.Equal(1, Log.History.Count(e => e.Level == LogLevel.Warning && e.Message.Contains("ghost", StringComparison.Ordinal)));
    }

    [Fact]
    public void Registered_samples_are_copied_and_made_safe()
    {
        var samples = new[] { 2f, -3f, float.NaN, 0.25f };
        Audio.Register("loud", samples, 1000);
        // Changing the caller's array after registration must not change the clip, whose last
        // sample stays 0.25.
        samples[3] = 1f;
        // Samples are held to -1..1 and NaN becomes silence: 2 gives 1, -3 gives -1, NaN gives 0.
        Assert.Equal([1f, -1f, 0f, 0.25f], Audio.GetClip("loud")!.Samples);
        // Four samples at 1000 a second last 0.004 seconds.
        Assert.Equal(0.004f, Audio.GetClip("loud")!.Duration, 6);
    }

    [Fact]
    public void A_new_host_clears_clips_mute_and_backend()
    {
        Audio.Register("x", new float[1], 100);
        Audio.Muted = true;
        Audio.Backend = new FakeBackend();
        Audio.Play("x");
        // The host itself is not needed; constructing it clears the static state.
        _ = new TestHost();
        Assert.False(Audio.IsRegistered("x"));
        Assert.False(Audio.Muted);
        Assert.Null(Audio.Backend);
        Assert.Empty(Audio.PlayedLog);
    }
}

public sealed class SoundSynthTests
{
    private const int Rate = 8000;

    /// <summary>
    /// Counts neighbouring samples of different sign. Zero counts as non-negative, so a run of
    /// silence adds nothing, and neither does a wave that starts at zero and rises.
    /// </summary>
    private static int ZeroCrossings(ReadOnlySpan<float> s)
    {
        var n = 0;
        for (var i = 1; i < s.Length; i++)
            if ((s[i - 1] < 0f) != (s[i] < 0f)) n++;
        return n;
    }

    [Theory]
    [InlineData(Waveform.Sine, 200f)]
    [InlineData(Waveform.Square, 300f)]
    [InlineData(Waveform.Triangle, 440f)]
    [InlineData(Waveform.Saw, 100f)]
    public void A_tone_has_its_length_range_and_frequency(Waveform wave, float hz)
    {
        // Over half a second the count of sign changes equals the frequency: 200 Hz gives 100
        // cycles and so 200 changes. The tolerance of 4 covers the edges of the buffer.
        var s = SoundSynth.Tone(wave, hz, 0.5f, Envelope.Flat, 1f, Rate);
        Assert.Equal(Rate / 2, s.Length);
        Assert.All(s, v => Assert.InRange(v, -1f, 1f));
        // Two sign changes per cycle.
        Assert.InRange(ZeroCrossings(s), hz - 4, hz + 4);
    }

    [Fact]
    public void The_envelope_starts_and_ends_silent_and_holds_the_sustain_level()
    {
        var env = new Envelope(0.1f, 0.1f, 0.5f, 0.1f);
        Assert.Equal(0f, env.GainAt(0f, 1f));
        Assert.Equal(1f, env.GainAt(0.1f, 1f), 4);
        Assert.Equal(0.5f, env.GainAt(0.5f, 1f), 4);
        Assert.Equal(0f, env.GainAt(1f, 1f), 4);
        // The last 0.1 seconds fade from the held 0.5 to 0, so halfway through, at 0.95, the gain
        // is 0.25.
        Assert.Equal(0.25f, env.GainAt(0.95f, 1f), 4);

        var s = SoundSynth.Tone(Waveform.Square, 100f, 1f, env, 1f, Rate);
        Assert.Equal(0f, s[0]);
        // A square wave at full volume has magnitude 1, so the magnitude of a sample is the
        // envelope's gain. The middle sample lies at 0.5 seconds, where the gain is 0.5.
        Assert.InRange(MathF.Abs(s[Rate / 2]), 0.49f, 0.51f);
        // The last sample lies one step before the end, so it is close to zero but need not be
        // exactly zero.
        Assert.InRange(MathF.Abs(s[^1]), 0f, 0.01f);
    }

    [Theory]
    [InlineData(200f, 800f)]
    [InlineData(900f, 150f)]
    public void A_sweep_changes_pitch_in_its_direction(float from, float to)
    {
        var s = SoundSynth.Sweep(Waveform.Sine, from, to, 1f, Envelope.Flat, 1f, Rate);
        // Both windows last a quarter of a second, so their counts compare pitch directly. A
        // steady 200 Hz would give about 100.
        var first = ZeroCrossings(s.AsSpan(0, Rate / 4));
        var last = ZeroCrossings(s.AsSpan(3 * Rate / 4));
        if (to > from) Assert.True(last > first * 2, $"{first} -> {last}");
        else Assert.True(first > last * 2, $"{first} -> {last}");
    }

    [Fact]
    public void Noise_is_repeatable_per_seed_and_differs_between_seeds()
    {
        var a = SoundSynth.Noise(0.1f, Envelope.Flat, 1f, Rate, seed: 3);
        var b = SoundSynth.Noise(0.1f, Envelope.Flat, 1f, Rate, seed: 3);
        var c = SoundSynth.Noise(0.1f, Envelope.Flat, 1f, Rate, seed: 4);
        Assert.Equal(a, b);
        Assert.NotEqual(a, c);
        // Among 800 samples, more than 100 sign changes rule out silence and a slow drift.
        Assert.True(ZeroCrossings(a) > 100);
    }

    [Fact]
    public void A_sequence_lays_notes_and_rests_end_to_end()
    {
        // A frequency of 0 is a rest. The parts take 800, 400 and 800 samples, so the rest fills
        // indices 800 to 1199 and the last note starts at 1200.
        var s = SoundSynth.Sequence([new Note(440f, 0.1f), new Note(0f, 0.05f), new Note(880f, 0.1f)], Waveform.Sine, Envelope.Flat, 1f, Rate);
        Assert.Equal(2000, s.Length);
        Assert.All(s.AsSpan(800, 400).ToArray(), v => Assert.Equal(0f, v));
        // A tenth of a second of 440 Hz has 44 cycles, so 88 changes; 880 Hz has 176. Both ranges
        // allow 4 either way.
        Assert.InRange(ZeroCrossings(s.AsSpan(0, 800)), 84, 92);
        Assert.InRange(ZeroCrossings(s.AsSpan(1200, 800)), 172, 180);
    }

    [Fact]
    public void Mix_sums_and_clips_and_concat_joins()
    {
        // 0.8 + 0.7 is clipped to 1, 0.25 + 0.25 gives 0.5, and the shorter input counts as
        // silence past its end. Concat, below, does not clip: 2 and 3 come through.
        Assert.Equal([1f, 0.5f, 0.25f], SoundSynth.Mix([0.8f, 0.25f], [0.7f, 0.25f, 0.25f]));
        Assert.Equal([1f, 2f, 3f], SoundSynth.Concat([1f], [], [2f, 3f]));
        Assert.Equal(440f, SoundSynth.MidiToFrequency(69), 3);
        // Twelve notes up is an octave, which doubles the frequency.
        Assert.Equal(880f, SoundSynth.MidiToFrequency(81), 3);
        // A negative duration gives an empty array and does not throw.
        Assert.Empty(SoundSynth.Tone(Waveform.Sine, 100f, -1f));
    }
}
