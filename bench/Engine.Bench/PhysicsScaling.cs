using System.Diagnostics;
using System.Globalization;
using System.Text.RegularExpressions;

namespace Engine.Bench;

/// <summary>
/// The physics step of <see cref="PhysicsBenchmarks"/> at 1,000 and at 10,000 bodies, in rounds, each 10,000 figure
/// against the 1,000 figure of its own round: how far the step's cost is from linear in the number of bodies.
/// <para>The 1,000-body figure is the mean of ten scenes, each set up afresh and stepped as many steps as the one
/// 10,000-body scene, so both are timed over about the same stretch of real time (a short hiccup of the machine
/// weighs on them alike) and over the same steps of the scene's life: its contacts thin out as the pieces scatter,
/// so a longer run of one scene would be a lighter scene per step. The two sizes are measured in turns, and their order flips from round to round (1,000 first, then 10,000
/// first), so a machine that gets busier or quieter during a run weighs on both alike. Each size is set up and
/// collected before its clock starts, so one scene's garbage is never collected in the other's time. What is
/// printed is the median ratio and its spread (lowest, quartiles, highest), the ratio of the fastest figures (the
/// ones the rest of the machine slowed least), and how alike the two scenes are
/// (awake bodies and contact starts per body), since a scene that got busier with size would not be linear for any
/// engine.</para>
/// <para>With <c>--against OTHER.dll</c> (this benchmark built against another engine, see the README of bench/)
/// both builds run, one process (of three rounds) per round each, in turns, and each build's median ratio is printed.</para>
/// </summary>
public static partial class PhysicsScaling
{
    private const int Small = 1_000;
    private const int Large = 10_000;

