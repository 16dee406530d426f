using System.Collections;
using Engine;

namespace Hypercasual.Core;

/// <summary>
/// Owns the skins and the active skin. The skin of a level follows its number (<see cref="LevelsPerSkin"/>
/// consecutive levels share a skin; the list wraps around), and every change of the active skin is blended in
/// over <see cref="LerpTime"/> seconds of game time, with a new blended skin published each frame.
/// </summary>
public sealed class SkinsManager : SceneSingleton<SkinsManager>
{
    public enum SkinChangeProcessType
    {
        Incremental = 0,
        Random = 1,
        Decremental = 2,
    }

    private Skin? activeSkin;
    public Dictionary<string, Material> SharedMaterialsDictionary = [];
    private int selectedSkinIndex;
    private List<Skin> skins = [];
    private float lerpTime;
    private Routine? skinLerpProcess;
    private Skin? blendTarget;
    private int levelsPerSkin = 1;
    private SkinsTagManager? skinsTagManager;
    private LevelTracker? subscribedTracker;
    private bool followLevelNumber = true;

    public SkinsManager()
    {
        // Both events hold a no-op handler, so raising them never finds an empty list.
        OnActiveSkinChange.Subscribe(static _ => { });
        OnLerpingSkinChange.Subscribe(static _ => { });
    }

    /// <summary>The tag manager new skins are filled from, when a live skins manager has one.</summary>
    internal static SkinsTagManager? CurrentSkinsTagManager
    {
        get
        {
            var manager = Instance;
            return manager.IsAlive() ? manager.skinsTagManager : null;
        }
    }

    /// <summary>Raised after every change of the active skin, with the new active skin.</summary>
    public GameEvent<Skin> OnActiveSkinChange { get; } = new();

    /// <summary>Raised with every blended skin while a change is blended in.</summary>
    public GameEvent<Skin> OnLerpingSkinChange { get; } = new();

    public Skin? ActiveSkin => activeSkin;

    /// <summary>The latest blended skin (a new skin each frame of a blend, unless <see cref="ReuseBlendedSkin"/>).</summary>
    public Skin? LerpingSkin { get; private set; }

    /// <summary>
    /// Whether every step of a blend is written into one skin kept by the manager instead of a new one, so a blend
    /// allocates nothing. Only for listeners of <see cref="OnLerpingSkinChange"/> that take the values they need
    /// during the call and keep neither the skin nor its gradients (the skin setter modules copy what they keep).
    /// </summary>
    public bool ReuseBlendedSkin { get; set; }

    /// <summary>The skins in order. Writing replaces the list and selects its first skin.</summary>
    public List<Skin> Skins
    {
        get => skins;
        set
        {
            skins = value ?? [];
            ChangeSkin(0);
        }
    }

    /// <summary>Authored duration of a blend, in seconds of game time.</summary>
    public float LerpTime
    {
        get => lerpTime;
        set => lerpTime = value;
    }

    /// <summary>
    /// Consecutive levels that share one skin; values below 1 are stored as 1. Writing does not re-choose the
    /// active skin.
    /// </summary>
    public int LevelsPerSkin
    {
        get => levelsPerSkin;
        set => levelsPerSkin = Math.Max(1, value);
    }

    /// <summary>
    /// Whether the manager chooses the skin from the level number (at its first frame and on every level change).
    /// A game that knows the theme of the level it plays clears it and changes the skin itself; read at the first frame.
    /// </summary>
    public bool FollowLevelNumber
    {
        get => followLevelNumber;
        set => followLevelNumber = value;
    }

    /// <summary>The authored tag manager that new skins are filled from.</summary>
    public SkinsTagManager? SkinsTagManager
    {
        get => skinsTagManager;
        set => skinsTagManager = value;
    }

    /// <summary>Position in <see cref="Skins"/> of the skin last chosen by index.</summary>
    public int SelectedSkinIndex => selectedSkinIndex;

    /// <summary>Authoring: the skin that is active before the first change (the first change blends from it).</summary>
    public void SetStartingSkin(Skin? skin) => activeSkin = skin;

    /// <summary>((level − 1) div levels per skin) mod skin count; 0 when there are no skins.</summary>
    public int GetSkinIndexForLevel(int level)
    {
        if (skins.Count == 0) return 0;
        var block = (level - 1) / Math.Max(1, levelsPerSkin);
        return PositiveModulo(block, skins.Count);
    }

    /// <summary>The skin of a level number; with no skins, the active skin (possibly none).</summary>
    public Skin? GetSkinForLevel(int level) => skins.Count == 0 ? activeSkin : skins[GetSkinIndexForLevel(level)];

