using System.Numerics;
using Flowerbed.Engine.Rendering;
using Flowerbed.Engine.UI;
using static Flowerbed.Game.Art.IconCanvas;

namespace Flowerbed.Game.Art;

/// <summary>
/// The pictures of the in-game display, drawn once as small antialiased pixel sprites from
/// distance functions: the menu's restart, undo, redo, maps, hint, settings and shop symbols, the coin, the gift,
/// the video mark, the tutorial's pointing hand and the sign's arrow. Coordinates run from -1 to 1, y up.
/// </summary>
public static class HudIcons
{
    public const int Size = 128;

    private static readonly Color Ink = Color.Hex("#4A5A3A");
    private static readonly Color Gold = Color.Hex("#F6C444");
    private static readonly Color GoldDark = Color.Hex("#D99A22");
    private static readonly Color GoldLight = Color.Hex("#FFE58A");
    private static readonly Color GiftRed = Color.Hex("#E9786B");
    private static readonly Color Ribbon = Color.Hex("#FFF1B8");
    private static readonly Color Skin = Color.Hex("#FFF8EC");

    private static Sprite? _pencil;

    /// <summary>A pencil lying from the lower left to the upper right, its point at the lower left: pencil marks.</summary>
    public static Sprite Pencil => _pencil ??= Draw("pencil icon", c =>
    {
        // Along the pencil (u) and across it (v), turned 45 degrees.
        static Vector2 Turn(Vector2 p) => new((p.X + p.Y) * 0.7071f, (p.Y - p.X) * 0.7071f);
        c.Fill(p => RoundedBox(Turn(p) - new Vector2(0.18f, 0), new Vector2(0.52f, 0.17f), 0.05f), Color.White);
        c.Fill(p =>
        {
            var q = Turn(p);
            return Triangle(q, new Vector2(-0.34f, 0.17f), new Vector2(-0.34f, -0.17f), new Vector2(-0.72f, 0));
        }, Color.White);
        // The band between the wood and the body, cut out.
        c.Fill(p => RoundedBox(Turn(p) - new Vector2(-0.22f, 0), new Vector2(0.03f, 0.2f), 0.01f), Color.Clear, cut: true);
    });

    private static Sprite? _maps, _restart, _undo, _redo, _hint, _settings, _shop, _coin, _gift, _video, _hand, _arrow, _leaf;

    /// <summary>A round arrow, open at the top right: start the level again.</summary>
    public static Sprite Restart => _restart ??= Draw("restart icon", c =>
    {
        const float r = 0.56f, w = 0.13f;
        c.Fill(p =>
        {
            var ring = MathF.Abs(p.Length() - r) - w;
            var a = MathF.Atan2(p.Y, p.X);
            // Leave a gap from about 20 to 80 degrees for the arrow head.
            var gap = a is > 0.2f and < 1.35f ? 1f : -1f;
            return MathF.Max(ring, gap * 0.2f);
        }, Color.White);
        // The head: a triangle at the gap's lower end, pointing along the ring (clockwise travel).
        var tip = new Vector2(MathF.Cos(0.2f), MathF.Sin(0.2f)) * r;
        c.Fill(p => Triangle(p, tip + new Vector2(-0.3f, 0.08f), tip + new Vector2(0.28f, 0.1f), tip + new Vector2(0.02f, -0.3f)), Color.White);
    });

    /// <summary>A folded map of three panels, zigzagging, a pin hole in the middle one: back to the maps.</summary>
    public static Sprite Maps => _maps ??= Draw("maps icon", c =>
    {
        const float top = 0.58f, low = 0.44f, w = 0.5f;
        for (var i = 0; i < 3; i++)
        {
            var x0 = -0.75f + i * w + 0.03f;
            var x1 = x0 + w - 0.06f;
            // Panels 0 and 2 lean down to the right, panel 1 up: the folds alternate.
            var (yl, yr) = i % 2 == 0 ? (top, low) : (low, top);
            Vector2 a = new(x0, yl), b = new(x1, yr), d = new(x1, yr - 2 * low), e = new(x0, yl - 2 * low);
            c.Fill(p => MathF.Min(Triangle(p, a, b, d), Triangle(p, a, d, e)) - 0.02f, Color.White);
        }
        c.Fill(p => (p - new Vector2(0, 0.08f)).Length() - 0.11f, Color.Clear, cut: true);
    });

    /// <summary>An arrow bending back over the top to the left: take the last planting back.</summary>
    public static Sprite Undo => _undo ??= Draw("undo icon", c => BackArrow(c, 1));

    /// <summary>The undo arrow mirrored, bending over to the right: plant it again.</summary>
    public static Sprite Redo => _redo ??= Draw("redo icon", c => BackArrow(c, -1));

