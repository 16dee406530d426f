namespace TestSupport;

/// <summary>Waiting on what a program does (a line it prints, a file it writes), never for a fixed time.</summary>
public static class Wait
{
    /// <summary>True as soon as the condition holds, false once the time is up; looks again every 20 ms.</summary>
    public static bool Until(Func<bool> condition, TimeSpan timeout)
    {
        ArgumentNullException.ThrowIfNull(condition);
        var end = DateTime.UtcNow + timeout;
        while (!condition())
        {
            if (DateTime.UtcNow >= end) return false;
            Thread.Sleep(20);
        }
        return true;
    }
}
