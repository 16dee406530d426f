using System.Numerics;
using System.Reflection;
using BenchmarkDotNet.Attributes;
using Engine;

namespace Engine.Bench;

/// <summary>
/// One physics step over a level-like scene at constant density: a ground slab, loose pieces (about half resting
/// and asleep, a fifth kept falling: each one that settles is lifted again), static trigger volumes and kinematic
/// movers sweeping through them.
/// </summary>
[MemoryDiagnoser]
public class PhysicsBenchmarks
{
    private const float Dt = 0.02f;

    // The host's per-step entry point is internal to the engine; bind it once so only the step is measured.
    private static readonly Action<float> PhysicsStep = typeof(Physics)
        .GetMethod("Step", BindingFlags.NonPublic | BindingFlags.Static)!
        .CreateDelegate<Action<float>>();

    [Params(1_000, 10_000)]
    public int Bodies { get; set; }

    private GameHost host = null!;
    private readonly List<Rigidbody> falling = [];
    private readonly List<Rigidbody> all = [];
    private ContactCounter counter = null!;
    private readonly List<Transform> movers = [];
    private float side;
    private int frame;

    [GlobalSetup]
    public void Setup()
    {
        host = new GameHost();
        falling.Clear();
        movers.Clear();
        all.Clear();
        var spacing = 1.5f;
        var perRow = (int)MathF.Ceiling(MathF.Sqrt(Bodies));
        side = perRow * spacing;

        var ground = new SceneObject("ground");
        ground.Transform.Position = new Vector3(side * 0.5f, -0.5f, side * 0.5f);
        ground.AddComponent<BoxCollider>().Size = new Vector3(side + 10f, 1f, side + 10f);
        counter = ground.AddComponent<ContactCounter>();

        var random = new Random(7);
        for (var i = 0; i < Bodies; i++)
        {
            var p = new Vector3(i % perRow * spacing, 0f, i / perRow * spacing);
            var kind = i % 10;
            var obj = new SceneObject("body" + i);
            if (kind < 5)
            {
                // resting piece
                obj.Transform.Position = p + new Vector3(0f, 0.25f, 0f);
                obj.AddComponent<BoxCollider>().Size = new Vector3(0.5f);
                all.Add(obj.AddComponent<Rigidbody>());
            }
            else if (kind < 7)
            {
                // falling piece
                obj.Transform.Position = p + new Vector3(0f, 1f + (float)random.NextDouble() * 4f, 0f);
                if (kind == 5) obj.AddComponent<BoxCollider>().Size = new Vector3(0.5f);
                else obj.AddComponent<SphereCollider>().Radius = 0.25f;
                var rb = obj.AddComponent<Rigidbody>();
                falling.Add(rb);
                all.Add(rb);
            }
            else if (kind < 9)
            {
                // pickup trigger volume
                obj.Transform.Position = p + new Vector3(0f, 0.75f, 0f);
                var box = obj.AddComponent<BoxCollider>();
                box.Size = new Vector3(1f);
                box.IsTrigger = true;
            }
            else
            {
                // kinematic mover sweeping through the volumes
                obj.Transform.Position = p + new Vector3(0f, 0.75f, 0f);
                obj.AddComponent<SphereCollider>().Radius = 0.4f;
                var rb = obj.AddComponent<Rigidbody>();
                rb.IsKinematic = true;
                all.Add(rb);
                movers.Add(obj.Transform);
            }
        }
        for (var i = 0; i < 150; i++) Step();
    }

    [Benchmark]
    public void Step()
    {
        frame++;
        var dx = MathF.Sin(frame * 0.05f) * 0.06f;
        for (var i = 0; i < movers.Count; i++)
        {
            var t = movers[i];
            t.Position += new Vector3(dx, 0f, 0f);
        }
        // Lift settled pieces again, looking at a sixteenth of them per step so the harness stays cheap.
        for (var i = frame % 16; i < falling.Count; i += 16)
        {
            var rb = falling[i];
            if (!rb.IsSleeping) continue;
            var t = rb.Transform;
            t.Position = t.Position with { Y = 4f };
        }
        PhysicsStep(Dt);
    }

    /// <summary>How many contacts with the ground started so far (the falling pieces landing).</summary>
    public long ContactStarts => counter.Count;

    /// <summary>The share of the scene's rigid bodies that are awake now.</summary>
    public double AwakeShare()
    {
        var awake = 0;
        foreach (var rb in all)
            if (!rb.IsSleeping) awake++;
        return awake / (double)all.Count;
    }

    private sealed class ContactCounter : Behaviour
    {
        public long Count;

        protected override void OnCollisionEnter(Collision collision) => Count++;
    }
}
