/*
 * Checks the Preferences store on the calling thread: typed values, the JSON file they are kept
 * in, and what happens when that file is damaged, too large, of a later format or not a regular
 * file. The usual path is UseFile, some Set calls, Save, a new host that empties the static store,
 * then UseFile again to read back what reached the disk. Automatic saves and retries follow host
 * time, so those tests step the host instead of waiting. Failures show in LastSaveFailed,
 * SaveFailureReason and the log, not as exceptions.
 */
using System.Text;

namespace Engine.Tests.ServiceTests;

public sealed class PreferencesTests() : PreferencesFolderTest("prefs-tests-")
{
    /// <summary>Writes the store, forgets it, and loads the file again as a fresh host would.</summary>
    private void SaveAndReload()
    {
        Preferences.Save();
        Assert.False(Preferences.LastSaveFailed);
        // A new host puts the static store back to empty memory. The check on Keys proves that
        // what is read afterwards came from the file.
        _ = new TestHost();
        Assert.Empty(Preferences.Keys);
        Preferences.UseFile(PrefsPath);
    }

    [Fact]
    public void Values_handed_out_or_taken_in_stay_as_they_were_when_the_store_changes()
    {
        Preferences.UseFile(PrefsPath);
        Preferences.SetInt("i", 1);
        Preferences.SetFloat("f", 1.5f);
        // The snapshot comes out in key order, so f precedes i although i was set first.
        var before = Preferences.Snapshot();
        Preferences.SetInt("i", 2);
        Preferences.SetFloat("f", 3.5f);
        Assert.Equal(2, Preferences.GetInt("i"));
        // Boxed on purpose: if the store took this object in and later changed it in place, given
        // would turn into 8.
        object given = 7;
        Preferences.ReplaceAll([new("i", given), new("f", 2.5f), new("s", "text")]);
        Preferences.SetInt("i", 8);
        Preferences.SetFloat("f", -0f);

        // The snapshot still holds 1 and 1.5, although both keys were changed after it was taken.
        Assert.Equal([new KeyValuePair<string, object>("f", 1.5f), new("i", 1)], before);
        Assert.Equal(7, (int)given);
        Assert.Equal([new KeyValuePair<string, object>("f", -0f), new("i", 8), new("s", "text")], Preferences.Snapshot());
        // Compared by bits because -0f == 0f is true; only the sign bit tells them apart.
        Assert.Equal(0x8000_0000u, BitConverter.SingleToUInt32Bits(Preferences.GetFloat("f")));
        SaveAndReload();
        Assert.Equal(8, Preferences.GetInt("i"));
        Assert.Equal(0x8000_0000u, BitConverter.SingleToUInt32Bits(Preferences.GetFloat("f")));
    }

    [Fact]
    public void Numbers_stored_under_new_keys_once_a_level_came_in_allocate_nothing_and_keep_their_own_values()
    {
        Preferences.UseFile(PrefsPath);
        Preferences.SetInt("warm", 1); // the code runs once
        // Makes room for new keys ahead of the measurement, so that the two calls below need no
        // memory of their own.
        Host.ReserveHeadroom();

        var allocations = ThreadAllocations.Start();
        Preferences.SetInt("best", 250);
        Preferences.SetInt("level", 3);
        // Read before the assertions, which allocate on this thread themselves.
        var allocated = allocations.Bytes;

        // Changing one key afterwards shows that the two new numbers do not share storage: level
        // must stay 3.
        Preferences.SetInt("best", 300);
        Assert.Equal(0L, allocated);
        Assert.Equal([new KeyValuePair<string, object>("best", 300), new("level", 3), new("warm", 1)], Preferences.Snapshot());
        SaveAndReload();
        Assert.Equal(300, Preferences.GetInt("best"));
        Assert.Equal(3, Preferences.GetInt("level"));
    }

    /// <summary>
    /// Handed over as bits because NaN is not equal to itself and the two zeros compare equal, so
    /// float comparison would miss a lost sign or payload.
    /// </summary>
    public static TheoryData<uint> FloatBits => new()
    {
        BitConverter.SingleToUInt32Bits(1.5f),
        BitConverter.SingleToUInt32Bits(0.1f),
        BitConverter.SingleToUInt32Bits(-123456.789f),
        BitConverter.SingleToUInt32Bits(float.MaxValue),
        BitConverter.SingleToUInt32Bits(float.Epsilon),     // smallest subnormal
        0x0040_0001u,                                        // another subnormal
        0x8000_0000u,                                        // negative zero
        BitConverter.SingleToUInt32Bits(float.PositiveInfinity),
        BitConverter.SingleToUInt32Bits(float.NegativeInfinity),
        0x7FC0_0000u,                                        // quiet NaN
        0xFFC1_2345u,                                        // NaN with sign and payload
    };

    [Theory]
    [MemberData(nameof(FloatBits))]
    public void Floats_come_back_bit_for_bit(uint bits)
    {
        Preferences.UseFile(PrefsPath);
        Preferences.SetFloat("f", BitConverter.UInt32BitsToSingle(bits));
        SaveAndReload();
        Assert.True(Preferences.HasKey("f"));
        // The default of 42 is none of the stored values, so a lost entry cannot pass by accident.
        Assert.Equal(bits, BitConverter.SingleToUInt32Bits(Preferences.GetFloat("f", 42f)));
    }

