using Engine;

namespace Hypercasual.Core;

/// <summary>A progress display that takes a fill value.</summary>
public interface IProgressSlider
{
    float Fill { get; set; }
}

/// <summary>Base of the level progress displays: they reset themselves on every level init while active.</summary>
public abstract class ProgressSliderBase : Behaviour
{
    private LevelManager? subscribed;

    /// <summary>Resets the display for a new level.</summary>
    public virtual void Initialize()
    {
    }

    protected override void OnEnable()
    {
        var manager = LevelManager.Instance;
        if (!manager.IsAlive()) return;
        subscribed = manager;
        manager.OnLevelInit += Initialize;
    }

    protected override void OnDisable()
    {
        if (subscribed.IsAlive()) subscribed.OnLevelInit -= Initialize;
        subscribed = null;
    }
}

/// <summary>A plain fill bar driven through a UI slider (range 0..1).</summary>
public sealed class FillProgressSlider : ProgressSliderBase, IProgressSlider
{
    public Slider? slider;

    /// <summary>Raised on every write of a full (1 or more) value, not only the first.</summary>
    public GameEvent onFilled = new();

    private float fill = 0.75f;

    public float Fill
    {
        get => fill;
        set
        {
            fill = float.IsNaN(value) ? 0f : Mathf.Clamp01(value);
            if (slider.IsAlive()) slider.Value = fill;
            if (fill >= 1f) onFilled.Invoke();
        }
    }
}
