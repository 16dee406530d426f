/*
 * Checks how skins travel between the manager's list and Preferences, where each skin is one JSON
 * string under an indexed key and a separate count tells how many belong to the set. A custom set
 * and a default set live side by side under different keys, and resetting copies from the default
 * one. xUnit builds the class anew for each test, so host, manager and store are fresh, while
 * Preferences and Log are static. Most tests save through the store, change the list or the
 * strings, load again and compare.
 */
using System.Text.Json;
using Engine;
using Hypercasual.Core;
using static Hypercasual.Tests.Skins.SkinFixtures;

namespace Hypercasual.Tests.Skins;

public class SkinPersistenceTests
{
    private readonly SkinsTagManager tags = TagManager();
    private readonly GameHost host;
    private readonly SkinsManager manager;
    private readonly SkinsSerializeManager store;

    public SkinPersistenceTests()
    {
        host = new TestHost();
        Log.WriteToConsole = false;
        // Only the first skin gets a gradient and a sprite, so tests that need all three kinds of
        // slot use index 0.
        manager = Manager(tags, 0f,
            SkinOf(tags, Color.Red, Color.Green, Color.Blue, Gradient.TwoColor(Color.Red, Color.Blue), "Desert"),
            SkinOf(tags, Color.Yellow, Color.Black, Color.White, name: "Snow"),
            SkinOf(tags, Color.Gray, Color.Gray, Color.Gray, name: "Rock"));
        manager.Skins[0].SetSprite(Logo, Sprite.Icon("flag"));
        store = new SceneObject("Store").AddComponent<SkinsSerializeManager>();
    }

    /// <summary>
    /// The key comes from the index and the flag alone, so 12 gives a key though the list holds
    /// three skins.
    /// </summary>
    [Theory]
    [InlineData(0, false, "Skin 0")]
    [InlineData(12, false, "Skin 12")]
    [InlineData(3, true, "DefaultSkin 3")]
    public void Skin_keys(int index, bool isDefault, string expected) => Assert.Equal(expected, store.GetSkinKey(index, isDefault));

    [Fact]
    public void Count_keys()
    {
        Assert.Equal("SkinCount", store.GetSerializedSkinsCountKey(false));
        Assert.Equal("DefaultSkinCount", store.GetSerializedSkinsCountKey(true));
        // With nothing saved the count reads as zero and the set as not set.
        Assert.Equal(0, store.GetSerializedSkinsCount(true));
        Assert.False(store.AreSkinsSet(false));
    }

    [Fact]
    public void Saving_writes_one_string_per_skin_and_the_count_and_a_smaller_save_leaves_the_old_string()
    {
        store.SaveCurrentSkins();
        Assert.Equal(3, Preferences.GetInt("SkinCount"));
        Assert.All(new[] { "Skin 0", "Skin 1", "Skin 2" }, k => Assert.NotEqual("", Preferences.GetString(k)));
        var third = Preferences.GetString("Skin 2");

        // Shrinking the list makes the second save write only indexes 0 and 1. The string at index
        // 2 is left behind, so the count, not the presence of a key, says which strings belong to
        // the set.
        manager.Skins.RemoveAt(2);
        manager.Skins[0].SetColor(Sky, Color.Black);
        store.SaveCurrentSkins();

        Assert.Equal(2, Preferences.GetInt("SkinCount"));
        Assert.Equal(third, Preferences.GetString("Skin 2"));
        Assert.Equal(Color.Black, SkinJson.FromJson(Preferences.GetString("Skin 0")).GetColor(Sky));
        Assert.False(Preferences.HasKey("DefaultSkinCount"));
    }

    [Fact]
    public void Stored_json_has_the_member_names_and_nesting()
    {
        store.SaveSkin(0, manager.Skins[0], false);
        using var doc = JsonDocument.Parse(Preferences.GetString("Skin 0"));
        var root = doc.RootElement;
        // The skin's Name is not among the stored members, which is why a loaded skin is named by
        // its position. Names and order are pinned because strings already saved depend on them.
        Assert.Equal(["Colors", "Gradients", "Sprites"], root.EnumerateObject().Select(p => p.Name));
        var color = root.GetProperty("Colors")[0];
        var tag = color.GetProperty("SkinTag");
        Assert.Equal(["name", "id", "skinTagType"], tag.EnumerateObject().Select(p => p.Name));
        Assert.Equal("Sky", tag.GetProperty("name").GetString());
        Assert.Equal(Sky.Id, tag.GetProperty("id").GetInt32());
        // The tag type is stored as its number, 1 for a colour and 2 for a gradient, so
        // renumbering the enum would change the meaning of saved strings.
        Assert.Equal(1, tag.GetProperty("skinTagType").GetInt32());
        Assert.Equal(["r", "g", "b", "a"], color.GetProperty("Color").EnumerateObject().Select(p => p.Name));
        Assert.Equal(1f, color.GetProperty("Color").GetProperty("r").GetSingle());
        Assert.Equal(2, root.GetProperty("Gradients")[0].GetProperty("SkinTag").GetProperty("skinTagType").GetInt32());
        Assert.Equal(JsonValueKind.Object, root.GetProperty("Gradients")[0].GetProperty("Gradient").ValueKind);
        Assert.Equal("flag", root.GetProperty("Sprites")[0].GetProperty("Sprite").GetProperty("name").GetString());
    }

