using System.Numerics;
using System.Reflection;
using Raylib_cs;

namespace Engine.Desktop.Rendering;

/// <summary>
/// Text drawing for world labels. It uses the TTF text renderer of this backend when that is present
/// (TextRenderer.Draw / DrawOutlined / Measure) and raylib's built-in bitmap font otherwise, so the world pass works
/// before the font code lands and picks it up without a change here.
/// </summary>
internal static class LabelText
{
    private delegate void DrawFn(string text, Vector2 topLeft, float sizePx, Color color);
    private delegate void DrawOutlinedFn(string text, Vector2 topLeft, float sizePx, Color color, Color outline, float outlinePx);
    private delegate Vector2 MeasureFn(string text, float sizePx);

    private static bool bound;
    private static DrawFn? draw;
    private static DrawOutlinedFn? drawOutlined;
    private static MeasureFn? measure;

    /// <summary>Whether the TTF text renderer was found (false = the raylib default font is used).</summary>
    public static bool UsesTextRenderer
    {
        get
        {
            Bind();
            return draw is not null && measure is not null;
        }
    }

    public static Vector2 Measure(string text, float sizePx)
    {
        Bind();
        if (measure is not null) return measure(text, sizePx);
        return Raylib.MeasureTextEx(Raylib.GetFontDefault(), text, sizePx, Spacing(sizePx));
    }

    public static void Draw(string text, Vector2 topLeft, float sizePx, Color color, Color outline, float outlinePx)
    {
        Bind();
        if (outline.A > 0f && outlinePx > 0f)
        {
            if (drawOutlined is not null)
            {
                drawOutlined(text, topLeft, sizePx, color, outline, outlinePx);
                return;
            }
            // Eight offset copies make a readable outline with any font.
            for (var i = 0; i < 8; i++)
            {
                var a = i * MathF.PI / 4f;
                DrawPlain(text, topLeft + new Vector2(MathF.Cos(a), MathF.Sin(a)) * outlinePx, sizePx, outline);
            }
        }
        DrawPlain(text, topLeft, sizePx, color);
    }

    private static void DrawPlain(string text, Vector2 topLeft, float sizePx, Color color)
    {
        if (draw is not null)
        {
            draw(text, topLeft, sizePx, color);
            return;
        }
        Raylib.DrawTextEx(Raylib.GetFontDefault(), text, topLeft, sizePx, Spacing(sizePx), color.ToRaylib());
    }

    private static float Spacing(float sizePx) => MathF.Max(1f, sizePx / 10f);

    private static void Bind()
    {
        if (bound) return;
        bound = true;
        var type = typeof(LabelText).Assembly.GetType("Engine.Desktop.TextRenderer")
            ?? typeof(LabelText).Assembly.GetType("Engine.Desktop.Text.TextRenderer");
        if (type is null) return;
        draw = Find<DrawFn>(type, "Draw");
        drawOutlined = Find<DrawOutlinedFn>(type, "DrawOutlined");
        measure = Find<MeasureFn>(type, "Measure");
    }

    private static T? Find<T>(Type type, string name) where T : Delegate
    {
        var invoke = typeof(T).GetMethod("Invoke")!;
        var parameters = invoke.GetParameters().Select(p => p.ParameterType).ToArray();
        var method = type.GetMethod(name, BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.Static, parameters);
        if (method is null || method.ReturnType != invoke.ReturnType) return null;
        return (T)Delegate.CreateDelegate(typeof(T), method);
    }
}
