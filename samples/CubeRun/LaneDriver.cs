using System.Numerics;
using Engine;
using Hypercasual.Examples;

namespace CubeRun;

/// <summary>
/// The example cube driver, with steering added: the pointer's sideways movement while it is held moves the cube
/// across the lane. Everything else (moving forward while held, the level's progress) is the example's own.
/// </summary>
public sealed class LaneDriver : CubeBumpLevelBehaviour
{
    /// <summary>Lane units per inch of pointer movement.</summary>
    public float steerPerInch = 2.5f;

    protected override void OnInputMove(Vector2 delta)
    {
        if (cube is null) return;
        var p = cube.LocalPosition;
        var x = Math.Clamp(p.X + delta.X * steerPerInch, -CubeRunLevels.HalfWidth + 0.4f, CubeRunLevels.HalfWidth - 0.4f);
        cube.LocalPosition = new Vector3(x, p.Y, p.Z);
    }
}