    public static TheoryData<string, string> OddStrings => new()
    {
        { "plain", "hello" },
        { "with \"quotes\" and \\ slashes", "say \"hi\"\\n not a newline" },
        { "line\nbreak\r\ttab", "first\nsecond\r\nthird\t\0nul" },
        { "ünïcødé ключ 鍵 🔑", "emoji 🎮 and RTL עברית" },
        { "", "empty key" },
        { "  spaces  ", "" },
        { "{\"values\":{}}", "json-looking key" },
        { "values", "a key named like the map" },
    };

    [Theory]
    [MemberData(nameof(OddStrings))]
    public void Strings_and_keys_with_any_characters_round_trip(string key, string value)
    {
        Preferences.UseFile(PrefsPath);
        Preferences.SetString(key, value);
        // A second key built from the first one, with another type. The count of 2 below shows
        // that escaping neither merged nor split keys; the empty key gives plain #int here.
        Preferences.SetInt(key + "#int", -7);
        SaveAndReload();
        Assert.Equal(value, Preferences.GetString(key, "missing"));
        Assert.Equal(-7, Preferences.GetInt(key + "#int", 0));
        Assert.Equal(2, Preferences.Keys.Count);
    }

    [Fact]
    public void Keys_and_strings_with_lone_surrogates_round_trip()
    {
        // A lone surrogate is not valid Unicode text and plain UTF-8 encoding would replace it, so
        // the file has to hold it in an escaped form.
        var key = "lone" + '\uD800' + "high";
        var value = "lone" + '\uDC00' + "low";
        Preferences.UseFile(PrefsPath);
        Preferences.SetString(key, value);
        SaveAndReload();
        Assert.Equal(value, Preferences.GetString(key, "missing"));
        // The word lone fills indices 0 to 3, so index 4 is the surrogate itself.
        Assert.Equal('\uDC00', Preferences.GetString(key)[4]);
    }

    [Fact]
    public void Ints_round_trip_including_extremes()
    {
        Preferences.UseFile(PrefsPath);
        Preferences.SetInt("min", int.MinValue);
        Preferences.SetInt("max", int.MaxValue);
        Preferences.SetInt("zero", 0);
        SaveAndReload();
        // The default of 1 differs from the three stored values, so a missing key would show.
        Assert.Equal(int.MinValue, Preferences.GetInt("min", 1));
        Assert.Equal(int.MaxValue, Preferences.GetInt("max", 1));
        Assert.Equal(0, Preferences.GetInt("zero", 1));
    }

    [Fact]
    public void Missing_keys_and_other_types_give_the_default()
    {
        // No file is bound, so this also covers the store in memory.
        Preferences.SetInt("i", 5);
        Preferences.SetFloat("f", 2.5f);
        Preferences.SetString("s", "text");

        Assert.Equal(9, Preferences.GetInt("nope", 9));
        // Without bounds, a getter does not convert between types: the float 2.5 read as an int
        // gives the default 9, and the int 5 read as a float gives 1.25.
        Assert.Equal(9, Preferences.GetInt("f", 9));
        Assert.Equal(9, Preferences.GetInt("s", 9));
        Assert.Equal(1.25f, Preferences.GetFloat("i", 1.25f));
        Assert.Equal(1.25f, Preferences.GetFloat("s", 1.25f));
        Assert.Equal("def", Preferences.GetString("i", "def"));
        Assert.Equal("def", Preferences.GetString("f", "def"));
        Assert.Equal(5, Preferences.GetInt("i", 9));

        // A key changes type when set with another type.
        Preferences.SetString("i", "now a string");
        // Setting a string replaced the int under this key; the old 5 must not still be found.
        Assert.Equal(9, Preferences.GetInt("i", 9));
        Assert.Equal("now a string", Preferences.GetString("i"));
    }

    [Fact]
    public void Delete_key_and_delete_all_remove_values_and_persist()
    {
        Preferences.UseFile(PrefsPath);
        Preferences.SetInt("a", 1);
        Preferences.SetInt("b", 2);
        Preferences.SetInt("c", 3);
        Preferences.DeleteKey("a");
        Assert.False(Preferences.HasKey("a"));
        // The deletion has to reach the file: a reload would bring a back if only the copy in
        // memory had changed.
        SaveAndReload();
        Assert.False(Preferences.HasKey("a"));
        Assert.Equal(2, Preferences.GetInt("b"));

        // An emptied store is still written out, otherwise the reload would find b and c from the
        // save before.
        Preferences.DeleteAll();
        Assert.False(Preferences.HasKey("b"));
        SaveAndReload();
        Assert.Empty(Preferences.Keys);
    }

