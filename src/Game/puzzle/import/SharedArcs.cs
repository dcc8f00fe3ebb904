using System.Globalization;
using System.Text;

namespace Flowerbed.Game.Puzzle.Import;

/// <summary>
/// Finds the shared borders of polygons given as plain rings of positions (GeoJSON): a position
/// where two rings come together or part is a junction, and each run of positions between two
/// junctions becomes one arc, stored once however many rings walk it.
/// </summary>
public static class SharedArcs
{
    public static GeoTopology Build(List<(GeoRegion Region, List<List<GeoPoint[]>> Polygons)> regions)
    {
        var junctions = Junctions(regions.SelectMany(r => r.Polygons).SelectMany(p => p));
        var topo = new GeoTopology();
        var keys = new Dictionary<string, int>(StringComparer.Ordinal);
        foreach (var (region, polygons) in regions)
        {
            foreach (var polygon in polygons)
            {
                var rings = new List<GeoRing>();
                foreach (var ring in polygon)
                    rings.Add(new GeoRing(Cut(ring, junctions).Select(run => Reference(topo, keys, run)).ToList()));
                region.Polygons.Add(rings);
            }
            topo.Regions.Add(region);
        }
        return topo;
    }

    /// <summary>Positions whose two neighbours along a ring differ from one ring (or visit) to the next.</summary>
    private static HashSet<GeoPoint> Junctions(IEnumerable<GeoPoint[]> rings)
    {
        var seen = new Dictionary<GeoPoint, (GeoPoint, GeoPoint)>();
        var junctions = new HashSet<GeoPoint>();
        foreach (var ring in rings)
        {
            int n = ring.Length;
            for (int j = 0; j < n; j++)
            {
                var a = ring[(j + n - 1) % n];
                var b = ring[(j + 1) % n];
                var pair = Before(a, b) ? (a, b) : (b, a);
                if (seen.TryGetValue(ring[j], out var other))
                {
                    if (other != pair) junctions.Add(ring[j]);
                }
                else seen[ring[j]] = pair;
            }
        }
        return junctions;
    }

    private static bool Before(GeoPoint a, GeoPoint b) => a.X < b.X || (a.X == b.X && a.Y < b.Y);

    /// <summary>
    /// A ring cut at its junctions into runs that end where the next begins. A ring without a
    /// junction is one closed run, started at its least position and walked the way that
    /// makes the run the same for every ring that walks it.
    /// </summary>
    private static List<GeoPoint[]> Cut(GeoPoint[] ring, HashSet<GeoPoint> junctions)
    {
        int n = ring.Length;
        int start = -1;
        for (int j = 0; j < n && start < 0; j++)
            if (junctions.Contains(ring[j])) start = j;
        var runs = new List<GeoPoint[]>();
        if (start < 0)
        {
            int least = 0;
            for (int j = 1; j < n; j++) if (Before(ring[j], ring[least])) least = j;
            var run = new GeoPoint[n + 1];
            for (int k = 0; k <= n; k++) run[k] = ring[(least + k) % n];
            runs.Add(run);
            return runs;
        }
        var current = new List<GeoPoint> { ring[start] };
        for (int k = 1; k <= n; k++)
        {
            var p = ring[(start + k) % n];
            current.Add(p);
            if (junctions.Contains(p))
            {
                runs.Add(current.ToArray());
                current = new List<GeoPoint> { p };
            }
        }
        return runs;
    }

    /// <summary>The arc of a run: the same arc forwards, or backwards (~k), when another ring walked it first.</summary>
    private static int Reference(GeoTopology topo, Dictionary<string, int> keys, GeoPoint[] run)
    {
        bool closed = run.Length > 2 && run[0] == run[^1];
        string forward = Key(run, closed, reverse: false);
        if (keys.TryGetValue(forward, out int id)) return id;
        string backward = Key(run, closed, reverse: true);
        if (keys.TryGetValue(backward, out id)) return ~id;
        id = topo.Arcs.Count;
        topo.Arcs.Add(run);
        keys[forward] = id;
        return id;
    }

    private static string Key(GeoPoint[] run, bool closed, bool reverse)
    {
        var sb = new StringBuilder(run.Length * 24);
        for (int i = 0; i < run.Length; i++)
        {
            var p = run[reverse ? run.Length - 1 - i : i];
            sb.Append(p.X.ToString("R", CultureInfo.InvariantCulture)).Append(',').Append(p.Y.ToString("R", CultureInfo.InvariantCulture)).Append(';');
        }
        return (closed ? "c" : "o") + sb;
    }
}
