using System.Diagnostics;
using System.Globalization;
using DisasterGame;
using Engine;

// A long run of the real game without a window, to see that it stays flat (run by hand, not part of the tests):
//   dotnet run -c Release --project bench/Soak -- [--levels N] [--every K] [--from L] [--seed S] [--statics]
// The pilot plays N levels (default 10,000) at a fixed 60 fps step as fast as the machine allows. Every K levels
// (default 500) it prints the levels per second over that stretch, the resident memory, the managed heap as it is and
// the live heap after a full collection (what a leak grows; the collection is not counted in the stretch's time); at
// the end, the spread of each from level L on (default 1,000), as a percentage of their mean. --statics also lists
// the static collections and event lists of the game's classes that grew from level L to the end.
var levels = IntOption("--levels", 10_000);
var every = IntOption("--every", 500);
var from = IntOption("--from", 1_000);
var seed = IntOption("--seed", 1);
var statics = args.Contains("--statics");
Dictionary<string, int>? holdingsAtFrom = null;

var dataDir = Directory.CreateTempSubdirectory("soak-").FullName;
try
{
    var options = GameOptions.Parse(["--headless", "--autoplay", "--levels", levels.ToString(CultureInfo.InvariantCulture),
        "--data-dir", dataDir, "--seed", seed.ToString(CultureInfo.InvariantCulture)], out var error)
        ?? throw new InvalidOperationException(error);
    var session = GameSession.Start(options) ?? throw new InvalidOperationException("the game did not start");
    Console.WriteLine($"soak: {levels:N0} levels, a line every {every:N0}, spread counted from level {from:N0}");
    Console.WriteLine($"{"levels",8} {"levels/s",10} {"resident MB",12} {"heap MB",9} {"live MB",9} {"won",7} {"lost",7}");

    var samples = new List<(int Levels, double Rate, double ResidentMb, double HeapMb, double LiveMb)>();
    var clock = Stopwatch.StartNew();
    var stretchStart = clock.Elapsed;
    var nextLine = every;
    long frames = 0;
    while (session.FinishedLevels < levels && !session.Host.QuitRequested)
    {
        session.Host.Step(1f / 60f);
        frames++;
        if (statics && holdingsAtFrom is null && session.FinishedLevels >= from) holdingsAtFrom = StaticHoldings.Snapshot();
        if (session.FinishedLevels < nextLine) continue;
        var now = clock.Elapsed;
        var rate = every / (now - stretchStart).TotalSeconds;
        stretchStart = now;
        using var self = Process.GetCurrentProcess();
        var resident = self.WorkingSet64 / (1024.0 * 1024.0);
        var heap = GC.GetTotalMemory(forceFullCollection: false) / (1024.0 * 1024.0);
        var live = GC.GetTotalMemory(forceFullCollection: true) / (1024.0 * 1024.0);
        samples.Add((session.FinishedLevels, rate, resident, heap, live));
        Console.WriteLine($"{session.FinishedLevels,8:N0} {rate,10:0.00} {resident,12:0.0} {heap,9:0.0} {live,9:0.0} {session.Wins,7:N0} {session.Losses,7:N0}");
        nextLine += every;
        stretchStart = clock.Elapsed;
    }
    if (holdingsAtFrom is not null) StaticHoldings.PrintGrowth(holdingsAtFrom, StaticHoldings.Snapshot());
    session.Host.Shutdown();
    Console.WriteLine($"done: {session.FinishedLevels:N0} levels, {frames:N0} frames in {clock.Elapsed.TotalSeconds:0} s");

    var late = samples.Where(s => s.Levels > from).ToList();
    if (late.Count >= 2)
    {
        Console.WriteLine($"from level {from:N0} on ({late.Count} stretches of {every:N0}):");
        Spread("levels/s", late.Select(s => s.Rate).ToList());
        Spread("resident MB", late.Select(s => s.ResidentMb).ToList());
        Spread("heap MB", late.Select(s => s.HeapMb).ToList());
        Spread("live MB", late.Select(s => s.LiveMb).ToList());
    }
}
finally
{
    Directory.Delete(dataDir, recursive: true);
}
return 0;

static void Spread(string what, List<double> values)
{
    var mean = values.Average();
    var (min, max) = (values.Min(), values.Max());
    Console.WriteLine($"  {what,-12} first {values[0],8:0.00}  last {values[^1],8:0.00}  min {min,8:0.00}  max {max,8:0.00}  " +
        $"spread {(max - min) / mean * 100,5:0.0} % of the mean  last vs first {(values[^1] / values[0] - 1) * 100,6:+0.0;-0.0} %");
}

int IntOption(string name, int fallback)
{
    var i = Array.IndexOf(args, name);
    return i >= 0 && i + 1 < args.Length && int.TryParse(args[i + 1], CultureInfo.InvariantCulture, out var n) ? n : fallback;
}

/// <summary>
/// Sizes of what the game's classes hold in static fields (collections, event and delegate lists), to find what a
/// long run keeps adding to: the fields that grew between two snapshots point at the leak.
/// </summary>
internal static class StaticHoldings
{
    public static Dictionary<string, int> Snapshot()
    {
        var sizes = new Dictionary<string, int>(StringComparer.Ordinal);
        var assemblies = AppDomain.CurrentDomain.GetAssemblies()
            .Where(a => a.GetName().Name is "Engine" or "Hypercasual" or "DisasterGame");
        const System.Reflection.BindingFlags flags = System.Reflection.BindingFlags.Static | System.Reflection.BindingFlags.Public | System.Reflection.BindingFlags.NonPublic;
        foreach (var type in assemblies.SelectMany(a => a.GetTypes()))
        {
            if (type.ContainsGenericParameters) continue;
            foreach (var field in type.GetFields(flags))
            {
                object? value;
                try
                {
                    value = field.GetValue(null);
                }
                catch (Exception e) when (e is TypeInitializationException or NotSupportedException or FieldAccessException)
                {
                    continue;
                }
                var size = value switch
                {
                    Delegate d => d.GetInvocationList().Length,
                    System.Collections.ICollection c => c.Count,
                    _ => -1,
                };
                if (size >= 0) sizes[$"{type.FullName}.{field.Name}"] = size;
            }
        }
        return sizes;
    }

    public static void PrintGrowth(Dictionary<string, int> before, Dictionary<string, int> after)
    {
        var grown = after.Where(p => p.Value > (before.TryGetValue(p.Key, out var b) ? b : 0) + 2).OrderByDescending(p => p.Value).ToList();
        Console.WriteLine(grown.Count == 0 ? "static holdings: nothing grew" : "static holdings that grew:");
        foreach (var (name, size) in grown) Console.WriteLine($"  {name}: {(before.TryGetValue(name, out var b) ? b : 0)} -> {size}");
    }
}
