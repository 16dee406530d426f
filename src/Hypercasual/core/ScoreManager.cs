using Engine;

namespace Hypercasual.Core;

/// <summary>
/// The running score (memory only) and the best score (stored under "BestScore"). On every score write the
/// best-score follower runs before every other subscriber, so listeners see both new values.
/// </summary>
public sealed class ScoreManager : SceneSingleton<ScoreManager>
{
    public const string BEST_SCORE_KEY = "BestScore";

    private static readonly Action NoOp = static () => { };
    private Action onScoreChange = NoOp;
    private bool followerInstalled;
    private int score;
    private int bestScore;

    /// <summary>Raised after every score write, also when the value did not change.</summary>
    public event Action OnScoreChange
    {
        add => onScoreChange += value;
        remove => onScoreChange = (onScoreChange - value) ?? NoOp;
    }

    /// <summary>Raised when the best score rises.</summary>
    public event Action OnBestScoreChange = static () => { };

    public int Score
    {
        get => score;
        set
        {
            score = value;
            onScoreChange();
        }
    }

    /// <summary>Only a value above the current best is taken (and stored); anything else is ignored.</summary>
    public int BestScore
    {
        get => bestScore;
        set
        {
            if (value <= bestScore) return;
            bestScore = value;
            Preferences.SetInt(BEST_SCORE_KEY, value);
            OnBestScoreChange();
        }
    }

    protected override void Awake()
    {
        base.Awake();
        Initialize();
    }

    /// <summary>
    /// Puts the best-score follower in front of every subscriber (those that subscribed before this ran keep
    /// their place after it) and restores the stored best. Running it again does not add a second follower.
    /// </summary>
    public void Initialize()
    {
        if (!followerInstalled)
        {
            onScoreChange = FollowBestScore + onScoreChange;
            followerInstalled = true;
        }
        BestScore = Preferences.GetInt(BEST_SCORE_KEY, 0, 0, int.MaxValue);
    }

    private void FollowBestScore()
    {
        if (score > bestScore) BestScore = score;
    }
}
