/*
 * Plays levels in the headless game and checks where labels, panels and notices stand on screen,
 * so that none hides what the player has to read. A test starts a session, gives the window a size
 * through InputFeed, runs frames until LevelManager reaches a state, then reads rectangles from
 * the live scene and compares them in pixels, with Y growing upwards. BadgesAhead and HudRects
 * collect what is in sight, while Letters and Overlap do the measuring. The game is reached
 * through statics such as LevelManager.Instance, GameScenes.Refs and Preferences, so a session has
 * to be started before any of them is read.
 */
using System.Numerics;
using DisasterGame.Gameplay;
using DisasterGame.Scenes;
using Engine;
using Hypercasual.Core;
using Hypercasual.Effects;

namespace DisasterGame.Tests.Game;

/// <summary>What the screens leave in sight, in the real game headless at the window's size.</summary>
public sealed class ScreenLayoutTests() : HeadlessGameTest("disaster-layout")
{
    /// <summary>Screen points of the badges whose pickups lie between the given distances ahead along the road.</summary>
    private static List<(Vector2 At, float Ahead)> BadgesAhead(float near, float far)
    {
        var player = EngineObject.FindFirstObjectOfType<PlayerBehaviour>()!;
        var path = player.levelBehaviour!.SplinePath!;
        // Both the player and the pickups are projected onto the road's spline, so "ahead" is a
        // distance travelled along the road and a bend does not shorten it.
        var here = path.ProjectWorld(player.Transform.Position).Distance;
        var camera = Camera.Main!;
        var list = new List<(Vector2, float)>();
        foreach (var p in EngineObject.FindObjectsOfType<DestructiblePickUp>())
        {
            var badge = p.GetComponent<LevelBadge>()?.badge;
            // Applied pickups and those whose badge is missing or switched off have nothing on
            // screen to cover, so they must not count as seen.
            if (p.applied || badge is null || !badge.IsActiveAndEnabled) continue;
            var ahead = path.ProjectWorld(p.Transform.Position).Distance - here;
            // Both limits are inclusive. With near at 0, pickups the player has already passed
            // have a negative distance and drop out here.
            if (ahead < near || ahead > far) continue;
            var s = camera.WorldToScreenPoint(badge.Transform.Position);
            // A point at or behind the camera still projects to some X and Y, but these mean
            // nothing on screen.
            if (s.Z <= 0f) continue;
            list.Add((new Vector2(s.X, s.Y), ahead));
        }
        return list;
    }

    /// <summary>The screen rectangles of the graphics that show on the playing screen.</summary>
    private static List<(string Name, Rect Rect)> HudRects()
    {
        // Single also fails the test when no group, or more than one, is called "Playing".
        var playing = EngineObject.FindObjectsOfType<PanelGroup>().Single(g => g.SceneObject.Name == "Playing");
        // The filter reads the graphic's own colour alpha, not EffectiveAlpha as the result and
        // notice tests do, and lets anything above 0.05 count as covering.
        return [.. playing.SceneObject.GetComponentsInChildren<Graphic>()
            .Where(g => g.IsActiveAndEnabled && g.Color.A > 0.05f)
            .Select(g => (g.SceneObject.Name, g.ScreenRect))];
    }

    /// <summary>
    /// Looks at level 4 in half-second samples and fails as soon as one HUD graphic comes too close
    /// to the middle of a badge in the given stretch of road.
    /// </summary>
    [Fact]
    public void TheHudLeavesTheBadgesTwoToFourSecondsAheadInSight()
    {
        var host = StartAtLevel(4).Host;
        Assert.True(host.RunUntil(() => LevelManager.Instance?.LevelState == LevelManager.LevelStateType.Playing, maxFrames: 600));
        var speed = Templates.DisasterTemplates.MoveSpeed;
        var seen = 0;
        // At most 30 samples of half a second, so 15 seconds of play, or fewer if the level ends
        // first.
        for (var sample = 0; sample < 30 && LevelManager.Instance!.LevelState == LevelManager.LevelStateType.Playing; sample++)
        {
            host.Run(0.5f);
            var hud = HudRects();
            // Distance is speed times time: the stretch from 2 to 4 times MoveSpeed is what the
            // player reaches in two to four seconds at that speed.
            foreach (var (at, ahead) in BadgesAhead(2f * speed, 4f * speed))
            {
                seen++;
                // A badge is about 40 px across: it is covered when its middle comes within 20 px of a HUD graphic.
                foreach (var (name, r) in hud)
                    Assert.False(at.X > r.X - 20f && at.X < r.X + r.Width + 20f && at.Y > r.Y - 20f && at.Y < r.Y + r.Height + 20f,
                        $"the HUD's {name} covers a badge {ahead:0} units ahead at {at}");
            }
        }
        // Without badges the loops above would pass without checking anything. Sightings are
        // counted, not pickups: a badge stays in the two-second stretch for about four samples and
        // counts each time.
        Assert.True(seen > 20, $"only {seen} badges were seen ahead");
    }

