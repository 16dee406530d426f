/*
 * Turns the command-line arguments into one settings object and the help text that describes them.
 * Parse walks the arguments once, and local functions inside its loop fetch and check the value
 * that follows an option. A bad option or value raises a private exception that Parse catches
 * itself, so callers see only null and a message. Rules that join several options are checked
 * after the loop, because options may come in any order. The first broken rule ends the parse, so
 * the order of the checks decides which message is shown.
 */
using System.Globalization;
using DisasterGame.Gameplay;
using Hypercasual.Core;

namespace DisasterGame;

/// <summary>The command line of the desktop program.</summary>
public sealed class GameOptions
{
    public string? DataDir { get; private set; }
    public bool ResetProgress { get; private set; }
    public bool Autoplay { get; private set; }
    public bool Headless { get; private set; }
    /// <summary>
    /// Zero means --frames was not given: Count(1) refuses 0 and below, so a stored limit is at
    /// least 1. Levels follows the same rule, and the check for endless headless runs relies on
    /// both.
    /// </summary>
    public int Frames { get; private set; }
    public int Levels { get; private set; }
    public string? Screenshot { get; private set; }
    /// <summary>
    /// -1 marks the option as not given; a parsed value is at least 1, which is why Parse can test
    /// for it with "&gt; 0".
    /// </summary>
    public int ScreenshotFrame { get; private set; } = -1;
    /// <summary>
    /// Null means no seed was given, which keeps 0 and negative numbers usable as seeds. Like
    /// Debug, it can still be changed after parsing by code in the same assembly; the other
    /// settings can only be set inside this class.
    /// </summary>
    public int? Seed { get; internal set; }
    public int WindowWidth { get; private set; } = 540;
    public int WindowHeight { get; private set; } = 960;
    public bool Debug { get; internal set; }
    /// <summary>
    /// Three states: true for --msaa, false for --no-msaa, and null when neither was given, so the
    /// reader of this setting can tell a default from a choice.
    /// </summary>
    public bool? Antialiasing { get; private set; }

    /// <summary>The window's game advances 1/60 s a frame, however long the frame took (repeatable screenshots).</summary>
    public bool FixedStep { get; private set; }
    public string? CheckLevels { get; private set; }
    public string? IconBench { get; private set; }

    /// <summary>The level numbers whose generated levels --check-generated checks, both ends included.</summary>
    public (int From, int To)? CheckGenerated { get; private set; }
    public int? Level { get; private set; }
    public DisasterType? Kind { get; private set; }
    public bool UnlockAll { get; private set; }
    public string? Record { get; private set; }
    public string? Replay { get; private set; }
    public string? LevelsDir { get; private set; }
    public bool Watch { get; private set; }
    public string? FrameTimes { get; private set; }
    public bool Help { get; private set; }

    /// <summary>The most generated levels one --check-generated run checks.</summary>
    public const int MaxGeneratedChecks = 10_000;

