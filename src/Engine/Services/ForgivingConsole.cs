using System.Text;

namespace Engine;

/// <summary>
/// Standard output and error that may not take what is written (closed, which the runtime reports as access denied,
/// or a file on a full disk): what a game prints there is for whoever reads it, and failing to print it must not end
/// the run (an unhandled write error ended it mid-level, or after a headless run had played, before what the run
/// writes at its end was written). After the first failed write a stream is left alone. A game's entry point
/// installs it first.
/// </summary>
public sealed class ForgivingConsole : TextWriter
{
    private readonly TextWriter inner;
    private volatile bool broken;

    private ForgivingConsole(TextWriter inner) : base(inner.FormatProvider)
    {
        this.inner = inner;
        CoreNewLine = inner.NewLine.ToCharArray();
    }

    /// <summary>Puts forgiving writers in front of the console's output and error until the returned scope ends.</summary>
    public static IDisposable Install()
    {
        var (output, error) = (Console.Out, Console.Error);
        Console.SetOut(new ForgivingConsole(output));
        Console.SetError(new ForgivingConsole(error));
        return new Restore(output, error);
    }

    public override Encoding Encoding => inner.Encoding;

    public override void Write(char value)
    {
        if (broken) return;
        try
        {
            inner.Write(value);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            broken = true;
        }
    }

    public override void Write(char[] buffer, int index, int count) => Write(buffer.AsSpan(index, count));

    public override void Write(ReadOnlySpan<char> buffer)
    {
        if (broken) return;
        try
        {
            inner.Write(buffer);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            broken = true;
        }
    }

    public override void Write(string? value) => Write(value.AsSpan());

    public override void WriteLine(ReadOnlySpan<char> buffer)
    {
        if (broken) return;
        try
        {
            inner.WriteLine(buffer);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            broken = true;
        }
    }

    public override void WriteLine(string? value) => WriteLine(value.AsSpan());

    public override void WriteLine() => WriteLine(ReadOnlySpan<char>.Empty);

    public override void Flush()
    {
        if (broken) return;
        try
        {
            inner.Flush();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            broken = true;
        }
    }

    private sealed class Restore(TextWriter output, TextWriter error) : IDisposable
    {
        public void Dispose()
        {
            Console.SetOut(output);
            Console.SetError(error);
        }
    }
}
