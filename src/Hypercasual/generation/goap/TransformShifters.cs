/*
 * Randomises transforms within authored ranges and fills a box with copies of a template. Start
 * calls the subclass's Shift, which passes its own ranges to the static helpers of the base class;
 * these apply a random change on top of the current transform, so repeated calls to Shift
 * accumulate. The scattering class is separate from them and does its work when Instantiate is
 * called.
 */
using System.Numerics;
using Engine;

namespace Hypercasual.Core;

/// <summary>Gives its own transform a random change once on its first frame, then (by default) removes itself.</summary>
public abstract class TransformShifter : Behaviour
{
    public bool shiftOnStart = true;
    public bool autoDestroyOnShift = true;

    public abstract void Shift();

    protected override void Start()
    {
        // With this off, other code has to call Shift, and the component then stays, because the
        // removal below is reached only from here.
        if (!shiftOnStart) return;
        Shift();
        if (autoDestroyOnShift) Destroy(this);
    }

    internal static void ShiftPosition(Transform t, RangeVector3 range, bool local)
    {
        var offset = range.GetRandom();
        if (local) t.LocalPosition += offset;
        else t.Position += offset;
    }

    internal static void ShiftRotation(Transform t, RangeVector3 range, Space space) => t.Rotate(range.GetRandom(), space);

    /// <summary>
    /// The uniform case draws one fraction for the three axes: between (0, 0, 0) and (1, 1, 1) a
    /// draw of 0.3 adds 0.3 to each. The axes change by equal amounts only if Min and Max each have
    /// equal components.
    /// </summary>
    internal static void ShiftScale(Transform t, RangeVector3 range, bool uniformScaling) =>
        t.LocalScale += uniformScaling ? range.GetRandomPointOnLine() : range.GetRandom();
}

public class TransformPositionShifter : TransformShifter
{
    public RangeVector3 range = new();
    public bool local = true;

    public override void Shift() => ShiftPosition(Transform, range, local);
}

public class TransformRotationShifter : TransformShifter
{
    /// <summary>Euler angles in degrees.</summary>
    public RangeVector3 range = new();
    public Space space = Space.Self;

    public override void Shift() => ShiftRotation(Transform, range, space);
}

public class TransformScaleShifter : TransformShifter
{
    public RangeVector3 range = new();
    public bool uniformScaling = true;

    public override void Shift() => ShiftScale(Transform, range, uniformScaling);
}

public class TransformPRSShifter : TransformShifter
{
    public RangeVector3 positionRange = new();
    public RangeVector3 rotationRange = new();
    public RangeVector3 localScaleRange = new();
    public bool local = true;
    public Space space = Space.Self;
    public bool uniformScaling = true;

    public override void Shift()
    {
        ShiftPosition(Transform, positionRange, local);
        ShiftRotation(Transform, rotationRange, space);
        ShiftScale(Transform, localScaleRange, uniformScaling);
    }
}

/// <summary>Scatters copies of a template inside a box around itself (a tool for authoring).</summary>
public class BoundedFieldInstantiator : Behaviour
{
    public Template? template;
    public Bounds bounds = new(Vector3.Zero, new Vector3(50f, 50f, 50f));
    public int quantity = 10000;

    public void Instantiate()
    {
        // Every child is destroyed, not just earlier copies, and this comes before the template
        // check, so a missing template still empties the object. Counting down keeps the remaining
        // indices valid even if a destroyed child leaves the list at once.
        for (var i = Transform.ChildCount - 1; i >= 0; i--) Destroy(Transform.GetChild(i).SceneObject);
        if (template is null)
        {
            Log.Warning($"{SceneObject.Name}: BoundedFieldInstantiator has no template; nothing is instantiated");
            return;
        }
        var min = bounds.Min;
        var max = bounds.Max;
        for (var i = 0; i < quantity; i++)
        {
            var x = GameRandom.Range(min.X, max.X);
            var y = GameRandom.Range(min.Y, max.Y);
            var z = GameRandom.Range(min.Z, max.Z);
            // The box moves with this object's world position but does not turn or scale with it.
            template.Instantiate(Transform.Position + new Vector3(x, y, z), Quaternion.Identity, Transform);
        }
    }
}
