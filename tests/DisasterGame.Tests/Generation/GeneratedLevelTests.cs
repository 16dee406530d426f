/*
 * Checks levels made from a number: that the same number gives the same data, that the data obeys
 * the level rules, and that a way to the boss stays open. The data tests have a manager generate
 * an instance, turn off BuildOnStart and call Assemble to get plain LevelData, which goes to the
 * checks in GeneratedLevelCheck and WayThrough; others step the host so that the level is built
 * and compare its scene objects with the data. Small hand-made roads test the closure check at
 * known gaps.
 */
using System.Globalization;
using System.Numerics;
using System.Text;
using DisasterGame.Gameplay;
using DisasterGame.Generation;
using DisasterGame.Levels;
using DisasterGame.Templates;
using Engine;
using Hypercasual.Core;
using Hypercasual.GameplayComponents;

namespace DisasterGame.Tests.Generation;

public sealed class GeneratedLevelTests
{
    /// <summary>Everything a level is made of, as text, so two levels compare whole.</summary>
    private static string Text(LevelData d)
    {
        var b = new StringBuilder();
        b.Append(CultureInfo.InvariantCulture, $"{d.Name} {d.Theme} {d.PathWidth} boss {d.Boss}\n");
        // Floats are written in the R form, which round-trips, and in the invariant culture, so a
        // difference in the last digit shows and the machine's language does not.
        foreach (var p in d.Path) b.Append(CultureInfo.InvariantCulture, $"{p.X:R},{p.Z:R};");
        foreach (var c in d.Containers) b.Append(CultureInfo.InvariantCulture, $"\n{c.At:R} {c.Offset:R} {c.Level} {c.Size}");
        foreach (var o in d.Obstacles) b.Append(CultureInfo.InvariantCulture, $"\n{o}");
        return b.ToString();
    }

    /// <summary>The level data of a level number, generated in a fresh engine; the shared generator starts where it is told.</summary>
    private static LevelData Generate(int number, int sharedSeed = 1)
    {
        _ = new TestHost();
        GameRandom.InitState(sharedSeed);
        var manager = GeneratedLevels.Create(GameLauncher.Rules);
        var level = manager.Generate(number)!.GetComponent<GeneratedLevel>()!;
        // The data alone is wanted, so building is off, Assemble is called directly and no frame
        // is stepped.
        level.BuildOnStart = false;
        return level.Assemble();
    }

    [Theory]
    [InlineData(11)]
    [InlineData(12)]
    [InlineData(37)]
    [InlineData(60)]
    [InlineData(69)]
    [InlineData(400)]
    public void ALevelNumberGivesOneLevelThatKeepsTheLevelFileRules(int number)
    {
        var first = Generate(number);
        // A broken rule shows as an exception here, since no result is looked at.
        LevelFile.Check(first, GameLauncher.Rules);
        Assert.Null(GeneratedLevelCheck.Crowding(first));
        // The second generation starts the shared generator at 99 and not 1, so equal text shows
        // that the level depends on its number and not on that generator.
        Assert.Equal(Text(first), Text(Generate(number, sharedSeed: 99)));
        Assert.NotEqual(Text(first), Text(Generate(number + 1)));
        Assert.True(first.Obstacles.Count > 0 || first.Containers.Any(c => c.Level > first.Boss.Level), "the level has nothing to avoid");
    }

    [Fact]
    public void CrowdedPickupsAreFound()
    {
        var level = Generate(15);
        var c = level.Containers[3];
        // The copy repeats container 3 moved by 0.5 along and 0.5 across, √(0.25 + 0.25) = 0.71
        // away. It is added last, so its index is the former count.
        var crowded = new LevelData
        {
            FileName = level.FileName, Name = level.Name, Theme = level.Theme, PathWidth = level.PathWidth, Path = level.Path,
            Containers = [.. level.Containers, c with { At = c.At + 0.5f, Offset = c.Offset + 0.5f }],
            Obstacles = level.Obstacles, Boss = level.Boss, Finish = level.Finish, Scenery = level.Scenery,
        };
        Assert.Contains($"containers[3] and containers[{level.Containers.Count}] stand 0.71 apart", GeneratedLevelCheck.Crowding(crowded), StringComparison.Ordinal);
    }