    /// <summary>
    /// Where centred is true the score's middle must be the window's middle, 270 px at a width of
    /// 540. Where it is false the middle must lie further right, beyond 200 px at a width of 400,
    /// and the box must still clear the clock and end inside the window.
    /// </summary>
    [Theory]
    [InlineData(540, 960, true)]
    [InlineData(900, 600, true)]
    [InlineData(400, 900, false)]
    [InlineData(360, 800, false)]
    public void TheScoreKeepsClearOfTheClockAndStaysInTheMiddleWhereThereIsRoom(int width, int height, bool centred)
    {
        var host = StartAtLevel(1).Host;
        Assert.True(host.RunUntil(() => LevelManager.Instance?.LevelState == LevelManager.LevelStateType.Playing, maxFrames: 600));
        // The window changes size after play has begun, so the layout has to follow a live resize.
        // The short run gives it frames to do so before anything is measured.
        InputFeed.SetScreen(width, height, 96f);
        host.Run(0.2f);
        var hud = HudRects();
        var clock = hud.Single(h => h.Name == "Clock Box").Rect;
        var score = hud.Single(h => h.Name == "Score Box").Rect;
        // Touching edges pass: the score may begin exactly where the clock ends.
        Assert.True(score.X >= clock.X + clock.Width, $"at {width}x{height} the score box {score} runs into the clock box {clock}");
        Assert.True(score.X + score.Width <= width, $"at {width}x{height} the score box {score} runs off the screen");
        var middle = score.X + score.Width * 0.5f;
        // The last argument is a tolerance of half a pixel, which leaves room for rounding in the
        // layout.
        if (centred) Assert.Equal(width * 0.5f, middle, 0.5f);
        else Assert.True(middle > width * 0.5f, $"at {width}x{height} the score box {score} is not moved right");
    }

    /// <summary>
    /// Checks the cover by screen position: first with the banner up, when points under it must
    /// give 0 and points outside it 1, then at the same points once the banner has gone.
    /// </summary>
    [Fact]
    public void TheReadyBannerKeepsTheFarBadgesOutUntilItFades()
    {
        var host = StartAtLevel(1).Host;
        // With the pilot off nothing starts the level, so the ready screen stays up while its
        // banner is measured.
        GameScenes.Refs.Autopilot!.Enabled = false;
        host.Run(1f);
        var banner = EngineObject.FindObjectsOfType<Graphic>().Single(g => g.SceneObject.Name == "Banner").ScreenRect;
        // Takes in each badge from the player onwards, however far. The points are kept and asked
        // about again after the level starts, as fixed places on the screen and not as moving
        // badges.
        var badges = BadgesAhead(0f, float.MaxValue);
        var under = badges.Where(b => banner.Contains(b.At)).ToList();
        // Assert.All passes on an empty list, so the test first makes sure that some badge lies
        // under the banner, and below that another lies outside it.
        Assert.True(under.Count > 0, "no badge lies under the ready screen's banner");
        Assert.All(under, b => Assert.Equal(0f, WorldLabelCover.Visibility(b.At)));
        Assert.Contains(badges, b => !banner.Contains(b.At));
        Assert.All(badges.Where(b => !banner.Contains(b.At)), b => Assert.Equal(1f, WorldLabelCover.Visibility(b.At)));

        // Once the level starts and the ready screen has faded, every badge shows wherever it is, but behind the
        // progress bar.
        GameScenes.Refs.Autopilot!.Enabled = true;
        Assert.True(host.RunUntil(() => LevelManager.Instance?.LevelState == LevelManager.LevelStateType.Playing, maxFrames: 600));
        host.Run(1f);
        var bar = GameScenes.Refs.ProgressBar!.ScreenRect;
        // At least one of the kept points has to be clear of the bar, or the check that follows
        // would have nothing to look at.
        Assert.Contains(under, b => !bar.Contains(b.At));
        Assert.All(under.Where(b => !bar.Contains(b.At)), b => Assert.Equal(1f, WorldLabelCover.Visibility(b.At)));
    }

