/*
 * Exercises the components that paint scene objects from a skin: setters with their modules, the
 * group that toggles two colour slots, and the fog behaviour. Adding a setter picks modules by
 * what its object carries; a module is then given a slot tag, and the next host step starts it and
 * writes the active skin into its target. Later skin changes reach started modules through the
 * manager's events, either at once or blended frame by frame. The tests therefore add the target
 * component first, then the setter, then the tags, and only then step the host. Fog colour and the
 * fog switch are static render settings shared by the fog tests.
 */
using Engine;
using Hypercasual.Assistance;
using Hypercasual.Core;
using static Hypercasual.Tests.Skins.SkinFixtures;

namespace Hypercasual.Tests.Skins;

/// <summary>
/// No test here steps the host: modules are chosen and find their targets as soon as the setter is
/// added.
/// </summary>
public class SkinSetterAttachmentTests
{
    private readonly TestHost host = new();

    /// <summary>
    /// Builds an object without a setter, so that the caller adds one after the other components
    /// are in place. A kind with no case, such as "nothing", gives a bare object.
    /// </summary>
    private static SceneObject With(string kind)
    {
        var obj = new SceneObject(kind);
        switch (kind)
        {
            case "camera": obj.AddComponent<Camera>(); break;
            case "image": obj.AddComponent<Image>(); break;
            case "ui text": obj.AddComponent<UIText>(); break;
            case "light": obj.AddComponent<Light>(); break;
            case "particles": obj.AddComponent<ParticleSystem>(); break;
            case "mesh": obj.AddComponent<MeshRenderer>(); break;
            case "sprite": obj.AddComponent<SpriteRenderer>(); break;
            case "gradient sprite":
                // The shader name on the shared material is all that separates this case from a
                // plain sprite, so it must be set before the setter is added.
                obj.AddComponent<SpriteRenderer>().SharedMaterial = new Material("Sky", SkinSetter.GRADIENT_SHADER_NAME);
                break;
            case "world text": obj.AddComponent<WorldText>(); break;
            case "trail": obj.AddComponent<TrailRenderer>(); break;
            case "particles with light":
                obj.AddComponent<ParticleSystem>();
                obj.AddComponent<Light>();
                break;
        }
        return obj;
    }

    /// <summary>
    /// The expected strings also pin the order of the modules. A trail gets the general Renderer
    /// module beside its own, while a sprite does not; a light comes before particles although it
    /// was added second, so component order does not decide; and a bare object falls back to
    /// Material.
    /// </summary>
    [Theory]
    [InlineData("camera", "Camera")]
    [InlineData("image", "Graphic")]
    [InlineData("ui text", "Graphic TextLabel")]
    [InlineData("light", "Light")]
    [InlineData("particles", "ParticleSystem")]
    [InlineData("mesh", "Renderer")]
    [InlineData("sprite", "SpriteRenderer")]
    [InlineData("gradient sprite", "SpriteGradient SpriteRenderer")]
    [InlineData("world text", "TextLabel")]
    [InlineData("trail", "Renderer TrailRenderer")]
    [InlineData("particles with light", "Light ParticleSystem")]
    [InlineData("nothing", "Material")]
    public void Modules_follow_what_the_object_carries(string kind, string expected)
    {
        var setter = With(kind).AddComponent<SkinSetter>();
        var names = setter.SkinSetterModules.Select(m => m.GetType().Name.Replace("SkinSetterModule", "", StringComparison.Ordinal));
        Assert.Equal(expected, string.Join(' ', names));
        Assert.All(setter.SkinSetterModules, m => Assert.Same(setter, m.SkinSetter));
    }

