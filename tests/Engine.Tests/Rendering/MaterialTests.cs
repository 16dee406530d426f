/*
 * Tests materials, the overrides a renderer lays over them, the registry of enabled renderers and
 * sprites looked up by name. A renderer's colour comes from its overrides first, then from its own
 * copy of the material if it has one, then from the shared material, and the tests change one
 * layer while checking that the others keep their values. The registry is static, so its tests
 * count on the fresh host made for each test case to start from empty lists.
 */
namespace Engine.Tests.Rendering;

public sealed class MaterialTests
{
    /// <summary>
    /// Needed even by tests that never step it: creating a host empties the renderer lists, so the
    /// exact counts below start from zero.
    /// </summary>
    private readonly TestHost host = new();

    private static readonly Color Red = new(1f, 0f, 0f);
    private static readonly Color Blue = new(0f, 0f, 1f);
    private static readonly Color Green = new(0f, 1f, 0f);

    /// <summary>
    /// Each call makes a separate object. Without an argument the renderer has no material at all,
    /// which the default colour test relies on.
    /// </summary>
    private static MeshRenderer MakeRenderer(Material? shared = null)
    {
        var r = new SceneObject("R").AddComponent<MeshRenderer>();
        r.SharedMaterial = shared;
        return r;
    }

    [Fact]
    public void Colour_properties_by_name_and_by_id_are_the_same_property()
    {
        var m = new Material("m");
        m.SetColor("_BaseColor", Red);
        Assert.Equal(Red, m.GetColor(Material.BaseColorId));
        Assert.Equal(Red, m.Color);
        // Now the other way round: written by id and read by name, on a property the material did
        // not have before.
        m.SetColor(Material.PropertyToId("_TopColor"), Blue);
        Assert.True(m.HasProperty("_TopColor"));
        Assert.Equal(Blue, m.GetColor("_TopColor"));
        Assert.Equal(Material.PropertyToId("_TopColor"), Material.PropertyToId("_TopColor"));
        Assert.NotEqual(Material.BaseColorId, Material.EmissionColorId);
    }

    [Fact]
    public void Missing_properties_read_as_transparent_black()
    {
        var m = new Material("m");
        Assert.False(m.HasProperty("_Nope"));
        // Reading an absent property gives a value instead of throwing, so HasProperty is the way
        // to tell absent from transparent black.
        Assert.Equal(Color.Clear, m.GetColor("_Nope"));
        Assert.True(m.HasProperty(Material.BaseColorProperty));
        Assert.True(m.HasProperty(Material.EmissionColorProperty));
        // Setting a value is enough to create the property; nothing has to declare it first.
        m.SetFloat("_Glossiness", 0.5f);
        Assert.True(m.HasProperty("_Glossiness"));
        Assert.Equal(0.5f, m.GetFloat("_Glossiness"));
    }

    [Fact]
    public void Clone_is_independent_of_its_source()
    {
        var m = new Material("m", Material.UnlitShader) { Color = Red };
        var c = m.Clone();
        c.Color = Blue;
        Assert.Equal(Red, m.Color);
        Assert.Equal(Blue, c.Color);
        // The clone takes over the shader as well as the colours.
        Assert.Equal(Material.UnlitShader, c.ShaderName);
    }

    [Fact]
    public void The_renderer_material_is_its_own_copy_made_on_first_use()
    {
        var shared = new Material("shared") { Color = Red };
        var a = MakeRenderer(shared);
        var b = MakeRenderer(shared);
        Assert.False(a.HasMaterialInstance);
        Assert.Same(shared, a.SharedMaterial);

        // Reading Material is what makes the copy, before the colour is even set. Code that only
        // wants to look at the material should read SharedMaterial.
        a.Material.Color = Blue;

        Assert.True(a.HasMaterialInstance);
        Assert.NotSame(shared, a.Material);
        Assert.Same(a.Material, a.Material);
        // Once the copy exists, SharedMaterial returns it too, so the renderer no longer leads
        // back to the original; keep your own reference if you need it.
        Assert.Same(a.Material, a.SharedMaterial);
        Assert.Equal(Red, shared.Color);
        Assert.Equal(Blue, a.BaseColor);
        Assert.Equal(Red, b.BaseColor);
    }

