using Engine;
using Hypercasual.Core;

namespace Hypercasual.Tests.Progress;

internal static class ProgressFixture
{
    /// <summary>A stage slider with marks laid out right to left in the hierarchy (the slider sorts them by x).</summary>
    public static StageProgressSlider StageSlider(int marks, int stages, Transform? parent = null)
    {
        var obj = new SceneObject("Stages", parent);
        obj.AddComponent<RectLayout>().Place(AnchorPreset.Center, default, new System.Numerics.Vector2(900f, 100f));
        for (var i = marks - 1; i >= 0; i--)
        {
            var mark = new SceneObject("Mark" + i, obj.Transform);
            var rect = mark.AddComponent<RectLayout>();
            rect.AnchorMin = rect.AnchorMax = new System.Numerics.Vector2((i + 0.5f) / marks, 0.5f);
            var back = mark.AddComponent<Image>();
            var done = new SceneObject("Done", mark.Transform).AddComponent<Image>();
            done.FillMethod = FillMethod.Horizontal;
            var indicator = mark.AddComponent<StageIndicatorBehaviour>();
            indicator.stageBackground = back;
            indicator.stageCompletionMark = done;
        }
        var slider = obj.AddComponent<StageProgressSlider>();
        slider.SetStages(stages);
        return slider;
    }

    /// <summary>How many marks are fully filled, counted from the left.</summary>
    public static int FilledMarks(StageProgressSlider slider) =>
        slider.indicators.Count(m => m.stageCompletionMark!.FillAmount == 1f);
}
