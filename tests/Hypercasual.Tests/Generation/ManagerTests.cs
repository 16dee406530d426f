/*
 * Exercises the generation manager, which lays pieces end to end along z, and the modifier
 * components that sit beside it and decide when pieces are added or discarded. A test builds a rig
 * with GenerationKit.Manager, usually adds a modifier to rig.Root, and steps the host so that the
 * modifier can act. It then reads the collector, rig.Names() or rig.Zs(). Settings such as the
 * number of templates or the distance are assigned before that step. Removed pieces leave the
 * collector first and are checked as dead after a later step.
 */
using System.Numerics;
using Engine;
using Hypercasual.Core;

namespace Hypercasual.Tests.Generation;

public class ManagerTests
{
    [Fact]
    public void GenerateZeroRaisesNothingAndEachGenerationRaisesBothEventsInOrder()
    {
        _ = new TestHost();
        var rig = GenerationKit.Manager(default, GenerationKit.Piece("A"));
        var events = new List<string>();
        rig.Manager.OnBeforeGenerate.Subscribe(() => events.Add("before"));
        rig.Manager.OnGenerate.Subscribe(o => events.Add("made " + o!.Name));
        // Zero and negative amounts are accepted silently: no event is raised and the manager
        // stays uninitialised. The later Generate(2) raises its events in pairs, one "before"
        // directly ahead of each piece, not two "before" in a row.
        rig.Manager.Generate(0);
        rig.Manager.Generate(-2);
        Assert.Empty(events);
        Assert.False(rig.Manager.IsInitialized);
        rig.Manager.Generate(2);
        Assert.Equal(["before", "made A", "before", "made A"], events);
        Assert.True(rig.Manager.IsInitialized);
    }

    [Fact]
    public void GeneratingFromTheWrongKindOfDataFailsBeforeAnythingIsPlaced()
    {
        _ = new TestHost();
        var rig = GenerationKit.Manager(default, GenerationKit.Piece("A"));
        // The cast to object selects the overload that takes untyped data. The string fails there
        // with an InvalidCastException, and the collector stays empty.
        Assert.Throws<InvalidCastException>(() => rig.Manager.Generate((object)"not a template"));
        Assert.Empty(rig.Collector.Collection);
    }

    [Fact]
    public void TheAmountModifierGeneratesPerLevelAndReplaysALostLevel()
    {
        var host = new TestHost();
        var levels = GenerationKit.Levels(1);
        levels.Initialize();
        var rig = GenerationKit.Manager(default, GenerationKit.Piece("A"), GenerationKit.Piece("B"), GenerationKit.Piece("C"), GenerationKit.Piece("D"));
        rig.Manager._finishTemplate = GenerationKit.Piece("Finish");
        var amount = rig.Root.AddComponent<AmountGenerationModifier>();
        // Three pieces plus the finish piece make four, and at 10 units each they stand at 0, 10,
        // 20 and 30.
        amount.NumberOfTemplates = 3;
        host.Step(GenerationKit.Frame);
        var first = rig.Names();
        Assert.Equal(4, first.Length);
        Assert.Equal("Finish", first[^1]);
        Assert.Equal([0f, 10f, 20f, 30f], rig.Zs());

        // Losing replays the level: the same pieces in the same order, starting from z 0 again and
        // not behind the old chain. This already holds when CompleteLevel returns.
        levels.StartLevel();
        levels.LoseLevel();
        levels.CompleteLevel();
        Assert.Equal(first, rig.Names());
        Assert.Equal([0f, 10f, 20f, 30f], rig.Zs());
        // The step lets the old pieces' destruction finish. Four living entries afterwards show
        // that the collector holds the replayed pieces and none of the replaced ones.
        host.Step(GenerationKit.Frame);
        Assert.All(rig.Collector.Collection, o => Assert.True(o.Alive));
        Assert.Equal(4, rig.Collector.Collection.Count);
    }

    [Fact]
    public void TheEndlessModifierKeepsTheChainAheadOfTheFollowedObject()
    {
        var host = new TestHost();
        var followed = GenerationKit.Follow(0f);
        var rig = GenerationKit.Manager(default, GenerationKit.Piece("P", 0f, 30f));
        rig.Root.AddComponent<EndlessGenerationManagerModifier>();
        host.Step(GenerationKit.Frame);
        // The default distance is 100. Three pieces of 30 reach 90, which is too short, so a
        // fourth takes the end to 120. With the followed object at 50 the end must reach 150,
        // which one more piece meets exactly.
        Assert.Equal(4, rig.Collector.Collection.Count);
        Assert.Equal(120f, rig.Manager.EndPoint.Position.Z);
        followed.Position = new Vector3(0f, 0f, 50f);
        host.Step(GenerationKit.Frame);
        Assert.Equal(150f, rig.Manager.EndPoint.Position.Z);
    }

