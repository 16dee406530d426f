/*
 * Converts skins to and from JSON text through a static entry point and a set of converters that
 * nest: skin, entry lists, entries, then tags, colours, gradients and sprites. Reading goes
 * through one shared object walker, which moves the reader from member to member and hands each
 * value to a lambda that fills local variables; the result is built once the closing brace is
 * reached, so member order does not matter. Nested values are serialized with the one shared,
 * locked options object, not with the options passed to a converter. The only state that can
 * change is the sprite resolver, which is consulted while sprites are being read. Input of the
 * wrong form ends in a JsonException instead of a partly filled skin.
 */
using System.Globalization;
using System.Text.Json;
using System.Text.Json.Serialization;
using Engine;

namespace Hypercasual.Core;

/// <summary>
/// The stored form of skins. One skin is an object with <c>Colors</c>, <c>Gradients</c> and <c>Sprites</c> arrays;
/// each entry is <c>{"SkinTag": tag, "Color"|"Gradient"|"Sprite": value}</c>.
/// <list type="bullet">
/// <item>tag: <c>{"name": string, "id": int, "skinTagType": 0..3}</c>; the id is kept as stored (an absent id is
/// the hash of the name);</item>
/// <item>colour: <c>{"r", "g", "b", "a"}</c> floats;</item>
/// <item>gradient: <c>{"mode": 0 (blend) | 1 (fixed), "colorKeys": [{"color": colour, "time": float}],
/// "alphaKeys": [{"alpha": float, "time": float}]}</c>, or null for no gradient;</item>
/// <item>sprite: a reference <c>{"name": string, "shape": shape name, "iconName"?: string, "imagePath"?: string}</c>
/// or null; on load <see cref="SpriteResolver"/> is asked for the name first, otherwise the sprite is rebuilt from
/// its shape, icon or image path (shape details such as ring width come back at their defaults).</item>
/// </list>
/// Members that are absent keep the values of the object being filled; unknown members are skipped. Floats that are
/// not finite are written as their round-trip text.
/// </summary>
public static class SkinJson
{
    /// <summary>
    /// Shared by every load in the process, so a resolver has to be set before the skins that
    /// depend on it are read; sprites already read are not looked up again.
    /// </summary>
    private static Func<string, Sprite?>? spriteResolver;

    /// <summary>
    /// The registered callback drops the resolver, so a delegate from before a reset, and whatever
    /// it captured, is not kept. After it has run, sprites are rebuilt from their stored fields
    /// until a resolver is set again.
    /// </summary>
    static SkinJson() => EngineRuntime.RegisterReset(() => spriteResolver = null);

    /// <summary>
    /// Turns a stored sprite name back into a sprite (for sprites built in code with custom details). Without a
    /// resolver, or when it returns null, the sprite is rebuilt from the stored shape, icon or image path.
    /// </summary>
    public static Func<string, Sprite?>? SpriteResolver
    {
        get => spriteResolver;
        set => spriteResolver = value;
    }

    /// <summary>
    /// Created by the static initializer, which runs before the static constructor's body. The
    /// converters reach for this instance directly, so their nested colours, gradients and sprites
    /// find the right converter even if a caller serializes an entry with other options.
    /// </summary>
    public static JsonSerializerOptions Options { get; } = CreateOptions();

    /// <summary>
    /// A null skin does not throw here: it yields the JSON text null, which FromJson refuses.
    /// </summary>
    public static string ToJson(Skin skin) => JsonSerializer.Serialize(skin, Options);

    /// <summary>Reads a stored skin into a new skin that starts with three empty lists (no tag-manager fill).</summary>
    /// <exception cref="JsonException">The text is not a stored skin.</exception>
    public static Skin FromJson(string json)
    {
        ArgumentNullException.ThrowIfNull(json);
        // The serializer answers the JSON literal null with a null reference without calling the
        // skin converter, so that case is turned into the same exception type as malformed text.
        return JsonSerializer.Deserialize<Skin>(json, Options) ?? throw new JsonException("the stored skin is null");
    }

