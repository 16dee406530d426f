/*
 * Checks what a skin stores and how two skins are blended. Lookups go by tag id over lists of
 * color, gradient and sprite entries, UpdateSkin brings those lists in line with a tag manager,
 * and Skin.Lerp and Skin.LerpInto mix two skins position by position. Most tests build skins over
 * the tags of TagManager, whose order is Sky, Ground, Road for colors, with Fog as the gradient
 * and Logo as the sprite. Where the presence or absence of a SkinsManager decides the result, the
 * test creates a TestHost first, because a manager determines which entries a new or blended skin
 * starts with.
 */
using Engine;
using Hypercasual.Core;
using static Hypercasual.Tests.Skins.SkinFixtures;

namespace Hypercasual.Tests.Skins;

public class SkinLookupTests
{
    [Fact]
    public void A_skin_from_a_tag_manager_holds_one_entry_per_slot_after_position_0()
    {
        var skin = new Skin(TagManager());
        Assert.Equal([Sky, Ground, Road], skin.Colors.Select(e => e.SkinTag));
        Assert.All(skin.Colors, e => Assert.Equal(Color.White, e.Color));
        Assert.Equal(Fog, Assert.Single(skin.Gradients).SkinTag);
        Assert.NotNull(skin.Gradients[0].Gradient);
        // A new entry needs a gradient of its own: if it held the shared default, writing keys
        // into it would change what missing slots read as in other skins.
        Assert.NotSame(skin.Gradients[0].Gradient, Skin.DefaultGradient);
        Assert.Null(Assert.Single(skin.Sprites).Sprite);
    }

    [Fact]
    public void Missing_and_not_set_slots_read_as_defaults()
    {
        var skin = new Skin(TagManager());
        Assert.Equal(Color.Clear, skin.GetColor(SkinTag.NotSetColor));
        Assert.Equal(Color.Clear, skin.GetColor(new SkinTag("Absent", SkinTagType.Color)));
        Assert.Same(Skin.DefaultGradient, skin.GetGradient(SkinTag.NotSetGradient));
        Assert.Null(skin.GetSprite(SkinTag.NotSetSprite));
        // Null is a legal stored value, and reading it gives the default just as a missing entry
        // does.
        skin.SetGradient(Fog, null);
        Assert.Same(Skin.DefaultGradient, skin.GetGradient(Fog));
    }

    [Fact]
    public void SetColor_replaces_the_first_match_with_the_callers_tag_and_never_adds()
    {
        var skin = new Skin(TagManager());
        var renamed = new SkinTag("Ground", SkinTagType.Undefined);
        skin.SetColor(renamed, Color.Red);
        Assert.Equal(Color.Red, skin.GetColor(Ground));
        // Id equality would also hold for the old Ground tag, so only object equality shows that
        // the stored tag was replaced along with the color.
        Assert.True(skin.Colors[1].SkinTag.Equals((object)renamed));

        skin.SetColor(new SkinTag("Absent", SkinTagType.Color), Color.Blue);
        Assert.Equal(3, skin.Colors.Count);
        Assert.DoesNotContain(skin.Colors, e => e.Color == Color.Blue);
    }

    [Fact]
    public void Plural_lookups_return_every_match_in_order()
    {
        var skin = new Skin((SkinsTagManager?)null);
        var first = Gradient.Solid(Color.Red);
        skin.Gradients.Add(new SkinGradient(Fog, first));
        skin.Gradients.Add(new SkinGradient(Sky, Gradient.Solid(Color.Blue)));
        skin.Gradients.Add(new SkinGradient(Fog, null));
        skin.Sprites.Add(new SkinSprite(Logo, Sprite.Star));
        skin.Sprites.Add(new SkinSprite(Logo, Sprite.Circle));

        // The plural lookup hands back the stored null as it is, whereas GetGradient turns null
        // into the default gradient. The Sky entry in between is skipped.
        Assert.Equal([first, null], skin.GetGradients(Fog));
        Assert.Same(first, skin.GetGradient(Fog));
        Assert.Empty(skin.GetGradients(Road));
        Assert.Equal([Sprite.Star, Sprite.Circle], skin.GetSprites(Logo));
        // Only the first Logo entry is overwritten; changing the last one instead would leave
        // GetSprite returning Star.
        skin.SetSprite(Logo, Sprite.Arrow);
        Assert.Equal(Sprite.Arrow, skin.GetSprite(Logo));
    }

