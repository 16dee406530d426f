using System.Numerics;
using DisasterGame.Gameplay;
using DisasterGame.Templates;
using Engine;
using Hypercasual.Core;
using static DisasterGame.Scenes.UiBuild;

namespace DisasterGame.Scenes;

/// <summary>
/// The screens of the game, laid out for a portrait canvas of 1080 × 1920 reference pixels: ready (level number,
/// "TAP TO PLAY", the disaster selector, the unlock meter, the best score), playing (progress from this level to the
/// next and the score), won and lost (the result with the ring and a continue button).
/// </summary>
public static class GameUi
{
    private static readonly Color Gold = Shapes.Hex("#FFCA28");
    private static readonly Color Panel = new(0.07f, 0.09f, 0.14f, 0.88f);

    /// <summary>The ready screen's disaster selector and unlock meter, which the catalogue controller drives.</summary>
    public sealed record SelectorWidgets(
        SceneObject Selector, Image SelectorIcon, Button LeftArrow, Button RightArrow,
        SceneObject Meter, Image MeterBack, Image MeterFill);

    /// <summary>Builds the screens under the canvas; returns the widgets <see cref="WireController"/> connects.</summary>
    public static SelectorWidgets Build(SceneObject canvasObj, GameContent content, GameScenes.MainRefs refs)
    {
        var root = canvasObj.Transform;
        var ready = Group(root, "Ready");
        var playing = Group(root, "Playing");
        // The result is one screen for both outcomes, shown in both states; each state adds its own button.
        var result = Group(root, "Result");
        var won = Group(root, "Won");
        var lost = Group(root, "Lost");

        // Ready: a press anywhere on the input surface below starts the level; buttons on top take their own presses.
        // The title and the meter sit on a banner across the top, so they never tangle with the badges down the road.
        // The banner is translucent over the far road, but the badges there would show through it: it keeps them out.
        // It spans the window's width: in a landscape window a banner of the reference width stood in the middle,
        // and the meter in the corner stood off it, over the world.
        var readyBanner = Image<Image>(ready.Transform, "Banner", AnchorPreset.StretchTop, Vector2.Zero, new Vector2(0f, 350f), new Color(0.07f, 0.09f, 0.14f, 0.9f), Sprite.Square);
        readyBanner.RaycastTarget = false;
        readyBanner.SceneObject.AddComponent<WorldLabelCover>();
        var levelText = Text(ready.Transform, "Level", "Level 1", 120f, AnchorPreset.Top, new Vector2(0f, -60f), new Vector2(640f, 150f));
        var levelNumber = levelText.SceneObject.AddComponent<LevelNumberText>();
        levelNumber.Text = levelText;
        // Holding the title for four seconds shows or hides the log console, in every build; so the title takes
        // its own presses (a tap on it does not start the level).
        levelText.RaycastTarget = true;
        levelText.SceneObject.AddComponent<Hypercasual.Assistance.DebugConsoleActivation>();
        var best = Text(ready.Transform, "Best", "Best: 0", 58f, AnchorPreset.Top, new Vector2(0f, -220f), new Vector2(640f, 80f), Gold);
        var tap = Text(ready.Transform, "Tap", "TAP TO PLAY", 104f, AnchorPreset.Bottom, new Vector2(0f, 270f), new Vector2(1000f, 140f));
        tap.SceneObject.AddComponent<Pulse>();
        Text(ready.Transform, "Hint", "drag left and right to steer", 44f, AnchorPreset.Bottom, new Vector2(0f, 170f), new Vector2(1000f, 70f),
            new Color(1f, 1f, 1f, 0.85f));

        var selector = Group(ready.Transform, "Selector", AnchorPreset.Bottom, new Vector2(0f, 450f), new Vector2(700f, 200f));
        // Under the icon and the arrows, the band takes swipes (and lets taps start the level).
        var swipeArea = Image<Image>(selector.Transform, "Swipe Area", AnchorPreset.Center, Vector2.Zero, new Vector2(1080f, 240f), Color.Clear, Sprite.Square);
        swipeArea.RaycastTarget = true;
        var swipePanel = swipeArea.SceneObject.AddComponent<InputPanel>();
        swipePanel.riseOnInputMoveEvent = false;
        swipePanel.riseOnInputMovePositionEvent = false;
        swipeArea.SceneObject.AddComponent<SelectorSwipe>().panel = swipePanel;
        // The chosen kind's icon on a dark disc of its own, so it reads against the disaster behind it, and its name.
        Image<CircularImage>(selector.Transform, "Icon Disc", AnchorPreset.Center, Vector2.Zero, new Vector2(200f, 200f), new Color(0.05f, 0.06f, 0.14f, 0.7f));
        var selectorIcon = Image<Image>(selector.Transform, "Icon", AnchorPreset.Center, Vector2.Zero, new Vector2(170f, 170f), Color.White);
        var kindName = Text(selector.Transform, "Kind Name", "", 44f, AnchorPreset.Center, new Vector2(0f, -135f), new Vector2(600f, 60f));
        selector.AddComponent<KindNameLabel>().label = kindName;
        var leftArrow = ArrowButton(selector.Transform, "Left", "<", -260f);
        var rightArrow = ArrowButton(selector.Transform, "Right", ">", 260f);

        var meter = Group(ready.Transform, "Unlock Meter", AnchorPreset.TopRight, new Vector2(-40f, -40f), new Vector2(190f, 230f));
        Image<CircularImage>(meter.Transform, "Ring", AnchorPreset.Top, new Vector2(0f, 0f), new Vector2(170f, 170f), new Color(0f, 0f, 0f, 0.35f));
        // A gold arc round the ring shows how far the meter is, whatever the colours of the next kind's icon.
        var meterArc = Image<CircularImage>(meter.Transform, "Arc", AnchorPreset.Top, new Vector2(0f, 0f), new Vector2(170f, 170f), Gold);
        meterArc.FillMethod = FillMethod.Radial360;
        meterArc.FillAmount = 0f;
        meterArc.Thickness = 14f;
        // The next kind's icon, a pale ghost behind, filling up in full colour as the meter rises.
        var meterBack = Image<Image>(meter.Transform, "Next", AnchorPreset.Top, new Vector2(0f, -10f), new Vector2(150f, 150f), new Color(1f, 1f, 1f, 0.3f));
        var meterFill = Image<Image>(meter.Transform, "Fill", AnchorPreset.Top, new Vector2(0f, -10f), new Vector2(150f, 150f), Color.White);
        meterFill.FillMethod = FillMethod.Vertical;
        meterFill.FillOrigin = FillOrigin.Bottom;
        meterFill.FillAmount = 0f;
        meter.AddComponent<MeterArc>().Set(meterFill, meterArc);
        Text(meter.Transform, "Caption", "NEXT", 40f, AnchorPreset.Bottom, new Vector2(0f, 0f), new Vector2(190f, 56f));

        // Playing: the progress bar from this level to the next, and the score.
        var progress = BuildProgress(playing.Transform);
        refs.ProgressBar = progress.GetComponent<RectLayout>();
        // The score sits at the bottom, behind the disaster, where it never covers what is coming up the road.
        var scoreBox = Image<Image>(playing.Transform, "Score Box", AnchorPreset.Bottom, new Vector2(0f, 110f), new Vector2(320f, 100f), Panel, Sprite.RoundedRect);
        var score = Text(scoreBox.Transform, "Score", "0", 70f, AnchorPreset.Stretch, Vector2.Zero, Vector2.Zero, Gold);
        score.SceneObject.GetComponent<RectLayout>()!.Stretch();
        var scoreCoin = Image<CircularImage>(scoreBox.Transform, "Coin", AnchorPreset.Left, new Vector2(50f, 0f), new Vector2(64f, 64f), Gold);
        refs.ScoreTarget = scoreCoin.SceneObject.GetComponent<RectLayout>();
        // The level's clock in the other corner; it counts from the level's start and stops at its end.
        // The clock sits at the bottom too, beside the score, clear of the road ahead.
        var clockBox = Image<Image>(playing.Transform, "Clock Box", AnchorPreset.BottomLeft, new Vector2(40f, 110f), new Vector2(320f, 100f), Panel, Sprite.RoundedRect);
        var clockText = Text(clockBox.Transform, "Clock", " 0:00", 70f, AnchorPreset.Stretch, Vector2.Zero, Vector2.Zero);
        clockText.SceneObject.GetComponent<RectLayout>()!.Stretch();
        // In a window narrower than the reference shape the centred score would run into the clock.
        var keepClear = scoreBox.SceneObject.AddComponent<KeepRightOf>();
        keepClear.other = clockBox.SceneObject.GetComponent<RectLayout>();
        var scorePanel = scoreBox.SceneObject.AddComponent<ScorePanel>();
        scorePanel.ScoreText = score;
        scorePanel.BestScoreText = best;
        scorePanel.BestScoreTextFormat = "Best: {0}";

        // Results.
        var (resultLevel, resultStatus, resultPercent, resultRing) = BuildResult(result.Transform);
        Text(result.Transform, "Time Caption", "TIME", 64f, AnchorPreset.Center, new Vector2(-110f, -230f), new Vector2(260f, 90f), new Color(1f, 1f, 1f, 0.8f));
        var resultTime = Text(result.Transform, "Time", " 0:00", 64f, AnchorPreset.Center, new Vector2(110f, -230f), new Vector2(260f, 90f), Gold);
        // The clocks live on the canvas, which is always active, so they hear the level's start and end whichever
        // screen shows.
        var playingClock = canvasObj.AddComponent<Hypercasual.Assistance.TimeCounter>();
        playingClock.syncTimerWithLevelPlayBack = true;
        playingClock.counter = clockText;
        var resultClock = canvasObj.AddComponent<Hypercasual.Assistance.TimeCounter>();
        resultClock.counter = resultTime;
        var levelClock = canvasObj.AddComponent<LevelClock>();
        levelClock.playing = playingClock;
        levelClock.result = resultClock;
        // A win shows what was achieved: the multiplier reached in the ring, the coins earned, the best score.
        var summary = result.AddComponent<ResultSummary>();
        summary.percent = resultPercent.SceneObject;
        summary.ringCover = resultRing.SceneObject;
        summary.multiplier = Text(won.Transform, "Multiplier", "x1", 150f, AnchorPreset.Center, new Vector2(0f, 60f), new Vector2(400f, 180f), Gold);
        summary.coins = Text(won.Transform, "Coins", "+0 coins", 60f, AnchorPreset.Center, new Vector2(-200f, -320f), new Vector2(440f, 80f));
        summary.best = Text(won.Transform, "Best", "Best: 0", 60f, AnchorPreset.Center, new Vector2(220f, -320f), new Vector2(440f, 80f), Gold);
        canvasObj.AddComponent<WorldLabelsDuringResults>();
        var winContinue = ContinueButton(won.Transform, "CONTINUE");
        var loseContinue = ContinueButton(lost.Transform, "TRY AGAIN");
        refs.WinContinue = winContinue;
        refs.LoseContinue = loseContinue;

        var controller = canvasObj.AddComponent<UIStateController>();
        controller.UIStateReadyToPlay = new UIState(LevelManager.LevelStateType.NotPlaying, ready.GetComponent<PanelGroup>()!);
        controller.UIStatePlaying = new UIState(LevelManager.LevelStateType.Playing, playing.GetComponent<PanelGroup>()!);
        var resultGroup = result.GetComponent<PanelGroup>()!;
        controller.UIStateWin = new UIState(LevelManager.LevelStateType.Won, resultGroup, won.GetComponent<PanelGroup>()!);
        controller.UIStateLose = new UIState(LevelManager.LevelStateType.Lost, resultGroup, lost.GetComponent<PanelGroup>()!);
        controller.levelStatusWonColor = Shapes.Hex("#66BB6A");
        controller.levelStatusLostColor = Shapes.Hex("#EF5350");
        controller.levelText = resultLevel;
        controller.levelStatusText = resultStatus;
        controller.amountCompleteText = resultPercent;
        controller.progressFill = resultRing;
        winContinue.OnClick.Subscribe(controller.WinButtonResponse);
        loseContinue.OnClick.Subscribe(controller.WinButtonResponse);
        _ = progress;

        // Paused: on a canvas of its own over everything else (the pop-ups too), on a dark backdrop that takes the
        // presses meant for the level.
        var pauseCanvas = new SceneObject("Pause Canvas");
        var pausing = pauseCanvas.AddComponent<Canvas>();
        pausing.SortOrder = 200;
        pausing.FitHeight = true;
        var paused = Group(pauseCanvas.Transform, "Paused");
        var backdrop = Image<Image>(paused.Transform, "Backdrop", AnchorPreset.Stretch, Vector2.Zero, Vector2.Zero, new Color(0.02f, 0.03f, 0.08f, 0.72f), Sprite.Square);
        backdrop.SceneObject.GetComponent<RectLayout>()!.Stretch();
        backdrop.RaycastTarget = true;
        Text(paused.Transform, "Title", "PAUSED", 130f, AnchorPreset.Center, new Vector2(0f, 330f), new Vector2(1000f, 170f), Gold);
        var resume = Button(paused.Transform, "Resume", "RESUME", AnchorPreset.Center, new Vector2(0f, 60f), new Vector2(620f, 170f), Shapes.Hex("#43A047"));
        var quit = Button(paused.Transform, "Quit", "QUIT", AnchorPreset.Center, new Vector2(0f, -160f), new Vector2(620f, 170f), Shapes.Hex("#E53935"));
        Text(paused.Transform, "Keys", "Esc, P, Space or Enter resume · Q quits", 40f, AnchorPreset.Center, new Vector2(0f, -330f), new Vector2(1000f, 60f),
            new Color(1f, 1f, 1f, 0.8f));
        var pause = pauseCanvas.AddComponent<PauseController>();
        pause.panel = paused.GetComponent<PanelGroup>();
        resume.OnClick.Subscribe(pause.Resume);
        quit.OnClick.Subscribe(pause.Quit);
        refs.Pause = pause;
        refs.Resume = resume;
        refs.Quit = quit;

        // A new kind unlocked: announced with its icon over whatever screen shows.
        var unlock = Group(pauseCanvas.Transform, "Unlocked", AnchorPreset.Top, new Vector2(0f, -20f), new Vector2(900f, 230f));
        Image<Image>(unlock.Transform, "Back", AnchorPreset.Stretch, Vector2.Zero, Vector2.Zero, new Color(0.07f, 0.09f, 0.14f, 0.97f), Sprite.RoundedRect)
            .SceneObject.GetComponent<RectLayout>()!.Stretch();
        var unlockIcon = Image<Image>(unlock.Transform, "Unlocked Icon", AnchorPreset.Left, new Vector2(20f, 0f), new Vector2(260f, 260f), Color.White);
        Text(unlock.Transform, "Text", "New disaster unlocked", 58f, AnchorPreset.Right, new Vector2(-30f, 0f), new Vector2(620f, 200f), Gold);
        var banner = pauseCanvas.AddComponent<UnlockBanner>();
        banner.panel = unlock.GetComponent<PanelGroup>();
        banner.icon = unlockIcon;
        refs.Unlock = banner;

        // Sound off: a small mark in the bottom corner, away from the road ahead.
        var muted = Image<Image>(pauseCanvas.Transform, "Muted", AnchorPreset.BottomRight, new Vector2(-40f, 30f), new Vector2(200f, 70f), Panel, Sprite.RoundedRect);
        muted.RaycastTarget = false;
        Text(muted.Transform, "Text", "SOUND OFF", 34f, AnchorPreset.Stretch, Vector2.Zero, Vector2.Zero).SceneObject.GetComponent<RectLayout>()!.Stretch();
        pauseCanvas.AddComponent<MuteIndicator>().mark = muted.SceneObject;
        return new SelectorWidgets(selector, selectorIcon, leftArrow, rightArrow, meter, meterBack, meterFill);
    }

