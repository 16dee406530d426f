/*
 * Sets up a small push-the-cube game and can play it unattended. Boot registers the level builder
 * and hands HypercasualScenes the settings and a callback to BuildMain, which makes the camera,
 * the panels and the hint. BuildLevel makes the ground, the cube, the finish and the driver that
 * is given both. With autoplay on, BuildMain also attaches HoldPilot, which reads the LevelManager
 * state on each update and feeds pointer presses to match.
 */
using System.Numerics;
using Engine;
using Hypercasual.Core;
using Hypercasual.Effects;
using Hypercasual.Examples;
using Hypercasual.GameplayComponents;

namespace HypercasualGame;

/// <summary>
/// The game's scenes, built by code: the framework's preloader, the main scene (camera, light, services, the
/// default panels) and the level scenes. Add a level: register another scene and list it in <see cref="Levels"/>.
/// </summary>
public static class GameScenes
{
    /// <summary>
    /// Each entry must match a scene name registered in Boot.
    /// </summary>
    private static readonly string[] Levels = ["Level 1"];

    public static void Boot(bool autoplay)
    {
        var settings = new GameSettingsExample { Speed = new Vector3(0f, 0f, 6f) };
        SceneManager.Register("Level 1", -1, _ => BuildLevel(length: 30f));
        HypercasualScenes.Boot(
            new MainSceneSettings { Levels = [.. Levels.Select(l => new LevelSceneData(l))], Settings = settings },
            (_, services) => BuildMain(services, settings, autoplay));
    }

    private static void BuildMain(FrameworkServices services, GameSettingsExample settings, bool autoplay)
    {
        settings.Init(settings);
        DefaultCameraRig.Build(new Color(0.55f, 0.74f, 0.95f), followOffset: new Vector3(0f, 5f, -7f), lookAtOffset: new Vector3(0f, 0f, 4f));
        DefaultCameraRig.AddEffects(services.Root);

        var canvas = new SceneObject("Canvas").AddComponent<Canvas>();
        // The press that starts a level already pushes the cube: it lands on the input surface under the screens.
        var layout = DefaultPanels.Build(canvas, new DefaultPanelOptions { TapToPlayText = "HOLD TO PUSH", InputSurfaceBelow = true });
        // The example level driver shows this panel on the first press: a hint to keep holding.
        var hint = new SceneObject("Hold Hint", canvas.Transform);
        hint.AddComponent<RectLayout>().Place(AnchorPreset.Bottom, new Vector2(0f, 300f), new Vector2(900f, 120f));
        var hintText = hint.AddComponent<UIText>();
        hintText.Text = "keep holding to push";
        hintText.FontSize = 64f;
        hintText.Color = Color.White;
        // The label takes no presses, so a hold that lands on it is not kept from the input
        // surface.
        hintText.RaycastTarget = false;
        hint.AddComponent<ExampleChildPanel>();
        hint.SetActive(false);

        if (autoplay) services.Root.AddComponent<HoldPilot>().Layout = layout;
    }

    private static void BuildLevel(float length)
    {
        var root = new SceneObject("Level");
        // For length 30 the centre is at z 15 and the depth is 40, so the ground runs from -5 to
        // 35, five units past both start and finish. Its top is at y -0.5.
        Box(root, "Ground", new Vector3(0f, -0.55f, length / 2f), new Vector3(4f, 0.1f, length + 10f), new Color(0.3f, 0.32f, 0.38f));
        var cube = Box(root, "Cube", Vector3.Zero, new Vector3(0.8f), new Color(0.2f, 0.55f, 1f));
        cube.AddComponent<BoxCollider>();
        // Kinematic, so gravity does not pull the cube down; the driver gets its transform
        // instead.
        cube.AddComponent<Rigidbody>().IsKinematic = true;

        var finish = Box(root, "Finish", new Vector3(0f, -0.45f, length), new Vector3(4f, 0.1f, 1f), new Color(0.3f, 0.85f, 0.4f));
        var trigger = finish.AddComponent<BoxCollider>();
        // The slab's scale applies to this size: 10 times 0.1 makes the trigger 1 high, from y
        // -0.95 to 0.05, so it overlaps the cube, whose bottom is at -0.4.
        trigger.Size = new Vector3(1f, 10f, 1f);
        trigger.IsTrigger = true;
        var plane = finish.AddComponent<ShakyPlaneBehaviour>();
        plane.isFinish = true;
        plane.win = true;

        var driverObj = new SceneObject("Level Driver", root.Transform);
        // Switched off while the component is added, so that its enable callback runs only at the
        // SetActive(true) below, when cube and finishTransform are set.
        driverObj.SetActive(false);
        var driver = driverObj.AddComponent<CubeBumpLevelBehaviour>();
        driver.cube = cube.Transform;
        driver.finishTransform = finish.Transform;
        driverObj.SetActive(true);
    }

    private static SceneObject Box(SceneObject root, string name, Vector3 at, Vector3 size, Color color)
    {
        var obj = new SceneObject(name, root.Transform);
        obj.Transform.Position = at;
        obj.Transform.LocalScale = size;
        var r = obj.AddComponent<MeshRenderer>();
        r.Mesh = PrimitiveMesh.Cube;
        r.Material.Color = color;
        return obj;
    }
}

/// <summary>Holds the pointer down while a level runs and presses the result screen's button.</summary>
public sealed class HoldPilot : Behaviour
{
    public DefaultPanelsLayout? Layout;
    /// <summary>
    /// True while a PointerDown sent from here awaits its PointerUp, so the press is not repeated
    /// on each update.
    /// </summary>
    private bool holding;
    private Button? pressed;

    protected override void Update()
    {
        if (LevelManager.Instance is not { } manager) return;
        var centre = new Vector2(Input.ScreenWidth * 0.5f, Input.ScreenHeight * 0.5f);
        if (manager.LevelState is LevelManager.LevelStateType.NotPlaying or LevelManager.LevelStateType.Playing)
        {
            if (holding || SceneManager.GetSceneByBuildIndex(HypercasualScenes.PRELOADER_BUILD_INDEX) is not null) return;
            InputFeed.PointerDown(centre);
            holding = true;
            return;
        }
        // The level has ended: the long hold is released first, and the button press can follow in
        // the same update.
        if (holding)
        {
            InputFeed.PointerUp(centre);
            holding = false;
        }
        // The release comes in a later update than the press and at the same button's centre, so
        // the two make one click.
        if (pressed is { } b)
        {
            InputFeed.PointerUp(b.GetComponent<Image>()!.ScreenRect.Center);
            pressed = null;
        }
        else if (Layout?.WinContinueButton is { } win && win.IsActiveAndEnabled && win.IsInteractable)
        {
            InputFeed.PointerDown(win.GetComponent<Image>()!.ScreenRect.Center);
            pressed = win;
        }
    }
}
