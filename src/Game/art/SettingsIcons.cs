using System.Numerics;
using Flowerbed.Engine.UI;

namespace Flowerbed.Game.Art;

/// <summary>
/// The small white pictures of the settings and about windows (a speaker, a note, a buzzing phone,
/// a bell, a globe, the dropdown's arrow and a flower), painted from distance fields into pixels
/// so that their edges are smooth at any size. Tint them with the image's colour.
/// </summary>
public static class SettingsIcons
{
    public const int Size = 96;

    public static readonly Sprite Sound = Paint("icon sound", SoundShape);
    public static readonly Sprite Music = Paint("icon music", MusicShape);
    public static readonly Sprite Vibration = Paint("icon vibration", VibrationShape);
    public static readonly Sprite Bell = Paint("icon bell", BellShape);
    public static readonly Sprite Globe = Paint("icon globe", GlobeShape);
    public static readonly Sprite Chevron = Paint("icon chevron", ChevronShape);
    public static readonly Sprite Flower = Paint("icon flower", FlowerShape);
    public static readonly Sprite Shapes = Paint("icon shapes", ShapesShape);
    public static readonly Sprite Motion = Paint("icon motion", MotionShape);
    public static readonly Sprite TextSize = Paint("icon text size", TextSizeShape);
    public static readonly Sprite Screen = Paint("icon screen", ScreenShape);

    /// <summary>White pixels whose opacity is the part of each pixel inside <paramref name="shape"/> (a signed distance, negative inside, in picture widths; y down).</summary>
    public static Sprite Paint(string name, Func<Vector2, float> shape) => IconCanvas.WhiteShape(name, Size, IconSpace.Unit, shape);

    private static float SoundShape(Vector2 p)
    {
        var body = Box(p, new Vector2(0.25f, 0.5f), new Vector2(0.1f, 0.12f), 0.02f);
        var cone = Convex(p, new Vector2(0.3f, 0.38f), new Vector2(0.52f, 0.2f), new Vector2(0.52f, 0.8f), new Vector2(0.3f, 0.62f));
        var centre = new Vector2(0.5f, 0.5f);
        // Only the parts of the rings in a wedge opening to the right.
        var wedge = (MathF.Abs(p.Y - 0.5f) - (p.X - 0.52f) * 1.1f) * 0.67f;
        var waves = MathF.Min(Ring(p, centre, 0.17f, 0.065f), Ring(p, centre, 0.31f, 0.065f));
        return MathF.Min(MathF.Min(body, cone), MathF.Max(waves, wedge));
    }

    private static float MusicShape(Vector2 p)
    {
        var heads = MathF.Min(Ellipse(p, new Vector2(0.3f, 0.76f), new Vector2(0.12f, 0.09f)), Ellipse(p, new Vector2(0.72f, 0.68f), new Vector2(0.12f, 0.09f)));
        var stems = MathF.Min(Segment(p, new Vector2(0.4f, 0.74f), new Vector2(0.4f, 0.24f), 0.06f), Segment(p, new Vector2(0.82f, 0.66f), new Vector2(0.82f, 0.16f), 0.06f));
        var beam = Segment(p, new Vector2(0.4f, 0.25f), new Vector2(0.82f, 0.17f), 0.12f);
        return MathF.Min(heads, MathF.Min(stems, beam));
    }

    private static float VibrationShape(Vector2 p)
    {
        var phone = MathF.Abs(Box(p, new Vector2(0.5f, 0.5f), new Vector2(0.16f, 0.3f), 0.06f)) - 0.035f;
        var button = Circle(p, new Vector2(0.5f, 0.71f), 0.035f);
        var waves = MathF.Min(
            MathF.Min(Segment(p, new Vector2(0.2f, 0.36f), new Vector2(0.2f, 0.64f), 0.055f), Segment(p, new Vector2(0.09f, 0.43f), new Vector2(0.09f, 0.57f), 0.055f)),
            MathF.Min(Segment(p, new Vector2(0.8f, 0.36f), new Vector2(0.8f, 0.64f), 0.055f), Segment(p, new Vector2(0.91f, 0.43f), new Vector2(0.91f, 0.57f), 0.055f)));
        return MathF.Min(MathF.Min(phone, button), waves);
    }

    private static float BellShape(Vector2 p)
    {
        var dome = MathF.Min(Circle(p, new Vector2(0.5f, 0.44f), 0.24f), Box(p, new Vector2(0.5f, 0.58f), new Vector2(0.24f, 0.14f), 0f));
        var flare = Box(p, new Vector2(0.5f, 0.72f), new Vector2(0.34f, 0.045f), 0.03f);
        var clapper = Circle(p, new Vector2(0.5f, 0.83f), 0.075f);
        var knob = Circle(p, new Vector2(0.5f, 0.18f), 0.055f);
        return MathF.Min(MathF.Min(dome, flare), MathF.Min(clapper, knob));
    }

    private static float GlobeShape(Vector2 p)
    {
        var centre = new Vector2(0.5f, 0.5f);
        const float r = 0.37f;
        const float w = 0.055f;
        var rim = Ring(p, centre, r, w);
        var meridian = MathF.Abs(Ellipse(p, centre, new Vector2(0.16f, r))) - w / 2;
        var inside = Circle(p, centre, r);
        var parallels = MathF.Min(Segment(p, new Vector2(0, 0.5f), new Vector2(1, 0.5f), w),
            MathF.Min(Segment(p, new Vector2(0, 0.32f), new Vector2(1, 0.32f), w), Segment(p, new Vector2(0, 0.68f), new Vector2(1, 0.68f), w)));
        return MathF.Min(rim, MathF.Max(MathF.Min(meridian, parallels), inside));
    }

