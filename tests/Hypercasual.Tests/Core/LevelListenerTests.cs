/*
 * Checks the LevelListener base through two small subclasses: one writes down each event it hears,
 * the other adds a label to a shared list so that listener order shows. Tests create a host, then
 * a manager, then listeners, and drive the manager with strings of one-letter operations. The
 * first test compares the listener's lines with those of a LevelEventRecorder on the same manager;
 * the others enable, disable or destroy objects and check who still hears.
 */
using Engine;
using Hypercasual.Core;

namespace Hypercasual.Tests.Core;

public class LevelListenerTests
{
    /// <summary>Hears every event the base offers and writes them as the recorder does.</summary>
    private sealed class HearsAll : LevelListener
    {
        public List<string> Heard { get; } = [];

        public LevelManager? Manager => ListenedTo;

        public bool ListenNow() => Listen();

        protected override void OnLevelInit() => Heard.Add("init");

        protected override void OnLevelStart() => Heard.Add("start");

        protected override void OnLevelStateChanged(LevelManager.LevelStateType state) => Heard.Add("state:" + state);

        protected override void OnLevelWin() => Heard.Add("win");

        protected override void OnLevelLose() => Heard.Add("lose");

        protected override void OnLevelComplete() => Heard.Add("complete");
    }

    /// <summary>Hears only the win, into a list it shares with others, so the order of listeners shows.</summary>
    private sealed class HearsWin : LevelListener
    {
        public List<string>? Into;
        public string Label = "";

        protected override void OnLevelWin() => Into?.Add(Label);
    }

    /// <summary>
    /// Sets the static hold flag so that a stepped frame does not initialise the manager; init is
    /// raised only where a test runs 'I'.
    /// </summary>
    private static LevelManager NewManager()
    {
        LevelManager.PauseInitialisationDueToPreloading = true;
        return new SceneObject("levels").AddComponent<LevelManager>();
    }

    private static void Run(LevelManager m, string ops)
    {
        foreach (var op in ops)
        {
            switch (op)
            {
                case 'I': m.Initialize(); break;
                case 'S': m.StartLevel(); break;
                case 'W': m.WinLevel(); break;
                case 'L': m.LoseLevel(); break;
                case 'C': m.CompleteLevel(); break;
                case 'X': m.RestartLevel(); break;
                default: throw new ArgumentException($"unknown operation '{op}'", nameof(ops));
            }
        }
    }

    /// <summary>
    /// State lines are not in this set because their text varies with the state; the test lets them
    /// through by their "state:" prefix.
    /// </summary>
    private static readonly HashSet<string> Offered = ["init", "start", "win", "lose", "complete"];

    /// <summary>Each handler hears its own event, in the order the manager raises them (the recorder's, without the events the base does not offer).</summary>
    [Theory]
    [InlineData("ISWC")]
    [InlineData("ISLC")]
    [InlineData("IX")]
    public void EachHandlerHearsItsEventInTheOrderTheManagerRaisesThem(string ops)
    {
        _ = new TestHost();
        var manager = NewManager();
        var recorder = new LevelEventRecorder(manager);
        var listener = new SceneObject("listener").AddComponent<HearsAll>();
        Assert.Same(manager, listener.Manager);

        Run(manager, ops);

        // The recorder writes "complete:Won" where the listener writes "complete", so the suffix
        // is cut before comparing. Lines such as "awake" and "level:2 stored:2" have no handler
        // here and are filtered out.
        var expected = recorder.Take()
            .Select(e => e.StartsWith("complete:", StringComparison.Ordinal) ? "complete" : e)
            .Where(e => Offered.Contains(e) || e.StartsWith("state:", StringComparison.Ordinal));
        Assert.Equal(expected, listener.Heard);
    }

    [Fact]
    public void ADisabledListenerHearsNothingAndOnceEnabledAgainHearsEachEventOnceAfterThoseEnabledMeanwhile()
    {
        _ = new TestHost();
        var manager = NewManager();
        var order = new List<string>();
        var first = new SceneObject("first").AddComponent<HearsWin>();
        first.Into = order;
        first.Label = "first";
        var second = new SceneObject("second").AddComponent<HearsWin>();
        second.Into = order;
        second.Label = "second";

        Run(manager, "ISW");
        Assert.Equal(["first", "second"], order);

        order.Clear();
        first.SceneObject.SetActive(false);
        // 'C' must come first: completing the won level initialises the next one, which 'S' and
        // 'W' can then start and win.
        Run(manager, "CSW");
        Assert.Equal(["second"], order);

        order.Clear();
        first.SceneObject.SetActive(true);
        Run(manager, "CSW");
        // Enabling subscribes again at the end of the line, so "first" now comes after "second",
        // and its single entry shows that no old subscription was left behind.
        Assert.Equal(["second", "first"], order);
    }

    [Fact]
    public void AListenerEnabledBeforeTheManagerListensWhenAskedAndLetsGoOfAManagerThatIsGone()
    {
        var host = new TestHost();
        var listener = new SceneObject("listener").AddComponent<HearsAll>();
        Assert.Null(listener.Manager);

        var manager = NewManager();
        Run(manager, "I");
        // The listener was added when there was no manager to find, and it does not pick up a
        // later one by itself, so this init goes unheard.
        Assert.Empty(listener.Heard);

        Assert.True(listener.ListenNow());
        // The second call also returns true but must not subscribe twice; otherwise "start" would
        // appear twice below.
        Assert.True(listener.ListenNow());
        Run(manager, "S");
        Assert.Equal(["start", "state:Playing"], listener.Heard);

        EngineObject.Destroy(manager.SceneObject);
        host.Step(TestHost.Frame);
        listener.SceneObject.SetActive(false);
        Assert.Null(listener.Manager);
        // Enabling makes the listener look for a manager again; with the only one destroyed it
        // must end up with none.
        listener.SceneObject.SetActive(true);
        Assert.Null(listener.Manager);
    }
}
