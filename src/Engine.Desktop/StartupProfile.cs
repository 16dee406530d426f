using System.Globalization;
using System.Reflection;
using System.Runtime;
using System.Runtime.CompilerServices;

namespace Engine.Desktop;

/// <summary>
/// The runtime's record of the methods compiled while the program starts: the next start of the same build compiles
/// them on a background thread ahead of need (while the window opens), instead of the main thread compiling each one
/// when it first reaches it.
/// </summary>
/// <remarks>
/// The record is a cache in the user's cache folder, one file per install folder and build of the program. The
/// runtime plays back and records one file of a given name, and writes its record in place when asked, so a process
/// killed while it writes would leave half a file. Each run therefore plays back a copy of its own (named after the
/// process), and that copy replaces the kept file whole, by a rename, once the runtime has written it. Anything going
/// wrong here only costs the head start: the program runs as without it.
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
    /// Starts playing back the kept profile of this build in this install folder (if there is one) and recording this
    /// start, with the profiles kept in <paramref name="folder"/>. Without a profile to play back (the first start of a
    /// build) every method of <paramref name="compileAhead"/> is compiled on workers instead, as the best guess at what
    /// the start needs. Call it as early as the program can; once per process.
    /// </summary>
    /// <param name="compileAhead">The program's own assemblies: a rebuild of any of them makes its profile a new one.</param>
    public static void Start(string folder, IReadOnlyList<Assembly>? compileAhead = null)
    {
        lock (gate)
        {
            if (keptPath is not null) return;
            compileAhead ??= [];
            // Without a home folder the default would be relative: a cache in whatever folder the program started in.
            if (!Path.IsPathRooted(folder))
            {
                Log.Info($"start-up profile not used: the cache folder '{folder}' is not an absolute path");
                return;
            }
            try
            {
                Directory.CreateDirectory(folder);
                var key = FolderKey(AppContext.BaseDirectory);
                var kept = Path.Combine(folder, $"{key}-{BuildKey(compileAhead)}{Extension}");
                var own = Path.Combine(folder, $"{key}.{Environment.ProcessId}.run");
                var playback = File.Exists(kept);
                if (playback) File.Copy(kept, own, overwrite: true);
                ProfileOptimization.SetProfileRoot(folder);
                ProfileOptimization.StartProfile(Path.GetFileName(own));
                keptPath = kept;
                ownPath = own;
                if (!playback) CompileAhead(compileAhead);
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

    /// <summary>When the assemblies' files were written, as a name: another build of them gets another one.</summary>
    private static string BuildKey(IReadOnlyList<Assembly> assemblies)
    {
        var stamps = string.Join(",", assemblies.Select(a => File.GetLastWriteTimeUtc(a.Location).Ticks.ToString(CultureInfo.InvariantCulture)));
        return FolderKey(stamps);
    }

    /// <summary>
    /// Compiles every method of the assemblies on a few background threads, each taking every n-th type, in the
    /// assemblies' order. The main thread finds what they compiled before it needs it and compiles the rest itself.
    /// </summary>
    private static void CompileAhead(IReadOnlyList<Assembly> assemblies)
    {
        if (assemblies.Count == 0) return;
        var workers = Math.Clamp(Environment.ProcessorCount / 4, 1, 3);
        // Started from a pool thread: starting a thread waits until it runs, which the program's start should not.
        ThreadPool.UnsafeQueueUserWorkItem(_ =>
        {
            for (var w = 0; w < workers; w++)
            {
                var first = w;
                new Thread(() => Compile(assemblies, first, workers)) { IsBackground = true, Name = "compile ahead" }.Start();
            }
        }, null);
    }

    private static void Compile(IReadOnlyList<Assembly> assemblies, int first, int step)
    {
        const BindingFlags all = BindingFlags.DeclaredOnly | BindingFlags.Instance | BindingFlags.Static | BindingFlags.Public | BindingFlags.NonPublic;
        foreach (var assembly in assemblies)
        {
            Type[] types;
            try
            {
                types = assembly.GetTypes();
            }
            catch (ReflectionTypeLoadException e)
            {
                types = [.. e.Types.OfType<Type>()];
            }
            for (var i = first; i < types.Length; i += step)
            {
                var type = types[i];
                if (type.ContainsGenericParameters) continue;
                MethodBase[] methods;
                try
                {
                    methods = [.. type.GetMethods(all), .. type.GetConstructors(all)];
                }
                catch (Exception e) when (e is TypeLoadException or FileNotFoundException or BadImageFormatException)
                {
                    continue;
                }
                foreach (var method in methods)
                {
                    if (method.IsAbstract || method.ContainsGenericParameters || (method.Attributes & MethodAttributes.PinvokeImpl) != 0) continue;
                    if ((method.MethodImplementationFlags & MethodImplAttributes.Runtime) != 0) continue;
                    try
                    {
                        RuntimeHelpers.PrepareMethod(method.MethodHandle);
                    }
                    catch (Exception e) when (e is not OutOfMemoryException)
                    {
                        // A method the runtime cannot compile ahead is compiled when it is called, as usual.
                    }
                }
            }
        }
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
            RemoveLeftovers(Path.GetDirectoryName(own)!, kept);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Not logged: the log belongs to the main thread. The next start simply has no head start.
        }
    }

    // Copies of runs that were killed before they saved, the profiles of earlier builds in this install folder and
    // the profiles of install folders long unused.
    private static void RemoveLeftovers(string folder, string kept)
    {
        var now = DateTime.UtcNow;
        var name = Path.GetFileName(kept);
        var earlierBuild = name[..(name.IndexOf('-', StringComparison.Ordinal) + 1)];
        foreach (var file in Directory.EnumerateFiles(folder))
        {
            var age = now - File.GetLastWriteTimeUtc(file);
            var fileName = Path.GetFileName(file);
            var stale = fileName.EndsWith(".run", StringComparison.Ordinal) ? age > TimeSpan.FromHours(1)
                : fileName.EndsWith(Extension, StringComparison.Ordinal) && fileName != name
                    && (fileName.StartsWith(earlierBuild, StringComparison.Ordinal) || age > TimeSpan.FromDays(30));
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
