using System.Numerics;
using Engine.Desktop.Rendering;
using Raylib_cs;
using RlColor = Raylib_cs.Color;
using RlRect = Raylib_cs.Rectangle;

namespace Engine.Desktop;

/// <summary>
/// Draws the UI model over the 3D picture: every enabled root canvas in sort order, each tree depth first (an
/// object's graphics, then its children, so later siblings end up on top), with the panel groups' alpha
/// multiplied down the tree, and then this frame's immediate-mode controls. The model is in screen pixels with
/// the origin at the bottom-left; raylib's window coordinates start top-left, so y is flipped here.
/// <para>Plain, rounded, round and ring shapes are drawn as geometry so they stay sharp at any size; the other
/// sprites come from the backend's sprite textures. Call between BeginDrawing and EndDrawing.</para>
/// </summary>
public static class UiRenderer
{
    private const int MaxFanPoints = 16;
    private static SpriteTextures? textures;
    private static float windowHeight;

    /// <summary>Graphics drawn in the last <see cref="Draw"/> (for diagnostics and tests).</summary>
    public static int LastDrawCount { get; private set; }

    public static void Draw()
    {
        SyncScreen();
        LastDrawCount = 0;
        windowHeight = Input.ScreenHeight;
        var canvases = Canvas.ActiveCanvases;
        for (var i = 0; i < canvases.Count; i++)
        {
            var c = canvases[i];
            if (c.IsActiveAndEnabled && c.IsRootCanvas) DrawTree(c.SceneObject, 1f);
        }
        DrawImmediate();
    }

    /// <summary>Frees the textures this renderer made (the window owner calls it before closing).</summary>
    public static void Unload()
    {
        textures?.Dispose();
        textures = null;
    }

    // The layout reads the screen size from the input state; keep it equal to the window even when the input
    // backend has not run yet this frame.
    private static void SyncScreen()
    {
        var w = Raylib.GetScreenWidth();
        var h = Raylib.GetScreenHeight();
        if (w > 0 && h > 0 && (w != Input.ScreenWidth || h != Input.ScreenHeight)) InputFeed.SetScreen(w, h, Input.Dpi);
    }

    private static void DrawTree(SceneObject obj, float alpha)
    {
        if (!obj.ActiveSelf) return;
        var comps = obj.Components;
        for (var i = 0; i < comps.Count; i++)
        {
            if (comps[i] is PanelGroup g && g.Alive && g.Enabled)
                alpha = g.IgnoreParentGroups ? g.Alpha : alpha * g.Alpha;
        }
        if (alpha <= 0f) return;
        for (var i = 0; i < comps.Count; i++)
        {
            if (comps[i] is Graphic graphic && graphic.Alive && graphic.IsActiveAndEnabled) DrawGraphic(graphic, alpha);
        }
        var children = obj.Transform.Children;
        for (var i = 0; i < children.Count; i++) DrawTree(children[i].SceneObject, alpha);
    }

    private static void DrawGraphic(Graphic g, float groupAlpha)
    {
        var color = g.Color * g.StateTint;
        color.A *= groupAlpha;
        if (color.A <= 0.002f) return;
        LastDrawCount++;
        switch (g)
        {
            case UIText t:
                DrawText(t, color, groupAlpha);
                break;
            case CircularImage c:
                DrawCircular(c, color);
                break;
            case Image img:
                DrawImage(img, color);
                break;
        }
    }

    // ----- text -----

    private static void DrawText(UIText t, Color color, float groupAlpha)
    {
        var text = t.Chars;
        if (text.IsEmpty) return;
        var size = t.ScreenFontSize;
        if (size < 1f) return;
        var r = ToWindow(t.ScreenRect);
        var m = TextRenderer.Measure(text, size);
        var (h, v) = Split(t.Alignment);
        var x = h switch { 0 => r.X, 1 => r.X + (r.Width - m.X) * 0.5f, _ => r.X + r.Width - m.X };
        var y = v switch { 0 => r.Y, 1 => r.Y + (r.Height - m.Y) * 0.5f, _ => r.Y + r.Height - m.Y };
        var pos = new Vector2(MathF.Round(x), MathF.Round(y));
        var outlinePx = t.OutlineWidth * t.Layout.Scale;
        var outline = t.OutlineColor;
        outline.A *= groupAlpha;
        if (outlinePx > 0f && outline.A > 0.002f) TextRenderer.DrawOutlined(text, pos, size, color, outline, outlinePx);
        else TextRenderer.Draw(text, pos, size, color);
    }

    private static (int H, int V) Split(TextAlignment a) => a switch
    {
        TextAlignment.TopLeft => (0, 0),
        TextAlignment.Top => (1, 0),
        TextAlignment.TopRight => (2, 0),
        TextAlignment.Left => (0, 1),
        TextAlignment.Center => (1, 1),
        TextAlignment.Right => (2, 1),
        TextAlignment.BottomLeft => (0, 2),
        TextAlignment.Bottom => (1, 2),
        _ => (2, 2),
    };

    // ----- round shapes -----

