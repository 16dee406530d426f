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
}
