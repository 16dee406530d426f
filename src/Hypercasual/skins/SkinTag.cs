using System.Text;
using System.Text.Json.Serialization;
using Hypercasual.Assistance;

namespace Hypercasual.Core;

/// <summary>The kind of value a skin slot holds.</summary>
public enum SkinTagType
{
    Undefined = 0,
    Color = 1,
    Gradient = 2,
    Sprite = 3,
}

/// <summary>
/// A named, typed slot of a skin. Slots are matched by <see cref="Id"/> alone, a hash of the name that is stored
/// inside saved skins, so the hash must give the same value on every run and in every tool (32-bit FNV-1a over the
/// name's UTF-8 bytes; a null name hashes like the empty one).
/// </summary>
/// <remarks>
/// <c>==</c>, <c>!=</c> and <see cref="Equals(SkinTag)"/> compare ids only, so two names that happen to share a
/// hash are one slot. <see cref="Equals(object)"/> is stricter: name, id and type must all match.
/// </remarks>
[JsonConverter(typeof(SkinTagJsonConverter))]
public readonly struct SkinTag : IEquatable<SkinTag>
{
    public const string NOT_SET_SKIN_TAG_NAME = "NotSet";

    public static readonly SkinTag NotSet = new(NOT_SET_SKIN_TAG_NAME, SkinTagType.Undefined);
    public static readonly SkinTag NotSetColor = new(NOT_SET_SKIN_TAG_NAME, SkinTagType.Color);
    public static readonly SkinTag NotSetGradient = new(NOT_SET_SKIN_TAG_NAME, SkinTagType.Gradient);
    public static readonly SkinTag NotSetSprite = new(NOT_SET_SKIN_TAG_NAME, SkinTagType.Sprite);
    public static readonly SkinTag Button = new("Button", SkinTagType.Undefined);
    public static readonly SkinTag ButtonText = new("ButtonText", SkinTagType.Undefined);
    public static readonly SkinTag SliderBackground = new("SliderBackground", SkinTagType.Undefined);
    public static readonly SkinTag SliderFill = new("SliderFill", SkinTagType.Undefined);
    public static readonly SkinTag Text = new("Text", SkinTagType.Undefined);
    public static readonly SkinTag SliderRace = new("SliderRace", SkinTagType.Undefined);
    public static readonly SkinTag GradientBackground = new("GradientBackground", SkinTagType.Undefined);

    private readonly string name;
    private readonly int id;
    private readonly SkinTagType skinTagType;

    public SkinTag(string name, SkinTagType skinTagType)
    {
        this.name = name;
        id = ComputeId(name);
        this.skinTagType = skinTagType;
    }

    /// <summary>A tag with a stored id, as read back from a saved skin (the id is kept, not recomputed).</summary>
    internal SkinTag(string name, int id, SkinTagType skinTagType)
    {
        this.name = name;
        this.id = id;
        this.skinTagType = skinTagType;
    }

    public string Name => name ?? string.Empty;

    public int Id => id;

    public SkinTagType SkinTagType => skinTagType;

    /// <summary>The hash that tags use as their id: 32-bit FNV-1a over the UTF-8 bytes of the name.</summary>
    public static int ComputeId(string? name)
    {
        const uint offsetBasis = 2166136261;
        const uint prime = 16777619;
        var hash = offsetBasis;
        if (!string.IsNullOrEmpty(name))
        {
            foreach (var b in Encoding.UTF8.GetBytes(name))
            {
                hash ^= b;
                hash *= prime;
            }
        }
        return unchecked((int)hash);
    }

    /// <summary>The name split into words ("SliderBackground" shows as "Slider Background"); empty for no name.</summary>
    public override string ToString() => name.ToDisplayValue() ?? string.Empty;

    public bool Equals(SkinTag other) => id == other.id;

    public override bool Equals(object? obj) =>
        obj is SkinTag other && id == other.id && skinTagType == other.skinTagType && string.Equals(name, other.name, StringComparison.Ordinal);

    public override int GetHashCode() => id;

    public static bool operator ==(SkinTag left, SkinTag right) => left.id == right.id;

    public static bool operator !=(SkinTag left, SkinTag right) => left.id != right.id;
}
