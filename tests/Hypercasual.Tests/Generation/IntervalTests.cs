/*
 * Checks how generated pieces are joined end to end, and how they are collected and cleared. A
 * piece has a beginning and an ending point, taken from marker children, from an authored interval
 * or, failing those, from its pivot. The generator puts each new piece's beginning on the current
 * end point, and the collector keeps the pieces in order so they can be removed from either end.
 * Tests compare pivot positions along z, and step the host where destruction has to take effect
 * first.
 */
using System.Numerics;
using Engine;
using Hypercasual.Core;

namespace Hypercasual.Tests.Generation;

public class IntervalTests
{
    /// <summary>Children given as "name@z"; the expected points name the child (or "pivot").</summary>
    [Theory]
    [InlineData("Start@-1| END @5", "Start", " END ")]
    [InlineData("end@3|end@4", "pivot", "end#2")]
    [InlineData("beginning@-1|start@-2|Ending@7", "start", "Ending")]
    [InlineData("tree@1|Begin@2", "pivot", "pivot")]
    [InlineData("", "pivot", "pivot")]
    public void PointsAreFoundByTrimmedLowerCaseChildNamesAndTheLaterChildWins(string children, string beginning, string ending)
    {
        _ = new TestHost();
        var pivot = new SceneObject("piece");
        var made = new List<Transform>();
        foreach (var spec in children.Split('|', StringSplitOptions.RemoveEmptyEntries))
        {
            var parts = spec.Split('@');
            made.Add(SceneObject.Create(parts[0], pivot.Transform, new Vector3(0f, 0f, float.Parse(parts[1]))).Transform);
        }
        // A grandchild with a marker name is never searched.
        if (made.Count > 0) SceneObject.Create("end", made[0]);

        var interval = new DoublePointInterval(pivot.Transform);

        Assert.Same(Resolve(beginning), interval.Beginning);
        Assert.Same(Resolve(ending), interval.Ending);

        Transform Resolve(string name)
        {
            // "pivot" stands for the piece itself, and "end#2" for the second child with that
            // exact name. Names without a number must be unique among the children.
            if (name == "pivot") return pivot.Transform;
            var hash = name.IndexOf('#');
            if (hash < 0) return made.Single(t => t.Name == name);
            var nth = int.Parse(name[(hash + 1)..]);
            return made.Where(t => t.Name == name[..hash]).ElementAt(nth - 1);
        }
    }

    [Fact]
    public void APointSetBeforeTheScanIsReplacedWhenAChildMatches()
    {
        _ = new TestHost();
        var pivot = new SceneObject("piece");
        var authored = SceneObject.Create("authored", pivot.Transform).Transform;
        var start = SceneObject.Create("start", pivot.Transform).Transform;
        var interval = new DoublePointInterval { Pivot = pivot.Transform, Beginning = authored };
        // The scan overrides the authored beginning because a child named "start" exists. No child
        // matches the ending, which was never set, so it falls back to the pivot.
        interval.Initialize();
        Assert.Same(start, interval.Beginning);
        Assert.Same(pivot.Transform, interval.Ending);
    }

    [Theory]
    [InlineData(0f, 1f, 9f, new[] { 1f, 11f })]
    [InlineData(0f, 0f, 0f, new[] { 0f, 0f, 0f })]
    [InlineData(5f, 2f, 3f, new[] { 7f, 12f, 17f })]
    public void PiecesAreChainedBeginningOnThePreviousEnding(float generatorZ, float behind, float ahead, float[] pivots)
    {
        _ = new TestHost();
        var rig = GenerationKit.Manager(new Vector3(0f, 0f, generatorZ), GenerationKit.Piece("P", behind, ahead));
        rig.Manager.Generate(pivots.Length);
        Assert.Equal(pivots, rig.Zs());
        Assert.Equal(pivots[^1] + ahead, rig.Manager.EndPoint.Position.Z);
    }

    [Fact]
    public void AfterResetPositionTheNextPieceBeginsOnTheGenerator()
    {
        _ = new TestHost();
        var rig = GenerationKit.Manager(new Vector3(3f, 0f, 0f), GenerationKit.Piece("P", 1f, 9f));
        rig.Manager.Generate(2);
        rig.Manager.ResetGeneration();
        rig.Manager.Generate();
        // Without the reset the third piece would stand at z = 21. After it, the beginning is back
        // on the generator, which puts the pivot one unit ahead, and the generator's x of 3 is
        // kept.
        Assert.Equal(new Vector3(3f, 0f, 1f), rig.Collector.LastCollectedEntity!.Transform.Position);
    }