    // An arc from the lower right over the top to the left, where its head points down; mirrored for -1.
    private static void BackArrow(IconCanvas c, float side)
    {
        const float r = 0.5f, w = 0.12f;
        var centre = new Vector2(0.12f, -0.12f);
        c.Fill(p =>
        {
            var q = new Vector2(p.X * side, p.Y) - centre;
            var ring = MathF.Abs(q.Length() - r) - w;
            // The arc runs from about -40 degrees round the top to 180.
            var gap = MathF.Atan2(q.Y, q.X) < -0.7f ? 1f : -1f;
            return MathF.Max(ring, gap * 0.2f);
        }, Color.White);
        var end = centre + new Vector2(-r, 0);
        c.Fill(p => Triangle(new Vector2(p.X * side, p.Y), end + new Vector2(-0.3f, 0.04f), end + new Vector2(0.3f, 0.04f), end + new Vector2(0, -0.32f)), Color.White);
    }

    /// <summary>A light bulb with a screw base and a spark in the glass: a hint.</summary>
    public static Sprite Hint => _hint ??= Draw("hint icon", c =>
    {
        // The glass: a round top narrowing into a neck.
        float Glass(Vector2 p)
        {
            var bulb = (p - new Vector2(0, 0.22f)).Length() - 0.5f;
            var neck = RoundedBox(p - new Vector2(0, -0.3f), new Vector2(0.24f, 0.22f), 0.08f);
            return MathF.Min(bulb, neck);
        }
        c.Fill(Glass, Color.White);
        // Two threads of the base and its tip.
        c.Fill(p => RoundedBox(p - new Vector2(0, -0.58f), new Vector2(0.25f, 0.05f), 0.05f), Color.White);
        c.Fill(p => RoundedBox(p - new Vector2(0, -0.72f), new Vector2(0.2f, 0.05f), 0.05f), Color.White);
        c.Fill(p => RoundedBox(p - new Vector2(0, -0.85f), new Vector2(0.1f, 0.05f), 0.05f), Color.White);
        // A gleam in the glass, cut out of it.
        c.Fill(p =>
        {
            var q = p - new Vector2(0, 0.22f);
            var ring = MathF.Abs(q.Length() - 0.3f) - 0.065f;
            var a = MathF.Atan2(q.Y, q.X);
            return MathF.Max(ring, (a is > 1.75f and < 2.95f ? -1f : 1f) * 0.2f);
        }, Color.Clear, cut: true);
    });

    /// <summary>A cog with eight teeth.</summary>
    public static Sprite Settings => _settings ??= Draw("settings icon", c =>
    {
        c.Fill(p =>
        {
            var a = MathF.Atan2(p.Y, p.X);
            var teeth = MathF.Cos(a * 8) > 0.15f ? 0.74f : 0.56f;
            return p.Length() - teeth;
        }, Color.White);
        c.Fill(p => p.Length() - 0.24f, Color.Clear, cut: true);
    });

    /// <summary>A shopping cart: a basket on two wheels with a handle.</summary>
    public static Sprite Shop => _shop ??= Draw("shop icon", c =>
    {
        Vector2 a = new(-0.5f, 0.42f), b = new(0.7f, 0.42f), d = new(-0.34f, -0.22f), e = new(0.56f, -0.22f);
        c.Fill(p => MathF.Min(Triangle(p, a, b, e), Triangle(p, a, e, d)) - 0.04f, Color.White);
        // Slats of the basket.
        foreach (var x in new[] { -0.12f, 0.2f })
            c.Fill(p => RoundedBox(p - new Vector2(x + 0.02f, 0.1f), new Vector2(0.045f, 0.2f), 0.04f), Color.Clear, cut: true);
        c.Fill(p => Segment(p, new Vector2(-0.5f, 0.42f), new Vector2(-0.66f, 0.66f)) - 0.07f, Color.White);
        c.Fill(p => Segment(p, new Vector2(-0.66f, 0.66f), new Vector2(-0.9f, 0.66f)) - 0.07f, Color.White);
        c.Fill(p => Segment(p, new Vector2(-0.34f, -0.22f), new Vector2(-0.4f, -0.38f)) - 0.06f, Color.White);
        c.Fill(p => Segment(p, new Vector2(-0.4f, -0.38f), new Vector2(0.56f, -0.38f)) - 0.06f, Color.White);
        c.Fill(p => (p - new Vector2(-0.25f, -0.64f)).Length() - 0.14f, Color.White);
        c.Fill(p => (p - new Vector2(0.45f, -0.64f)).Length() - 0.14f, Color.White);
    });

    /// <summary>A gold coin with a raised rim and a flower stamped in it.</summary>
    public static Sprite Coin => _coin ??= Draw("coin icon", c =>
    {
        c.Fill(p => p.Length() - 0.95f, GoldDark);
        c.Fill(p => (p - new Vector2(0, 0.04f)).Length() - 0.86f, Gold);
        c.Fill(p => MathF.Abs((p - new Vector2(0, 0.04f)).Length() - 0.66f) - 0.04f, GoldLight);
        c.Fill(p => Flower(p - new Vector2(0, 0.04f), 0.36f), GoldDark);
    });

