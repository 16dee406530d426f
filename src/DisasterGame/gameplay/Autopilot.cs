using System.Numerics;
using Engine;
using Hypercasual.Core;

namespace DisasterGame.Gameplay;

/// <summary>
/// A built-in pilot that plays through the same input a player gives: it presses the screen to start, drags
/// sideways towards pickups it can beat and away from bigger ones and obstacles, and presses the continue buttons.
/// </summary>
public sealed partial class Autopilot : Behaviour
{
    /// <summary>How far ahead, in world units along the road, the pilot looks.</summary>
    public float LookAhead = 22f;

    /// <summary>Seconds the ready screen is shown before the pilot starts the level.</summary>
    public float StartDelay = 0.6f;

    /// <summary>Whether the pilot steers; without it, it only starts levels and presses the buttons.</summary>
    public bool Steering = true;

    /// <summary>When set, the pilot steers as a newcomer would (late, roughly, towards the nearest badge it can beat).</summary>
    public NewcomerSteering? Newcomer;

    /// <summary>Finds the button to press on a result screen (the game wires this to its continue buttons).</summary>
    public Func<Button?>? ContinueButton;

    private readonly List<PickUpBehaviourBase> pickups = [];
    private float stateTime;
    private LevelManager.LevelStateType lastState = LevelManager.LevelStateType.NotPlaying;
    private bool pressing;
    private Vector2 pointer;
    private int pressFrames;
    private int scanFrame;
    private PlayerBehaviour? player;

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
                player = null;
                break;
            case LevelManager.LevelStateType.Playing:
                if (Steering) Steer();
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
        if (!player.IsAlive() || !player.IsActiveAndEnabled) player = FindFirstObjectOfType<PlayerBehaviour>();
        var level = player?.levelBehaviour;
        if (player is null || level is null || level.SplinePath is null) return;
        if (Time.FrameCount - scanFrame > 30 || pickups.Count == 0)
        {
            scanFrame = Time.FrameCount;
            FindObjectsOfType(pickups);
            ForgetFootprintsFrom(pickups.Count);
        }

        var target = Newcomer is { } newcomer ? newcomer.ChooseTargetX(player, level, pickups, Time.GameTime) : ChooseTargetX(player, level);
        var x = player.Transform.Position.X;
        var step = Newcomer is { } hand ? hand.HandSpeed * Time.DeltaTime : 1.5f;
        var dxWorld = Math.Clamp(target - x, -step, step);
        if (MathF.Abs(dxWorld) < 0.05f) dxWorld = 0f;

        var width = Math.Max(1, Input.ScreenWidth);
        var dxPixels = UIEventsBroadcast.ScreenPixels(player.ScreenFractionFor(dxWorld));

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

    internal const int Lanes = 21;
    private const int Slices = 24;
    private const float SliceLength = 1f;
    private readonly bool[] blocked = new bool[Slices * Lanes];
    private readonly float[] reward = new float[Slices * Lanes];
    private readonly float[] value = new float[(Slices + 1) * Lanes];
    private readonly float[] laneX = new float[Lanes];
    private readonly float[] sliceCentre = new float[Slices];

