/*
 * Checks level files of two kinds: the levels copied beside the test binaries, and small JSON
 * texts made in memory. The shipped levels are loaded or checked as a folder, and some are then
 * played through in arithmetic, adding the gain of each container eaten, to see whether their
 * difficulty fits. The made-up texts start from `Good`, which `Level` fills with the containers of
 * `Ladder`, and `BrokenFiles` spoils them for the parser to refuse. The last tests write temporary
 * folders and delete them afterwards.
 */
using DisasterGame;
using DisasterGame.Levels;

namespace DisasterGame.Tests.Levels;

public class LevelFileTests
{
    private static readonly LevelRules Rules = GameLauncher.Rules;

    private static string ShippedDirectory => Path.Combine(AppContext.BaseDirectory, "content", "levels");

    [Fact]
    public void EveryShippedLevelPassesTheChecker()
    {
        var faults = LevelFile.CheckDirectory(ShippedDirectory, Rules, out var count);
        // Without a minimum count, an empty folder would pass with no faults.
        Assert.True(count >= 10, $"expected at least ten shipped levels, found {count}");
        Assert.Empty(faults);
    }

    [Fact]
    public void ShippedLevelsRiseInDifficulty()
    {
        // Ordinal order equals play order only while the numbers in the names are zero-padded, as
        // in `level01.json`.
        var levels = Directory.GetFiles(ShippedDirectory, "*.json").Order(StringComparer.Ordinal).Select(f => LevelFile.Load(f, Rules)).ToList();
        for (var i = 1; i < levels.Count; i++)
            Assert.True(levels[i].Boss.Level > levels[i - 1].Boss.Level, $"{levels[i].FileName} boss is not above the one before");
        // As many distinct themes as levels means no theme is used twice.
        Assert.Equal(levels.Count, levels.Select(l => l.Theme).Distinct().Count());
    }

    [Fact]
    public void TheFirstLevelsTeachOneThingAtATime()
    {
        var levels = Directory.GetFiles(ShippedDirectory, "*.json").Order(StringComparer.Ordinal).Take(3).Select(f => LevelFile.Load(f, Rules)).ToList();
        // Measured against a disaster that ate every other object: level 1 has nothing bigger and no obstacle,
        // level 2 has bigger objects but still no obstacle, level 3 has obstacles.
        static List<ContainerData> Bigger(LevelData level)
        {
            var bigger = new List<ContainerData>();
            var reached = Rules.StartLevel;
            var eaten = 0;
            // Walks the containers in road order. One above the reached level is collected and
            // leaves the count alone; of the edible ones the first, third, fifth and so on are
            // eaten. From level 1 with containers 1, 1 and 5, the first raises the level to 2, the
            // second is passed by, and 5 is collected as bigger.
            foreach (var c in level.Containers.OrderBy(c => c.At))
            {
                if (c.Level > reached) bigger.Add(c);
                else if (eaten++ % 2 == 0) reached += (int)MathF.Ceiling(c.Level / 10f);
            }
            return bigger;
        }
        Assert.Empty(Bigger(levels[0]));
        Assert.Empty(levels[0].Obstacles);
        Assert.NotEmpty(Bigger(levels[1]));
        Assert.Empty(levels[1].Obstacles);
        Assert.NotEmpty(levels[2].Obstacles);
    }

    [Theory]
    [InlineData(4)]
    [InlineData(5)]
    public void LevelsAfterTheFirstForgiveAMissAndTheirBossTakesEatingWell(int number)
    {
        var level = LevelFile.Load(Path.Combine(ShippedDirectory, $"level{number:00}.json"), Rules);
        // Rows: objects standing side by side across the road.
        var rows = new List<List<ContainerData>>();
        foreach (var c in level.Containers.OrderBy(c => c.At))
        {
            // Distance is measured from the row's last member, not its first, so containers at 10,
            // 11 and 12 form one row, while the next at 13.5 starts a new one because the gap must
            // be below 1.5.
            if (rows.Count > 0 && c.At - rows[^1][^1].At < 1.5f) rows[^1].Add(c);
            else rows.Add([c]);
        }
        // A tenth of the eaten level, rounded up: level 10 gives 1, level 11 gives 2.
        static int Gain(int level) => (int)MathF.Ceiling(level / 10f);

        // A disaster that eats the smallest object of a row, or of three rows in four, and what it reaches.
        int OneARow(bool missEveryFourth)
        {
            var reached = Rules.StartLevel;
            for (var r = 0; r < rows.Count; r++)
            {
                var smallest = rows[r].Min(c => c.Level);
                // Checked for missed rows too, so a player who skips a row still finds something
                // edible in the one after it.
                Assert.True(smallest <= reached,
                    $"level {number}: row {r} at {rows[r][0].At} has nothing a disaster of level {reached} can eat (missed rows: {missEveryFourth})");
                // Rows count from zero, so the missed ones are 3, 7, 11 and so on.
                if (!missEveryFourth || r % 4 != 3) reached += Gain(smallest);
            }
            return reached;
        }
        // Run only for the assertions inside it; the level it reaches is not used.
        OneARow(missEveryFourth: true);
        var one = OneARow(missEveryFourth: false);
        // The upper bound: each container that is edible when its turn comes is eaten, including
        // those side by side in one row.
        var everything = Rules.StartLevel;
        foreach (var c in level.Containers.OrderBy(c => c.At))
            if (c.Level <= everything) everything += Gain(c.Level);
        // The boss must be out of reach for one smallest object a row, yet beatable by eating
        // everything edible.
        Assert.True(one < level.Boss.Level && level.Boss.Level <= everything,
            $"level {number}: boss {level.Boss.Level}, one object a row reaches {one}, everything {everything}");
    }