    /// <summary>
    /// Follows the boss's badge through a whole level and ties its visibility to how much of it
    /// stands on the progress bar. The title must have the same visibility as the badge on each
    /// frame that is checked.
    /// </summary>
    [Theory]
    [InlineData(25, 540, 960)]
    [InlineData(25, 1280, 720)]
    public void TheBossBadgeAndTitleFadeOutAsTheyGoBehindTheProgressBar(int level, int width, int height)
    {
        var host = StartAtLevel(level).Host;
        InputFeed.SetScreen(width, height, 96f);
        Assert.True(host.RunUntil(() => LevelManager.Instance?.LevelState == LevelManager.LevelStateType.Playing, maxFrames: 600));
        // Past the ready screen's fade, whose banner keeps the far badges out too.
        host.Run(1f);
        // The title is found by its text, and its parent object carries the badge, so the badge is
        // reached through the title.
        var title = EngineObject.FindObjectsOfType<WorldText>().Single(t => t.Text == "BOSS");
        var badge = title.Transform.Parent!.SceneObject.GetComponent<WorldText>()!;
        var bar = GameScenes.Refs.ProgressBar!;
        var behind = 0;
        var clear = 0;
        while (LevelManager.Instance!.LevelState == LevelManager.LevelStateType.Playing)
        {
            host.Step(1f / 60f);
            var camera = Camera.Main!;
            var at = camera.WorldToScreenPoint(badge.Transform.Position);
            // Frames in which the badge is not drawn say nothing about fading: at or before the
            // near plane, or beyond its MaxDistance, where 0 stands for no limit.
            if (at.Z <= camera.NearClip || (badge.MaxDistance > 0f && at.Z > badge.MaxDistance)) continue;
            // The disc's size depends on its depth, so its bounding rectangle is worked out anew
            // on each frame as the boss comes nearer.
            var half = badge.BackgroundHalfExtents(badge.ScreenSizeAt(camera, at.Z));
            var disc = new Rect(at.X - half.X, at.Y - half.Y, half.X * 2f, half.Y * 2f);
            var r = bar.ScreenRect;
            var shown = WorldLabelCover.Visibility(badge, camera, Vector2.Zero);
            // The title goes with its badge, so it never stands alone over the bar.
            Assert.Equal(shown, WorldLabelCover.Visibility(title, camera, new Vector2(40f, 10f)), 4);
            if (!Overlap(disc, r))
            {
                clear++;
                // The integer 4 asks for equality to four decimal places, not for a tolerance of
                // 4.
                Assert.Equal(1f, shown, 4);
                continue;
            }
            behind++;
            // At least as faded as the share of the disc that stands on the bar.
            var share = MathF.Min(
                (MathF.Min(disc.XMax, r.XMax) - MathF.Max(disc.X, r.X)) / disc.Width,
                (MathF.Min(disc.YMax, r.YMax) - MathF.Max(disc.Y, r.Y)) / disc.Height);
            // The share is the smaller of the overlaps in width and height. A disc 100 px square
            // that lies within the bar's width and 30 px into its height has shares 1 and 0.3, so
            // it may show at most 0.7, plus a thousandth for rounding.
            Assert.True(shown <= 1f - share + 1e-3f, $"at {width}x{height} the boss's badge shows {shown:0.00} with {share:0.00} of it on the bar");
            // Stricter than the share: with its middle on the bar's edge only half of the disc is
            // covered, yet it must already be gone completely.
            if (r.Contains(new Vector2(at.X, at.Y))) Assert.Equal(0f, shown);
        }
        // The rule has two sides, so the run must have put the badge in both positions for more
        // than ten frames each.
        Assert.True(behind > 10 && clear > 10, $"the boss's badge was behind the bar in {behind} frames and clear of it in {clear}");
    }

    [Fact]
    public void AWonResultShowsWhatWasAchievedAndNoWorldLabelShowsThrough()
    {
        var host = StartAtLevel(1).Host;
        // -1 marks that no score has been taken yet, since 0 is a possible score.
        var scoreAtStart = -1;
        Assert.True(host.RunUntil(() =>
        {
            // The predicate runs as the frames go by, and the first one in play fixes the starting
            // score. The screen must show only what this level added: 120 at the start and 175 at
            // the win call for "+55 coins".
            if (scoreAtStart < 0 && LevelManager.Instance?.LevelState == LevelManager.LevelStateType.Playing) scoreAtStart = ScoreManager.Instance!.Score;
            return LevelManager.Instance?.LevelState == LevelManager.LevelStateType.Won;
        }, maxFrames: 60 * 90));
        // Gives the result time to appear, as only texts with an effective alpha above 0.5 are
        // collected below.
        host.Run(0.8f);
        var crossed = EngineObject.FindFirstObjectOfType<PlayerBehaviour>()!.FinishPartsCrossed;
        Assert.True(crossed >= 1);
        var texts = EngineObject.FindObjectsOfType<UIText>().Where(t => t.SceneObject.ActiveInHierarchy && t.EffectiveAlpha > 0.5f).Select(t => t.Text).ToList();
        // The multiplier equals the number of finish parts crossed, so three parts call for "x3".
        Assert.Contains($"x{crossed}", texts);
        Assert.Contains($"+{ScoreManager.Instance!.Score - scoreAtStart} coins", texts);
        Assert.Contains($"Best: {ScoreManager.Instance.BestScore}", texts);
        Assert.DoesNotContain(texts, t => t.EndsWith('%'));
        // Checked on each world label in the scene, with exactly 0 required, so a label left
        // faintly visible behind the result fails too.
        Assert.All(EngineObject.FindObjectsOfType<WorldText>(), w => Assert.Equal(0f, w.Alpha));

        // The next level's ready screen shows its badges again.
        Assert.True(host.RunUntil(() => LevelManager.Instance!.LevelState == LevelManager.LevelStateType.NotPlaying, maxFrames: 600));
        // The labels need a moment to come back after the state has changed.
        host.Run(0.5f);
        Assert.Contains(EngineObject.FindObjectsOfType<WorldText>(), w => w.Alpha > 0f);
    }

