using System.Numerics;
using System.Text;
using Raylib_cs;
using RlColor = Raylib_cs.Color;

namespace Engine.Desktop;

/// <summary>
/// All text of the desktop backend: one TTF font (the bundled one, else a system font, else raylib's built-in
/// font), rasterised once as a signed distance field at <see cref="BaseSize"/> px and drawn through a small
/// smoothing shader, so text stays sharp from small labels to huge titles. If the shader cannot be built the
/// font is loaded as a large bitmap instead.
/// <para>Coordinates are window pixels, origin top-left. Drawing walks the string's characters and draws
/// each glyph from the atlas: nothing is allocated per call.</para>
/// </summary>
public static class TextRenderer
{
    public const int BaseSize = 48;
    public const string BundledFontFile = "DejaVuSans-Bold.ttf";

    // Distance-field encoding of raylib's generator: 0.5 on the edge, 64/255 per pixel at the base size.
    private const float SdfUnitsPerBasePixel = 64f / 255f;
    private const float MinThreshold = 0.06f;
    private const float LineGap = 0.15f;

    private static readonly string[] SystemFonts =
    [
        "/usr/share/fonts/truetype/dejavu/DejaVuSans-Bold.ttf",
        "/usr/share/fonts/truetype/dejavu/DejaVuSans.ttf",
        "/usr/share/fonts/TTF/DejaVuSans-Bold.ttf",
        "/usr/share/fonts/dejavu/DejaVuSans-Bold.ttf",
        "/usr/share/fonts/truetype/liberation/LiberationSans-Bold.ttf",
        "/usr/share/fonts/truetype/freefont/FreeSansBold.ttf",
        "C:/Windows/Fonts/arialbd.ttf",
        "C:/Windows/Fonts/arial.ttf",
        "C:/Windows/Fonts/segoeui.ttf",
        "/System/Library/Fonts/Supplemental/Arial Bold.ttf",
        "/Library/Fonts/Arial Bold.ttf",
        "/System/Library/Fonts/Supplemental/Arial.ttf",
    ];

    private const string FragmentShader = """
        #version 330
        in vec2 fragTexCoord;
        in vec4 fragColor;
        uniform sampler2D texture0;
        uniform vec4 colDiffuse;
        uniform float threshold;
        out vec4 finalColor;
        void main()
        {
            float d = texture(texture0, fragTexCoord).a;
            // Half a screen pixel of smoothing whatever the scale: the field's change per fragment tells its size.
            float w = max(length(vec2(dFdx(d), dFdy(d))) * 0.7071, 0.0001);
            float a = smoothstep(threshold - w, threshold + w, d);
            finalColor = vec4(fragColor.rgb, fragColor.a * a) * colDiffuse;
        }
        """;

    private static Font font;
    private static bool loaded;
    private static bool ownsFont;
    private static bool sdf;
    private static Shader shader;
    private static int thresholdLoc = -1;
    private static float currentThreshold = -1f;
    private static int[] glyphIndex = [];
    private static int fallbackGlyph;

    /// <summary>Where the font came from: "bundled", "system: path", "default" or "none" before loading.</summary>
    public static string FontSource { get; private set; } = "none";

    public static bool IsLoaded => loaded;

    /// <summary>Whether the distance-field path is in use (else a bitmap font).</summary>
    public static bool UsesDistanceField => loaded && sdf;

    // The distance field of every glyph, rasterised off the main thread while the window opens (it needs no window):
    // the slowest part of loading the font. Taken by the first load that wants the same file.
    private static Task<PreloadedGlyphs?>? preload;

    private sealed record PreloadedGlyphs(string Path, byte[] Data, nint Glyphs, int Count);

