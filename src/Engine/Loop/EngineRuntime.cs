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

    /// <summary>Runs every registered reset, in registration order.</summary>
    public static void ResetAll()
    {
        Action[] copy;
        lock (gate) copy = [.. resets];
        foreach (var reset in copy) reset();
    }
}
