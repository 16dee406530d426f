using System.Numerics;
using Engine;
using Hypercasual.Core;

namespace DisasterGame.Gameplay;

/// <summary>
/// A built-in pilot that plays through the same input a player gives: it presses the screen to start, drags
/// sideways towards pickups it can beat and away from bigger ones and obstacles, and presses the continue buttons.
/// </summary>
public sealed class Autopilot : Behaviour
{
    /// <summary>How far ahead, in world units along the road, the pilot looks.</summary>
    public float LookAhead = 22f;

    /// <summary>Seconds the ready screen is shown before the pilot starts the level.</summary>
    public float StartDelay = 0.6f;

    /// <summary>Finds the button to press on a result screen (the game wires this to its continue buttons).</summary>
    public Func<Button?>? ContinueButton;

    private readonly List<PickUpBehaviourBase> pickups = [];
    private float stateTime;
    private LevelManager.LevelStateType lastState = LevelManager.LevelStateType.NotPlaying;
    private bool pressing;
    private Vector2 pointer;
    private int pressFrames;
    private int scanFrame;

    protected override void Update()
    {
        var manager = LevelManager.Instance;
        if (!manager.IsAlive()) return;
        var state = manager.LevelState;
        if (state != lastState)
        {
            lastState = state;
            stateTime = 0f;
            Release();
        }
        stateTime += Time.UnscaledDeltaTime;

        switch (state)
        {
            case LevelManager.LevelStateType.NotPlaying:
                if (stateTime > StartDelay && FindFirstObjectOfType<PlayerBehaviour>() is not null) Tap(ScreenCentre());
                break;
            case LevelManager.LevelStateType.Playing:
                Steer();
                break;
            case LevelManager.LevelStateType.Won:
            case LevelManager.LevelStateType.Lost:
                var button = ContinueButton?.Invoke();
                if (stateTime > 1.2f && button is not null && button.IsActiveAndEnabled && button.Interactable)
                    Tap(button.SceneObject.GetComponent<Graphic>()?.ScreenRect.Center ?? ScreenCentre());
                break;
        }
        if (pressFrames > 0 && --pressFrames == 0 && state != LevelManager.LevelStateType.Playing) Release();
    }

    private static Vector2 ScreenCentre() => new(Input.ScreenWidth * 0.5f, Input.ScreenHeight * 0.5f);

    private void Tap(Vector2 at)
    {
        if (pressing) return;
        InputFeed.PointerDown(at);
        pressing = true;
        pointer = at;
        pressFrames = 2;
        stateTime = -1f; // wait a little before another tap on the same screen
    }

    private void Release()
    {
        if (!pressing) return;
        InputFeed.PointerUp(pointer);
        pressing = false;
    }

    private void Steer()
    {
        var player = FindFirstObjectOfType<PlayerBehaviour>();
        var level = player?.levelBehaviour;
        if (player is null || level is null || level.SplinePath is null) return;
        if (Time.FrameCount - scanFrame > 30 || pickups.Count == 0)
        {
            scanFrame = Time.FrameCount;
            pickups.Clear();
            pickups.AddRange(FindObjectsOfType<PickUpBehaviourBase>());
        }

        var target = ChooseTargetX(player, level);
        var x = player.Transform.Position.X;
        var dxWorld = Math.Clamp(target - x, -1.5f, 1.5f);
        if (MathF.Abs(dxWorld) < 0.05f) dxWorld = 0f;

        var config = player.config ?? new GameConfig();
        var width = Math.Max(1, Input.ScreenWidth);
        var corr = UIEventsBroadcast.ReferenceScreenCorelation.X;
        if (corr <= 0f) corr = 1080f / width;
        var dxPixels = dxWorld * config.DragToScreenWidthMultiplier * width / (level.PathWidth * corr);

        if (!pressing)
        {
            var start = ScreenCentre();
            InputFeed.PointerDown(start);
            pressing = true;
            pointer = start;
            // Cross the drag threshold at once so the next moves steer.
            pointer += new Vector2(EventSystem.DragThreshold + 1f, 0f);
            InputFeed.PointerMove(pointer);
            pointer -= new Vector2(EventSystem.DragThreshold + 1f, 0f);
            InputFeed.PointerMove(pointer);
            return;
        }
        if (dxPixels == 0f) return;
        var next = pointer + new Vector2(dxPixels, 0f);
        if (next.X < 10f || next.X > width - 10f)
        {
            // Out of room on the screen: lift the finger and start a new drag from the middle.
            Release();
            return;
        }
        pointer = next;
        InputFeed.PointerMove(pointer);
    }

    /// <summary>The world x to head for: the lane with the best value of what lies ahead.</summary>
    private float ChooseTargetX(PlayerBehaviour player, LevelBehaviour level)
    {
        var path = level.SplinePath!;
        var pos = player.Transform.Position;
        var here = path.ProjectWorld(pos);
        var centre = path.ToWorldPoint(here.Location).X;
        var half = level.PathWidth * 0.5f;
        var myHalf = 0.8f * player.Transform.LocalScale.X + 0.3f;
        var best = pos.X;
        var bestScore = float.NegativeInfinity;
        const int lanes = 13;
        for (var i = 0; i < lanes; i++)
        {
            var lane = centre - half + myHalf * 0.6f + (level.PathWidth - myHalf * 1.2f) * i / (lanes - 1);
            var score = -MathF.Abs(lane - pos.X) * 0.15f;
            foreach (var p in pickups)
            {
                if (!p.IsAlive() || !p.SceneObject.ActiveInHierarchy || p.applied) continue;
                var pp = p.Transform.Position;
                var ahead = Vector3.Dot(pp - pos, player.Transform.Forward);
                if (ahead < -0.5f || ahead > LookAhead) continue;
                var pickupHalf = 0.6f * PickupHalfWidth(p);
                var lateral = MathF.Abs(pp.X - lane);
                var hit = lateral < myHalf + pickupHalf;
                var near = 1f + (LookAhead - ahead) / LookAhead;
                var bad = p.actionType == PickUpActionType.Obstacle
                    || ((p.actionType is PickUpActionType.ConsumeLevel or PickUpActionType.Boss) && p.level > player.Level);
                if (bad)
                {
                    if (hit) score -= 1000f * near;
                    else if (lateral < myHalf + pickupHalf + 0.8f) score -= 40f * near;
                }
                else if (hit)
                {
                    score += (10f + p.level) * near;
                }
            }
            if (score > bestScore)
            {
                bestScore = score;
                best = lane;
            }
        }
        return best;
    }

    private static float PickupHalfWidth(PickUpBehaviourBase p)
    {
        var c = p.SceneObject.GetComponentInChildren<Collider>();
        if (c is null) return 0.8f;
        var b = c.Bounds;
        return MathF.Max(b.Size.X, b.Size.Z) * 0.5f;
    }
}
