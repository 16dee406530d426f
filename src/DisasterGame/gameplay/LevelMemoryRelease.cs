using Engine;
using Hypercasual.Core;

namespace DisasterGame.Gameplay;

/// <summary>
/// Gives back the memory of the level just left, once it is gone: a moment after each level's init, on the ready
/// screen, where nothing moves yet. The old level is destroyed at the end of the frame the next one is set up in (a
/// level scene a frame or two later), so the wait leaves it well behind. The first level of a session leaves nothing
/// behind, and its ready screen is the start-up's: it gets no release.
/// </summary>
public sealed class LevelMemoryRelease : Behaviour
{
    /// <summary>Frames from a level's init to the release.</summary>
    public int FramesAfterInit = 30;

    private LevelManager? subscribedTo;
    private int countdown;
    private bool levelBefore;

    protected override void OnEnable()
    {
        var manager = LevelManager.Instance;
        if (!manager.IsAlive()) return;
        manager.OnLevelInit += OnLevelInit;
        subscribedTo = manager;
    }

    protected override void OnDisable()
    {
        if (subscribedTo.IsAlive()) subscribedTo.OnLevelInit -= OnLevelInit;
        subscribedTo = null;
    }

    private void OnLevelInit()
    {
        if (levelBefore) countdown = Math.Max(1, FramesAfterInit);
        levelBefore = true;
    }

    protected override void Update()
    {
        if (countdown == 0 || --countdown > 0) return;
        MemoryRelease.Release();
    }
}
