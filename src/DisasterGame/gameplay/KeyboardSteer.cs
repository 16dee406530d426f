using Engine;

namespace DisasterGame.Gameplay;

/// <summary>
/// Arrow keys and A/D (or an analogue stick the backend feeds) steer like a drag: a held key moves the disaster as
/// a drag across <see cref="ScreenWidthsPerSecond"/> of the screen width a second would, through the same
/// steering as the pointer, so the same corridor rules apply.
/// </summary>
public sealed class KeyboardSteer : Behaviour
{
    /// <summary>Fraction of the screen width one second of a held key drags across.</summary>
    public float ScreenWidthsPerSecond = 0.9f;

    /// <summary>Left/right steering in -1..1: the analogue value when there is one, otherwise the arrow keys and A/D.</summary>
    public static float Axis
    {
        get
        {
            if (Input.AnalogX != 0f) return Input.AnalogX;
            var v = 0f;
            if (Input.GetKey(Key.Right) || Input.GetKey(Key.D)) v += 1f;
            if (Input.GetKey(Key.Left) || Input.GetKey(Key.A)) v -= 1f;
            return v;
        }
    }

    protected override void Update()
    {
        var axis = Axis;
        if (axis == 0f) return;
        UIEventsBroadcast.Steer(axis * ScreenWidthsPerSecond * Time.DeltaTime);
    }
}
