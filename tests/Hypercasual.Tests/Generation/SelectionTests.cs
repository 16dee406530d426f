/*
 * Checks the sequence of pieces a DefaultProvider deals out: regular pieces, special pieces due at
 * fixed indices, and the seed that makes a sequence repeatable. Provider builds an initialised
 * provider, and Sequence calls Provide repeatedly and joins the names into one string. The
 * provider keeps its index between calls, so a second Sequence continues where the first ended
 * unless ResetState comes between. Tests that depend on a level create the level manager before
 * the provider, because the level number feeds the seed.
 */
using Engine;
using Hypercasual.Core;

namespace Hypercasual.Tests.Generation;

public class SelectionTests
{
    /// <summary>
    /// Pieces are named by consecutive letters from A, so three pieces are A, B and C. With
    /// keepSameLevels left at true the seed follows the level; false takes it from the clock.
    /// </summary>
    private static (DefaultProvider Provider, Template[] Pieces) Provider(int pieceCount, bool keepSameLevels = true, params SpecialPiece[] specials)
    {
        var pieces = Enumerable.Range(0, pieceCount).Select(i => GenerationKit.Point(((char)('A' + i)).ToString())).ToArray();
        var provider = new SceneObject("provider").AddComponent<DefaultProvider>();
        provider.pieces = [.. pieces];
        provider.specialPieces = [.. specials];
        provider.KeepSameLevels = keepSameLevels;
        provider.Initialize();
        return (provider, pieces);
    }

    /// <summary>
    /// Character i of the result belongs to index i + 1, which holds as long as the names are one
    /// letter long. An index without a piece gives "-".
    /// </summary>
    private static string Sequence(DefaultProvider provider, int count) =>
        string.Concat(Enumerable.Range(0, count).Select(_ => provider.Provide()?.Name ?? "-"));

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    [InlineData(17)]
    [InlineData(250)]
    public void ThreePiecesAreEachUsedOnceThenTheLastOneIsNeverRepeated(int level)
    {
        _ = new TestHost();
        GenerationKit.Levels(level);
        var (provider, _) = Provider(3);
        var sequence = Sequence(provider, 4);
        // The order of the first round depends on the seed, so the names are sorted before
        // comparing. The second check covers the border between rounds: index 4 must differ from
        // index 3. The levels serve to try several seeds.
        Assert.Equal("ABC", string.Concat(sequence[..3].Order()));
        Assert.NotEqual(sequence[2], sequence[3]);
    }

    /// <summary>
    /// A repeat of 0 means the special comes once. From 5 with repeat 3 it is due at 5, 8 and 11
    /// within twelve indices. "X" marks the case whose expected list is just index 1.
    /// </summary>
    [Theory]
    [InlineData(1, 0, 1, "X")]
    [InlineData(5, 0, 12, "5")]
    [InlineData(5, 3, 12, "5,8,11")]
    [InlineData(2, 4, 12, "2,6,10")]
    public void ASpecialPieceComesAtFromAndEveryRepeatAfter(int from, int repeat, int count, string indices)
    {
        _ = new TestHost();
        var special = GenerationKit.Point("S");
        var (provider, _) = Provider(from == 1 ? 1 : 2, true, new SpecialPiece(special, from, repeat));
        var sequence = Sequence(provider, count);
        var expected = indices == "X" ? [1] : indices.Split(',').Select(int.Parse).ToArray();
        // Positions in the string are zero-based, hence the i + 1 to compare them with From.
        Assert.Equal(expected, sequence.Select((c, i) => (c, i + 1)).Where(p => p.c == 'S').Select(p => p.Item2));
    }

    /// <summary>
    /// Both specials are due at 2, 4 and 6, but an index holds one piece. Index 2 takes one, 4 the
    /// other, and 6 returns to the first, whose last use is longest ago. Which one starts is left
    /// open, so the pair is sorted.
    /// </summary>
    [Fact]
    public void TwoSpecialPiecesDueTogetherShareTheIndexByRecency()
    {
        _ = new TestHost();
        var s = GenerationKit.Point("S");
        var t = GenerationKit.Point("T");
        var (provider, _) = Provider(1, true, new SpecialPiece(s, 2, 2), new SpecialPiece(t, 2, 2));
        var sequence = Sequence(provider, 7);
        Assert.Equal('A', sequence[0]);
        Assert.Equal("ST", string.Concat(new[] { sequence[1], sequence[3] }.Order()));
        Assert.Equal(sequence[1], sequence[5]);
        Assert.Equal("AAA", new string([sequence[2], sequence[4], sequence[6]]));
    }

    [Fact]
    public void ASinglePieceIsEveryIndex()
    {
        _ = new TestHost();
        var (provider, _) = Provider(1);
        Assert.Equal("AAAAAA", Sequence(provider, 6));
    }

