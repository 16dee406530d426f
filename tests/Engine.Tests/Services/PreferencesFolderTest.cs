namespace Engine.Tests.ServiceTests;

/// <summary>
/// A test of the preferences store on a folder of its own, removed afterwards, with a fresh host; the store is back
/// in memory at the end.
/// </summary>
public abstract class PreferencesFolderTest : IDisposable
{
    protected PreferencesFolderTest(string dirPrefix)
    {
        Dir = Path.Combine(Path.GetTempPath(), dirPrefix + Guid.NewGuid().ToString("N"));
        Host = new GameHost();
        Directory.CreateDirectory(Dir);
        Log.WriteToConsole = false;
    }

    protected string Dir { get; }

    protected GameHost Host { get; }

    protected string PrefsPath => Path.Combine(Dir, "preferences.json");

    public void Dispose()
    {
        Preferences.UseMemory();
        TempFolder.Delete(Dir);
        GC.SuppressFinalize(this);
    }
}