    /// <summary>
    /// Written by hand, not built from the switch in Parse, so a new option has to be added in both
    /// places. The numbers in it, such as the 540x960 window and the highest level, are plain text
    /// too and must be kept in step with the property defaults and LevelTracker.MAX_LEVEL.
    /// </summary>
    public const string Usage = """
        Usage: dotnet run --project src/DisasterGame -- [options]

          --data-dir DIR          where progress is kept (default: the user's data directory)
          --reset-progress        start over: forget the stored level, score and unlocks (with --level or
                                  --unlock-all and no --data-dir, only the run's own copy)
          --autoplay              a built-in pilot steers and presses the buttons
          --headless              no window; with --autoplay the game runs as fast as it can
          --frames N              stop after N frames
          --levels N              stop after N finished levels
          --screenshot FILE       save what the window shows as a PNG file
          --screenshot-frame K    the frame of the screenshot (default: the last frame)
          --seed N                fix the random seeds, so a run can be repeated
          --window WxH            window size in pixels (default 540x960)
          --msaa, --no-msaa       force anti-aliasing on or off (default: off under software rendering)
          --fixed-step            the window's game advances 1/60 s a frame, however long the frame took
          --debug                 turn on the debug build features (<< and >> jump a level while playing; ` shows the log console)
          --check-levels DIR      check the level files in DIR and exit
          --icon-bench DIR        capture an icon of every disaster, pickup, obstacle and boss into DIR and exit
          --check-generated A-B   check the generated levels of level numbers A to B and exit
          --level N               start at level N, 1 to 1000000 (without --data-dir, the stored progress is only read)
          --kind NAME             play this disaster kind (tsunami, volcano, tornado, lightning) if unlocked
          --unlock-all            every kind unlocked, for testing (without --data-dir, likewise)
          --levels-dir DIR        play the level files of DIR instead of the shipped ones
          --watch                 with --levels-dir: follow DIR and rebuild a level when its file changes
          --record FILE           record the run (seed, stored progress, level files, frame times, input)
          --replay FILE           play a recording back, in the window or --headless, and check it ends the same;
                                  without --data-dir it plays in a scratch folder that is removed afterwards
          --frame-times FILE      write every frame's time (the memory at each level load, and in the window the
                                  frame's split into simulate, world, UI and present, and the bytes the frame
                                  allocated) to FILE at exit
          --help                  show this text
        Keys: drag or arrows/A-D steer; Space/Enter start and press the result's button; arrows switch unlocked kinds
        on the ready screen; Esc or P pause (Esc on the ready screen quits, Q quits while paused); F12 saves a screenshot;
        M mutes the sound.
        Exit status: 0 done, 1 faults in the game's files, 2 wrong option, 3 headless run unfinished,
        4 no display, 5 window failed, 6 recording unreadable, 7 recording made with another game or other level files,
        8 replay ended elsewhere than the recorded run.
        """;

