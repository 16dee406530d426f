/*
 * Checks that pointer drags, held keys and a requested screen fraction move the disaster sideways
 * by matching amounts, and that drag events reach registered receivers. The steering tests feed
 * input or a fraction into a built world and read the player's x position, so an expected value
 * follows from road units, pixels and window width. The broadcast test works apart from that
 * world, with recorders that note the order in which they are called.
 */
using System.Numerics;
using DisasterGame.Gameplay;
using Engine;

namespace DisasterGame.Tests.Gameplay;

/// <summary>One steering path: pointer pixels, keys and the pilot all steer through the same conversion.</summary>
public sealed class SteeringTests
{
    /// <summary>
    /// No pickups stand on the road, so a run is not cut short by one while steering is measured.
    /// </summary>
    private static GameplayWorld Playing()
    {
        var world = GameplayWorld.Build([], bossZ: 70f);
        world.StartPlaying();
        return world;
    }

    private static void Drag(GameplayWorld world, Vector2 start, float dx) => world.Test.Drag(start, new Vector2(dx, 0f));

    /// <summary>
    /// An analogue value other than 0 wins over the keys (0.25 with Left held gives 0.25) and is
    /// held to -1..1 (3 gives 1); at 0 the keys decide, and opposite keys cancel out.
    /// </summary>
    [Theory]
    [InlineData(new Key[0], 0f, 0f)]
    [InlineData(new[] { Key.Right }, 0f, 1f)]
    [InlineData(new[] { Key.D }, 0f, 1f)]
    [InlineData(new[] { Key.Left }, 0f, -1f)]
    [InlineData(new[] { Key.A }, 0f, -1f)]
    [InlineData(new[] { Key.Left, Key.Right }, 0f, 0f)]
    [InlineData(new[] { Key.Left }, 0.25f, 0.25f)]
    [InlineData(new Key[0], 3f, 1f)]
    [InlineData(new Key[0], -7f, -1f)]
    public void SteerAxisComesFromTheAnalogueValueOrTheKeys(Key[] keys, float fed, float expected)
    {
        var host = new TestHost();
        foreach (var k in keys) InputFeed.SetKey(k, true);
        InputFeed.SetAnalogX(fed);
        host.Step(GameplayWorld.Frame);
        Assert.Equal(expected, KeyboardSteer.Axis);
    }

    /// <summary>
    /// Play is not started beforehand: the same 108 px must both start the level and move the
    /// disaster the full 2 units.
    /// </summary>
    [Fact]
    public void OnTheGamesInputSurfaceTheDragThatStartsTheLevelSteersAtOnce()
    {
        var world = GameplayWorld.Build([], bossZ: 70f);
        world.Run(2);

        world.Drag(108f);

        Assert.Equal(Hypercasual.Core.LevelManager.LevelStateType.Playing, world.Manager.LevelState);
        Assert.Equal(2f, world.Player.Transform.Position.X, 3); // 10 × 108 ÷ (0.5 × 1080)
    }

    [Fact]
    public void AResizedWindowSteersByItsNewWidth()
    {
        var world = Playing();
        var player = world.Player;
        InputFeed.SetScreen(540, 960, 96);
        world.Host.Step(GameplayWorld.Frame);

        // 54 px is a tenth of the new width; the correlation is 1080 ÷ 540: 10 × 0.1 × 2 ÷ 0.5.
        Drag(world, new Vector2(270f, 480f), 54f);

        Assert.Equal(4f, player.Transform.Position.X, 3);
    }

    [Fact]
    public void HeldKeysAndADragOfTheSameScreenFractionMoveTheDisasterAlike()
    {
        var world = Playing();
        new SceneObject("keys").AddComponent<KeyboardSteer>();
        var player = world.Player;
        InputFeed.SetKey(Key.Right, true);
        world.Run(6);
        InputFeed.SetKey(Key.Right, false);
        // A frame after the release ends the keyed steering before the position is read and the
        // drag begins.
        world.Run(1);
        var byKeys = player.Transform.Position.X;
        // At 60 frames a second, six frames would be 0.09 screen widths, or 97.2 px of 1080: 10 ×
        // 97.2 / 540 = 1.8 units, above the 1 asked for here.
        Assert.True(byKeys > 1f, $"the keys moved the disaster to {byKeys}");

        // Six frames of 0.9 screen widths a second, dragged back the other way across the same fraction.
        Drag(world, new Vector2(540f, 600f), -0.9f * 6f * GameplayWorld.Frame * 1080f);

        Assert.Equal(0f, player.Transform.Position.X, 3);
    }

    [Theory]
    [InlineData(1080, 1.25f)]
    [InlineData(540, 1.25f)]
    [InlineData(720, -2f)]
    public void ThePilotsScreenFractionForAMoveStepsExactlyThatFar(int width, float worldDx)
    {
        var world = Playing();
        InputFeed.SetScreen(width, width * 16 / 9, 96);
        var player = world.Player;

        // ScreenFractionFor has to be the inverse of SteerBy, so the window width cancels out and
        // the same 1.25 units come back at 1080 and at 540.
        player.SteerBy(player.ScreenFractionFor(worldDx));

        Assert.Equal(worldDx, player.Transform.Position.X, 4);
    }

    private sealed class Recorder(string name, List<string> heard) : IEventReceiver
    {
        public Action? DuringDrag;

        public void OnDrag(PointerEventData eventData)
        {
            // The name is noted before the callback, so a receiver that removes itself is still on
            // record.
            heard.Add(name);
            DuringDrag?.Invoke();
        }

        public void OnBeginDrag(PointerEventData eventData) { }
        public void OnEndDrag(PointerEventData eventData) { }
        public void OnPointerDown(PointerEventData eventData) { }
        public void OnPointerUp(PointerEventData eventData) { }
    }

    /// <summary>
    /// With remover C and removed B, B leaves the list before its turn and must still be called
    /// once, so a broadcast cannot simply walk the live list.
    /// </summary>
    [Theory]
    [InlineData("C", "C")] // the first called removes itself
    [InlineData("C", "B")] // ... one not yet called
    [InlineData("C", "A")] // ... the last one to be called
    [InlineData("B", "C")] // a later one removes one already called
    [InlineData("A", "B")]
    public void ABroadcastReachesEveryReceiverPresentAtItsStartExactlyOnce(string remover, string removed)
    {
        _ = new TestHost(); // a clean slate: no receivers left from another test
        var heard = new List<string>();
        var receivers = new Dictionary<string, Recorder>();
        foreach (var name in new[] { "A", "B", "C" })
        {
            receivers[name] = new Recorder(name, heard);
            UIEventsBroadcast.RegisterReceiver(receivers[name]);
        }
        receivers[remover].DuringDrag = () => UIEventsBroadcast.UnregisterReceiver(receivers[removed]);
        var surface = new SceneObject("surface").AddComponent<UIEventsBroadcast>();

        surface.OnDrag(new PointerEventData());

        Assert.Equal(["C", "B", "A"], heard); // last registered first
        Assert.DoesNotContain(receivers[removed], UIEventsBroadcast.Receivers);
        Assert.Equal(2, UIEventsBroadcast.Receivers.Count);
    }
}
