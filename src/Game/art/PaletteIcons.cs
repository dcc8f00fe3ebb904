using System.Numerics;
using Engine;
using Engine.UI;

namespace Art;

/// <summary>
/// The pictures of the palette window, painted once from distance functions into antialiased
/// pixels: the padlock a locked skin shows, and the two backgrounds of a colour card (chosen and
/// not chosen), painted at the card's own shape so that they stretch without distortion.
/// Coordinates are in pixels from the picture's centre, y up.
/// </summary>
public static class PaletteIcons
{
    public const int LockSize = 128;

    private static readonly Color LockDisc = Color.Hex("#ECE6DB");
    private static readonly Color LockBody = Color.Hex("#A79E8F");
    private static readonly Color LockShackle = Color.Hex("#857C6E");
    private static readonly Color LockShine = Color.Hex("#C6BEB0");
    private static readonly Color Keyhole = Color.Hex("#5E574C");
    private static readonly Color Check = Color.white;

    private static Sprite? _lock;

    /// <summary>A grey padlock on a pale disc: the picture of a skin that is not unlocked yet.</summary>
    public static Sprite Lock => _lock ??= Paint("palette lock", LockSize, LockSize, c =>
    {
        const float s = LockSize / 2f;
        c.Fill(p => p.Length() - 0.94f * s, LockDisc);
        // The shackle: the upper half of a ring, with legs down into the body.
        c.Fill(p =>
        {
            var q = p - new Vector2(0, 0.12f * s);
            var ring = MathF.Abs(q.Length() - 0.3f * s) - 0.085f * s;
            return q.Y < 0 ? MathF.Abs(MathF.Abs(q.X) - 0.3f * s) - 0.085f * s + MathF.Max(-q.Y - 0.3f * s, 0) : ring;
        }, LockShackle);
        c.Fill(p => RoundedBox(p - new Vector2(0, -0.27f * s), new Vector2(0.46f * s, 0.34f * s), 0.1f * s), LockBody);
        c.Fill(p => RoundedBox(p - new Vector2(0, -0.06f * s), new Vector2(0.38f * s, 0.05f * s), 0.05f * s), LockShine);
        c.Fill(p => MathF.Min((p - new Vector2(0, -0.22f * s)).Length() - 0.09f * s,
            RoundedBox(p - new Vector2(0, -0.36f * s), new Vector2(0.04f * s, 0.12f * s), 0.03f * s)), Keyhole);
    });

    /// <summary>
    /// A rounded card of <paramref name="width"/> x <paramref name="height"/> pixels: the fill, an
    /// edge of <paramref name="edgeWidth"/> pixels and, when <paramref name="tick"/>, a round tick badge
    /// at the right, <paramref name="tickFromTop"/> pixels below the top edge.
    /// </summary>
    public static Sprite Card(string name, int width, int height, Color fill, Color edge, float edgeWidth, bool tick, float tickFromTop = 30)
        => Paint(name, width, height, c =>
        {
            var half = new Vector2(width / 2f - 2, height / 2f - 2);
            var radius = MathF.Min(width, height) * 0.16f;
            c.Fill(p => RoundedBox(p, half, radius), edge);
            c.Fill(p => RoundedBox(p, half - new Vector2(edgeWidth), MathF.Max(radius - edgeWidth, 1)), fill);
            if (!tick) return;
            var badge = new Vector2(half.X - 26, half.Y - tickFromTop);
            c.Fill(p => (p - badge).Length() - 18, edge);
            c.Fill(p => MathF.Min(Segment(p, badge + new Vector2(-9, 0), badge + new Vector2(-2.5f, -6.5f)),
                Segment(p, badge + new Vector2(-2.5f, -6.5f), badge + new Vector2(9, 6.5f))) - 3f, Check);
        });

    // ---- painting ----

    private sealed class Picture(int width, int height)
    {
        public readonly int Width = width;
        public readonly int Height = height;
        public readonly float[] Rgba = new float[width * height * 4];

        /// <summary>Paints over what is there where <paramref name="sdf"/> is negative, with a one-pixel soft edge.</summary>
        public void Fill(Func<Vector2, float> sdf, Color color)
        {
            for (var y = 0; y < Height; y++)
                for (var x = 0; x < Width; x++)
                {
                    var p = new Vector2(x + 0.5f - Width / 2f, Height / 2f - (y + 0.5f));
                    var cover = Math.Clamp(0.5f - sdf(p), 0f, 1f);
                    if (cover <= 0) continue;
                    var i = (y * Width + x) * 4;
                    var a = color.a * cover;
                    var keep = 1 - a;
                    var outA = a + Rgba[i + 3] * keep;
                    if (outA <= 0) continue;
                    Rgba[i] = (color.r * a + Rgba[i] * Rgba[i + 3] * keep) / outA;
                    Rgba[i + 1] = (color.g * a + Rgba[i + 1] * Rgba[i + 3] * keep) / outA;
                    Rgba[i + 2] = (color.b * a + Rgba[i + 2] * Rgba[i + 3] * keep) / outA;
                    Rgba[i + 3] = outA;
                }
        }
    }

    private static Sprite Paint(string name, int width, int height, Action<Picture> paint)
    {
        var picture = new Picture(width, height);
        paint(picture);
        var bytes = new byte[picture.Rgba.Length];
        for (var i = 0; i < bytes.Length; i++) bytes[i] = (byte)MathF.Round(Math.Clamp(picture.Rgba[i], 0f, 1f) * 255f);
        return new Sprite(name) { width = width, height = height, pixels = bytes };
    }

    private static float RoundedBox(Vector2 p, Vector2 half, float radius)
    {
        var q = Vector2.Abs(p) - half + new Vector2(radius);
        return Vector2.Max(q, Vector2.Zero).Length() + MathF.Min(MathF.Max(q.X, q.Y), 0) - radius;
    }

    private static float Segment(Vector2 p, Vector2 a, Vector2 b)
    {
        var ab = b - a;
        var t = Math.Clamp(Vector2.Dot(p - a, ab) / ab.LengthSquared(), 0f, 1f);
        return (p - a - ab * t).Length();
    }
}