    [Fact]
    public void Attached_modules_are_the_setters_own_and_find_their_targets()
    {
        var obj = With("camera");
        var camera = obj.GetComponent<Camera>();
        var setter = obj.AddComponent<SkinSetter>();
        Assert.Same(setter.SkinSetterModuleCamera, setter.GetModule<SkinSetterModuleCamera>());
        Assert.Same(camera, setter.SkinSetterModuleCamera!.Target);
        // A module that is not there gives null from the plain call, and false with a null out
        // value from the other overload.
        Assert.Null(setter.GetModule<SkinSetterModuleLight>());
        Assert.False(setter.GetModule<SkinSetterModuleLight>(out var none));
        Assert.Null(none);
    }

    [Fact]
    public void AddModule_GetModuleSafe_and_RemoveModule()
    {
        var setter = With("nothing").AddComponent<SkinSetter>();
        // GetModuleSafe adds the module when it is missing, and AddModule then returns that same
        // instance, so a setter does not end up with two modules of one type.
        var light = setter.GetModuleSafe<SkinSetterModuleLight>();
        Assert.Same(light, setter.AddModule<SkinSetterModuleLight>());
        Assert.Same(light, setter.GetModuleSafe<SkinSetterModuleLight>());
        // A base type matches the first module in the list. That is still the Material fallback,
        // which stays when a specific module is added.
        Assert.True(setter.GetModule<SkinSetterModuleBase>(out var first));
        Assert.IsType<SkinSetterModuleMaterial>(first);
        Assert.True(setter.RemoveModule<SkinSetterModuleLight>());
        // Removing a module that is already gone returns false and does not throw.
        Assert.False(setter.RemoveModule(light));
        Assert.Single(setter.SkinSetterModules);
    }
}

/// <summary>
/// Runs setters against a manager with two skins, day at index 0 and night at index 1, so
/// ChangeSkin(1) in these tests means a change from day to night.
/// </summary>
public class SkinSetterApplicationTests
{
    /// <summary>
    /// These tags are built apart from the tag manager, so their names must match those passed to
    /// Create below for the slots to be found.
    /// </summary>
    private static readonly SkinTag Accent = new("Accent", SkinTagType.Color);
    private static readonly SkinTag Glow = new("Glow", SkinTagType.Color);
    private static readonly SkinTag Trail = new("Trail", SkinTagType.Gradient);
    private static readonly SkinTag Badge = new("Badge", SkinTagType.Sprite);

    private readonly TestHost host = new();
    private readonly SkinsTagManager tags = SkinsTagManager.Create(["Sky", "Ground", "Road", "Accent", "Glow"], ["Fog", "Trail"], ["Logo", "Badge"]);
    private readonly SkinsManager manager;
    private readonly Skin day;
    private readonly Skin night;

    /// <summary>
    /// Night is given no Glow, Trail or Badge, so tests that switch to it compare only Sky and
    /// Accent. The lerp time of 1 makes the elapsed seconds equal to the blend fraction.
    /// </summary>
    public SkinSetterApplicationTests()
    {
        Log.WriteToConsole = false;
        day = SkinOf(tags, new Color(0.5f, 0.7f, 1f, 1f), Color.Green, Color.Gray, Gradient.TwoColor(Color.White, Color.Blue), "Day");
        day.SetColor(Accent, new Color(1f, 0.5f, 0f, 1f));
        day.SetColor(Glow, new Color(0.2f, 0.2f, 0.2f, 1f));
        day.SetGradient(Trail, Gradient.TwoColor(Color.Red, Color.Yellow));
        day.SetSprite(Badge, Sprite.Star);
        night = SkinOf(tags, new Color(0f, 0f, 0.2f, 1f), Color.Black, Color.Black, Gradient.TwoColor(Color.Black, Color.Blue), "Night");
        night.SetColor(Accent, new Color(0.3f, 0.1f, 0.9f, 1f));
        manager = Manager(tags, 1f, day, night);
    }

