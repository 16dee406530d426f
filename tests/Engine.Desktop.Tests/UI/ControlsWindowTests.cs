/*
 * Draws a ring, a rounded panel, a half-filled star, a slider and an immediate-mode button in a
 * real window, then checks pixels of the second frame. The canvas reference size equals the window
 * size, so layout units are window pixels. Points are read with the origin at the bottom-left, so
 * the sampled coordinates follow directly from the rectangles passed to Add and to the button.
 */
using System.Numerics;
using Raylib_cs;

namespace Engine.Desktop.Tests.UI;

public sealed class ControlsWindowTests
{
    /// <summary>
    /// Places the object from its parent's bottom-left corner, so x, y, w and h can be reused as
    /// pixel coordinates in the checks.
    /// </summary>
    private static T Add<T>(Transform parent, string name, float x, float y, float w, float h) where T : Component, new()
    {
        var obj = new SceneObject(name, parent);
        obj.AddComponent<RectLayout>().Place(AnchorPreset.BottomLeft, new Vector2(x, y), new Vector2(w, h));
        return obj.AddComponent<T>();
    }

    /// <summary>
    /// The button exists only while it is called for, so it is issued again in each Update.
    /// </summary>
    private sealed class Gui : Behaviour
    {
        protected override void Update() => ImmediateGui.Button(new Rect(300, 40, 160, 60), "Debug");
    }

    [WindowFact]
    public void Rings_rounded_panels_sprites_sliders_and_immediate_buttons_are_drawn_where_laid_out()
    {
        var host = new TestHost();
        using var window = TestWindow.ForUi("ui-controls");
        var canvas = new SceneObject("canvas").AddComponent<Canvas>();
        canvas.ReferenceResolution = new Vector2(TestWindow.UiWidth, TestWindow.UiHeight);

        var ring = Add<CircularImage>(canvas.Transform, "ring", 40, 420, 300, 300);
        ring.Thickness = 30;
        ring.FillAmount = 0.6f;
        ring.Color = new Engine.Color(0.2f, 0.7f, 1f);
        var panel = Add<Engine.Image>(canvas.Transform, "panel", 40, 250, 400, 120);
        panel.Sprite = Sprite.RoundedRect;
        panel.Color = new Engine.Color(1f, 0.5f, 0f);
        var star = Add<Engine.Image>(canvas.Transform, "star", 360, 620, 100, 100);
        star.Sprite = Sprite.Star;
        star.FillMethod = FillMethod.Radial360;
        star.FillOrigin = FillOrigin.Top;
        star.FillAmount = 0.5f;

        var slider = Add<Slider>(canvas.Transform, "slider", 40, 150, 400, 30);
        // The track is on the slider's own object and the fill on a child, so the fill is drawn
        // over the track.
        var track = slider.SceneObject.AddComponent<Engine.Image>();
        track.Color = new Engine.Color(0.3f, 0.3f, 0.3f);
        var fillObj = new SceneObject("fill", slider.Transform);
        fillObj.AddComponent<RectLayout>().Stretch();
        fillObj.AddComponent<Engine.Image>().Color = new Engine.Color(0f, 1f, 0f);
        slider.FillRect = fillObj.GetComponent<RectLayout>();
        slider.Value = 0.5f;

        new SceneObject("gui").AddComponent<Gui>();

        window.UiFrame(host);
        var image = window.UiFrame(host, "controls");
        try
        {
            // Ring: coloured on its band, hollow in the middle, and 60 % round from the top clockwise (the
            // upper-left of the band, the last 40 %, stays empty).
            Assert.True(TestWindow.At(image, 190 + 135, 570).B > 200, "right side of the band");
            Assert.True(TestWindow.At(image, 190, 570).B < 30, "hollow middle");
            // This point is about 135.8 px from the centre, inside the 120 to 150 px band, and
            // 315° clockwise from the top: 87.5 % round, past the 60 % fill.
            Assert.True(TestWindow.At(image, 190 - 96, 570 + 96).B < 30, "upper-left not filled yet");
            // Rounded panel: filled in the middle, corner cut.
            Assert.True(TestWindow.At(image, 240, 310).R > 240, "panel middle");
            Assert.True(TestWindow.At(image, 41, 251).R < 60, "rounded corner");
            // Half a star: the right half only.
            var right = 0;
            var left = 0;
            // The star's square spans x 360 to 460, so x = 410 parts the halves; up to 19 stray
            // pixels are allowed on the left.
            for (var y = 620; y < 720; y++)
            {
                for (var x = 360; x < 460; x++)
                {
                    if (TestWindow.At(image, x, y).R < 128) continue;
                    if (x >= 410) right++;
                    else left++;
                }
            }
            Assert.True(right > 800 && left < 20, $"star halves {left}/{right}");
            // This corner lies in the filled right half, so only the star's outline can leave it
            // dark.
            Assert.True(TestWindow.At(image, 457, 622).R < 60, "the star's shape, not its square");
            // Slider: fill up to the middle, the track beyond.
            Assert.True(TestWindow.At(image, 100, 165).G > 240, "slider fill");
            var trackPixel = TestWindow.At(image, 400, 165);
            // The track's 0.3 grey is about 77 of 255.
            Assert.True(trackPixel.G is > 60 and < 100, "slider track");
            // Immediate button: a dark body with a light label.
            Assert.True(TestWindow.At(image, 305, 70).R is > 40 and < 120, "button body");
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
    }
}
