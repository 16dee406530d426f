using Engine;

namespace Hypercasual.Core;

/// <summary>Something that takes the values of a skin.</summary>
public interface ISkinSetter
{
    void SetSkin(Skin skin);
}

public interface ISkinSetterValidatable : ISkinSetter
{
    /// <summary>Whether a value of this slot should be written (not-set slots are skipped).</summary>
    bool ValidateSet(SkinTag skinTag);
}

/// <summary>Which skin-manager event a module follows.</summary>
public enum SkinChangeType
{
    /// <summary>Changes of the active skin: one step per change.</summary>
    Normal = 0,

    /// <summary>Every blended skin while a change is blended in.</summary>
    Lerp = 1,
}

/// <summary>One kind of target coloured by a <see cref="Core.SkinSetter"/>.</summary>
public abstract class SkinSetterModuleBase : ISkinSetterValidatable
{
    protected SkinSetter? skinSetter;

    public SkinSetter? SkinSetter => skinSetter;

    public virtual void Initialize(SkinSetter skinSetter) => this.skinSetter = skinSetter;

    public abstract void StartModule();

    public abstract void Dispose();

    public abstract bool ValidateSet(SkinTag skinTag);

    public virtual void SetSkin(Skin skin)
    {
    }
}

/// <summary>
/// A module with a target of kind <typeparamref name="T"/>. On the first frame it looks for a <see cref="LevelInfo"/>
/// on its object or the nearest ancestor; with one, it always applies the skin of that level instead of the skin an
/// event carries, so pieces of different levels keep their own themes side by side.
/// </summary>
public abstract class SkinSetterModule<T> : SkinSetterModuleBase where T : class
{
    protected SkinChangeType skinChangeType = SkinChangeType.Normal;
    protected T? target;
    protected LevelInfo? levelInfo;

    private SkinsManager? subscribedManager;
    private SkinChangeType subscribedChangeType;
    private Action<Skin>? handler;

    /// <summary>Authored: which manager event the module follows (read when the module starts).</summary>
    public SkinChangeType SkinChangeType
    {
        get => skinChangeType;
        set => skinChangeType = value;
    }

    /// <summary>The object the module colours; authored, or found on the owner's object when it is initialised.</summary>
    public T? _Target => target;

    /// <summary>Authoring access to the target (needed for targets that are not components, such as materials).</summary>
    public T? Target
    {
        get => target;
        set => target = value;
    }

    /// <summary>The level marker found when the module started, if any.</summary>
    public LevelInfo? LevelInfo => levelInfo;

    public override void Initialize(SkinSetter skinSetter)
    {
        base.Initialize(skinSetter);
        RetrieveTarget();
    }

    /// <summary>Takes the component of kind T on the owner's object when no target is set.</summary>
    public virtual void RetrieveTarget()
    {
        if (target is not null || skinSetter is null) return;
        if (typeof(Component).IsAssignableFrom(typeof(T))) target = skinSetter.SceneObject.GetComponent<T>();
    }

    public override void StartModule()
    {
        levelInfo = skinSetter is null ? null : LevelInfo.FindFor(skinSetter.SceneObject);
        var manager = SkinsManager.Instance;
        if (manager.IsAlive() && subscribedManager is null)
        {
            handler ??= SetSkin;
            subscribedManager = manager;
            subscribedChangeType = skinChangeType;
            EventOf(manager, subscribedChangeType).Subscribe(handler);
        }
        SetSkin();
    }

    public override void Dispose()
    {
        if (subscribedManager is null || handler is null) return;
        if (subscribedManager.IsAlive()) EventOf(subscribedManager, subscribedChangeType).Unsubscribe(handler);
        subscribedManager = null;
    }

    /// <summary>True for every slot but the not-set one (compared by id, so every not-set tag fails).</summary>
    public override bool ValidateSet(SkinTag skinTag) => skinTag != SkinTag.NotSet;

    /// <summary>Applies the skin (or, under a level marker, that level's skin) when the owner setter is active.</summary>
    public sealed override void SetSkin(Skin skin)
    {
        if (levelInfo.IsAlive() && SkinsManager.Instance is { } manager && manager.IsAlive()
            && manager.GetSkinForLevel(levelInfo.Level) is { } levelSkin)
            skin = levelSkin;
        if (skin is null || skinSetter is null || !skinSetter.IsActive) return;
        SetSkinInternal(skin);
    }

    /// <summary>Applies the manager's active skin, if there is one.</summary>
    public void SetSkin()
    {
        if (SkinsManager.Instance is { } manager && manager.IsAlive() && manager.ActiveSkin is { } active) SetSkin(active);
    }

    protected virtual void SetSkinInternal(Skin skin)
    {
    }

    /// <summary>Stores a slot written through a property and applies the active skin at once.</summary>
    protected void SetTag(ref SkinTag field, SkinTag value)
    {
        field = value;
        SetSkin();
    }

    /// <summary>The target when it can take a value (a destroyed component cannot).</summary>
    protected T? LiveTarget => target is EngineObject engineObject && !engineObject.Alive ? null : target;

