using System.Globalization;
using System.Text;
using DisasterGame.Generation;
using DisasterGame.Levels;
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
        level.BuildOnStart = false;
        return level.Assemble();
    }

    [Theory]
    [InlineData(11)]
    [InlineData(12)]
    [InlineData(37)]
    [InlineData(60)]
    [InlineData(400)]
    public void ALevelNumberGivesOneLevelThatKeepsTheLevelFileRules(int number)
    {
        var first = Generate(number);
        LevelFile.Check(first, GameLauncher.Rules);
        Assert.Null(GeneratedLevelCheck.Crowding(first));
        Assert.Equal(Text(first), Text(Generate(number, sharedSeed: 99)));
        Assert.NotEqual(Text(first), Text(Generate(number + 1)));
        Assert.True(first.Obstacles.Count > 0 || first.Containers.Any(c => c.Level > first.Boss.Level), "the level has nothing to avoid");
    }

    [Fact]
    public void CrowdedPickupsAreFound()
    {
        var level = Generate(15);
        var c = level.Containers[3];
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
        Assert.All(gone, p => Assert.True(road.ProjectWorld(p.Transform.Position).Distance < halfway - GeneratedLevels.KeepBehind + 15f));
        Assert.All(pickups.Where(p => p.Alive), p => Assert.True(road.ProjectWorld(p.Transform.Position).Distance > halfway - GeneratedLevels.KeepBehind - 15f));
    }
}
