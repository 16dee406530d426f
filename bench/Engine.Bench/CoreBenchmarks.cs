using BenchmarkDotNet.Attributes;

namespace Engine.Bench;

/// <summary>The frame loop's own cost: many behaviours with an Update, and raising an event.</summary>
[MemoryDiagnoser]
public class CoreBenchmarks
{
    private sealed class Ticker : Behaviour
    {
        public int Count;

        protected override void Update() => Count++;
    }

    private GameHost host = null!;
    private readonly GameEvent<int> gameEvent = new();
    private int sum;

    [GlobalSetup]
    public void Setup()
    {
        host = new GameHost();
        for (var i = 0; i < 10_000; i++) new SceneObject("ticker").AddComponent<Ticker>();
        for (var i = 0; i < 10; i++) gameEvent.Subscribe(v => sum += v);
        // Past the frame that runs every Start.
        host.Step(1f / 60f);
        host.Step(1f / 60f);
    }

    /// <summary>One frame with 10,000 behaviours that each have an Update.</summary>
    [Benchmark]
    public void Frame_with_10000_behaviours() => host.Step(1f / 60f);

    /// <summary>Raising an event that has 10 subscribers.</summary>
    [Benchmark]
    public int Raise_event_with_10_subscribers()
    {
        gameEvent.Invoke(1);
        return sum;
    }
}
