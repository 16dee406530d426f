using Engine;
using Hypercasual.Core;

namespace Hypercasual.Tests.Skins;

/// <summary>Small authored data shared by the skin tests.</summary>
internal static class SkinFixtures
{
    public static readonly SkinTag Sky = new("Sky", SkinTagType.Color);
    public static readonly SkinTag Ground = new("Ground", SkinTagType.Color);
    public static readonly SkinTag Road = new("Road", SkinTagType.Color);
    public static readonly SkinTag Fog = new("Fog", SkinTagType.Gradient);
    public static readonly SkinTag Logo = new("Logo", SkinTagType.Sprite);

    public static SkinsTagManager TagManager() => SkinsTagManager.Create(["Sky", "Ground", "Road"], ["Fog"], ["Logo"]);

    /// <summary>A skin of the fixture's slots with the given colours for Sky, Ground and Road.</summary>
    public static Skin SkinOf(SkinsTagManager tags, Color sky, Color ground, Color road, Gradient? fog = null, string name = "Skin")
    {
        var skin = new Skin(tags) { Name = name };
        skin.SetColor(Sky, sky);
        skin.SetColor(Ground, ground);
        skin.SetColor(Road, road);
        if (fog is not null) skin.SetGradient(Fog, fog);
        return skin;
    }

    /// <summary>A skins manager on its own scene object, with the fixture's tag manager.</summary>
    public static SkinsManager Manager(SkinsTagManager tags, float lerpTime = 1f, params Skin[] skins)
    {
        var manager = new SceneObject("Skins").AddComponent<SkinsManager>();
        manager.SkinsTagManager = tags;
        manager.LerpTime = lerpTime;
        manager.Skins.AddRange(skins);
        return manager;
    }

    public static void AssertColor(Color expected, Color actual, float tolerance = 1e-5f)
    {
        Assert.True(
            MathF.Abs(expected.R - actual.R) <= tolerance && MathF.Abs(expected.G - actual.G) <= tolerance
            && MathF.Abs(expected.B - actual.B) <= tolerance && MathF.Abs(expected.A - actual.A) <= tolerance,
            $"expected {expected}, got {actual}");
    }
}
