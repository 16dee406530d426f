using System.Diagnostics;
using System.Globalization;
using DisasterGame;
using DisasterGame.Generation;
using Engine;
using Hypercasual.Core;

/// <summary>
/// What bringing in a generated level costs, each measure in a fresh process of its own so that the first level of a
/// process pays what it pays in the game (compiling, measuring the models):
/// - the headless game with the autopilot from a start level through a few levels: the session's start, and for
///   each level change the worst frame within ten frames of the level's init (the old level's end, the new one
///   generated and built, its first frames);
/// - generated levels assembled one after another in one process, without building them: the first one, and the
///   median, 90th and 99th percentile and worst of the rest.
/// With --baseline DIR (a build of this benchmark in DIR, such as the build before a change) every measure runs on
/// both builds in turns, in alternating order, and each pair gives a ratio.
/// </summary>
internal static class GenLoadBench
{
    private sealed record Measure(string Name, string[] ChildArgs);

    public static void Run(string[] args, string? baseline, int rounds)
    {
        if (BenchBuild.WithBaseline("this build", "Game.Bench.dll", baseline) is not { } builds) return;
        var from = Option(args, "--from", 11);
        var to = Option(args, "--to", 300);
        var plays = Options(args, "--play");
        if (plays.Count == 0) plays = ["10:3", "68:2"];
        var measures = new List<Measure>();
        foreach (var play in plays)
        {
            var parts = play.Split(':');
            measures.Add(new($"play from level {parts[0]} through {parts[1]} levels", ["genload-child", "play", parts[0], parts[1]]));
        }
        measures.Add(new($"assemble levels {from}-{to}", ["genload-child", "assemble", from.ToString(CultureInfo.InvariantCulture), to.ToString(CultureInfo.InvariantCulture)]));

        Console.WriteLine($"== generated level loads, {rounds} round(s) in turns ==");
        foreach (var measure in measures)
        {
            Console.WriteLine($"-- {measure.Name}");
            var results = builds.ToDictionary(b => b, _ => new List<Dictionary<string, double>>());
            for (var round = 1; round <= rounds; round++)
            {
                var order = round % 2 == 1 ? builds : [.. Enumerable.Reverse(builds)];
                foreach (var build in order)
                {
                    var values = RunChild(build.Dll, measure.ChildArgs);
                    results[build].Add(values);
                    Console.WriteLine($"   round {round}, {build.Name}: {string.Join(", ", values.Select(v => $"{v.Key} {v.Value:0.00}"))}");
                }
            }
            var keys = results[builds[^1]].SelectMany(v => v.Keys).Distinct().ToList();
            foreach (var key in keys)
            {
                var line = string.Join(" | ", builds.Select(b => $"{b.Name} {ChildProcess.Median(results[b].Select(v => v.GetValueOrDefault(key, double.NaN))):0.00}"));
                if (builds.Count == 2)
                {
                    var ratios = results[builds[0]].Zip(results[builds[1]], (a, b) => b.GetValueOrDefault(key, double.NaN) / a.GetValueOrDefault(key, double.NaN));
                    line += $" | this build / baseline, median of pairs {ChildProcess.Median(ratios):0.000}";
                }
                Console.WriteLine($"   {key} (ms, median of rounds): {line}");
            }
        }
    }

