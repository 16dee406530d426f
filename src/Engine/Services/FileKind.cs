using System.Runtime.InteropServices;
using System.Text;

namespace Engine;

/// <summary>
/// What kind of file system entry a path names, found without opening it. Opening a named pipe for reading waits
/// until something writes to it, so a loader that must never hang asks here first and opens only a regular file.
/// </summary>
public static class FileKind
{
    public enum Type
    {
        Missing,
        Regular,
        Directory,

        /// <summary>A symbolic link whose target does not exist.</summary>
        DanglingLink,

        /// <summary>A named pipe, a socket or a device.</summary>
        Special,
    }

    private const int KindMask = 0xF000;
    private const int RegularBits = 0x8000;
    private const int DirectoryBits = 0x4000;

    /// <summary>The kind of entry at <paramref name="path"/>, following symbolic links.</summary>
    public static Type Of(string path)
    {
        ArgumentNullException.ThrowIfNull(path);
        if (!OperatingSystem.IsWindows())
        {
            switch (TryStatMode(path, out var mode))
            {
                case StatResult.Found:
                    return (mode & KindMask) switch
                    {
                        RegularBits => Type.Regular,
                        DirectoryBits => Type.Directory,
                        _ => Type.Special,
                    };
                case StatResult.NotFound:
                    // Nothing at the end of the path; a link that points nowhere still has an entry of its own.
                    return IsLink(path) ? Type.DanglingLink : Type.Missing;
            }
        }
        if (IsLink(path) && !File.Exists(path) && !Directory.Exists(path)) return Type.DanglingLink;
        if (Directory.Exists(path)) return Type.Directory;
        return File.Exists(path) ? Type.Regular : Type.Missing;
    }

    private static bool IsLink(string path)
    {
        try
        {
            return new FileInfo(path).LinkTarget is not null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException)
        {
            // An entry that cannot be examined is no link we can tell of; the caller's open then says why.
            return false;
        }
    }

    /// <summary>Words for a message: "a directory", "a named pipe, socket or device", ...</summary>
    public static string Describe(Type type) => type switch
    {
        Type.Missing => "nothing is there",
        Type.Regular => "a regular file",
        Type.Directory => "a directory",
        Type.DanglingLink => "a symbolic link to a file that does not exist",
        _ => "a named pipe, socket or device",
    };

    // The runtime's own native layer exposes stat with one layout on every Unix it runs on: the mode is the
    // second 32-bit field. The buffer is generous so that fields added by later runtimes still fit.
    [StructLayout(LayoutKind.Explicit, Size = 512)]
    private struct StatBuffer
    {
        [FieldOffset(4)]
        public int Mode;
    }

    [DllImport("libSystem.Native", EntryPoint = "SystemNative_Stat", SetLastError = false)]
    private static extern int NativeStat(byte[] path, out StatBuffer status);

    private enum StatResult
    {
        Found,
        NotFound,
        Unavailable,
    }

    private static StatResult TryStatMode(string path, out int mode)
    {
        mode = 0;
        var bytes = new byte[Encoding.UTF8.GetByteCount(path) + 1];
        Encoding.UTF8.GetBytes(path, 0, path.Length, bytes, 0);
        try
        {
            if (NativeStat(bytes, out var status) != 0) return StatResult.NotFound;
            mode = status.Mode;
            return StatResult.Found;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            // A runtime without that layer: the caller falls back to what the managed file API can tell.
            return StatResult.Unavailable;
        }
    }
}
