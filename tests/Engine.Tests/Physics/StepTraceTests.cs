using System.Globalization;
using System.Numerics;
using System.Text;

namespace Engine.Tests.Physics;

/// <summary>
/// A crowded scene stepped for a while must move exactly as it did when its trace was recorded: every body's pose
/// and velocity bit for bit, and every callback in the same order with the same contact points. The step's inner
/// loops can be reorganised for speed; what they compute may not change.
/// <para>The recorded trace is <c>step-trace.txt</c> beside this file: one hash per ten steps. After a deliberate
/// change to what the physics computes, set ENGINE_STEP_TRACE_OUT to a file name, run this test, and put that file
/// in its place.</para>
/// </summary>
public sealed class StepTraceTests
{
    private const int Steps = 400;
    private const int Every = 10;

    private readonly GameHost host = new();

    [Fact]
    public void A_crowded_scene_moves_exactly_as_recorded()
    {
        var trace = Run();
        var output = Environment.GetEnvironmentVariable("ENGINE_STEP_TRACE_OUT");
        if (!string.IsNullOrEmpty(output))
        {
            File.WriteAllLines(output, trace);
            return;
        }
        var recorded = File.ReadAllLines(Path.Combine(AppContext.BaseDirectory, "Physics", "step-trace.txt"))
            .Where(l => l.Length > 0 && !l.StartsWith('#'))
            .ToArray();
        Assert.Equal(Steps / Every, recorded.Length);
        for (var i = 0; i < recorded.Length; i++)
            Assert.True(recorded[i] == trace[i], $"the scene first differs from its recorded trace in steps {i * Every + 1} to {(i + 1) * Every}");
    }

    private sealed class Log : Behaviour
    {
        public static StringBuilder? Into;

        protected internal override void OnTriggerEnter(Collider other) =>
            Into?.Append("enter ").Append(SceneObject.Name).Append(' ').Append(other.SceneObject.Name).Append(';');

        protected internal override void OnTriggerExit(Collider other) =>
            Into?.Append("exit ").Append(SceneObject.Name).Append(' ').Append(other.SceneObject.Name).Append(';');

        protected internal override void OnCollisionEnter(Collision collision)
        {
            if (Into is null) return;
            Into.Append("hit ").Append(SceneObject.Name).Append(' ').Append(collision.SceneObject.Name);
            foreach (var p in collision.Contacts) Into.Append(' ').Append(Bits(p.Point)).Append(Bits(p.Normal)).Append(Bits(p.Separation));
            Into.Append(';');
        }
    }

    private List<string> Run()
    {
        var log = new StringBuilder();
        Log.Into = log;
        try
        {
            return Scene(log);
        }
        finally
        {
            Log.Into = null;
        }
    }

