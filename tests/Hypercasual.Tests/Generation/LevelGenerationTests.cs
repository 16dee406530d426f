/*
 * Checks how level numbers are mapped to level templates, and how the level generation manager
 * places, finds and clears the levels made from them. The first tests drive a bare LevelProvider
 * through Provider and Levels, which turn a range of level numbers into one comma-separated string
 * of template names. The others start from World and push the level manager through Initialize,
 * StartLevel, WinLevel or LoseLevel and CompleteLevel, or call the manager directly. A TestHost is
 * created before any scene object, and destroyed objects are asserted dead after the host has
 * stepped.
 */
using System.Numerics;
using Engine;
using Hypercasual.Core;

namespace Hypercasual.Tests.Generation;

public class LevelGenerationTests
{
    /// <summary>
    /// Regular templates are named "1" to count and specials "S1", "S2" by their position, so an
    /// expected string reads as a list of template names. Lists, ordering and selector are assigned
    /// before Initialize. A count of 0 gives a provider without regular levels.
    /// </summary>
    private static LevelProvider Provider(int count, bool ordered = false, params (int From, int Repeat)[] specials)
    {
        var provider = new SceneObject("levels").AddComponent<LevelProvider>();
        provider.levels = [.. Enumerable.Range(1, count).Select(i => GenerationKit.Point(i.ToString()))];
        provider.specialLevels = [.. specials.Select((s, i) => new SpecialPiece(GenerationKit.Point("S" + (i + 1)), s.From, s.Repeat))];
        provider.nonRandomProgression = ordered;
        provider.selector = new LevelSelectorAdapter();
        provider.Initialize();
        return provider;
    }

    /// <summary>
    /// Both bounds are inclusive: 1 to 7 asks for 7 - 1 + 1 = 7 levels. A level without a template
    /// prints as "-", so the names after it keep their position in the string.
    /// </summary>
    private static string Levels(LevelProvider provider, int from, int to) =>
        string.Join(",", Enumerable.Range(from, to - from + 1).Select(l => provider.Provide(l)?.Name ?? "-"));

    /// <summary>
    /// With three templates level 4 wraps to template 1 in both modes, since (4 - 1) % 3 = 0. The
    /// unordered case ends at level 4, while the ordered one continues to 7 to show a second full
    /// round. A single template serves every level, as there is no other to switch to.
    /// </summary>
    [Theory]
    [InlineData(3, true, 7, "1,2,3,1,2,3,1")]
    [InlineData(3, false, 4, "1,2,3,1")]
    [InlineData(1, false, 5, "1,1,1,1,1")]
    [InlineData(1, true, 5, "1,1,1,1,1")]
    public void LevelNumbersGetTheirTemplates(int count, bool ordered, int upTo, string expected)
    {
        _ = new TestHost();
        Assert.Equal(expected, Levels(Provider(count, ordered), 1, upTo));
    }

    [Fact]
    public void TheMappingIsTheSameOnEveryRunWhateverTheSharedGenerator()
    {
        _ = new TestHost();
        // Two different seeds of the shared generator must give one and the same mapping. Sixty
        // levels over six templates go far beyond the first pass, where the templates have already
        // been used up once.
        GameRandom.InitState(1);
        var first = Levels(Provider(6), 1, 60);
        GameRandom.InitState(2);
        var second = Levels(Provider(6), 1, 60);
        Assert.Equal(first, second);
        // The reverse direction: choosing sixty levels must leave the shared generator in the
        // state it had before, so gameplay randomness does not depend on how many levels were
        // looked up.
        GameRandom.InitState(4);
        var state = GameRandom.State;
        Levels(Provider(6), 1, 60);
        Assert.Equal(state, GameRandom.State);
    }

    [Fact]
    public void ASpecialLevelReplacesTheRegularChoiceAndTheRegularOrderResumes()
    {
        _ = new TestHost();
        // The special starts at level 5 and repeats every 5, so it is due at 5, 10 and 15. Level 6
        // then gets "5": the special takes a slot in the sequence without using up a regular
        // template.
        var levels = Levels(Provider(6, false, (5, 5)), 1, 15).Split(',');
        Assert.Equal(["1", "2", "3", "4", "S1", "5", "6"], levels[..7]);
        // The array is zero-based, so index 9 is level 10 and index 14 is level 15. The filter
        // below keeps the levels that are not multiples of five.
        Assert.Equal("S1", levels[9]);
        Assert.Equal("S1", levels[14]);
        Assert.DoesNotContain("S1", levels.Where((_, i) => (i + 1) % 5 != 0));
    }

