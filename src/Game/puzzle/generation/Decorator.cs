using System.Numerics;
using static Flowerbed.Game.Puzzle.PlaneGeometry;

namespace Flowerbed.Game.Puzzle.Generation;

/// <summary>
/// Places stones, bushes and fence pieces along a band just outside the map's outline, never
/// over an area and within the decoration box.
/// </summary>
public static class Decorator
{
    private enum Theme { Stones, Bushes, Fence, StonesAndBushes, FenceAndBushes, FenceAndStones }

    public static List<BorderData> Decorate(List<P> outline, GeneratorRandom rng)
    {
        var borders = new List<BorderData>();
        if (outline.Count < 3) return borders;
        var theme = (Theme)rng.Next(6);
        double phase = rng.NextDouble();

        switch (theme)
        {
            case Theme.Stones:
                Scatter(outline, borders, rng, 0.62, 0.4, phase, _ => LevelRules.StoneTemplate);
                break;
            case Theme.Bushes:
                Scatter(outline, borders, rng, 0.7, 0.46, phase, _ => LevelRules.BushTemplate);
                break;
            case Theme.StonesAndBushes:
                Scatter(outline, borders, rng, 0.66, 0.44, phase, k => k % 3 == 2 ? LevelRules.BushTemplate : LevelRules.StoneTemplate);
                break;
            case Theme.Fence:
                Fence(outline, borders, rng, 0.0, 1.0, 0);
                break;
            case Theme.FenceAndBushes:
                Fence(outline, borders, rng, phase, 0.6, 0);
                Scatter(outline, borders, rng, 0.7, 0.46, phase, _ => LevelRules.BushTemplate);
                break;
            case Theme.FenceAndStones:
                Fence(outline, borders, rng, phase, 1.0, 5);
                Scatter(outline, borders, rng, 0.6, 0.4, phase, _ => LevelRules.StoneTemplate);
                break;
        }
        return borders;
    }

    /// <summary>A closed polyline offset outwards from a counter-clockwise outline.</summary>
    private static List<P> Offset(List<P> outline, double distance)
    {
        var result = new List<P>();
        int n = outline.Count;
        for (int i = 0; i < n; i++)
        {
            P prev = outline[(i - 1 + n) % n], cur = outline[i], next = outline[(i + 1) % n];
            P e1 = cur - prev, e2 = next - cur;
            P n1 = new P(e1.Z, -e1.X) * (1 / e1.Length);
            P n2 = new P(e2.Z, -e2.X) * (1 / e2.Length);
            P avg = n1 + n2;
            double len = avg.Length;
            result.Add(len < 1e-9 ? cur + n1 * distance : cur + avg * (distance / len));
        }
        return result;
    }

    /// <summary>Arc-length positions along a closed polyline: point and unit tangent at s.</summary>
    private static (P Point, P Tangent) At(List<P> loop, double[] cumulative, double s)
    {
        double total = cumulative[^1];
        s = ((s % total) + total) % total;
        int i = Array.BinarySearch(cumulative, s);
        if (i < 0) i = ~i - 1;
        i = Math.Clamp(i, 0, loop.Count - 1);
        P a = loop[i], b = loop[(i + 1) % loop.Count];
        double len = cumulative[i + 1] - cumulative[i];
        double t = len == 0 ? 0 : (s - cumulative[i]) / len;
        P d = b - a;
        return (a + d * t, d * (1 / Math.Max(d.Length, 1e-12)));
    }

    private static double[] Cumulative(List<P> loop)
    {
        var c = new double[loop.Count + 1];
        for (int i = 0; i < loop.Count; i++) c[i + 1] = c[i] + (loop[(i + 1) % loop.Count] - loop[i]).Length;
        return c;
    }

    private static void Scatter(List<P> outline, List<BorderData> borders, GeneratorRandom rng, double spacing, double offset,
        double phase, Func<int, string> templateOf)
    {
        var band = Offset(outline, offset);
        var cum = Cumulative(band);
        int count = (int)(cum[^1] / spacing);
        for (int k = 0; k < count; k++)
        {
            double s = (k + phase) * cum[^1] / count + (rng.NextDouble() - 0.5) * spacing * 0.3;
            var (p, _) = At(band, cum, s);
            p = p + new P(rng.NextDouble() - 0.5, rng.NextDouble() - 0.5) * 0.08;
            string template = templateOf(k);
            double scale = template == LevelRules.BushTemplate ? 0.85 + rng.NextDouble() * 0.4 : 0.8 + rng.NextDouble() * 0.45;
            double clearance = 0.3 * scale;
            double angle = rng.NextDouble() * 2 * Math.PI;
            var b = Make(template, p, angle, scale);
            if (Fits(b, outline, borders, clearance, 0.42 * scale))
                borders.Add(b);
        }
    }