    [Fact]
    public void Saving_is_atomic_and_leaves_only_the_file()
    {
        Preferences.UseFile(PrefsPath);
        Preferences.SetInt("n", 1);
        Preferences.Save();
        Preferences.SetInt("n", 2);
        // The second save has to replace an existing file, which the first one did not.
        Preferences.Save();

        Assert.Equal([PrefsPath], Directory.GetFiles(Dir));
        var text = File.ReadAllText(PrefsPath);
        Assert.Contains("\"values\"", text, StringComparison.Ordinal);
        Assert.Contains("\"type\": \"int\"", text, StringComparison.Ordinal);
        Assert.Equal(2, Preferences.SaveCount);
    }

    [Fact]
    public void The_directory_is_created_when_missing()
    {
        // Two folder levels are missing, so creating just the last one would not be enough.
        var nested = Path.Combine(Dir, "a", "b", "prefs.json");
        Preferences.UseFile(nested);
        Preferences.SetString("k", "v");
        Preferences.Save();
        Assert.True(File.Exists(nested));
    }

    /// <summary>
    /// From top to bottom: text that is not a JSON object, values missing or not a map, entries
    /// without a usable type and value, numbers that do not fit, an unknown type, and versions that
    /// are not positive whole numbers. One bad entry condemns the file even beside a good one. A
    /// missing version alone is no fault, as other tests load such files.
    /// </summary>
    public static TheoryData<string> BadFiles => new()
    {
        "",
        "{ this is not json",
        "[1, 2, 3]",
        "{\"version\": 1}",
        "{\"values\": []}",
        "{\"values\": {\"k\": 5}}",
        "{\"values\": {\"k\": {\"type\": \"int\"}}}",
        "{\"values\": {\"k\": {\"type\": \"int\", \"value\": \"five\"}}}",
        "{\"values\": {\"k\": {\"type\": \"int\", \"value\": 1.5}}}",
        "{\"values\": {\"k\": {\"type\": \"int\", \"value\": 99999999999}}}",
        "{\"values\": {\"k\": {\"type\": \"bool\", \"value\": true}}}",
        "{\"values\": {\"k\": {\"type\": \"string\", \"value\": 3}}}",
        "{\"values\": {\"k\": {\"type\": \"float\", \"value\": 1, \"bits\": -1}}}",
        "{\"values\": {\"good\": {\"type\": \"int\", \"value\": 1}, \"bad\": {\"type\": \"float\", \"value\": true}}}",
        "{\"version\": \"1\", \"values\": {}}",
        "{\"version\": 0, \"values\": {}}",
        "{\"version\": 1.5, \"values\": {}}",
    };

    [Theory]
    [MemberData(nameof(BadFiles))]
    public void A_bad_file_is_moved_aside_with_a_warning_and_the_store_starts_empty(string content)
    {
        var bytes = Encoding.UTF8.GetBytes(content);
        File.WriteAllBytes(PrefsPath, bytes);

        Preferences.UseFile(PrefsPath);

        Assert.Empty(Preferences.Keys);
        // The file is moved, not copied: the path is free again and the folder holds just the
        // renamed one.
        Assert.False(File.Exists(PrefsPath));
        var moved = Assert.Single(Directory.GetFiles(Dir));
        Assert.StartsWith(PrefsPath + ".corrupt-", moved, StringComparison.Ordinal);
        Assert.Equal(moved, Preferences.LastCorruptFileMovedTo);
        // The content must survive unchanged, so that it can still be inspected or repaired by
        // hand.
        Assert.Equal(bytes, File.ReadAllBytes(moved));
        Assert.Contains(Log.History, e => e.Level == LogLevel.Warning && e.Message.Contains(PrefsPath, StringComparison.Ordinal));

        // The store works on, and writing it leaves the moved file alone.
        Preferences.SetInt("fresh", 1);
        Preferences.Save();
        Assert.Equal(bytes, File.ReadAllBytes(moved));
        Assert.Equal(2, Directory.GetFiles(Dir).Length);
    }

    /// <summary>
    /// A file written by a later version of the program (a player who went back to an older one) is left exactly as
    /// it is, for the version that wrote it: never read as if it were of this format, never moved, never written over.
    /// </summary>
    [Theory]
    [InlineData(2)]
    [InlineData(int.MaxValue)]
    public void A_file_of_a_later_format_is_left_untouched_and_saving_stays_off_saying_why(int version)
    {
        // The Level entry would be readable in the current format, so empty Keys prove that
        // nothing was taken from the file. The extra member stands for data a rewrite would lose.
        var bytes = Encoding.UTF8.GetBytes("{\"version\": " + version.ToString(System.Globalization.CultureInfo.InvariantCulture)
            + ", \"values\": {\"Level\": {\"type\": \"int\", \"value\": 40}}, \"added later\": [1, 2]}");
        File.WriteAllBytes(PrefsPath, bytes);

        Preferences.UseFile(PrefsPath);
        Assert.Empty(Preferences.Keys);
        Preferences.SetInt("Level", 2);
        // Three retry delays give the automatic save and its retries time to act, and Shutdown
        // makes a last attempt. None of them may write.
        Host.Run(3f * (float)Preferences.RetryDelay, 0.1f);
        Host.Shutdown();

        Assert.Equal(bytes, File.ReadAllBytes(PrefsPath));
        Assert.Equal([PrefsPath], Directory.GetFiles(Dir));
        Assert.True(Preferences.LastSaveFailed);
        Assert.Contains("later version", Preferences.SaveFailureReason, StringComparison.Ordinal);
        Assert.Contains(Log.History, e => e.Level == LogLevel.Error && e.Message.Contains("later version", StringComparison.Ordinal)
            && e.Message.Contains(PrefsPath, StringComparison.Ordinal));
        // The parser itself rejects the later version; ThrowsAny also accepts a subclass of
        // FormatException.
        Assert.ThrowsAny<FormatException>(() => Preferences.ParseFile(bytes));
    }

