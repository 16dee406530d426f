/*
 * Checks how wins fill the meter that unlocks the next disaster kind, and how broken pieces leave
 * the scene. The unlock tests build a world with a small catalogue and, where needed, stored
 * progress, then win levels or click arrows and compare the controller's values, some of them also
 * with those in Preferences. The piece tests queue plain objects and step frames of 0.03 s, or
 * overfill the queue, and watch which objects stay active.
 */
using DisasterGame.Gameplay;
using Engine;
using Hypercasual.Core;

namespace DisasterGame.Tests.Gameplay;

/// <summary>The unlock meter and the selection arrows; the clean-up of broken pieces.</summary>
public sealed class UnlockAndPiecesTests
{
    /// <summary>
    /// Row i holds the kind with value i, so an index into the catalogue can be cast to
    /// DisasterType, as the arrow test does.
    /// </summary>
    private static Template[] Catalogue(int rows) =>
        [.. Enumerable.Range(0, rows).Select(i => GameplayWorld.Disaster((DisasterType)i))];

    /// <summary>
    /// A level already playing is won as it is; a finished one is completed first and a new one
    /// started. At 60 frames a second the 130 frames last about 2.17 s; reading the meter sooner
    /// would catch it partway.
    /// </summary>
    private static void Win(GameplayWorld world)
    {
        if (world.Manager.LevelState != LevelManager.LevelStateType.Playing)
        {
            if (world.Manager.LevelState != LevelManager.LevelStateType.NotPlaying) world.Manager.CompleteLevel();
            world.Manager.StartLevel();
            world.Run(1);
        }
        world.Manager.WinLevel();
        world.Run(130); // the meter fills over 2 s
    }

    /// <summary>
    /// A win adds 0.1: nine give 0.9 with nothing unlocked, and the tenth unlocks kind 1 and leaves
    /// 0.
    /// </summary>
    [Fact]
    public void TheTenthWinUnlocksTheSecondKindAndTheMeterRestarts()
    {
        var world = GameplayWorld.Build([], bossZ: 70f, catalogue: Catalogue(3));
        world.Run(2);
        for (var i = 0; i < 9; i++) Win(world);
        Assert.Equal(0, GameController.DisasterTypeProgress);
        Assert.Equal(0.9f, world.Controller.ProgressToNextDisaster, 4);

        Win(world);
        Assert.Equal(1, GameController.DisasterTypeProgress);
        Assert.Equal(0f, world.Controller.ProgressToNextDisaster, 5);
        Assert.Equal(1, Preferences.GetInt(GameController.ProgressKey, -1));
        Assert.Equal(0f, Preferences.GetFloat(GameController.MeterKey, -1f), 5);

        Win(world); // the next kind takes its own wins
        Assert.Equal(1, GameController.DisasterTypeProgress);
        Assert.Equal(0.1f, world.Controller.ProgressToNextDisaster, 4);
    }

    /// <summary>
    /// The catalogue has three kinds, so the count is held to 0..2 and the meter to 0..1. NaN reads
    /// as 0, and a win makes it 0.1. Infinity and 1.5 read as 1, so a win gives 1.1: one unlock
    /// with 0.1 left. A count of 99 reads as 2, where nothing is left to unlock and the meter stays
    /// 0.5.
    /// </summary>
    public static TheoryData<int, float, int, float> StoredOutOfRange => new()
    {
        { -2, float.NaN, 0, 0.1f },
        { -7, float.PositiveInfinity, 1, 0.1f },
        { 99, 0.5f, 2, 0.5f },
        { 0, 1.5f, 1, 0.1f },
    };

    /// <summary>A stored unlock count or meter outside what the game can show is read as the nearest valid value.</summary>
    [Theory]
    [MemberData(nameof(StoredOutOfRange))]
    public void StoredValuesOutOfRangeAreHeldToTheirRange(int storedUnlocked, float storedMeter, int unlockedAfterWin, float meterAfterWin)
    {
        var world = GameplayWorld.Build([], bossZ: 70f, catalogue: Catalogue(3), unlocked: storedUnlocked, meter: storedMeter);
        world.StartPlaying();
        Win(world);
        Assert.Equal(unlockedAfterWin, GameController.DisasterTypeProgress);
        Assert.Equal(meterAfterWin, world.Controller.ProgressToNextDisaster, 4);
        Assert.Contains(Log.History, e => e.Level == LogLevel.Warning && e.Message.Contains("stored", StringComparison.Ordinal));
    }

    /// <summary>
    /// 0.95 and a win's 0.1 make 1.05, so one kind is unlocked and 0.05 carries over.
    /// </summary>
    [Fact]
    public void AnUnlockKeepsWhatWentPastFull()
    {
        var world = GameplayWorld.Build([], bossZ: 70f, catalogue: Catalogue(3), unlocked: 0, meter: 0.95f);
        world.StartPlaying();
        Win(world);
        Assert.Equal(1, GameController.DisasterTypeProgress);
        Assert.Equal(0.05f, world.Controller.ProgressToNextDisaster, 4);
        Assert.Equal(0.05f, Preferences.GetFloat(GameController.MeterKey, -1f), 4);
    }

