using System.Numerics;
using static Flowerbed.Game.Puzzle.PlaneGeometry;

namespace Flowerbed.Game.Puzzle.Import;

/// <summary>
/// Joins an outer ring and its holes into one outline that goes round each hole along a bridge:
/// from a point of the outline to a point of the hole, once round the hole the other way, and
/// back along the same bridge. The bridge is an edge of the outline walked out and back, so the
/// outline keeps only points it already had and the game's triangulator leaves the hole empty.
/// </summary>
public static class HoleBridges
{
    /// <summary>The joined outline, or null when some hole cannot be reached without crossing an edge.</summary>
    public static Vector3[]? Join(List<Vector3> outer, List<List<Vector3>> holes)
    {
        if (holes.Count == 0) return outer.ToArray();
        var ring = outer.Select(P.Of).ToList();
        bool ccw = SignedArea(ring) > 0;
        var rest = holes.Select(h => h.Select(P.Of).ToList()).Where(h => h.Count >= 3).ToList();
        foreach (var h in rest)
            if (SignedArea(h) > 0 == ccw) h.Reverse();
        // The hole reaching farthest in x first, as in the classic bridge construction.
        rest = rest.OrderByDescending(h => h.Max(p => p.X)).ToList();
        while (rest.Count > 0)
        {
            var hole = rest[0];
            rest.RemoveAt(0);
            int m = 0;
            for (int i = 1; i < hole.Count; i++) if (hole[i].X > hole[m].X) m = i;
            var mp = hole[m];
            var counts = new Dictionary<P, int>();
            foreach (var p in ring) counts[p] = counts.GetValueOrDefault(p) + 1;
            if (ring.Contains(mp)) return null;
            int chosen = -1;
            foreach (var v in Enumerable.Range(0, ring.Count).OrderBy(i => (ring[i] - mp).Length))
            {
                if (counts[ring[v]] > 1) continue;
                if (Clear(ring[v], mp, ring, hole, rest, outer: true)) { chosen = v; break; }
            }
            if (chosen < 0) return null;
            var splice = new List<P>();
            for (int k = 0; k <= hole.Count; k++) splice.Add(hole[(m + k) % hole.Count]);
            splice.Add(ring[chosen]);
            ring.InsertRange(chosen + 1, splice);
        }
        return ring.Select(p => new Vector3((float)p.X, 0, (float)p.Z)).ToArray();
    }

    /// <summary>Whether the bridge v-m meets no edge but at its own two ends, and runs inside the ring and outside every hole.</summary>
    private static bool Clear(P v, P m, List<P> ring, List<P> hole, List<List<P>> rest, bool outer)
    {
        bool Hits(List<P> poly)
        {
            for (int i = 0, j = poly.Count - 1; i < poly.Count; j = i++)
            {
                P a = poly[j], b = poly[i];
                bool atV = a == v || b == v, atM = a == m || b == m;
                if (atV || atM)
                {
                    // An edge from an end of the bridge may only leave it at an angle.
                    P x = atV ? v : m, o = a == x ? b : a, other = atV ? m : v;
                    if (Orient(x, o, other) == 0 && Dot(o - x, other - x) > 0) return true;
                    continue;
                }
                if (SegmentsTouch(v, m, a, b)) return true;
            }
            return false;
        }
        if (Hits(ring) || Hits(hole) || rest.Any(Hits)) return false;
        var mid = (v + m) * 0.5;
        return outer && Inside(ring, mid) && !Inside(hole, mid) && !rest.Any(h => Inside(h, mid));
    }
}
