using System.Numerics;
using Flowerbed.Engine.Rendering;
using Flowerbed.Engine.UI;
using Flowerbed.Game.Puzzle;
using static Flowerbed.Game.Art.IconCanvas;

namespace Flowerbed.Game.Art;

/// <summary>The shape that stands for one flower colour.</summary>
public enum EmblemShape { Circle, Star, Triangle, Diamond, Square }

/// <summary>
/// The emblem of each flower colour, so that kinds are told apart by shape as well as by colour:
/// a pale shape ringed in dark ink, bold enough to read at 12 pixels on any flower or ground (the
/// circle is a pale ring round an ink middle, so that it never blurs into the diamond).
/// Kinds of one colour share their emblem. Also the clash badge: a red exclamation mark on a
/// white disc ringed in ink, for the border between two clashing areas. Pictures are painted once; coordinates
/// run from -1 to 1, y up.
/// </summary>
public static class KindEmblems
{
    /// <summary>The painted size; the mipmaps carry it down to a dozen pixels.</summary>
    public const int Size = 96;

    /// <summary>The dark ring round every emblem.</summary>
    public static readonly Color Ink = Color.Hex("#2F3A28");
    /// <summary>The emblem's own fill; an image's colour tints it (the dot of a tiny area wears its kind's colour).</summary>
    public static readonly Color Fill = Color.White;
    public static readonly Color BadgeRed = Color.Hex("#C9352B");

    /// <summary>The ring's width, in the picture's -1 to 1 units.</summary>
    private const float RingWidth = 0.2f;

    /// <summary>The shape of each colour, by colour index (white, yellow, red, purple, blue).</summary>
    private static readonly EmblemShape[] ByColour =
        { EmblemShape.Circle, EmblemShape.Star, EmblemShape.Triangle, EmblemShape.Diamond, EmblemShape.Square };

    private static readonly Lazy<Sprite[]> Sprites = new(() => ByColour.Select(Paint).ToArray());
    private static readonly Lazy<Sprite> Badge = new(PaintBadge);

    /// <summary>The shape of <paramref name="kind"/>'s colour; the circle for no kind or an unknown one.</summary>
    public static EmblemShape ShapeOf(FlowerTypes kind)
    {
        var id = (int)kind;
        return id >= 1 ? ByColour[(id - 1) % GardenColors.ColorCount] : EmblemShape.Circle;
    }

    /// <summary>The emblem of <paramref name="kind"/>, or null for no kind.</summary>
    public static Sprite? For(FlowerTypes kind) => (int)kind >= 1 ? SpriteOf(ShapeOf(kind)) : null;

    public static Sprite SpriteOf(EmblemShape shape) => Sprites.Value[(int)shape];

    /// <summary>The mark of a clash: a bold red exclamation mark on a white disc, ringed in ink.</summary>
    public static Sprite ClashBadge => Badge.Value;

    // ---- painting ----

    private static Sprite Paint(EmblemShape shape) => IconCanvas.Paint("emblem " + shape.ToString().ToLowerInvariant(), Size, Size, IconSpace.Centred, c =>
    {
        Func<Vector2, float> sdf = Distance(shape);
        // The ring's middle is ink too, not a hole.
        if (shape == EmblemShape.Circle) c.Fill(p => p.Length() - 0.61f - RingWidth, Ink);
        else c.Fill(p => sdf(p) - RingWidth, Ink);
        c.Fill(sdf, Fill);
    });

    /// <summary>The shape's distance function, sized so that its ring stays inside the picture.</summary>
    private static Func<Vector2, float> Distance(EmblemShape shape) => shape switch
    {
        // A ring round a dark middle: no other emblem has a hole, so it stays apart from the diamond even when tiny.
        EmblemShape.Circle => p => MathF.Abs(p.Length() - 0.44f) - 0.17f,
        EmblemShape.Square => p => RoundedBox(p, new Vector2(0.56f), 0.1f),
        // A square on its corner, a little taller than wide so it never reads as the square.
        EmblemShape.Diamond => p => (MathF.Abs(p.X) / 0.6f + MathF.Abs(p.Y) / 0.8f - 1f) * 0.48f,
        // Pointing up, sat low so that its weight is at the middle of the picture.
        EmblemShape.Triangle => p => Triangle(p, new Vector2(0, 0.66f), new Vector2(-0.68f, -0.52f), new Vector2(0.68f, -0.52f)) - 0.05f,
        _ => p => Star(p - new Vector2(0, -0.05f), 0.76f, 0.5f) - 0.03f,
    };

    /// <summary>A five-pointed star of outer radius <paramref name="r"/>; <paramref name="inner"/> sets how deep its notches cut (0 to 1).</summary>
    private static float Star(Vector2 p, float r, float inner)
    {
        var k1 = new Vector2(0.809017f, -0.587785f);
        var k2 = new Vector2(-k1.X, k1.Y);
        p.X = MathF.Abs(p.X);
        p -= 2f * MathF.Max(Vector2.Dot(k1, p), 0f) * k1;
        p -= 2f * MathF.Max(Vector2.Dot(k2, p), 0f) * k2;
        p.X = MathF.Abs(p.X);
        p.Y -= r;
        var ba = inner * new Vector2(-k1.Y, k1.X) - new Vector2(0, 1);
        var h = Math.Clamp(Vector2.Dot(p, ba) / Vector2.Dot(ba, ba), 0f, r);
        return (p - ba * h).Length() * MathF.Sign(p.Y * ba.X - p.X * ba.Y);
    }

    private static Sprite PaintBadge() => IconCanvas.Paint("clash badge", Size, Size, IconSpace.Centred, c =>
    {
        c.Fill(p => p.Length() - 0.94f, Ink);
        c.Fill(p => p.Length() - 0.76f, Color.White);
        // The mark: a bold bar narrowing downwards, and its dot.
        c.Fill(p => Segment(p, new Vector2(0, 0.4f), new Vector2(0, -0.04f)) - (0.1f + 0.06f * Math.Clamp((p.Y + 0.04f) / 0.44f, 0f, 1f)), BadgeRed);
        c.Fill(p => (p - new Vector2(0, -0.36f)).Length() - 0.13f, BadgeRed);
    });
}
