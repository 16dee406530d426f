using Engine;

namespace Hypercasual.Core;

/// <summary>
/// Sets the global fog colour from a skin gradient, read at 1 − <see cref="FogColorGradientRelativeHeight"/>.
/// Turns the fog on when created. It follows skin changes by itself only when <see cref="FollowSkinChanges"/> is
/// authored; otherwise <see cref="ChangeSkin"/> is called by whoever owns the theme.
/// </summary>
public sealed class SkinColorSetterFogBehaviour : Behaviour
{
    /// <summary>Authored: the gradient slot of the fog.</summary>
    public SkinTag FogCT = SkinTag.NotSetGradient;

    private float fogColorGradientRelativeHeight = 0.5f;
    private SkinsManager? subscribedManager;
    private SkinChangeType subscribedChangeType;

    /// <summary>Authored: where on the gradient the fog colour is read, as a height (the colour is taken at 1 − height).</summary>
    public float FogColorGradientRelativeHeight
    {
        get => fogColorGradientRelativeHeight;
        set => fogColorGradientRelativeHeight = value;
    }

    /// <summary>Authored: follow the skins manager's skins from the first frame on (off by default).</summary>
    public bool FollowSkinChanges { get; set; }

    /// <summary>Authored: which manager event is followed when <see cref="FollowSkinChanges"/> is on.</summary>
    public SkinChangeType SkinChangeType { get; set; } = SkinChangeType.Lerp;

    public void ChangeSkin(Skin? skin)
    {
        if (skin is null) return;
        RenderSettings.FogColor = skin.GetGradient(FogCT).Evaluate(1f - fogColorGradientRelativeHeight);
    }

    protected override void Awake() => RenderSettings.FogEnabled = true;

    protected override void Start()
    {
        if (!FollowSkinChanges || SkinsManager.Instance is not { } manager || !manager.IsAlive()) return;
        subscribedManager = manager;
        subscribedChangeType = SkinChangeType;
        EventOf(manager, subscribedChangeType).Subscribe(ChangeSkin);
        ChangeSkin(manager.ActiveSkin);
    }

    protected override void OnDestroy()
    {
        if (subscribedManager.IsAlive()) EventOf(subscribedManager, subscribedChangeType).Unsubscribe(ChangeSkin);
        subscribedManager = null;
    }

    private static GameEvent<Skin> EventOf(SkinsManager manager, SkinChangeType type) =>
        type == SkinChangeType.Lerp ? manager.OnLerpingSkinChange : manager.OnActiveSkinChange;
}
