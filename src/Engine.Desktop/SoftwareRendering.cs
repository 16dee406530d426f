namespace Engine.Desktop;

/// <summary>
/// Guesses, before the window exists, whether OpenGL will be drawn by a software rasteriser: the driver is forced
/// to software by the usual environment variables, or the X display is served by a virtual frame buffer server.
/// </summary>
public static class SoftwareRendering
{
    public static bool Likely() => Likely(Environment.GetEnvironmentVariable, Environment.GetEnvironmentVariable("DISPLAY"));

    internal static bool Likely(Func<string, string?> env, string? display)
    {
        if (env("LIBGL_ALWAYS_SOFTWARE") is "1" or "true") return true;
        if (env("GALLIUM_DRIVER") is "llvmpipe" or "softpipe") return true;
        return OperatingSystem.IsLinux() && DisplayIsVirtual(display);
    }

    /// <summary>Whether a running virtual frame buffer server (Xvfb) owns the display number.</summary>
    private static bool DisplayIsVirtual(string? display)
    {
        if (display is null || !DisplayProbe.TryParseDisplay(display, out _, out var number)) return false;
        try
        {
            foreach (var dir in Directory.EnumerateDirectories("/proc"))
            {
                var name = Path.GetFileName(dir);
                if (name.Length == 0 || !char.IsAsciiDigit(name[0])) continue;
                string cmdline;
                try
                {
                    cmdline = File.ReadAllText(Path.Combine(dir, "cmdline"));
                }
                catch (IOException)
                {
                    continue;
                }
                catch (UnauthorizedAccessException)
                {
                    continue;
                }
                var args = cmdline.Split('\0');
                if (args.Length < 2 || !Path.GetFileName(args[0]).StartsWith("Xvfb", StringComparison.Ordinal)) continue;
                if (Array.IndexOf(args, ":" + number.ToString(System.Globalization.CultureInfo.InvariantCulture)) > 0) return true;
            }
        }
        catch (IOException)
        {
        }
        catch (UnauthorizedAccessException)
        {
        }
        return false;
    }
}
