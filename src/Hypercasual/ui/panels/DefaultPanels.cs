/*
 * Builds the ready, playing, result, win and lose screens in code under one canvas object and
 * hands back references to the parts. DefaultPanels.Build switches the canvas object off, creates
 * the nodes from back to front, gives each component its references, adds the state controller
 * once the groups it switches exist, and then restores the active state. The options are read
 * while building, so changing them afterwards leaves a finished layout as it is. Small helpers
 * make the recurring pieces (groups, bare nodes, images, circles, texts, badges, buttons), and
 * DefaultPanelsLayout carries the results to the game.
 */
using System.Numerics;
using Engine;

namespace Hypercasual.Core;

/// <summary>Looks and texts of the default panel layout.</summary>
public sealed class DefaultPanelOptions
{
    /// <summary>
    /// Handed to the progress panel as its choice; the fill, stage and race sliders are all built
    /// whatever is set here.
    /// </summary>
    public LevelProgressPanel.ProgressSliderType SliderType { get; set; } = LevelProgressPanel.ProgressSliderType.Fill;
    /// <summary>
    /// A negative count is treated as 0, which leaves the stage slider with its line and no marks.
    /// </summary>
    public int StageCount { get; set; } = 3;

    /// <summary>Seconds the result percentage takes to count a whole level.</summary>
    public float ResultCountDuration { get; set; } = 1.5f;

    /// <summary>Seconds of every panel fade.</summary>
    public float FadeDuration { get; set; } = 0.5f;

    /// <summary>Whether the level jump buttons are shown; by default only in a debug build.</summary>
    public bool? ShowDebugButtons { get; set; }

    /// <summary>
    /// Label text of the pulsing prompt on the ready screen.
    /// </summary>
    public string TapToPlayText { get; set; } = "TAP TO PLAY";

    /// <summary>
    /// Puts a full-screen input surface (an <see cref="InputPanel"/>) under the screens, and lets presses on the ready
    /// screen through to it: the press that starts a level is then already the player's input (a hold, a drag).
    /// </summary>
    public bool InputSurfaceBelow { get; set; }
    /// <summary>
    /// Label of the button in the win group; the lose group's button takes the text below.
    /// </summary>
    public string WinContinueText { get; set; } = "CONTINUE";
    public string LoseContinueText { get; set; } = "TRY AGAIN";

    /// <summary>
    /// Besides the texts it colours the race finish line, and 22 % of it goes into the dim result
    /// ring.
    /// </summary>
    public Color TextColor { get; set; } = Color.White;
    /// <summary>
    /// More than text outlines: it also fills badge borders, stage mark backgrounds, race marker
    /// rims, the small buttons (alpha 0.8) and the big buttons' shadows (alpha 0.7).
    /// </summary>
    public Color OutlineColor { get; set; } = new(0.07f, 0.08f, 0.18f, 1f);
    /// <summary>
    /// Marks what has been reached: the progress fill, completed stages, the current level's badge
    /// and the counted part of the result ring.
    /// </summary>
    public Color AccentColor { get; set; } = new(1f, 0.74f, 0.16f, 1f);
    /// <summary>
    /// Used twice, for the continue button and for the status text on a win; LoseColor has the same
    /// two uses on a loss.
    /// </summary>
    public Color WinColor { get; set; } = new(0.36f, 0.86f, 0.42f, 1f);
    public Color LoseColor { get; set; } = new(0.96f, 0.33f, 0.32f, 1f);
    /// <summary>
    /// Its own alpha shows on the slider tracks and the stage line; the next level's badge takes
    /// the same colour at alpha 0.85.
    /// </summary>
    public Color TrackColor { get; set; } = new(0.07f, 0.08f, 0.18f, 0.55f);
    public Color BackdropColor { get; set; } = new(0.02f, 0.03f, 0.08f, 0.6f);
    /// <summary>
    /// Also the base of the dim result ring, where its alpha is replaced by 1.
    /// </summary>
    public Color CardColor { get; set; } = new(0.11f, 0.13f, 0.27f, 0.92f);
}

/// <summary>Everything the default layout made, for the game to fill the slots and wire its own parts.</summary>
public sealed class DefaultPanelsLayout
{
    public required UIStateController Controller { get; init; }

