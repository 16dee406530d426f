using System.Numerics;
using Engine;
using Hypercasual.Core;

namespace Hypercasual.Effects;

/// <summary>
/// The one entry point for visual feedback: text pop-ups over the screen or a world point, reward bursts,
/// confetti and camera shakes. Builds its helpers (pop-up manager, reward machine, impulse controller) when the
/// scene has none, and falls back to templates built in code when none were authored.
/// </summary>
public class EffectsManager : SceneSingleton<EffectsManager>
{
    public const string MISSING_POP_UP_WARNING = "Pop up was not assigned in the inspector. Default prefab will be used";

    /// <summary>Templates of one kind: a default and custom ones chosen by index.</summary>
    [Serializable]
    public abstract class PopUpOptionsBase<T> where T : Component
    {
        public Template? defaultTemplate;
        public Template?[] customTemplates = [];

        public Template DefaultTemplate => defaultTemplate ??= CreateBuiltInTemplate();

        protected abstract Template CreateBuiltInTemplate();
    }

    [Serializable]
    public class TextPopUpOptions : PopUpOptionsBase<TextPopUp>
    {
        /// <summary>Fully visible for the first half of the fade, then linearly out.</summary>
        public static FloatCurve DefaultFadeOutCurve { get; } = new(new CurveKey(0f, 0f), new CurveKey(0.5f, 1f), new CurveKey(1f, 1f));

        /// <summary>Text alpha by the remaining fraction of the fade (read from 1 down to 0).</summary>
        public FloatCurve? fadeOutCurve;

        public FloatCurve FadeOutCurve => fadeOutCurve ?? DefaultFadeOutCurve;

        protected override Template CreateBuiltInTemplate() => DefaultEffectTemplates.CreateTextPopUp();
    }

    [Serializable]
    public class RewardMachineOptions : PopUpOptionsBase<RewardEntityComponents>
    {
        protected override Template CreateBuiltInTemplate() => DefaultEffectTemplates.CreateRewardCoin();
    }

    public TextPopUpOptions textPopUpOptions = new();
    public RewardMachineOptions rewardMachineOptions = new();
    public Confetti[] confettis = [];
    private readonly Dictionary<int, Template> confettiTemplateByConfettiType = [];
    private Confetti[]? registeredConfettis;
    private Camera? mainCamera;

    /// <summary>Shake requests; the camera impulse controller listens.</summary>
    public static event Action<CameraImpulseType>? _cameraShake;

    static EffectsManager() => EngineRuntime.RegisterReset(static () => _cameraShake = null);

    public TextPopUpOptions GetTextPopUpOptions => textPopUpOptions;

    public RewardMachineOptions GetRewardMachineOptions => rewardMachineOptions;

    /// <summary>The camera that turns world points into screen points (the scene's main camera by default).</summary>
    public Camera? MainCamera
    {
        get
        {
            if (!mainCamera.IsAlive()) mainCamera = Camera.Main;
            return mainCamera;
        }
        set => mainCamera = value;
    }

    protected override void Awake()
    {
        base.Awake();
        if (!Alive || DestroyPending) return;
        RegisterConfettis();
        mainCamera = Camera.Main;
        if (!PopUpManager.Instance.IsAlive()) SceneObject.AddComponent<PopUpManager>();
        if (!RewardMachine.Instance.IsAlive()) SceneObject.AddComponent<RewardMachine>();
        if (!CameraImpulseController.Instance.IsAlive()) SceneObject.AddComponent<CameraImpulseController>();
    }

    public TextPopUp? ShowTextScreenSpace(string text, int popUpTemplateIndex) =>
        PopUp(PopUpSpace.Screen, text, Vector3.Zero, popUpTemplateIndex, null);

    public TextPopUp? ShowTextScreenSpace(string text, Color color, int popUpTemplateIndex) =>
        PopUp(PopUpSpace.Screen, text, Vector3.Zero, popUpTemplateIndex, color);

    public TextPopUp? ShowTextScreenSpace(string text, Vector2 position, int popUpTemplateIndex) =>
        PopUp(PopUpSpace.Screen, text, new Vector3(position, 0f), popUpTemplateIndex, null);

    public TextPopUp? ShowTextScreenSpace(string text, Color color, Vector2 position, int popUpTemplateIndex) =>
        PopUp(PopUpSpace.Screen, text, new Vector3(position, 0f), popUpTemplateIndex, color);

