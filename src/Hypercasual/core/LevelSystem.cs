using System.Collections;
using Engine;

namespace Hypercasual.Core;

/// <summary>One authored level: the scene to load and whether it comes back after the first pass.</summary>
public sealed class LevelSceneData
{
    public bool NotPlayableAfterComplete;
    public int BiomeIndex;
    public string SceneName = "";

    public LevelSceneData()
    {
    }

    public LevelSceneData(string sceneName, bool notPlayableAfterComplete = false, int biomeIndex = 0)
    {
        SceneName = sceneName;
        NotPlayableAfterComplete = notPlayableAfterComplete;
        BiomeIndex = biomeIndex;
    }
}

/// <summary>
/// Chooses the level scene of the current level number, loads it on level initialisation and unloads it on
/// completion. Level N plays entry N − 1 while N is within the list; after that, levels come from a pool of the
/// entries that stay playable, at random (the shared generator is seeded with <see cref="randomSeed"/>) or in list
/// order. In random mode the scene that was loaded when the game last closed comes back first.
/// A level scene whose load fails (its builder or one of its components faults while it is built or started) is left
/// out for the rest of the run with an error, and the next entry that loads plays in its place.
/// </summary>
public sealed class LevelSystem : SceneSingleton<LevelSystem>
{
    public const string NO_PLAYABLE_LEVEL_MESSAGE = "No playable level is left to load: every level entry in range is marked not playable after complete, or the level list is empty";

    public static int randomSeed = 42;
    public static string lastPlayedRandomLevelKey = "lastPlayedRandomLevel";

    static LevelSystem() => EngineRuntime.RegisterReset(static () =>
    {
        randomSeed = 42;
        lastPlayedRandomLevelKey = "lastPlayedRandomLevel";
    });

    public bool handleGenerationAndCleanUp = true;
    public bool nonRandomProgressionAfterAllLevelsComplete;
    public LevelSceneData[] levels = [];

    private bool hasSavedRandomLevel;
    private SceneOperation? ao;
    private string? loadedLevelName;
    // The pool level to resume after a restart: the one chosen last, kept while it unloads and the next one loads.
    private string resumeLevelName = "";
    private readonly List<int> playablePoolIndices = [];
    private readonly HashSet<int> leftOut = [];
    private bool isReplay;
    private int replayRandomIndex;
    private bool subscribedInit;
    private bool subscribed;

    /// <summary>Name of the fully loaded level scene; none while nothing is loaded or a load is still running.</summary>
    public string? LoadedLevelName => loadedLevelName;

    /// <summary>The running (or last) level scene load.</summary>
    public SceneOperation? CurrentLoad => ao;

    /// <summary>Indices still to be played in the current cycle of the pool.</summary>
    public IReadOnlyList<int> PlayablePoolIndices => playablePoolIndices;

    /// <summary>Whether the next level load replays the level just lost.</summary>
    public bool IsReplay => isReplay;

    /// <summary>Entries whose scene failed to load in this run; they are not loaded again.</summary>
    public IReadOnlyCollection<int> LeftOutIndices => leftOut;

    /// <summary>Index of the level entry loaded last (-1 before the first load).</summary>
    public int LastLoadedIndex { get; private set; } = -1;

    public void InitRandomState() => GameRandom.InitState(randomSeed);

    protected override void OnEnable()
    {
        InitRandomState();
        hasSavedRandomLevel = Preferences.HasKey(lastPlayedRandomLevelKey);
        var manager = LevelManager.Instance;
        if (!manager.IsAlive()) return;
        subscribedInit = handleGenerationAndCleanUp;
        if (subscribedInit) manager.OnLevelInit += Initialise;
        manager.OnLevelComplete += OnLevelComplete;
        manager.OnLevelLose += HandleLevelLose;
        manager.OnLevelWin += HandleLevelWin;
        subscribed = true;
    }

    protected override void OnDisable()
    {
        var manager = LevelManager.Instance;
        if (subscribed && manager.IsAlive())
        {
            if (subscribedInit) manager.OnLevelInit -= Initialise;
            manager.OnLevelComplete -= OnLevelComplete;
            manager.OnLevelLose -= HandleLevelLose;
            manager.OnLevelWin -= HandleLevelWin;
        }
        subscribed = false;
        subscribedInit = false;
        Preferences.SetString(lastPlayedRandomLevelKey, resumeLevelName);
        Preferences.Save();
    }

    private void Initialise()
    {
        var manager = LevelManager.Instance;
        if (manager.IsAlive()) manager.Progress = 0f;
        LoadLevel();
    }

    private void OnLevelComplete()
    {
        var manager = LevelManager.Instance;
        if (manager.IsAlive() && manager.LevelState == LevelManager.LevelStateType.Lost)
        {
            var score = ScoreManager.Instance;
            if (score.IsAlive()) score.Score = 0;
        }
        UnloadLevel();
    }

    private void HandleLevelLose() => isReplay = true;

    // A won level is not the one to come back to: a quit before the next one is chosen draws that one anew.
    private void HandleLevelWin()
    {
        if (resumeLevelName.Length == 0) return;
        resumeLevelName = "";
        Preferences.SetString(lastPlayedRandomLevelKey, resumeLevelName);
    }

