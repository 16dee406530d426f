/*
 * Checks the three progress displays. StageProgressSlider rounds to whole percent and fills marks,
 * FillProgressSlider clamps to 0 to 1 and raises an event when full, and RaceProgressSlider places
 * one marker per index along a track. Stage tests take their slider from ProgressFixture and step
 * frames before counting filled marks, while the fill and race tests read their results straight
 * after each call.
 */
using System.Numerics;
using Engine;
using Hypercasual.Core;
using static Hypercasual.Tests.Progress.ProgressFixture;

namespace Hypercasual.Tests.Progress;

public sealed class ProgressSliderTests
{
    /// <summary>
    /// Ties round to the even number, so 12.5 gives 12 and 37.5 gives 38. With three stages the
    /// marks fill at 33, 66 and 99 percent, and 1.5 is held at 100.
    /// </summary>
    [Theory]
    [InlineData(0.125f, 12f, 0)]
    [InlineData(0.375f, 38f, 1)]
    [InlineData(0.32f, 32f, 0)]
    [InlineData(0.33f, 33f, 1)]
    [InlineData(0.65f, 65f, 1)]
    [InlineData(0.66f, 66f, 2)]
    [InlineData(0.98f, 98f, 2)]
    [InlineData(0.99f, 99f, 3)]
    [InlineData(1.5f, 100f, 3)]
    public void Stage_fill_rounds_to_percent_and_fills_marks_at_the_three_stage_thresholds(float value, float percent, int filled)
    {
        var host = new TestHost();
        var slider = StageSlider(marks: 3, stages: 3);
        for (var i = 0; i < 10; i++) host.Step(0.05f);

        slider.Fill = value;
        // Half a second of frames lets the marks finish filling before they are counted.
        for (var i = 0; i < 10; i++) host.Step(0.05f);

        Assert.Equal(percent, slider.Fill);
        Assert.Equal(filled, FilledMarks(slider));
        // Marks fill from the left.
        for (var i = 0; i < slider.indicators.Count; i++)
            Assert.Equal(i < filled ? 1f : 0f, slider.indicators[i].stageCompletionMark!.FillAmount);
        var xs = slider.indicators.Select(m => m.GetComponent<RectLayout>()!.ScreenRect.X).ToList();
        // The fixture creates the marks from right to left, so ascending x positions show that the
        // slider sorted them.
        Assert.Equal(xs.Order(), xs);
    }

    [Fact]
    public void Stage_marks_stay_filled_until_the_next_initialize()
    {
        var host = new TestHost();
        var slider = StageSlider(marks: 3, stages: 3);
        slider.Fill = 0.7f;
        for (var i = 0; i < 10; i++) host.Step(0.05f);
        // 70 percent had passed the threshold at 66 and filled two marks; falling to 10 percent
        // must not empty them, only Initialize does.
        slider.Fill = 0.1f;
        for (var i = 0; i < 10; i++) host.Step(0.05f);
        Assert.Equal(2, FilledMarks(slider));

        slider.Initialize();
        for (var i = 0; i < 10; i++) host.Step(0.05f);
        Assert.Equal(0, FilledMarks(slider));
    }

    [Fact]
    public void Zero_stages_fill_nothing_and_remove_every_mark()
    {
        var host = new TestHost();
        var slider = StageSlider(marks: 4, stages: 0);
        slider.Fill = 1f;
        host.Step(0.5f);

        Assert.Empty(slider.indicators);
        // Inactive objects must be included, because the marks are switched off and an empty
        // result would let this check pass without testing anything.
        Assert.All(slider.SceneObject.GetComponentsInChildren<StageIndicatorBehaviour>(includeInactive: true),
            m => Assert.False(m.SceneObject.ActiveSelf));
    }

    [Fact]
    public void Fewer_stages_than_marks_switch_the_extra_marks_off()
    {
        _ = new TestHost();
        var slider = StageSlider(marks: 5, stages: 3);

        Assert.Equal(3, slider.indicators.Count);
        // Without the inactive ones this search counts just the marks still switched on, three of
        // the five.
        Assert.Equal(3, slider.SceneObject.GetComponentsInChildren<StageIndicatorBehaviour>().Length);
    }

    [Fact]
    public void Fill_slider_raises_filled_on_every_write_of_one_or_more()
    {
        _ = new TestHost();
        var obj = new SceneObject("Fill");
        var ui = obj.AddComponent<Slider>();
        var fill = obj.AddComponent<FillProgressSlider>();
        fill.slider = ui;
        var raised = 0;
        fill.onFilled.Subscribe(() => raised++);

        // The four writes of 1, 1, 1.5 and 1 each raise the event, even when the value was already
        // full; 0.5 and 0.99 do not.
        foreach (var v in new[] { 0.5f, 1f, 1f, 0.99f, 1.5f, 1f }) fill.Fill = v;

        Assert.Equal(4, raised);
        Assert.Equal(1f, fill.Fill);
        Assert.Equal(1f, ui.Value);
        fill.Fill = -2f;
        Assert.Equal(0f, fill.Fill);
        Assert.Equal(4, raised);
    }

    [Fact]
    public void Race_indicator_beyond_the_existing_ones_takes_the_next_index()
    {
        _ = new TestHost();
        var obj = new SceneObject("Race");
        obj.AddComponent<RectLayout>().Place(AnchorPreset.Center, default, new Vector2(800f, 80f));
        var track = new SceneObject("Track", obj.Transform).AddComponent<RectLayout>().Stretch();
        var template = new Template("Marker", o =>
        {
            var rect = o.AddComponent<RectLayout>();
            var indicator = o.AddComponent<RaceIndicatorBehaviour>();
            indicator.MarkImage = o.AddComponent<Image>();
            indicator.MarkRect = rect;
        });
        // Two markers exist before Initialize, which collects them and switches them off until
        // they are registered.
        template.Instantiate(track.Transform);
        template.Instantiate(track.Transform);
        var race = obj.AddComponent<RaceProgressSlider>();
        race.indicatorTemplate = template;
        race.indicatorsParent = track;
        race.Initialize();
        Assert.Equal(2, race.indicators.Count);
        Assert.All(race.indicators, i => Assert.False(i.SceneObject.ActiveSelf));

        // Index 5 lies beyond the two existing markers, so a new one is made and gets index 2;
        // later calls must use 2, not 5.
        race.RegisterIndicator(5, Color.Red, 0.5f);
        race.RegisterIndicator(1, Color.Blue, 0.25f);

        Assert.Equal(3, race.indicators.Count);
        var added = race.indicators[2];
        Assert.Equal(Color.Red, added.MarkImage!.Color);
        // The track stretches over its 800 wide parent, so progress 0.5 puts the marker at x =
        // 400, and 0.25 puts the other at 200.
        Assert.Equal(new Vector2(400f, 0f), added.MarkRect!.AnchoredPosition);
        Assert.True(race.indicators[1].SceneObject.ActiveSelf);
        Assert.Equal(Color.Blue, race.indicators[1].MarkImage!.Color);
        Assert.Equal(new Vector2(200f, 0f), race.indicators[1].MarkRect!.AnchoredPosition);
        Assert.False(race.indicators[0].SceneObject.ActiveSelf);

        race.UpdateIndicatorProgress(2, 1f);
        Assert.Equal(new Vector2(800f, 0f), added.MarkRect.AnchoredPosition);
        race.DisableIndicator(1);
        Assert.False(race.indicators[1].SceneObject.ActiveSelf);
    }
}