    [Fact]
    public void Changing_the_shared_material_changes_every_renderer_without_an_own_copy()
    {
        var shared = new Material("shared") { Color = Red };
        var a = MakeRenderer(shared);
        var b = MakeRenderer(shared);
        // This gives b its own copy and cuts it off from later changes to the shared material,
        // while a still reads the shared one live.
        b.Material.Color = Green;
        shared.Color = Blue;
        Assert.Equal(Blue, a.BaseColor);
        Assert.Equal(Green, b.BaseColor);
    }

    [Fact]
    public void Overrides_win_over_the_material_and_leave_it_untouched()
    {
        var shared = new Material("shared") { Color = Red };
        var r = MakeRenderer(shared);
        var block = new MaterialOverrides();
        // Fills the given block instead of returning a new one; a renderer without overrides
        // leaves it empty.
        r.GetOverrides(block);
        Assert.True(block.IsEmpty);
        block.SetColor("_BaseColor", Blue);
        r.SetOverrides(block);

        Assert.Equal(Blue, r.EffectiveColor("_BaseColor"));
        Assert.Equal(Red, shared.Color);
        // Overrides recolour one renderer without the cost of a material copy.
        Assert.False(r.HasMaterialInstance);

        // Null removes the overrides, and the material's red shows again.
        r.SetOverrides(null);
        Assert.Equal(Red, r.BaseColor);
    }

    [Fact]
    public void One_override_buffer_serves_many_renderers_and_keeps_their_other_overrides()
    {
        // Paint segments: read each renderer's overrides, set one colour, write back.
        var shared = new Material("segment") { Color = Color.White };
        var first = MakeRenderer(shared);
        var second = MakeRenderer(shared);
        var seed = new MaterialOverrides();
        seed.SetColor("_EmissionColor", Green);
        // Only the second renderer starts with an override, so a loop that lost or leaked the
        // emission would show up below.
        second.SetOverrides(seed);

        var buffer = new MaterialOverrides();
        var colours = new[] { Red, Blue };
        var renderers = new[] { first, second };
        for (var i = 0; i < renderers.Length; i++)
        {
            // Reading first brings in what the renderer already has, such as the second one's
            // green emission, so that writing the buffer back keeps it.
            renderers[i].GetOverrides(buffer);
            buffer.SetColor("_BaseColor", colours[i]);
            renderers[i].SetOverrides(buffer);
        }

        Assert.Equal(Red, first.BaseColor);
        // With no override here, the emission comes from the shared material, where it is black
        // unless set.
        Assert.Equal(Color.Black, first.EmissionColor);
        Assert.Equal(Blue, second.BaseColor);
        Assert.Equal(Green, second.EmissionColor);
        Assert.Equal(Color.White, shared.Color);

        // The renderer kept a copy: changing the buffer afterwards changes nothing.
        buffer.SetColor("_BaseColor", Green);
        Assert.Equal(Blue, second.BaseColor);
    }

    [Fact]
    public void Without_material_the_base_colour_is_white_and_emission_black()
    {
        var r = MakeRenderer();
        Assert.Equal(Color.White, r.BaseColor);
        Assert.Equal(Color.Black, r.EmissionColor);
        // Asking a renderer without a material for its own one makes a white material instead of
        // returning null.
        Assert.Equal(Color.White, r.Material.Color);
    }