    private static GameEvent<Skin> EventOf(SkinsManager manager, SkinChangeType type) =>
        type == SkinChangeType.Lerp ? manager.OnLerpingSkinChange : manager.OnActiveSkinChange;
}

public sealed class SkinSetterModuleCamera : SkinSetterModule<Camera>
{
    private SkinTag backgroundColorType = SkinTag.NotSetColor;

    public SkinTag BackgroundColorType { get => backgroundColorType; set => SetTag(ref backgroundColorType, value); }

    protected override void SetSkinInternal(Skin skin)
    {
        if (LiveTarget is { } camera && ValidateSet(backgroundColorType)) camera.BackgroundColor = skin.GetColor(backgroundColorType);
    }
}

public sealed class SkinSetterModuleGraphic : SkinSetterModule<Graphic>
{
    private SkinTag colorType = SkinTag.NotSetColor;

    public SkinTag ColorType { get => colorType; set => SetTag(ref colorType, value); }

    protected override void SetSkinInternal(Skin skin)
    {
        if (LiveTarget is { } graphic && ValidateSet(colorType)) graphic.Color = skin.GetColor(colorType);
    }
}

public sealed class SkinSetterModuleLight : SkinSetterModule<Light>
{
    private SkinTag colorType = SkinTag.NotSetColor;

    public SkinTag ColorType { get => colorType; set => SetTag(ref colorType, value); }

    protected override void SetSkinInternal(Skin skin)
    {
        if (LiveTarget is { } light && ValidateSet(colorType)) light.Color = skin.GetColor(colorType);
    }
}

/// <summary>
/// Colours an authored material, and with it everything that draws with it. Both colours are written on every
/// application, not-set slots included (which write transparent black).
/// </summary>
public sealed class SkinSetterModuleMaterial : SkinSetterModule<Material>
{
    private SkinTag baseColorType = SkinTag.NotSetColor;
    private SkinTag emissionColorType = SkinTag.NotSetColor;
    private readonly string baseColorReferenceTag = Material.BaseColorProperty;
    private readonly string emissionColorReferenceTag = Material.EmissionColorProperty;

    public SkinTag BaseColorType { get => baseColorType; set => SetTag(ref baseColorType, value); }

    public SkinTag EmissionColorType { get => emissionColorType; set => SetTag(ref emissionColorType, value); }

    protected override void SetSkinInternal(Skin skin)
    {
        if (target is null) return;
        var baseColorId = Material.PropertyToId(baseColorReferenceTag);
        var emissionColorId = Material.PropertyToId(emissionColorReferenceTag);
        target.SetColor(baseColorId, skin.GetColor(baseColorType));
        target.SetColor(emissionColorId, skin.GetColor(emissionColorType));
    }
}

/// <summary>Colours the renderer's own material instance, leaving the shared material alone.</summary>
public sealed class SkinSetterModuleRenderer : SkinSetterModule<Renderer>
{
    private SkinTag baseColorType = SkinTag.NotSetColor;
    private SkinTag emissionColorType = SkinTag.NotSetColor;
    private readonly string baseColorReferenceTag = Material.BaseColorProperty;
    private readonly string emissionColorReferenceTag = Material.EmissionColorProperty;

    public SkinTag BaseColorType { get => baseColorType; set => SetTag(ref baseColorType, value); }

    public SkinTag EmissionColorType { get => emissionColorType; set => SetTag(ref emissionColorType, value); }

    protected override void SetSkinInternal(Skin skin)
    {
        if (LiveTarget is not { } renderer) return;
        var baseColorId = Material.PropertyToId(baseColorReferenceTag);
        var emissionColorId = Material.PropertyToId(emissionColorReferenceTag);
        if (ValidateSet(baseColorType)) renderer.Material.SetColor(baseColorId, skin.GetColor(baseColorType));
        if (ValidateSet(emissionColorType)) renderer.Material.SetColor(emissionColorId, skin.GetColor(emissionColorType));
    }
}

/// <summary>
/// Start colour and the two colour gradients of a particle system. Gradients are copied, so editing the
/// particle system's gradient never edits the skin.
/// </summary>
public sealed class SkinSetterModuleParticleSystem : SkinSetterModule<ParticleSystem>
{
    private SkinTag startColorType = SkinTag.NotSetColor;
    private SkinTag gradientColorOverLifetimeType = SkinTag.NotSetGradient;
    private SkinTag gradientColorBySpeedType = SkinTag.NotSetGradient;

    public SkinTag StartColorType { get => startColorType; set => SetTag(ref startColorType, value); }

    public SkinTag GradientColorOverLifetimeType { get => gradientColorOverLifetimeType; set => SetTag(ref gradientColorOverLifetimeType, value); }

    public SkinTag GradientColorBySpeedType { get => gradientColorBySpeedType; set => SetTag(ref gradientColorBySpeedType, value); }

