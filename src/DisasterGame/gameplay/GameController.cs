using Engine;
using Hypercasual.Core;

namespace DisasterGame.Gameplay;

/// <summary>
/// The disaster catalogue, the selection, the unlock count and the meter towards the next kind. The count and the
/// meter are stored under "DistarerTypeProgress" and "ProgressToNextDisaster".
/// </summary>
public sealed class GameController : SceneSingleton<GameController>
{
    // The stored key keeps the misspelling it was first saved under, so existing players keep their unlocks.
    public const string ProgressKey = "DistarerTypeProgress";
    public const string MeterKey = "ProgressToNextDisaster";

    /// <summary>The catalogue row the player chose last, so a restart brings back the same kind.</summary>
    public const string SelectedKey = "SelectedDisaster";

    public delegate void DisasterSelection(int direction);

    /// <summary>One row of the catalogue.</summary>
    public sealed class DisasterDataMap(Template disasterTemplate, Sprite disasterIcon)
    {
        public readonly Template disasterTemplate = disasterTemplate;
        public readonly Sprite disasterIcon = disasterIcon;
    }

    private static int disasterTypeProgress;

    static GameController() => EngineRuntime.RegisterReset(() =>
    {
        disasterTypeProgress = 0;
        DisasterSelected = 0;
        OnArrowClicked = null;
    });

    public static int DisasterSelected;

    public static event DisasterSelection? OnArrowClicked;

    private float progressToNextDisaster;
    public DisasterDataMap[] disasters = [];
    public GameConfig? config;
    public SceneObject? disasterSelector;
    public SceneObject? progressDisplay;
    public Image? disasterSelectorDisplay;
    public Image? progressDisplayBack;
    public Image? progressDisplayFill;
    private Tween? fill;

    public static int DisasterTypeProgress => disasterTypeProgress;

    public float ProgressToNextDisaster => progressToNextDisaster;

    public DisasterDataMap[] Disasters => disasters;

    /// <summary>Kinds the arrows step through: the unlocked ones (never more than the catalogue holds).</summary>
    public int SelectableCount => Math.Clamp(disasterTypeProgress + 1, 1, Math.Max(1, disasters.Length));

    /// <summary>Raised when the unlock meter has finished filling after a win (with whether a kind was unlocked).</summary>
    public event Action<bool>? MeterFilled;

    protected override void OnEnable()
    {
        Load();
        var manager = LevelManager.Required;
        manager.OnLevelInit += OnLevelInit;
        manager.OnLevelWin += OnLevelWin;
    }

    protected override void OnDisable()
    {
        var manager = LevelManager.Instance;
        if (!manager.IsAlive()) return;
        manager.OnLevelInit -= OnLevelInit;
        manager.OnLevelWin -= OnLevelWin;
    }

    public void OnClickArrow(int direction)
    {
        // The kind is chosen before the level starts; once it runs (the ready screen may still be fading out) the
        // disaster on the road stays.
        var manager = LevelManager.Instance;
        if (manager.IsAlive() && manager.LevelState != LevelManager.LevelStateType.NotPlaying) return;
        OnArrowClicked?.Invoke(direction);
        Preferences.SetInt(SelectedKey, DisasterSelected);
        Preferences.Save();
        if (disasterSelectorDisplay is not null && disasters.Length > 0)
            disasterSelectorDisplay.Sprite = disasters[Math.Clamp(DisasterSelected, 0, disasters.Length - 1)].disasterIcon;
    }

    /// <summary>A quit while the meter fills would lose that win's share: finish the fill, which stores it.</summary>
    protected override void OnApplicationQuit()
    {
        if (fill is { IsComplete: false, IsKilled: false }) fill.Complete();
        base.OnApplicationQuit();
    }

    private void Load()
    {
        // Stored values are held to what the game can show: an unlock count within the catalogue, a meter from
        // empty to full.
        disasterTypeProgress = Preferences.GetInt(ProgressKey, 0, 0, Math.Max(0, disasters.Length - 1));
        progressToNextDisaster = Preferences.GetFloat(MeterKey, 0f, 0f, 1f);
        // The kind chosen last, among those unlocked now.
        DisasterSelected = Preferences.GetInt(SelectedKey, DisasterSelected, 0, SelectableCount - 1);
    }

    private void Save()
    {
        Preferences.SetInt(ProgressKey, disasterTypeProgress);
        Preferences.SetFloat(MeterKey, progressToNextDisaster);
        Preferences.Save();
    }

    private void OnLevelInit()
    {
        // Continued before the meter finished filling: the win's share (and an unlock it earns) counts now, so
        // this ready screen already offers the new kind.
        if (fill is { IsComplete: false, IsKilled: false }) fill.Complete();
        if (disasterSelectorDisplay is not null && disasters.Length > 0)
            disasterSelectorDisplay.Sprite = disasters[Math.Clamp(DisasterSelected, 0, disasters.Length - 1)].disasterIcon;
        disasterSelector?.SetActive(disasterTypeProgress > 0);
        if (progressDisplay is not null)
        {
            var allUnlocked = disasterTypeProgress >= disasters.Length - 1;
            progressDisplay.SetActive(!allUnlocked);
            if (!allUnlocked) ShowMeter(progressToNextDisaster);
        }
    }

    private void ShowMeter(float value)
    {
        var next = disasterTypeProgress + 1;
        if (next >= disasters.Length) return;
        if (progressDisplayBack is not null) progressDisplayBack.Sprite = disasters[next].disasterIcon;
        if (progressDisplayFill is not null)
        {
            progressDisplayFill.Sprite = disasters[next].disasterIcon;
            progressDisplayFill.FillAmount = value;
        }
    }

    private void OnLevelWin()
    {
        if (disasterTypeProgress >= disasters.Length - 1)
        {
            progressDisplay?.SetActive(false);
            return;
        }
        ShowMeter(progressToNextDisaster);
        var perLevel = (config ?? GameSettingsProvider.GetSettings<GameConfig>() ?? new GameConfig()).ProgressPerLevel;
        var p = progressToNextDisaster;
        fill?.Kill();
        fill = Tweens.To(p, p + perLevel, 2f, v =>
        {
            progressToNextDisaster = v;
            if (progressDisplayFill.IsAlive()) progressDisplayFill.FillAmount = v;
        }).OnComplete(OnMeterFilled);
    }

    private void OnMeterFilled()
    {
        var unlocked = false;
        if (IsFull(progressToNextDisaster))
        {
            disasterTypeProgress += 1;
            // The meter restarts for the next kind, keeping what went past full.
            progressToNextDisaster = MathF.Max(0f, progressToNextDisaster - 1f);
            if (progressToNextDisaster < 1e-5f) progressToNextDisaster = 0f;
            unlocked = true;
        }
        Save();
        MeterFilled?.Invoke(unlocked);
    }

    /// <summary>Full at 1, or within a relative millionth of it (ten single-precision tenths sum to 1.0000001).</summary>
    public static bool IsFull(float value) => value >= 1f || MathF.Abs(value - 1f) <= 1e-6f * MathF.Max(1f, MathF.Abs(value));
}
