/*
 * Plays levels headless on the autopilot and checks the people, the boss, the clocks and the
 * placing of people by measuring the live scene. Every test gets its session from Start, which
 * steps the game until a disaster exists, so scene objects are looked up only after it returns.
 * The test then steps the host to the moment it needs, reads bone positions, clock texts or
 * collider bounds, and shuts the host down. Directions are compared in degrees through
 * AngleBetween.
 */
using System.Numerics;
using DisasterGame.Gameplay;
using DisasterGame.Scenes;
using Engine;
using Hypercasual.Assistance;
using Hypercasual.Core;

namespace DisasterGame.Tests.Game;

/// <summary>The people beside the road, the giant boss and the level clock, in the real game run headless by the pilot.</summary>
public sealed class PeopleAndBossTests() : HeadlessGameTest("disaster-people")
{
    /// <summary>
    /// Seconds of game time per step. The frame limits below are counted in these steps, so 60 *
    /// 120 frames allow two minutes of play.
    /// </summary>
    private const float Frame = 1f / 60f;
    /// <summary>
    /// The fixed seed keeps runs comparable, and the high frame count keeps the session from ending
    /// under the test. The wait is capped at 1200 steps, 20 seconds of game time, so a level that
    /// never loads fails here and not later on a null player.
    /// </summary>
    private GameSession Start(int level)
    {
        var session = StartWith("--autoplay", "--frames", "100000", "--seed", "3", "--level", level.ToString(System.Globalization.CultureInfo.InvariantCulture));
        Assert.True(session.Host.RunUntil(() => EngineObject.FindFirstObjectOfType<PlayerBehaviour>() is not null, Frame, 1200));
        return session;
    }

    /// <summary>
    /// The dot product of two unit vectors is the cosine of their angle: (1,0,0) and (0,0,1) give
    /// 0, hence 90 degrees. Rounding can push it slightly past 1, where Acos returns NaN, so it is
    /// clamped first. Neither vector may be zero, as normalizing it gives NaN.
    /// </summary>
    private static float AngleBetween(Vector3 a, Vector3 b) =>
        MathF.Acos(Math.Clamp(Vector3.Dot(Vector3.Normalize(a), Vector3.Normalize(b)), -1f, 1f)) * Mathf.Rad2Deg;

    [Fact]
    public void People_turn_their_heads_to_the_coming_disaster_and_raise_their_hands()
    {
        var session = Start(LevelSceneBuilder.FirstLevelWithPeople);
        var people = EngineObject.FindObjectsOfType<RoadsidePerson>();
        Assert.NotEmpty(people);
        var player = EngineObject.FindFirstObjectOfType<PlayerBehaviour>()!;
        // Head directions are stored per person before the disaster comes near; every later check
        // compares against this resting pose.
        var restForward = people.ToDictionary(p => p, p => p.figure!.Rig[HumanBone.Head]!.Forward);

        // Someone who had to turn the head well away from where it rests: the disaster still coming from far down the road.
        bool TurnsFar(RoadsidePerson p) => p.IsWatching
            && AngleBetween(restForward[p], player.Transform.Position - p.figure!.Rig[HumanBone.Head]!.Position) > 60f;
        // No frame runs between this wait and the First below, so the person that ended the wait
        // is still found by the same predicate.
        Assert.True(session.Host.RunUntil(() => people.Any(TurnsFar), Frame, 60 * 60), "nobody noticed the disaster coming");
        var watcher = people.First(TurnsFar);
        // The weights fade in over about a second.
        session.Host.Run(0.8f, Frame);
        // The disaster moves on during the 0.8 seconds, so the pose is worth measuring only if
        // this person still watches and is still in the scene.
        Assert.True(watcher.IsWatching && watcher.figure!.Root.ActiveInHierarchy, "the watcher was swallowed or let go too soon");
        var head = watcher.figure.Rig[HumanBone.Head]!;
        var toDisaster = player.Transform.Position - head.Position;
        // Measured again from the disaster's new place, so it may have dropped below the 60
        // degrees that chose the watcher.
        var before = AngleBetween(restForward[watcher], toDisaster);
        var after = AngleBetween(head.Forward, toDisaster);
        // Both limits are needed. With 62 degrees at rest the head must come under 25, while with
        // 50 at rest it must come under 20, so a head that happened to face the right way already
        // does not pass.
        Assert.True(after < 25f && after < before - 30f, $"the head looks {after:0}° away from the disaster (at rest {before:0}°)");
        foreach (var hand in new[] { HumanBone.LeftHand, HumanBone.RightHand })
            Assert.True(watcher.figure.Rig[hand]!.Position.Y > head.Position.Y, $"the {hand} is not raised above the head");

        // People further down the road have not noticed yet and stand at rest.
        var far = people.Where(p => Vector3.Distance(p.Transform.Position, player.Transform.Position) > 40f).ToArray();
        // Assert.All passes on an empty list, so without this the check on distant people could
        // succeed with nobody in it.
        Assert.NotEmpty(far);
        Assert.All(far, p => Assert.True(AngleBetween(p.figure!.Rig[HumanBone.Head]!.Forward, restForward[p]) < 1f));
        session.Host.Shutdown();
    }

