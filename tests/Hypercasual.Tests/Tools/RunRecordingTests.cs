/*
 * Covers recording a run's frame times and input to a file, reading it back and replaying it. The
 * live path goes from InputFeed through InputRecorder to RecordingWriter, and the file appears
 * under its name only once Complete is called; the way back goes through RecordingReader to
 * InputPlayer. The main test plays a scripted run live and again from the file, and compares what
 * the game could read in every frame. The others check the limits on writing, and damage a small
 * valid file in many ways to see that the reader names the place and the fault.
 */
using System.Globalization;
using System.Numerics;
using System.Text;
using Engine;
using Hypercasual.Assistance;

namespace Hypercasual.Tests.Tools;

public sealed class RunRecordingTests() : TempFolderTest("run-recording")
{
    /// <summary>
    /// Returns a new but equal header on each call, so a test can write one and compare the file
    /// with another. It holds the awkward values: a negative seed, a NaN whose payload must
    /// survive, and text with an accent, quotes and a line break. The hash is 64 lower-case hex
    /// digits, as the reader demands.
    /// </summary>
    private static RunRecording Header() => new()
    {
        GameVersion = "1.2.3+abc",
        Seed = -42,
        Screen = new RecordedScreen(540, 960, 96f),
        Settings = new Dictionary<string, string> { ["debug"] = "0" },
        Preferences =
        [
            new("Level", 7),
            new("Meter", BitConverter.UInt32BitsToSingle(0x7FC00123)), // a NaN with a payload
            new("Name", "Zoë \"quoted\"\n"),
        ],
        ContentHashes = new Dictionary<string, string> { ["level01.json"] = new string('a', 64) },
    };

    /// <summary>
    /// Feeds the script's input for each frame, steps with the script's frame times, and notes what the game would
    /// read after each dispatch.
    /// </summary>
    private static List<string> Run(GameHost host, Action<int> feed, float[] frameTimes, InputPlayer? playback = null)
    {
        var seen = new List<string>();
        // The R format writes a float so that it reads back as the same value, and the culture is
        // fixed, so equal lines mean equal numbers. GetTouch is called only when there is a touch;
        // otherwise Stationary fills the gap.
        host.InputDispatch += () => seen.Add(string.Create(CultureInfo.InvariantCulture,
            $"{Time.UnscaledDeltaTime:R} {Input.ScreenWidth}x{Input.ScreenHeight} {Input.MousePosition.X:R},{Input.MousePosition.Y:R} "
            + $"down {Input.GetMouseButtonDown(0)} up {Input.GetMouseButtonUp(0)} right {Input.GetMouseButton(1)} touches {Input.TouchCount} "
            + $"{(Input.TouchCount > 0 ? Input.GetTouch(0).Phase : TouchPhase.Stationary)} left {Input.GetKey(Key.Left)} m {Input.GetKeyDown(Key.M)} x {Input.AnalogX:R} "
            + $"focus {Application.HasFocus} visible {Application.IsVisible}"));
        for (var i = 0; i < frameTimes.Length; i++)
        {
            var dt = frameTimes[i];
            // During playback the player supplies the frame time, which replaces the one from the
            // array, and feed is not called. The array then only sets how many frames are
            // expected.
            if (playback is not null) Assert.True(playback.TryNextFrame(out dt));
            else feed(i);
            host.Step(dt);
        }
        // After the expected frames the recording must be used up; a surplus frame would make this
        // fail.
        if (playback is not null) Assert.False(playback.TryNextFrame(out _));
        return seen;
    }

