using System.Runtime.InteropServices;

namespace Engine.Desktop;

/// <summary>
/// Keeps one connection to the X server open for the rest of the process, made (and waited for) before the first
/// window opens.
/// </summary>
/// <remarks>
/// A virtual X server resets itself when its last client disconnects. A window opened while it resets finds no
/// display or no usable visual, and the window library then dereferences the window it failed to create: the
/// process dies in the middle of opening the window. That is what happens to a process that closes its window and
/// opens another (a test run with a window per test), and to a program started right after another one on the same
/// server left. Holding a connection of our own means the server never sees its last client go while we run, and
/// waiting until that connection succeeds means the server is up before the window library touches it.
/// </remarks>
internal static unsafe class X11DisplayHold
{
    private static readonly Lock gate = new();
    private static nint display;

    /// <summary>How long to wait for the server to take a connection before letting the window try anyway.</summary>
    public static TimeSpan Patience { get; set; } = TimeSpan.FromSeconds(5);

    /// <summary>True once the connection is held (always false off X11).</summary>
    public static bool Held
    {
        get
        {
            lock (gate) return display != 0;
        }
    }

    /// <summary>Opens the held connection if it is not open yet; false when there is no X server to hold.</summary>
    public static bool Ensure()
    {
        lock (gate)
        {
            if (display != 0) return true;
            if (!OperatingSystem.IsLinux() && !OperatingSystem.IsFreeBSD()) return false;
            var name = Environment.GetEnvironmentVariable("DISPLAY");
            if (string.IsNullOrWhiteSpace(name)) return false;
            if (!NativeLibrary.TryLoad("libX11.so.6", out var lib)) return false;
            if (!NativeLibrary.TryGetExport(lib, "XOpenDisplay", out var open)) return false;
            // The library stays loaded: the connection lives in it until the process ends.
            var end = Environment.TickCount64 + (long)Patience.TotalMilliseconds;
            while (true)
            {
                display = ((delegate* unmanaged<nint, nint>)open)(0);
                if (display != 0) return true;
                if (Environment.TickCount64 >= end) return false;
                Thread.Sleep(50);
            }
        }
    }
}
