using Engine;
using Hypercasual.Core;

namespace DisasterGame.Gameplay;

/// <summary>
/// Gives back the memory of the levels left behind, on the frame a level's result comes (won or lost), where nothing
/// plays: the level before this one has been garbage since this one came in, and the result screen stays up for
/// well over a second before the next level can be asked for, so the collection, which runs in the background, is
/// over before anything plays again. A release on the ready screen instead would race a quick press and run into
/// play. Taken just before the next level is built, it also hands back what this level's play left in the native
/// heap, so the next level starts from a heap that holds only what is in use.
/// </summary>
public sealed class LevelMemoryRelease : LevelListener
{
    protected override void OnLevelStateChanged(LevelManager.LevelStateType state)
    {
        if (state is LevelManager.LevelStateType.Won or LevelManager.LevelStateType.Lost) MemoryRelease.Release();
    }
}
