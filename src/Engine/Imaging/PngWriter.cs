using System.Buffers.Binary;
using System.IO.Compression;

namespace Flowerbed.Engine.Imaging;

/// <summary>
/// Writes 8-bit RGB or RGBA pixels (rows from the top, no padding) as a PNG file: one IDAT
/// chunk, no interlacing, every row filtered by its difference from the row above, which
/// costs next to nothing and lets the compressor find the flat stretches of a rendered frame.
/// </summary>
public static class PngWriter
{
    private static ReadOnlySpan<byte> Signature => [137, 80, 78, 71, 13, 10, 26, 10];

    /// <summary>The PNG file of <paramref name="pixels"/>.</summary>
    /// <param name="channels">Bytes per pixel of <paramref name="pixels"/>: 3 (RGB) or 4 (RGBA).</param>
    /// <param name="withAlpha">Whether an RGBA source keeps its alpha; false writes RGB (for opaque frames).</param>
    /// <param name="level">How hard the compressor works; screenshots want it fast, files kept for long smaller.</param>
    public static byte[] Encode(ReadOnlySpan<byte> pixels, int width, int height, int channels, bool withAlpha = true, CompressionLevel level = CompressionLevel.Fastest)
    {
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width), $"a PNG of {width} x {height} has no pixels");
        if (channels is not (3 or 4)) throw new ArgumentOutOfRangeException(nameof(channels), $"{channels} bytes per pixel is neither RGB nor RGBA");
        if (pixels.Length < (long)width * height * channels) throw new ArgumentException($"{pixels.Length} bytes do not hold {width} x {height} pixels of {channels} bytes", nameof(pixels));
        var outChannels = channels == 4 && withAlpha ? 4 : 3;
        var stride = width * outChannels;

        using var file = new MemoryStream(stride * height / 4 + 1024);
        file.Write(Signature);
        Span<byte> header = stackalloc byte[13];
        BinaryPrimitives.WriteInt32BigEndian(header, width);
        BinaryPrimitives.WriteInt32BigEndian(header[4..], height);
        header[8] = 8;                               // bits per channel
        header[9] = (byte)(outChannels == 4 ? 6 : 2); // colour type: RGBA or RGB
        header[10] = header[11] = header[12] = 0;     // deflate, adaptive filters, no interlacing
        WriteChunk(file, "IHDR"u8, header);

        using (var compressed = new MemoryStream(stride * height / 4 + 1024))
        {
            using (var z = new ZLibStream(compressed, level, leaveOpen: true))
            {
                var previous = new byte[stride];
                var current = new byte[stride];
                var filtered = new byte[stride + 1];
                filtered[0] = 2; // "Up": each byte less the one above it
                for (var y = 0; y < height; y++)
                {
                    var row = pixels.Slice(y * width * channels, width * channels);
                    if (channels == outChannels) row.CopyTo(current);
                    else
                        for (int x = 0, s = 0, d = 0; x < width; x++, s += 4, d += 3)
                        {
                            current[d] = row[s];
                            current[d + 1] = row[s + 1];
                            current[d + 2] = row[s + 2];
                        }
                    // A plain loop: code over Vector<T> is left to the JIT at run time, this one is compiled ahead.
                    for (var i = 0; i < stride; i++) filtered[i + 1] = (byte)(current[i] - previous[i]);
                    z.Write(filtered);
                    (previous, current) = (current, previous);
                }
            }
            WriteChunk(file, "IDAT"u8, compressed.GetBuffer().AsSpan(0, (int)compressed.Length));
        }
        WriteChunk(file, "IEND"u8, ReadOnlySpan<byte>.Empty);
        return file.ToArray();
    }

    private static void WriteChunk(Stream s, ReadOnlySpan<byte> type, ReadOnlySpan<byte> data)
    {
        Span<byte> word = stackalloc byte[4];
        BinaryPrimitives.WriteInt32BigEndian(word, data.Length);
        s.Write(word);
        s.Write(type);
        s.Write(data);
        BinaryPrimitives.WriteUInt32BigEndian(word, Crc32.Update(Crc32.Update(0xFFFFFFFFu, type), data) ^ 0xFFFFFFFFu);
        s.Write(word);
    }
}

/// <summary>The CRC-32 of PNG chunks and zip entries (polynomial 0xEDB88320).</summary>
public static class Crc32
{
    private static readonly uint[] Table = BuildTable();

    private static uint[] BuildTable()
    {
        var t = new uint[256];
        for (uint n = 0; n < 256; n++)
        {
            var c = n;
            for (var k = 0; k < 8; k++)
                c = (c & 1) != 0 ? 0xEDB88320u ^ (c >> 1) : c >> 1;
            t[n] = c;
        }
        return t;
    }

    /// <summary>Runs the register over the bytes; start with 0xFFFFFFFF and invert the end value.</summary>
    public static uint Update(uint crc, ReadOnlySpan<byte> data)
    {
        foreach (var b in data)
            crc = Table[(crc ^ b) & 0xFF] ^ (crc >> 8);
        return crc;
    }
}
