using System.Text.Json.Serialization;
using Engine;

namespace Hypercasual.Core;

/// <summary>
/// A colour theme: colours, gradients and sprites, each under a skin tag. A skin normally holds one entry per slot
/// of the tag manager, in the manager's order; lookups take the first entry whose tag has the same id.
/// </summary>
[JsonConverter(typeof(SkinJsonConverter))]
public sealed class Skin
{
    // Handed out for slots a skin has no gradient for; shared, so nobody should edit it.
    private static Gradient s_defaultGradient = new();

    public List<SkinColor> Colors = [];
    public List<SkinGradient> Gradients = [];
    public List<SkinSprite> Sprites = [];

    static Skin() => EngineRuntime.RegisterReset(() => s_defaultGradient = new Gradient());

    /// <summary>A new skin filled from the skins manager's tag manager (white, default gradients, no sprites).</summary>
    public Skin() : this(SkinsManager.CurrentSkinsTagManager)
    {
    }

    /// <summary>
    /// A new skin filled from the given tag manager; with none, the skin starts with three empty lists (as a skin
    /// read back from storage does before its values are filled in).
    /// </summary>
    public Skin(SkinsTagManager? skinsTagManager)
    {
        // The creation step: only Colors is tested, so a skin with gradients or sprites but no colours is refilled whole.
        if (Colors.Count == 0 && skinsTagManager is not null) Initialize(skinsTagManager);
    }

    public string Name { get; set; } = "Skin";

    /// <summary>The gradient returned for slots a skin has no gradient for: white to white, opaque.</summary>
    public static Gradient DefaultGradient => s_defaultGradient;

    /// <summary>The colour of the slot, or transparent black (0, 0, 0, 0) when the skin has none.</summary>
    public Color GetColor(SkinTag skinTag)
    {
        foreach (var entry in Colors)
            if (entry.SkinTag == skinTag) return entry.Color;
        return Color.Clear;
    }

    /// <summary>Replaces the first matching entry (taking the caller's tag with it); a missing slot is not added.</summary>
    public void SetColor(SkinTag skinTag, Color color)
    {
        var index = Colors.FindIndex(e => e.SkinTag == skinTag);
        if (index >= 0) Colors[index] = new SkinColor(skinTag, color);
    }

    /// <summary>The gradient of the slot, or the shared <see cref="DefaultGradient"/> when there is none.</summary>
    public Gradient GetGradient(SkinTag skinTag)
    {
        foreach (var entry in Gradients)
            if (entry.SkinTag == skinTag) return entry.Gradient ?? s_defaultGradient;
        return s_defaultGradient;
    }

    public void SetGradient(SkinTag skinTag, Gradient? gradient)
    {
        var index = Gradients.FindIndex(e => e.SkinTag == skinTag);
        if (index >= 0) Gradients[index] = new SkinGradient(skinTag, gradient);
    }

    /// <summary>The gradients of every matching entry, in list order (missing ones included as null).</summary>
    public List<Gradient?> GetGradients(SkinTag skinTag) =>
        [.. Gradients.Where(e => e.SkinTag == skinTag).Select(e => e.Gradient)];

    public Sprite? GetSprite(SkinTag skinTag)
    {
        foreach (var entry in Sprites)
            if (entry.SkinTag == skinTag) return entry.Sprite;
        return null;
    }

    public void SetSprite(SkinTag skinTag, Sprite? sprite)
    {
        var index = Sprites.FindIndex(e => e.SkinTag == skinTag);
        if (index >= 0) Sprites[index] = new SkinSprite(skinTag, sprite);
    }

    public List<Sprite?> GetSprites(SkinTag skinTag) =>
        [.. Sprites.Where(e => e.SkinTag == skinTag).Select(e => e.Sprite)];

