using System.Numerics;
using Engine;

namespace DisasterGame.Gameplay;

/// <summary>
/// Pulls the follow camera back (and up) as the disaster grows: each growth animates the camera's follow offset
/// over 0.2 s towards the offset for the new level. The two animations are kept for reuse while the disaster
/// lives and end with it.
/// </summary>
public sealed class FollowOffsetByLevel : Behaviour
{
    private VirtualCamera? vcamera;
    private GameConfig? config;
    private Tween? tY;
    private Tween? tZ;

    /// <summary>Takes the camera (if any) and puts its follow offset at the start height and depth; x stays as authored.</summary>
    public void Begin(VirtualCamera? camera, GameConfig settings)
    {
        vcamera = camera;
        config = settings;
        if (camera is null) return;
        var o = camera.FollowOffset;
        camera.FollowOffset = new Vector3(o.X, settings.TransposerStartFollowOffsetY, settings.TransposerStartFollowOffsetZ);
        // Made now and parked, so that the first growth restarts them as every later one does instead of making them
        // while the level plays.
        tZ?.Kill();
        tY?.Kill();
        tZ = DepthTween(camera, settings.TransposerStartFollowOffsetZ, settings.TransposerStartFollowOffsetZ);
        tY = HeightTween(camera, settings.TransposerStartFollowOffsetY, settings.TransposerStartFollowOffsetY);
        tZ.Park();
        tY.Park();
    }

    /// <summary>Animates the follow offset towards the one for this level: depth first, then height.</summary>
    public void Follow(int level)
    {
        if (config is null || vcamera is null) return;
        var zTarget = ClampLowerFirst(config.TransposerStartFollowOffsetZ - config.TransposerStepPerLevelZ * level,
            config.TransposerMaxFollowOffsetZ, config.TransposerStartFollowOffsetZ);
        var yTarget = ClampLowerFirst(config.TransposerStartFollowOffsetY + config.TransposerStepPerLevelY * level,
            config.TransposerStartFollowOffsetY, config.TransposerMaxFollowOffsetY);
        var cam = vcamera;
        var current = cam.FollowOffset;
        if (tZ is not null && !tZ.IsKilled)
        {
            tZ.ChangeValues(current.Z, zTarget);
            tZ.Restart();
        }
        else
        {
            tZ = DepthTween(cam, current.Z, zTarget);
        }
        if (tY is not null && !tY.IsKilled)
        {
            tY.ChangeValues(current.Y, yTarget);
            tY.Restart();
        }
        else
        {
            tY = HeightTween(cam, current.Y, yTarget);
        }
    }

    // Methods of their own: the closures over the camera are made when an animation is made, not on every growth.
    private static Tween DepthTween(VirtualCamera cam, float from, float to) =>
        Tweens.To(from, to, 0.2f, z =>
        {
            if (cam.IsAlive()) cam.FollowOffset = cam.FollowOffset with { Z = z };
        }).SetAutoKill(false);

    private static Tween HeightTween(VirtualCamera cam, float from, float to) =>
        Tweens.To(from, to, 0.2f, y =>
        {
            if (cam.IsAlive()) cam.FollowOffset = cam.FollowOffset with { Y = y };
        }).SetAutoKill(false);

    /// <summary>The clamp of the follow offset: the lower bound is tested first, so bounds in the wrong order yield the lower one.</summary>
    public static float ClampLowerFirst(float value, float lower, float upper) => value < lower ? lower : value > upper ? upper : value;

    protected override void OnDestroy()
    {
        tZ?.Kill();
        tY?.Kill();
        tZ = null;
        tY = null;
    }
}
