using System.Collections.Frozen;

namespace Hypercasual.Assistance;

/// <summary>
/// Everything a run depends on, so that it can be played again exactly: the game version, the seed, the screen,
/// the settings that shape the game, the stored values it started from, the content hashes of the files it read,
/// and per frame the frame time and every input event; at the end what the run left behind (its outcome).
/// <para>On disk (<see cref="RecordingWriter"/>, <see cref="RecordingReader"/>) it is JSON, one value a line: a
/// header object, one array per frame, and a closing object; a file without its closing line is incomplete.</para>
/// </summary>
public sealed class RunRecording
{
    /// <summary>The format's name in the header; a file that names another is not a recording.</summary>
    public const string FormatName = "run-recording";

    /// <summary>The format's version; a reader refuses versions it does not know.</summary>
    public const int FormatVersion = 1;

    private static readonly FrozenDictionary<string, string> None = FrozenDictionary<string, string>.Empty;

    public required string GameVersion { get; init; }

    public required int Seed { get; init; }

    /// <summary>The screen at the start of the run.</summary>
    public required RecordedScreen Screen { get; init; }

    /// <summary>Choices of the run that shape the game beyond its input (a debug mode, a chosen kind).</summary>
    public IReadOnlyDictionary<string, string> Settings { get; init; } = None;

    /// <summary>The stored values the run started from, ordered by key: ints, floats and strings.</summary>
    public IReadOnlyList<KeyValuePair<string, object>> Preferences { get; init; } = [];

    /// <summary>The SHA-256 (lower-case hex) of each content file the run read, by file name.</summary>
    public IReadOnlyDictionary<string, string> ContentHashes { get; init; } = None;

    public IReadOnlyList<RecordedFrame> Frames { get; init; } = [];

    /// <summary>What the run left behind (stored progress and the like), written when it ended.</summary>
    public IReadOnlyDictionary<string, string> Outcome { get; init; } = None;
}
