using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using System.Text;

namespace Engine.Desktop;

/// <summary>
/// Ends the program in order when the window loses its X display. Two things happen then, and the X library's own
/// handler of each ends the process on the spot, so a program lost what its shut-down would have saved:
/// <list type="bullet">
/// <item>the connection is lost (the server ended, or a client closed the connection with a kill request): the
/// library calls its I/O error handler, and ends the process as soon as that returns;</item>
/// <item>the server refuses a request, as every drawing request once another client destroyed the window: the
/// library calls its error handler (the window library's own checks put theirs in place only around their calls).</item>
/// </list>
/// The handlers installed here run the shut-down the frame loop armed them with (the host's, which saves), say what
/// happened, and end the process with <see cref="DesktopApp.ExitWindowFailed"/> themselves. They cannot give control
/// back to the frame loop: the failed call sits deep in the window library, which has no way on without its window.
/// </summary>
/// <remarks>
/// The X library calls a handler on the thread whose call failed. The window library and the driver talk to the
/// server from the thread that draws, the one that runs the game; a call from any other thread while a frame loop
/// runs asks the game to quit and leaves that thread waiting, so the game never runs on two threads at once.
/// </remarks>
internal static unsafe partial class X11DisplayLoss
{
    private static readonly Lock gate = new();
    private static bool installed;
    private static int mainThread;
    private static Action? shutDown;
    private static Action? requestQuit;
    private static int handling;
    private static delegate* unmanaged<nint, int, byte*, int, int> errorText;

    /// <summary>
    /// Puts the handlers in place for every connection of the process (once; nothing off X11, or without the X
    /// library). Call it on the thread that draws, once the window is open: each window opened names that thread anew.
    /// </summary>
    public static void Install()
    {
        lock (gate)
        {
            mainThread = Environment.CurrentManagedThreadId;
            if (installed) return;
            if (!OperatingSystem.IsLinux() && !OperatingSystem.IsFreeBSD()) return;
            if (string.IsNullOrWhiteSpace(Environment.GetEnvironmentVariable("DISPLAY"))) return;
            if (!NativeLibrary.TryLoad("libX11.so.6", out var lib)) return;
            if (!NativeLibrary.TryGetExport(lib, "XSetIOErrorHandler", out var setIo) ||
                !NativeLibrary.TryGetExport(lib, "XSetErrorHandler", out var setError)) return;
            if (NativeLibrary.TryGetExport(lib, "XGetErrorText", out var text)) errorText = (delegate* unmanaged<nint, int, byte*, int, int>)text;
            // The library stays loaded for the life of the process, and so do the handlers.
            ((delegate* unmanaged<delegate* unmanaged[Cdecl]<nint, int>, nint>)setIo)(&OnConnectionLost);
            ((delegate* unmanaged<delegate* unmanaged[Cdecl]<nint, nint, int>, nint>)setError)(&OnRequestRefused);
            installed = true;
        }
    }

    /// <summary>
    /// What a lost display runs before the process ends: <paramref name="finish"/> on the drawing thread, or
    /// <paramref name="quit"/> from another one. Null for both leaves only the message and the exit.
    /// </summary>
    public static void Arm(Action? finish, Action? quit)
    {
        lock (gate)
        {
            shutDown = finish;
            requestQuit = quit;
        }
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int OnConnectionLost(nint display)
    {
        End("the window's display went away (its X server ended or closed the connection)");
        return 0;
    }

    // The error event: an int, the display, the resource and the serial (each as wide as a pointer), then the error
    // code, the request's major and minor codes, a byte each.
    [StructLayout(LayoutKind.Sequential)]
    private struct ErrorEvent
    {
        public int Type;
        public nint Display;
        public nuint ResourceId;
        public nuint Serial;
        public byte ErrorCode;
        public byte RequestCode;
        public byte MinorCode;
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int OnRequestRefused(nint display, nint errorEvent)
    {
        var e = *(ErrorEvent*)errorEvent;
        End($"the window's X server refused a request ({ErrorName(display, e.ErrorCode)}, request {e.RequestCode}.{e.MinorCode}), as it does once the window was closed from outside");
        return 0;
    }

    private static string ErrorName(nint display, byte code)
    {
        if (errorText == null) return $"error {code}";
        var buffer = stackalloc byte[160];
        buffer[0] = 0;
        errorText(display, code, buffer, 160);
        var name = Marshal.PtrToStringUTF8((nint)buffer);
        return string.IsNullOrWhiteSpace(name) ? $"error {code}" : name;
    }

    private static void End(string what)
    {
        Action? finish, quit;
        int drawing;
        lock (gate)
        {
            finish = shutDown;
            quit = requestQuit;
            drawing = mainThread;
        }
        if (Environment.CurrentManagedThreadId != drawing && quit is not null)
        {
            // The game quits through its own loop; when the drawing thread then meets the lost display (at the
            // latest when the window closes), it ends the process here.
            quit?.Invoke();
            Thread.Sleep(Timeout.Infinite);
        }
        // The shut-down may call into the window library, which meets the lost display again: that second call
        // ends the process without running anything more.
        if (Interlocked.Exchange(ref handling, 1) != 0) ExitNow(DesktopApp.ExitWindowFailed);
        Say($"error: {what}; saving and quitting");
        try
        {
            finish?.Invoke();
        }
        catch (Exception e)
        {
            Say($"error: the shut-down after losing the display failed: {e.Message}");
        }
        Say("the game ended because its display went away");
        ExitNow(DesktopApp.ExitWindowFailed);
    }

    private static void Say(string line)
    {
        try
        {
            Console.Error.WriteLine(line);
            Console.Error.Flush();
        }
        catch (IOException)
        {
            // Nowhere to say it; the exit status still tells.
        }
    }

    /// <summary>
    /// Ends the process without the runtime's orderly exit: that runs the native libraries' exit handlers, which
    /// may talk to the display that is gone.
    /// </summary>
    private static void ExitNow(int status)
    {
        try
        {
            Console.Out.Flush();
        }
        catch (IOException)
        {
            // As above.
        }
        Exit(status);
    }

    [LibraryImport("libc", EntryPoint = "_exit")]
    [DefaultDllImportSearchPaths(DllImportSearchPath.SafeDirectories)]
    private static partial void Exit(int status);
}
