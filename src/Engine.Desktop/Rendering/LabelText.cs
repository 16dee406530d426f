using System.Numerics;

namespace Engine.Desktop.Rendering;

/// <summary>Text drawing for world labels, through the backend's TTF text renderer.</summary>
internal static class LabelText
{
    public static Vector2 Measure(string text, float sizePx) => TextRenderer.Measure(text, sizePx);

}