    [Fact]
    public void Started_modules_write_the_active_skin_into_their_targets()
    {
        var cameraObj = new SceneObject("Camera");
        var camera = cameraObj.AddComponent<Camera>();
        cameraObj.AddComponent<SkinSetter>().SkinSetterModuleCamera!.BackgroundColorType = Sky;

        var shared = new Material("Road");
        var mesh = new SceneObject("Road").AddComponent<MeshRenderer>();
        mesh.SharedMaterial = shared;
        var meshModule = mesh.SceneObject.AddComponent<SkinSetter>().SkinSetterModuleRenderer!;
        meshModule.BaseColorType = Road;
        meshModule.EmissionColorType = Glow;

        var particles = new SceneObject("Dust").AddComponent<ParticleSystem>();
        var particleModule = particles.SceneObject.AddComponent<SkinSetter>().SkinSetterModuleParticleSystem!;
        particleModule.StartColorType = Accent;
        particleModule.GradientColorOverLifetimeType = Trail;

        var sprite = new SceneObject("Badge").AddComponent<SpriteRenderer>();
        var spriteModule = sprite.SceneObject.AddComponent<SkinSetter>().SkinSetterModuleSpriteRenderer!;
        spriteModule.SpriteType = Badge;
        spriteModule.ColorType = Accent;

        var trail = new SceneObject("Trail").AddComponent<TrailRenderer>();
        trail.SceneObject.AddComponent<SkinSetter>().SkinSetterModuleTrailRenderer!.GradientType = Trail;

        var light = new SceneObject("Sun").AddComponent<Light>();
        light.SceneObject.AddComponent<SkinSetter>().SkinSetterModuleLight!.ColorType = Ground;

        // One step starts every setter above; their tags were assigned beforehand, so the first
        // application already finds them.
        host.Step(0.1f);

        Assert.Equal(day.GetColor(Sky), camera.BackgroundColor);
        Assert.Equal(Color.Gray, mesh.Material.GetColor(Material.BaseColorId));
        Assert.Equal(day.GetColor(Glow), mesh.Material.GetColor(Material.EmissionColorId));
        // The renderer modules write to the renderer's own material instance. The shared material
        // keeps its white, so other objects using it are not repainted.
        Assert.Equal(Color.White, shared.GetColor(Material.BaseColorId));
        Assert.Equal(day.GetColor(Accent), particles.StartColor);
        Assert.Equal(Color.Red, particles.ColorOverLifetime!.Evaluate(0f));
        // The target gets a copy of the gradient, so changing it on the particles cannot alter the
        // skin. ColorBySpeed stays null because its tag was never set.
        Assert.NotSame(day.GetGradient(Trail), particles.ColorOverLifetime);
        Assert.Null(particles.ColorBySpeed);
        Assert.Equal(Sprite.Star, sprite.Sprite);
        Assert.Equal(day.GetColor(Accent), sprite.Color);
        Assert.Equal(Color.Yellow, trail.ColorGradient.Evaluate(1f));
        Assert.Equal(Color.Green, light.Color);
    }

    [Fact]
    public void Outline_colours_are_written_at_8_bits_per_channel_to_either_label_kind()
    {
        // Each channel is scaled to a byte and rounded: 0.1 * 255 = 25.5 gives 26, 0.5 gives 128
        // and 0.333 * 255 = 84.9 gives 85. An exact comparison with the skin's colour would
        // therefore fail.
        day.SetColor(Accent, new Color(0.1f, 0.5f, 0.333f, 1f));
        var ui = new SceneObject("Label").AddComponent<UIText>();
        ui.SkinSetOutlineColorType(Accent);
        var world = new SceneObject("Badge").AddComponent<WorldText>();
        world.SkinSetOutlineColorType(Accent);
        host.Step(0.1f);
        var expected = Color.FromBytes(26, 128, 85);
        Assert.Equal(expected, ui.OutlineColor);
        Assert.Equal(expected, world.OutlineColor);
    }