    /// <summary>
    /// A new skin between two skins, t clamped to 0..1. Colours blend per channel and gradients are resampled into
    /// six opaque keys (0, 2/6, 3/6, 4/6, 5/6, 1); entries pair by position and keep the left entry's tag. Sprites are
    /// not blended: the result holds no sprites.
    /// </summary>
    /// <remarks>
    /// The result is filled from the skins manager's tag manager first. Positions the inputs share beyond what that
    /// fills are appended, so a blend never loses entries (and works with no tag manager at all).
    /// </remarks>
    public static Skin Lerp(Skin left, Skin right, float t)
    {
        ArgumentNullException.ThrowIfNull(left);
        ArgumentNullException.ThrowIfNull(right);
        t = Mathf.Clamp01(t);
        var result = new Skin();

        var colorCount = Math.Min(left.Colors.Count, right.Colors.Count);
        for (var i = 0; i < colorCount; i++)
        {
            var entry = new SkinColor(left.Colors[i].SkinTag, Color.LerpUnclamped(left.Colors[i].Color, right.Colors[i].Color, t));
            Put(result.Colors, i, entry);
        }

        var gradientCount = Math.Min(left.Gradients.Count, right.Gradients.Count);
        for (var i = 0; i < gradientCount; i++)
        {
            var blended = LerpGradient(left.Gradients[i].Gradient ?? s_defaultGradient, right.Gradients[i].Gradient ?? s_defaultGradient, t);
            Put(result.Gradients, i, new SkinGradient(left.Gradients[i].SkinTag, blended));
        }

        return result;
    }

    /// <summary>
    /// Writes into result what <see cref="Lerp"/> would return for the same skins and t: the same name, colours,
    /// gradient keys and modes, and no sprites. The gradients result holds after a blend are its own and are
    /// rewritten in place by the next one, so nothing is allocated once result has held a blend of this size; a
    /// listener that keeps a gradient (or the skin) past the blend must copy it.
    /// </summary>
    public static void LerpInto(Skin left, Skin right, float t, Skin result)
    {
        ArgumentNullException.ThrowIfNull(left);
        ArgumentNullException.ThrowIfNull(right);
        ArgumentNullException.ThrowIfNull(result);
        if (ReferenceEquals(result, left) || ReferenceEquals(result, right))
            throw new ArgumentException("a skin cannot be blended into one of the skins it blends", nameof(result));
        t = Mathf.Clamp01(t);
        result.Name = "Skin";
        result.Colors.Clear();
        result.Gradients.Clear();
        result.Sprites.Clear();
        // What a new skin is filled with (see Initialize), with the result's own gradients set back to new ones.
        if (SkinsManager.CurrentSkinsTagManager is { } tags)
        {
            var colorTags = tags.ColorSkinTagsContainer;
            for (var i = 1; i < colorTags.Count; i++) result.Colors.Add(new SkinColor(colorTags[i], Color.White));
            var gradientTags = tags.GradientSkinTagsContainer;
            for (var i = 1; i < gradientTags.Count; i++) result.Gradients.Add(new SkinGradient(gradientTags[i], Reset(result.OwnGradient(i - 1))));
            var spriteTags = tags.SpriteSkinTagsContainer;
            for (var i = 1; i < spriteTags.Count; i++) result.Sprites.Add(new SkinSprite(spriteTags[i], null));
        }

        var colorCount = Math.Min(left.Colors.Count, right.Colors.Count);
        for (var i = 0; i < colorCount; i++)
        {
            var entry = new SkinColor(left.Colors[i].SkinTag, Color.LerpUnclamped(left.Colors[i].Color, right.Colors[i].Color, t));
            Put(result.Colors, i, entry);
        }

        var gradientCount = Math.Min(left.Gradients.Count, right.Gradients.Count);
        for (var i = 0; i < gradientCount; i++)
        {
            var blended = result.OwnGradient(i);
            LerpGradientInto(left.Gradients[i].Gradient ?? s_defaultGradient, right.Gradients[i].Gradient ?? s_defaultGradient, t, blended);
            Put(result.Gradients, i, new SkinGradient(left.Gradients[i].SkinTag, blended));
        }
    }

    /// <summary>Brings the skin in line with the manager: its slots, in its order; values of kept slots survive.</summary>
    public void UpdateSkin(SkinsTagManager skinsTagManager)
    {
        ArgumentNullException.ThrowIfNull(skinsTagManager);
        var colors = new List<SkinColor>();
        foreach (var tag in SlotTags(skinsTagManager.ColorSkinTagsContainer))
        {
            var index = Colors.FindIndex(e => e.SkinTag == tag);
            colors.Add(index >= 0 ? Colors[index] : new SkinColor(tag, Color.White));
        }

        var gradients = new List<SkinGradient>();
        foreach (var tag in SlotTags(skinsTagManager.GradientSkinTagsContainer))
        {
            var index = Gradients.FindIndex(e => e.SkinTag == tag);
            gradients.Add(index >= 0 ? Gradients[index] : new SkinGradient(tag, new Gradient()));
        }

        var sprites = new List<SkinSprite>();
        foreach (var tag in SlotTags(skinsTagManager.SpriteSkinTagsContainer))
        {
            var index = Sprites.FindIndex(e => e.SkinTag == tag);
            sprites.Add(index >= 0 ? Sprites[index] : new SkinSprite(tag, null));
        }

        Colors = colors;
        Gradients = gradients;
        Sprites = sprites;
    }