    /// <summary>
    /// Fence pieces laid end to end along the band, over the given share of its length;
    /// with <paramref name="gapEvery"/> above 0 every such piece is left out.
    /// </summary>
    private static void Fence(List<P> outline, List<BorderData> borders, GeneratorRandom rng, double phase, double share, int gapEvery)
    {
        var band = Offset(outline, 0.3);
        var cum = Cumulative(band);
        double total = cum[^1];
        double piece = LevelRules.FenceLength;
        int count = (int)Math.Floor(total * share / piece);
        double start = phase * total;
        for (int k = 0; k < count; k++)
        {
            if (gapEvery > 0 && k % gapEvery == gapEvery - 1) continue;
            var (a, _) = At(band, cum, start + k * piece);
            // Find the point one piece length away along the band, so pieces meet end to end.
            double s = start + k * piece + piece;
            var (b, _) = At(band, cum, s);
            for (int it = 0; it < 4; it++)
            {
                double chord = (b - a).Length;
                if (chord < 1e-6) break;
                s += piece - chord;
                (b, _) = At(band, cum, s);
            }
            P d = b - a;
            double angle = ExactMath.Atan2(-d.Z, d.X);
            var f = Make(LevelRules.FenceTemplate, (a + b) * 0.5, angle, 1.0);
            if (Fits(f, outline, borders, 0.2, 0.2))
                borders.Add(f);
        }
    }

    private static BorderData Make(string template, P position, double angle, double scale)
    {
        float s = LevelFile.Quantize((float)scale);
        float qy = (float)Math.Round(ExactMath.Sin(angle / 2), 4), qw = (float)Math.Round(ExactMath.Cos(angle / 2), 4);
        if (qw < 0) { qy = -qy; qw = -qw; }
        return new BorderData
        {
            Template = template,
            Position = new Vector3(LevelFile.Quantize((float)position.X), 0f, LevelFile.Quantize((float)position.Z)),
            Rotation = new Quaternion(0f, qy == 0 ? 0f : qy, 0f, qw),
            Scale = new Vector3(s, s, s),
        };
    }

    private static bool Fits(BorderData b, List<P> outline, List<BorderData> placed, double clearance, double spacing)
    {
        var points = Validator.DecorationPoints(b);
        foreach (var p in points)
        {
            if (Math.Abs(p.X) > LevelRules.DecorHalfExtent - 0.05 || Math.Abs(p.Z) > LevelRules.DecorHalfExtent - 0.05) return false;
            if (Inside(outline, p) || BoundaryDistance(outline, p) < clearance) return false;
        }
        if (points.Count == 3)
            for (int i = 0, j = outline.Count - 1; i < outline.Count; j = i++)
                if (SegmentsTouch(points[1], points[2], outline[j], outline[i])) return false;
        var c = points[0];
        foreach (var other in placed)
        {
            var op = Validator.DecorationPoints(other);
            double gap = b.Template == LevelRules.FenceTemplate && other.Template == LevelRules.FenceTemplate
                ? SegmentDistance(op.Count == 3 ? op[1] : op[0], op.Count == 3 ? op[2] : op[0], c) - 0.05
                : MinDistance(points, op);
            if (gap < spacing) return false;
        }
        return true;
    }

    private static double MinDistance(List<P> a, List<P> b)
    {
        if (a.Count == 3 && b.Count == 1) return SegmentDistance(a[1], a[2], b[0]);
        if (b.Count == 3 && a.Count == 1) return SegmentDistance(b[1], b[2], a[0]);
        if (a.Count == 3 && b.Count == 3)
            return Math.Min(Math.Min(SegmentDistance(a[1], a[2], b[1]), SegmentDistance(a[1], a[2], b[2])),
                Math.Min(SegmentDistance(b[1], b[2], a[1]), SegmentDistance(b[1], b[2], a[2])));
        return (a[0] - b[0]).Length;
    }
}
