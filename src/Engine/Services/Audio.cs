namespace Engine;

/// <summary>What the desktop (or any platform) plugs in to actually make sound.</summary>
public interface IAudioBackend
{
    /// <summary>Takes a mono clip (samples in -1..1) under a name; called once per clip, before it is played.</summary>
    void Load(string name, float[] samples, int sampleRate);

    /// <summary>Starts the named clip at the volume (0..1) on top of whatever plays already.</summary>
    void Play(string name, float volume);

    /// <summary>Holds every clip that is playing where it is (true), or lets the held ones go on (false).</summary>
    void SetPaused(bool paused) { }
}

/// <summary>A registered clip: mono samples made in code.</summary>
public sealed class AudioClip
{
    internal AudioClip(string name, float[] samples, int sampleRate)
    {
        Name = name;
        Samples = samples;
        SampleRate = sampleRate;
    }

    public string Name { get; }
    public IReadOnlyList<float> Samples { get; }
    public int SampleRate { get; }
    public float Duration => SampleRate > 0 ? Samples.Count / (float)SampleRate : 0f;
}

/// <summary>One request to play, as recorded by <see cref="Audio.PlayedLog"/>.</summary>
public readonly record struct AudioPlay(string Name, float Volume, int Frame, bool Muted);

/// <summary>
/// The game's sound effects: clips registered by name and played by name. Without a backend (headless, tests) a
/// play is only recorded. Every request is recorded, muted or not, so tests can see what the game asked for.
/// <para>A new host resets everything here, the backend included: set <see cref="Backend"/> after creating the host.</para>
/// </summary>
public static class Audio
{
    private const int LogLimit = 1000;

    private static readonly Dictionary<string, AudioClip> clips = new(StringComparer.Ordinal);
    private static readonly Dictionary<string, int> playCounts = new(StringComparer.Ordinal);
    private static readonly List<AudioPlay> played = new(LogLimit); // full size at once: it never grows in play
    private static readonly HashSet<string> warnedUnknown = new(StringComparer.Ordinal);
    private static IAudioBackend? backend;

    static Audio() => EngineRuntime.RegisterReset(ResetState);

    /// <summary>Silences every play (the request is still recorded).</summary>
    public static bool Muted { get; set; }

    /// <summary>
    /// Holds the sound while the game is paused: clips playing stop where they are and go on when this is cleared;
    /// plays asked for meanwhile are recorded but not heard.
    /// </summary>
    public static bool Paused
    {
        get => paused;
        set
        {
            if (paused == value) return;
            paused = value;
            try
            {
                backend?.SetPaused(value);
            }
            catch (Exception e)
            {
                Log.Error($"Audio: {(value ? "pausing" : "resuming")} failed: {e.Message}");
            }
        }
    }

    private static bool paused;

    /// <summary>Multiplies every play's volume, 0..1.</summary>
    public static float MasterVolume
    {
        get => masterVolume;
        set => masterVolume = ClampVolume(value);
    }

    private static float masterVolume = 1f;

    /// <summary>The device that makes sound; null plays nothing. Setting one hands it every clip registered so far.</summary>
    public static IAudioBackend? Backend
    {
        get => backend;
        set
        {
            backend = value;
            if (value is null) return;
            foreach (var clip in clips.Values) LoadInto(value, clip);
        }
    }

    /// <summary>The most recent play requests, oldest first (bounded).</summary>
    public static IReadOnlyList<AudioPlay> PlayedLog => played;

    /// <summary>Requests that reached the backend (or would have, with no backend): not muted, clip known.</summary>
    public static int AudiblePlayCount { get; private set; }

    public static IReadOnlyCollection<string> ClipNames => clips.Keys;

    public static bool IsRegistered(string name) => clips.ContainsKey(name);

    public static AudioClip? GetClip(string name) => clips.GetValueOrDefault(name);

    /// <summary>How many times the clip was asked to play since the last reset (muted plays included).</summary>
    public static int PlayCount(string name) => playCounts.GetValueOrDefault(name);

    /// <summary>
    /// Registers (or replaces) a mono clip. The samples are copied; values outside -1..1 are clipped and NaN
    /// becomes silence so a faulty generator cannot blast the speakers.
    /// </summary>
    public static void Register(string name, float[] samples, int sampleRate)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        ArgumentNullException.ThrowIfNull(samples);
        ArgumentOutOfRangeException.ThrowIfLessThan(sampleRate, 1);
        var copy = new float[samples.Length];
        for (var i = 0; i < samples.Length; i++)
        {
            var s = samples[i];
            copy[i] = float.IsNaN(s) ? 0f : Math.Clamp(s, -1f, 1f);
        }
        var clip = new AudioClip(name, copy, sampleRate);
        clips[name] = clip;
        // A clip's first play while a level runs adds its count without growing the table.
        playCounts.EnsureCapacity(clips.Count);
        if (backend is not null) LoadInto(backend, clip);
    }

    /// <summary>Plays a registered clip once. Unknown names are reported once each and otherwise ignored.</summary>
    public static void Play(string name, float volume = 1f)
    {
        ArgumentNullException.ThrowIfNull(name);
        var v = ClampVolume(volume);
        if (played.Count >= LogLimit) played.RemoveAt(0);
        played.Add(new AudioPlay(name, v, Time.FrameCount, Muted));
        playCounts[name] = playCounts.GetValueOrDefault(name) + 1;

        if (!clips.ContainsKey(name))
        {
            if (warnedUnknown.Add(name)) Log.Warning($"Audio: no clip named '{name}'");
            return;
        }
        if (Muted || paused) return;
        AudiblePlayCount++;
        if (backend is null) return;
        try
        {
            backend.Play(name, v * masterVolume);
        }
        catch (Exception e)
        {
            // A sound that fails must not take the frame with it.
            Log.Error($"Audio: playing '{name}' failed: {e.Message}");
        }
    }

    /// <summary>Forgets the recorded plays (the clips stay).</summary>
    public static void ClearPlayedLog()
    {
        played.Clear();
        playCounts.Clear();
        AudiblePlayCount = 0;
    }

    private static void LoadInto(IAudioBackend target, AudioClip clip)
    {
        try
        {
            target.Load(clip.Name, [.. clip.Samples], clip.SampleRate);
        }
        catch (Exception e)
        {
            Log.Error($"Audio: loading '{clip.Name}' failed: {e.Message}");
        }
    }

    private static float ClampVolume(float v) => float.IsNaN(v) ? 0f : Math.Clamp(v, 0f, 1f);

    private static void ResetState()
    {
        clips.Clear();
        ClearPlayedLog();
        warnedUnknown.Clear();
        backend = null;
        Muted = false;
        paused = false;
        masterVolume = 1f;
    }
}