    // A screen on its stand, a hill and the sun on it.
    private static float ScreenShape(Vector2 p)
    {
        var frame = MathF.Max(Box(p, new Vector2(0.5f, 0.42f), new Vector2(0.38f, 0.27f), 0.05f), -Box(p, new Vector2(0.5f, 0.42f), new Vector2(0.31f, 0.2f), 0.02f));
        var hill = MathF.Max(Circle(p, new Vector2(0.42f, 0.78f), 0.3f), Box(p, new Vector2(0.5f, 0.42f), new Vector2(0.31f, 0.2f), 0.02f));
        var sun = Circle(p, new Vector2(0.64f, 0.34f), 0.06f);
        var stand = MathF.Min(Box(p, new Vector2(0.5f, 0.76f), new Vector2(0.05f, 0.08f), 0f), Box(p, new Vector2(0.5f, 0.84f), new Vector2(0.18f, 0.035f), 0.03f));
        return MathF.Min(MathF.Min(frame, hill), MathF.Min(sun, stand));
    }

    private static float ChevronShape(Vector2 p)
        => MathF.Min(Segment(p, new Vector2(0.18f, 0.36f), new Vector2(0.5f, 0.66f), 0.15f), Segment(p, new Vector2(0.5f, 0.66f), new Vector2(0.82f, 0.36f), 0.15f));

    private static float FlowerShape(Vector2 p)
    {
        var centre = new Vector2(0.5f, 0.5f);
        var petals = float.MaxValue;
        for (var i = 0; i < 5; i++)
        {
            var angle = -MathF.PI / 2 + i * 2 * MathF.PI / 5;
            petals = MathF.Min(petals, Circle(p, centre + 0.24f * new Vector2(MathF.Cos(angle), MathF.Sin(angle)), 0.18f));
        }
        var heart = Circle(p, centre, 0.1f);
        return MathF.Min(MathF.Max(petals, -Circle(p, centre, 0.14f)), heart);
    }

    // A circle, a triangle and a square: the emblems that tell the kinds apart.
    private static float ShapesShape(Vector2 p)
    {
        var circle = Circle(p, new Vector2(0.3f, 0.3f), 0.17f);
        var triangle = Convex(p, new Vector2(0.7f, 0.12f), new Vector2(0.9f, 0.46f), new Vector2(0.5f, 0.46f));
        var square = Box(p, new Vector2(0.5f, 0.73f), new Vector2(0.16f, 0.16f), 0.03f);
        return MathF.Min(circle, MathF.Min(triangle, square));
    }

    // A ball at rest after a dotted path: movement made calm.
    private static float MotionShape(Vector2 p)
    {
        var ball = Circle(p, new Vector2(0.72f, 0.5f), 0.17f);
        var dots = MathF.Min(Circle(p, new Vector2(0.2f, 0.5f), 0.055f), Circle(p, new Vector2(0.38f, 0.5f), 0.07f));
        return MathF.Min(ball, dots);
    }

    // A small and a large letter A.
    private static float TextSizeShape(Vector2 p)
    {
        static float Letter(Vector2 p, Vector2 foot, float height, float width)
        {
            var top = new Vector2(foot.X, foot.Y - height);
            var legs = MathF.Min(Segment(p, top, foot + new Vector2(-height * 0.42f, 0), width), Segment(p, top, foot + new Vector2(height * 0.42f, 0), width));
            var bar = Segment(p, new Vector2(foot.X - height * 0.22f, foot.Y - height * 0.36f), new Vector2(foot.X + height * 0.22f, foot.Y - height * 0.36f), width * 0.9f);
            return MathF.Min(legs, bar);
        }
        return MathF.Min(Letter(p, new Vector2(0.27f, 0.82f), 0.38f, 0.08f), Letter(p, new Vector2(0.66f, 0.84f), 0.66f, 0.11f));
    }

    private static float Circle(Vector2 p, Vector2 c, float r) => Vector2.Distance(p, c) - r;

    private static float Ring(Vector2 p, Vector2 c, float r, float width) => MathF.Abs(Vector2.Distance(p, c) - r) - width / 2;

    /// <summary>An approximate distance to an ellipse: exact on its axes, close enough for edges elsewhere.</summary>
    private static float Ellipse(Vector2 p, Vector2 c, Vector2 radii)
    {
        var q = (p - c) / radii;
        return (q.Length() - 1) * MathF.Min(radii.X, radii.Y);
    }

    private static float Box(Vector2 p, Vector2 c, Vector2 half, float radius) => IconCanvas.RoundedBox(p - c, half, radius);

    private static float Segment(Vector2 p, Vector2 a, Vector2 b, float width)
    {
        var ab = b - a;
        var t = Math.Clamp(Vector2.Dot(p - a, ab) / ab.LengthSquared(), 0f, 1f);
        return Vector2.Distance(p, a + t * ab) - width / 2;
    }

    /// <summary>A convex polygon whose corners run clockwise on screen (y down); the largest distance to an edge's line.</summary>
    private static float Convex(Vector2 p, params Vector2[] corners)
    {
        var d = float.MinValue;
        for (var i = 0; i < corners.Length; i++)
        {
            var a = corners[i];
            var b = corners[(i + 1) % corners.Length];
            var edge = Vector2.Normalize(b - a);
            var outward = new Vector2(edge.Y, -edge.X);
            d = MathF.Max(d, Vector2.Dot(p - a, outward));
        }
        return d;
    }
}
