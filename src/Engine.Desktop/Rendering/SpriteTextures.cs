using System.Numerics;
using Raylib_cs;

namespace Engine.Desktop.Rendering;

/// <summary>
/// Textures for sprites: the procedural shapes are rendered once from signed distance functions (so their edges are
/// anti-aliased), image files are loaded on first use and kept. Icons without an image fall back to a circle.
/// </summary>
internal sealed class SpriteTextures : IDisposable
{
    private const int Size = 128;
    private readonly Texture2D[] shapes = new Texture2D[(int)SpriteShape.Arrow + 1];
    private readonly Dictionary<string, Texture2D> files = new(StringComparer.Ordinal);
    private readonly HashSet<string> missing = new(StringComparer.Ordinal);

    // The shapes' pixels with their whole mip chain need no window: they are computed once per process, on a worker
    // started before the window opens (see Prepare), and every instance only uploads them.
    private static readonly Lock prepareGate = new();
    private static Task<byte[][]>? prepared;

    public SpriteTextures()
    {
        var pixels = ShapePixels();
        for (var i = 0; i < shapes.Length; i++) shapes[i] = Upload(pixels[i]);
    }

    /// <summary>Starts computing the shapes' pixels on a worker thread, so that the first instance only uploads them.</summary>
    public static void Prepare()
    {
        lock (prepareGate) prepared ??= Task.Run(ComputeShapes);
    }

    private static byte[][] ShapePixels()
    {
        Prepare();
        return prepared!.GetAwaiter().GetResult();
    }

    private static byte[][] ComputeShapes()
    {
        var all = new byte[(int)SpriteShape.Arrow + 1][];
        for (var i = 0; i < all.Length; i++) all[i] = Compute((SpriteShape)i, 0.7f);
        return all;
    }

    public Texture2D Get(Sprite? sprite)
    {
        if (sprite is null) return shapes[(int)SpriteShape.Square];
        if (sprite.Shape <= SpriteShape.Arrow)
        {
            if (sprite.Shape == SpriteShape.Ring && MathF.Abs(sprite.RingInner - 0.7f) > 0.01f) return ShapeVariant(sprite);
            return shapes[(int)sprite.Shape];
        }
        if (sprite.Shape == SpriteShape.Image && sprite.ImagePath is { } path) return File(path);
        return shapes[(int)SpriteShape.Circle];
    }

    private readonly Dictionary<float, Texture2D> rings = [];

    private Texture2D ShapeVariant(Sprite sprite)
    {
        if (rings.TryGetValue(sprite.RingInner, out var t)) return t;
        t = Render(SpriteShape.Ring, sprite.RingInner);
        rings[sprite.RingInner] = t;
        return t;
    }

    private Texture2D File(string path)
    {
        if (files.TryGetValue(path, out var t)) return t;
        if (missing.Contains(path)) return shapes[(int)SpriteShape.Square];
        var full = Path.IsPathRooted(path) ? path : Path.Combine(AppContext.BaseDirectory, path);
        // Only a regular file is loaded: a path from stored data may name a pipe, which would block the frame.
        if (FileKind.Of(full) != FileKind.Type.Regular)
        {
            missing.Add(path);
            Log.Warning($"sprite image not found or not a regular file: {full}");
            return shapes[(int)SpriteShape.Square];
        }
        t = Raylib.LoadTexture(full);
        Raylib.SetTextureFilter(t, TextureFilter.Bilinear);
        files[path] = t;
        return t;
    }

    /// <summary>Mip levels of a texture of <see cref="Size"/> pixels, down to 1 x 1.</summary>
    private static readonly int MipLevels = BitOperations.Log2(Size) + 1;

    /// <summary>
    /// The RGBA pixels of a shape, white with the coverage as alpha, followed by its mip levels down to 1 x 1 (each
    /// texel the rounded mean of the four under it), as one block in the order the texture upload reads them.
    /// </summary>
    private static byte[] Compute(SpriteShape shape, float ringInner)
    {
        var total = 0;
        for (int level = 0, side = Size; level < MipLevels; level++, side /= 2) total += side * side * 4;
        var data = new byte[total];
        data.AsSpan().Fill(255);
        var aa = 1.5f / Size;
        for (var y = 0; y < Size; y++)
        {
            for (var x = 0; x < Size; x++)
            {
                // p in -1..1, y up.
                var p = new Vector2((x + 0.5f) / Size * 2f - 1f, 1f - (y + 0.5f) / Size * 2f);
                var d = Distance(shape, p, ringInner);
                var coverage = Mathf.Clamp01(0.5f - d / (2f * aa));
                data[(y * Size + x) * 4 + 3] = (byte)(coverage * 255f + 0.5f);
            }
        }
        var from = 0;
        for (var side = Size; side > 1; side /= 2)
        {
            var to = from + side * side * 4;
            var half = side / 2;
            for (var y = 0; y < half; y++)
            {
                for (var x = 0; x < half; x++)
                {
                    var a = from + ((2 * y * side) + 2 * x) * 4 + 3;
                    var b = a + side * 4;
                    data[to + (y * half + x) * 4 + 3] = (byte)((data[a] + data[a + 4] + data[b] + data[b + 4] + 2) >> 2);
                }
            }
            from = to;
        }
        return data;
    }