    /// <summary>
    /// Starts rasterising the bundled font's glyphs on a worker thread; the next <see cref="Load"/> uses the result
    /// instead of doing the work itself. Call it before the window opens.
    /// </summary>
    public static void Preload()
    {
        if (loaded || preload is not null) return;
        var path = Path.Combine(AppContext.BaseDirectory, "Assets", BundledFontFile);
        // The padding of the distance-field glyphs is reported as oversize glyphs: expected, so quiet until the
        // font is loaded (the load sets the usual level again).
        Raylib.SetTraceLogLevel(TraceLogLevel.Error);
        preload = Task.Run(() => Rasterise(path));
    }

    /// <summary>Whether glyphs are being rasterised for the next load (the window library's log stays quiet meanwhile).</summary>
    public static bool IsPreloading => preload is not null;

    private static unsafe PreloadedGlyphs? Rasterise(string path)
    {
        try
        {
            if (!File.Exists(path)) return null;
            var data = File.ReadAllBytes(path);
            var codepoints = Codepoints();
            fixed (byte* d = data)
            fixed (int* cps = codepoints)
            {
                var glyphs = Raylib.LoadFontData(d, data.Length, BaseSize, cps, codepoints.Length, FontType.Sdf);
                return glyphs == null ? null : new PreloadedGlyphs(path, data, (nint)glyphs, codepoints.Length);
            }
        }
        catch (IOException)
        {
            return null; // the load on the main thread tries again and says what is wrong
        }
    }

    /// <summary>The preloaded glyphs of that file, if a preload ran for it; waits for it to finish.</summary>
    private static PreloadedGlyphs? TakePreloaded(string path)
    {
        var task = preload;
        preload = null;
        var result = task?.GetAwaiter().GetResult();
        if (result is null) return null;
        if (result.Path == path) return result;
        unsafe
        {
            Raylib.UnloadFontData((GlyphInfo*)result.Glyphs, result.Count);
        }
        return null;
    }

    /// <summary>Loads the font (needs an open window); later calls do nothing until <see cref="Unload"/>.</summary>
    public static void Load()
    {
        if (loaded) return;
        if (!Raylib.IsWindowReady()) throw new InvalidOperationException("the text renderer needs an open window");
        loaded = true;

        var bundled = Path.Combine(AppContext.BaseDirectory, "Assets", BundledFontFile);
        // The distance-field glyphs carry padding, which raylib reports as oversize glyphs: expected, so quiet.
        Raylib.SetTraceLogLevel(TraceLogLevel.Error);
        try
        {
            LoadFirstFont(bundled);
        }
        finally
        {
            Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        }
        BuildGlyphIndex();
    }

    private static void LoadFirstFont(string bundled)
    {
        if (TryLoad(bundled))
        {
            FontSource = "bundled";
        }
        else
        {
            var found = false;
            foreach (var path in SystemFonts)
            {
                if (!File.Exists(path) || !TryLoad(path)) continue;
                FontSource = "system: " + path;
                Log.Warning($"bundled font missing at {bundled}; using {path}");
                found = true;
                break;
            }
            if (!found)
            {
                font = Raylib.GetFontDefault();
                ownsFont = false;
                sdf = false;
                FontSource = "default";
                Log.Warning("no TTF font found; text uses the built-in bitmap font");
            }
        }
    }

    public static void Unload()
    {
        if (preload is not null) TakePreloaded(""); // frees glyphs nobody took
        if (!loaded) return;
        if (ownsFont) Raylib.UnloadFont(font);
        if (sdf) Raylib.UnloadShader(shader);
        font = default;
        shader = default;
        loaded = false;
        ownsFont = false;
        sdf = false;
        thresholdLoc = -1;
        currentThreshold = -1f;
        glyphIndex = [];
        FontSource = "none";
    }

    /// <summary>Draws text with its top-left corner at the point; '\n' starts a new line.</summary>
    public static void Draw(ReadOnlySpan<char> text, Vector2 topLeft, float sizePx, Color color)
    {
        if (text.IsEmpty || sizePx <= 0f || color.A <= 0f || !EnsureLoaded()) return;
        Begin();
        SetThreshold(0.5f);
        DrawGlyphs(text, topLeft, sizePx, ToRaylib(color));
        End();
    }

