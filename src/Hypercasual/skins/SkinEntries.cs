using System.Text.Json.Serialization;
using Engine;

namespace Hypercasual.Core;

/// <summary>A colour slot value of a skin.</summary>
[JsonConverter(typeof(SkinColorJsonConverter))]
public struct SkinColor
{
    public SkinTag SkinTag;
    public Color Color;

    public SkinColor(SkinTag skinTag, Color color)
    {
        SkinTag = skinTag;
        Color = color;
    }

    public void SetColor(Color color) => Color = color;

    public override readonly string ToString() => $"{SkinTag}: {Color}";
}

/// <summary>A gradient slot value of a skin; the gradient may be missing.</summary>
[JsonConverter(typeof(SkinGradientJsonConverter))]
public struct SkinGradient
{
    public SkinTag SkinTag;
    public Gradient? Gradient;

    public SkinGradient(SkinTag skinTag, Gradient? gradient)
    {
        SkinTag = skinTag;
        Gradient = gradient;
    }

    public override readonly string ToString() => $"{SkinTag}: gradient";
}

/// <summary>A sprite slot value of a skin; the sprite may be missing.</summary>
[JsonConverter(typeof(SkinSpriteJsonConverter))]
public struct SkinSprite
{
    public SkinTag SkinTag;
    public Sprite? Sprite;

    public SkinSprite(SkinTag skinTag, Sprite? sprite)
    {
        SkinTag = skinTag;
        Sprite = sprite;
    }

    public override readonly string ToString() => $"{SkinTag}: {Sprite?.Name ?? "no sprite"}";
}