    [Theory]
    [InlineData(1, 540, 960)]
    [InlineData(10, 540, 960)] // the disaster grows past level 150 and the camera pulls far back
    [InlineData(10, 1280, 720)]
    public void AGrowthPopUpNeverStandsOnTheDisastersOwnBadge(int level, int width, int height)
    {
        var host = StartAtLevel(level).Host;
        Assert.True(host.RunUntil(() => LevelManager.Instance?.LevelState == LevelManager.LevelStateType.Playing, maxFrames: 600));
        InputFeed.SetScreen(width, height, 96f);
        var badge = EngineObject.FindFirstObjectOfType<PlayerBehaviour>()!.GetComponent<LevelBadge>()!.badge!;
        var camera = Camera.Main!;
        var seen = 0;
        while (LevelManager.Instance!.LevelState == LevelManager.LevelStateType.Playing)
        {
            host.Step(1f / 60f);
            var at = camera.WorldToScreenPoint(badge.Transform.Position);
            // Half the drawn size of the badge's background. It is taken again on each frame
            // because the size on screen changes with the camera's distance.
            var radius = badge.ScreenSizeAt(camera, at.Z) * badge.BackgroundScale * 0.5f;
            foreach (var popUp in EngineObject.FindObjectsOfType<TextPopUp>())
            {
                // The pattern skips pop-ups without a text field as well as those faded to 0.05 or
                // less, which can no longer be read.
                if (!popUp.Showing || popUp.TextField is not { Alpha: > 0.05f } text) continue;
                seen++;
                var letters = Letters(text).Rect;
                // The nearest point of the letters to the badge's middle lies outside the badge's disc.
                var nearest = Vector2.Clamp(new Vector2(at.X, at.Y), letters.Min, letters.Max);
                // With the badge's middle at (100, 100) and letters from (120, 90) to (160, 110),
                // the nearest point is (120, 100), 20 px away, so a radius of 25 fails. If the
                // middle lies within the letters, the nearest point is the middle itself and the
                // distance is 0.
                Assert.False(Vector2.Distance(nearest, new Vector2(at.X, at.Y)) < radius,
                    $"level {level} at {width}x{height}: \"{text.Text}\" {letters} stands on the disaster's badge \"{badge.Text}\" at ({at.X:0}, {at.Y:0}), {radius:0} px round");
            }
        }
        Assert.True(seen > 0);
    }

    /// <summary>Where a text's letters stand on screen: its measured width and a line of its height about its middle.</summary>
    private static (string Name, Rect Rect) Letters(UIText text)
    {
        var middle = text.ScreenRect.Center;
        // PreferredSize is scaled to pixels and then capped by the text's own rectangle: 200 at
        // scale 1.5 gives 300, but a rectangle 250 wide makes it 250.
        var width = MathF.Min(text.ScreenRect.Width, text.PreferredSize.X * text.Layout.Scale);
        // One line's height is assumed, so this measure suits texts that stay on a single line.
        var height = text.ScreenFontSize;
        return (text.SceneObject.Name, new Rect(middle.X - width * 0.5f, middle.Y - height * 0.5f, width, height));
    }

    /// <summary>
    /// The comparisons are strict, so rectangles that only share an edge, such as 0 to 10 and 10 to
    /// 20, do not overlap.
    /// </summary>
    private static bool Overlap(Rect a, Rect b) => a.X < b.XMax && b.X < a.XMax && a.Y < b.YMax && b.Y < a.YMax;

    private static void AssertApart(string where, List<(string Name, Rect Rect)> parts)
    {
        // The inner loop starts after i, so a part is never compared with itself and each pair is
        // tested once: eight parts make 28 pairs.
        for (var i = 0; i < parts.Count; i++)
            for (var j = i + 1; j < parts.Count; j++)
                Assert.False(Overlap(parts[i].Rect, parts[j].Rect), $"{where}: {parts[i].Name} {parts[i].Rect} runs into {parts[j].Name} {parts[j].Rect}");
    }

