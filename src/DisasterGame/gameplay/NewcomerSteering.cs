using Engine;

namespace DisasterGame.Gameplay;

/// <summary>
/// How a person new to the game steers, for play tests: every so often they look at the road, pick the nearest
/// badge ahead they can beat (its number at most theirs) and aim for it, missing by a random amount; a badge marked
/// as dangerous or a barrier right in front makes them swerve to the freer side; with nothing to aim for they weave.
/// What they decide is acted on only after a reaction time, and their hand drags at a limited speed.
/// </summary>
public sealed class NewcomerSteering
{
    private readonly XorShiftRandom random;
    private readonly Queue<(double At, float X)> decisions = new();
    private double nextLook;
    private float target = float.NaN;
    private readonly List<(float MinX, float MaxX, float Ahead)> dangers = [];

    public NewcomerSteering(int seed) => random = new XorShiftRandom(seed);

    /// <summary>Seconds between a look at the road and the hand acting on it.</summary>
    public float ReactionTime = 0.4f;

    /// <summary>Seconds between two looks at the road.</summary>
    public float LookInterval = 0.3f;

    /// <summary>Spread of the aim, in world units (one standard deviation).</summary>
    public float AimError = 0.7f;

    /// <summary>How far ahead, in world units, they look.</summary>
    public float SightDistance = 20f;

    /// <summary>How close, in world units, a danger ahead must come before they swerve.</summary>
    public float DangerDistance = 10f;

    /// <summary>Fastest sideways move of the hand, in world units per second.</summary>
    public float HandSpeed = 8f;

    /// <summary>The world x to head for now: the decision made a reaction time ago (the disaster's own x before the first).</summary>
    public float ChooseTargetX(PlayerBehaviour player, LevelBehaviour level, IReadOnlyList<PickUpBehaviourBase> pickups, double now)
    {
        if (now >= nextLook)
        {
            nextLook = now + LookInterval * (0.8f + 0.4f * random.Value);
            decisions.Enqueue((now + ReactionTime, Look(player, level, pickups, now)));
        }
        while (decisions.Count > 0 && decisions.Peek().At <= now) target = decisions.Dequeue().X;
        return float.IsNaN(target) ? player.Transform.Position.X : target;
    }

    private float Look(PlayerBehaviour player, LevelBehaviour level, IReadOnlyList<PickUpBehaviourBase> pickups, double now)
    {
        var pos = player.Transform.Position;
        var path = level.SplinePath!;
        var here = path.ProjectWorld(pos);
        var centre = path.ToWorldPoint(here.Location).X;
        var half = level.PathWidth * 0.5f;
        var radius = 0.8f * player.Transform.LocalScale.X;

        // Dangers ahead first: one close ahead in the disaster's way makes them swerve to the side with more room,
        // and a badge standing behind one is not aimed for.
        dangers.Clear();
        var dangerAhead = float.MaxValue;
        var dangerMinX = 0f;
        var dangerMaxX = 0f;
        foreach (var p in pickups)
        {
            if (!p.IsAlive() || !p.SceneObject.ActiveInHierarchy || p.applied) continue;
            if (p.actionType != PickUpActionType.Obstacle && p.level <= player.Level) continue;
            var (minX, maxX, minZ, _) = Autopilot.Footprint(p);
            var ahead = minZ - pos.Z;
            if (ahead < -radius || ahead > SightDistance) continue;
            dangers.Add((minX, maxX, ahead));
            var inTheWay = pos.X + radius > minX && pos.X - radius < maxX;
            if (inTheWay && ahead < DangerDistance && ahead < dangerAhead)
            {
                dangerAhead = ahead;
                dangerMinX = minX;
                dangerMaxX = maxX;
            }
        }

        PickUpBehaviourBase? aim = null;
        var aimDistance = float.MaxValue;
        foreach (var p in pickups)
        {
            if (!p.IsAlive() || !p.SceneObject.ActiveInHierarchy || p.applied) continue;
            if (p.actionType == PickUpActionType.Obstacle || p.level > player.Level) continue;
            var (minX, maxX, minZ, _) = Autopilot.Footprint(p);
            var ahead = minZ - pos.Z;
            if (ahead < 0.5f || ahead > SightDistance) continue;
            var behindDanger = false;
            foreach (var (dMinX, dMaxX, dAhead) in dangers)
                if (dAhead < ahead && maxX + radius > dMinX && minX - radius < dMaxX) behindDanger = true;
            if (behindDanger) continue;
            var dx = (minX + maxX) * 0.5f - pos.X;
            var distance = MathF.Sqrt(dx * dx + ahead * ahead);
            if (distance < aimDistance)
            {
                aimDistance = distance;
                aim = p;
            }
        }

        float x;
        if (dangerAhead < float.MaxValue)
        {
            var leftRoom = dangerMinX - (centre - half);
            var rightRoom = centre + half - dangerMaxX;
            x = leftRoom > rightRoom ? dangerMinX - radius - 0.6f : dangerMaxX + radius + 0.6f;
        }
        else if (aim is not null)
        {
            var (minX, maxX, _, _) = Autopilot.Footprint(aim);
            x = (minX + maxX) * 0.5f + Gaussian() * AimError;
            // A marked danger close ahead between here and there: stop short of it on this side.
            foreach (var (dMinX, dMaxX, dAhead) in dangers)
            {
                if (dAhead > DangerDistance) continue;
                if (x > pos.X && x + radius > dMinX && pos.X < dMinX) x = dMinX - radius - 0.6f;
                else if (x < pos.X && x - radius < dMaxX && pos.X > dMaxX) x = dMaxX + radius + 0.6f;
            }
        }
        else
        {
            x = centre + half * 0.45f * MathF.Sin((float)now * 1.3f);
        }
        return Math.Clamp(x, centre - half, centre + half);
    }

    private float Gaussian()
    {
        // Box-Muller: a normal variate from two uniform ones.
        var u = MathF.Max(1e-6f, random.Value);
        var v = random.Value;
        return MathF.Sqrt(-2f * MathF.Log(u)) * MathF.Cos(2f * MathF.PI * v);
    }
}