    /// <summary>Runs a child measure; it prints one "name=value" line per figure.</summary>
    private static Dictionary<string, double> RunChild(string dll, string[] args)
    {
        var info = new ProcessStartInfo(ChildProcess.Dotnet) { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        info.ArgumentList.Add(dll);
        foreach (var a in args) info.ArgumentList.Add(a);
        using var p = Process.Start(info)!;
        p.ErrorDataReceived += (_, _) => { };
        p.BeginErrorReadLine();
        var values = new Dictionary<string, double>();
        while (p.StandardOutput.ReadLine() is { } line)
        {
            if (!line.StartsWith("genload ", StringComparison.Ordinal)) continue;
            var kv = line["genload ".Length..].Split('=');
            values[kv[0]] = double.Parse(kv[1], CultureInfo.InvariantCulture);
        }
        p.WaitForExit();
        if (p.ExitCode != 0) Console.WriteLine($"   the child {string.Join(' ', args)} exited with {p.ExitCode}");
        return values;
    }

    /// <summary>A measure in this process: "play START LEVELS" or "assemble FROM TO"; "dump FROM TO FILE" writes the levels instead.</summary>
    public static int Child(string[] args)
    {
        var what = args[1];
        var a = int.Parse(args[2], CultureInfo.InvariantCulture);
        var b = int.Parse(args[3], CultureInfo.InvariantCulture);
        if (what == "play") Play(a, b);
        else if (what == "dump") Dump(a, b, args[4]);
        else Assemble(a, b);
        return 0;
    }

    private static void Print(string name, double value) => Console.WriteLine(FormattableString.Invariant($"genload {name}={value:0.000}"));

    private static void Play(int startLevel, int levels)
    {
        var dataDir = Directory.CreateTempSubdirectory("game-bench-genload-").FullName;
        try
        {
            var options = GameOptions.Parse(
                ["--headless", "--autoplay", "--data-dir", dataDir, "--seed", "1", "--levels", levels.ToString(CultureInfo.InvariantCulture), "--level", startLevel.ToString(CultureInfo.InvariantCulture)], out var error)
                ?? throw new InvalidOperationException(error);
            var clock = Stopwatch.StartNew();
            var session = GameSession.Start(options) ?? throw new InvalidOperationException("the game session did not start");
            Print("session start", clock.Elapsed.TotalMilliseconds);
            var inits = new List<(int Frame, int Level)>();
            var frame = 0;
            SceneManager.SceneLoaded += scene =>
            {
                if (scene.BuildIndex != PreloaderManager.MAIN_BUILD_INDEX) return;
                var manager = LevelManager.Instance;
                if (manager.IsAlive()) manager.OnLevelInit += () => inits.Add((frame, manager.Level));
            };
            var ms = new List<double>(20_000);
            const float dt = 1f / 60f;
            while (!session.Host.QuitRequested && frame < 60 * 60 * 10 * levels)
            {
                var t0 = Stopwatch.GetTimestamp();
                session.Host.Step(dt);
                ms.Add(Stopwatch.GetElapsedTime(t0).TotalMilliseconds);
                frame++;
            }
            session.Host.Shutdown();
            foreach (var (at, level) in inits.Skip(1))
            {
                var worst = ms.Skip(Math.Max(0, at - 10)).Take(21).Max();
                Print($"into level {level}, worst frame", worst);
            }
        }
        finally
        {
            Directory.Delete(dataDir, recursive: true);
        }
    }

    private static void Assemble(int from, int to)
    {
        _ = new GameHost();
        var manager = GeneratedLevels.Create(GameLauncher.Rules);
        var times = new List<double>();
        for (var n = from; n <= to; n++)
        {
            var instance = manager.Generate(n)!;
            var level = instance.GetComponent<GeneratedLevel>()!;
            level.BuildOnStart = false;
            var t0 = Stopwatch.GetTimestamp();
            level.Assemble();
            times.Add(Stopwatch.GetElapsedTime(t0).TotalMilliseconds);
            EngineObject.DestroyImmediate(instance);
            manager.Clear(n);
        }
        Print($"first (level {from})", times[0]);
        var rest = times.Skip(1).Order().ToArray();
        if (rest.Length == 0) return;
        Print("rest median", rest[rest.Length / 2]);
        Print("rest p90", rest[(int)(0.9 * (rest.Length - 1))]);
        Print("rest p99", rest[(int)(0.99 * (rest.Length - 1))]);
        Print("rest worst", rest[^1]);
        Print("rest worst is level", from + 1 + times.Skip(1).Select((t, i) => (t, i)).MaxBy(p => p.t).i);
        Print("rest total", rest.Sum());
    }

    /// <summary>
    /// Everything the generated levels of a range are made of, as laid first and as played (a way kept open), with
    /// what the way check says of each, as text: two builds that generate the same levels write the same file.
    /// </summary>
    private static void Dump(int from, int to, string file)
    {
        using var w = new StreamWriter(file);
        foreach (var keepWayOpen in new[] { false, true })
        {
            _ = new GameHost();
            var manager = GeneratedLevels.Create(GameLauncher.Rules);
            for (var n = from; n <= to; n++)
            {
                var instance = manager.Generate(n)!;
                var level = instance.GetComponent<GeneratedLevel>()!;
                level.BuildOnStart = false;
                level.KeepWayOpen = keepWayOpen;
                var d = level.Assemble();
                var inv = CultureInfo.InvariantCulture;
                w.Write(string.Create(inv, $"== {n} {(keepWayOpen ? "played" : "as laid")}: {d.Name} {d.FileName} {d.Theme} {d.PathWidth:R} boss {d.Boss.At:R} {d.Boss.Level} finish {d.Finish.SegmentLength:R} {d.Finish.Segments.Count}\n"));
                foreach (var p in d.Path) w.Write(string.Create(inv, $"{p.X:R},{p.Y:R},{p.Z:R};"));
                foreach (var c in d.Containers) w.Write(string.Create(inv, $"\nc {c.At:R} {c.Offset:R} {c.Level} {c.Size} {c.Overrides.Count}"));
                foreach (var o in d.Obstacles) w.Write(string.Create(inv, $"\no {o.At:R} {o.Offset:R} {o.Type} {o.Width:R}"));
                var closed = GeneratedLevelCheck.Way(d, GameLauncher.Rules);
                w.Write(string.Create(inv, $"\nway {(closed is null ? "open" : $"{closed.At:R} [{string.Join(",", closed.BlockersAt.Select(b => b.ToString("R", inv)))}] {closed.Fault}")}\n"));
                w.Write($"boss check {GeneratedLevelCheck.Boss(d, GameLauncher.Rules) ?? "ok"}\n");
                EngineObject.DestroyImmediate(instance);
                manager.Clear(n);
            }
        }
    }

    private static int Option(string[] args, string name, int fallback)
    {
        var i = Array.IndexOf(args, name);
        return i >= 0 && i + 1 < args.Length && int.TryParse(args[i + 1], out var n) ? n : fallback;
    }

    private static List<string> Options(string[] args, string name) =>
        [.. args.Select((a, i) => (a, i)).Where(p => p.a == name && p.i + 1 < args.Length).Select(p => args[p.i + 1])];
}
