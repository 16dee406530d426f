/*
 * Builds the game's scenes from objects made in code. Boot registers one scene per lane, to be
 * filled by BuildLane when it loads, and then hands the main scene's settings and its builder to
 * the framework. BuildMain makes the camera, the screens and the score, while BuildLane lays out
 * one lane's floor, cube, planes and driver through the Plane and Slab helpers. The lane names tie
 * the two kinds of scene together: each is both an entry in the main scene's level list and the
 * name its scene is registered under.
 */
using System.Numerics;
using Engine;
using Hypercasual.Core;
using Hypercasual.Effects;
using Hypercasual.Examples;
using Hypercasual.GameplayComponents;

namespace CubeRun;

/// <summary>The game's scenes, built by code: the framework's preloader, a main scene and one scene per lane.</summary>
public static class CubeRunScenes
{
    public static readonly Color Sky = new(0.55f, 0.74f, 0.95f);
    private static readonly Color LaneColor = new(0.3f, 0.32f, 0.38f);
    private static readonly Color CubeColor = new(0.2f, 0.55f, 1f);
    private static readonly Color PlaneColor = new(1f, 0.8f, 0.2f);
    private static readonly Color TrapColor = new(0.95f, 0.25f, 0.25f);
    private static readonly Color FinishColor = new(0.3f, 0.85f, 0.4f);

    /// <summary>Registers every scene and loads the preloader; the autopilot, when wanted, plays through the input.</summary>
    public static void Boot(bool autopilot)
    {
        var settings = new GameSettingsExample { Speed = new Vector3(0f, 0f, 7f) };
        var main = new MainSceneSettings
        {
            Levels = [.. CubeRunLevels.All.Select(l => new LevelSceneData(l.Name))],
            Settings = settings,
        };
        // Lanes are found by name, so they need no build index and get -1. The lambda runs when
        // its scene loads, not here, and holds its own level because foreach makes a new variable
        // on each turn.
        foreach (var level in CubeRunLevels.All)
            SceneManager.Register(level.Name, -1, _ => BuildLane(level));
        HypercasualScenes.Boot(main, (_, services) => BuildMain(services, settings, autopilot), minPreloadingTime: 0.3f);
    }

    /// <summary>
    /// The settings are the same object Boot put into the main scene's settings, so a change made
    /// to one is seen by the other.
    /// </summary>
    private static void BuildMain(FrameworkServices services, GameSettingsExample settings, bool autopilot)
    {
        // The provider woke up before the asset was assigned: box it now.
        settings.Init(settings);

        DefaultCameraRig.Build(Sky, followOffset: new Vector3(0f, 5f, -7f), lookAtOffset: new Vector3(0f, 0f, 4f));
        DefaultCameraRig.AddEffects(services.Root);

        var canvas = new SceneObject("Canvas").AddComponent<Canvas>();
        // The press that starts a level already pushes the cube: it lands on the input surface under the screens.
        var layout = DefaultPanels.Build(canvas, new DefaultPanelOptions { TapToPlayText = "HOLD TO PUSH", InputSurfaceBelow = true });
        // The score under the progress bar, counting up as planes are crossed.
        var scoreText = new SceneObject("Score", layout.ScoreSlot.Transform).AddComponent<UIText>();
        scoreText.Layout.Stretch();
        scoreText.FontSize = 90f;
        scoreText.Color = Color.White;
        scoreText.OutlineColor = new Color(0.07f, 0.08f, 0.18f);
        scoreText.OutlineWidth = 8f;
        // The text takes no pointer hits, so a press on the score still reaches the input surface
        // below.
        scoreText.RaycastTarget = false;
        var scorePanel = layout.ScoreSlot.SceneObject.AddComponent<ScorePanel>();
        scorePanel.ScoreText = scoreText;
        scorePanel.updateBestScore = false;
        new SceneObject("Example Panel", canvas.Transform).AddComponent<ExampleChildPanel>().SceneObject.SetActive(false);

        if (autopilot) services.Root.AddComponent<CubePilot>().Layout = layout;
    }

