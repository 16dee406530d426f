/*
 * Checks Preferences when its writes go to a background thread. Save hands content over and
 * returns, Flush waits for the writer, and a failed write becomes visible when a later host step
 * takes in the result. The tests bind the store to a file in their own folder, save in bursts,
 * then compare the file on disk with the last values set. One test reads the file from a second
 * thread throughout, to show that readers meet complete content.
 */
using System.Text.Json;

namespace Engine.Tests.ServiceTests;

/// <summary>Saves handed to the writer thread: the same file, the same guarantees, nothing lost at shutdown.</summary>
public sealed class PreferencesBackgroundTests() : PreferencesFolderTest("prefs-bg-tests-")
{
    private void Bind()
    {
        Preferences.UseFile(PrefsPath);
        Preferences.WriteInBackground = true;
    }

    /// <summary>The value as the file on disk holds it now, read without touching the store (which would wait for the writer).</summary>
    private int StoredInt(string key)
    {
        // GetProperty throws on a missing name, so a file without the key fails the test instead
        // of reading as zero.
        using var doc = JsonDocument.Parse(File.ReadAllBytes(PrefsPath));
        return doc.RootElement.GetProperty("values").GetProperty(key).GetProperty("value").GetInt32();
    }

    [Theory]
    [InlineData(1)]
    [InlineData(7)]
    [InlineData(200)]
    public void Saves_in_a_row_end_with_the_newest_values_on_disk_and_no_temporary_file(int saves)
    {
        Bind();
        for (var i = 1; i <= saves; i++)
        {
            Preferences.SetInt("n", i);
            Preferences.SetString("s", "value " + i);
            Preferences.Save();
        }
        // Until the writer is done, the file may still hold an older save or not exist.
        Preferences.Flush();

        Assert.False(Preferences.LastSaveFailed);
        // A save still waiting can be replaced by a newer one, so 200 saves may give fewer writes,
        // but at least one.
        Assert.InRange(Preferences.SaveCount, 1, saves);
        // The exact listing also shows that no temporary file stayed behind.
        Assert.Equal([PrefsPath], Directory.GetFiles(Dir));
        Assert.Equal(saves, StoredInt("n"));
    }

    [Fact]
    public void Shutdown_completes_the_last_save_before_it_returns()
    {
        Bind();
        Preferences.SetInt("level", 12);
        // A tenth of a second is too short for the automatic save, so the write has to come from
        // Shutdown. The file is then read with no Flush in between.
        Host.Step(0.1f);
        Host.Shutdown();

        Assert.Equal(12, StoredInt("level"));
    }

    [Fact]
    public void A_failed_background_write_is_reported_on_a_later_frame_and_retried()
    {
        // A regular file where the directory should be makes every write fail, whoever runs the test.
        var blocker = Path.Combine(Dir, "later");
        File.WriteAllText(blocker, "in the way");
        var path = Path.Combine(blocker, "p.json");
        Preferences.UseFile(path);
        Preferences.WriteInBackground = true;
        Preferences.SetInt("v", 1);

        // The automatic save hands the write over; once the writer has given up on it, the next frame takes it in.
        Assert.True(Host.RunUntil(() => !Preferences.HasUnsavedChanges, 0.1f, maxFrames: 600));
        Assert.True(SpinWait.SpinUntil(() => !Preferences.WritesPending, TimeSpan.FromSeconds(30)), "the writer never finished");
        // The write has failed by now, but the store's state changes on a host step and not from
        // the writer thread.
        Assert.False(Preferences.LastSaveFailed);
        Host.Step(0.1f);
        Assert.True(Preferences.LastSaveFailed);
        // Taking in the failure marks the values as unsaved again, which is what makes a retry
        // happen.
        Assert.True(Preferences.HasUnsavedChanges);
        var errors = Log.History.Count(e => e.Level == LogLevel.Error && e.Message.Contains(path, StringComparison.Ordinal));
        Assert.Equal(1, errors);

        File.Delete(blocker);
        // Runs past the retry delay so that the write is tried again; Flush then waits for it to
        // finish.
        Host.Run((float)Preferences.RetryDelay + 1f, 0.1f);
        Preferences.Flush();
        Assert.False(Preferences.LastSaveFailed);
        Assert.False(Preferences.HasUnsavedChanges);
        Assert.True(File.Exists(path));
    }

