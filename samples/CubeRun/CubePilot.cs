using System.Numerics;
using Engine;
using Hypercasual.Core;
using Hypercasual.Examples;

namespace CubeRun;

/// <summary>
/// Plays the game through the same input a player gives: holds the pointer to push the cube, slides it sideways
/// to the free half of the lane before each trap, and presses the result screens' buttons.
/// </summary>
public sealed class CubePilot : Behaviour
{
    public DefaultPanelsLayout? Layout;

    private bool holding;
    private Vector2 pointer;
    private Button? pressed;
    private float wait;

    protected override void Update()
    {
        var manager = LevelManager.Instance;
        if (manager is null || !manager.Alive) return;
        switch (manager.LevelState)
        {
            case LevelManager.LevelStateType.NotPlaying:
            case LevelManager.LevelStateType.Playing:
                Push();
                break;
            default:
                Release();
                PressResultButton();
                break;
        }
    }

    private void Push()
    {
        if (!holding)
        {
            // Wait until a press would start the lane: the splash gone and the ready screen in.
            if (SceneManager.GetSceneByBuildIndex(HypercasualScenes.PRELOADER_BUILD_INDEX) is not null) return;
            pointer = new Vector2(Input.ScreenWidth * 0.5f, Input.ScreenHeight * 0.5f);
            InputFeed.PointerDown(pointer);
            holding = true;
            return;
        }
        var driver = FindFirstObjectOfType<LaneDriver>();
        if (driver?.cube is not { } cube) return;
        var want = SafeX(cube.Position.Z);
        var dx = Math.Clamp(want - cube.Position.X, -0.3f, 0.3f);
        if (MathF.Abs(dx) < 0.01f) return;
        // The driver steers by lane units per inch of pointer movement.
        pointer += new Vector2(dx / driver.steerPerInch * Input.Dpi, 0f);
        pointer.X = Math.Clamp(pointer.X, 1f, Input.ScreenWidth - 1f);
        InputFeed.PointerMove(pointer);
    }

    /// <summary>The middle of the half of the lane that the next trap ahead leaves open (the middle when none).</summary>
    private static float SafeX(float cubeZ)
    {
        var next = float.MaxValue;
        var x = 0f;
        foreach (var plane in FindObjectsOfType<ShakyPlaneBehaviour>())
        {
            if (!plane.isFinish || plane.win) continue;
            var z = plane.Transform.Position.Z;
            if (z < cubeZ - 1f || z >= next) continue;
            next = z;
            x = plane.Transform.Position.X > 0f ? -1f : 1f;
        }
        return next - cubeZ < 12f ? x : 0f;
    }

    private void Release()
    {
        if (!holding) return;
        InputFeed.PointerUp(pointer);
        holding = false;
    }

    private void PressResultButton()
    {
        if (pressed is { } b)
        {
            InputFeed.PointerUp(b.GetComponent<Image>()!.ScreenRect.Center);
            pressed = null;
            wait = 0.3f;
            return;
        }
        if ((wait -= Time.UnscaledDeltaTime) > 0f || Layout is null) return;
        foreach (var button in new[] { Layout.WinContinueButton, Layout.LoseContinueButton })
        {
            if (!button.IsActiveAndEnabled || !button.IsInteractable) continue;
            InputFeed.PointerDown(button.GetComponent<Image>()!.ScreenRect.Center);
            pressed = button;
            return;
        }
    }
}
