using System.Numerics;
using DisasterGame.Gameplay;
using DisasterGame.Templates;
using Engine;
using Hypercasual.Core;
using static DisasterGame.Scenes.UiBuild;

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
