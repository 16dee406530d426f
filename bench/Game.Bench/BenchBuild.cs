/// <summary>A build a benchmark runs: its name in the output and the assembly it starts.</summary>
internal sealed record BenchBuild(string Name, string Dll)
{
    /// <summary>
    /// This build's <paramref name="dllName"/> under <paramref name="name"/>, with another build's (the folder
    /// <paramref name="baseline"/>, e.g. the build before a change) first when one is given; null, after saying
    /// so, when that folder holds no such assembly.
    /// </summary>
    public static List<BenchBuild>? WithBaseline(string name, string dllName, string? baseline, string indent = "")
    {
        var builds = new List<BenchBuild> { new(name, Path.Combine(AppContext.BaseDirectory, dllName)) };
        if (baseline is null) return builds;
        var dll = Path.Combine(Path.GetFullPath(baseline), dllName);
        if (!File.Exists(dll))
        {
            Console.WriteLine($"{indent}no {dllName} in {baseline}");
            return null;
        }
        builds.Insert(0, new("baseline", dll));
        return builds;
    }
}
