/*
 * Pins down the order, re-entrancy and removal rules of game events. Handlers write to a shared
 * log that the tests compare; xUnit makes a new instance per test, so each log starts empty.
 */
namespace Engine.Tests.Core;

public sealed class EventTests
{
    private readonly List<string> log = [];

    [Fact]
    public void Subscribers_run_in_order_and_SubscribeFirst_goes_in_front()
    {
        var e = new GameEvent();
        e.Subscribe(() => log.Add("a"));
        e += () => log.Add("b");
        e.SubscribeFirst(() => log.Add("first"));
        e.Invoke();
        Assert.Equal(new[] { "first", "a", "b" }, log);
        Assert.Equal(3, e.Count);
    }

    [Fact]
    public void Changes_during_an_invocation_affect_only_later_invocations()
    {
        var e = new GameEvent<int>();
        Action<int> late = v => log.Add($"late{v}");
        Action<int> second = v => log.Add($"second{v}");
        e.Subscribe(v =>
        {
            log.Add($"first{v}");
            if (v != 1) return;
            // Both changes happen while Invoke(1) is running, yet second still runs and late does
            // not; they show only from Invoke(2).
            e.Subscribe(late);
            e.Unsubscribe(second);
        });
        e.Subscribe(second);

        e.Invoke(1);
        Assert.Equal(new[] { "first1", "second1" }, log);
        log.Clear();
        e.Invoke(2);
        Assert.Equal(new[] { "first2", "late2" }, log);
    }

    [Fact]
    public void Unsubscribe_removes_the_last_equal_subscription_and_ignores_unknown_handlers()
    {
        var e = new GameEvent<string, int>();
        Action<string, int> h = (s, i) => log.Add($"{s}{i}");
        e.Subscribe(h);
        e.Subscribe((s, i) => log.Add("other"));
        e.Subscribe(h);
        // Leaves h before "other". Removing the first h instead would log "other" before "x1".
        e -= h;
        // A new lambda equals no subscribed delegate, so nothing is removed.
        e.Unsubscribe((s, i) => { });
        e.Invoke("x", 1);
        Assert.Equal(new[] { "x1", "other" }, log);
        e.Clear();
        e.Invoke("x", 2);
        Assert.Equal(2, log.Count);
        Assert.Throws<ArgumentNullException>(() => e.Subscribe(null!));
    }
}