    [Fact]
    public void AskingForALaterLevelFirstFillsTheEarlierOnes()
    {
        _ = new TestHost();
        var provider = Provider(4);
        var tenth = provider.Provide(10);
        Assert.Equal(Enumerable.Range(1, 10), provider.Map.Keys.Order());
        // Level 3 was already mapped while level 10 was being filled in, so asking for it returns
        // the stored template and leaves the shared generator untouched.
        GameRandom.InitState(8);
        var state = GameRandom.State;
        Assert.Same(provider.Map[3], provider.Provide(3));
        Assert.Equal(state, GameRandom.State);
        // Jumping straight to level 10 must agree with a new provider that is walked from 1 to 10,
        // whose tenth name sits at index 9.
        Assert.Equal(Levels(Provider(4), 1, 10).Split(',')[9], tenth!.Name);
    }

    [Fact]
    public void WithNoRegularLevelNothingIsChosenAndTheSharedGeneratorIsRestored()
    {
        _ = new TestHost();
        GameRandom.InitState(6);
        // One saved state covers both providers, so neither the unordered nor the ordered path may
        // leave the shared generator changed when it finds nothing to choose.
        var state = GameRandom.State;
        Assert.Equal("-,-", Levels(Provider(0), 1, 2));
        Assert.Equal("-", Levels(Provider(0, ordered: true), 3, 3));
        Assert.Equal(state, GameRandom.State);
    }

    /// <summary>A level manager, a score keeper and the level generation manager over level templates 40 units long.</summary>
    private static (GameHost Host, LevelManager Levels, LevelGenerationManager Manager) World(int levelCount = 3, bool handle = true)
    {
        var host = new TestHost();
        var levels = GenerationKit.Levels(1);
        new SceneObject("score").AddComponent<ScoreManager>();
        var templates = Enumerable.Range(1, levelCount).Select(i => GenerationKit.Piece("Level " + i, 0f, 40f)).ToList();
        LevelGenerationManager? manager = null;
        // The callback wires the components on one root to each other and hands the manager out
        // through the captured variable. It must have run by the time of the return, where manager
        // is taken as not null.
        new Template("Level Generation", root =>
        {
            var collector = root.AddComponent<DefaultCollector>();
            var generator = root.AddComponent<LevelGenerator>();
            generator.collector = collector;
            var provider = root.AddComponent<LevelProvider>();
            provider.levels = templates;
            provider.selector = new LevelSelectorAdapter();
            manager = root.AddComponent<LevelGenerationManager>();
            manager.provider = provider;
            manager.HandleGenerationAndCleanUp = handle;
        }).Instantiate();
        return (host, levels, manager!);
    }

    [Fact]
    public void LevelsAreGeneratedOnInitTaggedAndLaidEndToEndAfterTheOldOnesAreGone()
    {
        var (host, levels, manager) = World();
        levels.Initialize();
        var first = manager.GetLevel()!;
        Assert.Equal("Level 1", first.Name);
        Assert.Equal(1, first.GetComponent<LevelInfo>()!.Level);
        Assert.Equal(Vector3.Zero, first.Transform.Position);
        // EndPoint is the newest level's own transform, which stands at z 0, yet the next level
        // starts at 40. The level's length therefore has to be added when placing the next one.
        Assert.Same(first.Transform, manager.EndPoint);

        levels.StartLevel();
        levels.WinLevel();
        levels.CompleteLevel();
        // Level 2 is already there when CompleteLevel returns, before any frame has passed. Level
        // 1 is checked after the step, which lets its destruction finish.
        var second = manager.GetLevel(2)!;
        Assert.Equal(40f, second.Transform.Position.Z);
        host.Step(GenerationKit.Frame);
        Assert.False(first.Alive);

        levels.StartLevel();
        levels.WinLevel();
        levels.CompleteLevel();
        host.Step(GenerationKit.Frame);
        Assert.False(second.Alive);
        // Two levels of 40 units came before, so the third starts at 80 although both of them are
        // destroyed by now.
        Assert.Equal(80f, manager.GetLevel(3)!.Transform.Position.Z);
        Assert.Equal("Level 3", manager.GetLevel<LevelInfo>(3)!.Name);
    }

    [Fact]
    public void ClearedLevelsLeaveTheCollectorSoItHoldsOnlyTheLevelsStillThere()
    {
        var (host, levels, manager) = World();
        levels.Initialize();
        // Four wins take the level number from 1 to 5, and each completion clears the level before
        // it.
        for (var i = 0; i < 4; i++)
        {
            levels.StartLevel();
            levels.WinLevel();
            levels.CompleteLevel();
            host.Step(GenerationKit.Frame);
        }
        // Level 9 is generated twice and removed once through ClearFirst and once through Clear.
        // Both ways must take the instance out of the collector and give the end point back to
        // level 5.
        manager.Generate(9);
        Assert.True(manager.ClearFirst(9));
        manager.Generate(9);
        manager.Clear(9);

        var current = manager.GetLevel(5)!;
        Assert.Equal([current], manager.BaseCollector.Collection);
        Assert.Same(current.Transform, manager.EndPoint);
    }