    /// <summary>
    /// xUnit reads this by name through MemberData, which needs it public and static. A shape added
    /// here runs in both theories that use it.
    /// </summary>
    public static TheoryData<int, int> WindowShapes => new() { { 540, 960 }, { 400, 900 }, { 720, 720 }, { 900, 600 }, { 1280, 720 } };

    [Theory]
    [MemberData(nameof(WindowShapes))]
    public void TheWonResultKeepsItsPartsApartInAnyWindowShape(int width, int height)
    {
        var host = StartAtLevel(1).Host;
        InputFeed.SetScreen(width, height, 96f);
        Assert.True(host.RunUntil(() => LevelManager.Instance?.LevelState == LevelManager.LevelStateType.Won, maxFrames: 60 * 90));
        host.Run(0.8f);
        var shown = EngineObject.FindObjectsOfType<Graphic>().Where(g => g.SceneObject.ActiveInHierarchy && g.EffectiveAlpha > 0.5f).ToList();
        // Looks only among graphics that are clearly visible, so a part that is missing, still
        // faded or present twice fails here, before any rectangles are compared.
        Graphic Named(string name) => shown.Single(g => g.SceneObject.Name == name);
        // The multiplier stands in the ring and the button's label on the button: each row of the screen apart.
        var parts = new List<(string Name, Rect Rect)> { ("ring", Named("Ring Back").ScreenRect), ("button", Named("Continue").ScreenRect) };
        // Texts are measured by their letters, because a text's rectangle can be wider than what
        // is written in it and would report collisions nobody sees.
        foreach (var name in new[] { "Level", "Status", "Time Caption", "Time", "Coins", "Best" }) parts.Add(Letters((UIText)Named(name)));
        AssertApart($"at {width}x{height}", parts);
        Assert.All(parts, p => Assert.True(p.Rect.Y >= 0f && p.Rect.YMax <= height, $"at {width}x{height} {p.Name} {p.Rect} is off the screen"));
    }

    [Theory]
    [MemberData(nameof(WindowShapes))]
    public void TheKindSelectorLeavesTheDisastersBadgeInSight(int width, int height)
    {
        var session = StartGame();
        InputFeed.SetScreen(width, height, 96f);
        AtReadyScreen(session, unlocked: 1, seconds: 1f);
        var badge = EngineObject.FindFirstObjectOfType<PlayerBehaviour>()!.GetComponent<LevelBadge>()!.badge!;
        var at = Camera.Main!.WorldToScreenPoint(badge.Transform.Position);
        // Only direct children of "Selector" count. The swipe area takes input over a wider region
        // and is left out.
        var selector = EngineObject.FindObjectsOfType<Graphic>().Where(g => g.SceneObject.ActiveInHierarchy && g.SceneObject.Transform.Parent?.SceneObject.Name == "Selector" && g.SceneObject.Name != "Swipe Area").ToList();
        // Guards the loop against passing on nothing, and the indexing of the first element on the
        // next line.
        Assert.NotEmpty(selector);
        // The badge is about 50 reference pixels round: its middle stays that far clear of the selector's discs.
        var clear = 50f * selector[0].Layout.Scale;
        foreach (var g in selector)
        {
            var r = g.ScreenRect;
            Assert.False(at.X > r.X - clear && at.X < r.XMax + clear && at.Y > r.Y - clear && at.Y < r.YMax + clear,
                $"at {width}x{height} the selector's {g.SceneObject.Name} {r} covers the disaster's badge at ({at.X:0}, {at.Y:0})");
        }
    }