    /// <summary>
    /// The capitalised words are placeholders for `Level`; replacement is case-sensitive, so the
    /// lower-case keys survive. The path is 120 units long and the corridor 10 wide, which gives
    /// the half width of 5 that the broken cases rely on.
    /// </summary>
    private const string Good = """
        {
          "name": "t", "theme": "Meadow", "pathWidth": 10,
          "path": [[0,0,0],[0,0,60],[0,0,120]],
          "containers": [CONTAINERS],
          "boss": {"at": 60, "level": BOSS},
          "finish": {"segments": [SEGMENTS]}
        }
        """;

    /// <summary>
    /// The default boss of 21 loads with a single segment, whereas 20 is one of the refused cases
    /// below.
    /// </summary>
    private static string Level(string containers, int boss = 21, string segments = """{"color": "#ff0000", "text": "x1"}""") =>
        Good.Replace("CONTAINERS", containers).Replace("BOSS", boss.ToString(System.Globalization.CultureInfo.InvariantCulture)).Replace("SEGMENTS", segments);

    /// <summary>Enough level-matched pickups to reach level 30 from level 1.</summary>
    private static string Ladder()
    {
        var items = new List<string>();
        var l = 1;
        var at = 2f;
        // Each pickup has exactly the level reached so far. Levels 1 to 10 add 1 each, 11 to 19
        // add 2, and 21, 24 and 27 add 3, ending at 30 after 18 pickups. The last lies at 27.5,
        // well before the boss at 60.
        while (l < 30)
        {
            items.Add($$"""{"at": {{at.ToString(System.Globalization.CultureInfo.InvariantCulture)}}, "offset": 0, "level": {{l}}}""");
            l += (int)MathF.Ceiling(l / 10f);
            at += 1.5f;
        }
        return string.Join(",", items);
    }

    [Fact]
    public void AWellFormedLevelLoadsWhole()
    {
        var level = LevelFile.Parse("ok.json", Level(Ladder()), Rules);
        Assert.Equal("Meadow", level.Theme);
        Assert.Equal(3, level.Path.Count);
        Assert.Single(level.Finish.Segments);
        Assert.True(LevelFile.BestReachableLevel(level, Rules) >= 30);
    }

