using System.Globalization;
using System.Text.Json;
using Engine;

namespace Hypercasual.Core;

/// <summary>
/// Keeps copies of the skins in the preferences store: a default set (a snapshot of the authored skins, keys
/// "DefaultSkin 0", "DefaultSkin 1", … and "DefaultSkinCount") and a custom set (the skins as last saved, keys
/// "Skin 0", … and "SkinCount"). Loading refills the skins manager's list in place: the active skin stays and no
/// skin event is raised, so the new list is used from the next skin change.
/// </summary>
public sealed class SkinsSerializeManager : SceneSingleton<SkinsSerializeManager>
{
    public const string SKINS_PREFIX_KEY = "Skin";
    public const string SKINS_COUNT_KEY = "SkinCount";
    public const string DEFAULT_KEY = "Default";

    /// <summary>Stores the manager's current skins as the custom set and writes the store to disk.</summary>
    public void SaveCurrentSkins() => SerializeSkins(false);

    /// <summary>
    /// Replaces the skin at the index of the manager's list with the default set's skin of that position. An index
    /// outside the list changes nothing and logs a warning.
    /// </summary>
    public void ResetSkin(int index)
    {
        if (SkinList() is not { } skins) return;
        if (index < 0 || index >= skins.Count)
        {
            Log.Warning($"Cannot reset skin {index}: the skins manager holds {skins.Count} skins");
            return;
        }
        skins[index] = LoadSkin(index, true);
    }

    /// <summary>Loads the whole default set into the manager's list, then marks the custom set as empty (count 0).</summary>
    public void ResetSkins()
    {
        LoadSkins(true);
        SetSerializedSkinsCount(0, false);
    }

    /// <summary>Stores every skin of the manager's list and the count of the set, then writes the store to disk.</summary>
    public void SerializeSkins(bool isDefault)
    {
        if (SkinList() is not { } skins) return;
        for (var i = 0; i < skins.Count; i++) SaveSkin(i, skins[i], isDefault);
        SetSerializedSkinsCount(skins.Count, isDefault);
        Preferences.Save();
    }

    /// <summary>Stores one skin under its key (without writing the store to disk).</summary>
    public void SaveSkin(int index, Skin skin, bool isDefault)
    {
        ArgumentNullException.ThrowIfNull(skin);
        Preferences.SetString(GetSkinKey(index, isDefault), SkinJson.ToJson(skin));
    }

    /// <summary>
    /// The stored skin of a position, named "Skin " + index. A string that is missing or cannot be read gives a
    /// skin filled from the tag manager, with a warning naming the key; the stored string is left as it is.
    /// </summary>
    public Skin LoadSkin(int index, bool isDefault)
    {
        var key = GetSkinKey(index, isDefault);
        var json = Preferences.GetString(key, string.Empty);
        Skin skin;
        if (string.IsNullOrEmpty(json))
        {
            Log.Warning($"No stored skin under \"{key}\"; using a skin filled from the tag manager");
            skin = new Skin();
        }
        else
        {
            try
            {
                skin = SkinJson.FromJson(json);
            }
            catch (JsonException e)
            {
                Log.Warning($"The stored skin under \"{key}\" cannot be read ({e.Message}); using a skin filled from the tag manager");
                skin = new Skin();
            }
        }
        skin.Name = SKINS_PREFIX_KEY + " " + index.ToString(CultureInfo.InvariantCulture);
        return skin;
    }

    /// <summary>Clears the manager's list and refills it with the stored skins of the set.</summary>
    public void LoadSkins(bool isDefault)
    {
        if (SkinList() is not { } skins) return;
        var count = GetSerializedSkinsCount(isDefault);
        skins.Clear();
        Log.Info("Trying to load " + count + " skins");
        for (var i = 0; i < count; i++) skins.Add(LoadSkin(i, isDefault));
    }

    /// <summary>Loads the set only when it holds skins.</summary>
    public void TryToLoadSkins(bool isDefault)
    {
        if (AreSkinsSet(isDefault)) LoadSkins(isDefault);
    }

    public void TryToLoadDefaultSkins() => TryToLoadSkins(true);

    public void TryToLoadCustomSkins() => TryToLoadSkins(false);

    /// <summary>Takes the first snapshot of the authored skins as the default set, unless one is stored.</summary>
    public void TryToSerializeDefaultSkins()
    {
        if (!AreSkinsSet(true)) SerializeSkins(true);
    }

    public void SetSerializedSkinsCount(int count, bool isDefault) => Preferences.SetInt(GetSerializedSkinsCountKey(isDefault), count);

    /// <summary>
    /// The stored count of the set; 0 when none is stored. Each skin has a key of its own, so a count above the
    /// number of stored keys is held to it (and a negative one to 0).
    /// </summary>
    public int GetSerializedSkinsCount(bool isDefault) => Preferences.GetInt(GetSerializedSkinsCountKey(isDefault), 0, 0, Preferences.Keys.Count);

    public bool AreSkinsSet(bool isDefault) => GetSerializedSkinsCount(isDefault) != 0;

    public string GetSkinKey(int index, bool isDefault) =>
        (isDefault ? DEFAULT_KEY : string.Empty) + SKINS_PREFIX_KEY + " " + index.ToString(CultureInfo.InvariantCulture);

    public string GetSerializedSkinsCountKey(bool isDefault) => (isDefault ? DEFAULT_KEY : string.Empty) + SKINS_COUNT_KEY;

    private static List<Skin>? SkinList()
    {
        var manager = SkinsManager.Instance;
        if (manager.IsAlive()) return manager.Skins;
        Log.Warning("Skin persistence needs a skins manager; nothing was saved or loaded");
        return null;
    }
}
