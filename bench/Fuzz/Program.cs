using System.Diagnostics;
using Fuzz;

// Mutational fuzzing of the game's loaders, run by hand (a short fixed-seed run is part of the tests):
//   dotnet run -c Release --project bench/Fuzz -- [level|preferences|skin|all] [--count N] [--seed S] [--out DIR]
// Each target starts from good inputs (the shipped level files, a preferences file and skins as the game writes
// them) and feeds N mutated inputs (default 1,000,000). An exception other than the loader's own error is a
// finding: the first input of each distinct fault is written to DIR (default ./fuzz-findings) with its stack.
// The status is 1 when anything was found.
var which = args.Length > 0 && !args[0].StartsWith("--", StringComparison.Ordinal) ? args[0] : "all";
var count = LongOption(args, "--count", 1_000_000);
var seed = (ulong)LongOption(args, "--seed", 1);
var outDir = Option(args, "--out") ?? Path.Combine(Environment.CurrentDirectory, "fuzz-findings");
Engine.Log.WriteToConsole = false;

var names = which == "all" ? Targets.Names : [which];
var total = 0;
foreach (var name in names)
{
    var target = Targets.Get(name);
    var clock = Stopwatch.StartNew();
    Console.WriteLine($"{name}: {target.Seeds.Count} seed inputs, {count:N0} mutations, seed {seed}");
    var findings = FuzzRun.Run(target, count, seed, (done, found) =>
        Console.WriteLine($"  {done,12:N0} inputs  {done / clock.Elapsed.TotalSeconds,10:N0}/s  {found} findings"));
    Console.WriteLine($"  done: {count:N0} inputs in {clock.Elapsed.TotalSeconds:0.0} s, {findings.Count} findings");
    foreach (var f in findings)
    {
        Directory.CreateDirectory(outDir);
        var file = Path.Combine(outDir, $"{name}-{f.Index}");
        File.WriteAllBytes(file + ".input", f.Input);
        File.WriteAllText(file + ".txt", f.ToString());
        Console.WriteLine($"  FINDING {f.Signature} -> {file}.input");
    }
    total += findings.Count;
}
return total == 0 ? 0 : 1;

static string? Option(string[] args, string name)
{
    var i = Array.IndexOf(args, name);
    return i >= 0 && i + 1 < args.Length ? args[i + 1] : null;
}

static long LongOption(string[] args, string name, long fallback) =>
    long.TryParse(Option(args, name), out var n) ? n : fallback;
