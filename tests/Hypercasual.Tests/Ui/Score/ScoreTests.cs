/*
 * Checks ScoreManager, which keeps the score and a stored best, and ScorePanel, which shows both.
 * A score write updates and stores the best first and then notifies score subscribers, so handlers
 * see a current best. Create and Panel build the scene, with any stored best written before the
 * manager exists because it is read at creation. Panels either count towards a new score over
 * several frames or, with tweenScore off, write it at once.
 */
using Engine;
using Hypercasual.Core;

namespace Hypercasual.Tests.Score;

public class ScoreTests
{
    /// <summary>
    /// A negative storedBest leaves the key unset, while 0 writes a stored zero.
    /// </summary>
    private static (GameHost host, ScoreManager manager) Create(int storedBest = -1)
    {
        var host = new TestHost();
        if (storedBest >= 0) Preferences.SetInt("BestScore", storedBest);
        var manager = new SceneObject("score").AddComponent<ScoreManager>();
        return (host, manager);
    }

    [Fact]
    public void TheBestScoreFollowerRunsBeforeEveryOtherSubscriber()
    {
        var (_, manager) = Create();
        Assert.False(Preferences.HasKey("BestScore"));
        var seen = new List<string>();
        manager.OnBestScoreChange += () => seen.Add($"best:{manager.BestScore} stored:{Preferences.GetInt("BestScore", -1)}");
        manager.OnScoreChange += () => seen.Add($"score:{manager.Score} best:{manager.BestScore}");
        manager.Score = 30;
        manager.Score = 30;
        manager.Score = 10;
        // The first 30 raises the best event, with the value already stored, and then the score
        // event. The second 30 changes nothing yet still raises the score event, and 10 leaves the
        // best at 30.
        Assert.Equal(["best:30 stored:30", "score:30 best:30", "score:30 best:30", "score:10 best:30"], seen);
    }

    [Fact]
    public void SubscriptionsMadeBeforeTheCreationStepSurviveItAndRunAfterTheFollower()
    {
        var host = new TestHost();
        EarlyScoreListener? listener = null;
        ScoreManager? manager = null;
        SceneManager.BuildInto(SceneManager.GetActiveScene(), () =>
        {
            // The listener's creation step runs first and registers the manager through the lookup.
            listener = new SceneObject("listener").AddComponent<EarlyScoreListener>();
            manager = new SceneObject("score").AddComponent<ScoreManager>();
        });
        Assert.True(listener!.Subscribed);
        manager!.Score = 12;
        // One entry shows that the early subscription was neither lost nor doubled, and "best 12"
        // shows that the best was updated before the listener ran.
        Assert.Equal(["score 12 best 12"], listener.Seen);
        host.Step(0.02f);
    }

    [Fact]
    public void AStoredBestIsRestoredWrittenBackAndRaisedAtCreation()
    {
        var host = new TestHost();
        Preferences.SetInt("BestScore", 250);
        var raised = 0;
        var obj = new SceneObject("score");
        // Inactive at first, so the handler is attached before the manager wakes and can count the
        // event raised by the restore.
        obj.SetActive(false);
        var manager = obj.AddComponent<ScoreManager>();
        manager.OnBestScoreChange += () => raised++;
        obj.SetActive(true);
        host.Step(0.02f);
        Assert.Equal(250, manager.BestScore);
        Assert.Equal(1, raised);
        // A write below the current best is ignored and raises nothing.
        manager.BestScore = 100;
        Assert.Equal(250, manager.BestScore);
        Assert.Equal(1, raised);
    }

    [Fact]
    public void ZeroingTheScoreKeepsTheBest()
    {
        var (_, manager) = Create();
        manager.Score = 80;
        manager.Score = 0;
        Assert.Equal(80, manager.BestScore);
        Assert.Equal(0, manager.Score);
    }

    /// <summary>
    /// Adds a panel to the scene from Create and activates it only once its labels are set. The
    /// default storedBest of 0 means that the key is written here, unlike in Create.
    /// </summary>
    private static (GameHost host, ScoreManager manager, ScorePanel panel) Panel(bool tween, int storedBest = 0)
    {
        var (host, manager) = Create(storedBest);
        var obj = new SceneObject("panel");
        obj.SetActive(false);
        var panel = obj.AddComponent<ScorePanel>();
        panel.tweenScore = tween;
        panel.ScoreText = new SceneObject("score", obj.Transform).AddComponent<UIText>();
        panel.BestScoreText = new SceneObject("best", obj.Transform).AddComponent<UIText>();
        obj.SetActive(true);
        return (host, manager, panel);
    }

