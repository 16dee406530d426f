namespace Hypercasual.Core;

/// <summary>An ordered list of skin tags.</summary>
public sealed class SkinsTagsContainer
{
    /// <summary>The initial capacity of the list, not a limit.</summary>
    public const int DEFAULT_SKIN_TAGS_CAPACITY = 32;

    private readonly List<SkinTag> skinTags = new(DEFAULT_SKIN_TAGS_CAPACITY);

    /// <summary>A copy of the tags, in order.</summary>
    public SkinTag[] SkinTags => [.. skinTags];

    public int Count => skinTags.Count;

    /// <summary>The tag at a position, without copying the list.</summary>
    public SkinTag this[int index] => skinTags[index];

    /// <summary>Appends the tag; with prevention on, a tag whose id is already present is not added again.</summary>
    public void Add(SkinTag skinTag, bool preventAdditionOfDuplicateTags)
    {
        if (preventAdditionOfDuplicateTags && Contains(skinTag)) return;
        skinTags.Add(skinTag);
    }

    /// <summary>
    /// The position of the first tag with the same id, or 0 when there is none: position 0 is the reserved
    /// not-set slot, so a missing tag reads as not set.
    /// </summary>
    public int FindIndex(SkinTag skinTag)
    {
        var index = skinTags.FindIndex(t => t == skinTag);
        return index < 0 ? 0 : index;
    }

    public bool Contains(SkinTag skinTag) => skinTags.Exists(t => t == skinTag);

    public bool Remove(SkinTag skinTag)
    {
        var index = skinTags.FindIndex(t => t == skinTag);
        if (index < 0) return false;
        skinTags.RemoveAt(index);
        return true;
    }

    public void Clear() => skinTags.Clear();
}

/// <summary>
/// The authored list of skin slots. Position 0 of each typed container holds the not-set tag of its type and never
/// produces a skin entry; the "all" container is kept for authoring and not read at run time.
/// </summary>
public sealed class SkinsTagManager
{
    private readonly SkinsTagsContainer allSkinTagsContainer = new();
    private readonly SkinsTagsContainer colorSkinTagsContainer = new();
    private readonly SkinsTagsContainer gradientSkinTagsContainer = new();
    private readonly SkinsTagsContainer spriteSkinTagsContainer = new();

    public SkinsTagsContainer AllSkinTagsContainer => allSkinTagsContainer;
    public SkinsTagsContainer ColorSkinTagsContainer => colorSkinTagsContainer;
    public SkinsTagsContainer GradientSkinTagsContainer => gradientSkinTagsContainer;
    public SkinsTagsContainer SpriteSkinTagsContainer => spriteSkinTagsContainer;

    /// <summary>
    /// A tag manager with the not-set tag of each type at position 0 and the named slots after it, in the given order
    /// (duplicate names are added once). Every tag also goes into the "all" container.
    /// </summary>
    public static SkinsTagManager Create(IEnumerable<string> colorNames, IEnumerable<string>? gradientNames = null, IEnumerable<string>? spriteNames = null)
    {
        ArgumentNullException.ThrowIfNull(colorNames);
        var manager = new SkinsTagManager();
        manager.colorSkinTagsContainer.Add(SkinTag.NotSetColor, true);
        manager.gradientSkinTagsContainer.Add(SkinTag.NotSetGradient, true);
        manager.spriteSkinTagsContainer.Add(SkinTag.NotSetSprite, true);
        manager.allSkinTagsContainer.Add(SkinTag.NotSet, true);
        Fill(manager.colorSkinTagsContainer, colorNames, SkinTagType.Color);
        Fill(manager.gradientSkinTagsContainer, gradientNames ?? [], SkinTagType.Gradient);
        Fill(manager.spriteSkinTagsContainer, spriteNames ?? [], SkinTagType.Sprite);
        return manager;

        void Fill(SkinsTagsContainer container, IEnumerable<string> names, SkinTagType type)
        {
            foreach (var name in names)
            {
                var tag = new SkinTag(name, type);
                container.Add(tag, true);
                manager.allSkinTagsContainer.Add(tag, true);
            }
        }
    }
}