    /// <summary>
    /// A piece without length, or no piece at all, never moves the end point forward, so the
    /// distance can never be reached. A limit per frame is what ends the loop.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void EndlessGenerationOfZeroLengthPiecesStopsWithinAFrameAndNamesThePiece(bool noCandidate)
    {
        var host = new TestHost();
        GenerationKit.Follow(0f);
        var rig = noCandidate ? GenerationKit.Manager(default) : GenerationKit.Manager(default, GenerationKit.Point("Flat"));
        rig.Root.AddComponent<EndlessGenerationManagerModifier>();
        host.Step(GenerationKit.Frame);
        host.Step(GenerationKit.Frame);
        // Two frames were stepped, so up to twice the per-frame limit may have been placed;
        // without a candidate the count is 0. The warning must appear once over both frames and
        // name the piece, or "(no piece)".
        Assert.InRange(rig.Collector.Collection.Count, 0, 2 * EndlessGenerationManagerModifier.MAX_PIECES_PER_FRAME);
        var piece = noCandidate ? "(no piece)" : "Flat";
        Assert.Single(Log.History, e => e.Level == LogLevel.Warning && e.Message.Contains("endless generation stopped") && e.Message.Contains($"'{piece}'"));
    }

    [Fact]
    public void TheFinishModifierStopsEndlessGeneration()
    {
        var host = new TestHost();
        var followed = GenerationKit.Follow(0f);
        var rig = GenerationKit.Manager(default, GenerationKit.Piece("P", 0f, 30f));
        var endless = rig.Root.AddComponent<EndlessGenerationManagerModifier>();
        var finish = rig.Root.AddComponent<FinishObjectGenerationManagerModifier>();
        finish._template = GenerationKit.Piece("Finish", 0f, 5f);
        host.Step(GenerationKit.Frame);
        finish.Generate();
        Assert.False(endless.Enabled);
        // At z 500 the chain's end lies far behind the followed object, so an active endless
        // modifier would add pieces in this step.
        followed.Position = new Vector3(0f, 0f, 500f);
        host.Step(GenerationKit.Frame);
        Assert.Equal(["P", "P", "P", "P", "Finish"], rig.Names());
        // Clearing takes away the finish piece alone. The count staying at 4 with the object still
        // at 500 also shows that endless generation does not start again.
        finish.Clear();
        host.Step(GenerationKit.Frame);
        Assert.Equal(4, rig.Collector.Collection.Count);
    }

    /// <summary>
    /// Both setters clamp to the range 0 to 10000: 20000 becomes 10000, -5 becomes 0 and 55 is
    /// kept. NaN is stored as 0, which a plain comparison against the bounds would not achieve.
    /// </summary>
    [Theory]
    [InlineData(20000f, 10000f)]
    [InlineData(-5f, 0f)]
    [InlineData(55f, 55f)]
    [InlineData(float.NaN, 0f)]
    public void DistancesAreClamped(float written, float stored)
    {
        _ = new TestHost();
        var obj = new SceneObject("m");
        var endless = obj.AddComponent<EndlessGenerationManagerModifier>();
        var collector = obj.AddComponent<DistanceBasedCollectorModifier>();
        Assert.Equal(100f, endless.Distance);
        Assert.Equal(40f, collector.Distance);
        endless.Distance = written;
        collector.Distance = written;
        Assert.Equal(stored, endless.Distance);
        Assert.Equal(stored, collector.Distance);
    }

    [Fact]
    public void TheCountModifierKeepsTheNewestThirty()
    {
        var host = new TestHost();
        var rig = GenerationKit.Manager(default, GenerationKit.Piece("P", 0f, 1f));
        rig.Root.AddComponent<CountBasedCollectorModifier>();
        rig.Manager.Generate(45);
        // The list is copied before the step that trims it. Of 45 pieces the first 15 are skipped,
        // which leaves the newest 30 in their order; two more pieces make 32 and are trimmed back
        // to 30.
        var newest = rig.Collector.Collection.Skip(15).ToArray();
        host.Step(GenerationKit.Frame);
        Assert.Equal(newest, rig.Collector.Collection);
        rig.Manager.Generate(2);
        host.Step(GenerationKit.Frame);
        Assert.Equal(30, rig.Collector.Collection.Count);
    }

