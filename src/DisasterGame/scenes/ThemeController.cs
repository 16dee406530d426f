using DisasterGame.Templates;
using Engine;
using Hypercasual.Core;

namespace DisasterGame.Scenes;

/// <summary>The themed materials of one level scene (ground, road, road edges) and the theme they are drawn in.</summary>
public sealed class LevelTheme : Behaviour
{
    public Material? Ground;
    public Material? Road;
    public Material? RoadEdge;

    /// <summary>The theme of the level file the scene was built from.</summary>
    public string ThemeName = "";

    // The levels' looks that are enabled now: a skin blend recolours them every frame, and finding them by a search
    // of the scenes would walk every object of the level each time.
    internal static readonly List<LevelTheme> EnabledLooks = [];

    static LevelTheme() => EngineRuntime.RegisterReset(EnabledLooks.Clear);

    protected override void OnDisable() => EnabledLooks.Remove(this);

    protected override void OnEnable()
    {
        EnabledLooks.Add(this);
        var controller = FindFirstObjectOfType<ThemeController>();
        if (controller is not null) controller.Show(this);
        else if (SkinsManager.Instance is { } manager && manager.IsAlive() && manager.ActiveSkin is { } skin) ThemeController.Apply(this, skin);
    }
}

/// <summary>
/// Turns the game's landscapes into skins (one per theme) and shows each level in the theme of the file it was
/// built from: a level scene coming in changes the skin to its theme, blended from what was on screen. Every
/// frame of a blend applies the one blended skin to everything: the sky (camera background) and light through
/// skin setters that follow the blend, the fog and the level's ground and road materials here.
/// </summary>
public sealed class ThemeController : Behaviour
{
    public static readonly SkinTag Sky = new("Sky", SkinTagType.Color);
    public static readonly SkinTag Fog = new("Fog", SkinTagType.Color);
    public static readonly SkinTag Ground = new("Ground", SkinTagType.Color);
    public static readonly SkinTag Road = new("Road", SkinTagType.Color);
    public static readonly SkinTag RoadEdge = new("RoadEdge", SkinTagType.Color);
    public static readonly SkinTag Sun = new("Sun", SkinTagType.Color);
    public static readonly SkinTag Accent = new("Accent", SkinTagType.Color);

    public Camera? camera;
    public Light? light;
    private bool levelShown;

    public static SkinsTagManager CreateTagManager() =>
        SkinsTagManager.Create([Sky.Name, Fog.Name, Ground.Name, Road.Name, RoadEdge.Name, Sun.Name, Accent.Name]);

    public static List<Skin> CreateSkins(SkinsTagManager tags) => [.. Themes.All.Select(t =>
    {
        var skin = new Skin(tags) { Name = t.Name };
        skin.SetColor(Sky, t.Sky);
        skin.SetColor(Fog, t.Fog);
        skin.SetColor(Ground, t.Ground);
        skin.SetColor(Road, t.Road);
        skin.SetColor(RoadEdge, t.RoadEdge);
        skin.SetColor(Sun, t.Light);
        skin.SetColor(Accent, t.Accent);
        return skin;
    })];

    protected override void OnEnable()
    {
        if (SkinsManager.Instance is not { } manager || !manager.IsAlive()) return;
        manager.OnLerpingSkinChange.Subscribe(OnSkin);
        manager.OnActiveSkinChange.Subscribe(OnActiveSkin);
        if (manager.ActiveSkin is { } skin) OnSkin(skin);
    }

    protected override void OnDisable()
    {
        if (SkinsManager.Instance is not { } manager || !manager.IsAlive()) return;
        manager.OnLerpingSkinChange.Unsubscribe(OnSkin);
        manager.OnActiveSkinChange.Unsubscribe(OnActiveSkin);
    }

    /// <summary>Changes to the skin of the level's theme: at once for the first level shown, blended after that.</summary>
    public void Show(LevelTheme level)
    {
        if (SkinsManager.Instance is not { } manager || !manager.IsAlive()) return;
        var skin = manager.Skins.Find(s => s.Name == level.ThemeName);
        if (skin is not null && !ReferenceEquals(skin, manager.ActiveSkin))
            manager.ChangeSkin(skin, levelShown ? manager.LerpTime : 0f);
        levelShown = true;
        if ((manager.LerpingSkin ?? manager.ActiveSkin) is { } now) Apply(level, now);
    }

    // A change that starts a blend has published the blend's first step already; showing the target now would
    // flash it for a frame before the blend goes on from the start.
    private static void OnActiveSkin(Skin skin)
    {
        var manager = SkinsManager.Instance;
        OnSkin(manager.IsAlive() && manager.LerpingSkin is { } blended ? blended : skin);
    }

    private static void OnSkin(Skin skin)
    {
        RenderSettings.FogColor = skin.GetColor(Fog);
        // Nothing disables a level's look on its own, so the enabled ones are those on objects active in the scenes.
        foreach (var level in LevelTheme.EnabledLooks) Apply(level, skin);
    }

    internal static void Apply(LevelTheme level, Skin skin)
    {
        if (level.Ground is { } g) g.Color = skin.GetColor(Ground);
        if (level.Road is { } r) r.Color = skin.GetColor(Road);
        if (level.RoadEdge is { } e) e.Color = skin.GetColor(RoadEdge);
    }
}
