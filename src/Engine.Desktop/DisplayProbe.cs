/*
 * Answers whether an X display can be reached, so that a caller can stop with a readable reason
 * instead of opening a window. IsAvailable reads DISPLAY and has TryParseDisplay split it; a local
 * display is then tested by connecting to its Unix socket, any other by opening it through libX11.
 * No state is kept, so each call probes again, and reason is filled in whenever the result is
 * false.
 */
using System.Net.Sockets;
using System.Runtime.InteropServices;

namespace Engine.Desktop;

/// <summary>
/// Finds out whether a window can be opened. Creating a window without a reachable display crashes the process
/// inside the native library, so this is asked first and a clear message is given instead.
/// </summary>
public static class DisplayProbe
{
    /// <summary>Whether a display is reachable; reason says why not.</summary>
    public static bool IsAvailable(out string reason) => IsAvailable(Environment.GetEnvironmentVariable, out reason);

    /// <summary>The same, with the environment given (for tests).</summary>
    public static bool IsAvailable(Func<string, string?> environment, out string reason)
    {
        reason = "";
        // On other systems true means only that nothing was checked.
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsFreeBSD()) return true;

        var display = environment("DISPLAY");
        if (string.IsNullOrWhiteSpace(display))
        {
            // WAYLAND_DISPLAY only chooses the message; the answer is false either way.
            var wayland = environment("WAYLAND_DISPLAY");
            reason = string.IsNullOrWhiteSpace(wayland)
                ? "no display: DISPLAY is not set (run under a desktop session or xvfb-run)"
                : "no X display: WAYLAND_DISPLAY is set but DISPLAY is not (the window needs X11 or XWayland)";
            return false;
        }

        if (!TryParseDisplay(display, out var host, out var number))
        {
            reason = $"no display: DISPLAY='{display}' is not of the form [host]:N[.S]";
            return false;
        }

        // Both ":0" and "unix:0" lead to the socket /tmp/.X11-unix/X0.
        if (host.Length == 0 || host == "unix")
        {
            var socket = $"/tmp/.X11-unix/X{number}";
            if (CanConnect(socket)) return true;
            reason = $"no display: DISPLAY='{display}' but the X server socket {socket} does not answer";
            return false;
        }

        // A remote display: only the X library can tell (authentication, forwarding).
        if (TryOpenWithXlib(display, out var opened))
        {
            if (opened) return true;
            reason = $"no display: the X server at DISPLAY='{display}' cannot be opened";
            return false;
        }
        reason = $"no display: DISPLAY='{display}' is remote and libX11 is not available to check it";
        return false;
    }

    /// <summary>Splits "host:N.S" into host and display number.</summary>
    public static bool TryParseDisplay(string display, out string host, out int number)
    {
        host = "";
        number = -1;
        // The last colon separates the number, so a host may contain colons itself: "::1:0" gives
        // host "::1" and number 0.
        var colon = display.LastIndexOf(':');
        if (colon < 0) return false;
        host = display[..colon];
        var rest = display[(colon + 1)..];
        var dot = rest.IndexOf('.');
        if (dot >= 0) rest = rest[..dot];
        // With "localhost:10.0" the screen part is already cut, leaving 10. A failed parse sets
        // number to 0, so -1 remains only when there is no colon.
        return int.TryParse(rest, out number) && number >= 0;
    }

    private static bool CanConnect(string socketPath)
    {
        if (!File.Exists(socketPath) && !Directory.Exists(Path.GetDirectoryName(socketPath)!)) return false;
        try
        {
            // A socket file can outlive its server, so only a successful connection counts as an
            // answer.
            using var s = new Socket(AddressFamily.Unix, SocketType.Stream, ProtocolType.Unspecified);
            s.Connect(new UnixDomainSocketEndPoint(socketPath));
            return true;
        }
        catch (SocketException)
        {
            return false;
        }
    }

    /// <summary>
    /// The return value says whether libX11 could be asked at all; opened holds the server's answer
    /// and matters only when that is true.
    /// </summary>
    private static bool TryOpenWithXlib(string display, out bool opened)
    {
        opened = false;
        if (!NativeLibrary.TryLoad("libX11.so.6", out var lib)) return false;
        try
        {
            if (!NativeLibrary.TryGetExport(lib, "XOpenDisplay", out var open) ||
                !NativeLibrary.TryGetExport(lib, "XCloseDisplay", out var close)) return false;
            var name = Marshal.StringToCoTaskMemUTF8(display);
            try
            {
                unsafe
                {
                    var handle = ((delegate* unmanaged<nint, nint>)open)(name);
                    // A null handle is still an answer: true is returned with opened left false.
                    if (handle == 0) return true;
                    ((delegate* unmanaged<nint, int>)close)(handle);
                    opened = true;
                    return true;
                }
            }
            finally
            {
                Marshal.FreeCoTaskMem(name);
            }
        }
        finally
        {
            // Comes last because both function pointers lead into this library.
            NativeLibrary.Free(lib);
        }
    }
}
