using DisasterGame.Levels;
using Engine;

namespace DisasterGame.Generation;

/// <summary>Generates levels without playing or building them and holds each to the rules a level file must keep.</summary>
public static class GeneratedLevelCheck
{
    /// <summary>Closest two things on the road may stand, centre to centre, in road units (along and across).</summary>
    public const float MinSpacing = 1.5f;

    /// <summary>
    /// Beyond the level file rules, a generated level keeps its pickups and obstacles apart, so none stands in
    /// another and every row leaves its way open; the first pair that is too close, or none.
    /// </summary>
    public static string? Crowding(LevelData level)
    {
        var spots = level.Containers.Select((c, i) => (c.At, c.Offset, Name: $"containers[{i}]"))
            .Concat(level.Obstacles.Select((o, i) => (o.At, o.Offset, Name: $"obstacles[{i}]")))
            .OrderBy(s => s.At).ToList();
        for (var i = 0; i < spots.Count; i++)
        {
            for (var j = i + 1; j < spots.Count && spots[j].At - spots[i].At < MinSpacing; j++)
            {
                var across = MathF.Abs(spots[j].Offset - spots[i].Offset);
                var along = spots[j].At - spots[i].At;
                if (MathF.Sqrt(across * across + along * along) < MinSpacing)
                    return FormattableString.Invariant($"{spots[i].Name} and {spots[j].Name} stand {MathF.Sqrt(across * across + along * along):0.##} apart; things on the road stand at least {MinSpacing} apart");
            }
        }
        return null;
    }

    /// <summary>Room, in road units, a disaster keeps on each side of its body on its way through: enough to steer by eye, and for the pilot's lanes.</summary>
    public const float SteeringRoom = 0.5f;

    /// <summary>
    /// Beyond the level file rules, a generated level leaves a way to the boss, with room to steer, for a disaster
    /// of every kind that grows as the level's pickups are sized for (see <see cref="WayThrough"/>); where it
    /// closes, or null.
    /// </summary>
    public static ClosedWay? Way(LevelData level, LevelRules rules) => WayThrough.FirstClosure(level, rules, SteeringRoom);

    /// <summary>The boss is beatable by a disaster that ate the best pickup of each row; the fault, or null.</summary>
    public static string? Boss(LevelData level, LevelRules rules)
    {
        WayThrough.LevelsMet(level, rules, out var grown);
        var reached = grown.Where(g => g.At < level.Boss.At).Select(g => g.Level).DefaultIfEmpty(rules.StartLevel).Max();
        return level.Boss.Level <= reached ? null
            : $"the boss is level {level.Boss.Level}, above the {reached} a disaster that ate the best pickup of each row has reached";
    }

    /// <summary>The faults found in the generated levels of level numbers from to to, one line each; empty when all pass.</summary>
    public static List<string> Run(int from, int to, LevelRules rules)
    {
        var faults = new List<string>();
        var manager = GeneratedLevels.Create(rules);
        for (var n = from; n <= to; n++)
        {
            var instance = manager.Generate(n);
            var level = instance?.GetComponent<GeneratedLevel>();
            if (level is null)
            {
                faults.Add($"generated level {n}: no level template was chosen");
                continue;
            }
            level.BuildOnStart = false;
            try
            {
                var data = level.Assemble();
                LevelFile.Check(data, rules);
                if (Crowding(data) is { } crowded) faults.Add($"{data.FileName}: {crowded}");
                if (Way(data, rules) is { } closed) faults.Add($"{data.FileName}: {closed.Fault}");
                if (Boss(data, rules) is { } boss) faults.Add($"{data.FileName}: {boss}");
            }
            catch (LevelFileException e)
            {
                faults.Add(e.Message);
            }
            EngineObject.DestroyImmediate(instance);
            manager.Clear(n);
        }
        EngineObject.DestroyImmediate(manager.SceneObject);
        return faults;
    }
}
