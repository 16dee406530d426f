using Engine;

namespace Hypercasual.Core;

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

    /// <summary>
    /// The object the module colours; authored, or found on the owner's object when it is initialised (settable
    /// for targets that are not components, such as materials).
    /// </summary>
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
