using System.Runtime.InteropServices;
using Engine;

namespace DisasterGame;

/// <summary>
/// Turns the signals that ask a program to stop (Ctrl+C in a terminal, the terminal closing, a plain kill) into the
/// game's own quit: the frame loop ends after its frame and the shut-down runs as it does for Esc or the window's
/// close button, so a level won but not yet continued counts as passed and the progress is saved. A second signal
/// while that runs ends the process at once, as it would have without the game.
/// </summary>
internal sealed class QuitSignals : IDisposable
{
    private readonly List<PosixSignalRegistration> registrations = [];
    private readonly GameHost host;
    private int received;

    private QuitSignals(GameHost host) => this.host = host;

    public static QuitSignals Register(GameHost host)
    {
        var signals = new QuitSignals(host);
        foreach (var signal in (ReadOnlySpan<PosixSignal>)[PosixSignal.SIGINT, PosixSignal.SIGTERM, PosixSignal.SIGHUP])
        {
            try
            {
                signals.registrations.Add(PosixSignalRegistration.Create(signal, signals.OnSignal));
            }
            catch (PlatformNotSupportedException)
            {
                // A platform without this signal cannot send it either.
            }
        }
        return signals;
    }

    private void OnSignal(PosixSignalContext context)
    {
        if (Interlocked.Increment(ref received) > 1) return;
        context.Cancel = true;
        host.RequestQuit();
    }

    public void Dispose()
    {
        foreach (var registration in registrations) registration.Dispose();
        registrations.Clear();
    }
}