    [Fact]
    public void The_stored_form_does_not_depend_on_the_callers_serializer_options()
    {
        var skin = manager.Skins[0];
        // Serializing with default options must give the same text as SkinJson, so the format
        // cannot rest on options that a caller has to pass.
        Assert.Equal(SkinJson.ToJson(skin), JsonSerializer.Serialize(skin));
        var back = JsonSerializer.Deserialize<Skin>(SkinJson.ToJson(skin))!;
        Assert.Equal(skin.Colors.Select(c => c.Color), back.Colors.Select(c => c.Color));
    }

    [Fact]
    public void Round_trip_restores_values_and_names_the_skin_by_position()
    {
        store.SerializeSkins(true);
        // Emptying the list first means that whatever is found afterwards came from the stored
        // strings.
        manager.Skins.Clear();
        store.TryToLoadDefaultSkins();

        Assert.Equal(3, manager.Skins.Count);
        var first = manager.Skins[0];
        Assert.Equal("Skin 0", first.Name);
        Assert.Equal("Skin 2", manager.Skins[2].Name);
        Assert.Equal([Color.Red, Color.Green, Color.Blue], first.Colors.Select(e => e.Color));
        Assert.True(first.Colors[0].SkinTag.Equals((object)Sky));
        // Halfway between the red and blue keys lies (0.5, 0, 0.5), which shows that the
        // gradient's keys survived and not just its tag.
        AssertColor(new Color(0.5f, 0f, 0.5f, 1f), first.GetGradient(Fog).Evaluate(0.5f));
        Assert.Equal(Sprite.Icon("flag"), first.GetSprite(Logo));
        Assert.Equal(Color.Yellow, manager.Skins[1].GetColor(Sky));
        Assert.True(Log.Contains(LogLevel.Info, "Trying to load 3 skins"));
    }

    [Fact]
    public void Loading_keeps_the_active_skin_and_raises_no_event()
    {
        // The manager needs a frame before it has an active skin to compare with.
        host.Step(0.016f);
        var active = manager.ActiveSkin;
        var events = 0;
        manager.OnActiveSkinChange.Subscribe(_ => events++);
        manager.OnLerpingSkinChange.Subscribe(_ => events++);
        store.SaveCurrentSkins();
        store.LoadSkins(false);
        Assert.Same(active, manager.ActiveSkin);
        Assert.Equal(0, events);
        Assert.NotNull(active);
        // Loading fills the list with new Skin objects, so the active one is no longer in it. Code
        // that looks up the active skin in the list after a load must expect to miss it.
        Assert.DoesNotContain(active, manager.Skins);
    }

    [Fact]
    public void A_stored_tag_keeps_its_id_so_an_edited_name_still_matches()
    {
        // Looking up Sky finds this entry despite the name Heaven, so slots match by id. The
        // absent Gradients and Sprites members load as empty lists, not null.
        var json = """{"Colors":[{"SkinTag":{"name":"Heaven","id":800466646,"skinTagType":1},"Color":{"r":0.25,"g":0.5,"b":0.75,"a":1}}]}""";
        Preferences.SetString("Skin 0", json);
        var skin = store.LoadSkin(0, false);
        Assert.Equal("Heaven", skin.Colors[0].SkinTag.Name);
        Assert.Equal(new Color(0.25f, 0.5f, 0.75f, 1f), skin.GetColor(Sky));
        Assert.Empty(skin.Gradients);
        Assert.Empty(skin.Sprites);
    }