    private List<string> Scene(StringBuilder log)
    {
        var random = new Random(11);
        float R(float lo, float hi) => lo + (float)random.NextDouble() * (hi - lo);
        var ground = Kit.Ground(80f);
        ground.Friction = 0.5f;
        var bodies = new List<Rigidbody>();
        var movers = new List<Rigidbody>();
        var toggled = new List<SceneObject>();
        const int perRow = 22;
        for (var i = 0; i < perRow * perRow; i++)
        {
            var p = new Vector3(i % perRow * 1.5f - 16f, 0f, i / perRow * 1.5f - 16f);
            var kind = (i * 7 + i / perRow) % 11;
            Collider c;
            switch (kind)
            {
                case < 4:
                    // resting boxes, some turned, and small stacks
                    c = Kit.Box("rest" + i, p + new Vector3(0f, 0.25f, 0f), new Vector3(0.5f, 0.5f, R(0.4f, 0.8f)));
                    c.Transform.Rotation = Rotation.Euler(0f, R(0f, 90f), 0f);
                    c.Bounciness = R(0f, 0.5f);
                    bodies.Add(c.Body(mass: R(0.5f, 2f)));
                    if (kind == 0) bodies.Add(Kit.Box("stack" + i, p + new Vector3(0f, 0.76f, 0f), new Vector3(0.45f)).Body());
                    break;
                case < 7:
                    // falling boxes and balls, thrown a little
                    c = kind == 6
                        ? Kit.Sphere("ball" + i, p + new Vector3(0f, R(1f, 5f), 0f), R(0.15f, 0.35f))
                        : Kit.Box("drop" + i, p + new Vector3(0f, R(1f, 5f), 0f), new Vector3(R(0.3f, 0.7f), R(0.3f, 0.7f), R(0.3f, 0.7f)));
                    c.Transform.Rotation = Rotation.Euler(R(0f, 90f), R(0f, 90f), R(0f, 90f));
                    c.Friction = R(0.2f, 1f);
                    var rb = c.Body(mass: R(0.5f, 3f));
                    rb.Velocity = new Vector3(R(-1f, 1f), 0f, R(-1f, 1f));
                    bodies.Add(rb);
                    if (i % 5 == 0) toggled.Add(c.SceneObject);
                    break;
                case < 9:
                    // trigger volumes, boxes and spheres
                    c = kind == 7
                        ? Kit.Box("zone" + i, p + new Vector3(0f, 0.75f, 0f), new Vector3(1f), trigger: true)
                        : Kit.Sphere("orb" + i, p + new Vector3(0f, 0.75f, 0f), 0.6f, trigger: true);
                    break;
                case 9:
                    // a body of two shapes: a child collider under a parent with the rigid body
                    var parent = new SceneObject("pair" + i);
                    parent.Transform.Position = p + new Vector3(0f, 1.5f, 0f);
                    parent.AddComponent<BoxCollider>().Size = new Vector3(0.6f, 0.3f, 0.3f);
                    var child = new SceneObject("pairpart" + i);
                    child.Transform.SetParent(parent.Transform, false);
                    child.Transform.LocalPosition = new Vector3(0.4f, 0f, 0f);
                    child.AddComponent<SphereCollider>().Radius = 0.2f;
                    bodies.Add(parent.AddComponent<Rigidbody>());
                    c = parent.GetComponent<BoxCollider>()!;
                    break;
                default:
                    // kinematic movers sweeping through the rest
                    c = Kit.Sphere("mover" + i, p + new Vector3(0f, 0.6f, 0f), 0.4f);
                    movers.Add(c.Body(kinematic: true));
                    break;
            }
            c.SceneObject.AddComponent<Log>();
        }
        // A large kinematic plate sweeping over part of the floor, and a static wall that is moved once.
        var plate = Kit.Box("plate", new Vector3(-10f, 0.2f, 0f), new Vector3(6f, 0.4f, 30f));
        plate.SceneObject.AddComponent<Log>();
        var plateBody = plate.Body(kinematic: true);
        var wall = Kit.Box("wall", new Vector3(5f, 0.5f, 5f), new Vector3(4f, 1f, 0.5f));
        wall.SceneObject.AddComponent<Log>();

        var trace = new List<string>();
        var hash = 14695981039346656037UL;
        for (var step = 1; step <= Steps; step++)
        {
            var dx = MathF.Sin(step * 0.07f) * 0.08f;
            foreach (var m in movers) m.Transform.Position += new Vector3(dx, 0f, dx * 0.5f);
            plateBody.Transform.Position += new Vector3(0.05f, 0f, 0f);
            if (step == 150) wall.Transform.Position += new Vector3(0f, 0f, 0.3f);
            if (step % 40 == 20)
            {
                // Objects leave the world and come back, so the registered lists are reordered under the step.
                for (var k = step / 40 % 3; k < toggled.Count; k += 3) toggled[k].SetActive(!toggled[k].ActiveSelf);
            }
            if (step == 300)
            {
                for (var k = 0; k < bodies.Count; k += 17) EngineObject.Destroy(bodies[k].SceneObject);
            }

            log.Clear();
            host.Step(Kit.Dt);
            Mix(ref hash, log.ToString());
            foreach (var rb in bodies)
            {
                if (!rb.Alive) continue;
                var t = rb.Transform;
                Mix(ref hash, Bits(t.Position) + Bits(t.Rotation) + Bits(rb.Velocity) + Bits(rb.AngularVelocity) + (rb.IsSleeping ? "s" : "a"));
            }
            if (step % Every == 0) trace.Add(hash.ToString("x16", CultureInfo.InvariantCulture));
        }
        return trace;
    }

    private static void Mix(ref ulong hash, string text)
    {
        foreach (var ch in text)
        {
            hash ^= ch;
            hash *= 1099511628211UL;
        }
        hash ^= '|';
        hash *= 1099511628211UL;
    }

    private static string Bits(float v) => BitConverter.SingleToInt32Bits(v).ToString("x8", CultureInfo.InvariantCulture);
    private static string Bits(Vector3 v) => Bits(v.X) + Bits(v.Y) + Bits(v.Z);
    private static string Bits(Quaternion q) => Bits(q.X) + Bits(q.Y) + Bits(q.Z) + Bits(q.W);
}
