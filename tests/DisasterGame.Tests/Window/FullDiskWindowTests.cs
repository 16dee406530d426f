using System.Diagnostics;
using TestSupport;
using TestSupport.Window;

namespace DisasterGame.Tests.Window;

/// <summary>A window test that mounts a small disk of its own: skipped where the window cannot open, or where it cannot mount one (it needs root on Linux).</summary>
public sealed class MountingWindowFactAttribute : FactAttribute
{
    public MountingWindowFactAttribute()
    {
        Skip = new WindowFactAttribute().Skip;
        if (Skip is null && (!OperatingSystem.IsLinux() || !MayMount() || !File.Exists("/bin/mount")))
            Skip = "needs to mount a small disk of its own (root on Linux, allowed to mount)";
    }

    /// <summary>
    /// Whether the process holds the right to mount (CAP_SYS_ADMIN, bit 21 of its effective capabilities): root in a
    /// container commonly does not, and its mount would fail rather than skip.
    /// </summary>
    private static bool MayMount()
    {
        const int sysAdmin = 21;
        foreach (var line in File.ReadLines("/proc/self/status"))
        {
            if (!line.StartsWith("CapEff:", StringComparison.Ordinal)) continue;
            return ulong.TryParse(line.AsSpan(7).Trim(), System.Globalization.NumberStyles.HexNumber, null, out var caps) &&
                   (caps & (1UL << sysAdmin)) != 0;
        }
        return false;
    }
}

/// <summary>The window's start with the user's cache folder on a disk that is full.</summary>
public sealed class FullDiskWindowTests
{
    /// <summary>
    /// The graphics driver keeps its shader cache under the user's cache folder, and died of a bus error while the
    /// window opened there on a full disk with no cache yet: the game turns the driver's cache off for the run, says
    /// so, and plays.
    /// </summary>
    [MountingWindowFact]
    public void TheWindowStartsAndPlaysWithItsCacheFolderOnAFullDisk()
    {
        var disk = Directory.CreateTempSubdirectory("disaster-full-disk-").FullName;
        Run("mount", "-t", "tmpfs", "-o", "size=64k", "tmpfs", disk);
        try
        {
            Fill(disk);
            using var game = GameProcess.Start(new Dictionary<string, string> { ["XDG_CACHE_HOME"] = Path.Combine(disk, "cache") }, "--frames", "60");
            var code = game.WaitForExit(TimeSpan.FromSeconds(120));
            Assert.True(code == 0, $"status {code}; output:\n{game.Output}");
            Assert.Contains("the graphics driver's shader cache is off for this run", game.Output, StringComparison.Ordinal);
            Assert.Contains("is in: ready", game.Output, StringComparison.Ordinal);
        }
        finally
        {
            Run("umount", "-l", disk);
            TempFolder.Delete(disk);
        }
    }

    /// <summary>Writes until the disk takes no more.</summary>
    private static void Fill(string disk)
    {
        using var fill = new FileStream(Path.Combine(disk, "fill"), FileMode.Create);
        var block = new byte[4096];
        try
        {
            for (var i = 0; i < 1024; i++)
            {
                fill.Write(block);
                fill.Flush();
            }
        }
        catch (IOException)
        {
            // Full.
        }
        Assert.True(new DriveInfo(disk).AvailableFreeSpace == 0, "the disk did not fill up");
    }

    private static void Run(string program, params string[] args)
    {
        using var p = Process.Start(new ProcessStartInfo(program, args) { RedirectStandardError = true, UseShellExecute = false })!;
        var error = p.StandardError.ReadToEnd();
        Assert.True(p.WaitForExit(30_000), $"{program} did not finish");
        Assert.True(p.ExitCode == 0, $"{program} {string.Join(' ', args)} failed ({p.ExitCode}): {error}");
    }
}
