using System.Numerics;

namespace Engine.Tests.UI;

public sealed class LabelCoverTests
{
    private readonly TestHost host = new();

    public enum Where { Inside, Outside }

    [Theory]
    [InlineData(1f, Where.Inside, true, 0f)]
    [InlineData(0.25f, Where.Inside, true, 0.75f)]
    [InlineData(0f, Where.Inside, true, 1f)]
    [InlineData(1f, Where.Outside, true, 1f)]
    [InlineData(1f, Where.Inside, false, 1f)]
    public void A_cover_hides_the_labels_under_it_as_far_as_its_groups_show(float groupAlpha, Where where, bool active, float expected)
    {
        var canvas = UiKit.Canvas();
        var group = UiKit.Add<PanelGroup>(canvas.Transform, "group", r => r.Stretch());
        group.Alpha = groupAlpha;
        var banner = UiKit.Box(group.Transform, "banner", 0, 0, 300, 300);
        banner.SceneObject.AddComponent<WorldLabelCover>();
        var rect = banner.ScreenRect;
        var point = where == Where.Inside ? rect.Center : new Vector2(rect.X + rect.Width + 10f, rect.Center.Y);
        banner.SceneObject.SetActive(active);

        Assert.Equal(expected, WorldLabelCover.Visibility(point), 4);
    }

    /// <summary>A label 40 px square, its middle this far right of the bar's left end and above the bar's top edge.</summary>
    [Theory]
    [InlineData(true, 150f, 40f, 1f)]       // clear above the bar
    [InlineData(true, 150f, 20f, 1f)]       // touching its top edge
    [InlineData(true, 150f, 10f, 0.5f)]     // a quarter under: fading out
    [InlineData(true, 150f, 0f, 0f)]        // half under, its middle on the edge: gone
    [InlineData(true, 150f, -20f, 0f)]      // its middle inside
    [InlineData(true, -10f, -20f, 0.5f)]    // level with it, a quarter over its left end
    [InlineData(false, 150f, 10f, 1f)]      // a cover of middles only lets a label peek out round it
    [InlineData(false, 150f, -20f, 0f)]
    public void A_cover_of_whole_labels_fades_out_a_label_as_it_slides_under(bool whole, float right, float above, float expected)
    {
        var canvas = UiKit.Canvas();
        var bar = UiKit.Box(canvas.Transform, "bar", 0, 0, 300, 40);
        bar.SceneObject.AddComponent<WorldLabelCover>().CoversWholeLabels = whole;
        var rect = bar.ScreenRect;
        var point = new Vector2(rect.X + right, rect.YMax + above);

        Assert.Equal(expected, WorldLabelCover.Visibility(point, new Vector2(20f, 20f)), 4);
    }
}