    /// <summary>
    /// The one group left active by Build; the playing, result, win and lose groups start inactive.
    /// </summary>
    public required PanelGroup ReadyGroup { get; init; }
    public required PanelGroup PlayingGroup { get; init; }
    /// <summary>Backdrop, level text, status, ring and percentage: shown on a win and on a loss.</summary>
    public required PanelGroup ResultGroup { get; init; }
    /// <summary>
    /// Holds just the continue button and its shadow, so it makes a full screen only together with
    /// ResultGroup. The same goes for LoseGroup.
    /// </summary>
    public required PanelGroup WinGroup { get; init; }
    public required PanelGroup LoseGroup { get; init; }

    /// <summary>
    /// Its object carries a LevelNumberText that points back at this label.
    /// </summary>
    public required UIText ReadyLevelText { get; init; }
    public required UIText TapToPlayText { get; init; }
    /// <summary>Transparent full-screen surface below the ready screen's other parts; a press on it starts the level.</summary>
    public required Image StartSurface { get; init; }
    /// <summary>The input surface under the screens (<see cref="DefaultPanelOptions.InputSurfaceBelow"/>), or null.</summary>
    public InputPanel? InputPanel { get; init; }
    /// <summary>
    /// Sits on the same object as StartSurface.
    /// </summary>
    public required StartPanel StartPanel { get; init; }
    /// <summary>Bottom area of the ready screen for the disaster selector, the unlock meter and the best score.</summary>
    public required RectLayout ReadySlot { get; init; }

    public required LevelProgressPanel ProgressPanel { get; init; }
    /// <summary>
    /// The three sliders share one bar area, and each is set whatever type was chosen.
    /// </summary>
    public required FillProgressSlider FillSlider { get; init; }
    public required StageProgressSlider StageSlider { get; init; }
    public required RaceProgressSlider RaceSlider { get; init; }
    /// <summary>
    /// The number label inside the badge, not the badge: the coloured circle is its sibling and the
    /// border its parent.
    /// </summary>
    public required UIText CurrentLevelText { get; init; }
    public required UIText NextLevelText { get; init; }
    /// <summary>
    /// Never missing: when debug buttons are off, the button exists on an inactive object.
    /// </summary>
    public required Button PreviousLevelButton { get; init; }
    public required Button NextLevelButton { get; init; }
    /// <summary>Area under the progress bar for the score.</summary>
    public required RectLayout ScoreSlot { get; init; }

    public required UIText ResultLevelText { get; init; }
    public required UIText ResultStatusText { get; init; }
    public required UIText ResultPercentText { get; init; }
    /// <summary>
    /// The dim upper ring whose fill shrinks, not the accent ring behind it.
    /// </summary>
    public required CircularImage ResultRing { get; init; }
    public required Button WinContinueButton { get; init; }
    public required Button LoseContinueButton { get; init; }
}

