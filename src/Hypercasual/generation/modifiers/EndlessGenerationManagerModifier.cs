using System.Numerics;
using Engine;
using Hypercasual.GameplayComponents;

namespace Hypercasual.Core;

/// <summary>
/// Keeps the end of the chain at least <see cref="Distance"/> ahead of the object the camera follows. The pieces
/// generated in one frame are bounded: pieces that do not move the end point away (zero length) would otherwise
/// keep the loop going for ever; the frame's generation then stops with a warning that names the piece.
/// </summary>
public class EndlessGenerationManagerModifier : GenerationManagerModifier
{
    public const float _MAX_REASONABLE_DISTANCE = 10000f;

    /// <summary>At most this many pieces in one frame.</summary>
    public const int MAX_PIECES_PER_FRAME = 256;

    /// <summary>This many pieces in a row that leave the end point where it was end the frame's generation.</summary>
    public const int MAX_STALLED_PIECES = 8;

    private float _distance = 100f;
    private readonly HashSet<string> warned = [];

    public float Distance
    {
        get => _distance;
        set => _distance = float.IsNaN(value) ? 0f : Math.Clamp(value, 0f, _MAX_REASONABLE_DISTANCE);
    }

    protected override void Update()
    {
        var manager = GenerationManager;
        var target = CameraTarget.Instance?.Target;
        if (manager is null || target is null || !target.SceneObject.Alive) return;
        var follow = target.Position;
        var stalled = 0;
        for (var generated = 0; Vector3.Distance(manager.EndPoint.Position, follow) < _distance; generated++)
        {
            if (generated == MAX_PIECES_PER_FRAME || stalled == MAX_STALLED_PIECES)
            {
                WarnStalled(manager, generated);
                return;
            }
            var before = manager.EndPoint.Position;
            manager.Generate();
            stalled = Vector3.DistanceSquared(manager.EndPoint.Position, before) < 1e-8f ? stalled + 1 : 0;
        }
    }

    private void WarnStalled(IGenerationManager manager, int generated)
    {
        var piece = manager.BaseCollector.LastCollectedEntity?.Name ?? "(no piece)";
        if (!warned.Add(piece)) return;
        Log.Warning($"{this}: endless generation stopped for this frame after {generated} pieces; the end point does not move away from the followed object (template '{piece}' has zero length, or no piece can be chosen)");
    }
}