    [Fact]
    public void A_new_skin_fills_itself_from_the_skins_managers_tag_manager()
    {
        _ = new TestHost();
        // The empty case has to come before the Manager call, since new Skin() takes its slots
        // from the manager that exists at that moment.
        Assert.Empty(new Skin().Colors);
        Manager(TagManager());
        Assert.Equal(3, new Skin().Colors.Count);
    }
}

public class SkinUpdateTests
{
    [Fact]
    public void UpdateSkin_drops_removed_slots_adds_new_ones_and_follows_the_managers_order()
    {
        var tags = TagManager();
        var skin = SkinOf(tags, Color.Red, Color.Green, Color.Blue, Gradient.Solid(Color.Red));
        var logo = Sprite.Star;
        skin.SetSprite(Logo, logo);

        // Entries are matched by id, not by position: Road keeps its blue and Sky its red although
        // they trade places, Water is new and starts white, and Ground is dropped with its green.
        // The empty sprite list removes Logo even though a sprite was set.
        var edited = SkinsTagManager.Create(["Road", "Water", "Sky"], ["Fog", "Haze"], []);
        skin.UpdateSkin(edited);

        Assert.Equal(["Road", "Water", "Sky"], skin.Colors.Select(e => e.SkinTag.Name));
        Assert.Equal([Color.Blue, Color.White, Color.Red], skin.Colors.Select(e => e.Color));
        Assert.Equal(Color.Red, skin.GetGradient(Fog).Evaluate(0.5f));
        var haze = skin.Gradients[1];
        Assert.Equal("Haze", haze.SkinTag.Name);
        Assert.NotNull(haze.Gradient);
        Assert.Equal(Color.White, haze.Gradient!.Evaluate(0.3f));
        Assert.Empty(skin.Sprites);
    }

    [Fact]
    public void UpdateSkin_keeps_the_stored_tag_of_a_surviving_entry()
    {
        var tags = TagManager();
        var skin = new Skin((SkinsTagManager?)null);
        // The id is that of Sky but the name differs, so the entry survives by id alone. A stored
        // tag's name can therefore differ from the name in the tag manager.
        var storedTag = new SkinTag("OldSkyName", Sky.Id, SkinTagType.Color);
        skin.Colors.Add(new SkinColor(storedTag, Color.Yellow));
        skin.UpdateSkin(tags);
        Assert.Equal("OldSkyName", skin.Colors[0].SkinTag.Name);
        Assert.Equal(Color.Yellow, skin.GetColor(Sky));
    }
}

public class SkinLerpTests
{
    /// <summary>
    /// Key times of a blended gradient: the sixths from 0 to 1 without 1/6. They are compared
    /// exactly, so they are written as divisions and not as rounded decimals.
    /// </summary>
    private static readonly float[] s_keyTimes = [0f, 2f / 6f, 3f / 6f, 4f / 6f, 5f / 6f, 1f];

    [Theory]
    [InlineData(-1f, 0f)]
    [InlineData(0f, 0f)]
    [InlineData(0.25f, 0.25f)]
    [InlineData(1f, 1f)]
    [InlineData(2f, 1f)]
    public void Colours_blend_per_channel_with_t_clamped(float t, float effective)
    {
        var tags = TagManager();
        var a = SkinOf(tags, new Color(0f, 0.2f, 1f, 1f), Color.Black, Color.White);
        var b = SkinOf(tags, new Color(1f, 0.6f, 0f, 0f), Color.White, Color.White);
        var blended = Skin.Lerp(a, b, t);
        // At t = 0.25 this expects red 0.25, green 0.3, and blue and alpha 0.75. Alpha is blended
        // like the other channels here, while blended gradients come out opaque.
        AssertColor(new Color(effective, 0.2f + 0.4f * effective, 1f - effective, 1f - effective), blended.GetColor(Sky));
        AssertColor(new Color(effective, effective, effective, 1f), blended.GetColor(Ground));
    }