    [Fact]
    public void TheCheckReportsALevelThatBreaksTheRules()
    {
        _ = new TestHost();
        // Raising this one rule to 500 makes both levels fail on the boss level. The range
        // includes both ends, so 11 to 12 gives two faults, in order of number.
        var strict = GameLauncher.Rules with { LevelsForOneFinishDegree = 500 };
        var faults = GeneratedLevelCheck.Run(11, 12, strict);
        Assert.Equal(2, faults.Count);
        Assert.StartsWith("generated level 11", faults[0], StringComparison.Ordinal);
        Assert.Contains("boss.level", faults[0], StringComparison.Ordinal);
        Assert.Empty(GeneratedLevelCheck.Run(11, 12, GameLauncher.Rules));
    }

    [Fact]
    public void ChunksFarBehindTheDisasterGoWithTheirPickups()
    {
        var host = new TestHost();
        var followed = new SceneObject("followed").Transform;
        new SceneObject("Camera Target").AddComponent<CameraTarget>().Target = followed;
        var manager = GeneratedLevels.Create(GameLauncher.Rules);
        var level = manager.Generate(20)!.GetComponent<GeneratedLevel>()!;
        // The level is built during this step; road and pickups can be found after it.
        host.Step(1f / 60f);
        var road = level.GetComponentInChildren<DisasterGame.Gameplay.LevelBehaviour>()!.SplinePath!;
        var pickups = level.GetComponentsInChildren<DisasterGame.Gameplay.PickUpBlockSetter>().Where(p => p.GetComponentInParent<RoadChunk>() is not null).ToArray();
        Assert.Equal(level.Assemble().Containers.Count + 1, pickups.Length);

        var halfway = level.Assemble().Boss.At * 0.5f;
        followed.Position = road.ToWorldPoint(road.SampleAtDistance(halfway).Location);
        host.Step(1f / 60f);
        host.Step(1f / 60f);
        var gone = pickups.Where(p => !p.Alive).ToArray();
        Assert.NotEmpty(gone);
        // Removal goes by chunk and not by pickup, so the limit is blurred: pickups within 15
        // units of halfway - KeepBehind may be gone or alive, while those further behind must be
        // gone and those further ahead alive.
        Assert.All(gone, p => Assert.True(road.ProjectWorld(p.Transform.Position).Distance < halfway - GeneratedLevels.KeepBehind + 15f));
        Assert.All(pickups.Where(p => p.Alive), p => Assert.True(road.ProjectWorld(p.Transform.Position).Distance > halfway - GeneratedLevels.KeepBehind - 15f));
    }

    [Fact]
    public void EveryGeneratedLevelLeavesAWayToTheBossWithRoomToSteer()
    {
        _ = new TestHost();
        // An empty list means that none of the 190 levels from 11 to 200 has a fault.
        Assert.Empty(GeneratedLevelCheck.Run(11, 200, GameLauncher.Rules));
    }

