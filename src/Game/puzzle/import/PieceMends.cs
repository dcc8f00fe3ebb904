using System.Numerics;
using static Flowerbed.Game.Puzzle.PlaneGeometry;

namespace Flowerbed.Game.Puzzle.Import;

/// <summary>
/// Mends the faults real map data brings with it, once its rings are rounded: a ring that
/// passes one point twice (a pinch) is cut there into two loops, a ring whose edges cross is
/// untwisted, and of two pieces of one region that cross, touch or lie one in the other the
/// smaller is left out.
/// </summary>
public static class PieceMends
{
    /// <summary>The ring cut at every point it passes twice, into loops that each pass every point once.</summary>
    public static List<List<Vector3>> SplitPinches(List<Vector3> ring)
    {
        var loops = new List<List<Vector3>>();
        var todo = new Stack<List<Vector3>>();
        todo.Push(ring);
        while (todo.Count > 0)
        {
            var r = todo.Pop();
            var at = new Dictionary<Vector3, int>();
            int first = -1, again = -1;
            for (int i = 0; i < r.Count && again < 0; i++)
            {
                if (at.TryGetValue(r[i], out int f)) (first, again) = (f, i);
                else at[r[i]] = i;
            }
            if (again < 0)
            {
                loops.Add(r);
                continue;
            }
            // The loop from the first pass to the second, and the rest of the ring round the other way.
            todo.Push(r.GetRange(first, again - first));
            todo.Push(r.Take(first + 1).Concat(r.Skip(again + 1)).ToList());
        }
        return loops;
    }

    /// <summary>Most crossings taken out of one ring: each try compares every pair of its edges.</summary>
    public const int MaxUntwists = 64;

    /// <summary>
    /// Untwists a ring whose edges cross: the points between two crossing edges are walked the
    /// other way, which takes that crossing out and keeps every point. Where two edges only touch
    /// (a point of one on the other), the smaller of the two loops they close is cut off. Returns
    /// how many crossings went; gives up (leaving the ring as it is by then) after as many tries
    /// as the ring had points, or <see cref="MaxUntwists"/>.
    /// </summary>
    public static int Untwist(List<Vector3> ring)
    {
        int tries = Math.Min(ring.Count, MaxUntwists), mended = 0;
        for (; tries > 0 && ring.Count >= 4; tries--)
        {
            var (i, j) = FirstCrossing(ring, out bool proper);
            if (i < 0) break;
            mended++;
            if (proper)
            {
                ring.Reverse(i + 1, j - i);
                continue;
            }
            var inner = ring.GetRange(i + 1, j - i);
            var outer = ring.Skip(j + 1).Concat(ring.Take(i + 1)).ToList();
            var keep = Math.Abs(SignedArea(inner.Select(P.Of).ToList())) > Math.Abs(SignedArea(outer.Select(P.Of).ToList())) ? inner : outer;
            ring.Clear();
            ring.AddRange(keep);
        }
        return mended;
    }

    private static (int, int) FirstCrossing(List<Vector3> ring, out bool proper)
    {
        proper = false;
        int n = ring.Count;
        var pts = ring.Select(P.Of).ToArray();
        var box = new (double MinX, double MinZ, double MaxX, double MaxZ)[n];
        for (int i = 0; i < n; i++)
        {
            P a = pts[i], b = pts[(i + 1) % n];
            box[i] = (Math.Min(a.X, b.X), Math.Min(a.Z, b.Z), Math.Max(a.X, b.X), Math.Max(a.Z, b.Z));
        }
        for (int i = 0; i < n; i++)
            for (int j = i + 2; j < n; j++)
            {
                if (i == 0 && j == n - 1) continue;
                if (box[i].MinX > box[j].MaxX || box[j].MinX > box[i].MaxX || box[i].MinZ > box[j].MaxZ || box[j].MinZ > box[i].MaxZ) continue;
                P a = pts[i], b = pts[(i + 1) % n], c = pts[j], d = pts[(j + 1) % n];
                if (SegmentsCrossProperly(a, b, c, d))
                {
                    proper = true;
                    return (i, j);
                }
                // Edges that share a corner meet there by right (the ring passes that point twice, a pinch).
                if (b == c || a == d || a == c || b == d) continue;
                if (SegmentsTouch(a, b, c, d)) return (i, j);
            }
        return (-1, -1);
    }

    /// <summary>
    /// Whether two pieces of one region meet otherwise than at points both have: their edges
    /// cross, a point of one lies on an edge of the other, or one lies inside the other.
    /// </summary>
    public static bool Clash(Vector3[] first, Vector3[] second, double tol)
    {
        var a = first.Select(P.Of).ToArray();
        var b = second.Select(P.Of).ToArray();
        if (a.Max(p => p.X) + tol < b.Min(p => p.X) || b.Max(p => p.X) + tol < a.Min(p => p.X)
            || a.Max(p => p.Z) + tol < b.Min(p => p.Z) || b.Max(p => p.Z) + tol < a.Min(p => p.Z))
            return false;
        var inA = new HashSet<P>(a);
        var inB = new HashSet<P>(b);
        for (int i = 0; i < a.Length; i++)
        {
            P p = a[i], q = a[(i + 1) % a.Length];
            for (int j = 0; j < b.Length; j++)
            {
                P r = b[j], s = b[(j + 1) % b.Length];
                if (SegmentsCrossProperly(p, q, r, s)) return true;
                if (!inA.Contains(r) && SegmentDistance(p, q, r) < tol) return true;
                if (!inB.Contains(p) && SegmentDistance(r, s, p) < tol) return true;
            }
        }
        // Neither border meets the other: one lies inside the other when any of its points does.
        var loneA = a.FirstOrDefault(p => !inB.Contains(p), a[0]);
        var loneB = b.FirstOrDefault(p => !inA.Contains(p), b[0]);
        return (!inB.Contains(loneA) && Inside(b, loneA)) || (!inA.Contains(loneB) && Inside(a, loneB));
    }
}