    [Fact]
    public void ALevelClearedInAnEarlierFrameStillAnchorsTheNext()
    {
        var (host, _, manager) = World();
        manager.Generate(1);
        manager.Clear(1);
        // The step completes the destruction of level 1, so level 2 has to find its start at 40
        // without a living predecessor.
        host.Step(GenerationKit.Frame);
        Assert.Equal(40f, manager.Generate(2)!.Transform.Position.Z);
    }

    [Fact]
    public void ALostLevelResetsTheScore()
    {
        var (_, levels, _) = World();
        levels.Initialize();
        levels.StartLevel();
        ScoreManager.Instance!.Score = 70;
        levels.LoseLevel();
        // The score is read after both the loss and the completion, so the test fixes the result
        // of the pair and not which of the two calls resets it.
        levels.CompleteLevel();
        Assert.Equal(0, ScoreManager.Instance!.Score);
    }

    /// <summary>
    /// ClearFirst reports whether it removed an instance: true for the one that exists, false once
    /// none is left. GetLevel turns null at once, without a host step in between.
    /// </summary>
    [Fact]
    public void GetLevelIsUnsetBeforeGenerationAndAfterTheOnlyInstanceIsCleared()
    {
        var (_, _, manager) = World();
        Assert.Null(manager.GetLevel(7));
        Assert.Null(manager.GetLevel<LevelInfo>(7));
        manager.Generate(7);
        Assert.NotNull(manager.GetLevel(7));
        Assert.True(manager.ClearFirst(7));
        Assert.Null(manager.GetLevel(7));
        Assert.False(manager.ClearFirst(7));
    }

    [Fact]
    public void DelayedClearsWaitAndReadTheLevelWhenTheyRun()
    {
        var (host, levels, manager) = World(handle: false);
        var one = manager.Generate(1)!;
        var two = manager.Generate(2)!;
        // The float argument selects the overload with a delay; an int, as in ClearFirst(9), means
        // a level number. No level is given here, so it is read when the delay ends. By then the
        // current level is 2, which is why instance two disappears as well; the next call names
        // level 1 itself.
        manager.ClearFirst(1f);
        manager.Clear(1f, 1);
        levels.GoToLevelImmediate(2);
        // 0.9 seconds is still inside the one-second delay, and 0.9 + 0.2 = 1.1 is past it.
        host.Run(0.9f);
        Assert.True(one.Alive && two.Alive);
        host.Run(0.2f);
        Assert.False(one.Alive);
        Assert.False(two.Alive);
    }

    /// <summary>
    /// Generation adds its own LevelInfo with 4 behind the template's 99. FindFor returns the first
    /// one, so it answers 99 for an instance generated as level 4.
    /// </summary>
    [Fact]
    public void ATemplateThatCarriesALevelInfoGetsASecondAndTheFirstIsFound()
    {
        var (_, _, manager) = World();
        var template = new Template("tagged", root => root.AddComponent<LevelInfo>().Level = 99);
        var instance = manager.Generator.Generate(template, 4)!;
        Assert.Equal([99, 4], instance.GetComponents<LevelInfo>().Select(i => i.Level));
        Assert.Equal(99, LevelInfo.FindFor(instance)!.Level);
    }

    /// <summary>
    /// The manager handles generation itself by default in World, and the controller generates on
    /// initialisation too, so the current level ends up with two instances.
    /// </summary>
    [Fact]
    public void AControllerBesideAHandlingManagerGeneratesEachLevelTwice()
    {
        var (_, levels, manager) = World();
        new SceneObject("controller").AddComponent<LevelController>();
        levels.Initialize();
        Assert.Equal(2, manager.GetLevels()!.Count);
    }

    [Fact]
    public void ResettingLevelGenerationIsUnsupportedAndChangesNothing()
    {
        var (_, levels, manager) = World();
        levels.Initialize();
        // The map size is compared before GetTemplate(2) is called, because that lookup can add an
        // entry of its own.
        var before = manager.Provider!.Map.Count;
        Assert.Throws<NotImplementedException>(manager.ResetGeneration);
        Assert.Throws<NotImplementedException>(() => manager.Generator.ResetPosition());
        Assert.Equal(before, manager.Provider.Map.Count);
        Assert.Equal("Level 1", manager.GetTemplate()!.Name);
        Assert.Equal("Level 2", manager.GetTemplate(2)!.Name);
    }

    [Fact]
    public void ASecondLevelGenerationManagerDestroysItself()
    {
        var (host, _, manager) = World();
        var again = new Template("again", root =>
        {
            root.AddComponent<DefaultCollector>();
            root.AddComponent<LevelGenerator>();
            var p = root.AddComponent<LevelProvider>();
            p.selector = new LevelSelectorAdapter();
            root.AddComponent<LevelGenerationManager>().provider = p;
        }).Instantiate();
        // The duplicate's root is gone after one step, and Instance still refers to the manager
        // that was created first.
        host.Step(GenerationKit.Frame);
        Assert.False(again.Alive);
        Assert.Same(manager, LevelGenerationManager.Instance);
    }
}
