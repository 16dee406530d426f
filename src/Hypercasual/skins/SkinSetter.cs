using Engine;

namespace Hypercasual.Core;

/// <summary>
/// Makes its scene object follow the theme. On creation it attaches one module per kind of target found on the
/// object (camera, UI graphic, light, particle system, renderer, gradient sprite, sprite renderer, text label,
/// trail; a material module when none of these is there); on the first frame the modules subscribe to the skins
/// manager and apply the current skin.
/// </summary>
public sealed class SkinSetter : Behaviour, ISkinSetter
{
    /// <summary>The shader whose sprites take a two-colour gradient.</summary>
    public const string GRADIENT_SHADER_NAME = "Shader Graphs/Gradient";

    private SkinSetterModuleCamera? skinSetterModuleCamera = new();
    private SkinSetterModuleGraphic? skinSetterModuleGraphic = new();
    private SkinSetterModuleLight? skinSetterModuleLight = new();
    private SkinSetterModuleMaterial? skinSetterModuleMaterial = new();
    private SkinSetterModuleParticleSystem? skinSetterModuleParticleSystem = new();
    private SkinSetterModuleRenderer? skinSetterModuleRenderer = new();
    private SkinSetterModuleSpriteGradient? skinSetterModuleSpriteGradient = new();
    private SkinSetterModuleSpriteRenderer? skinSetterModuleSpriteRenderer = new();
    private SkinSetterModuleTextLabel? skinSetterModuleTextLabel = new();
    private SkinSetterModuleTrailRenderer? skinSetterModuleTrailRenderer = new();
    private List<SkinSetterModuleBase> skinSetterModules = [];

    // Modules that subscribed to the manager; they are disposed on destruction even if removed meanwhile.
    private readonly List<SkinSetterModuleBase> startedModules = [];

    /// <summary>While false no module writes anything; turning it back on does not re-apply the skin.</summary>
    public bool IsActive { get; set; } = true;

    public SkinSetterModuleCamera? SkinSetterModuleCamera => skinSetterModuleCamera;
    public SkinSetterModuleGraphic? SkinSetterModuleGraphic => skinSetterModuleGraphic;
    public SkinSetterModuleLight? SkinSetterModuleLight => skinSetterModuleLight;
    public SkinSetterModuleMaterial? SkinSetterModuleMaterial => skinSetterModuleMaterial;
    public SkinSetterModuleParticleSystem? SkinSetterModuleParticleSystem => skinSetterModuleParticleSystem;
    public SkinSetterModuleRenderer? SkinSetterModuleRenderer => skinSetterModuleRenderer;
    public SkinSetterModuleSpriteGradient? SkinSetterModuleSpriteGradient => skinSetterModuleSpriteGradient;
    public SkinSetterModuleSpriteRenderer? SkinSetterModuleSpriteRenderer => skinSetterModuleSpriteRenderer;
    public SkinSetterModuleTextLabel? SkinSetterModuleTextLabel => skinSetterModuleTextLabel;
    public SkinSetterModuleTrailRenderer? SkinSetterModuleTrailRenderer => skinSetterModuleTrailRenderer;

    /// <summary>The attached modules, in attachment order.</summary>
    public IReadOnlyList<SkinSetterModuleBase> SkinSetterModules => skinSetterModules;

    public bool GetModule<TSkinSetterModule>(out TSkinSetterModule? skinSetter) where TSkinSetterModule : SkinSetterModuleBase
    {
        foreach (var module in skinSetterModules)
        {
            if (module is TSkinSetterModule match)
            {
                skinSetter = match;
                return true;
            }
        }
        skinSetter = null;
        return false;
    }

    public TSkinSetterModule? GetModule<TSkinSetterModule>() where TSkinSetterModule : SkinSetterModuleBase =>
        GetModule<TSkinSetterModule>(out var module) ? module : null;

    /// <summary>
    /// The attached module of the type, or one initialised with this setter and appended: the setter's own module of
    /// that type when it is not attached (so values written to it survive a later attachment pass), else a new one.
    /// A module added after the first frame is not started: it applies only when its slots are written or
    /// <see cref="SetSkin"/> runs.
    /// </summary>
    public TSkinSetterModule AddModule<TSkinSetterModule>() where TSkinSetterModule : SkinSetterModuleBase, new()
    {
        if (GetModule<TSkinSetterModule>(out var existing)) return existing!;
        if (OwnModule(typeof(TSkinSetterModule)) is not TSkinSetterModule module)
        {
            module = new TSkinSetterModule();
            StoreOwnModule(module);
        }
        module.Initialize(this);
        skinSetterModules.Add(module);
        return module;
    }

    public TSkinSetterModule GetModuleSafe<TSkinSetterModule>() where TSkinSetterModule : SkinSetterModuleBase, new() =>
        GetModule<TSkinSetterModule>() ?? AddModule<TSkinSetterModule>();

    /// <summary>Detaches the first module of the type (without disposing it).</summary>
    public bool RemoveModule<TSkinSetterModule>() where TSkinSetterModule : SkinSetterModuleBase =>
        GetModule<TSkinSetterModule>(out var module) && skinSetterModules.Remove(module!);

