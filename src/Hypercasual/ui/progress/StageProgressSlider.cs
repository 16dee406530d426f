using Engine;

namespace Hypercasual.Core;

/// <summary>One stage mark: an empty mark with a completion mark drawn over it.</summary>
public sealed class StageIndicatorBehaviour : Behaviour
{
    public Image? stageBackground;
    public Image? stageCompletionMark;

    private Tween? fillTween;
    private float fillTarget;

    /// <summary>Whether the completion mark is switched on.</summary>
    public bool IsComplete => stageCompletionMark.IsAlive() && stageCompletionMark.Enabled;

    protected override void OnEnable()
    {
        fillTween?.Park();
        if (!stageCompletionMark.IsAlive()) return;
        stageCompletionMark.FillAmount = 0f;
        stageCompletionMark.Enabled = false;
    }

    protected override void OnDestroy()
    {
        fillTween?.Kill();
        fillTween = null;
    }

    /// <summary>Shows the completion mark and animates its fill amount to the value over the given seconds.</summary>
    public void UpdateFillValue(float fillValue, float timeToFill, bool immediate)
    {
        if (!stageCompletionMark.IsAlive()) return;
        if (!stageCompletionMark.Enabled) stageCompletionMark.Enabled = true;
        // Progress is written every frame; one running animation per target is enough, a new target replaces it,
        // and a mark already showing the target needs none.
        if (fillTarget == fillValue && (fillTween is { IsPlaying: true } || stageCompletionMark.FillAmount == fillValue)) return;
        fillTarget = fillValue;
        // One animation, made with the indicator and played again from the mark's fill to each new target: a fill
        // while a level plays makes nothing. It writes the mark it was last started on.
        fillingMark = stageCompletionMark;
        fillTween ??= MakeFill();
        fillTween.ChangeValues(fillingMark.FillAmount, fillValue, MathF.Max(0f, timeToFill));
        fillTween.Restart();
    }

    private Image? fillingMark;

    protected override void Awake() => fillTween = MakeFill();

    private Tween MakeFill()
    {
        var tween = Tweens.To(0f, 0f, 0f, SetFill).SetAutoKill(false).SetTarget(this);
        tween.Park();
        return tween;
    }

    private void SetFill(float v)
    {
        if (fillingMark.IsAlive()) fillingMark.FillAmount = v;
    }
}

/// <summary>A row of stage marks that fill one by one as the level progresses (fill kept in percent).</summary>
public sealed class StageProgressSlider : ProgressSliderBase
{
    public int stagesCount = 3;
    public float markFillTime = 0.25f;
    public List<StageIndicatorBehaviour> indicators = [];
    private int fill;

    public int StagesCount
    {
        get => stagesCount;
        private set => stagesCount = value;
    }

    /// <summary>Written as a fraction 0..1, read back in percent 0..100 (halves round to even).</summary>
    public float Fill
    {
        get => fill;
        set
        {
            var v = float.IsNaN(value) ? 0f : Mathf.Clamp01(value);
            fill = (int)MathF.Round(v * 100f, MidpointRounding.ToEven);
            UpdateStages();
        }
    }

    // A slider that was switched off at the level init has not found its marks yet.
    protected override void OnEnable()
    {
        base.OnEnable();
        if (indicators.Count == 0 && stagesCount > 0) Initialize();
    }

    public void SetStages(int newStagesCount)
    {
        StagesCount = newStagesCount;
        Initialize();
        UpdateStages();
    }

    /// <summary>Finds the marks (left to right), keeps the first stagesCount of them and empties them; the rest are switched off.</summary>
    public override void Initialize()
    {
        var found = SceneObject.GetComponentsInChildren<StageIndicatorBehaviour>(includeInactive: true);
        indicators = [.. found.OrderBy(MarkX)];
        for (var i = indicators.Count - 1; i >= 0; i--)
        {
            var mark = indicators[i];
            if (i < stagesCount)
            {
                if (!mark.SceneObject.ActiveSelf) mark.SceneObject.SetActive(true);
                mark.UpdateFillValue(0f, markFillTime, false);
            }
            else
            {
                mark.SceneObject.SetActive(false);
                indicators.RemoveAt(i);
            }
        }
    }

    private void UpdateStages()
    {
        var step = stagesCount > 0 ? 100 / stagesCount : 0;
        var filled = step > 0 ? fill / step : 0;
        if (filled <= 0) return;
        for (var i = 0; i < filled && i < indicators.Count; i++)
        {
            if (indicators[i].IsAlive()) indicators[i].UpdateFillValue(1f, markFillTime, false);
        }
    }

    // UI marks are placed by their layout; anything else by its transform.
    private static float MarkX(StageIndicatorBehaviour mark)
    {
        var layout = mark.GetComponent<RectLayout>();
        return layout is not null ? layout.ScreenRect.Center.X : mark.Transform.Position.X;
    }
}