    [Fact]
    public void APanelShowsTheStoredBestAtOnceInItsFormat()
    {
        var (_, _, panel) = Panel(tween: true, storedBest: 250);
        Assert.Equal("Best: 250", panel.BestScoreText!.Text);
        Assert.Equal("0", panel.ScoreText!.Text);
    }

    [Fact]
    public void APanelCountsToTheNewScoreAndRetargetsFromWhatItShows()
    {
        var (host, manager, panel) = Panel(tween: true);
        manager.Score = 100;
        host.Step(0.1f);
        var midway = panel.DisplayedScore;
        // Strictly between 0 and 100, which proves the count is still running when the target
        // changes.
        Assert.InRange(midway, 1, 99);
        manager.Score = 50;
        host.Step(0.01f);
        // The retargeted count starts where the label was, not at 0 and not at 100.
        Assert.InRange(panel.DisplayedScore, Math.Min(midway, 50), Math.Max(midway, 50));
        host.Run(0.5f, 0.05f);
        Assert.Equal(50, panel.DisplayedScore);
        Assert.Equal("50", panel.ScoreText!.Text);
        // The best stays at the peak of 100 although the score fell to 50.
        Assert.Equal("Best: 100", panel.BestScoreText!.Text);
    }

    [Fact]
    public void APanelsFirstCountMakesNothingWhileItRuns()
    {
        // A first panel runs the code once; the second one's first count is measured.
        var (warmHost, warmManager, _) = Panel(tween: true, storedBest: 5000);
        warmManager.Score = 10;
        warmHost.Run(0.5f, 0.05f);
        // The stored 5000 exceeds 1234, so the best does not change and the measurement covers the
        // score count alone.
        var (host, manager, panel) = Panel(tween: true, storedBest: 5000);

        var allocations = ThreadAllocations.Start();
        manager.Score = 1234;
        host.Run(0.5f, 0.05f);
        // Taken before the checks, because ToString below allocates a string of its own.
        var allocated = allocations.Bytes;

        Assert.Equal("1234", panel.ScoreText!.Chars.ToString());
        Assert.Equal(0, allocated);
    }

    [Fact]
    public void WithoutCountingABestScoreChangeAlsoRewritesTheScoreLabel()
    {
        var (_, manager, panel) = Panel(tween: false);
        manager.Score = 70;
        Assert.Equal("70", panel.ScoreText!.Text);
        Assert.Equal("Best: 70", panel.BestScoreText!.Text);
    }

    /// <summary>
    /// A doubled brace gives a literal one, so "{{{0}}}" with 5 shows {5}. "{1}" names an argument
    /// that does not exist, which string.Format would reject with an exception; here the plain
    /// number is expected.
    /// </summary>
    [Theory]
    [InlineData("{0}", -12345, "-12345")]
    [InlineData("Best: {0}", 2147483647, "Best: 2147483647")]
    [InlineData("{0} pts", 7, "7 pts")]
    [InlineData("Score {0}!", 0, "Score 0!")]
    [InlineData("{0:N0}", 1234567, "1,234,567")]
    [InlineData("{{{0}}}", 5, "{5}")]
    [InlineData("{0} of {0}", 3, "3 of 3")]
    [InlineData("{1}", 42, "42")]
    [InlineData("no number", 42, "no number")]
    public void APanelShowsEachValueAsItsFormatGivesIt(string format, int value, string expected)
    {
        var (_, manager, panel) = Panel(tween: false);
        panel.ScoreTextFormat = format;
        // In the zero case the score does not change, but the write still raises the event and the
        // label must appear in the new format.
        manager.Score = value;
        Assert.Equal(expected, panel.ScoreText!.Text);
        // The label offers its content as a string and as characters, and both must agree.
        Assert.Equal(expected, panel.ScoreText.Chars.ToString());
    }

    [Fact]
    public void ADeactivatedPanelStopsFollowing()
    {
        var (_, manager, panel) = Panel(tween: false);
        panel.SceneObject.SetActive(false);
        manager.Score = 9;
        Assert.Equal("0", panel.ScoreText!.Text);
    }
}

/// <summary>
/// Subscribes to the score manager during its own Awake, to test subscriptions made before the
/// manager's creation step. If the lookup finds no manager, Subscribed stays false and the test
/// fails on it.
/// </summary>
public sealed class EarlyScoreListener : Behaviour
{
    public readonly List<string> Seen = [];
    public bool Subscribed;

    protected override void Awake()
    {
        var manager = ScoreManager.Instance;
        if (manager is null) return;
        // The values are read when the event fires, so each entry records the state that a
        // subscriber sees at that moment.
        manager.OnScoreChange += () => Seen.Add($"score {manager.Score} best {manager.BestScore}");
        Subscribed = true;
    }
}
