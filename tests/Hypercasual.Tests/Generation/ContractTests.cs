/*
 * Checks the agreements between providers and selectors, and between a generation manager and its
 * collector. Small scripted classes count calls, so a test can see what a provider passes on to
 * its selector. The failure cases also check what remains untouched after an exception or a call
 * that has nothing to do.
 */
using Engine;
using Hypercasual.Core;

namespace Hypercasual.Tests.Generation;

public class ContractTests
{
    private sealed class ScriptedSelector : Selector<ScriptedProvider, string, string>
    {
        public int Calls;
        public int Resets;

        /// <summary>
        /// The counter rises before it is used, so the first pick is "pick1" and each result shows
        /// its place in the call order.
        /// </summary>
        public override string Select() => "pick" + ++Calls;

        public override void Reset() => Resets++;
    }

    private sealed class ScriptedProvider : Provider<ScriptedProvider, ScriptedSelector, string>;

    // A self type that satisfies the constraint but is not the class itself: caught when Initialize runs.
    private sealed class MisTypedProvider : Provider<ScriptedProvider, ScriptedSelector, string>;

    [Fact]
    public void AProviderGivesWhatItsSelectorSelectsAndResetsIt()
    {
        _ = new TestHost();
        var provider = new SceneObject("p").AddComponent<ScriptedProvider>();
        var selector = new ScriptedSelector();
        provider.selector = selector;
        provider.Initialize();
        // Initialize links the selector back to its provider, before anything is selected.
        Assert.Same(provider, selector.Provider);
        Assert.Equal(["pick1", "pick2", "pick3"], [provider.Provide(), provider.Provide(), provider.Provide()]);
        provider.ResetState();
        Assert.Equal(1, selector.Resets);
    }

    [Fact]
    public void AWrongSelfTypeFailsOnInitializeAndLeavesThePartnerUninitialised()
    {
        _ = new TestHost();
        var provider = new SceneObject("p").AddComponent<MisTypedProvider>();
        var selector = new ScriptedSelector();
        provider.selector = selector;
        Assert.Throws<InvalidCastException>(provider.Initialize);
        // The cast fails before the selector is given its provider, so no half-made link remains.
        Assert.Null(selector.Provider);
    }

    [Fact]
    public void ResettingAProviderWithASelectorAdapterRaisesAndChangesNothing()
    {
        _ = new TestHost();
        GameRandom.InitState(3);
        var a = GenerationKit.Point("A");
        var b = GenerationKit.Point("B");
        var provider = new SceneObject("levels").AddComponent<LevelProvider>();
        provider.levels = [a, b];
        provider.selector = new LevelSelectorAdapter();
        provider.Initialize();
        Assert.Same(a, provider.Provide(1));
        // The random state, the map of levels already provided and the next result are compared
        // around the exception, to prove that the reset fails before it alters anything.
        var state = GameRandom.State;
        Assert.Throws<NotImplementedException>(provider.ResetState);
        Assert.Equal(state, GameRandom.State);
        Assert.Equal([1], provider.Map.Keys);
        Assert.Same(b, provider.Provide(2));
    }

    [Fact]
    public void ClearingAnObjectTheCollectorNeverCollectedChangesNothing()
    {
        var host = new TestHost();
        var rig = GenerationKit.Manager(default, GenerationKit.Piece("A"));
        rig.Manager.Generate(2);
        var stranger = new SceneObject("stranger");
        rig.Manager.Clear(stranger);
        // The cast picks the overload that takes an object; a bare null would leave the choice to
        // overload resolution.
        rig.Manager.Clear((object?)null);
        // Destruction takes effect as a frame ends, so a wrongly cleared object would still look
        // alive without this step.
        host.Step(GenerationKit.Frame);
        Assert.True(stranger.Alive);
        Assert.Equal(2, rig.Collector.Collection.Count);
        Assert.All(rig.Collector.Collection, o => Assert.True(o.Alive));
    }
}
