namespace Engine.Desktop.Tests;

/// <summary>
/// The record of what a start compiled: kept whole in its folder once saved, while what killed runs left behind and
/// the records of earlier builds go, and what a running one is using stays. The runtime allows one such record per
/// process, so one test (which first shows that a relative folder is refused).
/// </summary>
public sealed class StartupProfileTests : IDisposable
{
    private readonly string folder = Directory.CreateTempSubdirectory("startup-profile-").FullName;

    public void Dispose() => Directory.Delete(folder, recursive: true);

    [Fact]
    public void ASavedRecordReplacesTheKeptOneWholeAndLeftoversOfKilledRunsAndEarlierBuildsGo()
    {
        // The runtime records nothing on a single core.
        if (Environment.ProcessorCount < 2) return;
        var killedLongAgo = Path.Combine(folder, "0123456789ABCDEF.4242.run");
        var stillRunning = Path.Combine(folder, "0123456789ABCDEF.4343.run");
        var unusedFor60Days = Path.Combine(folder, "FEDCBA9876543210-0000000000000000.jitprofile");
        var otherFolderToday = Path.Combine(folder, "FEDCBA9876543210-1111111111111111.jitprofile");
        var earlierBuild = Path.Combine(folder, StartupProfile.FolderKey(AppContext.BaseDirectory) + "-0000000000000000.jitprofile");
        foreach (var f in new[] { killedLongAgo, stillRunning, unusedFor60Days, otherFolderToday, earlierBuild }) File.WriteAllText(f, "x");
        File.SetLastWriteTimeUtc(killedLongAgo, DateTime.UtcNow.AddHours(-2));
        File.SetLastWriteTimeUtc(unusedFor60Days, DateTime.UtcNow.AddDays(-60));

        // A relative folder (no home folder to put it under) is refused, not made where the program happens to run.
        var relative = $"startup-profile-relative-{Environment.ProcessId}";
        StartupProfile.Start(relative, [typeof(StartupProfileTests).Assembly]);
        Assert.False(StartupProfile.Recording);
        Assert.False(Directory.Exists(relative), "a relative cache folder was made in the working folder");

        StartupProfile.Start(folder, [typeof(StartupProfileTests).Assembly]);
        Assert.True(StartupProfile.Recording);
        // Something compiled after the start, for the record to hold.
        Assert.Equal(6, new Func<int, int>(static n => n * 2)(3));
        StartupProfile.Save();
        StartupProfile.WaitForSave(TimeSpan.FromSeconds(30));

        var kept = Directory.GetFiles(folder, "*.jitprofile").Where(f => f != otherFolderToday).ToList();
        Assert.Single(kept);
        Assert.True(new FileInfo(kept[0]).Length > 1, "the kept record is empty");
        Assert.False(File.Exists(killedLongAgo), "a killed run's copy from hours ago is still there");
        Assert.False(File.Exists(unusedFor60Days), "the record of a folder unused for 60 days is still there");
        Assert.False(File.Exists(earlierBuild), "the record of an earlier build of this folder is still there");
        Assert.True(File.Exists(otherFolderToday), "the record of another install folder in use was removed");
        Assert.True(File.Exists(stillRunning), "the copy a running program may be using was removed");
        // This run's own copy went into the kept record.
        Assert.Equal([stillRunning], Directory.GetFiles(folder, "*.run"));
    }
}