    /// <summary>
    /// The cube starts at z = 0 and the lane runs along +z, so the distances in the level data are
    /// measured from the cube's starting centre.
    /// </summary>
    private static void BuildLane(LaneLevel level)
    {
        var root = new SceneObject(level.Name);
        // The floor runs from 10 units behind the start to the finish: Lane 1 (length 40) is 50
        // long and centred on z = 15, so it spans -10 to 40. Its top lies at -0.5, where the
        // planes begin.
        Slab(root, "Lane", new Vector3(0f, -0.55f, level.Length / 2f - 5f), new Vector3(CubeRunLevels.HalfWidth * 2f, 0.1f, level.Length + 10f), LaneColor, trigger: false);

        var cube = new SceneObject("Cube", root.Transform);
        cube.Transform.Position = Vector3.Zero;
        cube.Transform.LocalScale = new Vector3(0.8f);
        var renderer = cube.AddComponent<MeshRenderer>();
        renderer.Mesh = PrimitiveMesh.Cube;
        renderer.Material.Color = CubeColor;
        cube.AddComponent<BoxCollider>();
        // Kinematic because the driver moves the cube by writing its position; physics must not
        // push it or let it fall, as the floor has no collider.
        cube.AddComponent<Rigidbody>().IsKinematic = true;

        foreach (var z in level.ScorePlaneZ)
            Plane(root, "Score Plane", new Vector3(0f, -0.45f, z), CubeRunLevels.HalfWidth * 2f, PlaneColor, CameraImpulseType.Light, finish: false, win: false);
        // A trap at x = 1 is 1.8 wide and covers 0.1 to 1.9. The cube is 0.8 wide, so its centre
        // must be left of -0.3 to pass. Traps end the level without a win and must add no score,
        // hence the 0.
        foreach (var (z, x) in level.Traps)
            Plane(root, "Trap", new Vector3(x, -0.45f, z), CubeRunLevels.TrapHalfWidth * 2f, TrapColor, CameraImpulseType.Heavy, finish: true, win: false).scoreToAdd = 0;
        var finish = Plane(root, "Finish", new Vector3(0f, -0.45f, level.Length), CubeRunLevels.HalfWidth * 2f, FinishColor, CameraImpulseType.Medium, finish: true, win: true);

        // Built inactive so the driver wakes with its references set.
        var driverObj = new SceneObject("Level Driver", root.Transform);
        driverObj.SetActive(false);
        var driver = driverObj.AddComponent<LaneDriver>();
        driver.cube = cube.Transform;
        driver.finishTransform = finish.Transform;
        driverObj.SetActive(true);
    }

    /// <summary>
    /// Puts a plane 1 unit deep across the lane. At y = -0.45 its top is at -0.4, level with the
    /// underside of the cube, which therefore slides over it. The behaviour is returned so that the
    /// caller can change its score or use its transform.
    /// </summary>
    private static ShakyPlaneBehaviour Plane(SceneObject root, string name, Vector3 at, float width, Color color, CameraImpulseType impulse, bool finish, bool win)
    {
        var slab = Slab(root, name, at, new Vector3(width, 0.1f, 1f), color, trigger: true);
        var plane = slab.AddComponent<ShakyPlaneBehaviour>();
        plane.ImpulseType = impulse;
        plane.isFinish = finish;
        plane.win = win;
        return plane;
    }

    /// <summary>
    /// The position is the slab's centre and the size is applied as scale to a cube mesh. Only
    /// trigger slabs get a collider.
    /// </summary>
    private static SceneObject Slab(SceneObject root, string name, Vector3 at, Vector3 size, Color color, bool trigger)
    {
        var obj = new SceneObject(name, root.Transform);
        obj.Transform.Position = at;
        obj.Transform.LocalScale = size;
        var r = obj.AddComponent<MeshRenderer>();
        r.Mesh = PrimitiveMesh.Cube;
        r.Material.Color = color;
        if (trigger)
        {
            // Tall enough to catch the cube that slides over it.
            var box = obj.AddComponent<BoxCollider>();
            // The size is in the slab's own scaled space: 10 times the 0.1 thickness makes a box 1
            // unit tall, from -0.95 to 0.05 for a plane, which overlaps the cube's lower half.
            box.Size = new Vector3(1f, 10f, 1f);
            box.IsTrigger = true;
        }
        return obj;
    }
}
