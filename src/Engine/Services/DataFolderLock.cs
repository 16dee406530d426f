namespace Engine;

/// <summary>
/// One copy of a game at a time on a data folder. Each copy keeps its progress in memory and a save replaces the
/// preferences file whole, so a second copy on the same folder would write its own progress over the wins of the
/// first (and its start would remove the first's save in flight as a leftover). Take the folder before binding
/// <see cref="Preferences"/> to a file in it. The lock is the operating
/// system's on an open file in the folder: it goes with the process however that ends, a kill included, so a
/// lock file left behind never keeps the folder closed.
/// </summary>
public static class DataFolderLock
{
    /// <summary>The file in the data folder that the running copy holds open.</summary>
    public const string FileName = "game.lock";

    private static FileStream? held;

    static DataFolderLock() => EngineRuntime.RegisterReset(Release);

    /// <summary>
    /// Takes the folder for this process. False only when another process holds it; a folder where the lock file
    /// cannot be made at all (a read-only disk, a full one) is taken without it, as saving there fails anyway and is
    /// reported as such.
    /// </summary>
    public static bool TryTake(string folder)
    {
        Release();
        var path = Path.Combine(folder, FileName);
        try
        {
            held = new FileStream(path, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None);
            return true;
        }
        catch (IOException e) when (IsHeldElsewhere(e))
        {
            return false;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"the data folder's lock '{path}' cannot be made ({e.Message}); another copy of the game on this folder would not be noticed");
            return true;
        }
    }

    /// <summary>Lets the folder go (a new host does it, so that a test's next session can take it again).</summary>
    public static void Release()
    {
        held?.Dispose();
        held = null;
    }

    // A lock held by another process is a sharing violation on Windows and "would block" elsewhere.
    private static bool IsHeldElsewhere(IOException e) =>
        OperatingSystem.IsWindows() ? (e.HResult & 0xFFFF) is 32 or 33 : e.HResult == (OperatingSystem.IsLinux() ? 11 : 35);
}