    public override string ToString() => Name;

    private void Initialize(SkinsTagManager skinsTagManager)
    {
        var colorTags = skinsTagManager.ColorSkinTagsContainer.SkinTags;
        var gradientTags = skinsTagManager.GradientSkinTagsContainer.SkinTags;
        var spriteTags = skinsTagManager.SpriteSkinTagsContainer.SkinTags;

        Colors = new List<SkinColor>(colorTags.Length);
        for (var i = 1; i < colorTags.Length; i++) Colors.Add(new SkinColor(colorTags[i], Color.White));

        Gradients = new List<SkinGradient>(gradientTags.Length);
        for (var i = 1; i < gradientTags.Length; i++) Gradients.Add(new SkinGradient(gradientTags[i], new Gradient()));

        Sprites = new List<SkinSprite>(spriteTags.Length);
        for (var i = 1; i < spriteTags.Length; i++) Sprites.Add(new SkinSprite(spriteTags[i], null));
    }

    // Position 0 of each container is the reserved not-set slot.
    private static IEnumerable<SkinTag> SlotTags(SkinsTagsContainer container) => container.SkinTags.Skip(1);

    private static readonly float[] s_lerpKeyTimes = [0f, 2f / 6f, 3f / 6f, 4f / 6f, 5f / 6f, 1f];

    // The gradients this skin made as the target of blends, one per gradient position.
    private List<Gradient>? ownGradients;

    private Gradient OwnGradient(int index)
    {
        ownGradients ??= [];
        while (ownGradients.Count <= index) ownGradients.Add(new Gradient());
        return ownGradients[index];
    }

    // Back to what a new gradient holds: white to white, opaque, blending.
    private static Gradient Reset(Gradient gradient)
    {
        gradient.Mode = GradientMode.Blend;
        gradient.SetKeysInPlace(s_newColorKeys, s_opaqueAlphaKeys);
        return gradient;
    }

    private static readonly GradientColorKey[] s_newColorKeys = [new(Color.White, 0f), new(Color.White, 1f)];
    private static readonly GradientAlphaKey[] s_opaqueAlphaKeys = [new(1f, 0f), new(1f, 1f)];

    private static void LerpGradientInto(Gradient left, Gradient right, float t, Gradient into)
    {
        Span<GradientColorKey> colorKeys = stackalloc GradientColorKey[s_lerpKeyTimes.Length];
        for (var k = 0; k < colorKeys.Length; k++)
        {
            var time = s_lerpKeyTimes[k];
            var color = Color.LerpUnclamped(left.Evaluate(time), right.Evaluate(time), t).WithAlpha(1f);
            colorKeys[k] = new GradientColorKey(color, time);
        }
        into.Mode = GradientMode.Blend;
        into.SetKeysInPlace(colorKeys, s_opaqueAlphaKeys);
    }

    private static Gradient LerpGradient(Gradient left, Gradient right, float t)
    {
        var colorKeys = new GradientColorKey[s_lerpKeyTimes.Length];
        for (var k = 0; k < colorKeys.Length; k++)
        {
            var time = s_lerpKeyTimes[k];
            var color = Color.LerpUnclamped(left.Evaluate(time), right.Evaluate(time), t).WithAlpha(1f);
            colorKeys[k] = new GradientColorKey(color, time);
        }
        var gradient = new Gradient();
        gradient.SetKeys(colorKeys, [new GradientAlphaKey(1f, 0f), new GradientAlphaKey(1f, 1f)]);
        return gradient;
    }

    private static void Put<T>(List<T> list, int index, T entry)
    {
        if (index < list.Count) list[index] = entry;
        else list.Add(entry);
    }
}