    [Fact]
    public void Not_set_slots_write_nothing_except_the_material_module_which_writes_transparent_black()
    {
        var camera = new SceneObject("Camera").AddComponent<Camera>();
        var before = camera.BackgroundColor;
        camera.SceneObject.AddComponent<SkinSetter>();
        var material = new Material("Shared");
        material.SetColor(Material.EmissionColorId, Color.Red);
        var plain = new SceneObject("Plain");
        // On a bare object the material module has no renderer to take a target from, so the test
        // hands it one. With neither tag set it still writes both colours, which wipes the red
        // emission set above; the camera module in the same state leaves its target alone.
        plain.AddComponent<SkinSetter>().SkinSetterModuleMaterial!.Target = material;
        host.Step(0.1f);
        Assert.Equal(before, camera.BackgroundColor);
        Assert.Equal(Color.Clear, material.GetColor(Material.BaseColorId));
        Assert.Equal(Color.Clear, material.GetColor(Material.EmissionColorId));
    }

    [Fact]
    public void Gradient_sprites_take_the_first_and_last_keys_and_the_default_gradient_for_a_missing_slot()
    {
        var top = Material.PropertyToId(SkinSetterModuleSpriteGradient.TOP_COLOR_PROPERTY);
        var bottom = Material.PropertyToId(SkinSetterModuleSpriteGradient.BOTTOM_COLOR_PROPERTY);
        var shared = new Material("Sky", SkinSetter.GRADIENT_SHADER_NAME);
        // The material is assigned before the setter is added, because the gradient module is only
        // attached when the shader name matches. Both renderers share one material, which also
        // shows that each writes to an instance of its own.
        SpriteRenderer Make(SkinTag tag)
        {
            var r = new SceneObject("Sky").AddComponent<SpriteRenderer>();
            r.SharedMaterial = shared;
            r.SceneObject.AddComponent<SkinSetter>().SkinSetterModuleSpriteGradient!.GradientType = tag;
            return r;
        }
        var known = Make(Fog);
        // This slot does not exist in the tag manager, so the skin answers with a default gradient
        // that is white at both ends.
        var missing = Make(new SkinTag("Absent", SkinTagType.Gradient));
        host.Step(0.1f);
        // The first key goes to the top colour and the last to the bottom, here white and blue.
        Assert.Equal(Color.White, known.Material.GetColor(top));
        Assert.Equal(Color.Blue, known.Material.GetColor(bottom));
        Assert.Equal(Color.White, missing.Material.GetColor(top));
        Assert.Equal(Color.White, missing.Material.GetColor(bottom));
        Assert.False(shared.HasProperty(top));
    }

    [Fact]
    public void A_module_under_a_level_piece_keeps_that_levels_skin()
    {
        var levels = new SceneObject("Levels").AddComponent<LevelManager>();
        levels.LevelTracker.Level = 7;
        // With one level per skin and three skins, level 7 selects the first skin and level 8 the
        // second. That fits counting from level 1 and wrapping round: (7 - 1) mod 3 = 0 and (8 -
        // 1) mod 3 = 1.
        manager.LevelsPerSkin = 1;
        manager.Skins.Add(SkinOf(tags, Color.Red, Color.Red, Color.Red, name: "Third"));

        var piece = new SceneObject("Piece");
        piece.AddComponent<LevelInfo>().SetLevel(7);
        var free = new SceneObject("Free").AddComponent<Light>();
        free.SceneObject.AddComponent<SkinSetter>().SkinSetterModuleLight!.ColorType = Sky;
        // The lamp is a child of the piece, and its module finds the LevelInfo on that parent. The
        // free light has no such parent and serves as the control.
        var light = new SceneObject("Lamp", piece.Transform).AddComponent<Light>();
        var module = light.SceneObject.AddComponent<SkinSetter>().SkinSetterModuleLight!;
        module.ColorType = Sky;
        host.Step(0.1f);
        Assert.Same(day, manager.ActiveSkin);
        Assert.Equal(day.GetColor(Sky), light.Color);

        // The manager picks up the new level on the next step. The piece still says 7, so its lamp
        // keeps the day colour while the free light turns to night.
        levels.LevelTracker.Level = 8;
        host.Step(0.1f);
        Assert.Same(night, manager.ActiveSkin);
        Assert.Equal(day.GetColor(Sky), light.Color);
        Assert.Equal(night.GetColor(Sky), free.Color);
        Assert.NotNull(module.LevelInfo);
    }

