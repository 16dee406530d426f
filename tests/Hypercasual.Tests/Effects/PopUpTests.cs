/*
 * Checks text pop-ups from the request on EffectsManager to their return to the pool. Tests build
 * the effects through EffectsFixture, show a pop-up in screen or world space and step the host to
 * follow its position, alpha and scale. PopUpManager hides a finished pop-up and hands the same
 * object out again, so several tests compare a reused or prepared one with a first showing.
 * Positions are pixels on a 1080 x 1920 screen with y pointing up.
 */
using System.Numerics;
using Engine;
using Hypercasual.Core;
using Hypercasual.Effects;

namespace Hypercasual.Tests.Effects;

public class PopUpTests
{
    /// <summary>
    /// An index outside the list, such as -1 or 5, means the default without a warning. Index 1 is
    /// inside the list but its slot is null, which also gives the default and logs one warning.
    /// </summary>
    [Theory]
    [InlineData(-1, "default", false)]
    [InlineData(5, "default", false)]
    [InlineData(1, "default", true)]
    [InlineData(0, "A", false)]
    [InlineData(2, "C", false)]
    public void TheTemplateIsChosenByIndexWithTheDefaultAsFallback(int index, string expected, bool warns)
    {
        _ = new TestHost();
        var effects = EffectsFixture.Make();
        effects.textPopUpOptions.defaultTemplate = EffectsFixture.NamedTextTemplate("default");
        effects.textPopUpOptions.customTemplates = [EffectsFixture.NamedTextTemplate("A"), null, EffectsFixture.NamedTextTemplate("C")];

        var popUp = effects.ShowTextScreenSpace("hi", index);

        Assert.NotNull(popUp);
        Assert.Equal(expected, popUp.SceneObject.Name);
        Assert.Equal(warns ? 1 : 0, EffectsFixture.WarningCount(EffectsManager.MISSING_POP_UP_WARNING));
    }

    [Fact]
    public void AWorldPopUpShowsOverItsPointRisesFadesAndIsGoneAfterItsLifetime()
    {
        var host = new TestHost();
        var effects = EffectsFixture.Make();

        // The point lies on the camera's axis, so it projects to the middle of the screen, (540,
        // 960).
        var popUp = effects.ShowTextWorldSpace("+3", new Vector3(0f, 0f, 10f), 0);

        Assert.NotNull(popUp);
        var label = popUp.TextField!;
        Assert.Equal("+3", label.Text);
        var start = EffectsFixture.Pivot(popUp);
        Assert.Equal(540f, start.X, 1);
        Assert.Equal(960f, start.Y, 1);
        Assert.True(label.OutlineWidth > 0f);

        EffectsFixture.Run(host, 1f);
        Assert.True(EffectsFixture.Pivot(popUp).Y > start.Y + 100f);
        Assert.Equal(540f, EffectsFixture.Pivot(popUp).X, 1);

        EffectsFixture.Run(host, 1.3f); // 2.3 s: the fade has ended, the lifetime not yet
        Assert.True(popUp.Alive);
        Assert.Equal(0f, label.Alpha);

        EffectsFixture.Run(host, 0.3f);
        // Checks for inactive rather than for destroyed, because a finished pop-up is kept for a
        // later show.
        Assert.False(popUp.SceneObject.ActiveInHierarchy);
    }

    [Fact]
    public void APopUpShownAgainAfterItsLifetimeIsTheSameObjectAndRisesAndFadesAsTheFirstTime()
    {
        var host = new TestHost();
        var effects = EffectsFixture.Make();
        var red = new Color(1f, 0f, 0f);

        (TextPopUp PopUp, List<(Vector2 Pivot, float Alpha, Vector3 Scale)> Track) Play(string text, Color? colour)
        {
            var popUp = colour is { } c
                ? effects.ShowTextWorldSpace(text, new Vector3(0f, 0f, 10f), c, 0)!
                : effects.ShowTextWorldSpace(text, new Vector3(0f, 0f, 10f), 0)!;
            var track = new List<(Vector2, float, Vector3)>();
            for (var i = 0; i < 160 && popUp.SceneObject.ActiveInHierarchy; i++)
            {
                track.Add((EffectsFixture.Pivot(popUp), popUp.TextField!.Alpha, popUp.Transform.LocalScale));
                host.Step(EffectsFixture.Frame);
            }
            return (popUp, track);
        }

        host.Step(EffectsFixture.Frame); // both shows come after a frame, with the same frame time
        var first = Play("+1", red);
        Assert.False(first.PopUp.SceneObject.ActiveInHierarchy);
        var second = Play("+2", null);

        // The same object must come back, or the comparison below would say nothing about state
        // left from the first show.
        Assert.Same(first.PopUp, second.PopUp);
        Assert.Equal("+2", second.PopUp.TextField!.Text);
        // Shown without a colour it takes the template's again, not the last show's red.
        Assert.Equal(Color.White.WithAlpha(0f), second.PopUp.TextField.Color);
        // Equal counts mean equal lifetimes, and they also make it valid to index both tracks in
        // one loop.
        Assert.Equal(first.Track.Count, second.Track.Count);
        for (var i = 0; i < first.Track.Count; i++)
        {
            Assert.Equal(first.Track[i].Pivot.X, second.Track[i].Pivot.X, 3);
            Assert.Equal(first.Track[i].Pivot.Y, second.Track[i].Pivot.Y, 3);
            Assert.Equal(first.Track[i].Alpha, second.Track[i].Alpha, 5);
            Assert.Equal(first.Track[i].Scale.X, second.Track[i].Scale.X, 5);
        }
    }

