using System.Numerics;
using Engine;
using Hypercasual.Effects;
using Hypercasual.GameplayComponents;

namespace Hypercasual.Core;

/// <summary>What <see cref="DefaultCameraRig.Build"/> made: the camera, the object it follows and the rig between them.</summary>
public sealed record CameraRigParts(Camera Camera, CameraTarget Target, VirtualCamera Rig, Light Sun);

/// <summary>
/// The usual camera of a game of this kind: a main camera behind and above a <see cref="CameraTarget"/>, driven by a
/// virtual camera that follows and looks at it, an impulse source for camera shakes, and a sun. Camera, rig and sun
/// are kept across level scenes; the target belongs to the scene it is built in (the main scene).
/// </summary>
public static class DefaultCameraRig
{
    public static CameraRigParts Build(Color sky, Vector3 followOffset, Vector3 lookAtOffset, float fieldOfView = 60f)
    {
        var cameraObj = new SceneObject("Main Camera") { Tag = Camera.MainCameraTag };
        var camera = cameraObj.AddComponent<Camera>();
        camera.BackgroundColor = sky;
        camera.FieldOfView = fieldOfView;
        EngineObject.DontDestroyOnLoad(cameraObj);

        var target = new SceneObject("Camera Target").AddComponent<CameraTarget>();
        var rigObj = new SceneObject("Camera Rig");
        var rig = rigObj.AddComponent<VirtualCamera>();
        rig.TargetCamera = camera;
        rig.Follow = target.Transform;
        rig.LookAt = target.Transform;
        rig.FollowOffset = followOffset;
        rig.LookAtOffset = lookAtOffset;
        rigObj.AddComponent<CameraImpulseSource>();
        EngineObject.DontDestroyOnLoad(rigObj);

        var sunObj = new SceneObject("Sun");
        var sun = sunObj.AddComponent<Light>();
        sunObj.Transform.Rotation = Rotation.Euler(50f, -30f, 0f);
        EngineObject.DontDestroyOnLoad(sunObj);
        return new CameraRigParts(camera, target, rig, sun);
    }

    /// <summary>The effects services that turn shake requests into impulses of the rig, on the services' root.</summary>
    public static void AddEffects(SceneObject servicesRoot)
    {
        ArgumentNullException.ThrowIfNull(servicesRoot);
        servicesRoot.AddComponent<EffectsManager>();
        servicesRoot.AddComponent<CameraImpulseController>();
    }
}