    [Fact]
    public void The_first_levels_have_no_people_and_the_clock_runs_with_the_level()
    {
        var session = Start(1);
        Assert.Empty(EngineObject.FindObjectsOfType<RoadsidePerson>());
        var clocks = EngineObject.FindObjectsOfType<TimeCounter>();
        // Single also checks the number of clocks: exactly one follows the level's play and
        // exactly one does not. A further clock of either sort in the scene fails the test here.
        var playing = clocks.Single(c => c.syncTimerWithLevelPlayBack);
        var result = clocks.Single(c => !c.syncTimerWithLevelPlayBack);
        var manager = LevelManager.Instance!;
        // Either outcome will do, because the test is about the clock and not about winning.
        Assert.True(session.Host.RunUntil(() => manager.LevelState is LevelManager.LevelStateType.Won or LevelManager.LevelStateType.Lost, Frame, 60 * 120));
        var time = playing.GetSeconds();
        Assert.True(time > 5f, $"the level took {time:0.0} s on its clock");
        // The seconds were read just above; the clock must have stopped by itself at the end of
        // the level, with nothing here stopping it.
        Assert.False(playing.IsCounting);
        // Both texts are compared with the same formatted seconds, so the clock that does not
        // follow the level must still show the level's time.
        Assert.Equal(TimeCounter.Format(time), result.counter!.Text);
        Assert.Equal(TimeCounter.Format(time), playing.counter!.Text);
        session.Host.Shutdown();
    }

    [Fact]
    public void The_giant_boss_reaches_for_the_disaster_as_it_comes()
    {
        var session = Start(LevelSceneBuilder.FirstLevelWithPeople);
        var boss = EngineObject.FindObjectsOfType<BossReach>().Single();
        var player = EngineObject.FindFirstObjectOfType<PlayerBehaviour>()!;
        // Guards the wait below, which would otherwise end at once and prove nothing if the boss
        // reached from the start.
        Assert.False(boss.IsReaching);
        Assert.True(session.Host.RunUntil(() => boss.IsReaching, Frame, 60 * 120), "the boss never reached for the disaster");
        // Gives the arm a second to move, since IsReaching may turn true before the pose has
        // caught up.
        session.Host.Run(1f, Frame);
        var rig = boss.figure!.Rig;
        var shoulder = rig[HumanBone.RightUpperArm]!.Position;
        var arm = rig[HumanBone.RightHand]!.Position - shoulder;
        // The target is one unit above the player's position. Both directions start at the
        // shoulder, so the angle compares the line from shoulder to hand with the line from
        // shoulder to target.
        var angle = AngleBetween(arm, player.Transform.Position + Vector3.UnitY - shoulder);
        Assert.True(angle < 25f, $"the boss's arm points {angle:0}° away from the disaster");
        session.Host.Shutdown();
    }

    [Fact]
    public void People_stand_just_off_the_corridor_within_reach_of_a_disaster_at_its_edge()
    {
        var session = Start(LevelSceneBuilder.FirstLevelWithPeople);
        var player = EngineObject.FindFirstObjectOfType<PlayerBehaviour>()!;
        var level = player.levelBehaviour!;
        var path = level.SplinePath!;
        var half = level.PathWidth * 0.5f;
        // The collider's radius is in local units, so it is scaled to world units; the X scale
        // stands for all axes of the sphere.
        var reach = player.GetComponent<SphereCollider>()!.Radius * player.Transform.LocalScale.X;
        var people = EngineObject.FindObjectsOfType<PickUpBehaviourBase>().Where(p => p.bystander).ToArray();
        Assert.NotEmpty(people);
        Assert.All(people, p => Assert.Equal(1, p.level));
        foreach (var person in people)
        {
            var box = person.GetComponentInChildren<BoxCollider>()!.Bounds;
            // Projects the box onto the road to get the road's middle and its heading beside this
            // person, which keeps the measurement right on bends.
            var sample = path.ProjectWorld(box.Center);
            var centre = path.ToWorldPoint(sample.Location);
            var right = Vector3.Transform(Vector3.UnitX, sample.Rotation);
            // The side of the box nearest the road's middle, measured across the road.
            var inner = float.MaxValue;
            // Bit 0 of the counter picks the X side and bit 1 the Z side: 0 is (-,-), 1 is (+,-),
            // 2 is (-,+) and 3 is (+,+). Height is left out.
            for (var corner = 0; corner < 4; corner++)
            {
                var c = box.Center + new Vector3((corner & 1) == 0 ? -box.Extents.X : box.Extents.X, 0f, (corner & 2) == 0 ? -box.Extents.Z : box.Extents.Z);
                // The absolute value treats people left and right of the road alike.
                inner = MathF.Min(inner, MathF.Abs(Vector3.Dot(c - centre, right)));
            }
            // With a half width of 3 and a reach of 1.5 the box must start between 2.5 and 4.5.
            // Nearer, the person would stand in the corridor; further out, a disaster at the
            // corridor's edge could not touch them.
            Assert.True(inner > half - 0.5f && inner < half + reach,
                $"a person's box starts {inner:0.00} from the road's middle (the corridor ends at {half:0.00}, the disaster reaches {reach:0.00} beyond)");
        }
        session.Host.Shutdown();
    }
}
