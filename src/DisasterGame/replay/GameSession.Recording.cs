using DisasterGame.Gameplay;
using Engine;
using Engine.Desktop;
using Hypercasual.Assistance;
using Hypercasual.Core;

namespace DisasterGame;

/// <summary>The session's part in recording a run and in replaying one.</summary>
public sealed partial class GameSession
{
    private RecordingWriter? writer;
    private InputRecorder? recorder;
    private RunRecording? replaying;
    private string? scratchDataDir;
    private string analyticsPath = "";
    private long analyticsStart;
    private PlayerBehaviour? player;
    private int lastScore;
    private bool hadDisaster;
    private int lastDisasterLevel;
    private System.Numerics.Vector3 lastPosition;

    /// <summary>The recording being played back, for the loop to take its frames from; null when the run is live.</summary>
    public InputPlayer? Playback { get; private set; }

    /// <summary>Sets up the playback of a checked recording, or the recording of this run when one is asked for.</summary>
    private bool StartRecordingOrReplay(RunRecording? replay, string dataDir, string? scratch, string levelDirectory)
    {
        scratchDataDir = scratch;
        analyticsPath = Path.Combine(dataDir, "analytics.jsonl");
        analyticsStart = FileLength(analyticsPath);
        if (replay is not null || options.Record is not null) Host.FrameEnded += NotePlayState;
        if (replay is not null)
        {
            replaying = replay;
            Playback = new InputPlayer(Host, replay);
        }
        else if (options.Record is { } recordFile)
        {
            var screen = new RecordedScreen(options.WindowWidth, options.WindowHeight, Input.Dpi);
            try
            {
                writer = new RecordingWriter(recordFile, GameRecording.Header(options.Seed!.Value, screen, options, levelDirectory));
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Console.Error.WriteLine($"error: cannot record to '{recordFile}': {e.Message}");
                return false;
            }
            recorder = new InputRecorder(Host, writer, screen);
        }
        return true;
    }

    /// <summary>Notes how the play stands after every frame: the host's shutdown takes the world down before the run ends.</summary>
    private void NotePlayState()
    {
        if (!player.IsAlive()) player = EngineObject.FindFirstObjectOfType<PlayerBehaviour>();
        lastScore = ScoreManager.Instance is { } score && score.IsAlive() ? score.Score : 0;
        hadDisaster = player.IsAlive();
        if (!hadDisaster) return;
        lastDisasterLevel = player!.Level;
        lastPosition = player.Transform.Position;
    }

    private string PlayState => GameRecording.PlayState(lastScore, hadDisaster, lastDisasterLevel, lastPosition);

    private static RunRecording? ReadRecording(string file, string levelDirectory, out int exitCode)
    {
        exitCode = ExitCodes.Ok;
        try
        {
            var recording = RecordingReader.Read(file);
            if (GameRecording.Mismatch(recording, GameRecording.HashLevels(levelDirectory)) is { } mismatch)
            {
                Console.Error.WriteLine($"error: {file}: {mismatch}");
                exitCode = ExitCodes.RecordingMismatch;
                return null;
            }
            return recording;
        }
        catch (RecordingException e)
        {
            Console.Error.WriteLine($"error: the recording cannot be replayed: {e.Message}");
            exitCode = ExitCodes.RecordingUnreadable;
            return null;
        }
    }

    private static long FileLength(string path)
    {
        try
        {
            return File.Exists(path) ? new FileInfo(path).Length : 0;
        }
        catch (IOException)
        {
            return 0;
        }
    }

    /// <summary>
    /// Ends the run after its loop returned the exit code: shuts the host down, completes a recording with what the
    /// run left behind, checks a replay against the recording (a replay that ended elsewhere exits with
    /// <see cref="ExitCodes.ReplayDrifted"/>) and removes the scratch folder of a replay or a trial run.
    /// </summary>
    public int Finish(int exitCode)
    {
        Host.Shutdown();
        recorder?.Dispose();
        Playback?.Dispose();
        try
        {
            if (writer is not null)
            {
                if (exitCode != ExitCodes.Ok)
                {
                    writer.Dispose();
                    // The run did not end as asked: no recording is put in place, and the frames so far are kept.
                    Console.Error.WriteLine($"error: the run did not end as asked, so nothing was recorded to '{writer.Path}'; its frames so far are in '{writer.PartialPath}'");
                }
                else if (recorder?.Failure is { } failure)
                {
                    writer.Dispose();
                    Console.Error.WriteLine($"error: the recording is not complete: {failure}");
                    exitCode = ExitCodes.Faults;
                }
                else
                {
                    writer.Complete(GameRecording.Outcome(analyticsPath, analyticsStart, PlayState));
                    Console.WriteLine($"recorded {writer.FrameCount} frames to {writer.Path}");
                }
            }
            if (replaying is not null && Playback is not null && exitCode == ExitCodes.Ok)
            {
                var outcome = GameRecording.Outcome(analyticsPath, analyticsStart, PlayState);
                if (GameRecording.Drift(replaying.Outcome, outcome, Playback.FramesPlayed, Playback.FrameCount) is { } drift)
                {
                    Console.Error.WriteLine($"error: the replay drifted from the recording: {drift}");
                    exitCode = ExitCodes.ReplayDrifted;
                }
                else Console.WriteLine($"replay matches the recording: {Playback.FrameCount} frames, {GameRecording.Describe(outcome)}");
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Console.Error.WriteLine($"error: {e.Message}");
            exitCode = ExitCodes.Faults;
        }
        finally
        {
            if (scratchDataDir is not null) RemoveScratchFolder(scratchDataDir);
        }
        return exitCode;
    }

    /// <summary>Lets go of a recording or replay without finishing it (an unfinished recording stays a side file).</summary>
    public void Dispose()
    {
        recorder?.Dispose();
        writer?.Dispose();
        Playback?.Dispose();
    }

    /// <summary>
    /// Removes a scratch folder, all but the F12 screenshots taken in it: the log said they were saved there, so they
    /// stay, and the folder is named.
    /// </summary>
    private static void RemoveScratchFolder(string dir)
    {
        try
        {
            var shots = Directory.GetFiles(dir, DesktopApp.ScreenshotPrefix + "*.png");
            if (shots.Length == 0)
            {
                Directory.Delete(dir, recursive: true);
                return;
            }
            foreach (var entry in Directory.GetFileSystemEntries(dir))
            {
                if (shots.Contains(entry)) continue;
                if (Directory.Exists(entry) && !File.GetAttributes(entry).HasFlag(FileAttributes.ReparsePoint)) Directory.Delete(entry, recursive: true);
                else File.Delete(entry);
            }
            Console.WriteLine($"the run's screenshots are kept in '{dir}'");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Console.Error.WriteLine($"warning: could not remove the run's scratch folder '{dir}': {e.Message}");
        }
    }
}