    [Fact]
    public void Gradients_are_resampled_into_six_opaque_keys()
    {
        var tags = TagManager();
        var left = new Gradient();
        // The alpha keys differ from 1 so that the opaque result below shows the source alpha is
        // dropped.
        left.SetKeys([new(Color.Black, 0f), new(Color.White, 1f)], [new(0.2f, 0f), new(0.4f, 1f)]);
        var right = Gradient.Solid(Color.Red);
        var a = SkinOf(tags, Color.Red, Color.Red, Color.Red, left);
        var b = SkinOf(tags, Color.Red, Color.Red, Color.Red, right);

        var blended = Skin.Lerp(a, b, 0.5f).GetGradient(Fog);

        var keys = blended.ColorKeys;
        Assert.Equal(s_keyTimes, keys.Select(k => k.Time));
        for (var k = 0; k < keys.Length; k++)
        {
            var v = s_keyTimes[k];
            // At time v the left side is grey v and the right side red, so the halfway mix is ((v
            // + 1) / 2, v / 2, v / 2); at v = 0.5 that is 0.75, 0.25, 0.25.
            AssertColor(new Color((v + 1f) * 0.5f, v * 0.5f, v * 0.5f, 1f), keys[k].Color);
        }
        Assert.Equal([new GradientAlphaKey(1f, 0f), new GradientAlphaKey(1f, 1f)], blended.AlphaKeys);
    }

    [Fact]
    public void Blend_at_0_copies_colours_and_resamples_gradients_into_new_objects_without_sprites()
    {
        var tags = TagManager();
        var fog = new Gradient();
        // Black on both sides of the blue key makes the loss visible: interpolating between the
        // samples at 0 and 2/6 gives no blue. Even a blend at 0 is thus not an exact copy of its
        // left gradient.
        fog.SetKeys([new(Color.Black, 0f), new(Color.Blue, 1f / 6f), new(Color.Black, 2f / 6f), new(Color.White, 1f)], [new(0.5f, 0f), new(0.5f, 1f)]);
        var a = SkinOf(tags, new Color(0.1f, 0.2f, 0.3f, 0.4f), Color.Red, Color.Green, fog);
        // Gives the left side a sprite, so the null read at the end shows that blending does not
        // carry it over.
        a.SetSprite(Logo, Sprite.Star);
        var b = SkinOf(tags, Color.White, Color.White, Color.White);

        var blended = Skin.Lerp(a, b, 0f);

        Assert.Equal(a.Colors.Select(e => e.Color), blended.Colors.Select(e => e.Color));
        var g = blended.GetGradient(Fog);
        Assert.NotSame(fog, g);
        Assert.Equal(6, g.ColorKeys.Length);
        // No key at 1/6: the blue peak there is lost, values at the kept key times survive.
        AssertColor(fog.Evaluate(2f / 6f).WithAlpha(1f), g.Evaluate(2f / 6f));
        Assert.Equal(1f, g.Evaluate(0.5f).A);
        Assert.True(g.Evaluate(1f / 6f).B < 0.5f);
        Assert.Null(blended.GetSprite(Logo));
    }

    [Fact]
    public void Entries_pair_by_position_and_keep_the_left_tag_and_extra_positions_stay_white()
    {
        _ = new TestHost();
        var tags = TagManager();
        Manager(tags);
        var left = new Skin((SkinsTagManager?)null);
        left.Colors.Add(new SkinColor(Sky, Color.Black));
        var right = SkinOf(tags, Color.Red, Color.Blue, Color.Blue);
        // Position 0 now has a different tag on each side. Pairing by tag would find no Sky on the
        // right; pairing by position gives Sky the red.
        right.Colors[0] = new SkinColor(Road, Color.Red);

        var blended = Skin.Lerp(left, right, 1f);

        Assert.Equal(3, blended.Colors.Count);
        Assert.Equal(Sky, blended.Colors[0].SkinTag);
        Assert.Equal(Color.Red, blended.Colors[0].Color);
        // Only one position is shared, so Ground and Road keep the white they got from the
        // manager's tags. The blue on the right is not taken even at t = 1.
        Assert.Equal(Color.White, blended.GetColor(Ground));
        Assert.Equal(Color.White, blended.GetColor(Road));
    }

