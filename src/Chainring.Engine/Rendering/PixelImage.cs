/*
 * Keeps a picture as one row-major byte buffer and turns it into PNG bytes without touching the
 * disk. Set overwrites a pixel and Blend mixes a colour into it; both ignore coordinates outside
 * the picture, while Get leaves the range to its caller. ToPng writes the signature and then three
 * chunks through Chunk, which frames the data and has Crc compute the checksum.
 */
using System.Buffers.Binary;
using System.IO.Compression;

namespace Chainring.Engine.Rendering;

/// <summary>An RGBA picture in memory (8 bits a channel, rows top to bottom) that code draws into; saves as PNG.</summary>
public sealed class PixelImage
{
    public int Width { get; }
    public int Height { get; }
    /// <summary>Width × Height × 4 bytes: R, G, B, A.</summary>
    public byte[] Rgba { get; }

    public PixelImage(int width, int height)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(width, 1);
        ArgumentOutOfRangeException.ThrowIfLessThan(height, 1);
        Width = width;
        Height = height;
        Rgba = new byte[width * height * 4];
    }

    /// <summary>
    /// Both coordinates must be in range: x equal to Width would read the first pixel of the next
    /// row, or run off the array on the last one.
    /// </summary>
    public Color Get(int x, int y)
    {
        int i = (y * Width + x) * 4;
        return new Color(Rgba[i], Rgba[i + 1], Rgba[i + 2], Rgba[i + 3]);
    }

    public void Set(int x, int y, Color c)
    {
        // A negative coordinate becomes a huge number as uint, so one comparison covers both
        // edges.
        if ((uint)x >= (uint)Width || (uint)y >= (uint)Height) return;
        int i = (y * Width + x) * 4;
        Rgba[i] = c.R; Rgba[i + 1] = c.G; Rgba[i + 2] = c.B; Rgba[i + 3] = c.A;
    }

    /// <summary>Lays <paramref name="c"/> over the pixel with coverage <paramref name="cover"/> (0..1), source-over.</summary>
    public void Blend(int x, int y, Color c, float cover)
    {
        if ((uint)x >= (uint)Width || (uint)y >= (uint)Height || cover <= 0f) return;
        int i = (y * Width + x) * 4;
        float sa = c.A / 255f * Math.Min(cover, 1f);
        float da = Rgba[i + 3] / 255f;
        // The buffer holds colour not multiplied by alpha, hence the division by oa below. Opaque
        // white at cover 0.5 over opaque black gives sa 0.5 and oa 1, so each channel becomes 0.5
        // × 255 + 0.5 = 128.
        float oa = sa + da * (1f - sa);
        if (oa <= 0f) return;
        for (int k = 0; k < 3; k++)
        {
            float s = (k == 0 ? c.R : k == 1 ? c.G : c.B) / 255f, d = Rgba[i + k] / 255f;
            Rgba[i + k] = (byte)Math.Clamp((s * sa + d * da * (1f - sa)) / oa * 255f + 0.5f, 0f, 255f);
        }
        Rgba[i + 3] = (byte)Math.Clamp(oa * 255f + 0.5f, 0f, 255f);
    }

    /// <summary>The picture as a PNG file (RGBA, no filtering).</summary>
    public byte[] ToPng()
    {
        using var ms = new MemoryStream();
        ms.Write([0x89, (byte)'P', (byte)'N', (byte)'G', 0x0D, 0x0A, 0x1A, 0x0A]);
        var ihdr = new byte[13];
        BinaryPrimitives.WriteInt32BigEndian(ihdr, Width);
        BinaryPrimitives.WriteInt32BigEndian(ihdr.AsSpan(4), Height);
        ihdr[8] = 8; ihdr[9] = 6; // 8 bits, RGBA
        Chunk(ms, "IHDR", ihdr);
        using (var raw = new MemoryStream())
        {
            // The inner using closes the compressor before raw is read; only then are its last
            // block and checksum written.
            using (var z = new ZLibStream(raw, CompressionLevel.Optimal, leaveOpen: true))
                for (int y = 0; y < Height; y++)
                {
                    // PNG wants a filter type ahead of each row; 0 means the bytes follow
                    // unchanged.
                    z.WriteByte(0);
                    z.Write(Rgba, y * Width * 4, Width * 4);
                }
            Chunk(ms, "IDAT", raw.ToArray());
        }
        Chunk(ms, "IEND", []);
        return ms.ToArray();
    }

    private static void Chunk(Stream s, string type, byte[] data)
    {
        Span<byte> head = stackalloc byte[8];
        BinaryPrimitives.WriteInt32BigEndian(head, data.Length);
        for (int i = 0; i < 4; i++) head[4 + i] = (byte)type[i];
        s.Write(head);
        s.Write(data);
        // The checksum covers type and data but not the length. The running value goes from one
        // call to the next and is inverted once, at the end.
        uint crc = Crc(head[4..], 0xFFFFFFFFu);
        crc = Crc(data, crc) ^ 0xFFFFFFFFu;
        Span<byte> tail = stackalloc byte[4];
        BinaryPrimitives.WriteUInt32BigEndian(tail, crc);
        s.Write(tail);
    }

    private static uint Crc(ReadOnlySpan<byte> data, uint crc)
    {
        foreach (var b in data)
        {
            crc ^= b;
            for (int k = 0; k < 8; k++) crc = (crc & 1) != 0 ? 0xEDB88320u ^ (crc >> 1) : crc >> 1;
        }
        return crc;
    }
}