    private static SceneObject Group(Transform parent, string name, AnchorPreset preset = AnchorPreset.Stretch, Vector2 pos = default, Vector2 size = default)
    {
        var obj = Node(parent, name, preset, pos, size);
        if (preset == AnchorPreset.Stretch) obj.GetComponent<RectLayout>()!.Stretch();
        obj.AddComponent<PanelGroup>();
        return obj;
    }

    private static Button ArrowButton(Transform parent, string name, string label, float x) =>
        Button(parent, name, label, AnchorPreset.Center, new Vector2(x, 0f), new Vector2(150f, 150f), new Color(0.1f, 0.12f, 0.2f, 0.75f), Sprite.Circle);

    private static LevelProgressPanel BuildProgress(Transform parent)
    {
        var bar = Node(parent, "Progress", AnchorPreset.Top, new Vector2(0f, -100f), new Vector2(760f, 90f));
        // The far end of the road lies right under the bar, so every far badge passes behind it; the thin bar left
        // them peeking out above and below it (the boss's title standing over it), so it hides them whole.
        bar.AddComponent<WorldLabelCover>().CoversWholeLabels = true;
        var panel = bar.AddComponent<LevelProgressPanel>();
        var track = Image<Image>(bar.Transform, "Track", AnchorPreset.Center, Vector2.Zero, new Vector2(560f, 46f), Panel, Sprite.RoundedRect);
        var fill = Image<Image>(track.Transform, "Fill", AnchorPreset.Stretch, Vector2.Zero, Vector2.Zero, Gold, Sprite.RoundedRect);
        fill.SceneObject.GetComponent<RectLayout>()!.Stretch(6f);
        fill.FillMethod = FillMethod.Horizontal;
        var slider = track.SceneObject.AddComponent<Slider>();
        slider.FillImage = fill;
        slider.Interactable = false;
        var fillSlider = track.SceneObject.AddComponent<FillProgressSlider>();
        fillSlider.slider = slider;
        panel.fillProgressSlider = fillSlider;
        panel.progressSliderType = LevelProgressPanel.ProgressSliderType.Fill;
        // The boss's place on the bar: a one-stage slider whose mark fills when the disaster gets there.
        var bossMark = Node(track.Transform, "Boss Mark", AnchorPreset.Center, Vector2.Zero, new Vector2(64f, 64f));
        var stage = bossMark.AddComponent<StageProgressSlider>();
        stage.stagesCount = 1;
        var indicator = Node(bossMark.Transform, "Boss Stage", AnchorPreset.Stretch, Vector2.Zero, Vector2.Zero);
        indicator.GetComponent<RectLayout>()!.Stretch();
        var stageIndicator = indicator.AddComponent<StageIndicatorBehaviour>();
        stageIndicator.stageBackground = Image<CircularImage>(indicator.Transform, "Boss Stage Back", AnchorPreset.Center, Vector2.Zero, new Vector2(64f, 64f), Shapes.Hex("#E53935"));
        stageIndicator.stageCompletionMark = Image<CircularImage>(indicator.Transform, "Boss Stage Done", AnchorPreset.Center, Vector2.Zero, new Vector2(64f, 64f), Gold);
        stageIndicator.stageCompletionMark.FillMethod = FillMethod.Radial360;
        Image<Image>(indicator.Transform, "Boss Stage Star", AnchorPreset.Center, Vector2.Zero, new Vector2(40f, 40f), Color.White, Sprite.Star).RaycastTarget = false;
        var marker = bar.AddComponent<BossMarker>();
        marker.stage = stage;
        marker.mark = bossMark.GetComponent<RectLayout>();
        panel.currentLevelIndicator = LevelDisc(bar.Transform, "Current", -330f);
        panel.nextLevelIndicator = LevelDisc(bar.Transform, "Next", 330f);
        if (Application.IsDebugBuild)
        {
            // Jumps to the level before or after, under the left end of the bar (the score sits on the right); only with --debug.
            var look = new Color(0.55f, 0.2f, 0.6f, 0.85f);
            panel.previousLevelButtonDEBUG = Button(bar.Transform, "Previous Level", "<<", AnchorPreset.Center, new Vector2(-330f, -120f), new Vector2(140f, 90f), look);
            panel.nextLevelButtonDEBUG = Button(bar.Transform, "Next Level", ">>", AnchorPreset.Center, new Vector2(-170f, -120f), new Vector2(140f, 90f), look);
        }
        return panel;
    }