    /// <summary>Draws text with an outline of the given width in pixels around every glyph.</summary>
    public static void DrawOutlined(ReadOnlySpan<char> text, Vector2 topLeft, float sizePx, Color color, Color outline, float outlinePx) =>
        DrawOutlined(text, topLeft, sizePx, color, outline, outlinePx, restoreThreshold: true);

    private static void DrawOutlined(ReadOnlySpan<char> text, Vector2 topLeft, float sizePx, Color color, Color outline, float outlinePx, bool restoreThreshold)
    {
        if (text.IsEmpty || sizePx <= 0f || !EnsureLoaded()) return;
        if (outlinePx <= 0f || outline.A <= 0f)
        {
            Draw(text, topLeft, sizePx, color);
            return;
        }
        Begin();
        var oc = ToRaylib(outline);
        if (sdf)
        {
            // Grow the glyphs by lowering the edge threshold as far as the field reaches, then ring offset
            // copies around for the rest.
            var unitsPerPx = SdfUnitsPerBasePixel * font.BaseSize / sizePx;
            var wanted = 0.5f - outlinePx * unitsPerPx;
            var threshold = MathF.Max(MinThreshold, wanted);
            SetThreshold(threshold);
            var rest = (threshold - wanted) / unitsPerPx;
            if (rest <= 0.25f)
            {
                DrawGlyphs(text, topLeft, sizePx, oc);
            }
            else
            {
                for (var i = 0; i < 8; i++)
                {
                    var a = i * MathF.PI / 4f;
                    DrawGlyphs(text, topLeft + new Vector2(MathF.Cos(a), MathF.Sin(a)) * rest, sizePx, oc);
                }
            }
            if (restoreThreshold || color.A > 0f) SetThreshold(0.5f);
        }
        else
        {
            var steps = outlinePx > 2f ? 16 : 8;
            for (var i = 0; i < steps; i++)
            {
                var a = i * MathF.Tau / steps;
                DrawGlyphs(text, topLeft + new Vector2(MathF.Cos(a), MathF.Sin(a)) * outlinePx, sizePx, oc);
            }
        }
        if (color.A > 0f) DrawGlyphs(text, topLeft, sizePx, ToRaylib(color));
        End();
    }

    /// <summary>Draws only the outline of the text (for runs that draw every outline first, then every fill).</summary>
    public static void DrawOutline(ReadOnlySpan<char> text, Vector2 topLeft, float sizePx, Color outline, float outlinePx)
    {
        if (text.IsEmpty || sizePx <= 0f || outlinePx <= 0f || outline.A <= 0f || !EnsureLoaded()) return;
        DrawOutlined(text, topLeft, sizePx, Color.Clear, outline, outlinePx, restoreThreshold: false);
    }

    /// <summary>
    /// Width of the widest line and the height of all lines, in pixels. Without a window (headless) this is an
    /// estimate from average glyph proportions.
    /// </summary>
    public static Vector2 Measure(ReadOnlySpan<char> text, float sizePx)
    {
        if (text.IsEmpty || sizePx <= 0f) return Vector2.Zero;
        var ready = loaded || (Raylib.IsWindowReady() && EnsureLoaded());
        var lines = 1;
        var width = 0f;
        var line = 0f;
        for (var i = 0; i < text.Length; i++)
        {
            var c = text[i];
            if (c == '\n')
            {
                width = MathF.Max(width, line);
                line = 0f;
                lines++;
                continue;
            }
            var cp = NextCodepoint(text, ref i);
            line += ready ? Advance(cp, sizePx) : sizePx * 0.6f;
        }
        width = MathF.Max(width, line);
        return new Vector2(width, sizePx * lines + sizePx * LineGap * (lines - 1));
    }

    /// <summary>Height of one line step (text size plus the gap) for a size.</summary>
    public static float LineHeight(float sizePx) => sizePx * (1f + LineGap);