    private static JsonSerializerOptions CreateOptions()
    {
        // Lists the converters for the engine's own types. The entry structs need no place here
        // because they name their converters by attribute.
        var options = new JsonSerializerOptions
        {
            Converters = { new ColorJsonConverter(), new GradientJsonConverter(), new SpriteJsonConverter() },
        };
        // Locks the options, so a later attempt to change them throws instead of altering every
        // load and save. Locking needs a type resolver; passing true fills in the default one, and
        // without it this call would throw because none was set above.
        options.MakeReadOnly(populateMissingResolver: true);
        return options;
    }

    /// <summary>
    /// WriteNumber throws on NaN and the infinities, since JSON has no number for them. Those go
    /// out as strings such as "NaN" or "-Infinity", in the invariant culture so that ReadFloat can
    /// parse them on a machine with any regional settings.
    /// </summary>
    internal static void WriteFloat(Utf8JsonWriter writer, string name, float value)
    {
        if (float.IsFinite(value)) writer.WriteNumber(name, value);
        else writer.WriteString(name, value.ToString("R", CultureInfo.InvariantCulture));
    }

    /// <summary>
    /// Counterpart of WriteFloat: takes a JSON number or a string holding one, so 0.5, "0.5" and
    /// "NaN" are accepted. Null, booleans, objects and unparsable text throw.
    /// </summary>
    internal static float ReadFloat(ref Utf8JsonReader reader)
    {
        if (reader.TokenType == JsonTokenType.Number) return reader.GetSingle();
        if (reader.TokenType == JsonTokenType.String
            && float.TryParse(reader.GetString(), NumberStyles.Float, CultureInfo.InvariantCulture, out var parsed))
            return parsed;
        throw new JsonException($"expected a number, found {reader.TokenType}");
    }

    /// <summary>
    /// Accepts only a JSON number that fits an int. 1.5 and 3000000000 are refused by TryGetInt32
    /// and end in the exception, as does a quoted "1"; nothing is rounded or truncated.
    /// </summary>
    internal static int ReadInt(ref Utf8JsonReader reader)
    {
        if (reader.TokenType == JsonTokenType.Number && reader.TryGetInt32(out var value)) return value;
        throw new JsonException($"expected a 32-bit integer, found {reader.TokenType}");
    }

    internal static void ExpectStartObject(ref Utf8JsonReader reader)
    {
        if (reader.TokenType != JsonTokenType.StartObject) throw new JsonException($"expected an object, found {reader.TokenType}");
    }

    /// <summary>Walks the members of an object, handing each name to the reader positioned on its value.</summary>
    internal delegate void MemberReader(string name, ref Utf8JsonReader reader);

    /// <summary>
    /// Expects the reader on the opening brace and returns with it on the matching closing brace,
    /// which is where the serializer requires a converter to stop. The callback gets the reader on
    /// the first token of the value and must leave it on that value's last token: scalars need no
    /// move, while objects and arrays must be read or skipped whole. Otherwise the next Read would
    /// land inside the value and be taken for a member name. A repeated member calls the callback
    /// again.
    /// </summary>
    internal static void ReadObject(ref Utf8JsonReader reader, MemberReader member)
    {
        ExpectStartObject(ref reader);
        while (reader.Read())
        {
            if (reader.TokenType == JsonTokenType.EndObject) return;
            if (reader.TokenType != JsonTokenType.PropertyName) throw new JsonException("expected a member name");
            var name = reader.GetString()!;
            reader.Read();
            member(name, ref reader);
        }
        throw new JsonException("unexpected end of the object");
    }
}

