using System.Numerics;
using Engine;

namespace Hypercasual.Core;

/// <summary>
/// A piece's pivot with its beginning and ending points. A new piece is moved so that its beginning sits on the
/// ending of the piece before it. Points not given are looked up among the pivot's direct children by name.
/// </summary>
[Serializable]
public sealed class DoublePointInterval
{
    public const string DEFAULT_BEGINNING_POINT_NAME = "Beginning";
    public const string DEFAULT_BEGINNING_POINT_NAME_LOWERCASE = "beginning";
    public const string DEFAULT_BEGINNING_POINT_NAME_LOWERCASE_ALTERNATIVE = "start";
    public const string DEFAULT_ENDING_POINT_NAME = "Ending";
    public const string DEFAULT_ENDING_POINT_NAME_LOWERCASE = "ending";
    public const string DEFAULT_ENDING_POINT_NAME_LOWERCASE_ALTERNATIVE = "end";

    public Transform? Pivot;
    public Transform? Beginning;
    public Transform? Ending;

    /// <summary>An interval with no pivot (nothing is set).</summary>
    public DoublePointInterval()
    {
    }

    /// <summary>Takes the pivot and finds the points by child names.</summary>
    public DoublePointInterval(Transform pivot)
    {
        Pivot = pivot;
        Initialize();
    }

    /// <summary>Takes all three as given, without a lookup.</summary>
    public DoublePointInterval(Transform pivot, Transform beginning, Transform ending)
    {
        Pivot = pivot;
        Beginning = beginning;
        Ending = ending;
    }

    /// <summary>Whether the interval has a pivot.</summary>
    public bool IsSet => Pivot is not null;

    public Vector3 VectorFromBeginningToPivot => Points().Pivot.Position - Points().Beginning.Position;

    public Vector3 VectorFromPivotToEnding => Points().Ending.Position - Points().Pivot.Position;

    public float Distance => Vector3.Distance(Points().Ending.Position, Points().Beginning.Position);

    /// <summary>
    /// Fills the points from the pivot's direct children: a child whose trimmed, lower-case name is "beginning" or
    /// "start" becomes the beginning, "ending" or "end" the ending; a later match replaces an earlier one (and a
    /// point set before the scan). A point still missing is the pivot itself. Nothing happens without a pivot or
    /// when both points are already set.
    /// </summary>
    public void Initialize()
    {
        if (Pivot is null || (Beginning is not null && Ending is not null)) return;
        var children = Pivot.Children;
        for (var i = 0; i < children.Count; i++)
        {
            var child = children[i];
            var name = child.Name.Trim().ToLowerInvariant();
            if (name is DEFAULT_BEGINNING_POINT_NAME_LOWERCASE or DEFAULT_BEGINNING_POINT_NAME_LOWERCASE_ALTERNATIVE) Beginning = child;
            else if (name is DEFAULT_ENDING_POINT_NAME_LOWERCASE or DEFAULT_ENDING_POINT_NAME_LOWERCASE_ALTERNATIVE) Ending = child;
        }
        Beginning ??= Pivot;
        Ending ??= Pivot;
    }

    private (Transform Pivot, Transform Beginning, Transform Ending) Points()
    {
        if (Pivot is null || Beginning is null || Ending is null) throw new InvalidOperationException("the interval has no pivot");
        return (Pivot, Beginning, Ending);
    }
}