    /// <summary>
    /// One byte over the limit tests the boundary. 3L &lt;&lt; 30 is 3221225472, more than an int
    /// can hold, so a length cast to int or a read into one array would fail.
    /// </summary>
    [Theory]
    [InlineData(Preferences.MaxFileBytes + 1L)]
    [InlineData(3L << 30)]
    public void A_file_larger_than_the_store_writes_is_moved_aside_unread_and_saving_works(long length)
    {
        // SetLength gives the size without any content being written. The using statement closes
        // the file before the store looks at it.
        using (var file = File.Create(PrefsPath)) file.SetLength(length);

        Preferences.UseFile(PrefsPath);
        Preferences.SetInt("Level", 2);
        Preferences.Save();

        Assert.False(Preferences.LastSaveFailed, Preferences.SaveFailureReason);
        // Equal length shows that the file was moved whole and not cut down.
        Assert.Equal(length, new FileInfo(Preferences.LastCorruptFileMovedTo!).Length);
        Assert.Contains(Log.History, e => e.Level == LogLevel.Warning && e.Message.Contains("bytes long, more than", StringComparison.Ordinal));
        // The path is free after the move, so an ordinary save creates a small new file there.
        Assert.Equal(2, Preferences.ParseFile(File.ReadAllBytes(PrefsPath))["Level"]);
    }

    [Fact]
    public void Values_too_large_for_a_file_are_not_written_and_the_stored_file_stays()
    {
        Preferences.UseFile(PrefsPath);
        Preferences.SetInt("Level", 3);
        Preferences.Save();
        var stored = File.ReadAllBytes(PrefsPath);

        // The string alone has as many characters as the file may have bytes, so with the JSON
        // around it the content is over the limit.
        Preferences.SetString("huge", new string('x', Preferences.MaxFileBytes));
        Preferences.Save();

        Assert.True(Preferences.LastSaveFailed);
        Assert.Contains("more than", Preferences.SaveFailureReason, StringComparison.Ordinal);
        // The size is refused without harming the previous file, which keeps Level 3.
        Assert.Equal(stored, File.ReadAllBytes(PrefsPath));
    }

    [Fact]
    public void A_second_bad_file_does_not_replace_the_first_one_moved_aside()
    {
        File.WriteAllText(PrefsPath, "first bad");
        Preferences.UseFile(PrefsPath);
        File.WriteAllText(PrefsPath, "second bad");
        // The second move follows at once, so names that repeat within a short time would
        // overwrite the first file.
        Preferences.UseFile(PrefsPath);

        // The names of the moved files are not known here, so the contents are compared, in sorted
        // order.
        var contents = Directory.GetFiles(Dir).Select(File.ReadAllText).OrderBy(s => s, StringComparer.Ordinal).ToArray();
        Assert.Equal(["first bad", "second bad"], contents);
    }

    [Fact]
    public void A_hand_written_float_without_bits_is_read()
    {
        // Without a bits member the value member is used. Infinity has to be written as a string
        // because JSON has no number for it.
        File.WriteAllText(PrefsPath, "{\"values\": {\"speed\": {\"type\": \"float\", \"value\": 2.75}, \"inf\": {\"type\": \"float\", \"value\": \"-Infinity\"}}}");
        Preferences.UseFile(PrefsPath);
        Assert.Equal(2.75f, Preferences.GetFloat("speed"));
        Assert.Equal(float.NegativeInfinity, Preferences.GetFloat("inf"));
        // A missing bits or version member is no damage, so the file stays where it is.
        Assert.True(File.Exists(PrefsPath));
    }

    [Fact]
    public void Changes_are_saved_by_themselves_within_about_a_second_of_host_time()
    {
        Preferences.UseFile(PrefsPath);
        Host.Step(0.1f);
        Preferences.SetInt("score", 12);
        Host.Step(0.1f);
        // A tenth of a second after the change is too early: waiting lets several changes share
        // one write.
        Assert.False(File.Exists(PrefsPath));
        Assert.True(Preferences.HasUnsavedChanges);

        // Ten more frames pass the delay. The count of 1 below shows one write for all of them,
        // not one per frame.
        Host.Run(1f, 0.1f);

        Assert.True(File.Exists(PrefsPath));
        Assert.False(Preferences.HasUnsavedChanges);
        Assert.Equal(1, Preferences.SaveCount);
        Host.Run(2f, 0.1f);
        Assert.Equal(1, Preferences.SaveCount); // nothing changed: nothing written

        // The new host forgets the values, so 12 can only come from the automatically written
        // file.
        _ = new TestHost();
        Preferences.UseFile(PrefsPath);
        Assert.Equal(12, Preferences.GetInt("score"));
    }

