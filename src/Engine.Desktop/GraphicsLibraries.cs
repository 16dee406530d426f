using System.Runtime.InteropServices;

namespace Engine.Desktop;

/// <summary>
/// Loads the system libraries the window library and the OpenGL driver load while a window opens, so that a worker
/// does that part ahead and the main thread finds them in memory. They stay loaded, as they would anyway. A name
/// that is not on this system is skipped: the window then loads what it needs as usual.
/// </summary>
internal static class GraphicsLibraries
{
    // What the window library opens on X11 (with its extensions) and the OpenGL dispatch libraries. The vendor's
    // own library is known only for the software rasteriser: another vendor's would be loaded for nothing.
    private static readonly string[] X11AndOpenGl =
    [
        "libX11.so.6", "libX11-xcb.so.1", "libXrandr.so.2", "libXinerama.so.1", "libXcursor.so.1", "libXi.so.6",
        "libXxf86vm.so.1", "libGL.so.1", "libGLX.so.0",
    ];

    /// <summary>
    /// The software rasteriser's driver in the usual library folders (the biggest load of all: it brings the shader
    /// compiler).
    /// </summary>
    private static IEnumerable<string> SoftwareDrivers()
    {
        var arch = RuntimeInformation.OSArchitecture switch
        {
            Architecture.X64 => "x86_64-linux-gnu",
            Architecture.Arm64 => "aarch64-linux-gnu",
            _ => null,
        };
        if (arch is not null) yield return $"/usr/lib/{arch}/dri/swrast_dri.so";
        yield return "/usr/lib64/dri/swrast_dri.so";
        yield return "/usr/lib/dri/swrast_dri.so";
    }

    /// <summary>Loads the libraries, with the software rasteriser's driver for a window that will be drawn by it.</summary>
    public static void Preload(bool softwareRendering)
    {
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsFreeBSD()) return;
        foreach (var name in X11AndOpenGl) NativeLibrary.TryLoad(name, out _);
        if (!softwareRendering) return;
        NativeLibrary.TryLoad("libGLX_mesa.so.0", out _);
        foreach (var path in SoftwareDrivers())
            if (File.Exists(path) && NativeLibrary.TryLoad(path, out _)) break;
    }
}