    [Fact]
    public void Normal_modules_change_once_and_lerp_modules_follow_every_blend()
    {
        var normal = new SceneObject("Normal").AddComponent<Light>();
        normal.SceneObject.AddComponent<SkinSetter>().SkinSetterModuleLight!.ColorType = Sky;
        var lerp = new SceneObject("Lerp").AddComponent<Light>();
        var lerpModule = lerp.SceneObject.AddComponent<SkinSetter>().SkinSetterModuleLight!;
        // The change type is set before the first step, so the module already has it when it
        // starts.
        lerpModule.SkinChangeType = SkinChangeType.Lerp;
        lerpModule.ColorType = Sky;
        host.Step(0.1f);
        Assert.Equal(day.GetColor(Sky), lerp.Color);

        manager.ChangeSkin(1);
        // The normal module is repainted inside ChangeSkin itself. The lerp module still shows
        // day, since no frame has passed and the blend stands at zero.
        Assert.Equal(night.GetColor(Sky), normal.Color);
        Assert.Equal(day.GetColor(Sky), lerp.Color);
        host.Step(0.25f);
        AssertColor(Color.LerpUnclamped(day.GetColor(Sky), night.GetColor(Sky), 0.25f), lerp.Color);
        // Three more quarter steps bring the elapsed time to 1 second, the full lerp time, so the
        // blend ends on the night colour.
        for (var i = 0; i < 3; i++) host.Step(0.25f);
        AssertColor(night.GetColor(Sky), lerp.Color);
    }

    [Fact]
    public void An_inactive_setter_stores_tags_without_writing_and_reactivation_does_not_apply()
    {
        var image = new SceneObject("Button").AddComponent<Image>();
        var setter = image.SceneObject.AddComponent<SkinSetter>();
        host.Step(0.1f);
        setter.IsActive = false;
        // While the setter is inactive a new tag is kept but not painted, and switching the setter
        // back on does not paint it either. Code that reactivates a setter has to call SetSkin, as
        // below, for the stored tag to show.
        setter.SkinSetterModuleGraphic!.ColorType = Accent;
        Assert.Equal(Accent, setter.SkinSetterModuleGraphic.ColorType);
        Assert.Equal(Color.White, image.Color);
        setter.IsActive = true;
        Assert.Equal(Color.White, image.Color);
        setter.SetSkin(night);
        Assert.Equal(night.GetColor(Accent), image.Color);
    }

    [Fact]
    public void A_module_added_after_the_first_frame_is_not_started_and_a_removed_one_stays_subscribed()
    {
        var obj = new SceneObject("Lamp");
        var light = obj.AddComponent<Light>();
        var setter = obj.AddComponent<SkinSetter>();
        setter.SkinSetterModuleLight!.ColorType = Sky;
        host.Step(0.1f);

        var image = obj.AddComponent<Image>();
        // The module finds the Image by itself, and assigning its tag paints at once because the
        // setter is active. Starting happens only on the first frame, though, so this module never
        // subscribes to skin changes.
        var late = setter.GetModuleSafe<SkinSetterModuleGraphic>();
        Assert.Same(image, late.Target);
        late.ColorType = Accent;
        Assert.Equal(day.GetColor(Accent), image.Color);
        Assert.True(setter.RemoveModule<SkinSetterModuleLight>());

        // The event reaches what was subscribed at the start, not what is in the module list now.
        // The late graphic module misses the change, while the removed light module still repaints
        // its light.
        manager.ChangeSkin(1);
        Assert.Equal(day.GetColor(Accent), image.Color);
        Assert.Equal(night.GetColor(Sky), light.Color);

        // SetSkin goes through the current module list, so it also reaches the module that was
        // never started.
        setter.SetSkin(night);
        Assert.Equal(night.GetColor(Accent), image.Color);
    }