    protected override void SetSkinInternal(Skin skin)
    {
        if (LiveTarget is not { } particles) return;
        if (ValidateSet(startColorType)) particles.StartColor = skin.GetColor(startColorType);
        if (ValidateSet(gradientColorOverLifetimeType)) particles.ColorOverLifetime = skin.GetGradient(gradientColorOverLifetimeType).Clone();
        if (ValidateSet(gradientColorBySpeedType)) particles.ColorBySpeed = skin.GetGradient(gradientColorBySpeedType).Clone();
    }
}

/// <summary>
/// A sprite drawn with the gradient shader: "_TopColor" takes the gradient's first colour key and "_BottomColor"
/// its last, on the renderer's own material instance.
/// </summary>
public sealed class SkinSetterModuleSpriteGradient : SkinSetterModule<SpriteRenderer>
{
    public const string TOP_COLOR_PROPERTY = "_TopColor";
    public const string BOTTOM_COLOR_PROPERTY = "_BottomColor";

    private SkinTag gradientType = SkinTag.NotSetGradient;
    private readonly int topColorId = Material.PropertyToId(TOP_COLOR_PROPERTY);
    private readonly int bottomColorId = Material.PropertyToId(BOTTOM_COLOR_PROPERTY);

    public SkinTag GradientType { get => gradientType; set => SetTag(ref gradientType, value); }

    protected override void SetSkinInternal(Skin skin)
    {
        if (LiveTarget is not { } renderer || !ValidateSet(gradientType)) return;
        var keys = skin.GetGradient(gradientType).ColorKeys;
        if (keys.Length == 0) return;
        renderer.Material.SetColor(topColorId, keys[0].Color);
        renderer.Material.SetColor(bottomColorId, keys[^1].Color);
    }
}

public sealed class SkinSetterModuleSpriteRenderer : SkinSetterModule<SpriteRenderer>
{
    private SkinTag spriteType = SkinTag.NotSetSprite;
    private SkinTag colorType = SkinTag.NotSetColor;

    public SkinTag SpriteType { get => spriteType; set => SetTag(ref spriteType, value); }

    public SkinTag ColorType { get => colorType; set => SetTag(ref colorType, value); }

    protected override void SetSkinInternal(Skin skin)
    {
        if (LiveTarget is not { } renderer) return;
        if (ValidateSet(spriteType)) renderer.Sprite = skin.GetSprite(spriteType);
        if (ValidateSet(colorType)) renderer.Color = skin.GetColor(colorType);
    }
}

/// <summary>
/// The outline colour of a text label, at 8 bits per channel. The target is the UI label; an object with only a
/// world-space label gets that label's outline instead.
/// </summary>
public sealed class SkinSetterModuleTextLabel : SkinSetterModule<UIText>
{
    private SkinTag outlineColorType = SkinTag.NotSetColor;
    private WorldText? worldTextTarget;

    public SkinTag OutlineColorType { get => outlineColorType; set => SetTag(ref outlineColorType, value); }

    /// <summary>The world-space label coloured when there is no UI label.</summary>
    public WorldText? WorldTextTarget
    {
        get => worldTextTarget;
        set => worldTextTarget = value;
    }

    public override void RetrieveTarget()
    {
        base.RetrieveTarget();
        if (target is null && worldTextTarget is null && skinSetter is not null) worldTextTarget = skinSetter.SceneObject.GetComponent<WorldText>();
    }

    protected override void SetSkinInternal(Skin skin)
    {
        if (!ValidateSet(outlineColorType)) return;
        var c = skin.GetColor(outlineColorType);
        var color = Color.FromBytes(Color.ToByte(c.R), Color.ToByte(c.G), Color.ToByte(c.B), Color.ToByte(c.A));
        if (LiveTarget is { } label) label.OutlineColor = color;
        else if (worldTextTarget.IsAlive()) worldTextTarget.OutlineColor = color;
    }
}

/// <summary>The colour gradient of a trail (a copy, so editing the trail's gradient never edits the skin).</summary>
public sealed class SkinSetterModuleTrailRenderer : SkinSetterModule<TrailRenderer>
{
    private SkinTag gradientType = SkinTag.NotSetGradient;

    public SkinTag GradientType { get => gradientType; set => SetTag(ref gradientType, value); }

    protected override void SetSkinInternal(Skin skin)
    {
        if (LiveTarget is { } trail && ValidateSet(gradientType)) trail.ColorGradient = skin.GetGradient(gradientType).Clone();
    }
}

/// <summary>Carries a colour slot for mesh renderers; applies nothing and is never attached by a setter.</summary>
public sealed class SkinSetterModuleMeshRenderer : SkinSetterModule<MeshRenderer>
{
    private readonly SkinTag colorType = SkinTag.NotSetColor;

    public SkinTag ColorType => colorType;
}

/// <summary>
/// Carries a colour slot for deformable-mesh renderers (the engine draws those with plain renderers); applies
/// nothing and is never attached by a setter.
/// </summary>
public sealed class SkinSetterModuleSkinnedMeshRenderer : SkinSetterModule<Renderer>
{
    private readonly SkinTag colorType = SkinTag.NotSetColor;

    public SkinTag ColorType => colorType;
}
