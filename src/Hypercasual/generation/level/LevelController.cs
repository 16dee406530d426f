/*
 * Relays the level manager's init and complete events to the generation manager, which generates
 * the level or clears the generated ones. OnEnable subscribes and OnDisable unsubscribes; the
 * awake, start, win and lose handlers are empty.
 */
using Engine;

namespace Hypercasual.Core;

/// <summary>An alternative driver of level generation: does on level init and complete what the manager does, through its instance.</summary>
public sealed class LevelController : Behaviour
{
    /// <summary>Authored; the handlers do not use it.</summary>
    public IGenerationManager? GenerationManager;

    /// <summary>
    /// Remembers the manager actually subscribed to, so that OnDisable detaches from that one even
    /// if LevelManager.Instance has changed meanwhile.
    /// </summary>
    private LevelManager? subscribedTo;

    protected override void OnEnable()
    {
        var manager = LevelManager.Instance;
        // Without a live manager at this moment, nothing is subscribed until the component is
        // enabled again.
        if (!manager.IsAlive()) return;
        manager.OnLevelInit += OnLevelInit;
        manager.OnLevelAwake += OnLevelAwake;
        manager.OnLevelStart += OnLevelStart;
        manager.OnLevelWin += OnLevelWin;
        manager.OnLevelLose += OnLevelLose;
        manager.OnLevelComplete += OnLevelComplete;
        subscribedTo = manager;
    }

    protected override void OnDisable()
    {
        if (subscribedTo.IsAlive())
        {
            subscribedTo.OnLevelInit -= OnLevelInit;
            subscribedTo.OnLevelAwake -= OnLevelAwake;
            subscribedTo.OnLevelStart -= OnLevelStart;
            subscribedTo.OnLevelWin -= OnLevelWin;
            subscribedTo.OnLevelLose -= OnLevelLose;
            subscribedTo.OnLevelComplete -= OnLevelComplete;
        }
        subscribedTo = null;
    }

    /// <summary>
    /// The generation manager subscribes this same method itself when its
    /// HandleGenerationAndCleanUp is on; with both active, one init generates two levels.
    /// </summary>
    private void OnLevelInit() => LevelGenerationManager.Instance?.HandleLevelInit();

    private void OnLevelComplete() => LevelGenerationManager.Instance?.HandleLevelComplete();

    private void OnLevelAwake()
    {
    }

    private void OnLevelStart()
    {
    }

    private void OnLevelWin()
    {
    }

    private void OnLevelLose()
    {
    }
}
