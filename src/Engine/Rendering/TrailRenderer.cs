using System.Numerics;

namespace Engine;

/// <summary>A point of a trail: where the transform was and when (in game time).</summary>
public readonly record struct TrailPoint(Vector3 Position, double Time);

/// <summary>
/// A ribbon behind a moving transform. Each late update adds the transform's position when it has moved at least
/// <see cref="MinVertexDistance"/> from the last point and drops points older than <see cref="Time"/> seconds.
/// Points live in a fixed ring buffer; the newest end is always the transform's current position.
/// </summary>
public sealed class TrailRenderer : Renderer, IRenderListItem
{
    private TrailPoint[] points = new TrailPoint[64];
    private int head;
    private int count;

    public Gradient ColorGradient { get; set; } = Gradient.TwoColor(Color.White, Color.White.WithAlpha(0f));

    /// <summary>Seconds a point stays on the trail.</summary>
    public float Time { get; set; } = 0.5f;

    public float StartWidth { get; set; } = 0.3f;

    public float EndWidth { get; set; }

    public float MinVertexDistance { get; set; } = 0.1f;

    /// <summary>When false no new points are added; the existing ones still age out.</summary>
    public bool Emitting { get; set; } = true;

    /// <summary>The most points kept; the oldest are dropped beyond it. Changing it clears the trail.</summary>
    public int Capacity
    {
        get => points.Length;
        set
        {
            var n = Math.Max(2, value);
            if (n == points.Length) return;
            points = new TrailPoint[n];
            Clear();
        }
    }

    public int PointCount => count;

    /// <summary>Point i, the oldest first.</summary>
    public TrailPoint GetPoint(int index)
    {
        if ((uint)index >= (uint)count) throw new ArgumentOutOfRangeException(nameof(index));
        return points[(head - count + 1 + index + points.Length) % points.Length];
    }

    /// <summary>Age of a point as 0 at the head and 1 when it is about to disappear.</summary>
    public float NormalizedAge(TrailPoint point) =>
        Time <= 0f ? 1f : Mathf.Clamp01((float)(Engine.Time.GameTime - point.Time) / Time);

    /// <summary>Width at a normalised age (0 head, 1 tail).</summary>
    public float WidthAt(float normalizedAge) => Mathf.LerpUnclamped(StartWidth, EndWidth, Mathf.Clamp01(normalizedAge));

    public void Clear()
    {
        count = 0;
        head = -1;
    }

    /// <summary>Adds a point now (the late update does this as the transform moves).</summary>
    public void AddPosition(Vector3 position)
    {
        head = (head + 1) % points.Length;
        points[head] = new TrailPoint(position, Engine.Time.GameTime);
        if (count < points.Length) count++;
    }

    int IRenderListItem.RenderListIndex { get; set; } = -1;

    protected internal override void LateUpdate()
    {
        var now = Engine.Time.GameTime;
        while (count > 0 && now - GetPoint(0).Time > Time) count--;

        if (!Emitting) return;
        var pos = Transform.Position;
        if (count == 0 || Vector3.DistanceSquared(points[head].Position, pos) >= MinVertexDistance * MinVertexDistance)
            AddPosition(pos);
    }

    internal override void OnEnabledInternal()
    {
        Clear();
        RenderRegistry.TrailRenderers.Add(this);
    }

    internal override void OnDisabledInternal() => RenderRegistry.TrailRenderers.Remove(this);
}
