using System.Buffers.Binary;
using System.IO.Compression;

namespace ColourCheck;

/// <summary>
/// Reads 8-bit PNG files (grey, grey with alpha, RGB, RGBA; not interlaced, no palette) into
/// RGBA rows from the top. A damaged or unsupported file is refused with a reason, and the
/// picture may not be larger than <see cref="MaxPixels"/>.
/// </summary>
public static class PngImage
{
    public const long MaxPixels = 64L * 1024 * 1024;

    public sealed record Picture(int Width, int Height, byte[] Rgba);

    public static Picture Read(byte[] data)
    {
        ReadOnlySpan<byte> signature = [0x89, (byte)'P', (byte)'N', (byte)'G', 0x0D, 0x0A, 0x1A, 0x0A];
        if (data.Length < 8 || !data.AsSpan(0, 8).SequenceEqual(signature)) throw new InvalidDataException("not a PNG file");

        int width = 0, height = 0, channels = 0;
        var sawHeader = false;
        using var idat = new MemoryStream();
        var at = 8;
        while (true)
        {
            if (at + 12 > data.Length) throw new InvalidDataException("the file ends before its last chunk");
            var length = BinaryPrimitives.ReadUInt32BigEndian(data.AsSpan(at));
            if (length > int.MaxValue || at + 12 + (long)length > data.Length) throw new InvalidDataException($"a chunk of {length} bytes runs past the end of the file");
            var type = System.Text.Encoding.ASCII.GetString(data, at + 4, 4);
            var body = data.AsSpan(at + 8, (int)length);
            if (type == "IHDR")
            {
                if (body.Length != 13) throw new InvalidDataException("the header chunk is damaged");
                width = BinaryPrimitives.ReadInt32BigEndian(body);
                height = BinaryPrimitives.ReadInt32BigEndian(body[4..]);
                if (width <= 0 || height <= 0 || (long)width * height > MaxPixels) throw new InvalidDataException($"a picture of {width} x {height} is not read (at most {MaxPixels} pixels)");
                if (body[8] != 8) throw new InvalidDataException($"{body[8]}-bit channels are not read, only 8-bit ones");
                if (body[12] != 0) throw new InvalidDataException("interlaced pictures are not read");
                channels = body[9] switch
                {
                    0 => 1,
                    2 => 3,
                    4 => 2,
                    6 => 4,
                    _ => throw new InvalidDataException($"colour type {body[9]} is not read (only grey, RGB and their alpha forms)"),
                };
                sawHeader = true;
            }
            else if (type == "IDAT") idat.Write(body);
            else if (type == "IEND") break;
            at += 12 + (int)length;
        }
        if (!sawHeader) throw new InvalidDataException("the file has no header chunk");

        var stride = (long)width * channels;
        var expected = (stride + 1) * height;
        var raw = new byte[expected];
        idat.Position = 0;
        try
        {
            using var z = new ZLibStream(idat, CompressionMode.Decompress);
            var read = 0;
            while (read < raw.Length)
            {
                var n = z.Read(raw, read, raw.Length - read);
                if (n == 0) throw new InvalidDataException("the picture's data ends early");
                read += n;
            }
        }
        catch (InvalidDataException) { throw; }
        catch (Exception e) when (e is IOException) { throw new InvalidDataException("the picture's data is damaged: " + e.Message); }

        var rows = new byte[stride * height];
        var s = (int)stride;
        for (var y = 0; y < height; y++)
        {
            var filter = raw[y * (s + 1)];
            var src = raw.AsSpan(y * (s + 1) + 1, s);
            var row = rows.AsSpan(y * s, s);
            ReadOnlySpan<byte> up = y > 0 ? rows.AsSpan((y - 1) * s, s) : new byte[s];
            for (var x = 0; x < s; x++)
            {
                int a = x >= channels ? row[x - channels] : 0, b = up[x], c = x >= channels ? up[x - channels] : 0;
                row[x] = (byte)(src[x] + filter switch
                {
                    0 => 0,
                    1 => a,
                    2 => b,
                    3 => (a + b) / 2,
                    4 => Paeth(a, b, c),
                    _ => throw new InvalidDataException($"row {y} has an unknown filter {filter}"),
                });
            }
        }

        var rgba = new byte[(long)width * height * 4];
        for (long p = 0; p < (long)width * height; p++)
        {
            var i = p * channels;
            var (r, g, b, al) = channels switch
            {
                1 => (rows[i], rows[i], rows[i], (byte)255),
                2 => (rows[i], rows[i], rows[i], rows[i + 1]),
                3 => (rows[i], rows[i + 1], rows[i + 2], (byte)255),
                _ => (rows[i], rows[i + 1], rows[i + 2], rows[i + 3]),
            };
            rgba[p * 4] = r;
            rgba[p * 4 + 1] = g;
            rgba[p * 4 + 2] = b;
            rgba[p * 4 + 3] = al;
        }
        return new Picture(width, height, rgba);
    }

    private static int Paeth(int a, int b, int c)
    {
        var p = a + b - c;
        int pa = Math.Abs(p - a), pb = Math.Abs(p - b), pc = Math.Abs(p - c);
        return pa <= pb && pa <= pc ? a : pb <= pc ? b : c;
    }

    /// <summary>Every pixel as the vision sees it; alpha is kept. The same colour is worked out once.</summary>
    public static Picture Simulate(Picture picture, Vision vision)
    {
        var output = new byte[picture.Rgba.Length];
        var cache = new Dictionary<int, (byte, byte, byte)>();
        for (var i = 0; i < picture.Rgba.Length; i += 4)
        {
            byte r = picture.Rgba[i], g = picture.Rgba[i + 1], b = picture.Rgba[i + 2];
            var key = (r << 16) | (g << 8) | b;
            if (!cache.TryGetValue(key, out var seen))
            {
                seen = ColourMath.ToBytes(Simulation.Simulate(vision, ColourMath.FromBytes(r, g, b)));
                if (cache.Count < 1 << 20) cache[key] = seen;
            }
            (output[i], output[i + 1], output[i + 2]) = seen;
            output[i + 3] = picture.Rgba[i + 3];
        }
        return picture with { Rgba = output };
    }
}