internal sealed class SkinTagJsonConverter : JsonConverter<SkinTag>
{
    public override SkinTag Read(ref Utf8JsonReader reader, Type typeToConvert, JsonSerializerOptions options)
    {
        string name = "";
        // Nullable so that a stored id of 0 can be told from an absent one.
        int? id = null;
        var type = SkinTagType.Undefined;
        SkinJson.ReadObject(ref reader, (string member, ref Utf8JsonReader r) =>
        {
            switch (member)
            {
                case "name":
                    name = r.TokenType == JsonTokenType.Null ? "" : r.TokenType == JsonTokenType.String ? r.GetString()! : throw new JsonException("a tag name must be a string");
                    break;
                case "id":
                    id = SkinJson.ReadInt(ref r);
                    break;
                case "skinTagType":
                    var value = SkinJson.ReadInt(ref r);
                    // The cast below would accept any integer, so the range is checked first:
                    // Undefined up to Sprite pass, while -1 or 4 throws.
                    if (value is < 0 or > (int)SkinTagType.Sprite) throw new JsonException($"unknown skin tag type {value}");
                    type = (SkinTagType)value;
                    break;
                default:
                    r.Skip();
                    break;
            }
        });
        // The hash is computed only after the whole object has been read, because the name may
        // come after the other members. A stored id wins even if it differs from the hash of the
        // name.
        return new SkinTag(name, id ?? SkinTag.ComputeId(name), type);
    }

    public override void Write(Utf8JsonWriter writer, SkinTag value, JsonSerializerOptions options)
    {
        writer.WriteStartObject();
        writer.WriteString("name", value.Name);
        writer.WriteNumber("id", value.Id);
        writer.WriteNumber("skinTagType", (int)value.SkinTagType);
        writer.WriteEndObject();
    }
}

internal sealed class ColorJsonConverter : JsonConverter<Color>
{
    public override Color Read(ref Utf8JsonReader reader, Type typeToConvert, JsonSerializerOptions options)
    {
        // Absent channels stay at 0, alpha included, so {"r": 1} is read as a fully transparent
        // red, not an opaque one.
        var color = new Color(0f, 0f, 0f, 0f);
        SkinJson.ReadObject(ref reader, (string member, ref Utf8JsonReader r) =>
        {
            switch (member)
            {
                case "r": color.R = SkinJson.ReadFloat(ref r); break;
                case "g": color.G = SkinJson.ReadFloat(ref r); break;
                case "b": color.B = SkinJson.ReadFloat(ref r); break;
                case "a": color.A = SkinJson.ReadFloat(ref r); break;
                default: r.Skip(); break;
            }
        });
        return color;
    }

    public override void Write(Utf8JsonWriter writer, Color value, JsonSerializerOptions options)
    {
        writer.WriteStartObject();
        SkinJson.WriteFloat(writer, "r", value.R);
        SkinJson.WriteFloat(writer, "g", value.G);
        SkinJson.WriteFloat(writer, "b", value.B);
        SkinJson.WriteFloat(writer, "a", value.A);
        writer.WriteEndObject();
    }
}

internal sealed class GradientJsonConverter : JsonConverter<Gradient>
{
    public override Gradient? Read(ref Utf8JsonReader reader, Type typeToConvert, JsonSerializerOptions options)
    {
        // Absent members leave the new gradient's own mode and keys in place. A JSON null does not
        // get this far: the serializer returns null for a reference type without calling the
        // converter.
        var gradient = new Gradient();
        SkinJson.ReadObject(ref reader, (string member, ref Utf8JsonReader r) =>
        {
            switch (member)
            {
                case "mode":
                    var mode = SkinJson.ReadInt(ref r);
                    if (mode is not ((int)GradientMode.Blend or (int)GradientMode.Fixed)) throw new JsonException($"unknown gradient mode {mode}");
                    gradient.Mode = (GradientMode)mode;
                    break;
                case "colorKeys":
                    // Replaces the whole key array, so an empty stored array gives an empty one
                    // here and not the new gradient's own keys.
                    gradient.ColorKeys = ReadArray(ref r, ReadColorKey, options);
                    break;
                case "alphaKeys":
                    gradient.AlphaKeys = ReadArray(ref r, ReadAlphaKey, options);
                    break;
                default:
                    r.Skip();
                    break;
            }
        });
        return gradient;
    }

