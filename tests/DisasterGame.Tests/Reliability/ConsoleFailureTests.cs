using System.Text;
using Engine;
using TestSupport;

namespace DisasterGame.Tests.Reliability;

/// <summary>
/// The program's standard output and error taking nothing (a closed descriptor, a log file on a full disk): an
/// unhandled write error ended the window mid-level at its first log line, and a headless run after it had played,
/// before its recording was put in place.
/// </summary>
public sealed class ConsoleFailureTests() : TempFolderTest("disaster-console")
{
    private sealed class Refusing(Exception fault) : TextWriter
    {
        public override Encoding Encoding => Encoding.UTF8;

        public override void Write(char value) => throw fault;

        public override void Write(ReadOnlySpan<char> buffer) => throw fault;

        public override void WriteLine(ReadOnlySpan<char> buffer) => throw fault;
    }

    [Fact]
    public void A_run_whose_output_and_errors_cannot_be_written_plays_saves_and_completes_its_recording()
    {
        var data = Path.Combine(Dir, "data");
        var recording = Path.Combine(Dir, "run.rec");
        var (output, error) = (Console.Out, Console.Error);
        Console.SetOut(new Refusing(new IOException("No space left on device")));
        Console.SetError(new Refusing(new UnauthorizedAccessException("closed")));
        int code;
        try
        {
            code = Program.Main(["--headless", "--autoplay", "--levels", "1", "--data-dir", data, "--record", recording]);
        }
        finally
        {
            Console.SetOut(output);
            Console.SetError(error);
        }

        Assert.Equal(ExitCodes.Ok, code);
        Assert.Equal(2, Preferences.ParseFile(File.ReadAllBytes(Path.Combine(data, "preferences.json")))["Level"]);
        Assert.True(File.Exists(recording), "the recording was not put in place");
        Assert.False(File.Exists(recording + ".partial"));
    }
}