    [Fact]
    public void TheDistanceModifierDiscardsPiecesFarBehindAndSkipsOnesDestroyedElsewhere()
    {
        var host = new TestHost();
        var followed = GenerationKit.Follow(0f);
        var rig = GenerationKit.Manager(default, GenerationKit.Piece("P", 0f, 10f));
        var collector = rig.Root.AddComponent<DistanceBasedCollectorModifier>();
        collector.Distance = 25f;
        rig.Manager.Generate(10);
        var pieces = rig.Collector.Collection.ToArray();
        // This piece is destroyed directly and not through the collector, so the modifier has to
        // cope with an entry whose object is already gone.
        EngineObject.Destroy(pieces[4]);
        host.Step(GenerationKit.Frame);
        // With the object at 70 and a distance of 25 the limit lies at 45. Pieces 0 to 3 end at 40
        // or earlier and go, piece 5 starts at 50 and stays, and piece 4 is the one destroyed
        // above.
        followed.Position = new Vector3(0f, 0f, 70f);
        host.Step(GenerationKit.Frame);
        Assert.Equal(pieces[5..], rig.Collector.Collection);
        host.Step(GenerationKit.Frame);
        Assert.All(pieces[..5], p => Assert.False(p.Alive));
    }

    [Fact]
    public void TheStartPieceIsPlacedOnceBeforeTheFirstRegularPiece()
    {
        var host = new TestHost();
        var levels = GenerationKit.Levels(1);
        levels.Initialize();
        var rig = GenerationKit.Manager(default, GenerationKit.Piece("A", 0f, 10f));
        var start = rig.Root.AddComponent<StartObjectGenerationManagerModifier>();
        start._template = GenerationKit.Piece("Start", 0f, 4f);
        // The start piece does not count towards the two templates, so three pieces are laid. It
        // is 4 long, which puts the regular ones at 4 and 14.
        rig.Root.AddComponent<AmountGenerationModifier>().NumberOfTemplates = 2;
        host.Step(GenerationKit.Frame);
        Assert.Equal(["Start", "A", "A"], rig.Names());
        Assert.Equal([0f, 4f, 14f], rig.Zs());

        // The next level is laid from 0 again without the start piece, so the positions become 0
        // and 10.
        levels.StartLevel();
        levels.WinLevel();
        levels.CompleteLevel();
        Assert.Equal(["A", "A"], rig.Names());
        Assert.Equal([0f, 10f], rig.Zs());
    }

    [Fact]
    public void ADelayedClearWaitsInScaledGameTime()
    {
        var host = new TestHost();
        var rig = GenerationKit.Manager(default, GenerationKit.Piece("P"));
        rig.Manager.Generate(3);
        var pieces = rig.Collector.Collection.ToArray();
        rig.Manager.Clear(2f);
        // At half speed the delay of 2 game seconds takes 4 seconds of run time. After 3.9 the
        // game clock is at 1.95 and the pieces live; after 4.2 it is at 2.1. The scale is changed
        // after the clear was requested, so the wait must follow the running game time.
        Time.TimeScale = 0.5f;
        host.Run(3.9f, 0.1f);
        Assert.All(pieces, p => Assert.True(p.Alive));
        host.Run(0.3f, 0.1f);
        Assert.All(pieces, p => Assert.False(p.Alive));
        Assert.Empty(rig.Collector.Collection);
    }

    [Fact]
    public void TheDestructionModifierClearsWhenDestroyed()
    {
        var host = new TestHost();
        var rig = GenerationKit.Manager(default, GenerationKit.Piece("P"));
        var modifier = rig.Root.AddComponent<DestructionGenerationManagerModifier>();
        rig.Manager.Generate(3);
        var pieces = rig.Collector.Collection.ToArray();
        // Destroying the modifier alone, not the rig, is enough to clear the pieces. Two frames
        // are allowed: one for the modifier's own destruction and one for that of the pieces it
        // clears.
        EngineObject.Destroy(modifier);
        host.Step(GenerationKit.Frame);
        host.Step(GenerationKit.Frame);
        Assert.All(pieces, p => Assert.False(p.Alive));
    }
}