    public override void Write(Utf8JsonWriter writer, Gradient value, JsonSerializerOptions options)
    {
        writer.WriteStartObject();
        writer.WriteNumber("mode", (int)value.Mode);
        writer.WriteStartArray("colorKeys");
        foreach (var key in value.ColorKeys)
        {
            writer.WriteStartObject();
            writer.WritePropertyName("color");
            JsonSerializer.Serialize(writer, key.Color, SkinJson.Options);
            SkinJson.WriteFloat(writer, "time", key.Time);
            writer.WriteEndObject();
        }
        writer.WriteEndArray();
        writer.WriteStartArray("alphaKeys");
        foreach (var key in value.AlphaKeys)
        {
            writer.WriteStartObject();
            SkinJson.WriteFloat(writer, "alpha", key.Alpha);
            SkinJson.WriteFloat(writer, "time", key.Time);
            writer.WriteEndObject();
        }
        writer.WriteEndArray();
        writer.WriteEndObject();
    }

    /// <summary>
    /// A custom delegate is needed because the reader has to be passed by reference, which Func
    /// cannot express.
    /// </summary>
    private delegate T ElementReader<T>(ref Utf8JsonReader reader, JsonSerializerOptions options);

    /// <summary>
    /// Starts on the opening bracket and ends on the closing one. Each element call must consume
    /// exactly one element and stop on its last token, as ReadObject does. A null in place of the
    /// array is refused.
    /// </summary>
    private static T[] ReadArray<T>(ref Utf8JsonReader reader, ElementReader<T> element, JsonSerializerOptions options)
    {
        if (reader.TokenType != JsonTokenType.StartArray) throw new JsonException("expected an array of gradient keys");
        var items = new List<T>();
        while (reader.Read() && reader.TokenType != JsonTokenType.EndArray) items.Add(element(ref reader, options));
        // The loop also stops when the input runs out, so the last token tells a finished array
        // from a cut-off one.
        if (reader.TokenType != JsonTokenType.EndArray) throw new JsonException("unexpected end of the key array");
        return [.. items];
    }

    private static GradientColorKey ReadColorKey(ref Utf8JsonReader reader, JsonSerializerOptions options)
    {
        // A key without a colour is white and one without a time sits at 0, so {"time": 0.5} gives
        // white at 0.5. A colour that is present but lacks channels follows the colour converter
        // instead, where they are 0.
        var color = Color.White;
        var time = 0f;
        SkinJson.ReadObject(ref reader, (string member, ref Utf8JsonReader r) =>
        {
            switch (member)
            {
                case "color": color = JsonSerializer.Deserialize<Color>(ref r, SkinJson.Options); break;
                case "time": time = SkinJson.ReadFloat(ref r); break;
                default: r.Skip(); break;
            }
        });
        return new GradientColorKey(color, time);
    }

    private static GradientAlphaKey ReadAlphaKey(ref Utf8JsonReader reader, JsonSerializerOptions options)
    {
        // A key that omits its alpha is fully opaque.
        var alpha = 1f;
        var time = 0f;
        SkinJson.ReadObject(ref reader, (string member, ref Utf8JsonReader r) =>
        {
            switch (member)
            {
                case "alpha": alpha = SkinJson.ReadFloat(ref r); break;
                case "time": time = SkinJson.ReadFloat(ref r); break;
                default: r.Skip(); break;
            }
        });
        return new GradientAlphaKey(alpha, time);
    }
}

