using Engine;

namespace Hypercasual.Core;

/// <summary>Shows the score and the best score in two labels, counting to each new value from what is shown.</summary>
public sealed class ScorePanel : Behaviour
{
    public bool updateScore = true;
    public bool updateBestScore = true;
    public bool tweenScore = true;
    public float scoreTweenDuration = 0.3f;
    public UIText? ScoreText;
    public string ScoreTextFormat = "{0}";
    public UIText? BestScoreText;
    public string BestScoreTextFormat = "Best: {0}";

    private int score;
    private int bestScore;
    private Tween? scoreTweener;
    private Tween? bestScoreTweener;
    private bool subscribedScore;
    private bool subscribedBest;
    private Action<int>? setScore;
    private Action<int>? setBestScore;

    /// <summary>The score value on display.</summary>
    public int DisplayedScore => score;

    /// <summary>The best score value on display.</summary>
    public int DisplayedBestScore => bestScore;

    private int Score
    {
        set
        {
            score = value;
            if (ScoreText is not null) ScoreText.Text = Format(ScoreTextFormat, value);
        }
    }

    private int BestScore
    {
        set
        {
            bestScore = value;
            if (BestScoreText is not null) BestScoreText.Text = Format(BestScoreTextFormat, value);
        }
    }

    private static string Format(string format, int value)
    {
        try
        {
            return string.Format(System.Globalization.CultureInfo.InvariantCulture, format ?? "{0}", value);
        }
        catch (FormatException)
        {
            // A broken authored format must not take the panel down; the bare number still informs the player.
            return value.ToString(System.Globalization.CultureInfo.InvariantCulture);
        }
    }

    protected override void OnEnable()
    {
        var manager = ScoreManager.Instance;
        if (!manager.IsAlive()) return;
        if (updateScore)
        {
            Score = manager.Score;
            manager.OnScoreChange += UpdateScore;
            subscribedScore = true;
        }
        if (updateBestScore)
        {
            BestScore = manager.BestScore;
            manager.OnBestScoreChange += UpdateBestScore;
            subscribedBest = true;
        }
    }

    protected override void OnDisable()
    {
        var manager = ScoreManager.Instance;
        if (manager.IsAlive())
        {
            if (subscribedScore) manager.OnScoreChange -= UpdateScore;
            if (subscribedBest) manager.OnBestScoreChange -= UpdateBestScore;
        }
        subscribedScore = false;
        subscribedBest = false;
    }

    protected override void OnDestroy()
    {
        scoreTweener?.Kill();
        bestScoreTweener?.Kill();
    }

    private void UpdateScore()
    {
        var manager = ScoreManager.Instance;
        if (!manager.IsAlive()) return;
        if (!tweenScore)
        {
            ShowBoth(manager);
            return;
        }
        scoreTweener = Count(scoreTweener, score, manager.Score, setScore ??= v => Score = v);
    }

    private void UpdateBestScore()
    {
        var manager = ScoreManager.Instance;
        if (!manager.IsAlive()) return;
        if (!tweenScore)
        {
            ShowBoth(manager);
            return;
        }
        bestScoreTweener = Count(bestScoreTweener, bestScore, manager.BestScore, setBestScore ??= v => BestScore = v);
    }

    private void ShowBoth(ScoreManager manager)
    {
        Score = manager.Score;
        BestScore = manager.BestScore;
    }

    private Tween Count(Tween? tween, int from, int to, Action<int> setter)
    {
        if (tween is not null && !tween.IsKilled)
        {
            tween.ChangeValues(from, to, scoreTweenDuration);
            tween.Restart();
            return tween;
        }
        return Tweens.To(from, to, scoreTweenDuration, setter).SetAutoKill(false).SetTarget(SceneObject);
    }
}
