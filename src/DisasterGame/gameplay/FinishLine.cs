using Engine;

namespace DisasterGame.Gameplay;

/// <summary>One segment of a finish line.</summary>
public sealed class FinishSegment
{
    public MeshRenderer? SegmentRenderer;
    public WorldText? MultiplierText;
    public Color SegmentColor = Color.White;
    public string SegmentText = "";
}

/// <summary>Paints the finish line's segments from their authored colours and texts.</summary>
public sealed class FinishLineController : Behaviour
{
    private readonly MaterialOverrides overrides = new();

    public FinishSegment[] segments = [];

    /// <summary>Real seconds over which the multipliers appear once the boss has fallen.</summary>
    public float labelsFadeSeconds = 0.5f;

    private float labelsShown = -1f;

    /// <summary>Whether the multipliers show: only after the boss fell, so they never tangle with its badge.</summary>
    public bool LabelsShowing => labelsShown >= 0f;

    protected override void Start()
    {
        UpdateSegments();
        SetLabelsAlpha(0f);
    }

    protected override void OnEnable() => PlayerBehaviour.BossBeaten += OnBossBeaten;

    protected override void OnDisable() => PlayerBehaviour.BossBeaten -= OnBossBeaten;

    private void OnBossBeaten() => labelsShown = 0f;

    protected override void Update()
    {
        if (labelsShown < 0f || labelsShown > labelsFadeSeconds) return;
        labelsShown += Time.UnscaledDeltaTime;
        SetLabelsAlpha(labelsFadeSeconds > 0f ? Math.Clamp(labelsShown / labelsFadeSeconds, 0f, 1f) : 1f);
    }

    private void SetLabelsAlpha(float alpha)
    {
        foreach (var segment in segments)
            if (segment.MultiplierText is { } t) t.Alpha = alpha;
    }

    public void UpdateSegments()
    {
        foreach (var segment in segments)
        {
            if (segment.SegmentRenderer is { } r)
            {
                r.GetOverrides(overrides);
                overrides.SetColor(Material.BaseColorProperty, segment.SegmentColor);
                r.SetOverrides(overrides);
            }
            if (segment.MultiplierText is { } t) t.Text = segment.SegmentText;
        }
    }
}

/// <summary>The trigger volume of a finish segment; each segment counts once.</summary>
public sealed class FinishPartTrigger : Behaviour
{
    public const string pickerTag = "Player";

    private static bool lastSegmentCrossed;

    static FinishPartTrigger() => EngineRuntime.RegisterReset(() => lastSegmentCrossed = false);

    public bool applied;

    /// <summary>Marks the last segment of its line: crossing it stops the run whatever the finish count says.</summary>
    public bool isLastSegment;

    /// <summary>True while the crossing being raised is that of a last segment.</summary>
    public static bool LastSegmentCrossed => lastSegmentCrossed;

    protected override void OnTriggerEnter(Collider other)
    {
        if (applied || !other.SceneObject.CompareTag(pickerTag)) return;
        applied = true;
        lastSegmentCrossed = isLastSegment;
        try
        {
            PlayerBehaviour.OnFinishPartCrossed.Invoke();
        }
        finally
        {
            lastSegmentCrossed = false;
        }
    }
}