    [Fact]
    public void Setting_the_same_value_again_is_not_a_change()
    {
        Preferences.UseFile(PrefsPath);
        Preferences.SetFloat("f", -0f);
        Preferences.SetString("s", "x");
        Preferences.Save();
        // The same bits again, so nothing is marked as changed and no automatic save would follow.
        Preferences.SetFloat("f", -0f);
        Preferences.SetString("s", "x");
        Assert.False(Preferences.HasUnsavedChanges);
        Preferences.SetFloat("f", 0f); // positive zero is another value
        Assert.True(Preferences.HasUnsavedChanges);
    }

    [Fact]
    public void Shutdown_saves_pending_changes()
    {
        Preferences.UseFile(PrefsPath);
        // The step comes before the change and no frame follows it, so only Shutdown can write the
        // value.
        Host.Step(0.016f);
        Preferences.SetString("name", "player");
        Host.Shutdown();

        Assert.True(File.Exists(PrefsPath));
        _ = new TestHost();
        Preferences.UseFile(PrefsPath);
        Assert.Equal("player", Preferences.GetString("name"));
    }

    [Fact]
    public void A_save_failure_is_logged_keeps_the_values_and_never_throws_out_of_the_frame()
    {
        // A regular file where the directory should be makes every write fail, whoever runs the test.
        var blocker = Path.Combine(Dir, "not-a-dir");
        File.WriteAllText(blocker, "x");
        var path = Path.Combine(blocker, "preferences.json");
        Preferences.UseFile(path);
        Preferences.SetInt("kept", 3);

        // Two seconds are longer than the automatic save's delay, so a write is tried and fails
        // within these frames. Shutdown then has to cope with the failure too.
        Host.Run(2f, 0.1f);
        Host.Shutdown();

        Assert.True(Preferences.LastSaveFailed);
        Assert.True(Preferences.HasUnsavedChanges);
        // The value stays usable in memory although it could not be stored.
        Assert.Equal(3, Preferences.GetInt("kept"));
        Assert.Contains(Log.History, e => e.Level == LogLevel.Error && e.Message.Contains(path, StringComparison.Ordinal));
        // The file in the way must not be deleted or replaced to make room for the folder.
        Assert.Equal("x", File.ReadAllText(blocker));
    }

    [Fact]
    public void A_failed_save_is_retried_later_and_then_succeeds()
    {
        var sub = Path.Combine(Dir, "later");
        File.WriteAllText(sub, "in the way");
        Preferences.UseFile(Path.Combine(sub, "p.json"));
        Preferences.SetInt("v", 1);
        // Long enough for the first automatic save, which fails because a file stands where the
        // folder should be.
        Host.Run(1f, 0.1f);
        Assert.True(Preferences.LastSaveFailed);
        var errors = Log.History.Count(e => e.Level == LogLevel.Error);

        Host.Run(1f, 0.1f);
        Assert.Equal(errors, Log.History.Count(e => e.Level == LogLevel.Error)); // no error on every frame

        // With the blocker gone the store can create the folder itself, and no new change is
        // needed to start the retry.
        File.Delete(sub);
        Host.Run(RetryWindow, 0.1f);
        Assert.False(Preferences.LastSaveFailed);
        Assert.True(File.Exists(Path.Combine(sub, "p.json")));
    }

    /// <summary>
    /// One second more than the retry delay, so that a retry has surely come due by the end of a
    /// run this long.
    /// </summary>
    private static float RetryWindow => (float)Preferences.RetryDelay + 1f;

    /// <summary>
    /// Columns are the stored type, the raw JSON value and the expected reading, with ranges 0..3
    /// for int and 0..1 for float. So -2 reads as 0, 2147483647 as 3 and 1.5 as 1. NaN has no
    /// nearest value and gives the default 0.25.
    /// </summary>
    public static TheoryData<string, string, float> StoredOutOfRange => new()
    {
        { "int", "-2", 0f },
        { "int", "2147483647", 3f },
        { "float", "\"NaN\"", 0.25f },
        { "float", "\"Infinity\"", 1f },
        { "float", "\"-Infinity\"", 0f },
        { "float", "1.5", 1f },
    };

    [Theory]
    [MemberData(nameof(StoredOutOfRange))]
    public void A_stored_value_out_of_range_reads_as_the_nearest_valid_one_with_one_warning(string type, string stored, float expected)
    {
        File.WriteAllText(PrefsPath, "{\"version\": 1, \"values\": {\"v\": {\"type\": \"" + type + "\", \"value\": " + stored
            + "}, \"other\": {\"type\": \"string\", \"value\": \"kept\"}}}");
        Preferences.UseFile(PrefsPath);

        // The overloads with a minimum and maximum are the ones that correct values. The int
        // result widens to float so that both types share one expected column.
        float Read() => type == "int" ? Preferences.GetInt("v", 1, 0, 3) : Preferences.GetFloat("v", 0.25f, 0f, 1f);
        Assert.Equal(expected, Read());
        // Reading again must give the same result without logging a second warning.
        Assert.Equal(expected, Read());
        Assert.Single(Log.History, e => e.Level == LogLevel.Warning && e.Message.Contains("'v'", StringComparison.Ordinal));
        Assert.Equal("kept", Preferences.GetString("other"));
        // A value out of range is corrected when read; it does not make the file a damaged one.
        Assert.True(File.Exists(PrefsPath));
        Assert.Null(Preferences.LastCorruptFileMovedTo);
    }