/// <summary>
/// Builds a portrait layout (reference 1080×1920) of the four screens on a canvas and the UI state controller
/// that switches them. The controller goes on the canvas's object, which as a service is kept at the scene root.
/// </summary>
public static class DefaultPanels
{
    /// <summary>
    /// Null options mean the defaults. Nothing looks for screens from an earlier call, so a second
    /// call on the same canvas builds a second set beside the first.
    /// </summary>
    public static DefaultPanelsLayout Build(Canvas canvas, DefaultPanelOptions? options = null)
    {
        ArgumentNullException.ThrowIfNull(canvas);
        var o = options ?? new DefaultPanelOptions();
        var root = canvas.SceneObject;

        // Built inactive so every component wakes up with its references already set.
        var wasActive = root.ActiveSelf;
        // Every component below is added first and given its fields afterwards, an order that
        // relies on this line.
        root.SetActive(false);

        // The canvas object may already have a layout, so one is added only when it is missing.
        root.GetOrAddComponent<RectLayout>();

        // Stays null without the option; the ready screen checks it below to decide which surface
        // takes the press.
        InputPanel? inputPanel = null;
        if (o.InputSurfaceBelow)
        {
            // Made before the groups, so it lies beneath them. It is invisible but keeps its
            // raycast setting, which is what lets it take presses.
            var input = AddImage(root.Transform, "InputSurface", null, Color.Clear);
            input.Layout.Stretch();
            inputPanel = input.SceneObject.AddComponent<InputPanel>();
        }

        // ----- ready -----
        var ready = Group(root.Transform, "ReadyPanel");
        // First child of the ready group, so the parts added after it lie above it.
        var startSurface = AddImage(ready.Transform, "StartSurface", null, Color.Clear);
        startSurface.Layout.Stretch();
        // The start panel hears the input surface's first press instead.
        if (inputPanel is not null) startSurface.RaycastTarget = false;
        var startPanel = startSurface.SceneObject.AddComponent<StartPanel>();

        // "Level 1" is the text until something sets another; the LevelNumberText added below is
        // given this label.
        var readyLevel = AddText(ready.Transform, "LevelText", "Level 1", 112f, o.TextColor, o, 10f);
        // Offsets and sizes are in reference units with y pointing up, so a part hung from the top
        // has a negative y and one hung from the bottom a positive y.
        readyLevel.Layout.Place(AnchorPreset.Top, new Vector2(0f, -210f), new Vector2(900f, 160f));
        var levelNumber = readyLevel.SceneObject.AddComponent<LevelNumberText>();
        levelNumber.Text = readyLevel;

        var tap = AddText(ready.Transform, "TapToPlay", o.TapToPlayText, 104f, o.TextColor, o, 10f);
        tap.Layout.Place(AnchorPreset.Bottom, new Vector2(0f, 760f), new Vector2(900f, 160f));
        var tapObject = tap.SceneObject;
        // A pulse of 6 % either way: x = 0.25 gives scale 1.06, x = 0.75 gives 0.94. At x = 0 and
        // x = 1 the sine is 0 and the scale 1, so the loop restarts without a jump.
        Tweens.To(0f, 1f, 1.2f, x =>
        {
            // The tween can still tick after the label is destroyed; the check keeps it from
            // touching a dead object's transform.
            if (!tapObject.Alive) return;
            var s = 1f + 0.06f * MathF.Sin(x * MathF.PI * 2f);
            tapObject.Transform.LocalScale = new Vector3(s, s, 1f);
        }).SetEase(Ease.Linear).SetLoops(-1).SetUnscaled().SetTarget(tapObject);

        var readySlot = Node(ready.Transform, "ReadySlot");
        // A stretched width is relative to the parent: −80 makes 1000 of the 1080 reference units.
        // The height of 560 is absolute.
        readySlot.Place(AnchorPreset.StretchBottom, new Vector2(0f, 110f), new Vector2(-80f, 560f));

        // ----- playing -----
        var playing = Group(root.Transform, "PlayingPanel");
        var progressNode = Node(playing.Transform, "LevelProgress");
        progressNode.Place(AnchorPreset.Top, new Vector2(0f, -150f), new Vector2(940f, 130f));

        var barArea = Node(progressNode.Transform, "BarArea");
        barArea.SetAnchors(AnchorPreset.StretchHorizontal);
        barArea.AnchoredPosition = Vector2.Zero;
        // 940 − 250 = 690 units wide, which leaves 125 at each end for the level badges.
        barArea.SizeDelta = new Vector2(-250f, 64f);

        // All three are built because the progress panel and the returned layout each take all of
        // them.
        var fillSlider = BuildFillSlider(barArea.Transform, o);
        var stageSlider = BuildStageSlider(barArea.Transform, o);
        var raceSlider = BuildRaceSlider(barArea.Transform, o);

        var current = LevelBadge(progressNode.Transform, "CurrentLevel", AnchorPreset.Left, o.AccentColor, o);
        var next = LevelBadge(progressNode.Transform, "NextLevel", AnchorPreset.Right, o.TrackColor.WithAlpha(0.85f), o);

        // Centred 110 below the middle of the 130-high node, the 80-high buttons start 5 units
        // under its lower edge. At x = ±130 and 200 wide they leave a gap of 60 between them.
        var previousButton = SmallButton(progressNode.Transform, "PreviousLevelDebug", "PREV", new Vector2(-130f, -110f), o);
        var nextButton = SmallButton(progressNode.Transform, "NextLevelDebug", "NEXT", new Vector2(130f, -110f), o);
        // An explicit true or false wins over the build type. The buttons are switched off rather
        // than left out, so the references passed on stay valid.
        var showDebug = o.ShowDebugButtons ?? Application.IsDebugBuild;
        previousButton.SceneObject.SetActive(showDebug);
        nextButton.SceneObject.SetActive(showDebug);

        var progressPanel = progressNode.SceneObject.AddComponent<LevelProgressPanel>();
        progressPanel.progressSliderType = o.SliderType;
        progressPanel.fillProgressSlider = fillSlider;
        progressPanel.stageProgressSlider = stageSlider;
        progressPanel.raceProgressSlider = raceSlider;
        progressPanel.currentLevelIndicator = current;
        progressPanel.nextLevelIndicator = next;
        // Build subscribes nothing to these two buttons; the panel receives them here.
        progressPanel.previousLevelButtonDEBUG = previousButton;
        progressPanel.nextLevelButtonDEBUG = nextButton;

        var scoreSlot = Node(playing.Transform, "ScoreSlot");
        scoreSlot.Place(AnchorPreset.Top, new Vector2(0f, -330f), new Vector2(760f, 150f));

        // ----- result (shared by the win and the lose screen) -----
        var result = Group(root.Transform, "ResultPanel");
        // Keeps its raycast setting while the card, texts and rings over it give theirs up, so a
        // press beside the button lands here and not on a surface further below.
        var backdrop = AddImage(result.Transform, "Backdrop", null, o.BackdropColor);
        backdrop.Layout.Stretch();
        var card = AddImage(result.Transform, "Card", Sprite.RoundedRect with { CornerRadius = 0.08f }, o.CardColor);
        card.RaycastTarget = false;
        card.Layout.Place(AnchorPreset.Center, new Vector2(0f, 80f), new Vector2(920f, 1320f));

        var resultLevel = AddText(result.Transform, "LevelText", "Level 1", 92f, o.TextColor, o, 8f);
        resultLevel.Layout.Place(AnchorPreset.Center, new Vector2(0f, 570f), new Vector2(880f, 130f));
        // Starts with the win wording and colour; the controller gets this label and both outcome
        // colours below.
        var status = AddText(result.Transform, "StatusText", UIStateController.LEVEL_COMPLETE_TEXT, 128f, o.WinColor, o, 12f);
        status.Layout.Place(AnchorPreset.Center, new Vector2(0f, 410f), new Vector2(900f, 180f));

        // The controller empties the ring as the percentage counts up: the ring is the dim "still to go" part
        // over an accent ring, so the accent grows clockwise from the top with the percentage.
        var ringBack = AddCircle(result.Transform, "RingBackground", o.AccentColor, 44f);
        ringBack.Layout.Place(AnchorPreset.Center, new Vector2(0f, 20f), new Vector2(480f, 480f));
        // Each channel moves 22 % from the card to the text colour: with the defaults red is 0.11
        // + 0.22 × 0.89 ≈ 0.31. Alpha is then forced to 1, because the mix would keep some of the
        // card's transparency and let the accent ring shine through.
        var ring = AddCircle(result.Transform, "Ring", Color.Lerp(o.CardColor, o.TextColor, 0.22f).WithAlpha(1f), 44f);
        // The remaining part has to shrink from the top clockwise: at 30 % the dim ring covers the
        // last 70 % of the circle and the first 30 % shows accent.
        ring.FillClockwise = false;
        // Position, size and thickness must match the ring behind, or accent shows at the edges
        // before anything is counted.
        ring.Layout.Place(AnchorPreset.Center, new Vector2(0f, 20f), new Vector2(480f, 480f));
        var percent = AddText(result.Transform, "Percent", "0%", 130f, o.TextColor, o, 10f);
        percent.Layout.Place(AnchorPreset.Center, new Vector2(0f, 20f), new Vector2(420f, 200f));

        // The win and lose groups come after the result group so that their buttons lie over its
        // card.
        var win = Group(root.Transform, "WinPanel");
        var winButton = BigButton(win.Transform, "ContinueButton", o.WinContinueText, o.WinColor, o);
        var lose = Group(root.Transform, "LosePanel");
        var loseButton = BigButton(lose.Transform, "ContinueButton", o.LoseContinueText, o.LoseColor, o);

        // Only the ready screen is up before the first state change; the others fade in from transparent.
        playing.SceneObject.SetActive(false);
        result.SceneObject.SetActive(false);
        win.SceneObject.SetActive(false);
        lose.SceneObject.SetActive(false);

        var controller = root.AddComponent<UIStateController>();
        controller.UIStateReadyToPlay = new UIState(LevelManager.LevelStateType.NotPlaying, ready);
        controller.UIStatePlaying = new UIState(LevelManager.LevelStateType.Playing, playing);
        // A win and a loss each name two groups, the shared result group and their own button
        // group. Parts that belong to one outcome go into the second.
        controller.UIStateWin = new UIState(LevelManager.LevelStateType.Won, result, win);
        controller.UIStateLose = new UIState(LevelManager.LevelStateType.Lost, result, lose);
        // The result screen's label, not the ready screen's, which has its own LevelNumberText.
        controller.levelText = resultLevel;
        controller.levelStatusText = status;
        controller.amountCompleteText = percent;
        controller.progressFill = ring;
        controller.tweenDuration = o.ResultCountDuration;
        controller.fadeInDuration = o.FadeDuration;
        controller.levelStatusWonColor = o.WinColor;
        controller.levelStatusLostColor = o.LoseColor;
        // Both continue buttons lead to the same controller method, so a change there reaches both
        // screens.
        winButton.OnClick.Subscribe(controller.WinButtonResponse);
        loseButton.OnClick.Subscribe(controller.WinButtonResponse);

        // A canvas that came in inactive stays so, and the caller then decides when the components
        // wake up.
        if (wasActive) root.SetActive(true);

        return new DefaultPanelsLayout
        {
            Controller = controller,
            ReadyGroup = ready,
            PlayingGroup = playing,
            ResultGroup = result,
            WinGroup = win,
            LoseGroup = lose,
            ReadyLevelText = readyLevel,
            TapToPlayText = tap,
            StartSurface = startSurface,
            InputPanel = inputPanel,
            StartPanel = startPanel,
            ReadySlot = readySlot,
            ProgressPanel = progressPanel,
            FillSlider = fillSlider,
            StageSlider = stageSlider,
            RaceSlider = raceSlider,
            CurrentLevelText = current,
            NextLevelText = next,
            PreviousLevelButton = previousButton,
            NextLevelButton = nextButton,
            ScoreSlot = scoreSlot,
            ResultLevelText = resultLevel,
            ResultStatusText = status,
            ResultPercentText = percent,
            ResultRing = ring,
            WinContinueButton = winButton,
            LoseContinueButton = loseButton,
        };
    }

