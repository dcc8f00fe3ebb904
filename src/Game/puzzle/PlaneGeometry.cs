using System.Numerics;

namespace Flowerbed.Game.Puzzle;

/// <summary>
/// Plane geometry in double precision over (x, z) points, for checking and making level outlines.
/// Distances to a segment come from the planting code's own routine, so a level is checked with
/// the same arithmetic that places its flowers.
/// </summary>
public static class PlaneGeometry
{
    public readonly record struct P(double X, double Z)
    {
        public static P operator +(P a, P b) => new(a.X + b.X, a.Z + b.Z);
        public static P operator -(P a, P b) => new(a.X - b.X, a.Z - b.Z);
        public static P operator *(P a, double s) => new(a.X * s, a.Z * s);
        public double Length => Math.Sqrt(X * X + Z * Z);
        public static P Of(Vector3 v) => new(v.X, v.Z);
        public Vector2 ToVector2() => new((float)X, (float)Z);
    }

    public static double Cross(P a, P b) => a.X * b.Z - a.Z * b.X;

    /// <summary>The narrower side of an outline's box in the (x, z) plane; 0 for no points.</summary>
    public static float NarrowerSide(Vector3[] outline)
    {
        if (outline.Length == 0) return 0f;
        float minX = float.MaxValue, maxX = float.MinValue, minZ = float.MaxValue, maxZ = float.MinValue;
        foreach (var p in outline)
        {
            minX = MathF.Min(minX, p.X);
            maxX = MathF.Max(maxX, p.X);
            minZ = MathF.Min(minZ, p.Z);
            maxZ = MathF.Max(maxZ, p.Z);
        }
        return MathF.Max(0f, MathF.Min(maxX - minX, maxZ - minZ));
    }
    public static double Dot(P a, P b) => a.X * b.X + a.Z * b.Z;

    /// <summary>Positive when a, b, c turn counter-clockwise in the (x, z) plane.</summary>
    public static double Orient(P a, P b, P c) => Cross(b - a, c - a);

    public static double SignedArea(IReadOnlyList<P> poly)
    {
        double a = 0;
        for (int i = 0, j = poly.Count - 1; i < poly.Count; j = i++)
            a += Cross(poly[j], poly[i]);
        return a / 2;
    }

    public static P Centroid(IReadOnlyList<P> poly)
    {
        double a = 0, cx = 0, cz = 0;
        for (int i = 0, j = poly.Count - 1; i < poly.Count; j = i++)
        {
            double c = Cross(poly[j], poly[i]);
            a += c;
            cx += (poly[j].X + poly[i].X) * c;
            cz += (poly[j].Z + poly[i].Z) * c;
        }
        if (Math.Abs(a) < 1e-12)
        {
            double sx = 0, sz = 0;
            foreach (var p in poly) { sx += p.X; sz += p.Z; }
            return new P(sx / poly.Count, sz / poly.Count);
        }
        return new P(cx / (3 * a), cz / (3 * a));
    }

    /// <summary>
    /// Distance from q to the segment ab by <see cref="PlantingGeometry.ShortestDistance"/>;
    /// a segment of no length gives the distance to its one point.
    /// </summary>
    public static double SegmentDistance(P a, P b, P q)
    {
        float d = PlantingGeometry.ShortestDistance(a.ToVector2(), b.ToVector2(), q.ToVector2());
        return float.IsNaN(d) ? (a - q).Length : d;
    }

    /// <summary>Whether the closed segments ab and cd have any point in common.</summary>
    public static bool SegmentsTouch(P a, P b, P c, P d)
    {
        double d1 = Orient(c, d, a), d2 = Orient(c, d, b), d3 = Orient(a, b, c), d4 = Orient(a, b, d);
        if (((d1 > 0 && d2 < 0) || (d1 < 0 && d2 > 0)) && ((d3 > 0 && d4 < 0) || (d3 < 0 && d4 > 0)))
            return true;
        return (d1 == 0 && OnSegment(c, d, a)) || (d2 == 0 && OnSegment(c, d, b))
            || (d3 == 0 && OnSegment(a, b, c)) || (d4 == 0 && OnSegment(a, b, d));
    }

    /// <summary>Whether ab and cd cross at a point inside both (not at an end, not collinear).</summary>
    public static bool SegmentsCrossProperly(P a, P b, P c, P d)
    {
        double d1 = Orient(c, d, a), d2 = Orient(c, d, b), d3 = Orient(a, b, c), d4 = Orient(a, b, d);
        return ((d1 > 0 && d2 < 0) || (d1 < 0 && d2 > 0)) && ((d3 > 0 && d4 < 0) || (d3 < 0 && d4 > 0));
    }

    /// <summary>For a point known to be collinear with ab: whether it lies within the segment's box.</summary>
    private static bool OnSegment(P a, P b, P q) =>
        Math.Min(a.X, b.X) <= q.X && q.X <= Math.Max(a.X, b.X) && Math.Min(a.Z, b.Z) <= q.Z && q.Z <= Math.Max(a.Z, b.Z);

    /// <summary>Even-odd test; points on the boundary may go either way.</summary>
    public static bool Inside(IReadOnlyList<P> poly, P q)
    {
        bool inside = false;
        for (int i = 0, j = poly.Count - 1; i < poly.Count; j = i++)
        {
            P a = poly[i], b = poly[j];
            if ((a.Z > q.Z) != (b.Z > q.Z) && q.X < (b.X - a.X) * (q.Z - a.Z) / (b.Z - a.Z) + a.X)
                inside = !inside;
        }
        return inside;
    }

    public static double BoundaryDistance(IReadOnlyList<P> poly, P q)
    {
        double best = double.PositiveInfinity;
        for (int i = 0, j = poly.Count - 1; i < poly.Count; j = i++)
            best = Math.Min(best, SegmentDistance(poly[j], poly[i], q));
        return best;
    }

    /// <summary>
    /// The first fault that keeps the outline from being a simple polygon, or null:
    /// a repeated point, two edges that meet away from their common corner, or an edge folding back.
    /// </summary>
    public static string? SimpleFault(IReadOnlyList<P> poly)
    {
        int n = poly.Count;
        for (int i = 0; i < n; i++)
            for (int j = i + 1; j < n; j++)
                if (poly[i] == poly[j])
                    return $"point {j} repeats point {i}";

        for (int i = 0; i < n; i++)
        {
            P a = poly[i], b = poly[(i + 1) % n];
            for (int j = i + 1; j < n; j++)
            {
                P c = poly[j], d = poly[(j + 1) % n];
                bool adjacent = j == i + 1 || (i == 0 && j == n - 1);
                if (adjacent)
                {
                    // Neighbouring edges share one corner; they must not run back along each other.
                    P shared = j == i + 1 ? b : a;
                    P p1 = j == i + 1 ? a : b, p2 = j == i + 1 ? d : c;
                    if (Orient(p1, shared, p2) == 0 && Dot(p1 - shared, p2 - shared) > 0)
                        return $"edges {i} and {j} fold back over each other";
                    continue;
                }
                if (SegmentsTouch(a, b, c, d))
                    return $"edges {i} and {j} cross";
            }
        }
        if (Math.Abs(SignedArea(poly)) < 1e-9)
            return "the outline has no area";
        return null;
    }
}
