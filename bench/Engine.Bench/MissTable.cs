using System.Globalization;

namespace Engine.Bench;

/// <summary>
/// Instructions and cache misses per step, method by method, from valgrind's call-graph simulator run on this
/// benchmark (see physics-misses.sh). The simulator sees the JIT's code only as addresses; the runtime's perf map
/// (DOTNET_PerfMapEnabled) names the method at each address. Each figure is the difference between a run of more
/// and of fewer steps, divided by the steps between them, so the set-up drops out.
/// <para>Arguments: SHORT.out SHORT.map LONG.out LONG.map STEPS [SHORT.out SHORT.map LONG.out LONG.map STEPS]: one
/// scene size, or two (then each method's figures at both and the ratio of its instructions).</para>
/// </summary>
public static class MissTable
{
    private const int Shown = 40;

    private readonly record struct Cost(double Instructions, double L1Misses, double LastLevelMisses);

    public static void Run(string[] args)
    {
        if (args.Length is not (5 or 10))
        {
            Console.Error.WriteLine("usage: miss-table SHORT.out SHORT.map LONG.out LONG.map STEPS [same for a second size]");
            Environment.Exit(2);
        }
        var first = PerStep(args[0], args[1], args[2], args[3], int.Parse(args[4], CultureInfo.InvariantCulture));
        var second = args.Length == 10
            ? PerStep(args[5], args[6], args[7], args[8], int.Parse(args[9], CultureInfo.InvariantCulture))
            : null;
        var order = (second ?? first).OrderByDescending(kv => kv.Value.LastLevelMisses).Select(kv => kv.Key).Take(Shown).ToList();
        Console.WriteLine(second is null
            ? $"{"LL miss",9} {"L1 miss",9} {"instr",11}  per step; total {Total(first)}"
            : $"{"LL miss",9} {"L1 miss",9} {"instr",11} | {"LL miss",9} {"L1 miss",9} {"instr",11} {"ratio",6}  per step, first size | second size; totals {Total(first)} | {Total(second)}");
        foreach (var name in order)
        {
            var a = first.GetValueOrDefault(name);
            var line = string.Create(CultureInfo.InvariantCulture, $"{a.LastLevelMisses,9:0} {a.L1Misses,9:0} {a.Instructions,11:0}");
            if (second is not null)
            {
                var b = second.GetValueOrDefault(name);
                var ratio = a.Instructions > 0 ? b.Instructions / a.Instructions : double.NaN;
                line += string.Create(CultureInfo.InvariantCulture, $" | {b.LastLevelMisses,9:0} {b.L1Misses,9:0} {b.Instructions,11:0} {ratio,6:0.0}");
            }
            Console.WriteLine($"{line}  {(name.Length > 100 ? name[..100] : name)}");
        }
    }

    private static string Total(Dictionary<string, Cost> costs) => string.Create(CultureInfo.InvariantCulture,
        $"{costs.Values.Sum(c => c.LastLevelMisses):0} LL, {costs.Values.Sum(c => c.L1Misses):0} L1, {costs.Values.Sum(c => c.Instructions):0} instr");

    private static Dictionary<string, Cost> PerStep(string shortOut, string shortMap, string longOut, string longMap, int steps)
    {
        var a = ByMethod(shortOut, shortMap);
        var b = ByMethod(longOut, longMap);
        var result = new Dictionary<string, Cost>();
        foreach (var name in a.Keys.Union(b.Keys))
        {
            var x = a.GetValueOrDefault(name);
            var y = b.GetValueOrDefault(name);
            result[name] = new Cost(
                (y.Instructions - x.Instructions) / steps,
                (y.L1Misses - x.L1Misses) / steps,
                (y.LastLevelMisses - x.LastLevelMisses) / steps);
        }
        return result;
    }

    /// <summary>A run's own (not inclusive) costs, summed per method; code the map does not name is "(runtime)".</summary>
    private static Dictionary<string, Cost> ByMethod(string callgrindOut, string perfMap)
    {
        var ranges = File.ReadLines(perfMap)
            .Select(l => l.Split(' ', 3))
            .Where(p => p.Length == 3)
            .Select(p => (Start: Hex(p[0]), Size: Hex(p[1]), Name: Plain(p[2])))
            .OrderBy(r => r.Start)
            .ToArray();
        var starts = ranges.Select(r => r.Start).ToArray();
        string NameAt(ulong address)
        {
            var i = Array.BinarySearch(starts, address);
            if (i < 0) i = ~i - 1;
            return i >= 0 && address < ranges[i].Start + ranges[i].Size ? ranges[i].Name : "(runtime)";
        }

        var sums = new Dictionary<string, (long Ir, long L1, long Ll)>();
        int ir = -1, d1r = -1, d1w = -1, dlr = -1, dlw = -1;
        var positions = 1;
        ulong position = 0;
        var callCost = false;
        foreach (var line in File.ReadLines(callgrindOut))
        {
            if (line.StartsWith("events:", StringComparison.Ordinal))
            {
                var names = line["events:".Length..].Split(' ', StringSplitOptions.RemoveEmptyEntries).ToList();
                ir = names.IndexOf("Ir");
                d1r = names.IndexOf("D1mr");
                d1w = names.IndexOf("D1mw");
                dlr = names.IndexOf("DLmr");
                dlw = names.IndexOf("DLmw");
                continue;
            }
            if (line.StartsWith("positions:", StringComparison.Ordinal))
            {
                positions = line["positions:".Length..].Split(' ', StringSplitOptions.RemoveEmptyEntries).Length;
                continue;
            }
            if (line.StartsWith("calls=", StringComparison.Ordinal))
            {
                callCost = true; // the next cost line is the call's inclusive cost, not this code's own
                continue;
            }
            if (line.Length == 0 || !(line[0] is '+' or '-' or '*' || line.StartsWith("0x", StringComparison.Ordinal))) continue;
            var parts = line.Split(' ', StringSplitOptions.RemoveEmptyEntries);
            var at = parts[0];
            if (at.StartsWith("0x", StringComparison.Ordinal)) position = Hex(at);
            else if (at != "*") position = (ulong)((long)position + long.Parse(at, CultureInfo.InvariantCulture));
            if (callCost)
            {
                callCost = false;
                continue;
            }
            // The position columns (the instruction first), then the events in the order of the events line.
            long Event(int k) => k >= 0 && k + positions < parts.Length ? long.Parse(parts[k + positions], CultureInfo.InvariantCulture) : 0;
            var name = NameAt(position);
            var s = sums.GetValueOrDefault(name);
            sums[name] = (s.Ir + Event(ir), s.L1 + Event(d1r) + Event(d1w), s.Ll + Event(dlr) + Event(dlw));
        }
        return sums.ToDictionary(kv => kv.Key, kv => new Cost(kv.Value.Ir, kv.Value.L1, kv.Value.Ll));
    }

    private static ulong Hex(string s) =>
        ulong.Parse(s.StartsWith("0x", StringComparison.Ordinal) ? s[2..] : s, NumberStyles.HexNumber, CultureInfo.InvariantCulture);

    /// <summary>A method's name without the JIT tier, so its versions add up.</summary>
    private static string Plain(string name)
    {
        var at = name.LastIndexOf('[');
        return at > 0 && name.EndsWith(']') ? name[..at] : name;
    }
}
