namespace Engine;

/// <summary>
/// The one runtime context of the process. Class-level state anywhere in the engine, the framework or the game
/// registers a reset here, so a new host starts from a clean slate.
/// </summary>
public static class EngineRuntime
{
    private static readonly List<Action> resets = [];
    private static readonly object gate = new();

    public static void RegisterReset(Action reset)
    {
        lock (gate) resets.Add(reset);
    }

    /// <summary>
    /// Raised when a component's callback threw and the engine caught it (after it is logged): the fault's text and
    /// the exception. Not part of a reset, so a listener that watches a whole run (a test harness failing the test
    /// that faulted) stays across hosts.
    /// </summary>
    public static event Action<string, Exception>? ComponentFaulted;

    internal static void RaiseComponentFaulted(string fault, Exception e) => ComponentFaulted?.Invoke(fault, e);

    /// <summary>Runs every registered reset, in registration order.</summary>
    public static void ResetAll()
    {
        Action[] copy;
        lock (gate) copy = [.. resets];
        foreach (var reset in copy) reset();
    }
}