    /// <summary>
    /// A press, an uneven drag, a tap whose release waits a frame, keys, an analogue stick, a resize, a cancel, and the
    /// window losing the focus and being hidden.
    /// </summary>
    private static void Script(int frame)
    {
        // Frames 0, 8, 11 and 12 match no case, so frames without new input are recorded and
        // replayed as well.
        switch (frame)
        {
            case 1:
                InputFeed.PointerMove(new Vector2(100.25f, 200.5f));
                InputFeed.PointerDown(new Vector2(100.25f, 200.5f));
                break;
            case 2 or 3 or 4:
                // The steps give fractions such as x = 166.9166 in frame 2, so any rounding of a
                // position on its way through the file would show in the comparison.
                InputFeed.PointerMove(new Vector2(100.25f + frame * 33.3333f, 200.5f - frame * 0.1f));
                break;
            case 5:
                // The drag ends, and a whole tap follows within the same frame, as does a press
                // and release of M. The order of the events inside one frame therefore has to be
                // kept too.
                InputFeed.PointerUp(new Vector2(217f, 199.1f));
                InputFeed.PointerDown(new Vector2(300f, 300f));
                InputFeed.PointerUp(new Vector2(300f, 300f));
                InputFeed.SetKey(Key.M, true);
                InputFeed.SetKey(Key.M, false);
                break;
            case 6:
                // Focus is missing in frame 6 alone, while the window is still visible. From frame
                // 7 it is the other way round until frame 10, so the two states cannot be mistaken
                // for each other.
                Application.HasFocus = false;
                break;
            case 7:
                Application.HasFocus = true;
                Application.IsVisible = false;
                InputFeed.SetKey(Key.Left, true);
                InputFeed.SetAnalogX(-0.37f);
                InputFeed.SetMouseButton(1, true, new Vector2(10f, 10f));
                InputFeed.SetMouseButton(7, true, new Vector2(10f, 10f));
                break;
            case 9:
                // The resize has to come before the press: x = 719.5 lies within the new width of
                // 720 but outside the old one of 540.
                InputFeed.SetScreen(720, 1280, 120f);
                InputFeed.PointerDown(new Vector2(719.5f, 0.75f));
                InputFeed.SetKey(Key.Left, false);
                break;
            case 10:
                Application.IsVisible = true;
                InputFeed.PointerCancel();
                InputFeed.SetMouseButton(1, false, new Vector2(10f, 10f));
                break;
        }
    }

    [Fact]
    public void AReplayGivesEveryFrameTheRecordedTimeAndInputBitForBit()
    {
        // Thirteen times, one for each script frame from 0 to 12. They are uneven and include 0
        // and a long 0.5 s, so a replay that assumed a steady rate would differ.
        float[] times = [1f / 60f, 0.0123457f, 0f, 0.1f, 1f / 60f, 0.033f, 0.016f, 0.02f, 0.5f, 0.017f, 0.018f, 0.019f, 1f / 30f];
        var file = Path.Combine(Dir, "run.rec");

        var host = new TestHost();
        InputFeed.SetScreen(540, 960, 96f);
        var writer = new RecordingWriter(file, Header());
        // Created before the first step, and with the screen size that was just set, so that the
        // recording covers the run from its first frame.
        var recorder = new InputRecorder(host, writer, new RecordedScreen(540, 960, 96f));
        var live = Run(host, Script, times);
        // The recorder is ended before Complete closes the recording, so nothing more can be added
        // after the closing line with the outcome.
        recorder.Dispose();
        writer.Complete(new Dictionary<string, string> { ["level"] = "3" });

        var recording = RecordingReader.Read(file);
        Assert.Equal(times.Length, recording.Frames.Count);
        Assert.Equal("3", recording.Outcome["level"]);
        Assert.Equal(("1.2.3+abc", -42), (recording.GameVersion, recording.Seed));
        Assert.Equal(Header().Preferences.Select(p => p.Key), recording.Preferences.Select(p => p.Key));
        // Compared as raw bits, because Equals treats all NaN values as equal and would not notice
        // a lost payload.
        Assert.Equal(0x7FC00123u, BitConverter.SingleToUInt32Bits((float)recording.Preferences[1].Value));
        Assert.Equal("Zoë \"quoted\"\n", recording.Preferences[2].Value);

        // SetScreen is not called here, although the script left the screen at 720 by 1280. The
        // replay has to begin with the recorded 540 by 960 to match the first live line.
        var again = new GameHost();
        using var player = new InputPlayer(again, recording);
        var replayed = Run(again, _ => { }, times, player);
        Assert.Equal(live, replayed);
        // The script's frames really had input: the press, the deferred tap, the stick and the resize.
        Assert.Contains(live, s => s.Contains("down True", StringComparison.Ordinal));
        // The time 0.017 belongs to frame 9, the one with the resize, so the new size must be
        // readable in that very frame.
        Assert.Contains(live, s => s.StartsWith("0.017 720x1280", StringComparison.Ordinal));
        Assert.Contains(live, s => s.EndsWith("focus False visible True", StringComparison.Ordinal));
    }