    private static Texture2D Render(SpriteShape shape, float ringInner) => Upload(Compute(shape, ringInner));

    private static unsafe Texture2D Upload(byte[] pixels)
    {
        Texture2D texture;
        fixed (byte* p = pixels)
        {
            var image = new Raylib_cs.Image { Data = p, Width = Size, Height = Size, Mipmaps = MipLevels, Format = PixelFormat.UncompressedR8G8B8A8 };
            texture = Raylib.LoadTextureFromImage(image);
        }
        Raylib.SetTextureFilter(texture, TextureFilter.Trilinear);
        Raylib.SetTextureWrap(texture, TextureWrap.Clamp);
        return texture;
    }

    /// <summary>Signed distance (negative inside) of the shape filling the -1..1 square.</summary>
    private static float Distance(SpriteShape shape, Vector2 p, float ringInner)
    {
        const float edge = 0.96f;
        switch (shape)
        {
            case SpriteShape.Circle:
                return p.Length() - edge;
            case SpriteShape.Ring:
            {
                var r = p.Length();
                var inner = edge * ringInner;
                return MathF.Max(r - edge, inner - r);
            }
            case SpriteShape.RoundedRect:
                return Box(p, new Vector2(edge), 0.25f * 2f * edge);
            case SpriteShape.Square:
                return Box(p, new Vector2(1.01f), 0f);
            case SpriteShape.Triangle:
                return Polygon(p, [new(0f, edge), new(-edge, -edge), new(edge, -edge)]);
            case SpriteShape.Star:
            {
                Span<Vector2> pts = stackalloc Vector2[10];
                for (var i = 0; i < 10; i++)
                {
                    var a = MathF.PI / 2f + i * MathF.PI / 5f;
                    var r = i % 2 == 0 ? edge : edge * 0.45f;
                    pts[i] = new Vector2(MathF.Cos(a) * r, MathF.Sin(a) * r);
                }
                return Polygon(p, pts);
            }
            case SpriteShape.Arrow:
                // Pointing up: a head triangle on a shaft.
                return MathF.Min(
                    Polygon(p, [new(0f, edge), new(-0.8f, 0.05f), new(0.8f, 0.05f)]),
                    Box(p - new Vector2(0f, -0.45f), new Vector2(0.3f, 0.5f), 0f));
            default:
                return p.Length() - edge;
        }
    }

    private static float Box(Vector2 p, Vector2 half, float radius)
    {
        var q = Vector2.Abs(p) - half + new Vector2(radius);
        return Vector2.Max(q, Vector2.Zero).Length() + MathF.Min(MathF.Max(q.X, q.Y), 0f) - radius;
    }

    /// <summary>Signed distance to a simple polygon (even-odd inside test).</summary>
    private static float Polygon(Vector2 p, ReadOnlySpan<Vector2> v)
    {
        var d = Vector2.DistanceSquared(p, v[0]);
        var s = 1f;
        for (int i = 0, j = v.Length - 1; i < v.Length; j = i, i++)
        {
            var e = v[j] - v[i];
            var w = p - v[i];
            var b = w - e * Mathf.Clamp01(Vector2.Dot(w, e) / Vector2.Dot(e, e));
            d = MathF.Min(d, b.LengthSquared());
            var c1 = p.Y >= v[i].Y;
            var c2 = p.Y < v[j].Y;
            var c3 = e.X * w.Y > e.Y * w.X;
            if ((c1 && c2 && c3) || (!c1 && !c2 && !c3)) s = -s;
        }
        return s * MathF.Sqrt(d);
    }

    public void Dispose()
    {
        foreach (var t in shapes) Raylib.UnloadTexture(t);
        foreach (var t in files.Values) Raylib.UnloadTexture(t);
        foreach (var t in rings.Values) Raylib.UnloadTexture(t);
        files.Clear();
        rings.Clear();
    }
}
