using System.Numerics;
using System.Runtime.CompilerServices;

namespace Engine.Tests.Physics;

/// <summary>What the physics world reuses from step to step (solver slots, the collisions handed to callbacks) lets go of destroyed objects.</summary>
public sealed class ReleaseTests
{
    private readonly GameHost host = new();

    private sealed class Listener : Behaviour
    {
        public int Hits;

        protected internal override void OnCollisionEnter(Collision collision) => Hits++;
    }

    [Fact]
    public void Bodies_destroyed_after_they_collided_are_not_kept_alive()
    {
        Kit.Ground();
        var (dropped, listeners) = Drop(6);
        host.Steps(60);
        Assert.All(listeners, l => Assert.True(((Listener)l.Target!).Hits > 0, "a box never landed"));
        listeners.Clear();
        DestroyAll(dropped);
        // A step with fewer awake bodies than the last one, and one with no contact at all.
        host.Steps(2);

        GC.Collect();
        GC.WaitForPendingFinalizers();
        GC.Collect();
        Assert.All(dropped, d => Assert.False(d.IsAlive, "a destroyed box is still held"));
    }

    /// <summary>Boxes falling onto the ground, each with a listener of its collisions; only weak references leave this frame.</summary>
    [MethodImpl(MethodImplOptions.NoInlining)]
    private static (List<WeakReference> Boxes, List<WeakReference> Listeners) Drop(int count)
    {
        var boxes = new List<WeakReference>();
        var listeners = new List<WeakReference>();
        for (var i = 0; i < count; i++)
        {
            var box = Kit.Box("box" + i, new Vector3(i * 1.5f - 4f, 1f, 0f), new Vector3(0.5f, 0.5f, 0.5f));
            box.Body();
            listeners.Add(new WeakReference(box.SceneObject.AddComponent<Listener>()));
            boxes.Add(new WeakReference(box.SceneObject));
        }
        return (boxes, listeners);
    }

    [MethodImpl(MethodImplOptions.NoInlining)]
    private static void DestroyAll(List<WeakReference> objects)
    {
        foreach (var o in objects) EngineObject.Destroy((SceneObject)o.Target!);
    }
}
