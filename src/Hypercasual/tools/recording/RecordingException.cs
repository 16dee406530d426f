namespace Hypercasual.Assistance;

/// <summary>A recording that cannot be replayed: names the file, the place in it and what is wrong.</summary>
public sealed class RecordingException(string file, string place, string fault)
    : Exception($"{file}: {place}: {fault}")
{
    public string File { get; } = file;
    public string Place { get; } = place;
    public string Fault { get; } = fault;
}
