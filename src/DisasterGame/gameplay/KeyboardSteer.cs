using Engine;

namespace DisasterGame.Gameplay;

/// <summary>
/// Arrow keys and A/D steer like a drag: the axis becomes a horizontal movement in pixels handed to the registered
/// steering receivers, so the same corridor rules apply.
/// </summary>
public sealed class KeyboardSteer : Behaviour
{
    /// <summary>Fraction of the screen width one second of a held key drags across.</summary>
    public float ScreenWidthsPerSecond = 0.9f;

    protected override void Update()
    {
        var axis = Input.SteerAxis;
        if (axis == 0f) return;
        var dx = axis * ScreenWidthsPerSecond * Input.ScreenWidth * Time.DeltaTime;
        var receivers = UIEventsBroadcast.Receivers;
        for (var i = receivers.Count - 1; i >= 0; i--)
            if (i < receivers.Count && receivers[i] is PlayerBehaviour p) p.SteerBy(dx);
    }
}