    /// <summary>A wrapped box with a ribbon and a bow.</summary>
    public static Sprite Gift => _gift ??= Draw("gift icon", c =>
    {
        c.Fill(p => RoundedBox(p - new Vector2(0, -0.3f), new Vector2(0.72f, 0.56f), 0.1f), GiftRed);
        c.Fill(p => RoundedBox(p - new Vector2(0, 0.28f), new Vector2(0.86f, 0.2f), 0.08f), GiftRed);
        c.Fill(p => RoundedBox(p - new Vector2(0, -0.12f), new Vector2(0.13f, 0.78f), 0.02f), Ribbon);
        c.Fill(p => MathF.Min((p - new Vector2(-0.25f, 0.6f)).Length() - 0.2f, (p - new Vector2(0.25f, 0.6f)).Length() - 0.2f), Ribbon);
        c.Fill(p => (p - new Vector2(0, 0.52f)).Length() - 0.12f, Ribbon);
    });

    /// <summary>A rounded screen with a play mark: paid for with a video.</summary>
    public static Sprite Video => _video ??= Draw("video icon", c =>
    {
        c.Fill(p => RoundedBox(p, new Vector2(0.86f, 0.62f), 0.22f), GiftRed);
        c.Fill(p => Triangle(p, new Vector2(-0.24f, 0.32f), new Vector2(-0.24f, -0.32f), new Vector2(0.36f, 0f)) - 0.04f, Color.White);
    });

    /// <summary>A pointing hand, the fingertip at the top middle of the picture.</summary>
    public static Sprite Hand => _hand ??= Draw("pointer hand", c =>
    {
        float Shape(Vector2 p, float grow)
        {
            var finger = RoundedBox(p - new Vector2(-0.02f, 0.42f), new Vector2(0.17f + grow, 0.5f + grow), 0.17f + grow);
            var palm = RoundedBox(p - new Vector2(0.12f, -0.4f), new Vector2(0.5f + grow, 0.48f + grow), 0.3f + grow);
            var thumb = RoundedBox(Rotate(p - new Vector2(-0.38f, -0.3f), 0.6f), new Vector2(0.14f + grow, 0.3f + grow), 0.14f + grow);
            return MathF.Min(finger, MathF.Min(palm, thumb));
        }
        c.Fill(p => Shape(p, 0.07f), Ink);
        c.Fill(p => Shape(p, 0f), Skin);
        // Knuckle lines of the folded fingers.
        c.Fill(p => MathF.Max(MathF.Abs(p.X - 0.2f) - 0.02f, MathF.Abs(p.Y + 0.15f) - 0.2f), Ink.WithAlpha(0.35f));
        c.Fill(p => MathF.Max(MathF.Abs(p.X - 0.42f) - 0.02f, MathF.Abs(p.Y + 0.2f) - 0.17f), Ink.WithAlpha(0.35f));
    });

    /// <summary>A thick arrow pointing down.</summary>
    public static Sprite Arrow => _arrow ??= Draw("sign arrow", c =>
    {
        c.Fill(p => MathF.Min(RoundedBox(p - new Vector2(0, 0.35f), new Vector2(0.2f, 0.5f), 0.08f),
            Triangle(p, new Vector2(-0.62f, 0f), new Vector2(0.62f, 0f), new Vector2(0, -0.9f)) - 0.04f), Color.White);
    });

    /// <summary>A leaf leaning right with its midrib and a short stalk: one step of a level's grade (white, tinted by the image).</summary>
    public static Sprite Leaf => _leaf ??= Draw("grade leaf", c =>
    {
        const float lean = -0.62f;
        static float Blade(Vector2 q) => MathF.Max((q - new Vector2(0.4f, 0.06f)).Length() - 0.84f, (q + new Vector2(0.4f, -0.06f)).Length() - 0.84f);
        c.Fill(p => Blade(Rotate(p, lean)), Color.White);
        c.Fill(p => Segment(Rotate(p, lean), new Vector2(0, -0.6f), new Vector2(0, -0.94f)) - 0.07f, Color.White);
        c.Fill(p => MathF.Max(Segment(Rotate(p, lean), new Vector2(0, -0.52f), new Vector2(0, 0.52f)) - 0.045f, Blade(Rotate(p, lean)) + 0.1f), Color.Clear, cut: true);
    });

    // ---- drawing ----

    private static Sprite Draw(string name, Action<IconCanvas> paint) => Paint(name, Size, Size, IconSpace.Centred, paint);

    /// <summary>Five round petals about a centre of radius <paramref name="r"/>.</summary>
    private static float Flower(Vector2 p, float r)
    {
        var d = p.Length() - r * 0.45f;
        for (var k = 0; k < 5; k++)
        {
            var a = MathF.PI / 2 + k * MathF.Tau / 5;
            d = MathF.Min(d, (p - new Vector2(MathF.Cos(a), MathF.Sin(a)) * r * 0.62f).Length() - r * 0.38f);
        }
        return d;
    }

    private static Vector2 Rotate(Vector2 p, float angle)
    {
        var (s, c) = MathF.SinCos(angle);
        return new Vector2(c * p.X - s * p.Y, s * p.X + c * p.Y);
    }
}