    /// <summary>
    /// Nests track, inset area and fill. The Slider and the FillProgressSlider that refers to it
    /// both sit on the track's object.
    /// </summary>
    private static FillProgressSlider BuildFillSlider(Transform parent, DefaultPanelOptions o)
    {
        var track = AddImage(parent, "FillSlider", Sprite.RoundedRect with { CornerRadius = 0.5f }, o.TrackColor);
        track.RaycastTarget = false;
        track.Layout.Stretch();
        var area = Node(track.Transform, "FillArea");
        area.Stretch(9f);
        var fill = AddImage(area.Transform, "Fill", Sprite.RoundedRect with { CornerRadius = 0.5f }, o.AccentColor);
        fill.RaycastTarget = false;
        fill.Layout.SetAnchors(AnchorPreset.Stretch);
        fill.Layout.AnchoredPosition = Vector2.Zero;
        // With no offset and no extra size the fill covers exactly the area its anchors span, so
        // its extent follows from the anchors alone.
        fill.Layout.SizeDelta = Vector2.Zero;
        var slider = track.SceneObject.AddComponent<Slider>();
        // It displays progress; the player must not be able to drag it.
        slider.Interactable = false;
        slider.FillRect = fill.Layout;
        slider.Value = 0f;
        var component = track.SceneObject.AddComponent<FillProgressSlider>();
        component.slider = slider;
        return component;
    }