    public void ChangeSkin(int index)
    {
        if (skins.Count == 0) return;
        selectedSkinIndex = PositiveModulo(index, skins.Count);
        ChangeSkin(skins[selectedSkinIndex], lerpTime);
    }

    public void ChangeSkin(SkinChangeProcessType skinChangeProcessType)
    {
        var count = skins.Count;
        if (count == 0) return;
        switch (skinChangeProcessType)
        {
            case SkinChangeProcessType.Incremental:
                selectedSkinIndex++;
                ChangeSkin(PositiveModulo(selectedSkinIndex, count));
                break;
            case SkinChangeProcessType.Decremental:
                selectedSkinIndex--;
                ChangeSkin(PositiveModulo(count + selectedSkinIndex, count));
                break;
            case SkinChangeProcessType.Random:
                ChangeSkin(GameRandom.Range(0, count));
                break;
        }
    }

    public void ChangeSkin(Skin skin) => ChangeSkin(skin, lerpTime);

    /// <summary>
    /// Makes the skin active and blends from the previous one over lerpTime seconds (no blend when there was no
    /// previous skin), then raises <see cref="OnActiveSkinChange"/>. A blend in progress is dropped; the new one starts
    /// from the previous active skin. A null skin is ignored.
    /// </summary>
    public void ChangeSkin(Skin skin, float lerpTime)
    {
        if (skin is null) return;
        var previous = activeSkin;
        activeSkin = skin;
        if (previous is not null)
        {
            if (skinLerpProcess is not null) StopRoutine(skinLerpProcess);
            skinLerpProcess = null;
            if (IsActiveAndEnabled) skinLerpProcess = StartRoutine(SkinLerpProcess(previous, lerpTime));
            else PublishBlend(previous, 1f); // no frames to blend over: show where the blend would end
        }
        OnActiveSkinChange.Invoke(skin);
    }

    /// <summary>
    /// Chooses the skin of the current level and follows level-number changes from then on. With no skins nothing
    /// happens (and level changes are not followed); with no level manager the first level's skin is chosen.
    /// </summary>
    protected override void Start()
    {
        if (skins.Count == 0 || !followLevelNumber) return;
        var levelManager = LevelManager.Instance;
        if (!levelManager.IsAlive())
        {
            ChangeSkin(GetSkinIndexForLevel(LevelTracker.DEFAULT_LEVEL));
            return;
        }
        var tracker = levelManager.LevelTracker;
        ChangeSkin(GetSkinIndexForLevel(tracker.Level));
        subscribedTracker = tracker;
        tracker.OnLevelChange += OnLevelChange;
    }

    protected override void OnDestroy()
    {
        // The tracker outlives scene changes; a destroyed manager must not be called back.
        if (subscribedTracker is not null) subscribedTracker.OnLevelChange -= OnLevelChange;
        subscribedTracker = null;
        base.OnDestroy();
    }

    private void OnLevelChange()
    {
        if (subscribedTracker is null) return;
        ChangeSkin(GetSkinIndexForLevel(subscribedTracker.Level));
    }

    private IEnumerator SkinLerpProcess(Skin previousSkin, float lerpTime)
    {
        if (!(lerpTime > 0f))
        {
            PublishBlend(previousSkin, 1f);
            yield break;
        }
        var progress = 0f;
        PublishBlend(previousSkin, progress);
        yield return null;
        while (true)
        {
            progress += Time.DeltaTime / lerpTime;
            PublishBlend(previousSkin, progress);
            if (progress >= 1f) yield break;
            yield return null;
        }
    }

    // The target is read at every step, so it is always the skin active now.
    private void PublishBlend(Skin previousSkin, float progress)
    {
        if (activeSkin is null) return;
        Skin blended;
        if (ReuseBlendedSkin)
        {
            // A kept skin that became one of the blend's ends (a change to the blended skin itself) is left to its
            // holder, and blending goes on into a new one.
            if (blendTarget is null || ReferenceEquals(blendTarget, previousSkin) || ReferenceEquals(blendTarget, activeSkin)) blendTarget = new Skin();
            Skin.LerpInto(previousSkin, activeSkin, progress, blendTarget);
            blended = blendTarget;
        }
        else
        {
            blended = Skin.Lerp(previousSkin, activeSkin, progress);
        }
        LerpingSkin = blended;
        OnLerpingSkinChange.Invoke(blended);
    }

    private static int PositiveModulo(int value, int count)
    {
        var r = value % count;
        return r < 0 ? r + count : r;
    }
}
