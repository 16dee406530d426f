/*
 * Replaces standard error with a writer that throws, logs two messages through it, and checks that
 * Log turns its console output off and still keeps both in its history.
 */
using System.Text;

namespace Engine.Tests.ServiceTests;

/// <summary>Standard error that takes nothing (closed, or on a full disk) must not end the program that logs to it.</summary>
public sealed class LogConsoleTests
{
    /// <summary>
    /// Throws the given fault from the character and span writes, to which the base class's other
    /// overloads lead.
    /// </summary>
    private sealed class Refusing(Exception fault) : TextWriter
    {
        public override Encoding Encoding => Encoding.UTF8;

        public override void Write(char value) => throw fault;

        public override void Write(ReadOnlySpan<char> buffer) => throw fault;

        public override void WriteLine(ReadOnlySpan<char> buffer) => throw fault;
    }

    public static TheoryData<string> Faults => ["full disk", "closed"];

    [Theory]
    [MemberData(nameof(Faults))]
    public void A_standard_error_that_refuses_writes_is_left_alone_and_the_log_goes_on(string fault)
    {
        _ = new TestHost();
        var was = Console.Error;
        // UnauthorizedAccessException is not an IOException, so catching only the latter would
        // fail the second case.
        Console.SetError(new Refusing(fault == "closed" ? new UnauthorizedAccessException("closed") : new IOException("No space left on device")));
        try
        {
            Log.WriteToConsole = true;
            Log.Warning("first");
            Log.Error("second");
            Assert.False(Log.WriteToConsole);
        }
        finally
        {
            // Console.Error is shared by the whole process, so it is put back even when an
            // assertion fails.
            Console.SetError(was);
            Log.WriteToConsole = false;
        }
        Assert.Equal(["first", "second"], Log.History.Select(e => e.Message).TakeLast(2));
    }
}
