using System.Numerics;

namespace Flowerbed.Game.Puzzle;

/// <summary>
/// Ear-clipping triangulation of a simple polygon given as 2D points in order (either winding).
/// The polygon may go round holes along bridges (an edge walked out and back). The returned
/// indices refer to the points as given.
/// </summary>
public sealed class Triangulator
{
    private readonly List<Vector2> m_points;

    public Triangulator(Vector2[] points)
    {
        m_points = points == null ? new List<Vector2>() : new List<Vector2>(points);
    }

    /// <summary>
    /// True when the last <see cref="Triangulate"/> clipped the ring down to its last triangle.
    /// False before the first run, for fewer than 3 points, and when the guard ran out
    /// (a self-crossing or degenerate outline), in which case the result has holes.
    /// </summary>
    public bool Completed { get; private set; }

    public int[] Triangulate()
    {
        Completed = false;
        var indices = new List<int>();
        int n = m_points.Count;
        if (n < 3)
            return indices.ToArray();

        var ring = new int[n];
        if (Area() > 0)
        {
            for (int i = 0; i < n; i++) ring[i] = i;
        }
        else
        {
            for (int i = 0; i < n; i++) ring[i] = n - 1 - i;
        }

        int nv = n;
        int guard = 2 * nv;
        int v = nv - 1;
        while (nv > 2)
        {
            if (guard <= 0)
                return indices.ToArray();
            guard--;

            int u = v;
            if (u >= nv) u = 0;
            v = u + 1;
            if (v >= nv) v = 0;
            int w = v + 1;
            if (w >= nv) w = 0;

            if (IsEar(u, v, w, nv, ring))
            {
                indices.Add(ring[u]);
                indices.Add(ring[v]);
                indices.Add(ring[w]);
                for (int s = v, t = v + 1; t < nv; s++, t++)
                    ring[s] = ring[t];
                nv--;
                guard = 2 * nv;
            }
        }

        indices.Reverse();
        Completed = true;
        return indices.ToArray();
    }

    private float Area()
    {
        int n = m_points.Count;
        float a = 0f;
        for (int p = n - 1, q = 0; q < n; p = q++)
        {
            Vector2 pv = m_points[p];
            Vector2 qv = m_points[q];
            a += pv.X * qv.Y - qv.X * pv.Y;
        }
        return a * 0.5f;
    }

    private bool IsEar(int u, int v, int w, int nv, int[] ring)
    {
        Vector2 a = m_points[ring[u]];
        Vector2 b = m_points[ring[v]];
        Vector2 c = m_points[ring[w]];
        if ((b.X - a.X) * (c.Y - a.Y) - (b.Y - a.Y) * (c.X - a.X) < float.Epsilon)
            return false;
        for (int p = 0; p < nv; p++)
        {
            if (p == u || p == v || p == w)
                continue;
            // An outline that goes round a hole passes the ends of its bridge twice; the second
            // pass of a corner does not block the ear.
            var q = m_points[ring[p]];
            if (q == a || q == b || q == c)
                continue;
            if (InsideTriangle(a, b, c, q))
                return false;
        }
        return true;
    }

    /// <summary>True when q lies inside the triangle abc or on its boundary.</summary>
    private static bool InsideTriangle(Vector2 a, Vector2 b, Vector2 c, Vector2 q)
    {
        float ax = c.X - b.X, ay = c.Y - b.Y;
        float bx = a.X - c.X, by = a.Y - c.Y;
        float cx = b.X - a.X, cy = b.Y - a.Y;
        float apx = q.X - a.X, apy = q.Y - a.Y;
        float bpx = q.X - b.X, bpy = q.Y - b.Y;
        float cpx = q.X - c.X, cpy = q.Y - c.Y;

        float aCrossBp = ax * bpy - ay * bpx;
        float cCrossAp = cx * apy - cy * apx;
        float bCrossCp = bx * cpy - by * cpx;
        return aCrossBp >= 0f && bCrossCp >= 0f && cCrossAp >= 0f;
    }
}
