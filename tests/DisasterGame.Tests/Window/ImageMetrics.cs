using TestSupport.Window;

namespace DisasterGame.Tests.Window;

/// <summary>Tolerant comparisons of screenshots and simple measurements on them.</summary>
public static class ImageMetrics
{
    /// <summary>Mean absolute difference per channel (0..255) over the whole picture.</summary>
    public static double MeanAbsDifference(PngImage a, PngImage b)
    {
        RequireSameSize(a, b);
        long sum = 0;
        for (var i = 0; i < a.Rgb.Length; i++) sum += Math.Abs(a.Rgb[i] - b.Rgb[i]);
        return (double)sum / a.Rgb.Length;
    }

    /// <summary>
    /// The pictures cut into cells of cell×cell pixels, each cell averaged: the share of cells whose average colour
    /// differs by more than threshold in some channel. Small animations move few cells; another screen moves many.
    /// </summary>
    public static double CoarseMismatch(PngImage a, PngImage b, int cell, int threshold) =>
        CoarseMismatch(a, b, cell, threshold, 0, 0, a.Width, a.Height);

    /// <summary>The same within the rectangle from (x0, y0) to (x1, y1), end exclusive.</summary>
    public static double CoarseMismatch(PngImage a, PngImage b, int cell, int threshold, int x0, int y0, int x1, int y1)
    {
        RequireSameSize(a, b);
        int cols = (x1 - x0) / cell, rows = (y1 - y0) / cell, bad = 0;
        for (var cy = 0; cy < rows; cy++)
            for (var cx = 0; cx < cols; cx++)
            {
                var ma = CellMean(a, x0 + cx * cell, y0 + cy * cell, cell);
                var mb = CellMean(b, x0 + cx * cell, y0 + cy * cell, cell);
                if (Math.Abs(ma.R - mb.R) > threshold || Math.Abs(ma.G - mb.G) > threshold || Math.Abs(ma.B - mb.B) > threshold) bad++;
            }
        return (double)bad / (cols * rows);
    }

    /// <summary>Mean x of the pixels in rows y0..y1 that match, or NaN when none does; count is how many matched.</summary>
    public static double MeanX(PngImage img, int y0, int y1, Func<int, int, int, bool> match, out int count)
    {
        long sx = 0;
        count = 0;
        for (var y = y0; y <= y1; y++)
            for (var x = 0; x < img.Width; x++)
            {
                var (r, g, b) = img[x, y];
                if (!match(r, g, b)) continue;
                sx += x;
                count++;
            }
        return count == 0 ? double.NaN : (double)sx / count;
    }

    /// <summary>How many pixels in the rectangle match.</summary>
    public static int Count(PngImage img, int x0, int y0, int x1, int y1, Func<int, int, int, bool> match)
    {
        var n = 0;
        for (var y = y0; y <= y1; y++)
            for (var x = x0; x <= x1; x++)
            {
                var (r, g, b) = img[x, y];
                if (match(r, g, b)) n++;
            }
        return n;
    }

    /// <summary>The asphalt (about 117,125,137): a blue-tinted grey, neither the dark lane marks nor white.</summary>
    public static bool IsRoad(int r, int g, int b) =>
        b >= r && b - r < 35 && Math.Abs(g - (r + b) / 2) < 12 && r is > 85 and < 170;

    /// <summary>The grass beside the road.</summary>
    public static bool IsGrass(int r, int g, int b) => g > 170 && g > r + 40 && g > b + 60;

    /// <summary>The yellow of the level progress fill and the level coins.</summary>
    public static bool IsProgressYellow(int r, int g, int b) => r > 210 && g is > 160 and < 225 && b < 90;

    private static (double R, double G, double B) CellMean(PngImage img, int x0, int y0, int cell)
    {
        long r = 0, g = 0, b = 0;
        for (var y = y0; y < y0 + cell; y++)
            for (var x = x0; x < x0 + cell; x++)
            {
                var p = img[x, y];
                r += p.R;
                g += p.G;
                b += p.B;
            }
        double n = cell * cell;
        return (r / n, g / n, b / n);
    }

    private static void RequireSameSize(PngImage a, PngImage b)
    {
        if (a.Width != b.Width || a.Height != b.Height)
            throw new ArgumentException($"pictures differ in size: {a.Width}x{a.Height} and {b.Width}x{b.Height}");
    }
}