    [Fact]
    public void OnlyALevelWhoseWayClosesIsLaidAgain()
    {
        _ = new TestHost();
        var manager = GeneratedLevels.Create(GameLauncher.Rules);
        // Both settings are tried through one manager, so the instance is destroyed and its number
        // cleared before the same number is generated again. KeepWayOpen has to be set before
        // Assemble, which lays the level.
        LevelData Assemble(int number, bool keepWayOpen)
        {
            var instance = manager.Generate(number)!;
            var level = instance.GetComponent<GeneratedLevel>()!;
            level.BuildOnStart = false;
            level.KeepWayOpen = keepWayOpen;
            var data = level.Assemble();
            EngineObject.DestroyImmediate(instance);
            manager.Clear(number);
            return data;
        }

        var kept = 0;
        var relaid = 0;
        for (var number = 11; number <= 120; number++)
        {
            var asLaid = Assemble(number, keepWayOpen: false);
            var played = Assemble(number, keepWayOpen: true);
            // A null Way means the level as laid is open, and then keeping the way open must alter
            // nothing. Otherwise the played level has to differ, be open and still keep the file
            // and crowding rules.
            if (GeneratedLevelCheck.Way(asLaid, GameLauncher.Rules) is null)
            {
                Assert.Equal(Text(asLaid), Text(played));
                kept++;
            }
            else
            {
                Assert.NotEqual(Text(asLaid), Text(played));
                Assert.Null(GeneratedLevelCheck.Way(played, GameLauncher.Rules));
                LevelFile.Check(played, GameLauncher.Rules);
                Assert.Null(GeneratedLevelCheck.Crowding(played));
                relaid++;
            }
        }
        // Without levels on both sides one branch of the loop would go untested.
        Assert.True(kept > 0 && relaid > 0, $"{kept} levels kept and {relaid} laid again: the range shows only one side");
    }

    /// <summary>A straight road of width 10 with the given things on it and the boss at 80.</summary>
    private static LevelData Road(IReadOnlyList<ContainerData> containers, IReadOnlyList<ObstacleData> obstacles, int boss = 1) => new()
    {
        FileName = "road", Name = "Road", Theme = Themes.All[0].Name, PathWidth = 10f,
        Path = [Vector3.Zero, new Vector3(0f, 0f, 100f)], Containers = containers, Obstacles = obstacles,
        Boss = new BossData(80f, boss), Finish = new FinishData(4f, []), Scenery = [],
    };

    /// <summary>
    /// The disaster's width lies between 1.4 and 2.2, and room counts on both sides: 3.4 - 2 × 0.5
    /// leaves 2.4, wide enough, while 2.2 - 2 × 0.5 leaves 1.2, too narrow.
    /// </summary>
    [Theory]
    [InlineData(3.4f, 0.5f, false)] // wider than the disaster and its room on both sides
    [InlineData(2.2f, 0.5f, true)] // wider than the disaster, but not by its room on both sides
    [InlineData(2.2f, 0f, false)] // the same gap when no room is asked for
    [InlineData(1.4f, 0f, true)] // narrower than the disaster
    public void AGapBetweenTwoBarriersIsAWayOnlyWithTheDisasterAndItsRoomInIt(float gap, float room, bool closed)
    {
        _ = new TestHost();
        const float width = 8f;
        var half = ModelSizes.OfObstacle("barrier", width).X * 0.5f;
        // The barriers' centres stand half a gap plus half a barrier from the middle, so their
        // inner edges are exactly the gap apart: for 2.2, at -1.1 and 1.1.
        var level = Road([], [new ObstacleData(40f, -(gap * 0.5f + half), "barrier", width), new ObstacleData(40f, gap * 0.5f + half, "barrier", width)]);

        var found = WayThrough.FirstClosure(level, GameLauncher.Rules, room);

        Assert.Equal(closed, found is not null);
        if (found is null) return;
        Assert.InRange(found.At, 38f, 42f);
        Assert.Contains("obstacles[0]", found.Fault, StringComparison.Ordinal);
        Assert.Contains("obstacles[1]", found.Fault, StringComparison.Ordinal);
    }

    /// <summary>
    /// Pickups at -3.5, 0 and 3.5 form a row on a road of width 10; their level is all that differs
    /// between the cases.
    /// </summary>
    [Theory]
    [InlineData(1, false)] // a disaster of level 1 swallows them
    [InlineData(5, true)] // it cannot, and they leave it no gap its size
    public void ARowAcrossTheRoadClosesTheWayOnlyWhenTheDisasterCannotBeatIt(int rowLevel, bool closed)
    {
        _ = new TestHost();
        var row = new[] { -3.5f, 0f, 3.5f }.Select(offset => new ContainerData(40f, offset, rowLevel, PickupSize.Small, new Dictionary<string, string>())).ToList();

        Assert.Equal(closed, WayThrough.FirstClosure(Road(row, []), GameLauncher.Rules, 0f) is not null);
    }

