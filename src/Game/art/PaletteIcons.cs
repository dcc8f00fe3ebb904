using System.Numerics;
using Flowerbed.Engine.Rendering;
using Flowerbed.Engine.UI;
using static Flowerbed.Game.Art.IconCanvas;

namespace Flowerbed.Game.Art;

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
    private static readonly Color Check = Color.White;

    private static Sprite? _lock;

    /// <summary>A grey padlock on a pale disc: the picture of a skin that is not unlocked yet.</summary>
    public static Sprite Lock => _lock ??= Paint("palette lock", LockSize, LockSize, IconSpace.Pixels, c =>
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
        => Paint(name, width, height, IconSpace.Pixels, c =>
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
}
