using System.Globalization;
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
            if (ScoreText is not null) Show(ScoreText, ref scoreFormat, ScoreTextFormat, value);
        }
    }

    private int BestScore
    {
        set
        {
            bestScore = value;
            if (BestScoreText is not null) Show(BestScoreText, ref bestScoreFormat, BestScoreTextFormat, value);
        }
    }

    // A format of the usual shape (text, "{0}", text) is split once (again when the authored format changes), and a
    // count writes each value into the label's own buffer, so a score counting up allocates nothing. Other formats
    // go through string.Format.
    private (string? Source, int Hole) scoreFormat;
    private (string? Source, int Hole) bestScoreFormat;

    private static void Show(UIText label, ref (string? Source, int Hole) cache, string format, int value)
    {
        format ??= "{0}";
        if (!ReferenceEquals(cache.Source, format)) cache = (format, Hole(format));
        Span<char> chars = stackalloc char[128];
        var hole = cache.Hole;
        if (hole >= 0 && format.Length - 3 < chars.Length - 11)
        {
            format.AsSpan(0, hole).CopyTo(chars);
            value.TryFormat(chars[hole..], out var digits, default, CultureInfo.InvariantCulture);
            var rest = format.AsSpan(hole + 3);
            rest.CopyTo(chars[(hole + digits)..]);
            label.SetText(chars[..(hole + digits + rest.Length)]);
        }
        else
        {
            label.Text = Format(format, value);
        }
    }

    // Where the one "{0}" of a format is, or -1 when the format has any other brace.
    private static int Hole(string format)
    {
        var hole = format.IndexOf("{0}", StringComparison.Ordinal);
        if (hole < 0) return -1;
        var before = format.AsSpan(0, hole);
        var after = format.AsSpan(hole + 3);
        return before.IndexOfAny('{', '}') < 0 && after.IndexOfAny('{', '}') < 0 ? hole : -1;
    }

    private static string Format(string format, int value)
    {
        try
        {
            return string.Format(CultureInfo.InvariantCulture, format, value);
        }
        catch (FormatException)
        {
            // A broken authored format must not take the panel down; the bare number still informs the player.
            return value.ToString(CultureInfo.InvariantCulture);
        }
    }

    // Made with the panel, so the first count while a level plays makes nothing: the count animations (waiting,
    // parked, until a count restarts them) with their setters, and room in the labels for any number in the formats.
    protected override void Awake()
    {
        setScore = v => Score = v;
        setBestScore = v => BestScore = v;
        ScoreText?.ReserveChars((ScoreTextFormat?.Length ?? 3) + MaxDigits);
        BestScoreText?.ReserveChars((BestScoreTextFormat?.Length ?? 3) + MaxDigits);
        if (!tweenScore) return;
        scoreTweener = MakeCount(setScore);
        bestScoreTweener = MakeCount(setBestScore);
    }

    // The longest int written out, its sign included.
    private const int MaxDigits = 11;

    private Tween MakeCount(Action<int> setter)
    {
        var tween = Tweens.To(0, 0, scoreTweenDuration, setter).SetAutoKill(false).SetTarget(SceneObject);
        tween.Park();
        return tween;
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