    private static void DrawCircular(CircularImage c, Color color)
    {
        var outer = c.OuterRadius;
        if (outer <= 0f) return;
        var centre = ToWindow(c.DrawRect.Center);
        var (start, sweep) = c.GetRadialArc();
        if (sweep == 0f) return;
        DrawArc(centre, c.InnerRadius, outer, start, sweep, ToRl(color));
    }

    /// <summary>A disc or ring sector; angles counter-clockwise from +x with y up (the model's convention).</summary>
    private static void DrawArc(Vector2 centre, float inner, float outer, float start, float sweep, RlColor col)
    {
        // raylib's y points down, which mirrors angles.
        var a0 = -start;
        var a1 = -(start + sweep);
        var segments = Math.Clamp((int)(MathF.Abs(sweep) / 360f * Math.Clamp(outer * 0.6f, 24f, 160f)), 2, 160);
        if (inner <= 0.5f) Raylib.DrawCircleSector(centre, outer, MathF.Min(a0, a1), MathF.Max(a0, a1), segments, col);
        else Raylib.DrawRing(centre, inner, outer, MathF.Min(a0, a1), MathF.Max(a0, a1), segments, col);
    }

    // ----- images -----

    private static void DrawImage(Image img, Color color)
    {
        var rect = img.DrawRect;
        if (rect.Width <= 0f || rect.Height <= 0f) return;
        var col = ToRl(color);
        var sprite = img.Sprite;
        var shape = sprite?.Shape ?? SpriteShape.Square;
        var method = img.FillMethod;
        if (method != FillMethod.None && img.FillAmount <= 0f) return;

        if (shape is SpriteShape.Circle or SpriteShape.Ring)
        {
            var outer = MathF.Min(rect.Width, rect.Height) * 0.5f;
            var inner = shape == SpriteShape.Ring ? outer * Math.Clamp(sprite!.RingInner, 0f, 0.99f) : 0f;
            var centre = ToWindow(rect.Center);
            if (method == FillMethod.Radial360)
            {
                var (start, sweep) = img.GetRadialArc();
                DrawArc(centre, inner, outer, start, sweep, col);
                return;
            }
            var clip = method != FillMethod.None && img.FillAmount < 1f;
            if (clip) BeginClip(ToWindow(img.GetFilledRect()));
            DrawArc(centre, inner, outer, 90f, -360f, col);
            if (clip) Raylib.EndScissorMode();
            return;
        }

        if (shape is SpriteShape.Square or SpriteShape.RoundedRect)
        {
            if (method == FillMethod.Radial360)
            {
                Radial(img, rect, col, null);
                return;
            }
            var filled = ToWindow(img.GetFilledRect());
            if (shape == SpriteShape.Square)
            {
                Raylib.DrawRectangleRec(filled, col);
                return;
            }
            var full = ToWindow(rect);
            var roundness = Math.Clamp(sprite!.CornerRadius * 2f, 0f, 1f);
            var segs = Math.Clamp((int)(MathF.Min(full.Width, full.Height) * roundness * 0.25f), 4, 24);
            if (method == FillMethod.None) Raylib.DrawRectangleRounded(full, roundness, segs, col);
            else
            {
                BeginClip(filled);
                Raylib.DrawRectangleRounded(full, roundness, segs, col);
                Raylib.EndScissorMode();
            }
            return;
        }

        textures ??= new SpriteTextures();
        var tex = textures.Get(sprite);
        if (method == FillMethod.Radial360)
        {
            Radial(img, rect, col, tex);
            return;
        }
        var part = img.GetFilledRect();
        // The source is the same fraction of the texture as the filled part is of the rectangle.
        var u0 = (part.X - rect.X) / rect.Width;
        var u1 = (part.XMax - rect.X) / rect.Width;
        var vTop = (rect.YMax - part.YMax) / rect.Height;
        var vBottom = (rect.YMax - part.Y) / rect.Height;
        var src = new RlRect(u0 * tex.Width, vTop * tex.Height, (u1 - u0) * tex.Width, (vBottom - vTop) * tex.Height);
        Raylib.DrawTexturePro(tex, src, ToWindow(part), Vector2.Zero, 0f, col);
    }

    private static void BeginClip(RlRect r) =>
        Raylib.BeginScissorMode((int)MathF.Floor(r.X), (int)MathF.Floor(r.Y), (int)MathF.Ceiling(r.Width), (int)MathF.Ceiling(r.Height));

