using System.Numerics;
using Engine.UI;

namespace Art;

/// <summary>
/// The pictures of the end-of-level window, drawn once as small antialiased pixel sprites from
/// distance functions: the video button's film screen with its play mark, and a soft glow
/// behind the gift. Coordinates run from -1 to 1, y up.
/// </summary>
public static class DebriefingIcons
{
    public const int Size = 128;

    private static Sprite? _video, _glow;

    /// <summary>A white rounded screen with a play triangle cut out of it.</summary>
    public static Sprite Video => _video ??= Draw("video icon", p =>
    {
        var screen = RoundedBox(p, new Vector2(0.9f, 0.66f), 0.2f);
        var play = Triangle(p, new Vector2(-0.26f, 0.36f), new Vector2(-0.26f, -0.36f), new Vector2(0.38f, 0f)) - 0.04f;
        return Coverage(MathF.Max(screen, -play));
    });

    /// <summary>A round glow, full in the middle and fading to nothing at the edge.</summary>
    public static Sprite Glow => _glow ??= Draw("gift glow", p =>
    {
        var d = Math.Clamp(1f - p.Length(), 0f, 1f);
        return d * d;
    });

    private static Sprite Draw(string name, Func<Vector2, float> alpha)
    {
        var bytes = new byte[Size * Size * 4];
        const float pixel = 2f / Size;
        for (var y = 0; y < Size; y++)
            for (var x = 0; x < Size; x++)
            {
                var p = new Vector2((x + 0.5f) * pixel - 1f, 1f - (y + 0.5f) * pixel);
                var i = (y * Size + x) * 4;
                bytes[i] = bytes[i + 1] = bytes[i + 2] = 255;
                bytes[i + 3] = (byte)MathF.Round(Math.Clamp(alpha(p), 0f, 1f) * 255f);
            }
        return new Sprite(name) { width = Size, height = Size, pixels = bytes };
    }

    /// <summary>Antialiased coverage of a shape whose distance function is <paramref name="sdf"/>.</summary>
    private static float Coverage(float sdf) => Math.Clamp(0.5f - sdf / (2f / Size), 0f, 1f);

    private static float RoundedBox(Vector2 p, Vector2 half, float radius)
    {
        var q = Vector2.Abs(p) - half + new Vector2(radius);
        return Vector2.Max(q, Vector2.Zero).Length() + MathF.Min(MathF.Max(q.X, q.Y), 0) - radius;
    }

    private static float Triangle(Vector2 p, Vector2 a, Vector2 b, Vector2 c)
    {
        static float Cross(Vector2 u, Vector2 v) => u.X * v.Y - u.Y * v.X;
        static float Edge(Vector2 p, Vector2 a, Vector2 b)
        {
            var ab = b - a;
            var t = Math.Clamp(Vector2.Dot(p - a, ab) / ab.LengthSquared(), 0f, 1f);
            return (p - a - ab * t).Length();
        }
        var d = MathF.Min(Edge(p, a, b), MathF.Min(Edge(p, b, c), Edge(p, c, a)));
        var s = MathF.Sign(Cross(b - a, c - a));
        var inside = MathF.Sign(Cross(b - a, p - a)) == s && MathF.Sign(Cross(c - b, p - b)) == s && MathF.Sign(Cross(a - c, p - c)) == s;
        return inside ? -d : d;
    }
}