    private static bool EnsureLoaded()
    {
        if (loaded) return true;
        if (!Raylib.IsWindowReady()) return false;
        Load();
        return true;
    }

    private static int batchDepth;

    /// <summary>
    /// Starts a run of text draws that share the distance-field shader, so the run is drawn in as few batches as
    /// the edge thresholds allow (world labels draw all their outlines, then all their fills).
    /// </summary>
    public static void BeginBatch()
    {
        if (batchDepth++ > 0 || !EnsureLoaded()) return;
        if (sdf) Raylib.BeginShaderMode(shader);
    }

    public static void EndBatch()
    {
        if (batchDepth == 0 || --batchDepth > 0) return;
        if (loaded && sdf) Raylib.EndShaderMode();
    }

    private static void Begin()
    {
        if (sdf && batchDepth == 0) Raylib.BeginShaderMode(shader);
    }

    private static void End()
    {
        if (sdf && batchDepth == 0) Raylib.EndShaderMode();
    }

    private static void SetThreshold(float value)
    {
        if (!sdf || thresholdLoc < 0 || value == currentThreshold) return;
        // Glyphs queued with the old value must be drawn before the uniform changes.
        Rlgl.DrawRenderBatchActive();
        Raylib.SetShaderValue(shader, thresholdLoc, value, ShaderUniformDataType.Float);
        currentThreshold = value;
    }

    private static unsafe void DrawGlyphs(ReadOnlySpan<char> text, Vector2 topLeft, float sizePx, RlColor tint)
    {
        var scale = sizePx / font.BaseSize;
        var pad = font.GlyphPadding;
        var x = topLeft.X;
        var y = topLeft.Y;
        for (var i = 0; i < text.Length; i++)
        {
            var c = text[i];
            if (c == '\n')
            {
                x = topLeft.X;
                y += LineHeight(sizePx);
                continue;
            }
            var cp = NextCodepoint(text, ref i);
            var g = Glyph(cp);
            var info = font.Glyphs[g];
            var rec = font.Recs[g];
            if (cp != ' ' && cp != '\t' && rec.Width > 0f)
            {
                var src = new Rectangle(rec.X - pad, rec.Y - pad, rec.Width + 2f * pad, rec.Height + 2f * pad);
                var dst = new Rectangle(
                    x + (info.OffsetX - pad) * scale,
                    y + (info.OffsetY - pad) * scale,
                    (rec.Width + 2f * pad) * scale,
                    (rec.Height + 2f * pad) * scale);
                Raylib.DrawTexturePro(font.Texture, src, dst, Vector2.Zero, 0f, tint);
            }
            x += AdvanceOf(g, scale);
        }
    }

    private static unsafe float Advance(int codepoint, float sizePx) => AdvanceOf(Glyph(codepoint), sizePx / font.BaseSize);

    private static unsafe float AdvanceOf(int glyph, float scale)
    {
        var advance = font.Glyphs[glyph].AdvanceX;
        var w = advance != 0 ? advance : font.Recs[glyph].Width;
        // raylib's own bitmap font has no kerning room: add its customary one-pixel spacing.
        return w * scale + (ownsFont ? 0f : scale);
    }

    private static int NextCodepoint(ReadOnlySpan<char> text, ref int i)
    {
        var c = text[i];
        if (char.IsHighSurrogate(c) && i + 1 < text.Length && char.IsLowSurrogate(text[i + 1]))
        {
            var cp = char.ConvertToUtf32(c, text[i + 1]);
            i++;
            return cp;
        }
        return c;
    }

    private static int Glyph(int codepoint) =>
        (uint)codepoint < (uint)glyphIndex.Length && glyphIndex[codepoint] >= 0 ? glyphIndex[codepoint] : fallbackGlyph;