    /// <summary>
    /// Unlocked 1 is the last of two kinds. The comparison has no tolerance, so the stored 0.3 must
    /// come through unaltered.
    /// </summary>
    [Fact]
    public void WithEveryKindUnlockedAWinChangesNothingStored()
    {
        var world = GameplayWorld.Build([], bossZ: 70f, catalogue: Catalogue(2), unlocked: 1, meter: 0.3f);
        world.StartPlaying();
        Win(world);
        Assert.Equal(1, GameController.DisasterTypeProgress);
        Assert.Equal(0.3f, world.Controller.ProgressToNextDisaster);
        Assert.Equal(0.3f, Preferences.GetFloat(GameController.MeterKey, -1f));
    }

    /// <summary>
    /// The unlocked value is the highest index open to choice, and stepping wraps within
    /// 0..unlocked: with 2 unlocked, -1 goes from 0 to 2 and then to 1.
    /// </summary>
    [Theory]
    [InlineData(0, 1, 0, 0)] // nothing unlocked: the arrows keep the first kind
    [InlineData(0, -1, 0, 0)]
    [InlineData(1, 1, 1, 0)] // wraps within the two unlocked kinds
    [InlineData(1, -1, 1, 0)]
    [InlineData(2, -1, 2, 1)]
    [InlineData(2, 1, 1, 2)]
    [InlineData(3, -1, 3, 2)] // everything unlocked: the whole catalogue
    public void ArrowsStepOnlyThroughUnlockedKinds(int unlocked, int step, int afterFirst, int afterSecond)
    {
        var world = GameplayWorld.Build([], bossZ: 70f, catalogue: Catalogue(4), unlocked: unlocked);
        world.Run(2);
        world.Controller.OnClickArrow(step);
        world.Run(1);
        Assert.Equal(afterFirst, GameController.DisasterSelected);
        world.Controller.OnClickArrow(step);
        world.Run(1);
        Assert.Equal(afterSecond, GameController.DisasterSelected);
        var players = EngineObject.FindObjectsOfType<PlayerBehaviour>();
        // Changing the kind must replace the disaster, so the former one has to be gone after one
        // frame.
        Assert.Single(players);
        Assert.Equal((DisasterType)afterSecond, players[0].DisasterType);
    }

    /// <summary>
    /// Four frames of 0.03 s make one removal, so the thirty go at frames 4, 8 and on to 120; no
    /// frame may take two.
    /// </summary>
    [Fact]
    public void ThirtyPiecesGoOneEveryFourthFrameOfPlay()
    {
        var world = GameplayWorld.Build([], bossZ: 70f);
        world.StartPlaying();
        var pieces = Enumerable.Range(0, 30).Select(i => new SceneObject("piece " + i)).ToList();
        foreach (var p in pieces) PieceStateController.Enqueue(p);

        var removedAt = new List<int>();
        for (var frame = 1; frame <= 120; frame++)
        {
            var before = pieces.Count(p => p.ActiveSelf);
            world.Host.Step(0.03f);
            var after = pieces.Count(p => p.ActiveSelf);
            Assert.InRange(before - after, 0, 1);
            if (after < before) removedAt.Add(frame);
        }
        Assert.Equal(Enumerable.Range(1, 30).Select(k => 4 * k), removedAt);
        Assert.False(pieces[0].ActiveSelf);
        Assert.Empty(PieceStateController.Pieces);
    }

    /// <summary>
    /// With 40 beyond, the first 40 are hidden during Enqueue and pieces[40] heads the queue. The
    /// level is not playing, so timed removal takes no part.
    /// </summary>
    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(40)]
    public void PiecesBeyondTheBoundSendTheOldestAwayAtOnce(int beyond)
    {
        var world = GameplayWorld.Build([], bossZ: 70f);
        world.Run(2);
        var pieces = Enumerable.Range(0, PieceStateController.MAX_QUEUED_PIECES + beyond).Select(i => new SceneObject("piece " + i)).ToList();
        foreach (var p in pieces) PieceStateController.Enqueue(p);

        Assert.Equal(PieceStateController.MAX_QUEUED_PIECES, PieceStateController.Pieces.Count);
        Assert.All(pieces.Take(beyond), p => Assert.False(p.ActiveSelf));
        Assert.All(pieces.Skip(beyond), p => Assert.True(p.ActiveSelf));
        Assert.Same(pieces[beyond], PieceStateController.Pieces.Peek());
    }

    [Fact]
    public void PiecesStayWhileTheLevelIsNotPlaying()
    {
        var world = GameplayWorld.Build([], bossZ: 70f);
        world.Run(2);
        var piece = new SceneObject("piece");
        PieceStateController.Enqueue(piece);
        // Twenty frames outside play are five times the wait in play, yet remove nothing; after
        // the start four frames are enough.
        for (var i = 0; i < 20; i++) world.Host.Step(0.03f);
        Assert.True(piece.ActiveSelf);
        world.Manager.StartLevel();
        for (var i = 0; i < 4; i++) world.Host.Step(0.03f);
        Assert.False(piece.ActiveSelf);
    }
}
