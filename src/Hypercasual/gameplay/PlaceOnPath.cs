using System.Numerics;
using Engine;

namespace Hypercasual.GameplayComponents;

/// <summary>
/// Pins this object at a fraction of a path's length and puts it back there whenever the path is edited.
/// </summary>
public class PlaceOnPath : Behaviour
{
    public Spline? spline;
    public float DistanceOnSpline;
    public bool rotate;
    public bool applyOffset;
    public Vector3 offset;
    public bool toUpdate = true;

    private Spline? subscribedSpline;
    private readonly List<SplineCurve> subscribedCurves = [];
    private Action? onCurveChanged;
    private Action? onNodesChanged;

    /// <summary>Fraction 0..1 of the path length; writing it does not move the object until it is placed.</summary>
    public float Distance
    {
        get => DistanceOnSpline;
        set => DistanceOnSpline = value;
    }

    protected override void OnEnable()
    {
        onCurveChanged ??= MarkForUpdate;
        onNodesChanged ??= NodesChanged;
        Subscribe();
    }

    protected override void OnDisable() => Unsubscribe();

    protected override void Update()
    {
        if (!toUpdate) return;
        toUpdate = false;
        PlaceOnSpline();
    }

    /// <summary>Call after an authored value changed (the path included): marks the placement pending.</summary>
    public void OnValuesChanged()
    {
        if (!ReferenceEquals(spline, subscribedSpline) && IsActiveAndEnabled)
        {
            Unsubscribe();
            Subscribe();
        }
        toUpdate = true;
    }

    public void PlaceOnSpline()
    {
        if (spline is null || !spline.Alive) return;
        var sample = spline.ToWorld(spline.SampleAtDistance(spline.Length * DistanceOnSpline));
        var position = sample.Location;
        if (rotate) Transform.Rotation = sample.Rotation;
        if (applyOffset) position += offset;
        Transform.Position = position;
    }

    private void MarkForUpdate() => toUpdate = true;

    private void NodesChanged()
    {
        toUpdate = true;
        // The curve objects are new after a node-list change: follow the new ones.
        UnsubscribeCurves();
        SubscribeCurves();
    }

    private void Subscribe()
    {
        if (spline is null || !spline.Alive) return;
        subscribedSpline = spline;
        spline.NodesChanged.Subscribe(onNodesChanged!);
        SubscribeCurves();
    }

    private void SubscribeCurves()
    {
        if (subscribedSpline is null) return;
        var curves = subscribedSpline.Curves;
        for (var i = 0; i < curves.Count; i++)
        {
            curves[i].Changed.Subscribe(onCurveChanged!);
            subscribedCurves.Add(curves[i]);
        }
    }

    private void UnsubscribeCurves()
    {
        for (var i = 0; i < subscribedCurves.Count; i++) subscribedCurves[i].Changed.Unsubscribe(onCurveChanged!);
        subscribedCurves.Clear();
    }

    private void Unsubscribe()
    {
        UnsubscribeCurves();
        if (subscribedSpline is not null && onNodesChanged is not null) subscribedSpline.NodesChanged.Unsubscribe(onNodesChanged);
        subscribedSpline = null;
    }
}
