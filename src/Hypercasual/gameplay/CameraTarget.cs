using System.Numerics;
using Engine;
using Hypercasual.Core;

namespace Hypercasual.GameplayComponents;

public enum CameraUpdateMethod
{
    AfterFrame = 0,
    FixedStep = 1,
    EveryFrame = 2,
}

/// <summary>
/// The object the camera rig follows: its transform shadows the position (and optionally the rotation) of
/// <see cref="Target"/>, in the phase chosen by <see cref="UpdateMethod"/>.
/// </summary>
public class CameraTarget : SceneSingleton<CameraTarget>
{
    public CameraUpdateMethod UpdateMethod = CameraUpdateMethod.AfterFrame;
    public Transform? Target;
    public bool LockX;
    public bool LockY;
    public bool LockZ;
    public bool FollowRotation;

    /// <summary>One copy of the target's placement; nothing without a live target.</summary>
    public void UpdatePosition()
    {
        var target = Target;
        if (target is null || !target.SceneObject.Alive) return;
        var own = Transform.Position;
        var p = target.Position;
        Transform.Position = new Vector3(LockX ? own.X : p.X, LockY ? own.Y : p.Y, LockZ ? own.Z : p.Z);
        if (FollowRotation) Transform.Rotation = target.Rotation;
    }

    public void SetCameraUpdateMethod(CameraUpdateMethod updateMethod) => UpdateMethod = updateMethod;

    public void SetLockAxis(bool lockOnX, bool lockOnY, bool lockOnZ)
    {
        LockX = lockOnX;
        LockY = lockOnY;
        LockZ = lockOnZ;
    }

    protected override void Update()
    {
        if (UpdateMethod == CameraUpdateMethod.EveryFrame) UpdatePosition();
    }

    protected override void FixedUpdate()
    {
        if (UpdateMethod == CameraUpdateMethod.FixedStep) UpdatePosition();
    }

    protected override void LateUpdate()
    {
        if (UpdateMethod == CameraUpdateMethod.AfterFrame) UpdatePosition();
    }
}
