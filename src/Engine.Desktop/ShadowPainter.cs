using System.Numerics;
using Raylib_cs;

namespace Flowerbed.Engine.Desktop;

/// <summary>
/// Soft shadows below rounded rectangles and circles, drawn once per pixel: a core of even
/// shade and a band around it that fades to nothing, its alpha carried by the vertex colours.
/// It looks like the stack of widening faint layers it replaces, smoothed; on a software
/// renderer six blended layers over a window-sized panel cost more than the whole map.
/// </summary>
internal static class ShadowPainter
{
    /// <summary>How many faint layers the fall-off stands for, from the inner edge to the outer.</summary>
    public const int Layers = 6;

    private const int MaxCornerSegments = 16;
    // One contour point per corner segment end; the core's and the band's contours pair up.
    private static readonly Vector2[] Inner = new Vector2[4 * (MaxCornerSegments + 1)];
    private static readonly Vector2[] Outer = new Vector2[4 * (MaxCornerSegments + 1)];

    /// <summary>The colour of one layer: together the layers reach about a quarter of <paramref name="alpha"/>.</summary>
    public static Raylib_cs.Color LayerColour(float alpha)
    {
        var layerAlpha = 1f - MathF.Pow(1f - Shade(alpha), 1f / Layers);
        return new Raylib_cs.Color((byte)20, (byte)30, (byte)25, MeshCache.ToByte(layerAlpha));
    }

    private static float Shade(float alpha) => 0.26f * Math.Clamp(alpha, 0f, 1f);

    /// <summary>
    /// The shadow of a rounded rectangle <paramref name="r"/> with corner <paramref name="radius"/>
    /// (pixels; half the shorter side makes a circle or a capsule), dropped by a third of
    /// <paramref name="spread"/> and reaching out to about eight tenths of it. Drawn into the
    /// current 2D batch with raylib's own shader.
    /// </summary>
    public static void Draw(Rectangle r, float radius, float spread, float alpha)
    {
        if (spread <= 0.01f || alpha <= 0.002f || r.Width <= 0 || r.Height <= 0) return;
        var shade = MeshCache.ToByte(Shade(alpha));
        if (shade == 0) return;
        var half = new Vector2(r.Width * 0.5f, r.Height * 0.5f);
        var centre = new Vector2(r.X + half.X, r.Y + half.Y + spread * 0.35f);
        var corner = Math.Clamp(radius, 0f, MathF.Min(half.X, half.Y));
        // Layer i of the old stack reached i sixths less three tenths of the spread past the edge:
        // the shade is whole up to the innermost layer's reach and gone just past the outermost's.
        var step = spread / Layers;
        var inner = spread * 0.7f + step * 0.5f - Layers * step;
        var outer = spread * 0.7f + step * 0.5f;
        var segments = Math.Clamp((int)MathF.Ceiling(MathF.Sqrt(corner + outer) * 2f), 2, MaxCornerSegments);
        var count = Contour(Inner, half, corner, inner, segments);
        Contour(Outer, half, corner, outer, segments);

        Rlgl.CheckRenderBatchLimit(count * 9);
        Rlgl.SetTexture(Rlgl.GetTextureIdDefault());
        Rlgl.Begin(DrawMode.Triangles);
        for (var i = 0; i < count; i++)
        {
            var j = i + 1 == count ? 0 : i + 1;
            var a = centre + Inner[i];
            var b = centre + Inner[j];
            // The core: a fan from the middle.
            Vertex(centre, shade);
            Vertex(b, shade);
            Vertex(a, shade);
            // The band: from the core's edge, shaded, out to the outer edge, clear.
            var c = centre + Outer[i];
            var d = centre + Outer[j];
            Vertex(a, shade);
            Vertex(b, shade);
            Vertex(d, 0);
            Vertex(a, shade);
            Vertex(d, 0);
            Vertex(c, 0);
        }
        Rlgl.End();
        Rlgl.SetTexture(0);
    }

    private static void Vertex(Vector2 p, byte alpha)
    {
        Rlgl.Color4ub(20, 30, 25, alpha);
        Rlgl.Vertex2f(p.X, p.Y);
    }

    /// <summary>
    /// The outline of the rounded rectangle grown by <paramref name="offset"/> (shrunk when
    /// negative; a corner shrunk past its radius turns sharp), relative to its middle, as
    /// <paramref name="segments"/> steps around each corner. Returns the number of points.
    /// </summary>
    internal static int Contour(Vector2[] points, Vector2 half, float corner, float offset, int segments)
    {
        var grown = new Vector2(MathF.Max(half.X + offset, 0f), MathF.Max(half.Y + offset, 0f));
        var round = Math.Clamp(corner + offset, 0f, MathF.Min(grown.X, grown.Y));
        var inset = grown - new Vector2(round);
        var n = 0;
        for (var k = 0; k < 4; k++)
        {
            // Corners in turn: bottom-right, bottom-left, top-left, top-right (y grows downwards).
            var sign = k switch { 0 => new Vector2(1, 1), 1 => new Vector2(-1, 1), 2 => new Vector2(-1, -1), _ => new Vector2(1, -1) };
            var from = k * MathF.PI / 2f;
            for (var s = 0; s <= segments; s++)
            {
                var (sin, cos) = MathF.SinCos(from + s * (MathF.PI / 2f) / segments);
                points[n++] = inset * sign + new Vector2(cos, sin) * round;
            }
        }
        return n;
    }
}