    [Fact]
    public void ARunPastWhatAReaderTakesStopsTheRecordingInsteadOfWritingAFileNoReplayReads()
    {
        var host = new TestHost();
        InputFeed.SetScreen(540, 960, 96f);
        var file = Path.Combine(Dir, "long.rec");
        using var writer = new RecordingWriter(file, Header());
        using var recorder = new InputRecorder(host, writer, new RecordedScreen(540, 960, 96f));
        host.Step(0.1f);
        // The "<=" makes one move more than the limit allows. The remainder by 500 keeps x inside
        // the 540 pixel wide screen, so the number of inputs is the only thing out of range.
        for (var i = 0; i <= RecordingReader.MaxInputsPerFrame; i++) InputFeed.PointerMove(new Vector2(i % 500, 10f));
        host.Step(0.1f);
        host.Step(0.1f);
        Assert.Contains("went past what a recording holds", recorder.Failure, StringComparison.Ordinal);
        // Only the step before the flood was written. Neither the overfull frame nor the one after
        // it counts, and no file appears because the recording is never completed.
        Assert.Equal(1, writer.FrameCount);
        Assert.False(File.Exists(file));
    }

    [Fact]
    public void ARecordingAskedForInPlaceOfAFolderIsRefusedBeforeTheRunAndWritesNothing()
    {
        var folder = Path.Combine(Dir, "shots");
        Directory.CreateDirectory(folder);

        var e = Assert.Throws<IOException>(() => new RecordingWriter(folder, Header()));

        Assert.Contains("is a folder, not a file", e.Message, StringComparison.Ordinal);
        // The folder is still the only entry in Dir, so the refused writer left no temporary file
        // beside it either.
        Assert.Equal([folder], Directory.GetFileSystemEntries(Dir));
        Assert.Empty(Directory.GetFileSystemEntries(folder));
    }

    /// <summary>
    /// Builds the file that the damage cases start from. It has five lines: the header, three
    /// frames and the closing line. The line numbers expected in the table follow from this, so
    /// adding a frame here shifts them.
    /// </summary>
    private byte[] ValidFile()
    {
        var file = Path.Combine(Dir, "valid.rec");
        using (var writer = new RecordingWriter(file, Header()))
        {
            writer.WriteFrame(1f / 60f, null, null, []);
            writer.WriteFrame(1f / 60f, null, null, [new RecordedInput(FedInputKind.Button, Key.None, true, 0, 0.5, 0.25, 0f)]);
            writer.WriteFrame(1f / 60f, null, null, [new RecordedInput(FedInputKind.Key, Key.Left, true, 0, 0, 0, 0f)]);
            writer.Complete(new Dictionary<string, string> { ["level"] = "1" });
        }
        return File.ReadAllBytes(file);
    }

    private static byte[] Replace(byte[] bytes, string from, string to)
    {
        var text = Encoding.UTF8.GetString(bytes);
        // Without this check a change in the file format could turn a replacement into no change
        // at all, and the case would then test an undamaged file.
        Assert.Contains(from, text, StringComparison.Ordinal);
        return Encoding.UTF8.GetBytes(text.Replace(from, to, StringComparison.Ordinal));
    }