internal sealed class SpriteJsonConverter : JsonConverter<Sprite>
{
    public override Sprite? Read(ref Utf8JsonReader reader, Type typeToConvert, JsonSerializerOptions options)
    {
        string? name = null;
        string? shape = null;
        string? iconName = null;
        string? imagePath = null;
        SkinJson.ReadObject(ref reader, (string member, ref Utf8JsonReader r) =>
        {
            // A value that is not a string, null included, counts as absent and is skipped instead
            // of throwing, unlike a tag's name. Unknown string members need no Skip below, because
            // the reader already stands on their only token.
            var text = r.TokenType == JsonTokenType.String ? r.GetString() : null;
            if (text is null)
            {
                r.Skip();
                return;
            }
            switch (member)
            {
                case "name": name = text; break;
                case "shape": shape = text; break;
                case "iconName": iconName = text; break;
                case "imagePath": imagePath = text; break;
            }
        });
        // Without a name there is no sprite, even when a shape or image path was stored, and the
        // resolver is not asked.
        if (string.IsNullOrEmpty(name)) return null;
        return SkinJson.SpriteResolver?.Invoke(name) ?? Rebuild(name, shape, iconName, imagePath);
    }

    public override void Write(Utf8JsonWriter writer, Sprite value, JsonSerializerOptions options)
    {
        writer.WriteStartObject();
        writer.WriteString("name", value.Name);
        writer.WriteString("shape", value.Shape.ToString());
        // Icon name and image path are left out when null, which Read treats the same as never
        // having been stored.
        if (value.IconName is not null) writer.WriteString("iconName", value.IconName);
        if (value.ImagePath is not null) writer.WriteString("imagePath", value.ImagePath);
        writer.WriteEndObject();
    }

    /// <summary>
    /// Falls back step by step. A missing or unknown shape, including one in different letter case,
    /// looks the sprite up by its stored name. An image needs a path, and without one it is also
    /// looked up by name. An icon uses its icon name, or the stored name if that is empty. For the
    /// remaining shapes the shape's own name is passed to Sprite.Named, not the stored name.
    /// </summary>
    private static Sprite Rebuild(string name, string? shape, string? iconName, string? imagePath)
    {
        if (!Enum.TryParse<SpriteShape>(shape, ignoreCase: false, out var kind)) return Sprite.Named(name);
        return kind switch
        {
            SpriteShape.Image when !string.IsNullOrEmpty(imagePath) => Sprite.FromFile(imagePath, name),
            SpriteShape.Icon => Sprite.Icon(string.IsNullOrEmpty(iconName) ? name : iconName),
            _ => Sprite.Named(kind is SpriteShape.Image or SpriteShape.Icon ? name : kind.ToString()),
        };
    }
}

/// <summary>A skin entry as JSON: its tag under "SkinTag" and its value under the value's own member name.</summary>
internal abstract class SkinEntryJsonConverter<TEntry, TValue>(string valueMember, SkinTag unsetTag, TValue unsetValue) : JsonConverter<TEntry>
{
    /// <summary>
    /// Create and Split are inverses: Read gathers the two parts and joins them with Create, and
    /// Write takes an entry apart with Split. A new kind of entry supplies just these two and its
    /// constructor arguments.
    /// </summary>
    protected abstract TEntry Create(SkinTag tag, TValue value);

    protected abstract (SkinTag Tag, TValue Value) Split(TEntry entry);

    public override TEntry Read(ref Utf8JsonReader reader, Type typeToConvert, JsonSerializerOptions options)
    {
        var tag = unsetTag;
        var value = unsetValue;
        SkinJson.ReadObject(ref reader, (string member, ref Utf8JsonReader r) =>
        {
            // Null is handled by value type: a null gradient or sprite becomes a null value,
            // whereas a null colour reaches the colour converter, which throws because it expects
            // an object.
            if (member == "SkinTag") tag = JsonSerializer.Deserialize<SkinTag>(ref r, SkinJson.Options);
            else if (member == valueMember) value = JsonSerializer.Deserialize<TValue>(ref r, SkinJson.Options)!;
            else r.Skip();
        });
        return Create(tag, value);
    }

