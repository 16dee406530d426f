using System.Numerics;
using Engine;
using Hypercasual.Core;

namespace Hypercasual.Effects;

/// <summary>
/// Shows text pop-ups under <see cref="container"/> and, with <see cref="cleanUp"/>, removes those on screen
/// when the level enters <see cref="levelStateForCleanUp"/>. Pop-ups come from a pool per template: one whose
/// lifetime is over waits, inactive, to be shown again, so a level in play creates none once warm.
/// </summary>
public class PopUpManager : SceneSingleton<PopUpManager>
{
    public RectLayout? container;
    public bool cleanUp = true;
    public LevelManager.LevelStateType levelStateForCleanUp = LevelManager.LevelStateType.NotPlaying;

    /// <summary>Most pop-ups of one template kept waiting for reuse; more are destroyed as they end.</summary>
    public int poolMaxSize = 32;

    /// <summary>
    /// Pop-ups of <see cref="warmUpTemplate"/> made ahead, a few a frame (<see cref="warmUpPerFrame"/>) while no level
    /// is being played, up to this many waiting: pop-ups shown in play then find them ready. Each is shown once out of
    /// sight and taken back at once, so that its animations are made too; it then shows as any pooled pop-up does.
    /// </summary>
    public int warmUpTarget;

    public int warmUpPerFrame = 4;
    public Template? warmUpTemplate;
    private int warmedUp;

    private readonly Dictionary<Template, PopUpPool> pools = [];
    private LevelManager? subscribedTo;
    private Action<LevelManager.LevelStateType>? stateHandler;

    /// <summary>The container in use (the default effects canvas when none was authored).</summary>
    public RectLayout Container
    {
        get
        {
            if (container is null || !container.Alive) container = EffectsCanvas.GetOrCreate().PopUpContainer!;
            return container;
        }
    }

    protected override void OnEnable()
    {
        if (cleanUp) SubscribeToLevel();
    }

    // The level manager may come alive after this service: try once more before the first frame.
    protected override void Start()
    {
        if (cleanUp && subscribedTo is null) SubscribeToLevel();
    }

    protected override void Update()
    {
        if (warmUpTemplate is null || warmedUp >= Math.Min(warmUpTarget, poolMaxSize)) return;
        if (LevelManager.Instance is { } level && level.Alive && level.LevelState == LevelManager.LevelStateType.Playing) return;
        var pool = PoolOf(warmUpTemplate);
        for (var i = 0; i < warmUpPerFrame && warmedUp < Math.Min(warmUpTarget, poolMaxSize); i++)
        {
            var popUp = CreatePopUp(warmUpTemplate, Container);
            if (popUp is null) break;
            popUp.pool = pool;
            warmedUp++;
            popUp.ShowAndTakeBack();
        }
    }

    private PopUpPool PoolOf(Template template)
    {
        if (!pools.TryGetValue(template, out var pool))
        {
            pool = new PopUpPool(this);
            pools.Add(template, pool);
        }
        return pool;
    }

    protected override void OnDisable()
    {
        if (subscribedTo is not null && subscribedTo.Alive && stateHandler is not null) subscribedTo.OnLevelStateChanged -= stateHandler;
        subscribedTo = null;
    }

    // The waiting pop-ups sit on the effects canvas, which outlives this manager: they go with it.
    protected override void OnDestroy()
    {
        foreach (var pool in pools.Values) pool.DestroyAll();
        pools.Clear();
        base.OnDestroy();
    }

    public TextPopUp? PopUp(PopUpSpace popUpSpace, string text, Vector3 position, Template textPopUpTemplate, Color? color = null)
    {
        ArgumentNullException.ThrowIfNull(textPopUpTemplate);
        var popUp = Rent(textPopUpTemplate);
        if (popUp is null) return null;
        var layout = popUp.SceneObject.GetOrAddComponent<RectLayout>();
        layout.AnchoredPosition = popUpSpace == PopUpSpace.Screen
            ? new Vector2(position.X, position.Y)
            : UiPlacement.ScreenToAnchored(layout, new Vector2(position.X, position.Y));
        popUp.Show(text, color, KeptUnder(popUp, layout));
        return popUp;
    }

    /// <summary>
    /// A band across the top of the screen (a progress bar, say) that pop-ups stay under: one whose offset and rise
    /// would carry its text over the band's lower edge rises less, so it ends just under the band, and where even its
    /// offset would, it starts there and does not rise. None: pop-ups move as their settings say.
    /// </summary>
    public RectLayout? keepUnder;

    private readonly TextPopUpSettings shortened = new();