    /// <summary>
    /// The marks hang under the slider's node, each with its own StageIndicatorBehaviour. The
    /// slider component is given their number, not references to them.
    /// </summary>
    private static StageProgressSlider BuildStageSlider(Transform parent, DefaultPanelOptions o)
    {
        var node = Node(parent, "StageSlider");
        node.Stretch();
        var count = Math.Max(0, o.StageCount);
        var line = AddImage(node.Transform, "Line", Sprite.RoundedRect with { CornerRadius = 0.5f }, o.TrackColor);
        line.RaycastTarget = false;
        line.Layout.SetAnchors(AnchorPreset.StretchHorizontal);
        // 40 less than the 690-unit bar, so the line stops 20 short of each end.
        line.Layout.SizeDelta = new Vector2(-40f, 16f);
        for (var i = 0; i < count; i++)
        {
            // Marks sit in the middle of equal shares: three stages give 1/6, 1/2 and 5/6, or 115,
            // 345 and 575 units along the 690-unit bar. Marks are 84 wide, so they begin to
            // overlap at nine stages, where the spacing falls to about 77.
            var x = count == 1 ? 0.5f : (i + 0.5f) / count;
            var mark = Node(node.Transform, "Stage" + (i + 1));
            // Equal anchors pin the mark to a point, so SizeDelta is its real size and not an
            // addition to the parent's.
            mark.AnchorMin = mark.AnchorMax = new Vector2(x, 0.5f);
            mark.Pivot = new Vector2(0.5f, 0.5f);
            mark.AnchoredPosition = Vector2.Zero;
            mark.SizeDelta = new Vector2(84f, 84f);
            var back = AddImage(mark.Transform, "Background", Sprite.Circle, o.OutlineColor);
            back.RaycastTarget = false;
            back.Layout.Stretch();
            // Inset by 10, the 64-unit disc leaves the background visible as a rim, and its radial
            // fill can show a stage partly done.
            var done = AddImage(mark.Transform, "Completion", Sprite.Circle, o.AccentColor);
            done.RaycastTarget = false;
            done.FillMethod = FillMethod.Radial360;
            done.FillOrigin = FillOrigin.Top;
            done.Layout.Stretch(10f);
            var indicator = mark.SceneObject.AddComponent<StageIndicatorBehaviour>();
            indicator.stageBackground = back;
            indicator.stageCompletionMark = done;
        }
        var slider = node.SceneObject.AddComponent<StageProgressSlider>();
        // The limited count, so it equals the number of marks made above even for a negative
        // option.
        slider.stagesCount = count;
        return slider;
    }