    public override void Write(Utf8JsonWriter writer, TEntry value, JsonSerializerOptions options)
    {
        var (tag, entryValue) = Split(value);
        writer.WriteStartObject();
        writer.WritePropertyName("SkinTag");
        JsonSerializer.Serialize(writer, tag, SkinJson.Options);
        writer.WritePropertyName(valueMember);
        // A missing gradient or sprite is written as an explicit null, so the member is present in
        // each stored entry.
        JsonSerializer.Serialize(writer, entryValue, SkinJson.Options);
        writer.WriteEndObject();
    }
}

/// <summary>
/// The parameterless constructor is required, since the attribute on SkinColor gives only the
/// converter's type. An entry that omits its colour is read as white.
/// </summary>
internal sealed class SkinColorJsonConverter() : SkinEntryJsonConverter<SkinColor, Color>("Color", SkinTag.NotSetColor, Color.White)
{
    protected override SkinColor Create(SkinTag tag, Color value) => new(tag, value);

    protected override (SkinTag Tag, Color Value) Split(SkinColor entry) => (entry.SkinTag, entry.Color);
}

/// <summary>
/// An entry without a gradient keeps its tag and holds null, so its slot survives a save and load.
/// </summary>
internal sealed class SkinGradientJsonConverter() : SkinEntryJsonConverter<SkinGradient, Gradient?>("Gradient", SkinTag.NotSetGradient, null)
{
    protected override SkinGradient Create(SkinTag tag, Gradient? value) => new(tag, value);

    protected override (SkinTag Tag, Gradient? Value) Split(SkinGradient entry) => (entry.SkinTag, entry.Gradient);
}

internal sealed class SkinSpriteJsonConverter() : SkinEntryJsonConverter<SkinSprite, Sprite?>("Sprite", SkinTag.NotSetSprite, null)
{
    protected override SkinSprite Create(SkinTag tag, Sprite? value) => new(tag, value);

    protected override (SkinTag Tag, Sprite? Value) Split(SkinSprite entry) => (entry.SkinTag, entry.Sprite);
}

/// <summary>Reads and writes the three entry lists of a skin; the skin's name and the shared default gradient are not stored.</summary>
internal sealed class SkinJsonConverter : JsonConverter<Skin>
{
    public override Skin Read(ref Utf8JsonReader reader, Type typeToConvert, JsonSerializerOptions options)
    {
        // Lists that are absent or stored as null keep the ones the new skin starts with, so the
        // null checks below prevent a null list from being assigned. A list that is present
        // replaces the starting one whole, and if its member is repeated the last one counts.
        var skin = new Skin(null);
        SkinJson.ReadObject(ref reader, (string member, ref Utf8JsonReader r) =>
        {
            switch (member)
            {
                case "Colors":
                    if (JsonSerializer.Deserialize<List<SkinColor>>(ref r, SkinJson.Options) is { } colors) skin.Colors = colors;
                    break;
                case "Gradients":
                    if (JsonSerializer.Deserialize<List<SkinGradient>>(ref r, SkinJson.Options) is { } gradients) skin.Gradients = gradients;
                    break;
                case "Sprites":
                    if (JsonSerializer.Deserialize<List<SkinSprite>>(ref r, SkinJson.Options) is { } sprites) skin.Sprites = sprites;
                    break;
                default:
                    r.Skip();
                    break;
            }
        });
        return skin;
    }

    public override void Write(Utf8JsonWriter writer, Skin value, JsonSerializerOptions options)
    {
        writer.WriteStartObject();
        writer.WritePropertyName("Colors");
        // Entries are written in list order, duplicates included, and each one passes through the
        // converter named on its struct.
        JsonSerializer.Serialize(writer, value.Colors, SkinJson.Options);
        writer.WritePropertyName("Gradients");
        JsonSerializer.Serialize(writer, value.Gradients, SkinJson.Options);
        writer.WritePropertyName("Sprites");
        JsonSerializer.Serialize(writer, value.Sprites, SkinJson.Options);
        writer.WriteEndObject();
    }
}