    /// <summary>
    /// Each row gives the text, a part of the expected place and a part of the expected fault.
    /// Replacing `"level": 1}` touches only the first pickup, since no other has level 1, hence
    /// `containers[0]`. Several values sit just past a limit, such as offset 5.001 against a half
    /// width of 5. The value 3e38 still fits a float and fails on distance from the origin, while
    /// 1e39 exceeds the float range and fails as not finite. The point `[0,90,120]` climbs 90 over
    /// 60 units, a slope of 1.5 against the allowed 0.5.
    /// </summary>
    public static TheoryData<string, string, string> BrokenFiles => new()
    {
        { "{ \"name\": ", "line", "not valid JSON" },
        { Level(Ladder()).Replace("\"theme\": \"Meadow\",", ""), "theme", "is missing" },
        { Level(Ladder(), boss: 150), "boss.level", "cannot be beaten" },
        { Level(Ladder()).Replace("[0,0,120]", "[104,0,120]"), "boss.at", "pass beside the boss" },
        { Level(Ladder() + ",{\"at\": 10, \"offset\": 7, \"level\": 1}"), "containers[", "outside the corridor" },
        { Level(Ladder(), segments: ""), "finish.segments", "at least one segment" },
        { Level(Ladder(), boss: 20), "boss.level", "above the levels of one finish degree" },
        { Level(Ladder()).Replace("\"pathWidth\": 10", "\"pathWidth\": \"wide\""), "pathWidth", "must be a number" },
        { Level(Ladder()).Replace("\"level\": 1}", "\"level\": 1, \"colour\": 3}"), "containers[0].colour", "not a known field" },
        { Level(Ladder(), segments: """{"color": "red", "text": "x1"}"""), "finish.segments[0].color", "not a colour" },
        { Level(Ladder()).Replace("\"level\": 1}", "\"level\": 1, \"objects\": {\"Tornado\": \"castle\"}}"), "containers[0].objects.Tornado", "'castle' is not an object model" },
        { Level(Ladder()).Replace("\"level\": 1}", "\"level\": 1, \"objects\": {\"\": \"car\"}}"), "containers[0].objects", "an empty field name" },
        { Level(Ladder()).Replace("\"level\": 1}", "\"level\": 1, \"\": 3}"), "containers[0]", "an empty field name" },
        { Level(Ladder()).Replace("\"Meadow\"", "\"Moon\""), "theme", "'Moon' is not a theme" },
        { Level(Ladder()).Replace("\"level\": 1}", "\"level\": 1, \"size\": \"\u00a0small\"}"), "containers[0].size", "must be one of" },
        { Level(Ladder()).Replace("\"level\": 1}", "\"level\": 1, \"size\": \"small, huge\"}"), "containers[0].size", "must be one of" },
        { Level(Ladder()).Replace("\"level\": 1}", "\"level\": 1, \"size\": \"3\"}"), "containers[0].size", "must be one of" },
        { Level(Ladder()).Replace("\"level\": 1}", "\"level\": 1, \"level\": 2}"), "containers[0].level", "is given twice" },
        { Level(Ladder()).Replace("\"pathWidth\": 10", "\"pathWidth\": 10, \"pathWidth\": 12"), "pathWidth", "is given twice" },
        { Level(Ladder()).Replace("[0,0,120]", "[0,0,3e38]"), "path[2]", "more than 10000 units from the origin" },
        { Level(Ladder()).Replace("[0,0,120]", "[0,0,1e39]"), "path[2]", "three finite numbers" },
        { Level(Ladder()).Replace("[0,0,120]", "[0,0,2000],[2000,0,2000]"), "path", "a level is at most 3000" },
        { Level(Ladder()).Replace("[0,0,120]", "[0,90,120]"), "path[2]", "the steepest slope is 0.5" },
        { Level(Ladder()).Replace("[0,0,120]", "[0,60,60.1]"), "path[2]", "the steepest slope" },
        { Level(Ladder()).Replace("\"finish\":", "\"scenery\": [{\"at\": 120.5, \"offset\": 9, \"type\": \"tree\"}], \"finish\":"), "scenery[0].at", "120.5 lies past the end of the path" },
        { Level(Ladder() + ",{\"at\": 10, \"offset\": 5.001, \"level\": 1}"), "containers[", "5.001 is outside the corridor (half width 5)" },
        { Level(Ladder()).Replace("\"pathWidth\": 10", "\"pathWidth\": 40.0001"), "pathWidth", "40.0001 is out of range (4 to 40)" },
        { Level(Ladder(), segments: string.Join(",", Enumerable.Repeat("""{"color": "#ff0000", "text": "x1"}""", 65))), "finish.segments", "has 65 entries; at most 64" },
    };

    [Theory]
    [MemberData(nameof(BrokenFiles))]
    public void ABrokenFileNamesTheFileThePlaceAndTheFault(string json, string place, string fault)
    {
        var e = Assert.Throws<LevelFileException>(() => LevelFile.Parse("broken.json", json, Rules));
        Assert.StartsWith("broken.json: ", e.Message, StringComparison.Ordinal);
        // Only a part has to match, so a place such as `containers[` leaves the index open.
        Assert.Contains(place, e.Place, StringComparison.Ordinal);
        Assert.Contains(fault, e.Fault, StringComparison.Ordinal);
    }

    [Fact]
    public void CheckDirectoryReportsEachBadFileAndKeepsGoing()
    {
        var dir = Directory.CreateTempSubdirectory("levels").FullName;
        try
        {
            File.WriteAllText(Path.Combine(dir, "a.json"), Level(Ladder()));
            // Valid JSON, but an array where the level object is expected.
            File.WriteAllText(Path.Combine(dir, "b.json"), "[]");
            File.WriteAllText(Path.Combine(dir, "c.json"), Level(Ladder(), segments: ""));
            var faults = LevelFile.CheckDirectory(dir, Rules, out var count);
            // The count covers refused files as well: three files, two faults, reported in name
            // order.
            Assert.Equal(3, count);
            Assert.Equal(2, faults.Count);
            Assert.StartsWith("b.json: level: must be an object", faults[0], StringComparison.Ordinal);
            Assert.StartsWith("c.json: finish.segments", faults[1], StringComparison.Ordinal);
        }
        finally
        {
            Directory.Delete(dir, true);
        }
    }

    [Fact]
    public void APipeInTheLevelFolderIsRefusedWithoutWaitingOnIt()
    {
        var dir = Directory.CreateTempSubdirectory("levels").FullName;
        try
        {
            // Needs the `mkfifo` command, so it runs only where that exists. Waiting for its exit
            // makes sure the pipe is there before the check. Opening a pipe that has no writer
            // would normally block, so a checker that simply opened it would hang this test.
            using (var mk = System.Diagnostics.Process.Start("mkfifo", Path.Combine(dir, "pipe.json")))
                mk.WaitForExit();
            var faults = LevelFile.CheckDirectory(dir, Rules, out var count);
            Assert.Equal(1, count);
            Assert.Equal("pipe.json: file: is not a regular file (a named pipe, socket or device)", Assert.Single(faults));
        }
        finally
        {
            Directory.Delete(dir, true);
        }
    }
}