    /// <summary>
    /// Places the track and finish line but no racers: the component receives a template for
    /// markers and the node to put them under.
    /// </summary>
    private static RaceProgressSlider BuildRaceSlider(Transform parent, DefaultPanelOptions o)
    {
        var track = AddImage(parent, "RaceSlider", Sprite.RoundedRect with { CornerRadius = 0.5f }, o.TrackColor);
        track.RaycastTarget = false;
        track.Layout.Stretch();
        var finish = AddImage(track.Transform, "FinishLine", null, o.TextColor);
        finish.RaycastTarget = false;
        // 84 high on a 64-high track, so the line stands out 10 units above and below.
        finish.Layout.Place(AnchorPreset.Right, new Vector2(-24f, 0f), new Vector2(12f, 84f));
        var markers = Node(track.Transform, "Markers");
        // The inset is half a marker's 60 units, so a marker centred on either end of this area
        // stays within the track.
        markers.Stretch(30f);
        // The template's callback keeps this colour and not the options object, so a later change
        // of the options does not reach markers made afterwards.
        var outline = o.OutlineColor;
        var template = new Template("RaceIndicator", obj =>
        {
            var layout = obj.AddComponent<RectLayout>();
            // Anchored to a point at the left end, halfway up.
            layout.AnchorMin = layout.AnchorMax = new Vector2(0f, 0.5f);
            layout.Pivot = new Vector2(0.5f, 0.5f);
            layout.SizeDelta = new Vector2(60f, 60f);
            var ring = obj.AddComponent<Image>();
            ring.Sprite = Sprite.Circle;
            ring.Color = outline;
            ring.RaycastTarget = false;
            var dot = new SceneObject("Dot", obj.Transform);
            var image = dot.AddComponent<Image>();
            image.Sprite = Sprite.Circle;
            image.RaycastTarget = false;
            // Leaves a dot of 44 in the circle of 60, with 8 units of outline around it. No colour
            // is set for the dot here.
            image.Layout.Stretch(8f);
            var indicator = obj.AddComponent<RaceIndicatorBehaviour>();
            // The image is the inner dot and the rect the whole marker: colouring the first leaves
            // the outline alone, moving the second takes both along.
            indicator.MarkImage = image;
            indicator.MarkRect = layout;
        });
        var slider = track.SceneObject.AddComponent<RaceProgressSlider>();
        slider.indicatorTemplate = template;
        slider.indicatorsParent = markers;
        slider.finishLine = finish.SceneObject;
        return slider;
    }

