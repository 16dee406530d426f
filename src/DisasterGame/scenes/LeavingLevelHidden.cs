using DisasterGame.Gameplay;
using DisasterGame.Generation;
using Engine;
using Hypercasual.Core;

namespace DisasterGame.Scenes;

/// <summary>
/// Takes the level being left out of the picture on the frame a generated level comes in. That frame builds the
/// new level while the old one is still there: a generated level is torn down as the frame ends, an authored
/// level's scene at the start of the next one. Drawn once more, the old level's finish (where the camera stands)
/// cost that frame about as many drawn meshes as the new level's start, for a picture the next frame no longer
/// shows. Only its meshes are hidden; everything of it still runs until it goes, as before. A change into an
/// authored level keeps the old level in the picture: the new one is built only on the next frame.
/// </summary>
public sealed class LeavingLevelHidden : LevelListener
{
    private readonly List<LevelBehaviour> levels = [];
    private readonly List<MeshRenderer> meshes = [];

    /// <summary>Meshes hidden since the service started.</summary>
    public int Hidden { get; private set; }

    protected override void OnLevelInit()
    {
        // The level number is the new one by now; its level is built later in this frame.
        if (ListenedTo is not { } manager || !LevelRouter.IsGenerated(manager.Level)) return;
        FindObjectsOfType(levels);
        foreach (var level in levels)
        {
            level.Transform.Root.SceneObject.GetComponentsInChildren(meshes);
            foreach (var mesh in meshes) mesh.Visible = false;
            Hidden += meshes.Count;
        }
        levels.Clear();
        meshes.Clear();
    }
}