    /// <summary>
    /// Read with the same ranges as above. 2.6 rounds to 3, where cutting off would give 2; 1e30 is
    /// far beyond an int and stops at the maximum 3. NaN and strings, even one that looks like a
    /// number, give the default: 1 for int, 0.25 for float.
    /// </summary>
    public static TheoryData<string, string, string, float> StoredAsAnotherType => new()
    {
        { "float", "2.6", "int", 3f },
        { "float", "-7", "int", 0f },
        { "float", "1e30", "int", 3f },
        { "float", "\"NaN\"", "int", 1f },
        { "string", "\"2\"", "int", 1f },
        { "int", "1", "float", 1f },
        { "int", "-4", "float", 0f },
        { "string", "\"0.5\"", "float", 0.25f },
    };

    /// <summary>
    /// A number stored as another type (a hand-edited file) reads as the nearest valid value, not as the default
    /// without a word (which the next save would have written over it); what is not a number reads as the default.
    /// </summary>
    [Theory]
    [MemberData(nameof(StoredAsAnotherType))]
    public void A_value_stored_as_another_type_reads_as_the_nearest_valid_one_with_one_warning(string storedType, string stored, string readAs, float expected)
    {
        File.WriteAllText(PrefsPath, "{\"version\": 1, \"values\": {\"v\": {\"type\": \"" + storedType + "\", \"value\": " + stored
            + "}, \"other\": {\"type\": \"string\", \"value\": \"kept\"}}}");
        Preferences.UseFile(PrefsPath);

        float Read() => readAs == "int" ? Preferences.GetInt("v", 1, 0, 3) : Preferences.GetFloat("v", 0.25f, 0f, 1f);
        Assert.Equal(expected, Read());
        Assert.Equal(expected, Read());
        // The warning names the stored type, which tells it apart from the one for a value out of
        // range.
        Assert.Single(Log.History, e => e.Level == LogLevel.Warning && e.Message.Contains("'v' has the type " + storedType, StringComparison.Ordinal));
        Assert.Equal("kept", Preferences.GetString("other"));
        Assert.Null(Preferences.LastCorruptFileMovedTo);
    }

    [Fact]
    public void A_file_that_starts_with_a_byte_order_mark_is_read()
    {
        // The first three bytes are the UTF-8 byte order mark, which some editors add. It has to
        // be skipped, or the file would be moved aside as damaged.
        File.WriteAllBytes(PrefsPath, [0xEF, 0xBB, 0xBF, .. Encoding.UTF8.GetBytes("{\"values\": {\"Level\": {\"type\": \"int\", \"value\": 7}}}")]);
        Preferences.UseFile(PrefsPath);
        Assert.Equal(7, Preferences.GetInt("Level"));
        Assert.Null(Preferences.LastCorruptFileMovedTo);
    }

    /// <summary>
    /// Runs the mkfifo command, so it needs a Unix-like system. The exit code is checked so that a
    /// failed setup is reported here and not as a wrong result later.
    /// </summary>
    private static void MakePipe(string path)
    {
        using var mk = System.Diagnostics.Process.Start("mkfifo", path);
        mk.WaitForExit();
        Assert.Equal(0, mk.ExitCode);
    }

    /// <summary>
    /// The second column is the wording that both the failure reason and the logged error must
    /// contain.
    /// </summary>
    public static TheoryData<string, string> NotRegularFiles => new()
    {
        { "directory", "a directory" },
        { "pipe", "a named pipe" },
        { "dangling link", "a symbolic link to a file that does not exist" },
    };

    /// <summary>Whatever stands at the path is left alone: never opened (a pipe would block), never replaced.</summary>
    [Theory]
    [MemberData(nameof(NotRegularFiles))]
    public void Something_other_than_a_regular_file_is_refused_clearly_and_left_alone(string kind, string described)
    {
        switch (kind)
        {
            case "directory": Directory.CreateDirectory(PrefsPath); break;
            case "pipe": MakePipe(PrefsPath); break;
            default: File.CreateSymbolicLink(PrefsPath, Path.Combine(Dir, "gone.json")); break;
        }

        Preferences.UseFile(PrefsPath);
        Preferences.SetInt("Level", 3);
        // Time for the automatic save and several retries, each of which must refuse again.
        Host.Run(3f * (float)Preferences.RetryDelay, 0.1f);
        Host.Shutdown();

        Assert.True(Preferences.LastSaveFailed);
        // A null reason makes the condition null, which fails the assertion; the second argument
        // prints the actual reason.
        Assert.True(Preferences.SaveFailureReason?.Contains(described, StringComparison.Ordinal), Preferences.SaveFailureReason);
        Assert.Contains(Log.History, e => e.Level == LogLevel.Error && e.Message.Contains(described, StringComparison.Ordinal));
        Assert.Equal(3, Preferences.GetInt("Level"));
        var entry = new FileInfo(PrefsPath);
        // Together with the next check this shows that the entry kept its kind: a directory exists
        // just in the first case, a link target just in the last.
        Assert.Equal(kind == "directory", Directory.Exists(PrefsPath));
        Assert.Equal(kind == "dangling link", entry.LinkTarget is not null);
        // One entry in the folder means nothing was moved aside and no temporary file was left.
        Assert.Single(Directory.GetFileSystemEntries(Dir));
    }

