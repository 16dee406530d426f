namespace TestSupport;

/// <summary>A theory about what a program does on a POSIX signal: skipped on Windows, which sends none.</summary>
public sealed class UnixTheoryAttribute : TheoryAttribute
{
    public UnixTheoryAttribute()
    {
        if (OperatingSystem.IsWindows()) Skip = "needs POSIX signals";
    }
}