    /// <summary>Parses the arguments; on a wrong option or value returns null and says what is wrong.</summary>
    public static GameOptions? Parse(IReadOnlyList<string> args, out string? error)
    {
        var o = new GameOptions();
        // Holds the options exactly as typed, case included. It catches repeats during the loop
        // and later tells the --replay check which options were used, even where a value equals
        // its default.
        var given = new HashSet<string>(StringComparer.Ordinal);
        // Stays null when parsing succeeds; each path that returns null sets a message first, so a
        // caller can throw or print it without a further check.
        error = null;
        for (var i = 0; i < args.Count; i++)
        {
            var a = args[i];
            // Declared inside the loop so that it captures this round's option name for the
            // messages, together with the loop counter that it moves.
            string Value()
            {
                // A following "--" option counts as a missing value, so "--record --headless" is
                // reported instead of recording to a file called --headless. A single dash passes,
                // which lets "--seed -5" work.
                if (i + 1 >= args.Count || args[i + 1].StartsWith("--", StringComparison.Ordinal))
                    throw new OptionException($"{a} needs a value");
                // Moves the loop's own counter past the value. For "--frames 10" the counter then
                // stands on "10", and the loop's i++ goes on to the next option. Call it only once
                // per option, or it swallows the argument after the value.
                return args[++i];
            }
            // A path given as an empty (or blank) text would stand for the working directory by accident.
            string PathValue(string what)
            {
                var v = Value();
                if (string.IsNullOrWhiteSpace(v)) throw new OptionException($"{a} needs {what}, not an empty text");
                return v;
            }
            int Count(int min)
            {
                var v = Value();
                // A number too large for an int fails TryParse and gets the same message as text
                // or a number below the minimum. The invariant culture makes the result
                // independent of the user's regional settings.
                if (!int.TryParse(v, NumberStyles.Integer, CultureInfo.InvariantCulture, out var n) || n < min)
                    throw new OptionException($"{a} needs a whole number of at least {min}, not '{v}'");
                return n;
            }
            int LevelNumber()
            {
                var v = Value();
                if (!int.TryParse(v, NumberStyles.Integer, CultureInfo.InvariantCulture, out var n) || n < 1 || n > LevelTracker.MAX_LEVEL)
                    throw new OptionException($"{a} needs a level number from 1 to {LevelTracker.MAX_LEVEL}, not '{v}'");
                return n;
            }
            try
            {
                // A second value for the same option would silently win over the first: say so instead.
                if (given.Contains(a)) throw new OptionException($"{a} is given more than once");
                // Looks for the opposite of the current option, so the pair is caught in either
                // order: at --no-msaa it searches for --msaa, and the other way round.
                if (given.Contains(a == "--msaa" ? "--no-msaa" : a == "--no-msaa" ? "--msaa" : ""))
                    throw new OptionException("--msaa and --no-msaa are given together: choose one");
                given.Add(a);
                switch (a)
                {
                    case "--data-dir": o.DataDir = PathValue("a directory"); break;
                    case "--reset-progress": o.ResetProgress = true; break;
                    case "--autoplay": o.Autoplay = true; break;
                    case "--headless": o.Headless = true; break;
                    case "--frames": o.Frames = Count(1); break;
                    case "--levels": o.Levels = Count(1); break;
                    case "--screenshot":
                        o.Screenshot = PathValue("a file name");
                        // The property is already set at this point, but a refused name does no
                        // harm: the exception makes Parse return null and the half-filled object
                        // is dropped.
                        if (!Engine.Desktop.DesktopOptions.IsPngName(o.Screenshot))
                            throw new OptionException($"--screenshot needs a file name ending in .png (the picture is a PNG file), not '{o.Screenshot}'");
                        break;
                    case "--screenshot-frame": o.ScreenshotFrame = Count(1); break;
                    case "--seed":
                        var s = Value();
                        if (!int.TryParse(s, NumberStyles.Integer, CultureInfo.InvariantCulture, out var seed))
                            throw new OptionException($"--seed needs a whole number, not '{s}'");
                        o.Seed = seed;
                        break;
                    case "--window":
                        var w = Value();
                        var parts = w.Split('x', 'X');
                        // The length test must come first, since the next two tests index both
                        // parts. "540x" splits into "540" and an empty text, which fails TryParse;
                        // "1x2x3" gives three parts and fails at once. Both limits are inclusive,
                        // so 200x8192 passes.
                        if (parts.Length != 2
                            || !int.TryParse(parts[0], NumberStyles.Integer, CultureInfo.InvariantCulture, out var ww)
                            || !int.TryParse(parts[1], NumberStyles.Integer, CultureInfo.InvariantCulture, out var wh)
                            || ww < 200 || wh < 200 || ww > 8192 || wh > 8192)
                            throw new OptionException($"--window needs a size like 540x960 (200 to 8192 each), not '{w}'");
                        o.WindowWidth = ww;
                        o.WindowHeight = wh;
                        break;
                    case "--debug": o.Debug = true; break;
                    case "--msaa": o.Antialiasing = true; break;
                    case "--no-msaa": o.Antialiasing = false; break;
                    case "--fixed-step": o.FixedStep = true; break;
                    case "--check-levels": o.CheckLevels = PathValue("a directory"); break;
                    case "--icon-bench": o.IconBench = PathValue("a directory"); break;
                    case "--check-generated":
                        var r = Value();
                        var ends = r.Split('-');
                        // NumberStyles.None takes digits only, without signs or spaces. Both ends
                        // count, so the range holds to - from + 1 levels: 1-10000 has a difference
                        // of 9999 and passes, 1-10001 is refused, and 7-7 checks a single level.
                        if (ends.Length != 2
                            || !int.TryParse(ends[0], NumberStyles.None, CultureInfo.InvariantCulture, out var from)
                            || !int.TryParse(ends[1], NumberStyles.None, CultureInfo.InvariantCulture, out var to)
                            || from < 1 || to < from || to > LevelTracker.MAX_LEVEL || to - from >= MaxGeneratedChecks)
                            throw new OptionException($"--check-generated needs level numbers like 11-60 (from 1 to {LevelTracker.MAX_LEVEL}, at most {MaxGeneratedChecks} at once), not '{r}'");
                        o.CheckGenerated = (from, to);
                        break;
                    case "--level": o.Level = LevelNumber(); break;
                    case "--kind":
                        var k = Value();
                        // Compares with the enum's names first because Enum.Parse would also
                        // accept a number as text. The match ignores case but returns the name as
                        // declared, so the case-sensitive Enum.Parse below finds it.
                        var name = Array.Find(Enum.GetNames<DisasterType>(), n => string.Equals(n, k, StringComparison.OrdinalIgnoreCase));
                        if (name is null)
                            throw new OptionException($"--kind needs one of {string.Join(", ", Enum.GetNames<DisasterType>().Select(n => n.ToLowerInvariant()))}, not '{k}'");
                        o.Kind = Enum.Parse<DisasterType>(name);
                        break;
                    case "--unlock-all": o.UnlockAll = true; break;
                    case "--record": o.Record = PathValue("a file name"); break;
                    case "--replay": o.Replay = PathValue("a file name"); break;
                    case "--levels-dir": o.LevelsDir = PathValue("a directory"); break;
                    case "--watch": o.Watch = true; break;
                    case "--frame-times": o.FrameTimes = PathValue("a file name"); break;
                    // Only sets a flag: later arguments are still parsed and the checks after the
                    // loop still apply.
                    case "--help" or "-h": o.Help = true; break;
                    default: throw new OptionException($"unknown option '{a}'");
                }
            }
            catch (OptionException e)
            {
                error = e.Message;
                return null;
            }
        }
        if (o.Headless && o.IconBench is not null)
        {
            error = "--icon-bench needs a window; it cannot be used with --headless";
            return null;
        }
        if (o.Headless && o.Screenshot is not null)
        {
            error = "--screenshot needs a window; it cannot be used with --headless";
            return null;
        }
        if (o.ScreenshotFrame > 0 && o.Screenshot is null)
        {
            error = "--screenshot-frame needs --screenshot FILE";
            return null;
        }
        if (o.Watch && o.LevelsDir is null)
        {
            error = "--watch needs --levels-dir DIR, the folder to follow";
            return null;
        }
        // Takes whichever of the two is set, --record first. Both can be set here, since that
        // clash is only found in the --replay check below.
        if (o.Watch && (o.Record ?? o.Replay) is not null)
        {
            error = $"--watch cannot be used with {(o.Record is not null ? "--record" : "--replay")}: a recording needs level files that stay as they are";
            return null;
        }
        if (o.Replay is not null)
        {
            // The recording fixes everything that shapes the run.
            var fixedByRecording = new[] { "--record", "--autoplay", "--seed", "--level", "--kind", "--unlock-all", "--reset-progress", "--debug", "--window", "--frames", "--levels" };
            // Asks which options were typed, not what they hold, so "--window 540x960" clashes
            // although it equals the default. With several clashes, the one earliest in this array
            // is named, not the earliest on the command line. An option that shapes the run
            // belongs in the array.
            if (Array.Find(fixedByRecording, given.Contains) is { } clash)
            {
                error = $"{clash} cannot be used with --replay: the recording fixes the run";
                return null;
            }
            // Returns before the endless-run check, so "--headless --replay FILE" is accepted
            // without --autoplay or a limit.
            return o;
        }
        if (o.Headless && !o.Autoplay && o.Frames == 0 && o.Levels == 0)
        {
            error = "--headless without --autoplay, --frames or --levels would never end";
            return null;
        }
        return o;
    }

    /// <summary>
    /// Carries a message from the nested value readers out to the catch in Parse. Only this type is
    /// caught there, so any other exception still reaches the caller.
    /// </summary>
    private sealed class OptionException(string message) : Exception(message);
}