    /// <summary>
    /// A preferences file that is a symbolic link (to the file, by a relative path, or through another link) is saved
    /// through it: the file at the end of the links gets the new values, replaced atomically in its own folder (where
    /// an interrupted save's temporary file is cleared at the start too), and every link stays as it was.
    /// </summary>
    [Theory]
    [InlineData("absolute", false)]
    [InlineData("relative", false)]
    [InlineData("chain", false)]
    [InlineData("relative", true)]
    public void A_linked_file_is_saved_through_its_links_which_stay(string link, bool background)
    {
        // The link and the real file live in different folders, so a temporary file made in the
        // wrong one would show.
        var data = Directory.CreateDirectory(Path.Combine(Dir, "data")).FullName;
        var elsewhere = Directory.CreateDirectory(Path.Combine(Dir, "elsewhere")).FullName;
        var real = Path.Combine(elsewhere, "real.json");
        File.WriteAllText(real, "{\"values\": {\"Level\": {\"type\": \"int\", \"value\": 4}}}");
        // Named like the store's own temporary files: a dot, the file name, 32 lower-case hex
        // digits and .tmp. It lies beside the real file, not beside the link.
        var leftover = Path.Combine(elsewhere, ".real.json." + Guid.NewGuid().ToString("N") + ".tmp");
        File.WriteAllText(leftover, "{\"torn");
        var path = Path.Combine(data, "preferences.json");
        var middle = Path.Combine(Dir, "middle.json");
        // A relative target counts from the folder of the link, not from the working directory:
        // from data it goes up one level and into elsewhere.
        var leadsTo = link switch
        {
            "absolute" => real,
            "relative" => Path.Combine("..", "elsewhere", "real.json"),
            _ => middle,
        };
        // The chain needs two hops, path to middle.json to real.json, so following one link is not
        // enough.
        if (link == "chain") File.CreateSymbolicLink(middle, real);
        File.CreateSymbolicLink(path, leadsTo);

        Preferences.UseFile(path);
        Assert.Equal(4, Preferences.GetInt("Level"));
        Assert.False(File.Exists(leftover));
        Preferences.WriteInBackground = background;
        Preferences.SetInt("Level", 5);
        Preferences.Save();
        // In the background case the write may still be running, and the checks below read the
        // disk.
        Preferences.Flush();

        Assert.False(Preferences.LastSaveFailed, Preferences.SaveFailureReason);
        // The stored target text must be unchanged: a relative link stays relative.
        Assert.Equal(leadsTo, new FileInfo(path).LinkTarget);
        if (link == "chain") Assert.Equal(real, new FileInfo(middle).LinkTarget);
        Assert.Equal([path], Directory.GetFileSystemEntries(data));
        // The real file stands alone, so both the old leftover and the temporary file of this save
        // are gone.
        Assert.Equal([real], Directory.GetFileSystemEntries(elsewhere));
        Assert.Equal(5, Preferences.ParseFile(File.ReadAllBytes(real))["Level"]);
        _ = new TestHost();
        // Loading through the link again shows that the next start finds the new value.
        Preferences.UseFile(path);
        Assert.Equal(5, Preferences.GetInt("Level"));
    }

    /// <summary>
    /// A linked file that cannot be read is moved aside beside itself, at the end of the link, and an empty store
    /// takes its place there at once: the link stays, and never leads nowhere (which would keep the next start from
    /// saving).
    /// </summary>
    [Fact]
    public void A_linked_file_that_cannot_be_read_is_moved_aside_beside_itself_and_the_link_stays()
    {
        var elsewhere = Directory.CreateDirectory(Path.Combine(Dir, "elsewhere")).FullName;
        var real = Path.Combine(elsewhere, "real.json");
        var bytes = Encoding.UTF8.GetBytes("{ this is not json");
        File.WriteAllBytes(real, bytes);
        File.CreateSymbolicLink(PrefsPath, real);

        Preferences.UseFile(PrefsPath);

        Assert.Empty(Preferences.Keys);
        Assert.Equal(real, new FileInfo(PrefsPath).LinkTarget);
        var moved = Preferences.LastCorruptFileMovedTo;
        Assert.NotNull(moved);
        // The moved file takes its name from the real file, which places it in that folder and not
        // next to the link.
        Assert.StartsWith(real + ".corrupt-", moved, StringComparison.Ordinal);
        Assert.Equal(bytes, File.ReadAllBytes(moved));
        // Nothing has been saved by the test yet, so this valid empty file was written while
        // loading.
        Assert.Empty(Preferences.ParseFile(File.ReadAllBytes(real)));
        Assert.Equal(2, Directory.GetFiles(elsewhere).Length);

        Preferences.SetInt("fresh", 1);
        Preferences.Save();
        Assert.Equal(real, new FileInfo(PrefsPath).LinkTarget);
        // A later save goes through the link into the replacement, and the damaged content moved
        // aside stays untouched.
        Assert.Equal(1, Preferences.ParseFile(File.ReadAllBytes(real))["fresh"]);
        Assert.Equal(bytes, File.ReadAllBytes(moved));
    }

