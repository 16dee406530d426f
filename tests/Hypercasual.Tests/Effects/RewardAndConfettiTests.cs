/*
 * Checks reward bursts, confetti and camera shakes as requested through EffectsManager. A burst
 * places coins under RewardMachine's target, scatters them, flies them to a destination, raises
 * OnRewardArrived for each and hides them for reuse. Confetti is made from the template registered
 * for its type. A shake picks a signal through CameraImpulseController and fires the impulse
 * source in the scene. Most checks read positions in screen pixels, while ScreenToCentred is
 * tested directly as a calculation.
 */
using System.Numerics;
using Engine;
using Hypercasual.Effects;

namespace Hypercasual.Tests.Effects;

public class RewardBurstTests
{
    [Fact]
    public void ABurstScattersFromItsSpawnReachesTheTargetAndIsRemoved()
    {
        var host = new TestHost();
        var effects = EffectsFixture.Make();
        var machine = RewardMachine.Instance!;
        var arrivals = new List<Vector2>();
        // The position is read inside the event, at the moment of arrival, because the coins are
        // hidden soon afterwards and may fly again from elsewhere.
        machine.OnRewardArrived += e => arrivals.Add(UiPlacement.PivotScreenPoint(e.LayoutRect));

        // The null destination means the machine's own target, and index -1 means the default
        // template.
        effects.ShowRewardBurstScreenSpace(4, new Vector2(540f, 960f), null, -1);

        var coins = EngineObject.FindObjectsOfType<RewardEntityComponents>();
        Assert.Equal(4, coins.Count);
        // No step has run yet, so the coins must exist, be parented and stand on the spawn point
        // as soon as the call returns.
        foreach (var c in coins)
        {
            Assert.Same(machine.TargetRect.Transform, c.Transform.Parent);
            var p = UiPlacement.PivotScreenPoint(c.LayoutRect);
            Assert.Equal(540f, p.X, 1);
            Assert.Equal(960f, p.Y, 1);
        }

        EffectsFixture.Run(host, 0.2f);
        // One coin more than 20 pixels away is enough to show the scatter; how far each one goes
        // is left open.
        Assert.Contains(coins, c => Vector2.Distance(UiPlacement.PivotScreenPoint(c.LayoutRect), new Vector2(540f, 960f)) > 20f);

        EffectsFixture.Run(host, 1.5f);
        Assert.Equal(4, arrivals.Count);
        var target = machine.TargetRect.ScreenRect.Center; // where a centre-anchored child at (0, 0) sits
        Assert.All(arrivals, a => Assert.True(Vector2.Distance(a, target) < 0.5f));
        // Hiding is checked a little after the last arrival, so it need not happen in the same
        // frame.
        EffectsFixture.Run(host, 0.2f);
        Assert.All(coins, c => Assert.False(c.SceneObject.ActiveInHierarchy));

        // A later burst flies the same coins again, from its own spawn point to the same target.
        arrivals.Clear();
        effects.ShowRewardBurstScreenSpace(3, new Vector2(200f, 1500f), null, -1);
        var again = EngineObject.FindObjectsOfType<RewardEntityComponents>();
        // Only active objects are found here, so the fourth coin of the first burst stays hidden
        // and is not counted.
        Assert.Equal(3, again.Count);
        Assert.All(again, c => Assert.Contains(c, coins));
        Assert.All(again, c => Assert.True(Vector2.Distance(UiPlacement.PivotScreenPoint(c.LayoutRect), new Vector2(200f, 1500f)) < 0.5f));
        EffectsFixture.Run(host, 1.7f);
        Assert.Equal(3, arrivals.Count);
        Assert.All(arrivals, a => Assert.True(Vector2.Distance(a, target) < 0.5f));
    }

    [Fact]
    public void AWorldBurstStartsOverItsPointAndAGivenDestinationIsWhereItEnds()
    {
        var host = new TestHost();
        var effects = EffectsFixture.Make();
        var arrivals = new List<Vector2>();
        RewardMachine.Instance!.OnRewardArrived += e => arrivals.Add(UiPlacement.PivotScreenPoint(e.LayoutRect));

        // The world point lies on the camera's axis and projects to (540, 960). The given
        // destination is in screen pixels and replaces the machine's target.
        effects.ShowRewardBurstWorldSpace(2, new Vector3(0f, 0f, 10f), new Vector2(100f, 1800f), -1);

        var coins = EngineObject.FindObjectsOfType<RewardEntityComponents>();
        Assert.Equal(2, coins.Count);
        Assert.All(coins, c => Assert.True(Vector2.Distance(UiPlacement.PivotScreenPoint(c.LayoutRect), new Vector2(540f, 960f)) < 0.5f));
        EffectsFixture.Run(host, 1.6f);
        Assert.Equal(2, arrivals.Count);
        Assert.All(arrivals, a => Assert.True(Vector2.Distance(a, new Vector2(100f, 1800f)) < 0.5f));
    }