    [Fact]
    public void ABossAboveWhatTheBestPickupOfEachRowGivesIsReported()
    {
        _ = new TestHost();
        // One pickup of level 1 takes a disaster of level 1 to 2.
        ContainerData[] row = [new(40f, 0f, 1, PickupSize.Small, new Dictionary<string, string>())];
        // A boss level equal to what can be reached is allowed, so 2 passes and 3 is the first to
        // be reported.
        Assert.Null(GeneratedLevelCheck.Boss(Road(row, [], boss: 2), GameLauncher.Rules));
        Assert.Equal("the boss is level 3, above the 2 a disaster that ate the best pickup of each row has reached",
            GeneratedLevelCheck.Boss(Road(row, [], boss: 3), GameLauncher.Rules));
    }

    public static TheoryData<string> ModelNames => new(Models.ObjectNames);

    [Theory]
    [MemberData(nameof(ModelNames))]
    public void TheWayIsMeasuredWithThePickupBoxesTheGamePlaysWith(string model)
    {
        _ = new TestHost();
        var pickup = PickupTemplates.Pickup(model, 37, PickUpActionType.ConsumeLevel, 0).Instantiate();
        // The box size is compared unscaled with ModelSizes and the scale for level 37 on its own,
        // so the two together give the box met in play.
        var box = pickup.GetComponentInChildren<BoxCollider>()!;

        Assert.Equal(new Vector2(box.Size.X, box.Size.Z), ModelSizes.Of(model));
        Assert.Equal(PickupTemplates.ScaleForLevel(37), box.Transform.LossyScale.X, 4);
    }

    [Fact]
    public void TheWayIsMeasuredWithEachContainerTurnedAsTheLevelBuildsIt()
    {
        var host = new TestHost();
        var manager = GeneratedLevels.Create(GameLauncher.Rules);
        var level = manager.Generate(20)!.GetComponent<GeneratedLevel>()!;
        host.Step(1f / 60f);
        var data = level.Assemble();
        var road = level.GetComponentInChildren<LevelBehaviour>()!.SplinePath!;
        // The name filter keeps the setters of containers, and the number after the prefix is the
        // index into data.Containers, so the order in which they are found does not matter.
        var slots = level.GetComponentsInChildren<PickUpBlockSetter>().Where(p => p.SceneObject.Name.StartsWith("Container ", StringComparison.Ordinal)).ToList();
        Assert.Equal(data.Containers.Count, slots.Count);
        foreach (var slot in slots)
        {
            var index = int.Parse(slot.SceneObject.Name["Container ".Length..], CultureInfo.InvariantCulture);
            // Taking the road's rotation off leaves the container's own turn. A yaw of 90° sends
            // the x axis to (0, 0, -1), and Atan2(1, 0) gives 90° back, which is why z is negated.
            var turn = Quaternion.Inverse(road.SampleAtDistance(data.Containers[index].At).Rotation) * slot.Transform.Rotation;
            var across = Vector3.Transform(Vector3.UnitX, turn);
            Assert.Equal(WayThrough.ContainerYaw(index), MathF.Atan2(-across.Z, across.X) * 180f / MathF.PI, 2);
        }
    }

