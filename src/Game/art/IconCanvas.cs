using System.Numerics;
using Flowerbed.Engine.Rendering;
using Flowerbed.Engine.UI;

namespace Flowerbed.Game.Art;

/// <summary>The coordinates a picture's distance functions are written in.</summary>
public enum IconSpace
{
    /// <summary>-1 to 1 across the picture's width, y up, the origin in the middle.</summary>
    Centred,
    /// <summary>Pixels from the picture's centre, y up.</summary>
    Pixels,
    /// <summary>0 to 1 across the picture's width, y down, the origin at the top left.</summary>
    Unit,
}

/// <summary>
/// The pixels of a small procedural picture, painted from signed distance functions (negative
/// inside) with a one-pixel antialiased edge, and the few distance functions the pictures share.
/// The icon classes build their sprites once through <see cref="Paint"/> or <see cref="WhiteShape"/>,
/// whose pixels are painted when first asked for (a headless run never paints them).
/// </summary>
public sealed class IconCanvas
{
    public readonly int Width;
    public readonly int Height;
    public readonly IconSpace Space;
    /// <summary>Straight (not premultiplied) colour and opacity of every pixel, row by row from the top.</summary>
    public readonly float[] Rgba;

    public IconCanvas(int width, int height, IconSpace space)
    {
        Width = width;
        Height = height;
        Space = space;
        Rgba = new float[width * height * 4];
    }

    /// <summary>The point at the centre of pixel (<paramref name="x"/>, <paramref name="y"/>).</summary>
    public Vector2 At(int x, int y)
    {
        switch (Space)
        {
            case IconSpace.Centred:
                var pixel = 2f / Width;
                return new Vector2((x + 0.5f) * pixel - 1f, 1f - (y + 0.5f) * pixel);
            case IconSpace.Pixels:
                return new Vector2(x + 0.5f - Width / 2f, Height / 2f - (y + 0.5f));
            default:
                return new Vector2((x + 0.5f) / Width, (y + 0.5f) / Width);
        }
    }

    /// <summary>How much of a pixel lies inside a shape whose distance at the pixel's centre is <paramref name="sdf"/>.</summary>
    public float Coverage(float sdf) => Space switch
    {
        IconSpace.Centred => Math.Clamp(0.5f - sdf / (2f / Width), 0f, 1f),
        IconSpace.Pixels => Math.Clamp(0.5f - sdf, 0f, 1f),
        _ => Math.Clamp(0.5f - sdf * Width, 0f, 1f),
    };

    /// <summary>Paints over what is there where <paramref name="sdf"/> is negative (antialiased); a cut clears instead.</summary>
    public void Fill(Func<Vector2, float> sdf, Color color, bool cut = false)
        => Blend(p => Coverage(sdf(p)), color, cut);

    /// <summary>Paints <paramref name="color"/> over what is there, each pixel by the part <paramref name="cover"/> gives it; a cut clears instead.</summary>
    public void Blend(Func<Vector2, float> cover, Color color, bool cut = false)
    {
        for (var y = 0; y < Height; y++)
            for (var x = 0; x < Width; x++)
            {
                var amount = cover(At(x, y));
                if (amount <= 0) continue;
                var i = (y * Width + x) * 4;
                if (cut)
                {
                    Rgba[i + 3] *= 1 - amount;
                    continue;
                }
                var a = color.A * amount;
                var keep = 1 - a;
                var outA = a + Rgba[i + 3] * keep;
                if (outA <= 0) continue;
                Rgba[i] = (color.R * a + Rgba[i] * Rgba[i + 3] * keep) / outA;
                Rgba[i + 1] = (color.G * a + Rgba[i + 1] * Rgba[i + 3] * keep) / outA;
                Rgba[i + 2] = (color.B * a + Rgba[i + 2] * Rgba[i + 3] * keep) / outA;
                Rgba[i + 3] = outA;
            }
    }

    public Sprite ToSprite(string name) => new(name) { Width = Width, Height = Height, Pixels = ToBytes() };

    private byte[] ToBytes()
    {
        var bytes = new byte[Rgba.Length];
        for (var i = 0; i < bytes.Length; i++) bytes[i] = ToByte(Rgba[i]);
        return bytes;
    }

    /// <summary>A picture of <paramref name="width"/> x <paramref name="height"/> pixels, clear until <paramref name="paint"/> fills it.</summary>
    public static Sprite Paint(string name, int width, int height, IconSpace space, Action<IconCanvas> paint)
        => new(name)
        {
            Width = width,
            Height = height,
            Painter = () =>
            {
                var canvas = new IconCanvas(width, height, space);
                paint(canvas);
                return canvas.ToBytes();
            },
        };

    /// <summary>A square of white pixels whose opacity is <paramref name="alpha"/> at each pixel's centre, for the image's colour to tint.</summary>
    public static Sprite WhiteMask(string name, int size, IconSpace space, Func<Vector2, float> alpha)
        => new(name)
        {
            Width = size,
            Height = size,
            Painter = () =>
            {
                var canvas = new IconCanvas(size, size, space);
                var bytes = new byte[size * size * 4];
                for (var y = 0; y < size; y++)
                    for (var x = 0; x < size; x++)
                    {
                        var i = (y * size + x) * 4;
                        bytes[i] = bytes[i + 1] = bytes[i + 2] = 255;
                        bytes[i + 3] = ToByte(alpha(canvas.At(x, y)));
                    }
                return bytes;
            },
        };

    /// <summary>A square of white pixels, opaque inside <paramref name="sdf"/> with an antialiased edge.</summary>
    public static Sprite WhiteShape(string name, int size, IconSpace space, Func<Vector2, float> sdf)
    {
        var canvas = new IconCanvas(size, size, space);
        return WhiteMask(name, size, space, p => canvas.Coverage(sdf(p)));
    }

    private static byte ToByte(float value) => (byte)MathF.Round(Math.Clamp(value, 0f, 1f) * 255f);

    // ---- shared distance functions ----

    /// <summary>A box of half-size <paramref name="half"/> centred on the origin, its corners rounded by <paramref name="radius"/>.</summary>
    public static float RoundedBox(Vector2 p, Vector2 half, float radius)
    {
        var q = Vector2.Abs(p) - half + new Vector2(radius);
        return Vector2.Max(q, Vector2.Zero).Length() + MathF.Min(MathF.Max(q.X, q.Y), 0) - radius;
    }

    /// <summary>The distance to the line from <paramref name="a"/> to <paramref name="b"/> (add a thickness by subtracting it).</summary>
    public static float Segment(Vector2 p, Vector2 a, Vector2 b)
    {
        var ab = b - a;
        var t = Math.Clamp(Vector2.Dot(p - a, ab) / ab.LengthSquared(), 0f, 1f);
        return (p - a - ab * t).Length();
    }

    public static float Triangle(Vector2 p, Vector2 a, Vector2 b, Vector2 c)
    {
        static float Cross(Vector2 u, Vector2 v) => u.X * v.Y - u.Y * v.X;
        var d = MathF.Min(Segment(p, a, b), MathF.Min(Segment(p, b, c), Segment(p, c, a)));
        var s = MathF.Sign(Cross(b - a, c - a));
        var inside = MathF.Sign(Cross(b - a, p - a)) == s && MathF.Sign(Cross(c - b, p - b)) == s && MathF.Sign(Cross(a - c, p - c)) == s;
        return inside ? -d : d;
    }
}
