using Raylib_cs;

namespace Engine.Desktop;

/// <summary>
/// The engine's sounds through the system's audio device. Without a device every play is a harmless no-op and one
/// warning is logged at start-up.
/// </summary>
public sealed unsafe class RaylibAudio : IAudioBackend, IDisposable
{
    private readonly Dictionary<string, Sound> sounds = new(StringComparer.Ordinal);
    private readonly bool ready;

    private RaylibAudio(bool ready) => this.ready = ready;

    /// <summary>Opens the audio device; the backend is installed either way so the game code never has to check.</summary>
    public static RaylibAudio Open()
    {
        Raylib.InitAudioDevice();
        var ready = Raylib.IsAudioDeviceReady();
        if (!ready) Log.Warning("no sound device: the game runs silently");
        return new RaylibAudio(ready);
    }

    public bool Ready => ready;

    public void Load(string name, float[] samples, int sampleRate)
    {
        if (!ready || samples.Length == 0) return;
        var pcm = new short[samples.Length];
        for (var i = 0; i < samples.Length; i++) pcm[i] = (short)(Math.Clamp(samples[i], -1f, 1f) * short.MaxValue);
        fixed (short* data = pcm)
        {
            var wave = new Wave { SampleCount = (uint)pcm.Length, SampleRate = (uint)sampleRate, SampleSize = 16, Channels = 1, Data = data };
            // The sound takes its own copy of the samples, so the pinned buffer may go after this call.
            var sound = Raylib.LoadSoundFromWave(wave);
            if (sounds.Remove(name, out var old)) Raylib.UnloadSound(old);
            sounds[name] = sound;
        }
    }

    public void Play(string name, float volume)
    {
        if (!ready || !sounds.TryGetValue(name, out var sound)) return;
        Raylib.SetSoundVolume(sound, volume);
        Raylib.PlaySound(sound);
    }

    private readonly List<Sound> held = [];

    public void SetPaused(bool paused)
    {
        if (!ready) return;
        if (paused)
        {
            foreach (var s in sounds.Values)
            {
                if (!Raylib.IsSoundPlaying(s)) continue;
                Raylib.PauseSound(s);
                held.Add(s);
            }
        }
        else
        {
            foreach (var s in held) Raylib.ResumeSound(s);
            held.Clear();
        }
    }

    public void Dispose()
    {
        foreach (var s in sounds.Values) Raylib.UnloadSound(s);
        sounds.Clear();
        held.Clear();
        if (ready) Raylib.CloseAudioDevice();
    }
}