    /// <summary>The pop-up's settings, or a copy with the rise (and the offset) cut to end under <see cref="keepUnder"/>.</summary>
    private TextPopUpSettings? KeptUnder(TextPopUp popUp, RectLayout layout)
    {
        var s = popUp.settings;
        if (s is null || s._localOffset.Y < 0f || keepUnder is null || !keepUnder.Alive || !keepUnder.SceneObject.ActiveInHierarchy) return s;
        var unit = layout.ParentLayout?.Scale ?? 0f;
        if (!(unit > 1e-6f)) return s;
        var offset = s._localOffset.Y;
        var up = s.applyMoveUp ? Math.Max(0f, s.UpDistance) : 0f;
        var rect = layout.ScreenRect;
        var pivotY = rect.Y + rect.Height * layout.Pivot.Y;
        var halfText = (popUp.TextField?.FontSize ?? 0f) * 0.5f;
        var room = Math.Max(0f, (keepUnder.ScreenRect.Y - pivotY) / unit - halfText);
        if (room >= offset + up) return s;
        s.CopyTo(shortened);
        shortened._localOffset = new Vector3(s._localOffset.X, Math.Min(offset, room), s._localOffset.Z);
        shortened.UpDistance = Math.Max(0f, room - offset);
        return shortened;
    }

    /// <summary>A new instance of the template under the container; a template without a pop-up gets one.</summary>
    public static TextPopUp? CreatePopUp(Template textPopUpTemplate, RectLayout container)
    {
        ArgumentNullException.ThrowIfNull(textPopUpTemplate);
        ArgumentNullException.ThrowIfNull(container);
        var obj = textPopUpTemplate.Instantiate(container.Transform);
        return obj.GetComponent<TextPopUp>() ?? obj.AddComponent<TextPopUp>();
    }

    /// <summary>
    /// Takes every pop-up under the container off the screen, inactive ones included: pooled ones go back to their
    /// pool, others are destroyed. Returns how many were taken off (those already waiting in a pool not counted).
    /// </summary>
    public int ClearPopUps()
    {
        if (container is null || !container.Alive) return 0;
        var popUps = container.SceneObject.GetComponentsInChildren<TextPopUp>(true);
        var cleared = 0;
        foreach (var p in popUps)
        {
            if (p.pool is { } pool && pool.Holds(p)) continue;
            cleared++;
            if (p.pool is not null)
            {
                p.Finish();
                continue;
            }
            Tweens.Kill(p.SceneObject);
            EngineObject.Destroy(p.SceneObject);
        }
        return cleared;
    }

    private TextPopUp? Rent(Template template)
    {
        var parent = Container;
        var pool = PoolOf(template);
        while (pool.TryTake(out var waiting))
        {
            if (!waiting.Alive || waiting.SceneObject.DestroyPending) continue;
            var obj = waiting.SceneObject;
            if (waiting.Transform.Parent != parent.Transform) waiting.Transform.SetParent(parent.Transform, false);
            obj.Transform.SetAsLastSibling();
            obj.SetActive(true);
            return waiting;
        }
        var popUp = CreatePopUp(template, parent);
        if (popUp is not null) popUp.pool = pool;
        return popUp;
    }

    /// <summary>The pop-ups of one template whose lifetime is over, waiting (inactive) to be shown again.</summary>
    internal sealed class PopUpPool(PopUpManager owner)
    {
        private readonly Stack<TextPopUp> waiting = new();

        public bool Holds(TextPopUp popUp) => waiting.Contains(popUp);

        public void DestroyAll()
        {
            while (waiting.TryPop(out var popUp)) EngineObject.Destroy(popUp.SceneObject);
        }

        public bool TryTake(out TextPopUp popUp) => waiting.TryPop(out popUp!);

        /// <summary>Takes the pop-up back (hidden); false when it should be destroyed instead.</summary>
        public bool Return(TextPopUp popUp)
        {
            if (!owner.Alive || !popUp.Alive || waiting.Count >= Math.Max(0, owner.poolMaxSize)) return false;
            popUp.SceneObject.SetActive(false);
            waiting.Push(popUp);
            return true;
        }
    }

    private void SubscribeToLevel()
    {
        if (subscribedTo is not null) return;
        var level = LevelManager.Instance;
        if (!level.IsAlive()) return;
        stateHandler ??= OnLevelStateChanged;
        level.OnLevelStateChanged += stateHandler;
        subscribedTo = level;
    }

    private void OnLevelStateChanged(LevelManager.LevelStateType state)
    {
        if (state == levelStateForCleanUp) ClearPopUps();
    }
}