    [Fact]
    public void A_blend_written_into_a_kept_skin_holds_what_a_new_blend_holds()
    {
        _ = new TestHost();
        var tags = TagManager();
        // Fixed mode gives steps where other gradients ramp, and the alpha varies too, so both
        // ways of blending must sample and store such a gradient alike.
        var fog = new Gradient { Mode = GradientMode.Fixed };
        fog.SetKeys([new(Color.Black, 0f), new(Color.Blue, 0.4f), new(Color.White, 1f)], [new(0.5f, 0f), new(0.2f, 1f)]);
        var a = SkinOf(tags, new Color(0.1f, 0.2f, 0.3f, 0.4f), Color.Red, Color.Green, fog, name: "A");
        a.SetSprite(Logo, Sprite.Star);
        var b = SkinOf(tags, Color.White, Color.Blue, Color.Black, Gradient.TwoColor(Color.Red, Color.Green), name: "B");
        // Beyond the tag manager's slots: positions both sides share are appended.
        var wide = SkinOf(tags, Color.Black, Color.Black, Color.Black, name: "Wide");
        wide.Colors.Add(new SkinColor(Road, Color.Yellow));
        // One side of this extra position has no gradient, yet the blend must still hold one,
        // because AssertSameSkin reads through it.
        wide.Gradients.Add(new SkinGradient(Fog, null));
        var wideToo = SkinOf(tags, Color.White, Color.White, Color.White);
        wideToo.Colors.Add(new SkinColor(Sky, new Color(0f, 1f, 1f, 1f)));
        wideToo.Gradients.Add(new SkinGradient(Fog, Gradient.Solid(new Color(1f, 0f, 1f, 0.5f))));

        var kept = new Skin(tags) { Name = "Kept" };
        // A new blend has no sprite, so LerpInto must not let this one survive.
        kept.SetSprite(Logo, Sprite.Star);
        Gradient? firstFog = null;
        // The cases run in order on the same kept skin, so each starts from what the one before
        // left. The narrow blends after the wide ones must shed the extra entries, and t leaves
        // the range 0 to 1 in both directions.
        var cases = new (Skin Left, Skin Right, float T, bool WithManager)[]
        {
            (a, b, 0f, false), (a, b, 0.3f, true), (b, a, 1.5f, true), (wide, wideToo, 0.5f, true), (a, b, 0.7f, true),
            (wide, wideToo, 0.25f, false), (b, a, -1f, true),
        };
        SkinsManager? manager = null;
        foreach (var (left, right, t, withManager) in cases)
        {
            // The manager has to match the case before either blend runs, since both take their
            // starting slots from it. DestroyImmediate removes it at once; a removal delayed to
            // the end of the frame would come too late.
            if (withManager) manager ??= Manager(tags);
            else if (manager is not null)
            {
                EngineObject.DestroyImmediate(manager.SceneObject);
                manager = null;
            }

            Skin.LerpInto(left, right, t, kept);

            AssertSameSkin(Skin.Lerp(left, right, t), kept);
            if (kept.Gradients.Count > 0)
            {
                firstFog ??= kept.Gradients[0].Gradient;
                Assert.Same(firstFog, kept.Gradients[0].Gradient); // its own gradient, rewritten in place
            }
        }
        // The destination may not be a source as well, shown here for the right side: writing the
        // result would overwrite input that is still being read.
        Assert.Throws<ArgumentException>(() => Skin.LerpInto(a, kept, 0.5f, kept));
    }

    /// <summary>
    /// Compares gradients by mode and keys, not by reference, since each blend owns its gradient
    /// objects. The counts are checked first so that the loop cannot index past the shorter list,
    /// and each gradient has to be non-null.
    /// </summary>
    private static void AssertSameSkin(Skin expected, Skin actual)
    {
        Assert.Equal(expected.Name, actual.Name);
        Assert.Equal(expected.Colors.Select(c => (c.SkinTag, c.Color)), actual.Colors.Select(c => (c.SkinTag, c.Color)));
        Assert.Equal(expected.Sprites.Select(s => (s.SkinTag, s.Sprite)), actual.Sprites.Select(s => (s.SkinTag, s.Sprite)));
        Assert.Equal(expected.Gradients.Count, actual.Gradients.Count);
        for (var i = 0; i < expected.Gradients.Count; i++)
        {
            Assert.Equal(expected.Gradients[i].SkinTag, actual.Gradients[i].SkinTag);
            var e = expected.Gradients[i].Gradient!;
            var g = actual.Gradients[i].Gradient!;
            Assert.Equal(e.Mode, g.Mode);
            Assert.Equal(e.ColorKeys, g.ColorKeys);
            Assert.Equal(e.AlphaKeys, g.AlphaKeys);
        }
    }

    [Fact]
    public void Without_a_tag_manager_the_blend_holds_the_shared_positions()
    {
        _ = new TestHost();
        var tags = TagManager();
        var a = SkinOf(tags, Color.Black, Color.Black, Color.Black);
        var b = SkinOf(tags, Color.White, Color.White, Color.White);
        // With no manager present the blend starts without entries and gains one for each position
        // both sides have, here three colors and one gradient.
        var blended = Skin.Lerp(a, b, 0.5f);
        Assert.Equal(3, blended.Colors.Count);
        Assert.Single(blended.Gradients);
        AssertColor(new Color(0.5f, 0.5f, 0.5f, 1f), blended.GetColor(Road));
    }
}
