using System.Numerics;
using Engine;

namespace DisasterGame.Scenes;

/// <summary>Gently pulses a UI object's scale (the "TAP TO PLAY" call).</summary>
public sealed class Pulse : Behaviour
{
    private float t;

    protected override void Update()
    {
        t += Time.UnscaledDeltaTime;
        var s = 1f + 0.06f * MathF.Sin(t * 4f);
        Transform.LocalScale = new Vector3(s, s, 1f);
    }
}
