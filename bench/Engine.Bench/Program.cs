using BenchmarkDotNet.Running;

namespace Engine.Bench;

public static class Program
{
    /// <summary>
    /// "physics-scaling [rounds] [steps]" runs the step-cost ratio of 10,000 to 1,000 bodies, "preferences-save [n]"
    /// the time a save holds up its thread; anything else goes to the benchmark harness.
    /// </summary>
    public static void Main(string[] args)
    {
        if (args.Length > 0 && args[0] == "physics-scaling")
        {
            var rounds = args.Length > 1 ? int.Parse(args[1], System.Globalization.CultureInfo.InvariantCulture) : 3;
            var steps = args.Length > 2 ? int.Parse(args[2], System.Globalization.CultureInfo.InvariantCulture) : 300;
            PhysicsScaling.Run(rounds, steps);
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
