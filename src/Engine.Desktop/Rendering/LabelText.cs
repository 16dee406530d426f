using System.Numerics;

namespace Engine.Desktop.Rendering;

/// <summary>Text drawing for world labels, through the backend's TTF text renderer.</summary>
internal static class LabelText
{
    public static Vector2 Measure(string text, float sizePx) => TextRenderer.Measure(text, sizePx);

    public static void Draw(string text, Vector2 topLeft, float sizePx, Color color, Color outline, float outlinePx)
    {
        if (outline.A > 0f && outlinePx > 0f) TextRenderer.DrawOutlined(text, topLeft, sizePx, color, outline, outlinePx);
        else TextRenderer.Draw(text, topLeft, sizePx, color);
    }
}