    /// <summary>
    /// The world x to head for. The road ahead is cut into slices along the path and lanes across it; cells a
    /// bigger pickup or an obstacle would touch are blocked, cells with a beatable pickup pay. Sideways moves are
    /// quick, so within a slice the disaster can reach any lane through free cells; a backwards pass finds the
    /// best value reachable from each cell, and the pilot heads for the best next lane it can get to from here.
    /// </summary>
    private float ChooseTargetX(PlayerBehaviour player, LevelBehaviour level)
    {
        var path = level.SplinePath!;
        var pos = player.Transform.Position;
        var here = path.ProjectWorld(pos);
        var centre = path.ToWorldPoint(here.Location).X;
        var half = level.PathWidth * 0.5f;
        var radius = 0.8f * player.Transform.LocalScale.X;
        const float margin = 0.2f;
        // Lanes are offsets from the road's centre, which moves sideways along a bend: a disaster running on
        // keeps its offset, and the corridor it is held in is the same offsets everywhere.
        for (var l = 0; l < Lanes; l++) laneX[l] = -half + level.PathWidth * l / (Lanes - 1);
        Array.Clear(blocked);
        Array.Clear(reward);
        for (var sl = 0; sl < Slices; sl++)
            sliceCentre[sl] = path.ToWorldPoint(path.LocationAtDistance(here.Distance + (sl + 0.5f) * SliceLength)).X;

        for (var i = 0; i < pickups.Count; i++)
        {
            var p = pickups[i];
            if (!p.IsAlive() || p.applied || p.bystander || !p.SceneObject.ActiveInHierarchy) continue;
            var (minX, maxX, minZ, maxZ) = FootprintAt(i, p);
            var nearAhead = minZ - pos.Z - radius;
            var farAhead = maxZ - pos.Z + radius;
            if (farAhead < 0f || nearAhead > Slices * SliceLength) continue;
            var bad = p.actionType == PickUpActionType.Obstacle
                || ((p.actionType is PickUpActionType.ConsumeLevel or PickUpActionType.Boss) && p.level > player.Level);
            var s0 = Math.Max(0, (int)MathF.Floor(nearAhead / SliceLength));
            var s1 = Math.Min(Slices - 1, (int)MathF.Floor(farAhead / SliceLength));
            var gain = (10f + p.level) / (s1 - s0 + 1);
            for (var sl = s0; sl <= s1; sl++)
            {
                for (var l = 0; l < Lanes; l++)
                {
                    var x = sliceCentre[sl] + laneX[l];
                    if (bad)
                    {
                        if (x + radius + margin > minX && x - radius - margin < maxX) blocked[sl * Lanes + l] = true;
                    }
                    else if (x + radius > minX && x - radius < maxX)
                    {
                        reward[sl * Lanes + l] += gain;
                    }
                }
            }
        }

        for (var l = 0; l < Lanes; l++) value[Slices * Lanes + l] = 0f;
        for (var sl = Slices - 1; sl >= 0; sl--)
        {
            if (!PlainSearch)
            {
                SliceValues(sl);
                continue;
            }
            for (var l = 0; l < Lanes; l++)
            {
                if (blocked[sl * Lanes + l])
                {
                    value[sl * Lanes + l] = float.NegativeInfinity;
                    continue;
                }
                // Best next-slice value over the free run of lanes around l in this slice.
                var best = PlainBestReachable(blocked.AsSpan(sl * Lanes, Lanes), value.AsSpan((sl + 1) * Lanes, Lanes), l);
                value[sl * Lanes + l] = reward[sl * Lanes + l] + (float.IsNegativeInfinity(best) ? -10000f : best);
            }
        }

        var offset = pos.X - centre;
        var current = 0;
        for (var l = 1; l < Lanes; l++)
            if (MathF.Abs(laneX[l] - offset) < MathF.Abs(laneX[current] - offset)) current = l;
        if (blocked[current])
        {
            // Already touching trouble ahead: take the nearest free lane.
            for (var d = 1; d < Lanes; d++)
            {
                if (current - d >= 0 && !blocked[current - d]) return centre + laneX[current - d];
                if (current + d < Lanes && !blocked[current + d]) return centre + laneX[current + d];
            }
            return pos.X;
        }
        // A sideways move takes a few frames, so the way across must be free in the next two slices, not only this one.
        var target = current;
        var bestValue = float.NegativeInfinity;
        for (var k = current; k >= 0 && !blocked[k] && !blocked[Lanes + k]; k--)
            if (value[Lanes + k] - 0.4f * (current - k) > bestValue) { bestValue = value[Lanes + k] - 0.4f * (current - k); target = k; }
        for (var k = current + 1; k < Lanes && !blocked[k] && !blocked[Lanes + k]; k++)
            if (value[Lanes + k] - 0.4f * (k - current) > bestValue) { bestValue = value[Lanes + k] - 0.4f * (k - current); target = k; }
        return centre + laneX[target];
    }

    /// <summary>The pickup's extent in world x and z, from its collider's box or sphere and its transform.</summary>
    internal static (float MinX, float MaxX, float MinZ, float MaxZ) Footprint(PickUpBehaviourBase p) =>
        Footprint(p, p.SceneObject.GetComponentInChildren<Collider>());

    private static (float MinX, float MaxX, float MinZ, float MaxZ) Footprint(PickUpBehaviourBase p, Collider? c)
    {
        var q = p.Transform.Position;
        switch (c)
        {
            case BoxCollider box:
            {
                var t = box.Transform;
                var minX = float.MaxValue;
                var maxX = float.MinValue;
                var minZ = float.MaxValue;
                var maxZ = float.MinValue;
                for (var k = 0; k < 8; k++)
                {
                    var corner = box.Center + new Vector3(
                        (k & 1) == 0 ? -0.5f : 0.5f, (k & 2) == 0 ? -0.5f : 0.5f, (k & 4) == 0 ? -0.5f : 0.5f) * box.Size;
                    var w = t.TransformPoint(corner);
                    minX = MathF.Min(minX, w.X);
                    maxX = MathF.Max(maxX, w.X);
                    minZ = MathF.Min(minZ, w.Z);
                    maxZ = MathF.Max(maxZ, w.Z);
                }
                return (minX, maxX, minZ, maxZ);
            }
            case SphereCollider sphere:
            {
                var centre = sphere.Transform.TransformPoint(sphere.Center);
                var s = sphere.Transform.LossyScale;
                var r = sphere.Radius * MathF.Max(s.X, MathF.Max(s.Y, s.Z));
                return (centre.X - r, centre.X + r, centre.Z - r, centre.Z + r);
            }
            default:
                return (q.X - 0.8f, q.X + 0.8f, q.Z - 0.8f, q.Z + 0.8f);
        }
    }

}