    private static unsafe void BuildGlyphIndex()
    {
        var max = 0;
        for (var i = 0; i < font.GlyphCount; i++) max = Math.Max(max, font.Glyphs[i].Value);
        glyphIndex = new int[Math.Min(max, 0xFFFF) + 1];
        Array.Fill(glyphIndex, -1);
        fallbackGlyph = 0;
        for (var i = 0; i < font.GlyphCount; i++)
        {
            var v = font.Glyphs[i].Value;
            if ((uint)v < (uint)glyphIndex.Length) glyphIndex[v] = i;
            if (v == '?') fallbackGlyph = i;
        }
    }

    private static int[] Codepoints()
    {
        var list = new List<int>();
        for (var c = 32; c <= 126; c++) list.Add(c);
        for (var c = 160; c <= 255; c++) list.Add(c);
        foreach (var c in "–—‘’“”•…€™←↑→↓★☆✓✔✕✖♥")
            list.Add(c);
        return [.. list];
    }

    private static unsafe bool TryLoad(string path)
    {
        var preloaded = TakePreloaded(path);
        if (!File.Exists(path) && preloaded is null) return false;
        byte[] data;
        try
        {
            data = preloaded?.Data ?? File.ReadAllBytes(path);
        }
        catch (IOException e)
        {
            Log.Warning($"font {path} unreadable: {e.Message}");
            return false;
        }
        var codepoints = Codepoints();
        if (TryBuildShader())
        {
            fixed (byte* d = data)
            fixed (int* cps = codepoints)
            {
                var glyphs = preloaded is not null
                    ? (GlyphInfo*)preloaded.Glyphs
                    : Raylib.LoadFontData(d, data.Length, BaseSize, cps, codepoints.Length, FontType.Sdf);
                if (glyphs != null)
                {
                    var f = new Font { BaseSize = BaseSize, GlyphCount = codepoints.Length, GlyphPadding = 0, Glyphs = glyphs };
                    Rectangle* recs = null;
                    var atlas = Raylib.GenImageFontAtlas(glyphs, &recs, codepoints.Length, BaseSize, 0, 1);
                    f.Recs = recs;
                    f.Texture = Raylib.LoadTextureFromImage(atlas);
                    Raylib.UnloadImage(atlas);
                    Raylib.SetTextureFilter(f.Texture, TextureFilter.Bilinear);
                    font = f;
                    ownsFont = true;
                    sdf = true;
                    return true;
                }
            }
            Raylib.UnloadShader(shader);
            shader = default;
        }
        if (preloaded is not null) Raylib.UnloadFontData((GlyphInfo*)preloaded.Glyphs, preloaded.Count);
        // No distance field: a large bitmap font with mipmaps is the next best thing.
        var bitmap = Raylib.LoadFontEx(path, 96, codepoints, codepoints.Length);
        if (bitmap.Texture.Id == 0 || bitmap.GlyphCount == 0) return false;
        Raylib.GenTextureMipmaps(ref bitmap.Texture);
        Raylib.SetTextureFilter(bitmap.Texture, TextureFilter.Trilinear);
        font = bitmap;
        ownsFont = true;
        sdf = false;
        return true;
    }

    private static unsafe bool TryBuildShader()
    {
        var bytes = Encoding.UTF8.GetBytes(FragmentShader + "\0");
        fixed (byte* fs = bytes)
        {
            shader = Raylib.LoadShaderFromMemory(null, (sbyte*)fs);
        }
        if (!Raylib.IsShaderValid(shader) || shader.Id == Rlgl.GetShaderIdDefault())
        {
            Log.Warning("text shader did not build; falling back to a bitmap font");
            return false;
        }
        var name = Encoding.UTF8.GetBytes("threshold\0");
        fixed (byte* n = name) thresholdLoc = Raylib.GetShaderLocation(shader, (sbyte*)n);
        currentThreshold = -1f;
        return true;
    }

    private static RlColor ToRaylib(Color c) =>
        new(Color.ToByte(c.R), Color.ToByte(c.G), Color.ToByte(c.B), Color.ToByte(c.A));

    internal static bool HasGlyph(int codepoint) =>
        (uint)codepoint < (uint)glyphIndex.Length && glyphIndex[codepoint] >= 0;
}
