using DisasterGame.Templates;
using Engine;
using Hypercasual.Core;

namespace DisasterGame.Scenes;

/// <summary>The themed materials of one level scene (ground, road, road edges), coloured by the active skin.</summary>
public sealed class LevelTheme : Behaviour
{
    public Material? Ground;
    public Material? Road;
    public Material? RoadEdge;

    protected override void OnEnable()
    {
        if (SkinsManager.Instance is { } manager && manager.IsAlive() && manager.ActiveSkin is { } skin) ThemeController.Apply(this, skin);
    }
}

/// <summary>
/// Turns the game's landscapes into skins (one per theme, one theme per level) and applies the blended skin every
/// frame of a change: the sky (camera background) and light through skin setters, the fog and the level's ground
/// and road materials here.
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
        manager.OnActiveSkinChange.Subscribe(OnSkin);
        if (manager.ActiveSkin is { } skin) OnSkin(skin);
    }

    protected override void OnDisable()
    {
        if (SkinsManager.Instance is not { } manager || !manager.IsAlive()) return;
        manager.OnLerpingSkinChange.Unsubscribe(OnSkin);
        manager.OnActiveSkinChange.Unsubscribe(OnSkin);
    }

    private static void OnSkin(Skin skin)
    {
        RenderSettings.FogColor = skin.GetColor(Fog);
        foreach (var level in FindObjectsOfType<LevelTheme>()) Apply(level, skin);
    }

    internal static void Apply(LevelTheme level, Skin skin)
    {
        if (level.Ground is { } g) g.Color = skin.GetColor(Ground);
        if (level.Road is { } r) r.Color = skin.GetColor(Road);
        if (level.RoadEdge is { } e) e.Color = skin.GetColor(RoadEdge);
    }
}
