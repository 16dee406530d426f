using System.Reflection;
using System.Runtime.InteropServices;
using Raylib_cs;

namespace Engine.Desktop;

/// <summary>
/// Binds the window library's native functions ahead, on a background thread, once a level comes in: the first
/// call of each one binds it then and there, which allocates on that frame (a border flash or a UI shape drawn for
/// the first time while a level plays). Binding changes nothing the functions do.
/// </summary>
internal static class NativeBindings
{
    private static int started;

    public static void BindAheadInBackground()
    {
        if (Interlocked.Exchange(ref started, 1) != 0) return;
        new Thread(BindAll) { IsBackground = true, Name = "native bindings" }.Start();
    }

    private static void BindAll()
    {
        foreach (var type in (Type[])[typeof(Raylib), typeof(Rlgl)])
            foreach (var method in type.GetMethods(BindingFlags.Static | BindingFlags.Public | BindingFlags.NonPublic))
            {
                if ((method.Attributes & MethodAttributes.PinvokeImpl) == 0) continue;
                try
                {
                    Marshal.Prelink(method);
                }
                catch (Exception e) when (e is EntryPointNotFoundException or DllNotFoundException or MarshalDirectiveException)
                {
                    // A function this build of the library lacks is bound (and fails) only if it is ever called.
                }
            }
    }
}
