using System.Diagnostics;

namespace Engine.Bench;

/// <summary>
/// The physics step of <see cref="PhysicsBenchmarks"/> at 1,000 and at 10,000 bodies, in rounds, each 10,000 figure
/// against the 1,000 figure of its own round: how far the step's cost is from linear in the number of bodies.
/// </summary>
public static class PhysicsScaling
{
    public static void Run(int rounds, int steps)
    {
        Console.WriteLine($"== physics step: 10,000 against 1,000 bodies, {rounds} rounds of {steps} steps ==");
        var ratios = new List<double>();
        var small = new List<double>();
        var large = new List<double>();
        for (var r = 0; r <= rounds; r++)
        {
            var a = Measure(1_000, steps);
            var b = Measure(10_000, steps);
            if (r == 0) continue; // warm-up: the JIT
            small.Add(a);
            large.Add(b);
            ratios.Add(b / a);
            Console.WriteLine($"   round {r}: 1,000 bodies {a * 1000:0} us, 10,000 bodies {b * 1000:0} us per step, ratio {b / a:0.00}");
        }
        Console.WriteLine($"median: 1,000 bodies {Median(small) * 1000:0} us, 10,000 bodies {Median(large) * 1000:0} us per step, ratio {Median(ratios):0.00} (aim: at most 10.5)");
    }

    private static double Measure(int bodies, int steps)
    {
        var bench = new PhysicsBenchmarks { Bodies = bodies };
        bench.Setup();
        var clock = Stopwatch.StartNew();
        for (var i = 0; i < steps; i++) bench.Step();
        return clock.Elapsed.TotalMilliseconds / steps;
    }

    private static double Median(List<double> v)
    {
        var s = v.Order().ToArray();
        return s.Length % 2 == 1 ? s[s.Length / 2] : (s[s.Length / 2 - 1] + s[s.Length / 2]) / 2;
    }
}