    [Theory]
    [InlineData(540, 960)]
    [InlineData(1280, 720)]
    public void TheNoticeThatProgressIsNotSavedCoversNothingOnTheReadyOrPlayingScreen(int width, int height)
    {
        // A directory where the preferences file should be: saving fails from the first save on.
        Directory.CreateDirectory(Path.Combine(DataDir, "preferences.json"));
        var host = StartGame().Host;
        InputFeed.SetScreen(width, height, 96f);
        var notice = () => EngineObject.FindFirstObjectOfType<SaveFailureNotice>();
        // A save is written on the writer thread and its failure is taken in on a frame after it ends: waiting for the
        // writes at every frame keeps a slow disk from outlasting the frames counted here.
        Assert.True(host.RunUntil(() => { Preferences.Flush(); return notice() is { IsShowing: true }; }, maxFrames: 60 * 60), "the notice never showed");
        // The two groups are looked up once, but their graphics are filtered afresh on each frame,
        // so whichever screen is active at the time is the one compared.
        var screens = EngineObject.FindObjectsOfType<PanelGroup>().Where(g => g.SceneObject.Name is "Ready" or "Playing").ToList();
        var frames = 0;
        for (; notice()!.IsShowing; frames++)
        {
            var box = notice()!.box!.ScreenRect;
            foreach (var g in screens.SelectMany(s => s.SceneObject.GetComponentsInChildren<Graphic>()))
            {
                // The ready screen's banner is the ground under its title, not something the notice may hide.
                if (!g.IsActiveAndEnabled || g.EffectiveAlpha < 0.5f || g.SceneObject.Name == "Banner") continue;
                var r = g is UIText t ? Letters(t).Rect : g.ScreenRect;
                Assert.False(Overlap(box, r), $"at {width}x{height} the notice {box} covers {g.SceneObject.Name} {r}");
            }
            host.Step(1f / 60f);
        }
        // The loop ends when the notice hides, and more than 240 frames at 60 a second means it
        // stayed up for over four seconds.
        Assert.True(frames > 60 * 4, $"the notice showed for {frames} frames only");
    }

    [Theory]
    [InlineData(540, 960)]
    [InlineData(1280, 720)]
    [InlineData(360, 800)]
    public void TheNoticeThatProgressIsNotSavedCoversNothingOnTheWonResult(int width, int height)
    {
        var host = StartAtLevel(1).Host;
        InputFeed.SetScreen(width, height, 96f);
        Assert.True(host.RunUntil(() => LevelManager.Instance?.LevelState == LevelManager.LevelStateType.Won, maxFrames: 60 * 120));
        // The result stays up (the pilot would press on), and saving starts failing there: the writes made so far
        // are done, then a directory stands where the preferences file should be, and the next save fails.
        GameScenes.Refs.Autopilot!.Enabled = false;
        Preferences.Flush();
        var file = Path.Combine(DataDir, "preferences.json");
        // CreateDirectory throws when a file of that name exists, so the file has to go first.
        if (File.Exists(file)) File.Delete(file);
        Directory.CreateDirectory(file);
        Preferences.Save();
        var notice = () => EngineObject.FindFirstObjectOfType<SaveFailureNotice>();
        // As above: the failing save's outcome is taken in once its write has ended, however slow the disk.
        Assert.True(host.RunUntil(() => { Preferences.Flush(); return notice() is { IsShowing: true }; }, maxFrames: 60 * 10), "the notice never showed");
        var screens = EngineObject.FindObjectsOfType<PanelGroup>().Where(g => g.SceneObject.Name is "Result" or "Won").ToList();
        var onResult = 0;
        // Stops when the notice hides or the result is left, whichever comes first, so only frames
        // with both on screen are counted.
        for (; notice()!.IsShowing && LevelManager.Instance!.LevelState == LevelManager.LevelStateType.Won; onResult++)
        {
            var box = notice()!.box!.ScreenRect;
            Assert.True(box.Y >= 0f && box.YMax <= height, $"at {width}x{height} the notice {box} leaves the screen");
            foreach (var g in screens.SelectMany(s => s.SceneObject.GetComponentsInChildren<Graphic>()))
            {
                // The backdrop is the ground the result stands on, not something the notice may hide.
                if (!g.IsActiveAndEnabled || g.EffectiveAlpha < 0.5f || g.SceneObject.Name == "Backdrop") continue;
                var r = g is UIText t ? Letters(t).Rect : g.ScreenRect;
                Assert.False(Overlap(box, r), $"at {width}x{height} the notice {box} covers {g.SceneObject.Name} {r}");
            }
            host.Step(1f / 60f);
        }
        Assert.True(onResult > 30, $"the notice showed on the result for {onResult} frames only");
    }

    [Theory]
    [InlineData(540, 960)]
    [InlineData(400, 900)]
    [InlineData(800, 800)]
    [InlineData(1280, 720)]
    [InlineData(2000, 300)]
    public void TheReadyBannerSpansTheWindowAndCarriesTheUnlockMeter(int width, int height)
    {
        var session = StartGame();
        InputFeed.SetScreen(width, height, 96f);
        AtReadyScreen(session, unlocked: 1, seconds: 1f);
        var banner = EngineObject.FindObjectsOfType<Graphic>().Single(g => g.SceneObject.Name == "Banner").ScreenRect;
        // The banner may reach past the window's sides but must not stop short of them.
        Assert.True(banner.X <= 0f && banner.XMax >= width, $"at {width}x{height} the banner {banner} leaves the sides of the window open");
        var meter = EngineObject.FindObjectsOfType<PanelGroup>().Single(g => g.SceneObject.Name == "Ready").SceneObject
            .GetComponentsInChildren<Graphic>().Where(g => g.IsActiveAndEnabled && g.SceneObject.Transform.Parent?.SceneObject.Name == "Unlock Meter").ToList();
        Assert.NotEmpty(meter);
        foreach (var g in meter)
        {
            var r = g is UIText t ? Letters(t).Rect : g.ScreenRect;
            // Unlike the overlap checks this asks for containment: each visible piece of the meter
            // must lie wholly on the banner, edges included.
            Assert.True(r.X >= banner.X && r.XMax <= banner.XMax && r.Y >= banner.Y && r.YMax <= banner.YMax,
                $"at {width}x{height} the meter's {g.SceneObject.Name} {r} stands off the banner {banner}");
        }
    }