    [Fact]
    public void TheSameLevelGivesTheSameSequenceAndTheSharedGeneratorIsLeftAlone()
    {
        _ = new TestHost();
        GenerationKit.Levels(12);
        GameRandom.InitState(99);
        // A separate generator with the same seed tells what the shared one would draw next. If
        // dealing the sixty pieces below had used the shared generator up or reseeded it, the last
        // assertion would see another number.
        var expectedShared = new XorShiftRandom(99).NextUInt();
        var first = Sequence(Provider(5).Provider, 30);
        var second = Sequence(Provider(5).Provider, 30);
        Assert.Equal(first, second);
        Assert.Equal(expectedShared, GameRandom.Shared.NextUInt());
    }

    [Fact]
    public void WithoutKeepSameLevelsTheSeedIsTheClocksMilliseconds()
    {
        _ = new TestHost();
        // The seed is the millisecond part of the clock's time. Advancing by five whole seconds
        // leaves that part alone and repeats the sequence; one more millisecond changes it.
        var clock = new ManualWallClock(WallClock.DefaultInstant.AddMilliseconds(120));
        WallClock.Source = clock;
        var at120 = Sequence(Provider(6, keepSameLevels: false).Provider, 40);
        clock.Advance(TimeSpan.FromSeconds(5));
        Assert.Equal(at120, Sequence(Provider(6, keepSameLevels: false).Provider, 40));
        clock.Advance(TimeSpan.FromMilliseconds(1));
        Assert.NotEqual(at120, Sequence(Provider(6, keepSameLevels: false).Provider, 40));
    }

    [Fact]
    public void AProviderInsideAGeneratedLevelSeedsFromThatLevelsNumber()
    {
        _ = new TestHost();
        var levels = GenerationKit.Levels(8);
        var atLevel8 = Sequence(Provider(6).Provider, 20);
        levels.Level = 3;
        var atLevel3 = Sequence(Provider(6).Provider, 20);
        // The inner provider sits below an object tagged as level 8 while the level manager now
        // says 3. The tag on the parent must win, so its sequence equals the one recorded at level
        // 8.
        var outer = new SceneObject("generated level");
        outer.AddComponent<LevelInfo>().Level = 8;
        var provider = new SceneObject("inner", outer.Transform).AddComponent<DefaultProvider>();
        provider.pieces = [.. Provider(6).Pieces];
        provider.KeepSameLevels = true;
        provider.Initialize();
        var inner = Sequence(provider, 20);
        Assert.Equal(atLevel8, inner);
        Assert.NotEqual(atLevel3, inner);
    }

    [Fact]
    public void ALevelChangeReseedsAndTheNextSelectFillsEveryIndexUpToIt()
    {
        _ = new TestHost();
        var levels = GenerationKit.Levels(1);
        var (provider, _) = Provider(4);
        Sequence(provider, 6);
        levels.Level = 2;
        // The index carries on at 7 after the level change, but the choices are made anew with the
        // seed of level 2. Indices 1 to 6 are filled again first, since each choice depends on
        // those before it.
        var seventh = provider.Provide();
        Assert.Equal(7, provider.Map.Count);

        // A new provider at level 2, walked from index 1, gives the reference; its seventh
        // character must be the piece dealt above.
        var fresh = Sequence(Provider(4).Provider, 7);
        Assert.Equal(fresh[6], seventh!.Name[0]);

        provider.ResetState();
        var state = GameRandom.State;
        Assert.Equal(fresh, Sequence(provider, 7));
        Assert.Equal(state, GameRandom.State);
    }

    [Fact]
    public void AfterResetTheSequenceRepeatsFromIndexOne()
    {
        _ = new TestHost();
        var (provider, _) = Provider(5);
        var first = Sequence(provider, 12);
        provider.ResetState();
        Assert.Equal(first, Sequence(provider, 12));
    }

    [Fact]
    public void AnIndexWithoutCandidateGivesNothingAndRestoresTheSharedGenerator()
    {
        _ = new TestHost();
        // There are no regular pieces and the special is due at index 2, so index 1 has nothing to
        // offer. Provide returns null, stores no map entry and leaves the shared generator's state
        // as it was.
        var (provider, _) = Provider(0, true, new SpecialPiece(GenerationKit.Point("S"), 2, 0));
        GameRandom.InitState(5);
        var state = GameRandom.State;
        Assert.Null(provider.Provide());
        Assert.Equal(state, GameRandom.State);
        Assert.Empty(provider.Map);
    }

    [Fact]
    public void ADestroyedProviderNoLongerHearsLevelChanges()
    {
        var host = new TestHost();
        var levels = GenerationKit.Levels(1);
        var (provider, _) = Provider(3);
        Sequence(provider, 3);
        EngineObject.Destroy(provider.SceneObject);
        // The level changes after this step, when the destruction has taken effect. The map
        // keeping its three entries is the sign that the change did not reach the provider.
        host.Step(GenerationKit.Frame);
        levels.Level = 2;
        Assert.Equal(3, provider.Map.Count);
    }
}
