namespace Engine;

public enum Waveform
{
    Sine,
    Square,
    Triangle,
    Saw,
    Noise,
}

/// <summary>
/// Attack-decay-sustain-release shape of a sound, in seconds (the release is the tail at the end of the sound).
/// </summary>
public readonly record struct Envelope(float Attack, float Decay, float Sustain, float Release)
{
    /// <summary>A quick click-free shape for short effects.</summary>
    public static Envelope Pluck => new(0.005f, 0.08f, 0.4f, 0.05f);

    /// <summary>Even loudness with just enough fade at both ends to avoid clicks.</summary>
    public static Envelope Flat => new(0.003f, 0f, 1f, 0.01f);

    /// <summary>The gain at time t of a sound lasting duration seconds.</summary>
    public float GainAt(float t, float duration)
    {
        if (t < 0f || t > duration) return 0f;
        var attack = MathF.Max(0f, Attack);
        var decay = MathF.Max(0f, Decay);
        var release = MathF.Max(0f, Release);
        var sustain = Math.Clamp(Sustain, 0f, 1f);
        // A sound shorter than its envelope squeezes the attack/decay/release in proportion.
        var total = attack + decay + release;
        if (total > duration && total > 0f)
        {
            var k = duration / total;
            attack *= k;
            decay *= k;
            release *= k;
        }

        float level;
        if (t < attack) level = t / attack;
        else if (t < attack + decay) level = 1f + (sustain - 1f) * ((t - attack) / decay);
        else level = sustain;

        var fromEnd = duration - t;
        if (release > 0f && fromEnd < release) level *= fromEnd / release;
        return level;
    }
}

/// <summary>A note of a sequence: frequency in Hz (0 is a rest) and how long it lasts.</summary>
public readonly record struct Note(float Frequency, float Duration);

/// <summary>
/// Makes sound-effect samples in code: tones of a few wave shapes with an envelope, frequency sweeps, noise
/// bursts and sequences of notes. All output is mono, -1..1, and the same arguments always give the same samples.
/// </summary>
public static class SoundSynth
{
    public const int DefaultSampleRate = 44100;

    /// <summary>The frequency of a MIDI note number (69 is A4 = 440 Hz).</summary>
    public static float MidiToFrequency(float midiNote) => 440f * MathF.Pow(2f, (midiNote - 69f) / 12f);

    /// <summary>A tone of one frequency.</summary>
    public static float[] Tone(Waveform wave, float frequency, float duration, Envelope? envelope = null,
        float volume = 1f, int sampleRate = DefaultSampleRate, int seed = 1) =>
        Sweep(wave, frequency, frequency, duration, envelope, volume, sampleRate, seed);

    /// <summary>
    /// A tone gliding from one frequency to another (exponentially, so it sounds even); the phase runs on
    /// continuously, so there are no clicks along the glide.
    /// </summary>
    public static float[] Sweep(Waveform wave, float fromHz, float toHz, float duration, Envelope? envelope = null,
        float volume = 1f, int sampleRate = DefaultSampleRate, int seed = 1)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(sampleRate, 1);
        var count = SampleCount(duration, sampleRate);
        var samples = new float[count];
        if (count == 0) return samples;
        var env = envelope ?? Envelope.Flat;
        var gain = Math.Clamp(float.IsNaN(volume) ? 0f : volume, 0f, 1f);
        var f0 = MathF.Max(0f, fromHz);
        var f1 = MathF.Max(0f, toHz);
        var exponential = f0 > 0f && f1 > 0f;
        var rng = new XorShiftRandom(seed);
        var phase = 0.0;
        for (var i = 0; i < count; i++)
        {
            var t = i / (float)sampleRate;
            var u = count > 1 ? i / (float)(count - 1) : 0f;
            var f = exponential ? f0 * MathF.Pow(f1 / f0, u) : f0 + (f1 - f0) * u;
            var s = Oscillator(wave, (float)phase, rng);
            samples[i] = Math.Clamp(s * gain * env.GainAt(t, duration), -1f, 1f);
            phase += f / sampleRate;
            phase -= Math.Floor(phase);
        }
        return samples;
    }

    /// <summary>A burst of white noise (a thud or a hiss, depending on the envelope).</summary>
    public static float[] Noise(float duration, Envelope? envelope = null, float volume = 1f,
        int sampleRate = DefaultSampleRate, int seed = 1) =>
        Sweep(Waveform.Noise, 0f, 0f, duration, envelope, volume, sampleRate, seed);

    /// <summary>
    /// Notes one after another, each shaped by the envelope; a note of frequency 0 is silence.
    /// </summary>
    public static float[] Sequence(IEnumerable<Note> notes, Waveform wave = Waveform.Square, Envelope? envelope = null,
        float volume = 1f, int sampleRate = DefaultSampleRate)
    {
        ArgumentNullException.ThrowIfNull(notes);
        var parts = new List<float[]>();
        foreach (var note in notes)
        {
            parts.Add(note.Frequency > 0f
                ? Tone(wave, note.Frequency, note.Duration, envelope, volume, sampleRate)
                : new float[SampleCount(note.Duration, sampleRate)]);
        }
        return Concat([.. parts]);
    }

    /// <summary>Parts one after another.</summary>
    public static float[] Concat(params float[][] parts)
    {
        var result = new float[parts.Sum(p => p.Length)];
        var at = 0;
        foreach (var p in parts)
        {
            p.CopyTo(result, at);
            at += p.Length;
        }
        return result;
    }

    /// <summary>Parts played together (as long as the longest one), clipped to -1..1.</summary>
    public static float[] Mix(params float[][] parts)
    {
        var result = new float[parts.Length == 0 ? 0 : parts.Max(p => p.Length)];
        foreach (var p in parts)
            for (var i = 0; i < p.Length; i++) result[i] += p[i];
        for (var i = 0; i < result.Length; i++) result[i] = Math.Clamp(result[i], -1f, 1f);
        return result;
    }

    /// <summary>The number of samples of a sound of the duration (negative or NaN durations are empty).</summary>
    public static int SampleCount(float duration, int sampleRate) =>
        float.IsFinite(duration) && duration > 0f ? (int)MathF.Round(duration * sampleRate) : 0;

    private static float Oscillator(Waveform wave, float phase, XorShiftRandom rng) => wave switch
    {
        Waveform.Sine => MathF.Sin(phase * MathF.PI * 2f),
        Waveform.Square => phase < 0.5f ? 1f : -1f,
        Waveform.Triangle => phase < 0.5f ? 4f * phase - 1f : 3f - 4f * phase,
        Waveform.Saw => 2f * phase - 1f,
        Waveform.Noise => rng.Value * 2f - 1f,
        _ => 0f,
    };
}