    public bool RemoveModule(SkinSetterModuleBase module) => skinSetterModules.Remove(module);

    /// <summary>Applies the skin through every attached module, in order, while the setter is active.</summary>
    public void SetSkin(Skin skin)
    {
        if (!IsActive || skin is null) return;
        foreach (var module in skinSetterModules.ToArray()) module.SetSkin(skin);
    }

    /// <summary>Attaches the modules for what the scene object carries (replacing the attached list).</summary>
    public void Initialize()
    {
        skinSetterModules = [];
        var obj = SceneObject;
        var attached = false;
        var spriteRenderer = obj.GetComponent<SpriteRenderer>();
        if (obj.GetComponent<Camera>() is not null) attached |= Attach(ref skinSetterModuleCamera);
        if (obj.GetComponent<Graphic>() is not null) attached |= Attach(ref skinSetterModuleGraphic);
        if (obj.GetComponent<Light>() is not null) attached |= Attach(ref skinSetterModuleLight);
        if (obj.GetComponent<ParticleSystem>() is not null) attached |= Attach(ref skinSetterModuleParticleSystem);
        if (spriteRenderer is null && obj.GetComponent<Renderer>() is not null) attached |= Attach(ref skinSetterModuleRenderer);
        if (spriteRenderer?.SharedMaterial?.ShaderName == GRADIENT_SHADER_NAME) attached |= Attach(ref skinSetterModuleSpriteGradient);
        if (spriteRenderer is not null) attached |= Attach(ref skinSetterModuleSpriteRenderer);
        if (obj.GetComponent<UIText>() is not null || obj.GetComponent<WorldText>() is not null) attached |= Attach(ref skinSetterModuleTextLabel);
        if (obj.GetComponent<TrailRenderer>() is not null) attached |= Attach(ref skinSetterModuleTrailRenderer);
        if (!attached) AddSkinSetterMaterial();
    }

    /// <summary>Attaches the material module (its target material must be authored) unless it is attached.</summary>
    public void AddSkinSetterMaterial() => Attach(ref skinSetterModuleMaterial);

    protected override void Awake() => Initialize();

    protected override void Start()
    {
        foreach (var module in skinSetterModules.ToArray())
        {
            startedModules.Add(module);
            module.StartModule();
        }
    }

    protected override void OnDestroy()
    {
        foreach (var module in skinSetterModules) module.Dispose();
        foreach (var module in startedModules)
            if (!skinSetterModules.Contains(module)) module.Dispose();
        startedModules.Clear();
    }

    private bool Attach<TModule>(ref TModule? field) where TModule : SkinSetterModuleBase, new()
    {
        if (GetModule<TModule>() is not null) return true;
        if (field is null)
        {
            field = AddModule<TModule>();
            return true;
        }
        field.Initialize(this);
        skinSetterModules.Add(field);
        return true;
    }

    private SkinSetterModuleBase? OwnModule(Type type)
    {
        if (type == typeof(SkinSetterModuleCamera)) return skinSetterModuleCamera;
        if (type == typeof(SkinSetterModuleGraphic)) return skinSetterModuleGraphic;
        if (type == typeof(SkinSetterModuleLight)) return skinSetterModuleLight;
        if (type == typeof(SkinSetterModuleMaterial)) return skinSetterModuleMaterial;
        if (type == typeof(SkinSetterModuleParticleSystem)) return skinSetterModuleParticleSystem;
        if (type == typeof(SkinSetterModuleRenderer)) return skinSetterModuleRenderer;
        if (type == typeof(SkinSetterModuleSpriteGradient)) return skinSetterModuleSpriteGradient;
        if (type == typeof(SkinSetterModuleSpriteRenderer)) return skinSetterModuleSpriteRenderer;
        if (type == typeof(SkinSetterModuleTextLabel)) return skinSetterModuleTextLabel;
        if (type == typeof(SkinSetterModuleTrailRenderer)) return skinSetterModuleTrailRenderer;
        return null;
    }

    private void StoreOwnModule(SkinSetterModuleBase module)
    {
        switch (module)
        {
            case SkinSetterModuleCamera m: skinSetterModuleCamera = m; break;
            case SkinSetterModuleGraphic m: skinSetterModuleGraphic = m; break;
            case SkinSetterModuleLight m: skinSetterModuleLight = m; break;
            case SkinSetterModuleMaterial m: skinSetterModuleMaterial = m; break;
            case SkinSetterModuleParticleSystem m: skinSetterModuleParticleSystem = m; break;
            case SkinSetterModuleRenderer m: skinSetterModuleRenderer = m; break;
            case SkinSetterModuleSpriteGradient m: skinSetterModuleSpriteGradient = m; break;
            case SkinSetterModuleSpriteRenderer m: skinSetterModuleSpriteRenderer = m; break;
            case SkinSetterModuleTextLabel m: skinSetterModuleTextLabel = m; break;
            case SkinSetterModuleTrailRenderer m: skinSetterModuleTrailRenderer = m; break;
        }
    }
}
