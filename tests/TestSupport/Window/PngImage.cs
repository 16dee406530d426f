/*
 * Decodes a PNG into flat colour and alpha arrays so that tests can compare pixels without a
 * window. Load is the only way to get an instance: it walks the chunks, joins and inflates the
 * image data, then undoes each row's filter, using Paeth for one of the filter kinds. Unsupported
 * formats and unknown filters raise InvalidDataException rather than yield a wrong picture.
 */
using System.Buffers.Binary;
using System.IO.Compression;

namespace TestSupport.Window;

/// <summary>An RGB picture read from a PNG file (8 bits per channel, not interlaced: what the game's screenshots are).</summary>
public sealed class PngImage
{
    private static readonly byte[] Signature = [137, 80, 78, 71, 13, 10, 26, 10];

    private PngImage(int width, int height, byte[] rgb, byte[] alpha)
    {
        Width = width;
        Height = height;
        Rgb = rgb;
        Alpha = alpha;
    }

    public int Width { get; }

    public int Height { get; }

    /// <summary>Three bytes per pixel, rows top to bottom.</summary>
    public byte[] Rgb { get; }

    /// <summary>One byte per pixel, rows top to bottom (255 everywhere for an RGB file).</summary>
    public byte[] Alpha { get; }

    /// <summary>
    /// Here y counts down from the top row, the reverse of TestWindow.At, whose y counts up from
    /// the bottom.
    /// </summary>
    public (int R, int G, int B) this[int x, int y]
    {
        get
        {
            var i = (y * Width + x) * 3;
            return (Rgb[i], Rgb[i + 1], Rgb[i + 2]);
        }
    }

    public static PngImage Load(string path)
    {
        var file = File.ReadAllBytes(path);
        if (file.Length < 8 || !file.AsSpan(0, 8).SequenceEqual(Signature))
            throw new InvalidDataException($"{path} is not a PNG file");
        int width = 0, height = 0, colorType = -1;
        using var idat = new MemoryStream();
        var pos = 8;
        while (pos + 8 <= file.Length)
        {
            var length = BinaryPrimitives.ReadInt32BigEndian(file.AsSpan(pos));
            var type = System.Text.Encoding.ASCII.GetString(file, pos + 4, 4);
            var data = file.AsSpan(pos + 8, length);
            switch (type)
            {
                case "IHDR":
                    width = BinaryPrimitives.ReadInt32BigEndian(data);
                    height = BinaryPrimitives.ReadInt32BigEndian(data[4..]);
                    colorType = data[9];
                    if (data[8] != 8 || data[12] != 0 || (colorType != 2 && colorType != 6))
                        throw new InvalidDataException($"{path}: only 8-bit RGB/RGBA non-interlaced PNG files are read");
                    break;
                case "IDAT":
                    // One compressed stream may be split over several IDAT chunks at any byte, so
                    // they are joined before inflating.
                    idat.Write(data);
                    break;
            }
            if (type == "IEND") break;
            // Skips length, type and checksum (4 bytes each) plus the data: a 13-byte IHDR at 8
            // puts the next chunk at 33.
            pos += 12 + length;
        }
        var channels = colorType == 6 ? 4 : 3;
        var stride = width * channels;
        // Each row is preceded by one filter byte, hence stride + 1.
        var raw = new byte[(stride + 1) * height];
        idat.Position = 0;
        using (var z = new ZLibStream(idat, CompressionMode.Decompress)) z.ReadExactly(raw);

        var rgb = new byte[width * height * 3];
        var alpha = new byte[width * height];
        // Starts as zeros, which is what the filters expect above the first row; afterwards the
        // swap makes it the row just decoded.
        var prev = new byte[stride];
        var cur = new byte[stride];
        for (var y = 0; y < height; y++)
        {
            var filter = raw[y * (stride + 1)];
            raw.AsSpan(y * (stride + 1) + 1, stride).CopyTo(cur);
            for (var i = 0; i < stride; i++)
            {
                // Left, above and upper-left bytes, already unfiltered; left means the same
                // channel one pixel back, and counts as 0 in the first pixel.
                int a = i >= channels ? cur[i - channels] : 0, b = prev[i], c = i >= channels ? prev[i - channels] : 0;
                // Sums wrap modulo 256, but the average is taken in int first: a = 200, b = 101
                // gives 150, and 150 + 150 is stored as 44.
                cur[i] = filter switch
                {
                    0 => cur[i],
                    1 => (byte)(cur[i] + a),
                    2 => (byte)(cur[i] + b),
                    3 => (byte)(cur[i] + (a + b) / 2),
                    4 => (byte)(cur[i] + Paeth(a, b, c)),
                    _ => throw new InvalidDataException($"{path}: unknown row filter {filter}"),
                };
            }
            for (var x = 0; x < width; x++)
            {
                var o = (y * width + x) * 3;
                rgb[o] = cur[x * channels];
                rgb[o + 1] = cur[x * channels + 1];
                rgb[o + 2] = cur[x * channels + 2];
                alpha[y * width + x] = channels == 4 ? cur[x * channels + 3] : (byte)255;
            }
            (prev, cur) = (cur, prev);
        }
        return new PngImage(width, height, rgb, alpha);
    }

    /// <summary>
    /// Picks the neighbour closest to a + b - c; ties must go to a, then b, to match the encoder.
    /// For 50, 60, 50 the estimate is 60, so b wins.
    /// </summary>
    private static int Paeth(int a, int b, int c)
    {
        var p = a + b - c;
        int pa = Math.Abs(p - a), pb = Math.Abs(p - b), pc = Math.Abs(p - c);
        return pa <= pb && pa <= pc ? a : pb <= pc ? b : c;
    }
}
