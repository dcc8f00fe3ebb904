using System.Numerics;
using Flowerbed.Engine.Desktop;

namespace Desktop.Tests;

/// <summary>The outlines a soft shadow is drawn between: the rounded rectangle grown or shrunk by an offset.</summary>
public sealed class ShadowOutlineTests
{
    // Signed distance from p to the rounded rectangle of half size h and corner r, centred at the origin.
    private static float Distance(Vector2 p, Vector2 h, float r)
    {
        var q = Vector2.Abs(p) - h + new Vector2(r);
        return Vector2.Max(q, Vector2.Zero).Length() + MathF.Min(MathF.Max(q.X, q.Y), 0f) - r;
    }

    [Theory]
    [InlineData(250f, 60f, 25f, 4.5f)]    // a button, its shadow's outer edge
    [InlineData(250f, 60f, 25f, -2.2f)]   // and the inner one, a little inside it
    [InlineData(30f, 30f, 30f, 3f)]       // a circle
    [InlineData(80f, 40f, 0f, 5f)]        // sharp corners, rounded by growing
    [InlineData(80f, 40f, 1f, -3f)]       // a corner shrunk past its radius turns sharp
    public void Every_point_lies_at_the_offset_from_the_shape_and_the_points_go_round_once(float halfWidth, float halfHeight, float corner, float offset)
    {
        var half = new Vector2(halfWidth, halfHeight);
        var points = new Vector2[4 * 17];
        var n = ShadowPainter.Contour(points, half, corner, offset, 8);
        Assert.Equal(4 * 9, n);
        var angle = 0.0;
        for (var i = 0; i < n; i++)
        {
            var p = points[i];
            Assert.True(float.IsFinite(p.X) && float.IsFinite(p.Y), $"point {i} is {p}");
            Assert.Equal(offset, Distance(p, half, corner), 0.01f);
            var next = points[(i + 1) % n];
            angle += Math.Atan2(p.X * next.Y - p.Y * next.X, Vector2.Dot(p, next));
        }
        // Once round the middle, in one direction: the band's quads neither fold nor cross.
        Assert.Equal(2 * Math.PI, Math.Abs(angle), 3);
    }

    [Fact]
    public void A_shape_shrunk_to_nothing_gives_its_middle_not_a_negative_outline()
    {
        var points = new Vector2[4 * 17];
        var n = ShadowPainter.Contour(points, new Vector2(2f, 1f), 1f, -5f, 4);
        Assert.All(points.Take(n), p => Assert.Equal(Vector2.Zero, p));
    }
}
