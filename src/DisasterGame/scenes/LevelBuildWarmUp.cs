using DisasterGame.Gameplay;
using Engine;
using Hypercasual.Core;

namespace DisasterGame.Scenes;

/// <summary>
/// Readies the code that builds a level before the session's first level change. The runtime first runs a method
/// as quickly compiled code and swaps in optimised code once the method has been called often enough after the
/// start-up's compiling has calmed down; the builders of a level's objects are called only while a level comes in,
/// so the first level change of a session ran them all in their slow first form. On the session's first result
/// screen, where nothing plays and frames have time to spare, this builds the level just played again, out of
/// sight, on a few frames spread over the screen: under an inactive object, so nothing of it awakens, is enabled,
/// takes part in physics, is drawn or is found by a search of the scenes; its containers are filled with the
/// pickups of the disaster kind in play, and it is torn down at once. Nothing here draws from the game's random
/// generator, so a session plays the same frames with it as without it.
/// </summary>
public sealed class LevelBuildWarmUp : LevelListener
{
    /// <summary>
    /// The frames after the result at which the level is built again. The runtime counts the calls of a method
    /// that is new to it only from a moment after it was first called, so one build is not enough.
    /// </summary>
    public static readonly int[] BuildFrames = [2, 8, 20];

    private int resultFrame = -1;
    private int next;

    /// <summary>Levels built out of sight so far.</summary>
    public int Builds { get; private set; }

    protected override void OnLevelStateChanged(LevelManager.LevelStateType state)
    {
        if (state is not (LevelManager.LevelStateType.Won or LevelManager.LevelStateType.Lost)) return;
        // The first result screen of the session only: afterwards the code has been optimised.
        if (resultFrame < 0 && next == 0) resultFrame = Time.FrameCount;
    }

    protected override void Update()
    {
        if (resultFrame < 0 || next >= BuildFrames.Length) return;
        // A screen left early (the next level asked for at once) ends the builds: they must not run into play.
        if (ListenedTo is not { } manager || manager.LevelState is not (LevelManager.LevelStateType.Won or LevelManager.LevelStateType.Lost))
        {
            next = BuildFrames.Length;
            return;
        }
        if (Time.FrameCount - resultFrame < BuildFrames[next]) return;
        next++;
        if (FindFirstObjectOfType<LevelBehaviour>() is not { BuiltFrom: { } built }) return;
        var kind = FindFirstObjectOfType<PlayerBehaviour>()?.DisasterType ?? DisasterType.Tsunami;
        BuildOutOfSight(built.Data, built.Number, kind);
        Builds++;
    }

    /// <summary>Builds a level under an inactive object, fills its containers with a kind's pickups and destroys it.</summary>
    public static void BuildOutOfSight(Levels.LevelData data, int number, DisasterType kind)
    {
        var holder = new SceneObject("Level build warm-up");
        holder.SetActive(false);
        try
        {
            LevelSceneBuilder.BuildInto(new SceneObject(data.Name, holder.Transform), data, number);
            foreach (var setter in holder.GetComponentsInChildren<PickUpBlockSetter>(includeInactive: true)) setter.SetPickUp(kind);
        }
        finally
        {
            DestroyImmediate(holder);
        }
    }
}
