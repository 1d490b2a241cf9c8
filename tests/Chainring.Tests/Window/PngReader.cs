/*
 * Turns a screenshot file into pixels that the window tests can sample. Read walks the PNG chunks,
 * gathers the compressed data, inflates it and undoes the row filters, giving an Image with four
 * bytes per pixel. Input it does not support or cannot follow ends in an exception rather than a
 * partial picture.
 */
using System.Buffers.Binary;
using System.IO.Compression;

namespace Chainring.Tests.Window;

/// <summary>Decodes 8-bit RGB/RGBA non-interlaced PNGs (what the game's screenshots are) into RGBA bytes.</summary>
internal static class PngReader
{
    /// <summary>
    /// Rows run from the top down and pixels from left to right, in R, G, B, A order.
    /// </summary>
    public sealed record Image(int Width, int Height, byte[] Rgba)
    {
        /// <summary>Distinct colours on a grid of every <paramref name="step"/>-th pixel (a blank picture has one or two).</summary>
        public int DistinctColours(int step = 4)
        {
            var colours = new HashSet<int>();
            for (int y = 0; y < Height; y += step)
                for (int x = 0; x < Width; x += step)
                {
                    var (r, g, b) = Pixel(x, y);
                    // Packs the colour into 24 bits; alpha is left out, so pixels differing in
                    // alpha alone count as one colour.
                    colours.Add(r << 16 | g << 8 | b);
                }
            return colours.Count;
        }

        public (byte R, byte G, byte B) Pixel(int x, int y)
        {
            // Callers keep x below Width: a larger x lands in the next row. At width 1280, pixel
            // (2, 1) starts at (1280 + 2) × 4 = 5128.
            int i = (y * Width + x) * 4;
            return (Rgba[i], Rgba[i + 1], Rgba[i + 2]);
        }
    }

    public static Image Read(string path)
    {
        var data = File.ReadAllBytes(path);
        ReadOnlySpan<byte> sig = [0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A];
        if (data.Length < 8 || !data.AsSpan(0, 8).SequenceEqual(sig)) throw new InvalidDataException("not a PNG file");
        int width = 0, height = 0, channels = 0;
        // The compressed data may be split over several IDAT chunks that form one zlib stream, so
        // they are joined before inflating.
        using var idat = new MemoryStream();
        int at = 8;
        while (at + 8 <= data.Length)
        {
            int len = BinaryPrimitives.ReadInt32BigEndian(data.AsSpan(at));
            string type = System.Text.Encoding.ASCII.GetString(data, at + 4, 4);
            // A chunk is length, type, body and checksum, 12 bytes besides the body. A length
            // above the int range reads as negative and is refused here too.
            if (len < 0 || at + 12 + len > data.Length) throw new InvalidDataException("truncated chunk " + type);
            var body = data.AsSpan(at + 8, len);
            if (type == "IHDR")
            {
                width = BinaryPrimitives.ReadInt32BigEndian(body);
                height = BinaryPrimitives.ReadInt32BigEndian(body[4..]);
                int depth = body[8], colour = body[9], interlace = body[12];
                if (depth != 8 || interlace != 0 || (colour != 2 && colour != 6))
                    throw new InvalidDataException($"unsupported PNG: depth {depth}, colour type {colour}, interlace {interlace}");
                channels = colour == 6 ? 4 : 3;
            }
            else if (type == "IDAT") idat.Write(body);
            else if (type == "IEND") break;
            at += 12 + len;
        }
        // Sizes stay 0 when no header chunk was met, so this must come before the buffers are
        // sized.
        if (width <= 0 || height <= 0) throw new InvalidDataException("no IHDR");

        idat.Position = 0;
        using var z = new ZLibStream(idat, CompressionMode.Decompress);
        int stride = width * channels;
        // Every row has one filter byte in front: an RGB row 1280 wide takes 3840 + 1 bytes. Data
        // that ends early makes ReadExactly throw.
        var raw = new byte[(stride + 1) * height];
        z.ReadExactly(raw);

        var rgba = new byte[width * height * 4];
        // The row above the first one counts as all zeros. After each row the two buffers swap, so
        // prev holds decoded bytes, not filtered ones.
        var prev = new byte[stride];
        var cur = new byte[stride];
        for (int y = 0; y < height; y++)
        {
            int filter = raw[y * (stride + 1)];
            raw.AsSpan(y * (stride + 1) + 1, stride).CopyTo(cur);
            for (int i = 0; i < stride; i++)
            {
                // a is the same channel of the pixel to the left, b the one above, c the one above
                // left. The loop must go left to right because a has to be decoded already.
                int a = i >= channels ? cur[i - channels] : 0;
                int b = prev[i];
                int c = i >= channels ? prev[i - channels] : 0;
                // Sums wrap at 256, as the format requires: 200 + 100 gives 44. The average is
                // taken in int, before wrapping.
                cur[i] = filter switch
                {
                    0 => cur[i],
                    1 => (byte)(cur[i] + a),
                    2 => (byte)(cur[i] + b),
                    3 => (byte)(cur[i] + (a + b) / 2),
                    4 => (byte)(cur[i] + Paeth(a, b, c)),
                    _ => throw new InvalidDataException($"bad filter {filter} on row {y}"),
                };
            }
            for (int x = 0; x < width; x++)
            {
                int o = (y * width + x) * 4;
                rgba[o] = cur[x * channels];
                rgba[o + 1] = cur[x * channels + 1];
                rgba[o + 2] = cur[x * channels + 2];
                rgba[o + 3] = channels == 4 ? cur[x * channels + 3] : (byte)255;
            }
            (prev, cur) = (cur, prev);
        }
        return new Image(width, height, rgba);
    }

    private static int Paeth(int a, int b, int c)
    {
        // Picks the neighbour closest to a + b - c, with ties going to a, then b. For 50, 60, 50
        // the estimate is 60, so b is taken.
        int p = a + b - c;
        int pa = Math.Abs(p - a), pb = Math.Abs(p - b), pc = Math.Abs(p - c);
        return pa <= pb && pa <= pc ? a : pb <= pc ? b : c;
    }
}