    /// <summary>
    /// A pie sector of a rectangle: a fan from the centre through the sector's ends and the rectangle's corners
    /// between them, so the edges follow the rectangle exactly; textured when a texture is given.
    /// </summary>
    private static void Radial(Image img, Rect rect, RlColor col, Texture2D? tex)
    {
        var (start, sweep) = img.GetRadialArc();
        if (sweep == 0f) return;
        var from = sweep < 0f ? start + sweep : start;
        var to = sweep < 0f ? start : start + sweep;
        Span<float> angles = stackalloc float[MaxFanPoints];
        var n = 0;
        angles[n++] = from;
        var centre = rect.Center;
        var half = rect.Size * 0.5f;
        // Corner angles of the rectangle, repeated for a second turn so a sector that wraps past 360 finds them.
        var corner = MathF.Atan2(half.Y, half.X) * (180f / MathF.PI);
        for (var turn = 0; turn < 3 && n < MaxFanPoints - 1; turn++)
        {
            var b = (MathF.Floor(from / 360f) + turn) * 360f;
            for (var k = 0; k < 4; k++)
            {
                var a = b + k switch { 0 => corner, 1 => 180f - corner, 2 => 180f + corner, _ => 360f - corner };
                if (a > from && a < to && n < MaxFanPoints - 1) angles[n++] = a;
            }
        }
        angles[n++] = to;
        angles[1..n].Sort();

        Span<Vector2> pts = stackalloc Vector2[MaxFanPoints];
        for (var i = 0; i < n; i++) pts[i] = OnRect(centre, half, angles[i]);
        var c = ToWindow(centre);
        if (tex is { } t)
        {
            // The texture is set after Begin: switching the draw mode resets the batch's texture.
            Rlgl.Begin((int)DrawMode.Triangles);
            Rlgl.SetTexture(t.Id);
            Rlgl.Color4ub(col.R, col.G, col.B, col.A);
        }
        for (var i = 0; i + 1 < n; i++)
        {
            var p = ToWindow(pts[i]);
            var q = ToWindow(pts[i + 1]);
            if (tex is null) Triangle(c, p, q, col);
            else TexturedTriangle(rect, c, p, q);
        }
        if (tex is not null)
        {
            Rlgl.End();
            Rlgl.SetTexture(0);
        }
    }

    private static Vector2 OnRect(Vector2 centre, Vector2 half, float degrees)
    {
        var a = degrees * (MathF.PI / 180f);
        var d = new Vector2(MathF.Cos(a), MathF.Sin(a));
        var tx = MathF.Abs(d.X) > 1e-6f ? half.X / MathF.Abs(d.X) : float.MaxValue;
        var ty = MathF.Abs(d.Y) > 1e-6f ? half.Y / MathF.Abs(d.Y) : float.MaxValue;
        return centre + d * MathF.Min(tx, ty);
    }

    // raylib culls triangles that are clockwise on screen; order each one counter-clockwise.
    private static void Triangle(Vector2 a, Vector2 b, Vector2 c, RlColor col)
    {
        if (Cross(a, b, c) > 0f) (b, c) = (c, b);
        Raylib.DrawTriangle(a, b, c, col);
    }

    private static void TexturedTriangle(Rect rect, Vector2 a, Vector2 b, Vector2 c)
    {
        if (Cross(a, b, c) > 0f) (b, c) = (c, b);
        var top = windowHeight - rect.YMax;
        Vertex(rect, top, a);
        Vertex(rect, top, b);
        Vertex(rect, top, c);
    }

    private static void Vertex(Rect rect, float top, Vector2 p)
    {
        Rlgl.TexCoord2f((p.X - rect.X) / rect.Width, (p.Y - top) / rect.Height);
        Rlgl.Vertex2f(p.X, p.Y);
    }

    private static float Cross(Vector2 a, Vector2 b, Vector2 c) => (b.X - a.X) * (c.Y - a.Y) - (b.Y - a.Y) * (c.X - a.X);

    // ----- immediate mode -----

    private static void DrawImmediate()
    {
        var commands = ImmediateGui.Commands;
        for (var i = 0; i < commands.Count; i++)
        {
            var cmd = commands[i];
            var r = ToWindow(cmd.Rect);
            var size = MathF.Min(cmd.FontSize, r.Height * 0.8f);
            if (cmd.Kind == ImmediateGui.CommandKind.Button)
            {
                var fill = cmd.Held ? new RlColor(40, 40, 48, 230) : cmd.Hovered ? new RlColor(90, 90, 104, 230) : new RlColor(60, 60, 72, 220);
                Raylib.DrawRectangleRounded(r, 0.25f, 6, fill);
                Raylib.DrawRectangleRoundedLinesEx(r, 0.25f, 6, 2f, new RlColor(220, 220, 230, 255));
                var m = TextRenderer.Measure(cmd.Text, size);
                TextRenderer.Draw(cmd.Text, new Vector2(MathF.Round(r.X + (r.Width - m.X) * 0.5f), MathF.Round(r.Y + (r.Height - m.Y) * 0.5f)), size, cmd.Color);
            }
            else
            {
                TextRenderer.Draw(cmd.Text, new Vector2(r.X, r.Y), cmd.FontSize, cmd.Color);
            }
        }
    }

    // ----- conversions -----

    private static RlRect ToWindow(Rect r) => new(r.X, windowHeight - r.YMax, r.Width, r.Height);

    private static Vector2 ToWindow(Vector2 p) => new(p.X, windowHeight - p.Y);

    private static RlColor ToRl(Color c) => new(Color.ToByte(c.R), Color.ToByte(c.G), Color.ToByte(c.B), Color.ToByte(c.A));
}
