using System.Collections;
using System.Text;
using Engine;

namespace Hypercasual.Core;

/// <summary>
/// The component of the preloader scene: loads the main scene while a row of dots animates, initialises the level
/// manager as soon as the main scene is in, and unloads its own scene once at least <see cref="minPreloadingTime"/>
/// of real time has passed since the process started.
/// </summary>
public sealed class PreloaderManager : Behaviour
{
    public const int PRELOADER_BUILD_INDEX = 0;
    public const int MAIN_BUILD_INDEX = 1;

    private static readonly string[] DotTexts = ["", ".", "..", "..."];

    public float minPreloadingTime = 0.5f;
    public UIText? dotsText;
    public float dotsUpdateInterval = 0.2f;

    private StringBuilder sb = new(3);
    private SceneOperation? ao;
    private float dotTimer;

    /// <summary>The main scene load (none before the first frame).</summary>
    public SceneOperation? MainSceneLoad => ao;

    /// <summary>Set once the level manager has been initialised by this preloader.</summary>
    public bool HasInitialisedLevel { get; private set; }

    protected override void Start() => StartRoutine(Preload());

    private IEnumerator Preload()
    {
        sb = new StringBuilder(3);
        ShowDots();
        dotTimer = 0f;
        LevelManager.PauseInitialisationDueToPreloading = true;

        if (!SceneManager.IsRegistered(MAIN_BUILD_INDEX))
        {
            Log.Error($"Preloader: no scene has build index {MAIN_BUILD_INDEX}; the main scene cannot be loaded");
            yield break;
        }
        ao = SceneManager.LoadSceneAsync(MAIN_BUILD_INDEX);
        while (ao.Progress < 1f)
        {
            StepDots();
            yield return null;
        }

        if (ao.Error is not null)
        {
            // Logged with its fault by the scene manager; there is no level manager to initialise.
            Log.Error("Preloader: the main scene failed to load; no level is initialised");
            yield break;
        }
        if (ao.Scene is { } main) SceneManager.SetActiveScene(main);
        var manager = LevelManager.Instance;
        if (manager.IsAlive())
        {
            manager.Initialize();
            HasInitialisedLevel = true;
        }
        else
        {
            Log.Error("Preloader: the main scene holds no level manager; no level is initialised");
        }

        // Counted in real time from the start of the process (the window counts the start-up before the first frame
        // in), so the loading done before the splash was first drawn counts towards its minimum instead of adding
        // to it; real time, so a frozen time scale cannot keep the preloader on screen for ever.
        while (Time.RealtimeSinceStartup < minPreloadingTime)
        {
            StepDots();
            yield return null;
        }
        SceneManager.UnloadSceneAsync(PRELOADER_BUILD_INDEX);
    }

    private void StepDots()
    {
        dotTimer += Time.DeltaTime;
        if (!(dotTimer > dotsUpdateInterval)) return;
        if (sb.Length > 2) sb.Clear();
        else sb.Append('.');
        ShowDots();
        dotTimer = 0f;
    }

    private void ShowDots()
    {
        if (dotsText is not null) dotsText.Text = DotTexts[Math.Min(sb.Length, DotTexts.Length - 1)];
    }
}
