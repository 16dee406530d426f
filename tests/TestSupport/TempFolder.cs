namespace TestSupport;

/// <summary>Folders of a test's own under the temp folder.</summary>
public static class TempFolder
{
    /// <summary>Removes the folder and all in it; one that a process still holds open is left for the system to clear.</summary>
    public static void Delete(string path)
    {
        try
        {
            Directory.Delete(path, recursive: true);
        }
        catch (IOException)
        {
        }
    }
}

/// <summary>A test class with a fresh folder of its own (<see cref="Dir"/>), removed when the test is done.</summary>
public abstract class TempFolderTest(string prefix) : IDisposable
{
    protected string Dir { get; } = Directory.CreateTempSubdirectory(prefix).FullName;

    public void Dispose()
    {
        TempFolder.Delete(Dir);
        GC.SuppressFinalize(this);
    }
}
