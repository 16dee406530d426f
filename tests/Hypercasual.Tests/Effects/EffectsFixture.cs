using System.Numerics;
using Engine;
using Hypercasual.Effects;

namespace Hypercasual.Tests.Effects;

/// <summary>A main camera at the origin looking along +z and an effects manager with its helpers.</summary>
internal static class EffectsFixture
{
    public const float Frame = 1f / 60f;

    public static EffectsManager Make()
    {
        var cameraObj = new SceneObject("Main Camera") { Tag = Camera.MainCameraTag };
        cameraObj.AddComponent<Camera>();
        return new SceneObject("Effects").AddComponent<EffectsManager>();
    }

    /// <summary>A text template whose objects carry the given name (to tell templates apart).</summary>
    public static Template NamedTextTemplate(string name) => new(name, obj =>
    {
        obj.AddComponent<RectLayout>();
        obj.AddComponent<UIText>();
        obj.AddComponent<TextPopUp>();
    });

    public static Vector2 Pivot(Component c) => UiPlacement.PivotScreenPoint(c.SceneObject.GetComponent<RectLayout>()!);

    public static int WarningCount(string message) => Log.History.Count(e => e.Level == LogLevel.Warning && e.Message == message);

    public static void Run(GameHost host, float seconds)
    {
        for (var t = 0f; t < seconds; t += Frame) host.Step(Frame);
    }
}