    [Fact]
    public void Temporary_files_of_an_interrupted_save_are_removed_at_the_next_start_and_nothing_else()
    {
        File.WriteAllText(PrefsPath, "{\"values\": {\"Level\": {\"type\": \"int\", \"value\": 4}}}");
        var ours = Path.Combine(Dir, ".preferences.json." + Guid.NewGuid().ToString("N") + ".tmp");
        // Each name misses the store's pattern in some way: no hex id, an id in capitals, another
        // file's name, and no leading dot or id. A looser match would delete files that are not
        // the store's.
        string[] others =
        [
            Path.Combine(Dir, ".preferences.json.backup.tmp"),
            Path.Combine(Dir, ".preferences.json." + Guid.NewGuid().ToString("N").ToUpperInvariant() + ".tmp"),
            Path.Combine(Dir, ".settings.json." + Guid.NewGuid().ToString("N") + ".tmp"),
            Path.Combine(Dir, "preferences.json.tmp"),
        ];
        foreach (var f in others.Append(ours)) File.WriteAllText(f, "{\"torn");

        Preferences.UseFile(PrefsPath);

        Assert.False(File.Exists(ours));
        Assert.All(others, f => Assert.True(File.Exists(f), f));
        // The leftover's torn content must not be taken for the stored values.
        Assert.Equal(4, Preferences.GetInt("Level"));
    }

    /// <summary>
    /// The second row is cut off in the middle. It gives an empty store, so Level reads as 0, and
    /// unlike with UseFile the damaged file is not moved aside.
    /// </summary>
    [Theory]
    [InlineData("{\"values\": {\"Level\": {\"type\": \"int\", \"value\": 4}}}", 4)]
    [InlineData("{\"values\": {\"Level\": {\"type\": \"int\", \"valu", 0)]
    public void A_copy_of_a_file_starts_from_its_values_and_never_touches_its_folder(string content, int expectedLevel)
    {
        File.WriteAllText(PrefsPath, content);
        var leftover = Path.Combine(Dir, ".preferences.json." + Guid.NewGuid().ToString("N") + ".tmp");
        File.WriteAllText(leftover, "{\"torn");
        // Names and contents are read now because of ToList; a lazy query would read the folder
        // only at the comparison and prove nothing.
        var before = Directory.GetFiles(Dir).Order(StringComparer.Ordinal).Select(f => (f, File.ReadAllText(f))).ToList();

        Preferences.UseCopyOf(PrefsPath);
        Assert.Equal(expectedLevel, Preferences.GetInt("Level"));
        Preferences.SetInt("Level", 9);
        // Save and Shutdown both have a change to store here, yet neither may write to the folder.
        Preferences.Save();
        Host.Shutdown();

        Assert.Equal(9, Preferences.GetInt("Level"));
        // No path is bound, which is why the new value 9 lives in memory alone.
        Assert.Null(Preferences.FilePath);
        Assert.Equal(before, Directory.GetFiles(Dir).Order(StringComparer.Ordinal).Select(f => (f, File.ReadAllText(f))).ToList());
    }

    [Fact]
    public void A_failing_save_is_logged_once_however_often_it_is_retried()
    {
        var blocker = Path.Combine(Dir, "in-the-way");
        File.WriteAllText(blocker, "x");
        var path = Path.Combine(blocker, "p.json");
        Preferences.UseFile(path);
        // Each round makes a new change and runs past the retry delay, so writes keep failing. New
        // values must not count as a new failure to be logged.
        for (var i = 0; i < 4; i++)
        {
            Preferences.SetInt("v", i);
            Host.Run(RetryWindow, 0.1f);
        }
        Preferences.Save();

        Assert.True(Preferences.LastSaveFailed);
        Assert.NotNull(Preferences.SaveFailureReason);
        // The explicit Save above fails as well and still adds no second error for this path.
        Assert.Single(Log.History, e => e.Level == LogLevel.Error && e.Message.Contains(path, StringComparison.Ordinal));
    }

    [Fact]
    public void A_new_host_resets_to_an_empty_memory_store()
    {
        Preferences.UseFile(PrefsPath);
        Preferences.SetInt("x", 1);
        // The unsaved x is dropped along with the path, so a later test cannot write to this
        // folder by accident.
        _ = new TestHost();
        Assert.Null(Preferences.FilePath);
        Assert.False(Preferences.HasKey("x"));
    }
}
