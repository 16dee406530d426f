/*
 * Requires that frames of a warmed-up scene allocate no managed memory. Each frame test builds its
 * objects, steps the host until first-use costs are paid, starts a count and steps again. The byte
 * count is copied to a local before any assertion, as assertions can allocate themselves. Busy
 * loads routines, events, searches and toggling, while Flier stands for a pooled object.
 */
using System.Collections;

namespace Engine.Tests.Core;

public sealed class AllocationTests
{
    private readonly TestHost host = new();

    private sealed class Busy : Behaviour
    {
        /// <summary>
        /// One wait object is shared by all instances and yielded repeatedly; a new one per loop
        /// would itself allocate.
        /// </summary>
        private static readonly WaitForSeconds Wait = new(0.05f);
        public GameEvent<int>? Event;
        public SceneObject? Toggle;
        public int Updates;
        private WaitUntil? until;
        private int frames;

        protected internal override void Start()
        {
            // The condition and its delegate are created once, during warm-up. It holds on every
            // third frame, as Update advances the counter.
            until = new WaitUntil(() => frames % 3 == 0);
            StartRoutine(Loop());
            StartRoutine(EveryFrame());
        }

        protected internal override void Update()
        {
            frames++;
            Updates++;
            Event?.Invoke(frames);
            // Flipping the object each frame puts enabling and disabling a subtree inside the
            // measured work. The search result below is dropped because only its cost matters.
            if (Toggle is not null) Toggle.SetActive(!Toggle.ActiveSelf);
            _ = EngineObject.FindFirstObjectOfType<Marker>();
        }

        protected internal override void LateUpdate() => Transform.LocalPosition += System.Numerics.Vector3.UnitX;
        protected internal override void FixedUpdate() => Transform.Rotate(new System.Numerics.Vector3(0, 1, 0));

        private IEnumerator Loop()
        {
            while (true)
            {
                // Passes through a timed, a conditional, an end-of-frame and a fixed-update wait,
                // so the measured frames resume routines from each kind.
                yield return Wait;
                yield return until;
                yield return WaitForEndOfFrame.Instance;
                yield return WaitForFixedUpdate.Instance;
            }
        }

        private IEnumerator EveryFrame()
        {
            while (true) yield return null;
        }
    }

    private sealed class Flier : Behaviour
    {
        public int Updates;

        protected internal override void Update() => Updates++;

        protected internal override void LateUpdate() => Transform.LocalPosition += System.Numerics.Vector3.UnitY;
    }

    [Fact]
    public void An_allocation_count_reads_zero_when_nothing_is_allocated_and_counts_what_is()
    {
        // Capacity for four entries keeps the list from growing, so the array is the main thing
        // counted.
        var kept = new List<byte[]>(4);
        var idle = ThreadAllocations.Start();
        Assert.Equal(0L, idle.Bytes);

        var busy = ThreadAllocations.Start();
        kept.Add(new byte[1000]);
        Assert.True(busy.Bytes >= 1000, $"{busy.Bytes} bytes counted");
        GC.KeepAlive(kept);
    }

    [Fact]
    public void A_pool_enabling_a_burst_at_once_after_making_room_allocates_nothing()
    {
        const int burst = 300;
        // A pool made one object at a time (each started, then put away), as effects pools warm up between levels.
        var pool = new List<Flier>();
        for (var i = 0; i < burst; i++)
        {
            var flier = new SceneObject($"flier{i}").AddComponent<Flier>();
            // Lets the new object start and update once before it is switched off.
            host.Step(1f / 60f);
            flier.SceneObject.SetActive(false);
            host.Step(1f / 60f);
            pool.Add(flier);
        }
        // Grows storage before counting starts, so enabling 300 objects together need not.
        Behaviour.ReserveEnabledRoom(burst);

        var allocations = ThreadAllocations.Start();
        foreach (var flier in pool) flier.SceneObject.SetActive(true);
        host.Step(1f / 60f);
        var allocated = allocations.Bytes;

        // One update from warming up plus one from the burst frame.
        Assert.All(pool, f => Assert.Equal(2, f.Updates));
        Assert.Equal(0L, allocated);
    }

    [Fact]
    public void A_steady_frame_of_behaviours_routines_and_events_allocates_nothing()
    {
        var ev = new GameEvent<int>();
        var sum = 0;
        for (var i = 0; i < 10; i++) ev.Subscribe(v => sum += v);
        var parent = new SceneObject("parent");
        var toggled = new SceneObject("toggled", parent.Transform);
        toggled.AddComponent<Marker>();
        new SceneObject("toggled child", toggled.Transform).AddComponent<Marker>();
        var busy = new List<Busy>();
        for (var i = 0; i < 500; i++)
        {
            var b = new SceneObject($"b{i}", parent.Transform).AddComponent<Busy>();
            // Ten of the 500 behaviours raise the event, each reaching ten subscribers.
            b.Event = i % 50 == 0 ? ev : null;
            busy.Add(b);
        }
        busy[0].Toggle = toggled;

        for (var i = 0; i < 60; i++) host.Step(1f / 60f);
        var allocations = ThreadAllocations.Start();
        for (var i = 0; i < 120; i++) host.Step(1f / 60f);
        var allocated = allocations.Bytes;

        // 60 warm-up frames plus 120 measured ones. With the non-zero sum, this shows that the
        // work really ran while nothing was allocated.
        Assert.Equal(180, busy[0].Updates);
        Assert.NotEqual(0, sum);
        Assert.Equal(0, allocated);
    }
}