    [Theory]
    [InlineData("empty", "file", "is empty")]
    [InlineData("cut", "line 4", "incomplete: it is cut off in this line, after 2 frames")]
    [InlineData("no end", "end of file", "incomplete: it stops after 3 frames without its closing line")]
    [InlineData("not a recording", "line 1 (header)", "this is not a recording")]
    [InlineData("future version", "line 1 (header)", "format version 2 is not one this game reads")]
    [InlineData("header not json", "line 1 (header)", "this is not a recording (its first line is not JSON")]
    [InlineData("frame time", "line 2", "the frame time is not a number of seconds from 0 to 10")]
    [InlineData("negative frame time", "line 2", "the frame time")]
    [InlineData("unknown key", "line 4", "'Launch' is not a key")]
    [InlineData("far position", "line 3", "a position is not a screen fraction")]
    [InlineData("unknown event", "line 3", "'z' is not a kind of input event")]
    [InlineData("extra value", "line 3", "the 'd' event has more values than it takes")]
    [InlineData("end count", "line 5", "the closing line counts 9 frames, but the file holds 3")]
    [InlineData("after end", "line 6", "there is more after the closing line")]
    [InlineData("path in content", "line 1 (header): content", "'../level01.json' is not a plain file name")]
    [InlineData("bad hash", "line 1 (header): content", "is not 64 lower-case hex digits")]
    [InlineData("stored type", "line 1 (header): preferences[0]", "the type 'bool' is not int, float or string")]
    [InlineData("twice stored", "line 1 (header): preferences[1]", "the key 'Level' is there twice")]
    [InlineData("deep", "line 3", "an input event starts with its kind")]
    [InlineData("many events", "line 3", "more than 1024 input events in one frame")]
    [InlineData("bad utf8", "line 1 (header)", "not valid UTF-8")]
    public void ACutCorruptOrHostileFileIsRefusedWithThePlaceAndTheFault(string mutation, string place, string fault)
    {
        var valid = ValidFile();
        var bytes = mutation switch
        {
            "empty" => [],
            "cut" => valid[..(valid.AsSpan().IndexOf("[\"k\""u8) + 3)],
            "no end" => valid[..valid.AsSpan().LastIndexOf("{\"end\""u8)],
            "not a recording" => Replace(valid, "\"run-recording\"", "\"save-game\""),
            "future version" => Replace(valid, "\"version\":1", "\"version\":2"),
            "header not json" => Replace(valid, "\"seed\":-42", "\"seed\":-42,,"),
            "frame time" => Replace(valid, "[0.016666668]", "[1e30]"),
            "negative frame time" => Replace(valid, "[0.016666668]", "[-0.01]"),
            "unknown key" => Replace(valid, "\"Left\"", "\"Launch\""),
            "far position" => Replace(valid, "[\"d\",0.5,0.25]", "[\"d\",1e9,0.25]"),
            "unknown event" => Replace(valid, "[\"d\",0.5,0.25]", "[\"z\",0.5,0.25]"),
            "extra value" => Replace(valid, "[\"d\",0.5,0.25]", "[\"d\",0.5,0.25,1]"),
            "end count" => Replace(valid, "\"frames\":3", "\"frames\":9"),
            "after end" => [.. valid, .. "[0.1]\n"u8.ToArray()],
            "path in content" => Replace(valid, "\"level01.json\"", "\"../level01.json\""),
            "bad hash" => Replace(valid, new string('a', 64), new string('A', 64)),
            "stored type" => Replace(valid, "\"type\":\"int\"", "\"type\":\"bool\""),
            "twice stored" => Replace(valid, "\"key\":\"Meter\"", "\"key\":\"Level\""),
            "deep" => Replace(valid, "[\"d\",0.5,0.25]", new string('[', 100) + new string(']', 100)),
            "many events" => Replace(valid, "[\"d\",0.5,0.25]", string.Join(",", Enumerable.Repeat("[\"c\"]", 1025))),
            "bad utf8" => [.. Replace(valid, "Zo", "Zo\u0001")[..20], 0xC3, 0x28, .. Replace(valid, "Zo", "Zo")[22..]],
            _ => throw new ArgumentException(mutation),
        };
        // Parse takes the bytes directly; the name is only passed along so that the exception can
        // report it.
        var e = Assert.Throws<RecordingException>(() => RecordingReader.Parse("run.rec", bytes));
        Assert.Equal("run.rec", e.File);
        // Assert.True is used so that a mismatch prints the reader's whole message instead of just
        // the two places.
        Assert.True(place == e.Place, e.Message);
        Assert.Contains(fault, e.Fault, StringComparison.Ordinal);
    }

    [Fact]
    public void AFileLargerThanAnyRecordingIsRefusedBeforeItIsRead()
    {
        var file = Path.Combine(Dir, "huge.rec");
        // SetLength gives the file its size, one byte over the limit, without the test writing any
        // content. The length alone must lead to the refusal.
        using (var s = new FileStream(file, FileMode.Create)) s.SetLength(RecordingReader.MaxFileBytes + 1);
        var e = Assert.Throws<RecordingException>(() => RecordingReader.Read(file));
        Assert.Contains("larger than 128 MiB", e.Fault, StringComparison.Ordinal);
        // A folder in place of a file is reported as a RecordingException too, so a caller meets
        // the same exception type in both cases.
        Assert.Contains("is a folder", Assert.Throws<RecordingException>(() => RecordingReader.Read(Dir)).Fault, StringComparison.Ordinal);
    }
}