    public static void Run(int rounds, int steps, string? against)
    {
        if (against is not null)
        {
            Compare(rounds, steps, against);
            return;
        }
        Console.WriteLine($"== physics step: 10,000 against 1,000 bodies, {rounds} rounds of {steps} steps (1,000 bodies: ten scenes) ==");
        var ratios = new List<double>();
        var small = new List<double>();
        var large = new List<double>();
        Measurement? lastSmall = null, lastLarge = null;
        for (var r = 0; r <= rounds; r++)
        {
            Measurement a, b;
            if (r % 2 == 1)
            {
                a = Measure(Small, steps, 10);
                b = Measure(Large, steps, 1);
            }
            else
            {
                b = Measure(Large, steps, 1);
                a = Measure(Small, steps, 10);
            }
            if (r == 0) continue; // warm-up: the JIT
            small.Add(a.MicrosPerStep);
            large.Add(b.MicrosPerStep);
            ratios.Add(b.MicrosPerStep / a.MicrosPerStep);
            lastSmall = a;
            lastLarge = b;
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"   round {r}: 1,000 bodies {a.MicrosPerStep:0} us, 10,000 bodies {b.MicrosPerStep:0} us per step, ratio {b.MicrosPerStep / a.MicrosPerStep:0.00}"));
        }
        if (lastSmall is { } s && lastLarge is { } l)
        {
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"scenes: awake bodies {s.AwakeShare:P1} of 1,000 and {l.AwakeShare:P1} of 10,000; contact starts per body and step {s.ContactStartsPerBody:0.0000} and {l.ContactStartsPerBody:0.0000}"));
        }
        var q = Quartiles(ratios);
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"spread of the ratio: lowest {q.Min:0.00}, quartiles {q.Q1:0.00} to {q.Q3:0.00}, highest {q.Max:0.00}"));
        // The fastest figure of each size is the one least slowed by the rest of the machine (the 10,000-body scene
        // does not fit a core's own cache, so other programs sharing the last level slow it far more than the other).
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"fastest: 1,000 bodies {small.Min():0} us, 10,000 bodies {large.Min():0} us per step, ratio {large.Min() / small.Min():0.00}"));
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"median: 1,000 bodies {Median(small):0} us, 10,000 bodies {Median(large):0} us per step, ratio {Median(ratios):0.00} (aim: at most 10.5)"));
    }

    private readonly record struct Measurement(double MicrosPerStep, double AwakeShare, double ContactStartsPerBody);

    /// <summary>The mean step time over the given number of scenes, each set up afresh and collected before its clock starts.</summary>
    private static Measurement Measure(int bodies, int steps, int scenes)
    {
        var millis = 0.0;
        var starts = 0L;
        var awake = 0.0;
        for (var s = 0; s < scenes; s++)
        {
            var bench = new PhysicsBenchmarks { Bodies = bodies };
            bench.Setup();
            GC.Collect();
            GC.WaitForPendingFinalizers();
            GC.Collect();
            var startsBefore = bench.ContactStarts;
            var clock = Stopwatch.StartNew();
            for (var i = 0; i < steps; i++) bench.Step();
            millis += clock.Elapsed.TotalMilliseconds;
            starts += bench.ContactStarts - startsBefore;
            awake += bench.AwakeShare();
        }
        return new Measurement(millis * 1000 / steps / scenes, awake / scenes, starts / (double)bodies / steps / scenes);
    }

    /// <summary>Both builds in turns, one process of three rounds per round each; the order flips from round to round.</summary>
    private static void Compare(int rounds, int steps, string against)
    {
        var self = typeof(PhysicsScaling).Assembly.Location;
        Console.WriteLine($"== physics step ratio (10,000 against 1,000 bodies): this build against {against}, {rounds} rounds of {steps} steps, one process of 3 rounds per round ==");
        var mine = new List<ChildFigures>();
        var theirs = new List<ChildFigures>();
        for (var r = 1; r <= rounds; r++)
        {
            ChildFigures m, t;
            if (r % 2 == 1)
            {
                m = RunChild(self, steps);
                t = RunChild(against, steps);
            }
            else
            {
                t = RunChild(against, steps);
                m = RunChild(self, steps);
            }
            mine.Add(m);
            theirs.Add(t);
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"   round {r}: this build {m.Ratio:0.00} ({m.Small:0} / {m.Large:0} us), other build {t.Ratio:0.00} ({t.Small:0} / {t.Large:0} us)"));
        }
        foreach (var (name, values) in new[] { ("this build ", mine), ("other build", theirs) })
        {
            var ratios = values.Select(v => v.Ratio).ToList();
            var q = Quartiles(ratios);
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"{name}: median ratio {Median(ratios):0.00} (lowest {q.Min:0.00}, quartiles {q.Q1:0.00} to {q.Q3:0.00}, highest {q.Max:0.00}); per step 1,000 bodies {Median(values.Select(v => v.Small).ToList()):0} us, 10,000 bodies {Median(values.Select(v => v.Large).ToList()):0} us"));
        }
        foreach (var (name, values) in new[] { ("this build ", mine), ("other build", theirs) })
        {
            var fastSmall = values.Min(v => v.FastestSmall);
            var fastLarge = values.Min(v => v.FastestLarge);
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"{name}: fastest 1,000 bodies {fastSmall:0} us, 10,000 bodies {fastLarge:0} us, ratio {fastLarge / fastSmall:0.00}"));
        }
        var small = Median(mine.Select(v => v.Small).ToList()) / Median(theirs.Select(v => v.Small).ToList());
        var large = Median(mine.Select(v => v.Large).ToList()) / Median(theirs.Select(v => v.Large).ToList());
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"this build's step against the other's (medians): {small:0.00}x at 1,000 bodies, {large:0.00}x at 10,000 bodies"));
        small = mine.Min(v => v.FastestSmall) / theirs.Min(v => v.FastestSmall);
        large = mine.Min(v => v.FastestLarge) / theirs.Min(v => v.FastestLarge);
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"this build's step against the other's (fastest): {small:0.00}x at 1,000 bodies, {large:0.00}x at 10,000 bodies"));
    }

    private readonly record struct ChildFigures(double Small, double Large, double Ratio, double FastestSmall, double FastestLarge);

    /// <summary>The medians printed by a run of three rounds (after its warm-up) of the given build of this benchmark.</summary>
    private static ChildFigures RunChild(string dll, int steps)
    {
        var dotnet = Environment.ProcessPath is { } p && Path.GetFileNameWithoutExtension(p) == "dotnet" ? p : "dotnet";
        var info = new ProcessStartInfo(dotnet) { UseShellExecute = false, RedirectStandardOutput = true };
        info.ArgumentList.Add(dll);
        info.ArgumentList.Add("physics-scaling");
        info.ArgumentList.Add("3");
        info.ArgumentList.Add(steps.ToString(CultureInfo.InvariantCulture));
        using var child = Process.Start(info) ?? throw new InvalidOperationException($"could not start {dll}");
        var output = child.StandardOutput.ReadToEnd();
        child.WaitForExit();
        var match = MedianLine().Match(output);
        if (child.ExitCode != 0 || !match.Success) throw new InvalidOperationException($"{dll} printed no median line (exit {child.ExitCode}):\n{output}");
        var fastest = FastestLine().Match(output);
        if (!fastest.Success) throw new InvalidOperationException($"{dll} printed no fastest line:\n{output}");
        double Number(Match m, int group) => double.Parse(m.Groups[group].Value, CultureInfo.InvariantCulture);
        return new ChildFigures(Number(match, 1), Number(match, 2), Number(match, 3), Number(fastest, 1), Number(fastest, 2));
    }

    [GeneratedRegex(@"^fastest: 1,000 bodies ([0-9.]+) us, 10,000 bodies ([0-9.]+) us", RegexOptions.Multiline)]
    private static partial Regex FastestLine();

    [GeneratedRegex(@"^median: 1,000 bodies ([0-9.]+) us, 10,000 bodies ([0-9.]+) us per step, ratio ([0-9.]+)", RegexOptions.Multiline)]
    private static partial Regex MedianLine();

    private static double Median(List<double> v)
    {
        var s = v.Order().ToArray();
        return s.Length % 2 == 1 ? s[s.Length / 2] : (s[s.Length / 2 - 1] + s[s.Length / 2]) / 2;
    }

    private static (double Min, double Q1, double Q3, double Max) Quartiles(List<double> v)
    {
        var s = v.Order().ToArray();
        double At(double f)
        {
            var x = f * (s.Length - 1);
            var lo = (int)Math.Floor(x);
            var hi = Math.Min(lo + 1, s.Length - 1);
            return s[lo] + (s[hi] - s[lo]) * (x - lo);
        }
        return (s[0], At(0.25), At(0.75), s[^1]);
    }
}