    [Fact]
    public void Destroying_a_setter_unsubscribes_its_modules()
    {
        // The test compares with a starting count because other subscribers may already be there;
        // one started module in normal mode adds exactly one.
        var before = manager.OnActiveSkinChange.Count;
        var light = new SceneObject("Lamp").AddComponent<Light>();
        light.SceneObject.AddComponent<SkinSetter>().SkinSetterModuleLight!.ColorType = Sky;
        host.Step(0.1f);
        Assert.Equal(before + 1, manager.OnActiveSkinChange.Count);
        EngineObject.Destroy(light.SceneObject);
        // The count is read after a further step, so the test does not promise that the
        // subscription is gone the moment Destroy returns.
        host.Step(0.1f);
        Assert.Equal(before, manager.OnActiveSkinChange.Count);
        manager.ChangeSkin(1);
        Assert.Equal(day.GetColor(Sky), light.Color);
    }

    [Fact]
    public void Helpers_add_a_setter_when_missing_and_apply_at_once()
    {
        // The manager needs this frame to have an active skin. The objects below are made
        // afterwards and never stepped, so their colours come from the helper calls themselves.
        host.Step(0.1f);
        var camera = new SceneObject("Camera").AddComponent<Camera>();
        camera.SkinSetBackgroundColorType(Sky);
        Assert.Equal(day.GetColor(Sky), camera.BackgroundColor);
        Assert.Single(camera.SceneObject.GetComponents<SkinSetter>());

        var mesh = new SceneObject("Mesh").AddComponent<MeshRenderer>();
        mesh.SkinSetBaseColorType(Road);
        // The second helper call must leave the base colour of the first in place, so both are
        // checked afterwards.
        mesh.SkinSetEmissionColorType(Glow);
        Assert.Equal(Color.Gray, mesh.Material.GetColor(Material.BaseColorId));
        Assert.Equal(day.GetColor(Glow), mesh.Material.GetColor(Material.EmissionColorId));

        var sprite = new SceneObject("Sprite").AddComponent<SpriteRenderer>();
        sprite.SkinSetSpriteType(Badge);
        sprite.SkinSetColorType(Accent);
        Assert.Equal(Sprite.Star, sprite.Sprite);

        var trail = new SceneObject("Trail").AddComponent<TrailRenderer>();
        trail.SkinSetGradientType(Trail);
        Assert.Equal(Color.Red, trail.ColorGradient.Evaluate(0f));
    }
}

/// <summary>
/// Covers the components that work without modules of their own: a group that drives the setters
/// below it, and the fog behaviour that writes to the render settings.
/// </summary>
public class SkinSetterGroupAndFogTests
{
    private static readonly SkinTag One = new("One", SkinTagType.Color);
    private static readonly SkinTag Two = new("Two", SkinTagType.Color);
    private static readonly SkinTag Third = new("Third", SkinTagType.Color);

    private readonly TestHost host = new();

