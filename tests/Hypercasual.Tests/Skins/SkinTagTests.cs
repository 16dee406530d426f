/*
 * Pins down the keys that skins are looked up by: tags, whose Id is computed from the name alone,
 * and the ordered container that holds them. The tag tests keep two kinds of equality apart: the
 * operators and the typed Equals compare ids, while the object overload also tells apart tags that
 * merely share an id. The container tests build on the first kind, with the tags of SkinFixtures
 * as sample data.
 */
using Hypercasual.Core;

namespace Hypercasual.Tests.Skins;

public class SkinTagTests
{
    /// <summary>
    /// The ids are written out as literals, so a changed hash fails here even when the constructor
    /// and ComputeId still agree with each other.
    /// </summary>
    [Theory]
    [InlineData("Button", 864557713)]
    [InlineData("NotSet", 308458186)]
    [InlineData("Sky", 800466646)]
    [InlineData("", -2128831035)]
    public void Id_is_a_fixed_hash_of_the_name(string name, int expectedId)
    {
        Assert.Equal(expectedId, new SkinTag(name, SkinTagType.Color).Id);
        Assert.Equal(expectedId, SkinTag.ComputeId(name));
    }

    [Fact]
    public void Id_does_not_depend_on_the_type_and_is_the_hash_code()
    {
        var color = new SkinTag("Sky", SkinTagType.Color);
        var sprite = new SkinTag("Sky", SkinTagType.Sprite);
        Assert.Equal(color.Id, sprite.Id);
        Assert.Equal(color.Id, color.GetHashCode());
        // Without this check a constant Id would pass the two assertions above.
        Assert.NotEqual(new SkinTag("Skz", SkinTagType.Color).Id, color.Id);
    }

    [Fact]
    public void Not_set_tags_are_one_slot_under_id_equality_but_not_under_object_equality()
    {
        Assert.True(SkinTag.NotSet == SkinTag.NotSetSprite);
        Assert.True(SkinTag.NotSetColor.Equals(SkinTag.NotSetGradient));
        Assert.False(SkinTag.NotSet != SkinTag.NotSetColor);
        Assert.False(SkinTag.NotSet.Equals((object)SkinTag.NotSetSprite));
        Assert.True(SkinTag.NotSetColor.Equals((object)new SkinTag("NotSet", SkinTagType.Color)));
        Assert.False(SkinTag.Button.Equals((object)"Button"));
    }

    [Fact]
    public void Different_names_with_the_same_id_are_one_slot()
    {
        var a = new SkinTag("Sky", SkinTagType.Color);
        // This constructor takes the id as given, so "Heaven" collides with "Sky" on purpose.
        var b = new SkinTag("Heaven", a.Id, SkinTagType.Color);
        Assert.True(a == b);
        Assert.False(a.Equals((object)b));

        var skin = new Skin((SkinsTagManager?)null);
        skin.Colors.Add(new SkinColor(a, Engine.Color.Red));
        // GetColor returns Color.Clear for a missing slot, so red proves that b found the entry
        // stored under a.
        Assert.Equal(Engine.Color.Red, skin.GetColor(b));
    }

    [Fact]
    public void Static_tags_have_the_listed_names_and_types()
    {
        Assert.Equal(SkinTagType.Undefined, SkinTag.GradientBackground.SkinTagType);
        Assert.Equal("GradientBackground", SkinTag.GradientBackground.Name);
        Assert.Equal(SkinTagType.Sprite, SkinTag.NotSetSprite.SkinTagType);
        Assert.Equal(SkinTag.NOT_SET_SKIN_TAG_NAME, SkinTag.NotSetGradient.Name);
    }

    [Theory]
    [InlineData("SliderBackground", "Slider Background")]
    [InlineData("NotSet", "Not Set")]
    [InlineData("ABC", "A B C")]
    [InlineData("Already Spaced", "Already Spaced")]
    [InlineData("", "")]
    public void ToString_is_the_display_form_of_the_name(string name, string expected) =>
        Assert.Equal(expected, new SkinTag(name, SkinTagType.Color).ToString());

    /// <summary>
    /// default(SkinTag) runs no constructor, so the display form has to cope with a null name.
    /// </summary>
    [Fact]
    public void A_tag_without_a_name_displays_as_empty() => Assert.Equal("", default(SkinTag).ToString());
}

public class SkinsTagsContainerTests
{
    /// <summary>
    /// A result of 0 cannot tell an absent tag from the one at position 0, so callers must not read
    /// it as proof of a match.
    /// </summary>
    [Fact]
    public void FindIndex_gives_the_position_and_0_for_an_absent_tag()
    {
        var container = SkinFixtures.TagManager().ColorSkinTagsContainer;
        Assert.Equal(2, container.FindIndex(SkinFixtures.Ground));
        Assert.Equal(0, container.FindIndex(new SkinTag("Absent", SkinTagType.Color)));
        Assert.Equal(0, container.FindIndex(SkinTag.NotSetColor));
    }

    [Theory]
    [InlineData(true, 1)]
    [InlineData(false, 2)]
    public void Add_of_a_duplicate_follows_the_prevention_flag(bool prevent, int expectedCount)
    {
        var container = new SkinsTagsContainer();
        container.Add(SkinFixtures.Sky, prevent);
        // The other type does not matter: the same name gives the same id, so this counts as a
        // duplicate and is dropped when prevention is on.
        container.Add(new SkinTag("Sky", SkinTagType.Gradient), prevent);
        Assert.Equal(expectedCount, container.SkinTags.Length);
    }

    [Fact]
    public void SkinTags_is_a_copy_and_Remove_takes_the_first_equal_tag()
    {
        var container = new SkinsTagsContainer();
        container.Add(SkinFixtures.Sky, false);
        container.Add(SkinFixtures.Road, false);
        container.Add(SkinFixtures.Sky, false);
        var copy = container.SkinTags;
        copy[0] = SkinFixtures.Ground;
        Assert.Equal(SkinFixtures.Sky, container.SkinTags[0]);

        Assert.True(container.Remove(SkinFixtures.Sky));
        // Removing the last Sky instead would leave Sky, Road, so the order shows which one went.
        Assert.Equal([SkinFixtures.Road, SkinFixtures.Sky], container.SkinTags);
        Assert.False(container.Remove(SkinFixtures.Ground));
        Assert.True(container.Contains(SkinFixtures.Sky));
        container.Clear();
        Assert.Empty(container.SkinTags);
    }
}
