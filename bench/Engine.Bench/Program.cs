using BenchmarkDotNet.Running;

namespace Engine.Bench;

public static class Program
{
    /// <summary>
    /// "physics-scaling [rounds] [steps] [--against OTHER.dll]" runs the step-cost ratio of 10,000 to 1,000 bodies
    /// (against another build of this benchmark, in turns, when one is given), "physics-steps bodies steps" only sets
    /// up that scene and steps it (for a cache simulator, see physics-cache.sh), "miss-table ..." sums a call-graph
    /// simulator's counts per method (see physics-misses.sh and <see cref="MissTable"/>), "preferences-save [n]" the time a
    /// save holds up its thread; anything else goes to the benchmark harness.
    /// </summary>
    public static void Main(string[] args)
    {
        if (args.Length > 0 && args[0] == "physics-scaling")
        {
            var positional = args.Skip(1).TakeWhile(a => !a.StartsWith("--", StringComparison.Ordinal)).ToArray();
            var rounds = positional.Length > 0 ? int.Parse(positional[0], System.Globalization.CultureInfo.InvariantCulture) : 7;
            var steps = positional.Length > 1 ? int.Parse(positional[1], System.Globalization.CultureInfo.InvariantCulture) : 300;
            var at = Array.IndexOf(args, "--against");
            PhysicsScaling.Run(rounds, steps, at >= 0 && at + 1 < args.Length ? args[at + 1] : null);
            return;
        }
        if (args.Length > 2 && args[0] == "physics-steps")
        {
            var bench = new PhysicsBenchmarks { Bodies = int.Parse(args[1], System.Globalization.CultureInfo.InvariantCulture) };
            bench.Setup();
            for (var i = int.Parse(args[2], System.Globalization.CultureInfo.InvariantCulture); i > 0; i--) bench.Step();
            return;
        }
        if (args.Length > 0 && args[0] == "miss-table")
        {
            MissTable.Run(args[1..]);
            return;
        }
        if (args.Length > 0 && args[0] == "preferences-save")
        {
            PreferencesSave.Run(args.Length > 1 ? int.Parse(args[1], System.Globalization.CultureInfo.InvariantCulture) : 40);
            return;
        }
        BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);
    }
}