    [Fact]
    public void PopUpsMadeAheadWaitHiddenAndAShowTakesOneThatPlaysAsANewOneWould()
    {
        // Runs the whole scenario on a host of its own, so that the fresh and the prepared case
        // share no pool. Only the warm-up settings differ between the two.
        List<(Vector2 Pivot, float Alpha, Vector3 Scale, Color Colour)> Play(bool ahead, out TextPopUp popUp, out int made)
        {
            var host = new TestHost();
            var effects = EffectsFixture.Make();
            host.Step(EffectsFixture.Frame); // the effects manager sets up its pop-up manager
            if (ahead)
            {
                var manager = PopUpManager.Instance!;
                manager.warmUpTemplate = effects.GetTextPopUpOptions.DefaultTemplate;
                // Two per frame towards a target of three takes two frames, and the second may
                // make only one. The 0.1 s run below gives enough frames for that.
                manager.warmUpTarget = 3;
                manager.warmUpPerFrame = 2;
            }
            EffectsFixture.Run(host, 0.1f);
            // Passing true includes inactive objects; without it the hidden, prepared pop-ups
            // would not be found.
            var waiting = EngineObject.FindObjectsOfType<TextPopUp>(true);
            Assert.All(waiting, p => Assert.False(p.SceneObject.ActiveInHierarchy));
            Assert.Equal(ahead ? 3 : 0, waiting.Count);
            popUp = effects.ShowTextWorldSpace("+4", new Vector3(0f, 0f, 10f), 0)!;
            // Counted right after the show: a pop-up made although prepared ones were waiting
            // would raise the number from 3 to 4.
            made = EngineObject.FindObjectsOfType<TextPopUp>(true).Count;
            var track = new List<(Vector2, float, Vector3, Color)>();
            for (var i = 0; i < 160 && popUp.SceneObject.ActiveInHierarchy; i++)
            {
                // The colour is stored with full alpha because the fade is tracked separately.
                track.Add((EffectsFixture.Pivot(popUp), popUp.TextField!.Alpha, popUp.Transform.LocalScale, popUp.TextField.Color.WithAlpha(1f)));
                host.Step(EffectsFixture.Frame);
            }
            return track;
        }

        var fresh = Play(ahead: false, out _, out var madeFresh);
        var warmed = Play(ahead: true, out var popUp, out var madeWarmed);

        Assert.Equal(1, madeFresh);
        Assert.Equal(3, madeWarmed); // the show took one of those made ahead
        Assert.Equal("+4", popUp.TextField!.Text);
        Assert.Equal(fresh.Count, warmed.Count);
        for (var i = 0; i < fresh.Count; i++)
        {
            Assert.Equal(fresh[i].Pivot.X, warmed[i].Pivot.X, 3);
            Assert.Equal(fresh[i].Pivot.Y, warmed[i].Pivot.Y, 3);
            Assert.Equal(fresh[i].Alpha, warmed[i].Alpha, 5);
            Assert.Equal(fresh[i].Scale.X, warmed[i].Scale.X, 5);
            Assert.Equal(fresh[i].Colour, warmed[i].Colour);
        }
    }

    [Fact]
    public void TheColourOverloadTintsTheTextAndScreenPositionsAreAnchored()
    {
        _ = new TestHost();
        var effects = EffectsFixture.Make();
        var red = new Color(1f, 0f, 0f);

        var popUp = effects.ShowTextScreenSpace("combo", red, new Vector2(100f, -200f), -1)!;

        Assert.Equal(red, popUp.TextField!.Color);
        // The position is an offset from the centre of the screen: 540 + 100 = 640 and 960 - 200 =
        // 760.
        Assert.Equal(new Vector2(100f, -200f), popUp.SceneObject.GetComponent<RectLayout>()!.AnchoredPosition);
        // The default canvas matches the 1080 x 1920 screen, so canvas units are pixels here.
        var pivot = EffectsFixture.Pivot(popUp);
        Assert.Equal(640f, pivot.X, 1);
        Assert.Equal(760f, pivot.Y, 1);
    }

