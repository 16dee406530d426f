using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using TestSupport.Window;

namespace Engine.Desktop.Tests;

/// <summary>
/// Points this test process at a virtual display of its own before any window opens, so that windows other test
/// assemblies open at the same time can never sit under the scripted pointer or take the keyboard.
/// </summary>
internal static partial class OwnDisplay
{
    [ModuleInitializer]
    internal static void Use()
    {
        if (!OperatingSystem.IsLinux() || PrivateDisplay.Started is not { } display) return;
        // The window library reads the native environment; child processes (xdotool) get the managed one.
        if (SetEnv("DISPLAY", display, 1) != 0) return;
        Environment.SetEnvironmentVariable("DISPLAY", display);
    }

    [LibraryImport("libc", EntryPoint = "setenv", StringMarshalling = StringMarshalling.Utf8)]
    [DefaultDllImportSearchPaths(DllImportSearchPath.SafeDirectories)]
    private static partial int SetEnv(string name, string value, int overwrite);
}