    /// <summary>
    /// The cases are an absent key, an empty string, broken JSON, a tag type outside the enum and
    /// an array where an object is expected. They all end in the same fallback: a skin with its
    /// three colour slots filled with white.
    /// </summary>
    [Theory]
    [InlineData(null)]
    [InlineData("")]
    [InlineData("{not json")]
    [InlineData("""{"Colors":[{"SkinTag":{"name":"Sky","skinTagType":9}}]}""")]
    [InlineData("[1,2]")]
    public void A_missing_or_unreadable_string_gives_a_filled_skin_with_a_warning_and_stays_stored(string? stored)
    {
        if (stored is not null) Preferences.SetString("DefaultSkin 1", stored);
        var skin = store.LoadSkin(1, true);
        Assert.Equal("Skin 1", skin.Name);
        Assert.Equal([Color.White, Color.White, Color.White], skin.Colors.Select(e => e.Color));
        Assert.Contains(Log.History, e => e.Level == LogLevel.Warning && e.Message.Contains("\"DefaultSkin 1\"", StringComparison.Ordinal));
        // The fallback is not written back: a bad string stays as it was, and a missing key is not
        // created.
        Assert.Equal(stored is not null, Preferences.HasKey("DefaultSkin 1"));
        if (stored is not null) Assert.Equal(stored, Preferences.GetString("DefaultSkin 1"));
    }

    [Fact]
    public void ResetSkins_loads_the_default_set_and_zeroes_the_custom_count_but_keeps_its_strings()
    {
        // The default set is saved before the edit and the custom set after it, so yellow at index
        // 1 can only come from the defaults and blue only from the custom strings.
        store.SerializeSkins(true);
        manager.Skins[1].SetColor(Sky, Color.Blue);
        store.SaveCurrentSkins();
        var custom = Preferences.GetString("Skin 1");

        store.ResetSkins();

        // The fallback of -1 tells a stored zero from a missing count.
        Assert.Equal(0, Preferences.GetInt("SkinCount", -1));
        Assert.Equal(custom, Preferences.GetString("Skin 1"));
        Assert.Equal(Color.Yellow, manager.Skins[1].GetColor(Sky));
    }

    [Fact]
    public void ResetSkins_without_a_default_set_empties_the_list()
    {
        // With no default set the count is zero, and the reset still replaces the list, leaving it
        // empty.
        store.ResetSkins();
        Assert.Empty(manager.Skins);
        Assert.True(Log.Contains(LogLevel.Info, "Trying to load 0 skins"));
    }

    [Fact]
    public void ResetSkin_replaces_one_entry_from_the_default_set()
    {
        store.SerializeSkins(true);
        var untouched = manager.Skins[0];
        manager.Skins[2].SetColor(Road, Color.Red);
        store.ResetSkin(2);
        Assert.Same(untouched, manager.Skins[0]);
        // The entry was called Rock; coming from storage, it takes its position as its name.
        Assert.Equal("Skin 2", manager.Skins[2].Name);
        Assert.Equal(Color.Gray, manager.Skins[2].GetColor(Road));
    }

    /// <summary>
    /// The values lie just below the first index and just past the last of three.
    /// </summary>
    [Theory]
    [InlineData(-1)]
    [InlineData(3)]
    public void ResetSkin_outside_the_list_changes_nothing_and_warns(int index)
    {
        store.SerializeSkins(true);
        var before = manager.Skins.ToArray();
        store.ResetSkin(index);
        Assert.Equal(before, manager.Skins);
        Assert.Contains(Log.History, e => e.Level == LogLevel.Warning);
    }

    [Fact]
    public void Default_snapshot_is_taken_once_and_loading_an_empty_set_is_skipped()
    {
        // Unlike a reset, this call leaves the list alone when no custom set is stored.
        store.TryToLoadCustomSkins();
        Assert.Equal(3, manager.Skins.Count);

        store.TryToSerializeDefaultSkins();
        manager.Skins[0].SetColor(Sky, Color.Black);
        // The second call finds a default set already stored and does nothing, so the black edit
        // never reaches it and the red snapshot stands.
        store.TryToSerializeDefaultSkins();
        Assert.Equal(Color.Red, SkinJson.FromJson(Preferences.GetString("DefaultSkin 0")).GetColor(Sky));
    }

    [Fact]
    public void Serializing_writes_the_store_to_disk_and_saving_one_skin_does_not()
    {
        var path = Path.Combine(Path.GetTempPath(), $"skins-{Guid.NewGuid():N}.json");
        try
        {
            Preferences.UseFile(path);
            // Saving a single skin changes only the values held in memory; saving the set also
            // flushes them to the file. A caller that saves one skin must flush separately if it
            // has to outlive the process.
            store.SaveSkin(0, manager.Skins[0], false);
            Assert.False(File.Exists(path));
            store.SaveCurrentSkins();
            Assert.True(File.Exists(path));
            Assert.False(Preferences.HasUnsavedChanges);
        }
        finally
        {
            // Preferences is static, so it is turned away from the temporary file even when an
            // assertion fails. File.Delete accepts a file that was never created.
            Preferences.UseMemory();
            File.Delete(path);
        }
    }
}