    [Fact]
    public void AnUnlockIsAnnouncedWithTheNewKindsIcon()
    {
        var host = StartAtLevel(1).Host;
        // The meter is stored nearly full, so the play that follows can reach an unlock within the
        // 90 seconds allowed below.
        Preferences.SetFloat(GameController.MeterKey, 0.95f);
        // The controller reads the meter when it is enabled: start the level again from a fresh main scene.
        host = StartGame().Host;
        var banner = () => GameScenes.Refs.Unlock;
        Assert.True(host.RunUntil(() => banner() is { Showing: true }, maxFrames: 60 * 90), "no unlock was announced");
        var icon = banner()!.icon!;
        // Compares references: the icon must be the very sprite held by the second entry of
        // Disasters, not one that merely looks alike.
        Assert.Same(GameController.Instance!.Disasters[1].disasterIcon, icon.Sprite);
        host.Run(0.5f);
        Assert.True(banner()!.panel!.Alpha > 0.99f && icon.SceneObject.ActiveInHierarchy);
        Assert.True(host.RunUntil(() => !banner()!.Showing, maxFrames: 60 * 5));
        // Once hidden, the panel must be inactive and not just transparent.
        Assert.False(banner()!.panel!.SceneObject.ActiveInHierarchy);
    }

    [Theory]
    [InlineData(540, 960)]
    [InlineData(800, 600)]
    [InlineData(1280, 720)]
    [InlineData(400, 900)]
    public void GrowthPopUpsKeepApartAndUnderTheProgressBar(int width, int height)
    {
        var host = StartAtLevel(1).Host;
        Assert.True(host.RunUntil(() => LevelManager.Instance?.LevelState == LevelManager.LevelStateType.Playing, maxFrames: 600));
        InputFeed.SetScreen(width, height, 96f);
        var bar = LevelProgressPanel.Instance!.GetComponent<RectLayout>()!;
        var pairs = 0;
        var shownAtAll = 0;
        while (LevelManager.Instance!.LevelState == LevelManager.LevelStateType.Playing)
        {
            host.Step(1f / 60f);
            var shown = EngineObject.FindObjectsOfType<TextPopUp>().Where(p => p.Showing && p.TextField is { Alpha: > 0.05f }).Select(p => p.TextField!).ToList();
            foreach (var text in shown)
            {
                shownAtAll++;
                // Half a line above the text's middle. With the middle at 500 px and a 40 px font
                // the letters reach 520 px, which must not be above the bar's lower edge.
                var top = text.ScreenRect.Center.Y + text.ScreenFontSize * 0.5f;
                Assert.False(top > bar.ScreenRect.Y, $"at {width}x{height} \"{text.Text}\" reaches {top:0} px, over the progress bar from {bar.ScreenRect.Y:0} px");
            }
            for (var i = 0; i < shown.Count; i++)
                for (var j = i + 1; j < shown.Count; j++)
                {
                    pairs++;
                    // Closer than a line of their text, the two read as one smudge ("+2" behind "+3").
                    var apart = MathF.Abs(shown[i].ScreenRect.Center.Y - shown[j].ScreenRect.Center.Y);
                    // Only the vertical distance counts, so two pop-ups side by side at one height
                    // fail as well. With a 30 px font, 25 px apart fails and 30 px passes.
                    Assert.False(apart < shown[i].ScreenFontSize,
                        $"at {width}x{height} \"{shown[i].Text}\" (alpha {shown[i].Alpha:0.00}) and \"{shown[j].Text}\" (alpha {shown[j].Alpha:0.00}) stand {apart:0} px apart");
                }
        }
        // The level's swallows come often enough that pop-ups show two at a time.
        Assert.True(pairs > 0 && shownAtAll > 0);
    }