    /// <summary>
    /// Only slot two turns into slot one; anything else turns into slot two. A child that starts on
    /// a third slot therefore joins the pair at Two and alternates from there.
    /// </summary>
    [Theory]
    [InlineData("One", "Two", "One")]
    [InlineData("Two", "One", "Two")]
    [InlineData("Third", "Two", "One")]
    public void Toggle_switches_between_the_two_slots(string start, string afterOne, string afterTwo)
    {
        var tags = SkinsTagManager.Create(["One", "Two", "Third"]);
        var skin = new Skin(tags);
        skin.SetColor(One, Color.Red);
        skin.SetColor(Two, Color.Blue);
        Manager(tags, 0f, skin);

        var root = new SceneObject("Panel");
        var group = root.AddComponent<SkinSetterGroupGraphic>();
        group.SkinColorTypeOne = One;
        group.SkinColorTypeTwo = Two;
        var child = new SceneObject("Button", root.Transform);
        var image = child.AddComponent<Image>();
        var setter = child.AddComponent<SkinSetter>();
        setter.SkinSetterModuleGraphic!.ColorType = new SkinTag(start, SkinTagType.Color);
        var hidden = new SceneObject("Hidden", root.Transform);
        hidden.AddComponent<Image>();
        // The child is switched off before its setter is added, and the group must still count it,
        // so the search covers inactive children too.
        hidden.SetActive(false);
        hidden.AddComponent<SkinSetter>();
        // Initialize gathers the setters that exist at that moment, so it is called once the
        // children are complete.
        group.Initialize();
        Assert.Equal(2, group.TargetsSkinSetters.Length);
        host.Step(0.1f);

        group.Toggle();
        Assert.Equal(afterOne, setter.SkinSetterModuleGraphic.ColorType.Name);
        Assert.Equal(skin.GetColor(new SkinTag(afterOne, SkinTagType.Color)), image.Color);
        group.Toggle();
        Assert.Equal(afterTwo, setter.SkinSetterModuleGraphic.ColorType.Name);
    }

    [Fact]
    public void Fog_turns_on_and_reads_the_gradient_at_one_minus_the_height()
    {
        // The static switch is turned off first, so finding it on proves that adding the component
        // did it, before any step.
        RenderSettings.FogEnabled = false;
        var tags = SkinsTagManager.Create([], ["Fog"]);
        var skin = new Skin(tags);
        skin.SetGradient(SkinFixtures.Fog, Gradient.TwoColor(Color.Black, Color.White));
        var fog = new SceneObject("Fog").AddComponent<SkinColorSetterFogBehaviour>();
        Assert.True(RenderSettings.FogEnabled);
        fog.FogCT = SkinFixtures.Fog;
        // The gradient is read at 1 - 0.25 = 0.75, which on a run from black to white gives a grey
        // of 0.75.
        fog.FogColorGradientRelativeHeight = 0.25f;
        var before = RenderSettings.FogColor;
        // A null skin is ignored and leaves the fog colour as it was.
        fog.ChangeSkin(null);
        Assert.Equal(before, RenderSettings.FogColor);
        fog.ChangeSkin(skin);
        AssertColor(new Color(0.75f, 0.75f, 0.75f, 1f), RenderSettings.FogColor);
    }

    [Fact]
    public void Fog_follows_blends_only_when_asked_to()
    {
        var tags = SkinsTagManager.Create([], ["Fog"]);
        var a = new Skin(tags);
        // Solid gradients give the same colour at any height, so the result depends on the blend
        // alone.
        a.SetGradient(SkinFixtures.Fog, Gradient.Solid(Color.Black));
        var b = new Skin(tags);
        b.SetGradient(SkinFixtures.Fog, Gradient.Solid(Color.White));
        var manager = Manager(tags, 1f, a, b);
        var still = new SceneObject("Still").AddComponent<SkinColorSetterFogBehaviour>();
        still.FogCT = SkinFixtures.Fog;
        host.Step(0.1f);
        var untouched = RenderSettings.FogColor;
        // Black is what the active skin would have written, so any other colour shows that a
        // behaviour not told to follow stays out, even on its first frame.
        Assert.NotEqual(Color.Black, untouched);

        var fog = new SceneObject("Fog").AddComponent<SkinColorSetterFogBehaviour>();
        fog.FogCT = SkinFixtures.Fog;
        // Set before the step, so the behaviour takes the active skin's black on its first frame
        // and then follows the blend: a quarter of the lerp time from black to white gives 0.25
        // grey.
        fog.FollowSkinChanges = true;
        host.Step(0.1f);
        Assert.Equal(Color.Black, RenderSettings.FogColor);
        manager.ChangeSkin(1);
        host.Step(0.25f);
        AssertColor(new Color(0.25f, 0.25f, 0.25f, 1f), RenderSettings.FogColor);
    }
}
