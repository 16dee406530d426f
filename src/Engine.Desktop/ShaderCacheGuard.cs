using System.Globalization;
using System.Runtime.InteropServices;

namespace Engine.Desktop;

/// <summary>
/// Turns the graphics driver's shader cache off for this process when the disk its folder is on has no room left.
/// The driver (Mesa, on Linux and the BSDs) keeps an index file in that folder, made sparse at its full size when the
/// cache is new, and writes into it through a memory map; on a full disk such a write cannot be backed, and the
/// process dies of a bus error while the window opens. Without the cache the driver compiles the shaders anew at
/// each start, which costs milliseconds; nothing else changes.
/// </summary>
internal static partial class ShaderCacheGuard
{
    /// <summary>
    /// The free space below which the cache is turned off: the driver's index (1.3 MB for its 65,536 keys) and
    /// room for the few shaders a window compiles.
    /// </summary>
    public const long RoomNeeded = 2L << 20;

    /// <summary>The variable the driver reads, once, when the window's graphics context is made.</summary>
    public const string DisableVariable = "MESA_SHADER_CACHE_DISABLE";

    private static int checkedOnce;

    /// <summary>
    /// Checks once per process, before the graphics libraries are loaded and before any other thread could read
    /// the environment; logs a warning when it turns the cache off.
    /// </summary>
    public static void TurnOffWhenNoRoom()
    {
        if (Interlocked.Exchange(ref checkedOnce, 1) != 0) return;
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsFreeBSD()) return;
        if (NoRoom(Environment.GetEnvironmentVariable, FreeSpace) is not { } full) return;
        // The driver reads the C library's environment, which the runtime's own copy does not reach.
        if (SetEnv(DisableVariable, "true", 1) != 0) return;
        Environment.SetEnvironmentVariable(DisableVariable, "true");
        Log.Warning($"the graphics driver's shader cache is off for this run: its folder '{full.Folder}' is on a disk with {full.Free.ToString(CultureInfo.InvariantCulture)} bytes free, and the driver crashes when it cannot grow its cache there");
    }

    /// <summary>
    /// The cache folder and the free space of its disk when the cache is on and that disk has less than
    /// <see cref="RoomNeeded"/> free; null otherwise (also when the free space cannot be told).
    /// </summary>
    internal static (string Folder, long Free)? NoRoom(Func<string, string?> environment, Func<string, long?> freeSpace)
    {
        // A choice made already, either way, is the user's.
        if (environment(DisableVariable) is not null || environment("MESA_GLSL_CACHE_DISABLE") is not null) return null;
        if (CacheFolder(environment) is not { } folder) return null;
        // The driver makes the folder when it is missing: it lands on the disk of its nearest existing parent.
        var existing = folder;
        while (!Directory.Exists(existing))
        {
            var parent = Path.GetDirectoryName(existing);
            if (string.IsNullOrEmpty(parent)) return null;
            existing = parent;
        }
        return freeSpace(existing) is { } free && free < RoomNeeded ? (folder, free) : null;
    }

    /// <summary>Where the driver keeps its cache, by the same rules it follows.</summary>
    internal static string? CacheFolder(Func<string, string?> environment)
    {
        static string? Absolute(string? path) => string.IsNullOrWhiteSpace(path) || !Path.IsPathRooted(path) ? null : path;
        // A folder named in the environment gets the cache's own folder inside it.
        if (Absolute(environment("MESA_SHADER_CACHE_DIR") ?? environment("MESA_GLSL_CACHE_DIR")) is { } chosen)
            return Path.GetFullPath(Path.Combine(chosen, "mesa_shader_cache"));
        if (Absolute(environment("XDG_CACHE_HOME")) is { } cache) return Path.GetFullPath(Path.Combine(cache, "mesa_shader_cache"));
        if (Absolute(environment("HOME")) is { } home) return Path.GetFullPath(Path.Combine(home, ".cache", "mesa_shader_cache"));
        return null;
    }

    private static long? FreeSpace(string folder)
    {
        try
        {
            return new DriveInfo(folder).AvailableFreeSpace;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException)
        {
            return null;
        }
    }

    [LibraryImport("libc", EntryPoint = "setenv", StringMarshalling = StringMarshalling.Utf8)]
    [DefaultDllImportSearchPaths(DllImportSearchPath.SafeDirectories)]
    private static partial int SetEnv(string name, string value, int overwrite);
}
