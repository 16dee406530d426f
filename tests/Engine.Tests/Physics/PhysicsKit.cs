/*
 * Gives the physics tests their scene builders and a behaviour that logs callbacks. Kit makes a
 * named SceneObject with one collider, Body adds a Rigidbody to it, and Record attaches a Recorder
 * whose lists fill while the host steps. Without Body a collider stays static. Log entries use the
 * other object's name, so tests that compare logs depend on the names they pass in.
 */
using System.Numerics;

namespace Engine.Tests.Physics;

/// <summary>Records what the physics step tells the behaviours of one object.</summary>
internal sealed class Recorder : Behaviour
{
    public readonly List<string> Log = [];
    public readonly List<Collision> Collisions = [];
    /// <summary>
    /// Optional hook that lets a test act inside the trigger callback; it runs after the entry is
    /// logged.
    /// </summary>
    public Action<Collider>? OnEnter;

    protected internal override void OnTriggerEnter(Collider other)
    {
        Log.Add("enter " + other.SceneObject.Name);
        OnEnter?.Invoke(other);
    }

    protected internal override void OnTriggerExit(Collider other) => Log.Add("exit " + other.SceneObject.Name);

    protected internal override void OnCollisionEnter(Collision collision)
    {
        Log.Add("hit " + collision.SceneObject.Name);
        // The physics world reuses the collision it hands over; a copy keeps what it said.
        Collisions.Add(collision.Copy());
    }

    public int Count(string entry) => Log.Count(e => e == entry);
}

internal static class Kit
{
    /// <summary>
    /// Seconds per step, so 50 steps make one second.
    /// </summary>
    public const float Dt = 0.02f;

    /// <summary>A static ground slab whose top face is at y = 0.</summary>
    public static BoxCollider Ground(float size = 40f)
    {
        var obj = new SceneObject("ground");
        // The slab is 1 m thick, so its centre lies half of that below the top face.
        obj.Transform.Position = new Vector3(0f, -0.5f, 0f);
        var box = obj.AddComponent<BoxCollider>();
        box.Size = new Vector3(size, 1f, size);
        return box;
    }

    /// <summary>
    /// The size is in full edge lengths, and leaving it out gives a unit cube.
    /// </summary>
    public static BoxCollider Box(string name, Vector3 position, Vector3? size = null, bool trigger = false)
    {
        var obj = new SceneObject(name);
        obj.Transform.Position = position;
        var box = obj.AddComponent<BoxCollider>();
        box.Size = size ?? Vector3.One;
        box.IsTrigger = trigger;
        return box;
    }

    public static SphereCollider Sphere(string name, Vector3 position, float radius = 0.5f, bool trigger = false)
    {
        var obj = new SceneObject(name);
        obj.Transform.Position = position;
        var s = obj.AddComponent<SphereCollider>();
        s.Radius = radius;
        s.IsTrigger = trigger;
        return s;
    }

    public static Rigidbody Body(this Collider c, bool kinematic = false, float mass = 1f, bool gravity = true)
    {
        var rb = c.SceneObject.AddComponent<Rigidbody>();
        rb.Mass = mass;
        rb.IsKinematic = kinematic;
        rb.UseGravity = gravity;
        return rb;
    }

    /// <summary>
    /// Calling this again on the same object returns the same recorder with its earlier entries.
    /// </summary>
    public static Recorder Record(this Component c) => c.SceneObject.GetOrAddComponent<Recorder>();

    public static void Steps(this GameHost host, int count)
    {
        for (var i = 0; i < count; i++) host.Step(Dt);
    }
}
