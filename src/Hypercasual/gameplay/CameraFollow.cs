using System.Numerics;
using Engine;

namespace Hypercasual.GameplayComponents;

/// <summary>
/// A simple smoothed follower: keeps the horizontal offset to the target measured on the first frame and its
/// own height.
/// </summary>
public class CameraFollow : Behaviour
{
    public Transform? target;
    public float XOffset;
    public float ZOffset;

    protected override void Start()
    {
        if (target is null) return;
        XOffset = Transform.Position.X - target.Position.X;
        ZOffset = Transform.Position.Z - target.Position.Z;
    }

    protected override void Update()
    {
        if (target is null || !target.SceneObject.Alive) return;
        var own = Transform.Position;
        var t = target.Position;
        var desired = new Vector3(t.X + XOffset, own.Y, t.Z + ZOffset);
        Transform.Position = own + (desired - own) * Mathf.Clamp01(Time.DeltaTime * 20f);
    }
}
