using System.Numerics;
using System.Reflection;
using BenchmarkDotNet.Attributes;
using Engine;

namespace Engine.Bench;

/// <summary>One frame of the tween runner with 10,000 running tweens (they loop, so they stay running).</summary>
[MemoryDiagnoser]
public class TweenBenchmarks
{
    private const int TweenCount = 10_000;
    private const float Dt = 1f / 60f;

    // The runner's per-frame entry point is internal to the engine; bind it once so the benchmark measures only it.
    private static readonly Action<float, float> UpdateTweens = typeof(Tweens)
        .GetMethod("Update", BindingFlags.NonPublic | BindingFlags.Static)!
        .CreateDelegate<Action<float, float>>();

    private GameHost host = null!;
    private float sink;

    [GlobalSetup(Target = nameof(UpdateFloatTweens))]
    public void SetupFloat()
    {
        host = new GameHost();
        Action<float> setter = v => sink += v;
        for (var i = 0; i < TweenCount; i++)
            Tweens.To(0f, 1f, 1f + i % 7, setter).SetEase((Ease)(i % 15)).SetLoops(-1);
        for (var i = 0; i < 3; i++) UpdateTweens(Dt, Dt);
    }

    [GlobalSetup(Target = nameof(UpdateTransformTweens))]
    public void SetupTransform()
    {
        host = new GameHost();
        for (var i = 0; i < TweenCount; i++)
        {
            var t = new SceneObject("box").Transform;
            if (i % 2 == 0) t.TweenLocalMove(new Vector3(i, 1f, 2f), 2f).SetLoops(-1);
            else t.TweenPunchScale(new Vector3(0.2f), 1.5f).SetLoops(-1);
        }
        for (var i = 0; i < 3; i++) UpdateTweens(Dt, Dt);
    }

    [GlobalSetup(Target = nameof(HostFrameWithFloatTweens))]
    public void SetupHostFrame() => SetupFloat();

    [Benchmark]
    public void UpdateFloatTweens() => UpdateTweens(Dt, Dt);

    [Benchmark]
    public void UpdateTransformTweens() => UpdateTweens(Dt, Dt);

    /// <summary>A whole (otherwise empty) host frame around the same 10,000 tweens.</summary>
    [Benchmark]
    public void HostFrameWithFloatTweens() => host.Step(Dt);

    public float Sink => sink;
}

/// <summary>Path queries a follower or the player make every frame, on a 40-node path.</summary>
[MemoryDiagnoser]
public class SplineQueryBenchmarks
{
    private Spline spline = null!;
    private float distance;

    [GlobalSetup]
    public void Setup()
    {
        _ = new GameHost();
        spline = new SceneObject("path").AddComponent<Spline>();
        var nodes = new Vector3[40];
        for (var i = 0; i < nodes.Length; i++) nodes[i] = new Vector3(MathF.Sin(i * 0.7f) * 6f, 0f, i * 8f);
        spline.SetNodes(nodes);
        _ = spline.Length;
    }

    [Benchmark]
    public SplineSample SampleAtDistance()
    {
        distance += 0.37f;
        if (distance > spline.Length) distance = 0f;
        return spline.SampleAtDistance(distance);
    }

    [Benchmark]
    public SplineSample Project()
    {
        distance += 0.37f;
        if (distance > 300f) distance = 0f;
        return spline.Project(new Vector3(2f, 0f, distance));
    }
}