    [Theory]
    [InlineData(1800f, 1260f, 1660f)] // the whole way fits under the band: as set (300 up, then 400 more)
    [InlineData(1600f, 1260f, 1576f)] // it rises less, to just under the band
    [InlineData(1200f, 1176f, 1176f)] // not even the offset fits: it starts just under the band and stays
    public void APopUpKeptUnderABandEndsWithItsTextUnderTheBandsLowerEdge(float bandBottom, float start, float end)
    {
        var host = new TestHost();
        var effects = EffectsFixture.Make();
        effects.textPopUpOptions.defaultTemplate = new Template("rising", obj =>
        {
            obj.AddComponent<RectLayout>();
            // The size matters for the expected numbers: where the band limits the pop-up, its
            // pivot ends half of 48 below the edge, so 1600 - 24 = 1576 and 1200 - 24 = 1176.
            obj.AddComponent<UIText>().FontSize = 48f;
            // The rise takes 1 s and the lifetime is 3 s, so at 1.2 s the pop-up has stopped
            // moving but is still shown.
            obj.AddComponent<TextPopUp>().settings = new TextPopUpSettings { _localOffset = new Vector3(0f, 300f, 0f), UpDistance = 400f, MoveUpDuration = 1f, DestroyAfterSeconds = 3f };
        });
        var hud = new SceneObject("Hud");
        hud.AddComponent<Canvas>();
        var band = new SceneObject("Band");
        band.Transform.SetParent(hud.Transform, false);
        // The default canvas matches the 1080 x 1920 screen, so canvas units are pixels here.
        band.AddComponent<RectLayout>().Place(AnchorPreset.Top, Vector2.Zero, new Vector2(1080f, 1920f - bandBottom));
        PopUpManager.Instance!.keepUnder = band.GetComponent<RectLayout>();

        var popUp = effects.ShowTextWorldSpace("+2", new Vector3(0f, 0f, 10f), 0)!;

        Assert.Equal(start, EffectsFixture.Pivot(popUp).Y, 1);
        EffectsFixture.Run(host, 1.2f);
        Assert.Equal(end, EffectsFixture.Pivot(popUp).Y, 1);
        // The pop-up's own settings are left as they were, for its next show.
        Assert.Equal(300f, popUp.settings._localOffset.Y);
        Assert.Equal(400f, popUp.settings.UpDistance);
    }

    /// <summary>
    /// A fade of zero length is already over after one frame, so the alpha is 0 and not the result
    /// of a division by zero. With the fade switched off the alpha stays at 1.
    /// </summary>
    [Theory]
    [InlineData(false, 1f)]
    [InlineData(true, 0f)]
    public void FadeSettingsDecideTheAlpha(bool zeroFade, float expectedAlphaAfterAFrame)
    {
        var host = new TestHost();
        var effects = EffectsFixture.Make();
        var template = new Template("Pop", obj =>
        {
            obj.AddComponent<RectLayout>();
            obj.AddComponent<UIText>();
            var p = obj.AddComponent<TextPopUp>();
            p.settings = zeroFade ? new TextPopUpSettings { FadeDuration = 0f } : new TextPopUpSettings { applyFade = false };
        });
        effects.textPopUpOptions.customTemplates = [template];

        var popUp = effects.ShowTextScreenSpace("x", 0)!;
        host.Step(EffectsFixture.Frame);
        Assert.Equal(expectedAlphaAfterAFrame, popUp.TextField!.Alpha);
        if (!zeroFade)
        {
            // Stays within the pop-up's lifetime, so the alpha read below is that of a pop-up
            // still on screen.
            EffectsFixture.Run(host, 2.4f);
            Assert.Equal(1f, popUp.TextField!.Alpha);
        }
    }

    [Fact]
    public void PopUpsOnScreenVanishWhenTheLevelReachesTheCleanUpState()
    {
        var host = new TestHost();
        var level = new SceneObject("Level").AddComponent<LevelManager>();
        var effects = EffectsFixture.Make();
        var manager = PopUpManager.Instance!;
        // Set before the first step and before the level starts, so the state is in place when the
        // level reaches it.
        manager.levelStateForCleanUp = LevelManager.LevelStateType.Won;
        host.Step(EffectsFixture.Frame);
        level.StartLevel();

        var early = effects.ShowTextScreenSpace("a", -1)!;
        var hidden = effects.ShowTextScreenSpace("b", -1)!;
        // Hidden by hand while still in use: the clean-up has to take back inactive pop-ups too.
        hidden.SceneObject.SetActive(false);
        host.Step(EffectsFixture.Frame);
        Assert.True(early.Alive);

        level.WinLevel();
        host.Step(EffectsFixture.Frame);
        Assert.False(early.SceneObject.ActiveInHierarchy);
        Assert.False(hidden.SceneObject.ActiveInHierarchy);

        // Both went back to the pool: the next pop-up is one of them, on screen again.
        var late = effects.ShowTextScreenSpace("c", -1)!;
        Assert.Contains(late, new[] { early, hidden });
        Assert.True(late.SceneObject.ActiveInHierarchy);
        // The level is still in the Won state here. The clean-up acts on reaching that state, so a
        // pop-up shown afterwards is left alone.
        EffectsFixture.Run(host, 1f);
        Assert.True(late.Alive);
        level.CompleteLevel(); // other states leave pop-ups alone
        host.Step(EffectsFixture.Frame);
        Assert.True(late.Alive);
    }
}