    public TextPopUp? ShowTextWorldSpace(string text, Vector3 worldPosition, int popUpTemplateIndex) =>
        PopUp(PopUpSpace.World, text, ToScreen(worldPosition), popUpTemplateIndex, null);

    public TextPopUp? ShowTextWorldSpace(string text, Vector3 worldPosition, Color color, int popUpTemplateIndex) =>
        PopUp(PopUpSpace.World, text, ToScreen(worldPosition), popUpTemplateIndex, color);

    /// <summary>
    /// A burst from a screen pixel (the screen centre when none) to the reward target, or to the destination
    /// pixel when one is given.
    /// </summary>
    public void ShowRewardBurstScreenSpace(int count, Vector2? spawnPoint, Vector2? destination, int templateIndex)
    {
        var machine = RewardMachine.Instance;
        if (!machine.IsAlive()) return;
        var centred = spawnPoint is { } p ? ScreenToCentred(p, Input.ScreenWidth, Input.ScreenHeight) : Vector2.Zero;
        // The spawn is measured in screen pixels; the container lays out in canvas units.
        var scale = machine.Container.Scale;
        if (scale > 1e-6f) centred /= scale;
        machine.ShowRewardBurst(PopUpSpace.Screen, TryGetPopUpTemplate(templateIndex, rewardMachineOptions), centred, count, destination);
    }

    /// <summary>A burst from the screen point of a world point (the bottom-left corner when none).</summary>
    public void ShowRewardBurstWorldSpace(int count, Vector3? spawnPoint, Vector2? destination, int templateIndex)
    {
        var machine = RewardMachine.Instance;
        if (!machine.IsAlive()) return;
        var screen = spawnPoint is { } p ? ToScreen(p) : Vector3.Zero;
        machine.ShowRewardBurst(PopUpSpace.World, TryGetPopUpTemplate(templateIndex, rewardMachineOptions), new Vector2(screen.X, screen.Y), count, destination);
    }

    /// <summary>A screen pixel relative to the screen centre, with integer halves of the screen size.</summary>
    public static Vector2 ScreenToCentred(Vector2 screenPoint, int screenWidth, int screenHeight) =>
        new(screenPoint.X - screenWidth / 2, screenPoint.Y - screenHeight / 2);

    /// <summary>Instantiates the confetti of that type at the template's own placement; none without a template.</summary>
    public SceneObject? PlayConfetti(ConfettiType type)
    {
        RegisterConfettis();
        if (!confettiTemplateByConfettiType.TryGetValue((int)type, out var template))
        {
            Log.Warning($"No confetti template is registered for {type}; nothing is played");
            return null;
        }
        return template.Instantiate();
    }

    public void ShakeCamera(CameraImpulseType impulseType) => _cameraShake?.Invoke(impulseType);

    private TextPopUp? PopUp(PopUpSpace space, string text, Vector3 position, int index, Color? color)
    {
        var manager = PopUpManager.Instance;
        if (!manager.IsAlive()) return null;
        return manager.PopUp(space, text ?? "", position, TryGetPopUpTemplate(index, textPopUpOptions), color);
    }

    private Vector3 ToScreen(Vector3 world)
    {
        var camera = MainCamera;
        return camera is null ? Vector3.Zero : camera.WorldToScreenPoint(world);
    }

    private static Template TryGetPopUpTemplate<T>(int index, PopUpOptionsBase<T> options) where T : Component
    {
        var custom = options.customTemplates ?? [];
        if (index < 0 || index >= custom.Length) return options.DefaultTemplate;
        var chosen = custom[index];
        if (chosen is null)
        {
            Log.Warning(MISSING_POP_UP_WARNING);
            return options.DefaultTemplate;
        }
        return chosen;
    }

    // Rebuilt when the authored array is replaced, so templates set after creation count too.
    private void RegisterConfettis()
    {
        var authored = confettis ?? [];
        if (ReferenceEquals(authored, registeredConfettis)) return;
        registeredConfettis = authored;
        confettiTemplateByConfettiType.Clear();
        foreach (var c in authored)
        {
            if (c.Template is null) continue;
            if (!confettiTemplateByConfettiType.TryAdd((int)c.ConfettiType, c.Template))
                Log.Warning($"Confetti {c.ConfettiType} is registered twice; the first template is kept");
        }
    }
}