    [Fact]
    public void A_file_written_from_reused_buffers_is_byte_for_byte_what_a_save_on_the_frame_writes()
    {
        Bind();
        // Growing, shrinking (a reused buffer is longer than the content) and special values; saves in a row
        // without waiting replace the content still waiting.
        string[] pads = ["", new string('x', 9000), "short", new string('y', 300), "\u00e9\u6f22"];
        foreach (var (pad, i) in pads.Select((p, i) => (p, i)))
        {
            // Pad number i is saved i + 1 times in a row. The last n is i * 10 + i, so for i = 3
            // the file must end with 33.
            for (var burst = 0; burst <= i; burst++)
            {
                Preferences.SetString("pad", pad + burst);
                // JSON has no number for NaN or the infinities, so both kinds take the special
                // path for floats.
                Preferences.SetFloat("f", i % 2 == 0 ? float.NaN : float.NegativeInfinity);
                Preferences.SetInt("n", i * 10 + burst);
                Preferences.Save();
            }
            Preferences.Flush();
            var background = File.ReadAllBytes(PrefsPath);

            // With the writer off, Save writes before it returns. The values are the same, so the
            // bytes must be too.
            Preferences.WriteInBackground = false;
            Preferences.Save();
            var onTheFrame = File.ReadAllBytes(PrefsPath);
            Preferences.WriteInBackground = true;

            Assert.Equal(onTheFrame, background);
            Assert.Equal(i * 11, StoredInt("n"));
        }
    }

    /// <summary>Also through a symbolic link, whose file is replaced in its own folder.</summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_reader_never_sees_a_torn_file_while_saves_go_on(bool linked)
    {
        if (linked)
        {
            // The link needs an existing target, since the store refuses a link that leads
            // nowhere.
            var real = Path.Combine(Directory.CreateDirectory(Path.Combine(Dir, "elsewhere")).FullName, "real.json");
            File.WriteAllText(real, "{\"values\": {}}");
            File.CreateSymbolicLink(PrefsPath, real);
        }
        Bind();
        Preferences.SetString("pad", new string('x', 4096));
        Preferences.Save();
        Preferences.Flush();
        var stop = false;
        var reads = 0;
        string? torn = null;
        var reader = new Thread(() =>
        {
            while (!Volatile.Read(ref stop))
            {
                var bytes = File.ReadAllBytes(PrefsPath);
                try
                {
                    using var doc = JsonDocument.Parse(bytes);
                    _ = doc.RootElement.GetProperty("values").GetProperty("n");
                }
                catch (Exception e) when (e is JsonException or KeyNotFoundException)
                {
                    // Keeps the first torn read for the final assertion; an exception escaping
                    // this thread would end the test process.
                    torn ??= $"{bytes.Length} bytes: {e.Message}";
                }
                reads++;
            }
        });
        // The reader treats a file without n as torn, so n must be on disk before it starts.
        Preferences.SetInt("n", 0);
        Preferences.Save();
        Preferences.Flush();
        reader.Start();
        for (var i = 1; i <= 300; i++)
        {
            Preferences.SetInt("n", i);
            // Letter and length change on each save, so a file mixed from two saves is unlikely to
            // parse.
            Preferences.SetString("pad", new string((char)('a' + i % 26), 4096 + i));
            Preferences.Save();
            // Flushing on every tenth save mixes writes that complete with content replaced while
            // it waits.
            if (i % 10 == 0) Preferences.Flush();
        }
        Preferences.Flush();
        Volatile.Write(ref stop, true);
        // After the join the reader's plain variables can be read without further synchronization.
        reader.Join();

        Assert.Null(torn);
        Assert.True(reads > 0);
        Assert.Equal(300, StoredInt("n"));
        // Saving must replace the link's target and leave the link itself in place.
        Assert.Equal(linked, new FileInfo(PrefsPath).LinkTarget is not null);
    }
}