    [Fact]
    public void CoinsMadeAheadWaitHiddenAndABurstFliesThemInsteadOfNewOnes()
    {
        var host = new TestHost();
        var effects = EffectsFixture.Make();
        var machine = RewardMachine.Instance!;
        machine.warmUpTemplate = effects.GetRewardMachineOptions.DefaultTemplate;
        // At two per frame, five coins take three frames: 2, 2 and 1. The run below is long
        // enough, and the exact count shows that the last frame does not go beyond the target.
        machine.warmUpTarget = 5;
        machine.warmUpPerFrame = 2;
        EffectsFixture.Run(host, 0.1f);
        var made = EngineObject.FindObjectsOfType<RewardEntityComponents>(true);
        Assert.Equal(5, made.Count);
        Assert.All(made, c => Assert.False(c.SceneObject.ActiveInHierarchy));

        var arrivals = 0;
        machine.OnRewardArrived += _ => arrivals++;
        effects.ShowRewardBurstScreenSpace(5, new Vector2(540f, 960f), null, -1);
        var all = EngineObject.FindObjectsOfType<RewardEntityComponents>(true);
        // Still five with inactive ones included, so the burst made no coin of its own.
        Assert.Equal(5, all.Count);
        Assert.All(all, c => Assert.True(c.SceneObject.ActiveInHierarchy));
        EffectsFixture.Run(host, 1.5f);
        Assert.Equal(5, arrivals);
    }

    [Fact]
    public void ABurstOfNothingCreatesNothing()
    {
        _ = new TestHost();
        var effects = EffectsFixture.Make();
        effects.ShowRewardBurstWorldSpace(0, Vector3.Zero, null, -1);
        // A negative count is treated like zero, and the null position causes no failure.
        effects.ShowRewardBurstScreenSpace(-3, null, null, -1);
        Assert.Empty(EngineObject.FindObjectsOfType<RewardEntityComponents>());
    }

    /// <summary>
    /// Half of an odd size is rounded down: 1081 / 2 gives 540, so x = 540 maps to 0 and not to
    /// -0.5, and 1921 / 2 gives 960.
    /// </summary>
    [Theory]
    [InlineData(540f, 960f, 1080, 1920, 0f, 0f)]
    [InlineData(540f, 960f, 1081, 1920, 0f, 0f)]
    [InlineData(0f, 0f, 1081, 1921, -540f, -960f)]
    [InlineData(1000f, 100f, 1080, 1920, 460f, -860f)]
    public void SpawnPixelsAreMeasuredFromTheScreenCentreWithIntegerHalves(float x, float y, int w, int h, float ex, float ey) =>
        Assert.Equal(new Vector2(ex, ey), EffectsManager.ScreenToCentred(new Vector2(x, y), w, h));
}

public class ConfettiAndShakeTests
{
    [Fact]
    public void ConfettiWithATemplatePlaysAndATypeWithoutOneWarnsAndCreatesNothing()
    {
        _ = new TestHost();
        var effects = EffectsFixture.Make();
        var template = new Template("Confetti Burst", obj => obj.Transform.Position = new Vector3(0f, 3f, 1f));
        effects.confettis = [new Confetti(ConfettiType.Confetti_1, template)];
        // Counted with inactive objects included, so that even a hidden object left behind by the
        // failed request would be noticed.
        var before = EngineObject.FindObjectsOfType<SceneObject>(true).Count;

        Assert.Null(effects.PlayConfetti(ConfettiType.Confetti_3));
        Assert.Equal(before, EngineObject.FindObjectsOfType<SceneObject>(true).Count);
        Assert.Contains(Log.History, e => e.Level == LogLevel.Warning && e.Message.Contains("Confetti_3", StringComparison.Ordinal));

        var played = effects.PlayConfetti(ConfettiType.Confetti_1);
        Assert.NotNull(played);
        Assert.Null(played.Transform.Parent);
        // The position set by the template is kept, since the object is placed neither under a
        // parent nor at the origin.
        Assert.Equal(new Vector3(0f, 3f, 1f), played.Transform.Position);
    }

    [Fact]
    public void AShakeReachesTheImpulseSourceWithTheShapeOfItsStrength()
    {
        _ = new TestHost();
        var effects = EffectsFixture.Make();
        // The source is added after the effects exist, so the shake has to work with one that
        // appears later.
        var source = new SceneObject("Rig").AddComponent<CameraImpulseSource>();
        var controller = CameraImpulseController.Instance!;

        effects.ShakeCamera(CameraImpulseType.Heavy);
        Assert.Equal(1, CameraImpulses.ActiveCount);
        Assert.Same(controller.heavySignal, source.Definition.RawSignal);

        effects.ShakeCamera(CameraImpulseType.Light);
        Assert.Same(controller.lightSignal, source.Definition.RawSignal);
        // After a light shake, a value such as 7 still fires an impulse, with the light signal in
        // place. Since that signal was already set, this does not tell a fallback from leaving it
        // unchanged.
        effects.ShakeCamera((CameraImpulseType)7);
        Assert.Same(controller.lightSignal, source.Definition.RawSignal);
        // No step runs between the shakes, so none of them has had time to end and the count is
        // the number fired.
        Assert.Equal(3, CameraImpulses.ActiveCount);

        // A disabled controller must fire no impulse and must leave the signal of the source as it
        // was.
        controller.Enabled = false;
        effects.ShakeCamera(CameraImpulseType.Medium);
        Assert.Equal(3, CameraImpulses.ActiveCount);
        Assert.Same(controller.lightSignal, source.Definition.RawSignal);
    }
}
