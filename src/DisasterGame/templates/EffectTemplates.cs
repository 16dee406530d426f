using System.Numerics;
using Engine;
using static DisasterGame.Templates.Shapes;

namespace DisasterGame.Templates;

/// <summary>Templates of the game's screen effects made of particles.</summary>
public static class EffectTemplates
{
    private static readonly Color[] ConfettiColours = [Hex("#FFCA28"), Hex("#EF5350"), Hex("#42A5F5"), Hex("#66BB6A"), Hex("#AB47BC")];

    /// <summary>Paper bits in five colours that flutter down: whoever plays it places it, then bursts its systems.</summary>
    public static Template Confetti() => new("Confetti", root =>
    {
        for (var i = 0; i < ConfettiColours.Length; i++)
        {
            var colour = ConfettiColours[i];
            var ps = new SceneObject($"Confetti {i}", root.Transform).AddComponent<ParticleSystem>();
            ps.PlayOnAwake = false;
            ps.Looping = false;
            ps.MaxParticles = 80;
            ps.Shape = ParticleShape.Sphere;
            ps.Radius = 2.5f;
            ps.StartSpeed = 4f;
            ps.StartSpeedRandom = 2.5f;
            ps.StartLifetime = 3f;
            ps.StartSize = 0.16f;
            ps.StartSizeRandom = 0.06f;
            ps.Gravity = new Vector3(0f, -3.5f, 0f);
            ps.Drag = 1.2f;
            ps.Sprite = Sprite.Square;
            ps.StartColor = colour;
            ps.ColorOverLifetime = Gradient.TwoColor(colour, colour.WithAlpha(0f));
            ps.SetSeed(17 + i);
        }
    });
}
