/*
 * Drags and taps on the selector band of the ready screen and checks which disaster kind results
 * and whether the level has started. ReadyWithKinds must run first, as Swipe and Band work on the
 * session and scene it brings up. A drag must change the kind and leave the level waiting; a tap
 * on the same spot must start the level and keep the kind.
 */
using System.Numerics;
using DisasterGame.Gameplay;
using DisasterGame.Scenes;
using Engine;
using Hypercasual.Core;

namespace DisasterGame.Tests.Game;

/// <summary>Swipes on the ready screen's selector band, given by hand in the real game headless.</summary>
public sealed class ReadyScreenSwipeTests() : HeadlessGameTest("disaster-swipe")
{
    private void ReadyWithKinds(int unlocked) => AtReadyScreen(StartGame(), unlocked, seconds: 1f);

    private static PlayerBehaviour? Player() => EngineObject.FindFirstObjectOfType<PlayerBehaviour>();

    /// <summary>
    /// Single makes the test fail if the band is missing or there is more than one.
    /// </summary>
    private static Vector2 Band() =>
        EngineObject.FindObjectsOfType<Graphic>().Single(g => g.SceneObject.Name == "Swipe Area").ScreenRect.Center;

    /// <summary>A finger put down on the band, moved by dx pixels over a few frames and lifted.</summary>
    private void Swipe(float dx)
    {
        // Starts half the distance to the other side, so the drag is centred on the band: for -160
        // it runs from 80 pixels right of the centre to 80 left.
        var at = Band() + new Vector2(-dx * 0.5f, 0f);
        InputFeed.PointerDown(at);
        Session!.Host.Step(1f / 60f);
        for (var i = 1; i <= 6; i++)
        {
            // Six equal moves, about 27 pixels each for a drag of 160, with a frame after each so
            // that the game sees a movement and not a jump.
            InputFeed.PointerMove(at + new Vector2(dx * i / 6f, 0f));
            Session.Host.Step(1f / 60f);
        }
        InputFeed.PointerUp(at + new Vector2(dx, 0f));
        // Lets the switch take effect before the next swipe or the final check.
        Session.Host.Run(0.2f);
    }

    /// <summary>
    /// With three kinds open the order is a ring starting at Tsunami: left goes to Volcano and then
    /// Tornado, right wraps straight to Tornado, and left then right comes back.
    /// </summary>
    public static TheoryData<float[], DisasterType> Swipes => new()
    {
        { [-160f], DisasterType.Volcano },
        { [-160f, -160f], DisasterType.Tornado },
        { [160f], DisasterType.Tornado },
        { [-160f, 160f], DisasterType.Tsunami },
    };

    [Theory]
    [MemberData(nameof(Swipes))]
    public void ASwipeOnTheSelectorSwitchesTheUnlockedKind(float[] swipes, DisasterType expected)
    {
        ReadyWithKinds(unlocked: 2);
        foreach (var dx in swipes) Swipe(dx);
        Assert.Equal(expected, Player()!.DisasterType);
        // A swipe that also counted as a tap would have started the level.
        Assert.Equal(LevelManager.LevelStateType.NotPlaying, LevelManager.Instance!.LevelState);
    }

    [Fact]
    public void ATapOnTheSelectorBandStartsTheLevel()
    {
        ReadyWithKinds(unlocked: 1);
        var at = Band();
        InputFeed.PointerDown(at);
        Session!.Host.Step(1f / 60f);
        InputFeed.PointerUp(at);
        Session.Host.Run(0.1f);
        Assert.Equal(LevelManager.LevelStateType.Playing, LevelManager.Instance!.LevelState);
        Assert.Equal(DisasterType.Tsunami, Player()!.DisasterType);
    }
}
