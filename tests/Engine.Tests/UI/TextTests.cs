/*
 * Checks that a label gives back the same text through Text and Chars whether it was set as a
 * string or as a span of characters. No canvas is needed.
 */
namespace Engine.Tests.UI;

public sealed class TextTests
{
    private readonly TestHost host = new();

    [Fact]
    public void Characters_handed_to_a_label_read_back_as_its_text_whichever_way_it_was_last_set()
    {
        var label = new SceneObject("label").AddComponent<UIText>();
        label.Text = "ready";
        Assert.Equal("ready", label.Chars.ToString());

        // Longer than the buffer the first call makes, then shorter, then set as a string again.
        string[] steps = ["12", "a label longer than sixteen chars", "7", "", "9"];
        // Reading both properties after each step catches leftovers, such as "7" followed by the
        // tail of the 33-character text before it.
        foreach (var step in steps)
        {
            label.SetText(step.AsSpan());
            Assert.Equal(step, label.Chars.ToString());
            Assert.Equal(step, label.Text);
        }
        label.Text = "done";
        Assert.Equal("done", label.Chars.ToString());
        // The characters equal the present text here, and the measured size must still be right.
        label.SetText("done".AsSpan());
        Assert.Equal("done", label.Text);
        Assert.Equal(TextMetrics.Measure("done", label.FontSize), label.PreferredSize);
    }
}
