using System.Runtime.InteropServices;

namespace Engine.Desktop;

/// <summary>
/// The C library's heap, which the graphics driver and the window library allocate from. Under a software
/// rasteriser the driver's buffers live there too; a level change frees many of them at once, and the allocator
/// keeps the freed pages inside its heap (they sit below ones still in use, so it cannot shrink the heap's end).
/// <see cref="Trim"/> hands those pages back to the system.
/// </summary>
public static partial class NativeHeap
{
    private static int unavailable;

    [LibraryImport("libc", EntryPoint = "malloc_trim")]
    private static partial int MallocTrim(nuint pad);

    /// <summary>Whether this system's C library can trim its heap (GNU/Linux).</summary>
    public static bool CanTrim => OperatingSystem.IsLinux() && Volatile.Read(ref unavailable) == 0;

    /// <summary>
    /// Returns the heap's free pages to the system where the C library can (elsewhere nothing is done); safe on any
    /// thread, and it never throws.
    /// </summary>
    public static void Trim()
    {
        if (!CanTrim) return;
        try
        {
            _ = MallocTrim(0);
        }
        catch (Exception e) when (e is EntryPointNotFoundException or DllNotFoundException)
        {
            // A C library without it (not the GNU one): stop asking.
            Volatile.Write(ref unavailable, 1);
        }
    }
}