    [Fact]
    public void Override_buffer_get_try_remove_and_clear()
    {
        var o = new MaterialOverrides();
        Assert.False(o.TryGetColor("_BaseColor", out _));
        Assert.Equal(Color.Clear, o.GetColor("_BaseColor"));
        for (var i = 0; i < 10; i++) o.SetColor($"_P{i}", new Color(i / 10f, 0f, 0f));
        // Setting a name that is already there replaces its value, so the count stays at ten.
        o.SetColor("_P3", Blue);
        Assert.Equal(10, o.Count);
        Assert.Equal(Blue, o.GetColor("_P3"));
        Assert.True(o.Remove("_P3"));
        Assert.False(o.HasProperty("_P3"));
        // The entry added last must still be found under its name after one in the middle was
        // removed.
        Assert.Equal(new Color(0.9f, 0f, 0f), o.GetColor("_P9"));
        o.Clear();
        Assert.True(o.IsEmpty);
    }

    [Fact]
    public void Enabled_renderers_are_listed_and_leave_the_list_when_disabled_deactivated_or_destroyed()
    {
        var a = MakeRenderer();
        var b = MakeRenderer();
        var c = MakeRenderer();
        Assert.Equal(3, RenderRegistry.MeshRenderers.Count);

        a.Enabled = false;
        b.SceneObject.SetActive(false);
        // Disabling the component and deactivating its object both take a renderer off the list at
        // once, with no step needed.
        Assert.Equal([c], RenderRegistry.MeshRenderers.AsSpan().ToArray());

        EngineObject.Destroy(c.SceneObject);
        // Destroy is followed by a step before the list is checked, unlike the two changes above.
        host.Step(0.016f);
        Assert.Equal(0, RenderRegistry.MeshRenderers.Count);

        a.Enabled = true;
        b.SceneObject.SetActive(true);
        Assert.Equal(2, RenderRegistry.MeshRenderers.Count);
        // Checks membership only, so the order in which renderers come back to the list is left
        // open.
        Assert.Contains(a, RenderRegistry.MeshRenderers.AsSpan().ToArray());
        Assert.Contains(b, RenderRegistry.MeshRenderers.AsSpan().ToArray());

        _ = new TestHost();
        // Both renderers are still enabled; it is the new host that empties the list.
        Assert.Equal(0, RenderRegistry.MeshRenderers.Count);
    }

    [Fact]
    public void Each_kind_has_its_own_list()
    {
        var o = new SceneObject("Mixed");
        o.AddComponent<SpriteRenderer>();
        o.AddComponent<TrailRenderer>();
        o.AddComponent<ParticleSystem>();
        o.AddComponent<WorldText>();
        o.AddComponent<Light>();
        Assert.Equal(1, RenderRegistry.SpriteRenderers.Count);
        Assert.Equal(1, RenderRegistry.TrailRenderers.Count);
        Assert.Equal(1, RenderRegistry.ParticleSystems.Count);
        Assert.Equal(1, RenderRegistry.WorldTexts.Count);
        // The light is reached through MainLight and not through a list, and it must be this very
        // component.
        Assert.Same(o.GetComponent<Light>(), RenderRegistry.MainLight);
        // None of the other kinds may end up among the mesh renderers.
        Assert.Equal(0, RenderRegistry.MeshRenderers.Count);
    }

    [Theory]
    [InlineData("circle", SpriteShape.Circle)]
    [InlineData("Ring", SpriteShape.Ring)]
    [InlineData("STAR", SpriteShape.Star)]
    [InlineData("coin", SpriteShape.Icon)]
    public void Sprites_by_name_are_built_in_shapes_or_icons(string name, SpriteShape shape)
    {
        // Case does not matter for the built-in shapes. A name that is not one of them, such as
        // coin, becomes an icon that carries the name.
        var s = Sprite.Named(name);
        Assert.Equal(shape, s.Shape);
        // Looking the same name up twice must give equal sprites.
        Assert.Equal(s, Sprite.Named(name));
        if (shape == SpriteShape.Icon) Assert.Equal(name, s.IconName);
    }
}
