using System.Numerics;

namespace Engine.Tests.Physics;

public sealed class AllocationTests
{
    private readonly GameHost host = new();

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_steady_state_step_allocates_nothing(bool allowSleep)
    {
        if (!allowSleep) Engine.Physics.SleepThreshold = 0f;
        Kit.Ground();
        for (var i = 0; i < 60; i++)
        {
            Collider c = i % 2 == 0
                ? Kit.Box("piece" + i, new Vector3(i % 10 - 5f, 0.25f, i / 10 - 3f), new Vector3(0.5f, 0.5f, 0.5f))
                : Kit.Sphere("ball" + i, new Vector3(i % 10 - 5f, 0.25f, i / 10 - 3f), 0.25f);
            c.Body();
        }
        var zone = Kit.Box("zone", new Vector3(0f, 1f, 10f), new Vector3(6f, 2f, 6f), trigger: true);
        var mover = Kit.Sphere("mover", new Vector3(0f, 1f, 10f), 0.5f);
        mover.Body(kinematic: true);
        var log = zone.Record();
        host.Steps(100);
        Assert.Equal(["enter mover"], log.Log);

        for (var i = 0; i < 20; i++) Step(mover, i);
        var before = GC.GetAllocatedBytesForCurrentThread();
        for (var i = 0; i < 100; i++) Step(mover, i);
        var allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Equal(0L, allocated);
        Assert.Equal(["enter mover"], log.Log);
    }

    private static void Step(Collider mover, int i)
    {
        mover.Transform.Position = new Vector3(MathF.Sin(i * 0.1f) * 2f, 1f, 10f);
        Engine.Physics.Step(Kit.Dt);
    }
}
