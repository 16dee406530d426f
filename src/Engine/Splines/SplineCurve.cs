namespace Engine;

/// <summary>
/// The piece of a spline between two neighbouring nodes. A spline replaces its curve objects whenever its node list
/// changes (<see cref="Spline.NodesChanged"/>); a replaced curve is detached and reports a length of 0.
/// </summary>
public sealed class SplineCurve
{
    internal SplineCurve(Spline spline, int index)
    {
        Spline = spline;
        Index = index;
    }

    public Spline Spline { get; }

    /// <summary>Position of this curve in <see cref="Spline.Curves"/>; it runs from node Index to the next node.</summary>
    public int Index { get; }

    /// <summary>False once the spline's node list changed and this curve object was replaced.</summary>
    public bool IsAttached { get; internal set; } = true;

    public int StartNode => Index;

    /// <summary>The node this curve ends at (node 0 for the closing curve of a closed spline).</summary>
    public int EndNode => Spline.NodeCount == 0 ? 0 : (Index + 1) % Spline.NodeCount;

    /// <summary>Raised when the shape of this curve changes: when one of its two nodes moves, or one of the
    /// neighbouring nodes that shape its ends.</summary>
    public GameEvent Changed { get; } = new();

    public float Length => IsAttached ? Spline.CurveLength(Index) : 0f;

    /// <summary>Distance along the whole spline at which this curve starts.</summary>
    public float StartDistance => IsAttached ? Spline.CurveStartDistance(Index) : 0f;

    /// <summary>The sample at fraction t (0..1) of this curve's length.</summary>
    public SplineSample Sample(float t) =>
        IsAttached ? Spline.SampleAtDistance(StartDistance + Mathf.Clamp01(t) * Length) : Spline.SampleAtDistance(0f);
}
