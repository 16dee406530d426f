using System.Globalization;
using System.Runtime;

namespace Engine.Desktop;

/// <summary>
/// The runtime's record of the methods compiled while the program starts: the next start of the same build compiles
/// them on a background thread ahead of need (while the window opens), instead of the main thread compiling each one
/// when it first reaches it.
/// </summary>
/// <remarks>
/// The record is a cache in the user's cache folder, one file per install folder of the program. The runtime plays
/// back and records one file of a given name, and writes its record in place when asked, so a process killed while
/// it writes would leave half a file. Each run therefore plays back a copy of its own (named after the process), and
/// that copy replaces the kept file whole, by a rename, once the runtime has written it. Anything going wrong here
/// only costs the head start: the program runs as without it.
/// </remarks>
public static class StartupProfile
{
    private const string Extension = ".jitprofile";
    private static readonly Lock gate = new();
    private static string? keptPath;
    private static string? ownPath;
    private static Task? saving;

    /// <summary>Whether this process plays back and records a start-up profile.</summary>
    public static bool Recording
    {
        get
        {
            lock (gate) return ownPath is not null;
        }
    }

    /// <summary>The folder of the start-up profiles of a program: under the user's cache folder, then the program's.</summary>
    public static string DefaultFolder(string programFolder)
    {
        string basePath;
        if (OperatingSystem.IsLinux() || OperatingSystem.IsFreeBSD())
        {
            var xdg = Environment.GetEnvironmentVariable("XDG_CACHE_HOME");
            basePath = !string.IsNullOrEmpty(xdg) && Path.IsPathRooted(xdg)
                ? xdg
                : Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".cache");
        }
        else if (OperatingSystem.IsMacOS())
        {
            basePath = Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), "Library", "Caches");
        }
        else
        {
            basePath = Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData);
        }
        return Path.Combine(basePath, programFolder, "startup");
    }

    /// <summary>
    /// Starts playing back the kept profile of this install folder (if there is one) and recording this start, with
    /// the profiles kept in <paramref name="folder"/>. Call it as early as the program can; once per process.
    /// </summary>
    public static void Start(string folder)
    {
        lock (gate)
        {
            if (keptPath is not null) return;
            try
            {
                Directory.CreateDirectory(folder);
                var key = FolderKey(AppContext.BaseDirectory);
                var kept = Path.Combine(folder, key + Extension);
                var own = Path.Combine(folder, $"{key}.{Environment.ProcessId}.run");
                if (File.Exists(kept)) File.Copy(kept, own, overwrite: true);
                ProfileOptimization.SetProfileRoot(folder);
                ProfileOptimization.StartProfile(Path.GetFileName(own));
                keptPath = kept;
                ownPath = own;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
            {
                Log.Info($"start-up profile not used: {e.Message}");
            }
        }
    }

    /// <summary>
    /// A name for the install folder: 64 bits of FNV-1a over its path. Not a cryptographic hash, on purpose: loading
    /// the cryptography libraries alone costs more than the whole head start is worth on this path.
    /// </summary>
    internal static string FolderKey(string path)
    {
        var hash = 14695981039346656037UL;
        foreach (var c in path)
        {
            hash = (hash ^ c) * 1099511628211UL;
        }
        return hash.ToString("X16", CultureInfo.InvariantCulture);
    }

    /// <summary>
    /// Ends the recording: on a worker the runtime writes it and it replaces the kept profile. Later calls do nothing.
    /// </summary>
    public static void Save()
    {
        lock (gate)
        {
            if (ownPath is not { } own || keptPath is not { } kept || saving is not null) return;
            saving = Task.Run(() => Write(own, kept));
        }
    }

    /// <summary>Waits until a save that was started has finished (for tests and a tidy exit).</summary>
    public static void WaitForSave(TimeSpan timeout)
    {
        Task? task;
        lock (gate) task = saving;
        task?.Wait(timeout);
    }

    private static void Write(string own, string kept)
    {
        try
        {
            // Starting no new profile stops the current one, which writes it.
            ProfileOptimization.StartProfile(null);
            if (new FileInfo(own).Length > 0) File.Move(own, kept, overwrite: true);
            else File.Delete(own);
            RemoveLeftovers(Path.GetDirectoryName(own)!);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Not logged: the log belongs to the main thread. The next start simply has no head start.
        }
    }

    // Copies of runs that were killed before they saved, and the profiles of install folders long unused.
    private static void RemoveLeftovers(string folder)
    {
        var now = DateTime.UtcNow;
        foreach (var file in Directory.EnumerateFiles(folder))
        {
            var age = now - File.GetLastWriteTimeUtc(file);
            var stale = file.EndsWith(".run", StringComparison.Ordinal) ? age > TimeSpan.FromHours(1)
                : file.EndsWith(Extension, StringComparison.Ordinal) && age > TimeSpan.FromDays(30);
            if (!stale) continue;
            try
            {
                File.Delete(file);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                // Another process may be using it; the next save tries again.
            }
        }
    }
}
