using System.Numerics;
using Engine;
using Hypercasual.Core;

namespace Hypercasual.Effects;

/// <summary>
/// Creates text pop-ups under <see cref="container"/> and, with <see cref="cleanUp"/>, removes those on screen
/// when the level enters <see cref="levelStateForCleanUp"/>.
/// </summary>
public class PopUpManager : SceneSingleton<PopUpManager>
{
    public RectLayout? container;
    public bool cleanUp = true;
    public LevelManager.LevelStateType levelStateForCleanUp = LevelManager.LevelStateType.NotPlaying;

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

    protected override void OnDisable()
    {
        if (subscribedTo is not null && subscribedTo.Alive && stateHandler is not null) subscribedTo.OnLevelStateChanged -= stateHandler;
        subscribedTo = null;
    }

    public TextPopUp? PopUp(PopUpSpace popUpSpace, string text, Vector3 position, Template textPopUpTemplate, Color? color = null)
    {
        ArgumentNullException.ThrowIfNull(textPopUpTemplate);
        var popUp = CreatePopUp(textPopUpTemplate, Container);
        if (popUp is null) return null;
        var layout = popUp.SceneObject.GetOrAddComponent<RectLayout>();
        layout.AnchoredPosition = popUpSpace == PopUpSpace.Screen
            ? new Vector2(position.X, position.Y)
            : UiPlacement.ScreenToAnchored(layout, new Vector2(position.X, position.Y));
        if (color is { } c) popUp.Show(text, c);
        else popUp.Show(text);
        return popUp;
    }

    /// <summary>A new instance of the template under the container; a template without a pop-up gets one.</summary>
    public static TextPopUp? CreatePopUp(Template textPopUpTemplate, RectLayout container)
    {
        ArgumentNullException.ThrowIfNull(textPopUpTemplate);
        ArgumentNullException.ThrowIfNull(container);
        var obj = textPopUpTemplate.Instantiate(container.Transform);
        return obj.GetComponent<TextPopUp>() ?? obj.AddComponent<TextPopUp>();
    }

    /// <summary>Destroys every pop-up under the container, inactive ones included.</summary>
    public int ClearPopUps()
    {
        if (container is null || !container.Alive) return 0;
        var popUps = container.SceneObject.GetComponentsInChildren<TextPopUp>(true);
        foreach (var p in popUps)
        {
            Tweens.Kill(p.SceneObject);
            EngineObject.Destroy(p.SceneObject);
        }
        return popUps.Length;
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