    /// <summary>Chooses the level entry of the current level number and starts loading its scene.</summary>
    public void LoadLevel()
    {
        var manager = LevelManager.Instance;
        var level = manager.IsAlive() ? manager.Level : LevelTracker.DEFAULT_LEVEL;
        // A loss asks for a replay of the very next load only; whatever branch makes that load consumes it.
        var replay = isReplay;
        isReplay = false;
        var index = ChooseIndex(level, replay);
        if (index >= 0 && leftOut.Contains(index)) index = NextLoadable(index);
        if (index < 0)
        {
            Log.Error(NO_PLAYABLE_LEVEL_MESSAGE);
            return;
        }
        Load(index, level);
    }

    private void Load(int index, int level)
    {
        replayRandomIndex = index;
        LastLoadedIndex = index;
        var sceneName = levels[index].SceneName;
        // Stored at once, like the level number: a restart after a crash or a quit between levels comes back to
        // this scene. Authored levels in order need nothing stored, their number says which they are.
        resumeLevelName = level > levels.Length ? sceneName : "";
        Preferences.SetString(lastPlayedRandomLevelKey, resumeLevelName);
        if (string.IsNullOrEmpty(sceneName) || !SceneManager.IsRegistered(sceneName))
        {
            Log.Error($"Level entry {index} names the scene '{sceneName}', which is not a registered scene; no level scene is loaded");
            return;
        }
        StartRoutine(LoadRoutine(sceneName, index, level));
    }

    /// <summary>The first entry after index (going round the list) that has not been left out, or -1.</summary>
    private int NextLoadable(int index)
    {
        for (var k = 1; k <= levels.Length; k++)
        {
            var i = (index + k) % levels.Length;
            if (!leftOut.Contains(i)) return i;
        }
        return -1;
    }

    /// <summary>The entry index for a level number, or -1 when none can be chosen.</summary>
    private int ChooseIndex(int level, bool replay)
    {
        var n = levels.Length;
        if (level <= n) return level - 1;

        if (nonRandomProgressionAfterAllLevelsComplete)
        {
            UpdatePlayablePool(true, level);
            // When every entry from the level's position onwards stays out of the pool, the cycle starts over
            // from the top of the list instead of leaving the player without a level.
            if (playablePoolIndices.Count == 0) UpdatePlayablePool(false, level);
            return TakePoolAt(0);
        }

        UpdatePlayablePool(false, level);
        var r = GameRandom.Range(0, playablePoolIndices.Count);
        if (hasSavedRandomLevel)
        {
            hasSavedRandomLevel = false;
            var stored = Preferences.GetString(lastPlayedRandomLevelKey, "");
            // An empty name means no pool level was left: the ordinary draw, rather than the first entry every time.
            if (string.IsNullOrEmpty(stored)) return TakePoolAt(r);
            var found = Array.FindIndex(levels, l => l.SceneName == stored);
            if (found < 0) return TakePoolAt(0);
            var position = playablePoolIndices.IndexOf(found);
            Log.Info($"Restoring level scene '{stored}' (pool position {position})");
            if (position >= 0) playablePoolIndices.RemoveAt(position);
            return found;
        }
        if (replay && replayRandomIndex >= 0 && replayRandomIndex < n) return replayRandomIndex;
        return TakePoolAt(r);
    }

    private int TakePoolAt(int position)
    {
        if (position < 0 || position >= playablePoolIndices.Count) return -1;
        var index = playablePoolIndices[position];
        playablePoolIndices.RemoveAt(position);
        return index;
    }

    private void UpdatePlayablePool(bool nonRandom, int level)
    {
        if (playablePoolIndices.Count > 0) return;
        var n = levels.Length;
        if (n == 0) return;
        var start = (level - 1) % n;
        for (var i = 0; i < n; i++)
        {
            if (nonRandom && i < start) continue;
            if (leftOut.Contains(i)) continue;
            if (levels[i].NotPlayableAfterComplete && !(level < n && i >= level - 1)) continue;
            playablePoolIndices.Add(i);
        }
    }

    private IEnumerator LoadRoutine(string sceneName, int index, int level)
    {
        var operation = SceneManager.LoadSceneAsync(sceneName);
        ao = operation;
        while (operation.Progress < 1f) yield return null;
        if (operation.Error is null)
        {
            loadedLevelName = sceneName;
            yield break;
        }
        leftOut.Add(index);
        playablePoolIndices.Remove(index);
        var next = NextLoadable(index);
        Log.Error($"level left out: scene '{sceneName}' failed to load ({operation.Error}); "
            + (next < 0 ? "no level scene is left to load" : $"'{levels[next].SceneName}' plays in its place"));
        if (next < 0) yield break;
        playablePoolIndices.Remove(next);
        Load(next, level);
    }

    /// <summary>Starts unloading the loaded level scene (its completion is not awaited); nothing loaded: nothing done.</summary>
    public void UnloadLevel()
    {
        if (string.IsNullOrEmpty(loadedLevelName)) return;
        SceneManager.UnloadSceneAsync(loadedLevelName);
        loadedLevelName = null;
    }
}