    /// <summary>Generated levels as laid (their way open or not) and as played, in a fresh engine.</summary>
    private static List<LevelData> Levels(IEnumerable<int> numbers)
    {
        _ = new TestHost();
        var manager = GeneratedLevels.Create(GameLauncher.Rules);
        var levels = new List<LevelData>();
        foreach (var n in numbers)
        {
            // Each number gives two entries, as laid and then as played, so for a single number
            // index 1 is the played level.
            foreach (var keepWayOpen in new[] { false, true })
            {
                var instance = manager.Generate(n)!;
                var level = instance.GetComponent<GeneratedLevel>()!;
                level.BuildOnStart = false;
                level.KeepWayOpen = keepWayOpen;
                levels.Add(level.Assemble());
                EngineObject.DestroyImmediate(instance);
                manager.Clear(n);
            }
        }
        return levels;
    }

    /// <summary>
    /// Distance, blockers and fault all go into the text, and an open way has a text of its own, so
    /// two results can be compared as strings.
    /// </summary>
    private static string Found(ClosedWay? closed) =>
        closed is null ? "open" : string.Create(CultureInfo.InvariantCulture, $"{closed.At:R} [{string.Join(",", closed.BlockersAt)}] {closed.Fault}");

    [Fact]
    public void TheCheckFindsTheSameInALevelWhateverItCheckedBefore()
    {
        // Levels whose way closes before any chunk is laid again and levels that are open, long and short, crowded
        // and sparse: each check reuses the lists the one before it filled.
        var levels = Levels([19, 26, 11, 300, 69, 14, 161]);
        var rules = GameLauncher.Rules;
        var inOrder = levels.Select(l => Found(GeneratedLevelCheck.Way(l, rules))).ToList();
        // Both outcomes must occur, or the comparisons below would say nothing about going from a
        // closed level to an open one.
        Assert.Contains(inOrder, f => f != "open");
        Assert.Contains("open", inOrder);
        // Going backwards gives a level a different predecessor, so anything left over from the
        // check before could change its result.
        var backwards = Enumerable.Range(0, levels.Count).Reverse().Select(i => (i, Found(GeneratedLevelCheck.Way(levels[i], rules)))).ToList();
        foreach (var (i, found) in backwards) Assert.Equal(inOrder[i], found);
        // A check on a thread of its own starts from lists of its own.
        List<string>? elsewhere = null;
        var thread = new Thread(() => elsewhere = [.. levels.Select(l => Found(GeneratedLevelCheck.Way(l, rules)))]);
        thread.Start();
        // Join makes sure the other thread has written its list before it is read.
        thread.Join();
        Assert.Equal(inOrder, elsewhere);
    }

    [Fact]
    public void CheckingALevelAgainAllocatesNothingWhenItsWayIsOpen()
    {
        var level = Levels([300])[1];
        // This first check fills the reused lists, so their growth falls outside the count that
        // starts after it.
        Assert.Null(GeneratedLevelCheck.Way(level, GameLauncher.Rules));
        var allocations = ThreadAllocations.Start();
        for (var i = 0; i < 3; i++) GeneratedLevelCheck.Way(level, GameLauncher.Rules);
        Assert.Equal(0, allocations.Bytes);
    }

    [Fact]
    public void TheWarmUpMeasuresEverythingGeneratedLevelsAskTheCheckFor()
    {
        _ = new TestHost();
        GeneratedLevels.WarmUp(GameLauncher.Rules);
        // The warm-up measures one size per object model and obstacle type. Generating seven
        // levels afterwards must leave that number as it is; a rise would mean a size first
        // measured during generation.
        var measured = ModelSizes.Measured;
        Assert.Equal(Models.ObjectNames.Length + LevelFile.ObstacleTypes.Length, measured);
        var manager = GeneratedLevels.Create(GameLauncher.Rules);
        foreach (var n in new[] { 11, 12, 19, 40, 69, 120, 300 })
        {
            var instance = manager.Generate(n)!;
            var level = instance.GetComponent<GeneratedLevel>()!;
            level.BuildOnStart = false;
            level.Assemble();
            EngineObject.DestroyImmediate(instance);
            manager.Clear(n);
        }
        Assert.Equal(measured, ModelSizes.Measured);
    }
}