    [Fact]
    public void APieceAfterOneDestroyedInAnEarlierFrameGoesOnTheTemporaryEndPoint()
    {
        var host = new TestHost();
        var rig = GenerationKit.Manager(default, GenerationKit.Piece("P", 1f, 9f));
        rig.Manager.Generate(2);
        rig.Manager.Clear();
        host.Step(GenerationKit.Frame);
        Assert.Empty(rig.Collector.Collection);
        // The two pieces ended at 20, and the end point stays there after they are gone. The next
        // piece therefore continues the chain at 20 + 1 = 21 and does not return to the generator.
        Assert.Equal(20f, rig.Manager.EndPoint.Position.Z);
        rig.Manager.Generate();
        Assert.Equal(21f, rig.Collector.LastCollectedEntity!.Transform.Position.Z);
    }

    [Fact]
    public void TheCollectorClearsFromTheFrontAndAll()
    {
        var host = new TestHost();
        var rig = GenerationKit.Manager(default, GenerationKit.Piece("P"));
        rig.Manager.Generate(4);
        // A copy is taken because the collection shrinks with each clear, and the destroyed pieces
        // are checked at the end.
        var first = rig.Collector.Collection.ToArray();
        rig.Manager.ClearFirst();
        rig.Manager.ClearFirst();
        Assert.Equal([first[2], first[3]], rig.Collector.Collection);
        rig.Manager.ClearLast();
        Assert.Same(first[2], rig.Collector.LastCollectedEntity);
        rig.Manager.Clear();
        host.Step(GenerationKit.Frame);
        Assert.Empty(rig.Collector.Collection);
        Assert.All(first, o => Assert.False(o.Alive));
        Assert.Null(rig.Collector.FirstCollectedEntity);
        // Clearing an empty collection from either end must pass without an exception.
        rig.Manager.ClearFirst();
        rig.Manager.ClearLast();
    }

    [Fact]
    public void AnAuthoredIntervalComponentIsUsedInsteadOfChildNames()
    {
        _ = new TestHost();
        var piece = new Template("authored", root =>
        {
            var b = SceneObject.Create("a", root.Transform, new Vector3(0f, 0f, -2f)).Transform;
            var e = SceneObject.Create("b", root.Transform, new Vector3(0f, 0f, 4f)).Transform;
            // This child would be taken as the ending if names were searched, and the pivots would
            // then be 0 and 50. The authored points give 0 + 2 = 2 and then 2 + 4 + 2 = 8.
            SceneObject.Create("end", root.Transform, new Vector3(0f, 0f, 50f));
            root.AddComponent<DoublePointIntervalComponent>().interval = new DoublePointInterval(root.Transform, b, e);
        });
        var rig = GenerationKit.Manager(default, piece);
        rig.Manager.Generate(2);
        Assert.Equal([2f, 8f], rig.Zs());
    }

    [Fact]
    public void ADestroyedGeneratorTakesTheRootAndEndPointItMadeWithItButNotAnAuthoredRoot()
    {
        var host = new TestHost();
        var made = GenerationKit.Manager(default, GenerationKit.Piece("P"));
        made.Manager.Generate(2);
        // The root and the pieces are fetched while the generator still exists, so that their
        // state can be examined after it is destroyed.
        var madeRoot = made.Generator.Root;
        var madePieces = made.Collector.Collection.ToArray();

        var authoredRoot = new SceneObject("authored root").Transform;
        var authored = new Template("authored", root =>
        {
            var generator = root.AddComponent<DefaultGenerator>();
            // Assigning a root beforehand keeps the generator from making one, and what it did not
            // make must outlive it, together with the piece generated there.
            generator._root = authoredRoot;
            generator.collector = root.AddComponent<DefaultCollector>();
        }).Instantiate();
        var authoredPiece = authored.GetComponent<DefaultGenerator>()!.Generate(GenerationKit.Piece("Q"), 1)!;

        EngineObject.Destroy(made.Root);
        EngineObject.Destroy(authored);
        host.Step(GenerationKit.Frame);
        Assert.False(madeRoot.SceneObject.Alive);
        Assert.All(madePieces, p => Assert.False(p.Alive));
        Assert.True(authoredRoot.SceneObject.Alive);
        Assert.True(authoredPiece.Alive);
        // End points are objects at the top of the scene, so they don't disappear along with a
        // parent; neither generator may leave one behind.
        Assert.DoesNotContain(SceneManager.GetActiveScene().GetRootObjects(), r => r.Alive && r.Name.StartsWith("[End Point]", StringComparison.Ordinal));
    }
}