    private static UIText LevelDisc(Transform parent, string name, float x)
    {
        var disc = Image<CircularImage>(parent, name + " Disc", AnchorPreset.Center, new Vector2(x, 0f), new Vector2(96f, 96f), Gold);
        var t = Text(disc.Transform, name, "1", 50f, AnchorPreset.Stretch, Vector2.Zero, Vector2.Zero);
        t.SceneObject.GetComponent<RectLayout>()!.Stretch();
        return t;
    }

    private static (UIText Level, UIText Status, UIText Percent, Image Ring) BuildResult(Transform parent)
    {
        var backdrop = Image<Image>(parent, "Backdrop", AnchorPreset.Stretch, Vector2.Zero, Vector2.Zero, new Color(0.03f, 0.05f, 0.1f, 0.6f), Sprite.Square);
        backdrop.SceneObject.GetComponent<RectLayout>()!.Stretch();
        var level = Text(parent, "Level", "Level 1", 110f, AnchorPreset.Top, new Vector2(0f, -330f), new Vector2(900f, 140f));
        var status = Text(parent, "Status", "COMPLETE!", 130f, AnchorPreset.Top, new Vector2(0f, -490f), new Vector2(1000f, 170f), Gold);
        // The controller empties the ring while the percentage counts up; the ring is a dark cover over a gold one,
        // so the gold that shows grows with the percentage.
        Image<CircularImage>(parent, "Ring Back", AnchorPreset.Center, new Vector2(0f, 60f), new Vector2(440f, 440f), Gold).Thickness = 46f;
        var ring = Image<CircularImage>(parent, "Ring", AnchorPreset.Center, new Vector2(0f, 60f), new Vector2(440f, 440f), new Color(0.12f, 0.13f, 0.18f, 0.92f));
        ring.Thickness = 46f;
        ring.FillMethod = FillMethod.Radial360;
        ring.FillAmount = 1f;
        var percent = Text(parent, "Percent", "0%", 120f, AnchorPreset.Center, new Vector2(0f, 60f), new Vector2(400f, 160f));
        return (level, status, percent, ring);
    }

    private static Button ContinueButton(Transform parent, string text) =>
        Button(parent, "Continue", text, AnchorPreset.Bottom, new Vector2(0f, 420f), new Vector2(620f, 170f), Shapes.Hex("#43A047"));

    /// <summary>Connects the catalogue controller to the selector and meter, and the arrows to it.</summary>
    public static void WireController(GameController controller, SelectorWidgets widgets)
    {
        controller.disasterSelector = widgets.Selector;
        controller.progressDisplay = widgets.Meter;
        controller.disasterSelectorDisplay = widgets.SelectorIcon;
        controller.progressDisplayBack = widgets.MeterBack;
        controller.progressDisplayFill = widgets.MeterFill;
        widgets.LeftArrow.OnClick.Subscribe(() => controller.OnClickArrow(-1));
        widgets.RightArrow.OnClick.Subscribe(() => controller.OnClickArrow(1));
    }
}