    /// <summary>
    /// Returns the number label, since that is what changes later. The inner disc is 112 across in
    /// a border of 130.
    /// </summary>
    private static UIText LevelBadge(Transform parent, string name, AnchorPreset side, Color fill, DefaultPanelOptions o)
    {
        var border = AddImage(parent, name, Sprite.Circle, o.OutlineColor);
        border.RaycastTarget = false;
        border.Layout.Place(side, Vector2.Zero, new Vector2(130f, 130f));
        var inner = AddImage(border.Transform, "Fill", Sprite.Circle, fill);
        inner.RaycastTarget = false;
        inner.Layout.Stretch(9f);
        var text = AddText(border.Transform, "Number", "1", 64f, o.TextColor, o, 6f);
        text.Layout.Stretch();
        return text;
    }

    /// <summary>
    /// The image takes the press and the label does not, so the Button goes on the image's object.
    /// The label has no outline.
    /// </summary>
    private static Button SmallButton(Transform parent, string name, string label, Vector2 position, DefaultPanelOptions o)
    {
        var image = AddImage(parent, name, Sprite.RoundedRect with { CornerRadius = 0.4f }, o.OutlineColor.WithAlpha(0.8f));
        image.Layout.Place(AnchorPreset.Center, position, new Vector2(200f, 80f));
        var text = AddText(image.Transform, "Label", label, 40f, o.TextColor, o, 0f);
        text.Layout.Stretch();
        return image.SceneObject.AddComponent<Button>();
    }

    /// <summary>
    /// The shadow is a separate sibling of the same size, made first and 12 units lower, so hiding
    /// the returned button alone leaves it on screen. Its lower edge at −562 is still inside the
    /// card, which ends at −580.
    /// </summary>
    private static Button BigButton(Transform parent, string name, string label, Color color, DefaultPanelOptions o)
    {
        var shadow = AddImage(parent, name + "Shadow", Sprite.RoundedRect with { CornerRadius = 0.45f }, o.OutlineColor.WithAlpha(0.7f));
        shadow.RaycastTarget = false;
        shadow.Layout.Place(AnchorPreset.Center, new Vector2(0f, -472f), new Vector2(660f, 180f));
        var image = AddImage(parent, name, Sprite.RoundedRect with { CornerRadius = 0.45f }, color);
        image.Layout.Place(AnchorPreset.Center, new Vector2(0f, -460f), new Vector2(660f, 180f));
        var text = AddText(image.Transform, "Label", label, 84f, o.TextColor, o, 8f);
        text.Layout.Stretch();
        return image.SceneObject.AddComponent<Button>();
    }

    /// <summary>
    /// A full-size node with a PanelGroup, the unit the controller's states switch.
    /// </summary>
    private static PanelGroup Group(Transform parent, string name)
    {
        var layout = Node(parent, name);
        layout.Stretch();
        return layout.SceneObject.AddComponent<PanelGroup>();
    }

    /// <summary>
    /// Has a layout but no graphic; it serves to position and hold children.
    /// </summary>
    private static RectLayout Node(Transform parent, string name) => new SceneObject(name, parent).AddComponent<RectLayout>();

    /// <summary>
    /// Leaves RaycastTarget untouched: callers switch it off for decoration and keep it for
    /// surfaces and buttons. Placement is left to the caller too.
    /// </summary>
    private static Image AddImage(Transform parent, string name, Sprite? sprite, Color color)
    {
        var image = new SceneObject(name, parent).AddComponent<Image>();
        image.Sprite = sprite;
        image.Color = color;
        return image;
    }

    /// <summary>
    /// Rings are decoration here, so unlike AddImage this switches RaycastTarget off itself.
    /// </summary>
    private static CircularImage AddCircle(Transform parent, string name, Color color, float thickness)
    {
        var image = new SceneObject(name, parent).AddComponent<CircularImage>();
        image.Color = color;
        image.Thickness = thickness;
        image.RaycastTarget = false;
        return image;
    }

    /// <summary>
    /// The outline colour comes from the options, the caller picks just its width. Labels give up
    /// raycasts so that a press on a button's text reaches the button.
    /// </summary>
    private static UIText AddText(Transform parent, string name, string text, float size, Color color, DefaultPanelOptions o, float outline)
    {
        var label = new SceneObject(name, parent).AddComponent<UIText>();
        label.Text = text;
        label.FontSize = size;
        label.Color = color;
        label.OutlineColor = o.OutlineColor;
        label.OutlineWidth = outline;
        label.RaycastTarget = false;
        return label;
    }
}