    [Fact]
    public void TheMuteMarkShowsWhileTheSoundIsOff()
    {
        var host = StartAtLevel(1).Host;
        host.Run(0.2f);
        var mark = EngineObject.FindObjectsOfType<MuteIndicator>().Single().mark!;
        Assert.False(mark.ActiveSelf);
        // M toggles the sound, so the order matters: the first press must mute and the second must
        // bring the sound back.
        foreach (var muted in new[] { true, false })
        {
            // Press and release each get a frame of their own, so that the second round is seen as
            // a new press and not as a key held down.
            InputFeed.SetKey(Key.M, true);
            host.Step(1f / 60f);
            InputFeed.SetKey(Key.M, false);
            host.Step(1f / 60f);
            Assert.Equal(muted, Audio.Muted);
            Assert.Equal(muted, mark.ActiveSelf);
        }
    }

    [Fact]
    public void TheBossIsMarkedOnTheProgressBarAndItsStageFillsWhenItFalls()
    {
        var host = StartAtLevel(1).Host;
        var beaten = false;
        PlayerBehaviour.BossBeaten += () => beaten = true;
        Assert.True(host.RunUntil(() => LevelManager.Instance?.LevelState == LevelManager.LevelStateType.Playing, maxFrames: 600));
        host.Run(0.5f);
        var marker = EngineObject.FindFirstObjectOfType<BossMarker>()!;
        var track = EngineObject.FindObjectsOfType<Graphic>().Single(g => g.SceneObject.Name == "Track").ScreenRect;
        var mark = marker.mark!.ScreenRect.Center;
        // The mark stands where the boss is along the bar, the same fraction as the level's progress there.
        Assert.InRange(marker.BossFraction, 0.6f, 0.95f);
        // With a track starting at 50 px and 400 px wide, a fraction of 0.8 puts the mark at 370
        // px. The float argument is a tolerance of two pixels.
        Assert.Equal(track.X + track.Width * marker.BossFraction, mark.X, 2f);
        var stage = marker.stage!.indicators.Single();
        Assert.False(stage.IsComplete && stage.stageCompletionMark!.FillAmount > 0.5f, "the boss stage is full before the boss");

        Assert.True(host.RunUntil(() => beaten, maxFrames: 60 * 90));
        // The mark fills over a quarter second of game time, slowed down with the rest by the boss's fall.
        host.Run(1.5f);
        Assert.True(stage.IsComplete && stage.stageCompletionMark!.FillAmount > 0.99f, "the boss stage did not fill");
    }

    [Fact]
    public void TheMarkMovesToTheNextLevelsBoss()
    {
        var host = StartAtLevel(1).Host;
        var marker = EngineObject.FindFirstObjectOfType<BossMarker>()!;
        Assert.True(host.RunUntil(() => LevelManager.Instance?.LevelState == LevelManager.LevelStateType.Playing, maxFrames: 600));
        host.Step(1f / 60f);
        var first = marker.BossFraction;
        Assert.Equal(ExpectedBossFraction(), first);

        // The pilot wins the first level; the second one's boss stands elsewhere along its road.
        Assert.True(host.RunUntil(() => LevelManager.Instance?.LevelState == LevelManager.LevelStateType.Won, maxFrames: 60 * 120));
        Assert.True(host.RunUntil(() => LevelManager.Instance?.LevelState == LevelManager.LevelStateType.Playing, maxFrames: 60 * 30));
        host.Step(1f / 60f);
        var second = ExpectedBossFraction();
        // If both bosses stood at the same fraction, a mark that had not moved would pass the next
        // check.
        Assert.NotEqual(first, second);
        Assert.Equal(second, marker.BossFraction);
        // The new boss still stands: its stage is empty from the level's first frame to well into the level.
        var stage = marker.stage!.indicators.Single();
        for (var frame = 0; frame < 120; frame++)
        {
            Assert.False(stage.IsComplete && stage.stageCompletionMark!.FillAmount > 0f, $"the next level's boss stage shows filled {frame} frames in");
            host.Step(1f / 60f);
        }
    }

    /// <summary>Where the current level's boss stands along its road, found afresh.</summary>
    private static float ExpectedBossFraction()
    {
        var level = EngineObject.FindFirstObjectOfType<LevelBehaviour>()!;
        var boss = EngineObject.FindObjectsOfType<PickUpBehaviourBase>().First(p => p.actionType == PickUpActionType.Boss);
        var path = level.SplinePath!;
        var start = path.ToWorldPoint(path.SampleAtDistance(0f).Location);
        var end = path.ToWorldPoint(path.SampleAtDistance(path.Length).Location);
        // Measured between the world positions of the road's two ends and held to at least 0.05,
        // so a boss at 0.02 counts as 0.05. The tests compare the result with BossFraction without
        // a tolerance, so the two calculations must agree exactly.
        return Math.Clamp(PlayerBehaviour.InverseLerp(start, end, boss.Transform.Position), 0.05f, 1f);
    }
}
