/*
 * Checks how a camera target service copies the pose of the object it follows. A helper creates
 * the service and its target at chosen places, and each test then steps the host and compares the
 * service's transform with the expected one. The cases cover locked axes, optional rotation, a
 * missing or destroyed target, and the update phase in which the copy is made.
 */
using System.Numerics;
using Engine;
using Hypercasual.GameplayComponents;

namespace Hypercasual.Tests.GameplayComponents;

public class CameraTargetTests
{
    private static (CameraTarget service, Transform target) Make(Vector3 own, Vector3 targetAt)
    {
        var service = new SceneObject("Camera Target").AddComponent<CameraTarget>();
        service.Transform.Position = own;
        var target = new SceneObject("Disaster").Transform;
        target.Position = targetAt;
        service.Target = target;
        return (service, target);
    }

    [Fact]
    public void ALockedAxisKeepsTheServicesOwnCoordinate()
    {
        var host = new TestHost();
        var (service, target) = Make(new Vector3(0f, 1f, 0f), new Vector3(3f, 7f, 9f));
        service.SetLockAxis(false, true, false);
        target.Rotation = Rotation.Euler(0f, 90f, 0f);

        host.Step(0.02f);

        // X and Z come from the target while the locked Y stays at the service's own 1 instead of
        // 7. The target's 90 degree turn is ignored until FollowRotation is switched on.
        Assert.Equal(new Vector3(3f, 1f, 9f), service.Transform.Position);
        Assert.Equal(Quaternion.Identity, service.Transform.Rotation);
        service.FollowRotation = true;
        host.Step(0.02f);
        Assert.True(Rotation.Angle(target.Rotation, service.Transform.Rotation) < 0.01f);
        Assert.Same(service, CameraTarget.Instance);
    }

    [Fact]
    public void WithoutALiveTargetTheServiceStaysPut()
    {
        var host = new TestHost();
        var (service, target) = Make(new Vector3(1f, 2f, 3f), new Vector3(5f, 5f, 5f));
        service.Target = null;
        host.Step(0.02f);
        Assert.Equal(new Vector3(1f, 2f, 3f), service.Transform.Position);

        service.Target = target;
        // A destroyed target is a different case from null, because the service still holds a
        // reference to it. Both the direct call and the per-frame update must leave the position
        // alone.
        EngineObject.DestroyImmediate(target.SceneObject);
        service.UpdatePosition();
        host.Step(0.02f);
        Assert.Equal(new Vector3(1f, 2f, 3f), service.Transform.Position);
    }

    [Theory]
    [InlineData(CameraUpdateMethod.FixedStep, false)]
    [InlineData(CameraUpdateMethod.EveryFrame, true)]
    [InlineData(CameraUpdateMethod.AfterFrame, true)]
    public void TheServiceCopiesOnlyInItsPhase(CameraUpdateMethod method, bool movesWithoutPhysicsStep)
    {
        var host = new TestHost();
        Time.FixedDeltaTime = 0.02f;
        var (service, _) = Make(Vector3.Zero, new Vector3(0f, 0f, 4f));
        service.SetCameraUpdateMethod(method);

        host.Step(0.005f); // too short for a physics step
        Assert.Equal(movesWithoutPhysicsStep ? 4f : 0f, service.Transform.Position.Z);

        // The two steps add up to 0.025 s, which passes the 0.02 s physics interval.
        host.Step(0.02f); // one physics step at least
        Assert.Equal(4f, service.Transform.Position.Z);
    }
}
