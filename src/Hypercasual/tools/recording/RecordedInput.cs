using System.Numerics;
using Engine;

namespace Hypercasual.Assistance;

/// <summary>
/// One fed input event as a recording keeps it: positions as fractions of the screen (0..1 from the bottom-left
/// corner), so a recording means the same on another window size; everything else as it was fed.
/// </summary>
public readonly record struct RecordedInput(FedInputKind Kind, Key Key, bool Down, int Button, double X, double Y, float Value)
{
    /// <summary>The fed event, with its pixel position turned into screen fractions.</summary>
    public static RecordedInput From(in FedInput e, int screenWidth, int screenHeight) =>
        new(e.Kind, e.Key, e.Down, e.Button, (double)e.Position.X / screenWidth, (double)e.Position.Y / screenHeight, e.Value);

    /// <summary>
    /// The event to feed again on a screen of the given size. On the screen it was recorded on, every position comes
    /// back bit for bit: a fraction in double precision carries far more digits than a pixel position in single.
    /// </summary>
    public FedInput ToFed(int screenWidth, int screenHeight) =>
        new(Kind, Key, Down, Button, new Vector2((float)(X * screenWidth), (float)(Y * screenHeight)), Value);
}
