using System.Numerics;
using static Flowerbed.Game.Puzzle.PlaneGeometry;

namespace Flowerbed.Game.Puzzle.Generation;

/// <param name="Measure">Count the map's colourings and grade it (a puzzle bed, whose givens are chosen after, skips both).</param>
public sealed record GeneratorOptions(int MinAreas, int MaxAreas, int? PaletteSize, bool Measure = true);

public sealed record GeneratorResult(LevelData? Level, LevelReport? Report, int Attempts, string Shape);

/// <summary>
/// Makes garden maps: a bed outline cut into Lloyd-relaxed Voronoi cells. Every corner lives once
/// in a shared vertex table and the cells refer to it by index, so neighbouring areas repeat
/// their shared points as the very same floats. A few pairs of cells are merged into concave
/// areas; for a three-kind palette, borders between cells that must take the same kind are
/// pinched to a single point so that the map becomes three-colourable.
/// </summary>
public static class Generator
{
    public const int MaxAreas = 60;
    public const int MaxAttempts = 400;

    /// <summary>Shortest edge and least corner turn allowed in a generated outline.</summary>
    public const double MinEdge = 0.24;
    public const double MinTurnDegrees = 4.0;

    /// <summary>
    /// A sound map of <paramref name="options"/>' size, drawn from <paramref name="rng"/>: the same
    /// numbers give the same file (the geometry uses <see cref="ExactMath"/>, never the platform's library).
    /// </summary>
    public static GeneratorResult Generate(string uid, GeneratorRandom rng, GeneratorOptions options)
    {
        string shape = "";
        for (int attempt = 1; attempt <= MaxAttempts; attempt++)
        {
            int target = rng.Next(options.MinAreas, options.MaxAreas + 1);
            int palette = options.PaletteSize ?? (rng.Next(2) == 0 ? 3 : 4);
            double halfExtent = Math.Clamp(3.3 + 0.03 * target + rng.NextDouble() * 0.35, 3.3, 4.5);
            double minAspect = target > 30 ? 0.78 : target > 18 ? 0.68 : 0.6;
            var bed = BedShape.Random(rng, halfExtent, minAspect, 0.4);
            shape = bed.Name;
            var map = Build(bed, target, palette, rng);
            if (map == null) continue;

            var level = new LevelData { Uid = uid, PaletteSize = palette, FileName = uid + LevelFile.Extension };
            level.Areas = map.Cells.Select(c => c.Select(i => new Vector3((float)map.Pos[i].X, 0f, (float)map.Pos[i].Z)).ToArray()).ToList();
            level.Borders = Decorator.Decorate(map.OuterLoop(), rng);

            // Reading the written text back is what the game sees; validate exactly that.
            if (!LevelFile.TryParse(LevelFile.Write(level), level.FileName, out var reread, out _))
                continue;
            var report = Validator.ValidateLevel(reread!, measure: options.Measure);
            if (report.Sound && report.Areas >= options.MinAreas && report.Areas <= options.MaxAreas)
                return new GeneratorResult(reread, report, attempt, shape);
        }
        return new GeneratorResult(null, null, MaxAttempts, shape);
    }

    /// <summary>Cells as index lists into one table of corner positions.</summary>
    public sealed class TableMap
    {
        public List<P> Pos { get; } = new();
        public List<List<int>> Cells { get; } = new();

        public int[] UseCount()
        {
            var uses = new int[Pos.Count];
            foreach (var c in Cells) foreach (int i in c) uses[i]++;
            return uses;
        }

        public Dictionary<(int, int), int> EdgeUses()
        {
            var uses = new Dictionary<(int, int), int>();
            foreach (var c in Cells)
                for (int k = 0; k < c.Count; k++)
                {
                    var e = Key(c[k], c[(k + 1) % c.Count]);
                    uses[e] = uses.GetValueOrDefault(e) + 1;
                }
            return uses;
        }

        public static (int, int) Key(int a, int b) => a < b ? (a, b) : (b, a);

        /// <summary>Replaces corner <paramref name="from"/> by <paramref name="into"/> in every cell.</summary>
        public void MergeVertex(int from, int into)
        {
            foreach (var c in Cells)
            {
                for (int k = 0; k < c.Count; k++) if (c[k] == from) c[k] = into;
                for (int k = c.Count - 1; k >= 0 && c.Count > 0; k--)
                {
                    int next = (k + 1) % c.Count;
                    if (c.Count > 1 && next != k && c[k] == c[next]) c.RemoveAt(k);
                }
            }
        }

        public List<int>[] Adjacency()
        {
            var sets = Cells.Select(c => new HashSet<int>(c)).ToArray();
            var adj = new List<int>[Cells.Count];
            for (int i = 0; i < adj.Length; i++) adj[i] = new List<int>();
            for (int i = 0; i < sets.Length; i++)
                for (int j = i + 1; j < sets.Length; j++)
                    if (sets[i].Count(sets[j].Contains) >= 2) { adj[i].Add(j); adj[j].Add(i); }
            return adj;
        }

        public TableMap Clone()
        {
            var m = new TableMap();
            m.Pos.AddRange(Pos);
            foreach (var c in Cells) m.Cells.Add(new List<int>(c));
            return m;
        }

        /// <summary>The outline of the whole map: the cell edges used by one cell only, walked in order.</summary>
        public List<P> OuterLoop()
        {
            var edges = EdgeUses().Where(e => e.Value == 1).Select(e => e.Key).ToList();
            var next = new Dictionary<int, List<int>>();
            foreach (var (a, b) in edges)
            {
                if (!next.TryGetValue(a, out var la)) next[a] = la = new List<int>();
                if (!next.TryGetValue(b, out var lb)) next[b] = lb = new List<int>();
                la.Add(b);
                lb.Add(a);
            }
            if (edges.Count == 0 || next.Values.Any(l => l.Count != 2)) return new List<P>();
            var loop = new List<int> { edges[0].Item1 };
            int prev = -1, cur = edges[0].Item1;
            while (true)
            {
                int n = next[cur][0] != prev ? next[cur][0] : next[cur][1];
                if (n == loop[0]) break;
                loop.Add(n);
                prev = cur;
                cur = n;
                if (loop.Count > edges.Count) return new List<P>();
            }
            if (loop.Count != edges.Count) return new List<P>();
            var pts = loop.Select(i => Pos[i]).ToList();
            if (SignedArea(pts) < 0) pts.Reverse();
            return pts;
        }
    }

    private static TableMap? Build(BedShape bed, int target, int palette, GeneratorRandom rng)
    {
        int merges = target < 6 ? 0 : rng.NextDouble() switch { < 0.35 => 0, < 0.8 => 1, _ => 2 };
        int cellCount = target + merges;
        var seeds = Seeds(bed.Outline, cellCount, rng);
        if (seeds == null) return null;
        List<List<P>> cells = new();
        for (int iteration = 0; iteration <= 5; iteration++)
        {
            cells = seeds.Select((s, i) => Cell(bed.Outline, seeds, i)).ToList();
            if (cells.Any(c => c.Count < 3)) return null;
            if (iteration < 5)
                seeds = cells.Select(Centroid).ToList();
        }
        if (cells.Any(c => SimpleFault(c) != null)) return null;

        var map = ToTable(cells);
        if (!CollapseShortEdges(map)) return null;
        for (int m = 0; m < merges; m++)
            if (!MergeOnePair(map, rng)) break;
        if (palette == 3 && !PinchToThreeKinds(map, rng)) return null;
        if (!RemoveFlatCorners(map)) return null;
        if (!Snap(map)) return null;
        return map;
    }

    private static List<P>? Seeds(List<P> bed, int count, GeneratorRandom rng)
    {
        double area = SignedArea(bed);
        double minGap = 0.75 * Math.Sqrt(area / count);
        double minX = bed.Min(p => p.X), maxX = bed.Max(p => p.X), minZ = bed.Min(p => p.Z), maxZ = bed.Max(p => p.Z);
        var seeds = new List<P>();
        for (int tries = 0; tries < 20000 && seeds.Count < count; tries++)
        {
            var q = new P(minX + rng.NextDouble() * (maxX - minX), minZ + rng.NextDouble() * (maxZ - minZ));
            if (!Inside(bed, q) || BoundaryDistance(bed, q) < minGap * 0.3) continue;
            if (seeds.Any(s => (s - q).Length < minGap)) continue;
            seeds.Add(q);
        }
        return seeds.Count == count ? seeds : null;
    }

    /// <summary>The part of the bed closer to seed i than to any other seed.</summary>
    private static List<P> Cell(List<P> bed, List<P> seeds, int i)
    {
        var poly = new List<P>(bed);
        P si = seeds[i];
        for (int j = 0; j < seeds.Count && poly.Count > 0; j++)
        {
            if (j == i) continue;
            P sj = seeds[j];
            P normal = sj - si;
            P mid = (si + sj) * 0.5;
            poly = ClipHalfPlane(poly, normal, Dot(normal, mid));
        }
        return poly;
    }

    /// <summary>Keeps the part of the polygon where dot(normal, p) is at most the limit.</summary>
    private static List<P> ClipHalfPlane(List<P> poly, P normal, double limit)
    {
        var result = new List<P>();
        for (int k = 0; k < poly.Count; k++)
        {
            P a = poly[k], b = poly[(k + 1) % poly.Count];
            double da = Dot(normal, a) - limit, db = Dot(normal, b) - limit;
            if (da <= 0) result.Add(a);
            if ((da < 0 && db > 0) || (da > 0 && db < 0))
            {
                double t = da / (da - db);
                result.Add(a + (b - a) * t);
            }
        }
        return result;
    }

    /// <summary>Builds the shared vertex table: corners closer than a hair are one corner.</summary>
    private static TableMap ToTable(List<List<P>> cells)
    {
        const double same = 1e-7;
        var map = new TableMap();
        foreach (var cell in cells)
        {
            var ids = new List<int>();
            foreach (var p in cell)
            {
                int id = -1;
                for (int k = 0; k < map.Pos.Count; k++)
                    if ((map.Pos[k] - p).Length < same) { id = k; break; }
                if (id < 0)
                {
                    id = map.Pos.Count;
                    map.Pos.Add(p);
                }
                if (ids.Count == 0 || ids[^1] != id) ids.Add(id);
            }
            if (ids.Count > 1 && ids[0] == ids[^1]) ids.RemoveAt(ids.Count - 1);
            map.Cells.Add(ids);
        }
        return map;
    }

    /// <summary>Joins the two corners of every edge shorter than <see cref="MinEdge"/>.</summary>
    private static bool CollapseShortEdges(TableMap map)
    {
        for (int guard = 0; guard < 10000; guard++)
        {
            double best = MinEdge;
            (int U, int V) edge = (-1, -1);
            foreach (var c in map.Cells)
                for (int k = 0; k < c.Count; k++)
                {
                    double len = (map.Pos[c[k]] - map.Pos[c[(k + 1) % c.Count]]).Length;
                    if (len < best) { best = len; edge = (c[k], c[(k + 1) % c.Count]); }
                }
            if (edge.U < 0) return map.Cells.All(c => c.Count >= 3);

            var onRim = RimCorners(map);
            P target = (onRim.Contains(edge.U), onRim.Contains(edge.V)) switch
            {
                (true, false) => map.Pos[edge.U],
                (false, true) => map.Pos[edge.V],
                _ => (map.Pos[edge.U] + map.Pos[edge.V]) * 0.5,
            };
            map.Pos[edge.U] = target;
            map.MergeVertex(edge.V, edge.U);
            if (map.Cells.Any(c => c.Count < 3)) return false;
        }
        return false;
    }

    private static HashSet<int> RimCorners(TableMap map)
    {
        var rim = new HashSet<int>();
        foreach (var e in map.EdgeUses())
            if (e.Value == 1) { rim.Add(e.Key.Item1); rim.Add(e.Key.Item2); }
        return rim;
    }

    /// <summary>Merges two neighbouring cells that share exactly one edge into one concave area.</summary>
    private static bool MergeOnePair(TableMap map, GeneratorRandom rng)
    {
        double mean = map.Cells.Average(c => Math.Abs(SignedArea(c.Select(i => map.Pos[i]).ToList())));
        var candidates = new List<(int A, int B, int U, int V)>();
        for (int a = 0; a < map.Cells.Count; a++)
            for (int b = a + 1; b < map.Cells.Count; b++)
            {
                var shared = map.Cells[a].Intersect(map.Cells[b]).ToList();
                if (shared.Count != 2) continue;
                if (!Consecutive(map.Cells[a], shared[0], shared[1])) continue;
                double area = Math.Abs(SignedArea(map.Cells[a].Select(i => map.Pos[i]).ToList()))
                    + Math.Abs(SignedArea(map.Cells[b].Select(i => map.Pos[i]).ToList()));
                if (area > 2.3 * mean) continue;
                candidates.Add((a, b, shared[0], shared[1]));
            }
        if (candidates.Count == 0) return false;
        var (ca, cb, u, v) = candidates[rng.Next(candidates.Count)];
        var A = map.Cells[ca];
        var B = map.Cells[cb];
        // Both cells run counter-clockwise, so A runs u -> v where B runs v -> u.
        int ia = A.IndexOf(u);
        if (A[(ia + 1) % A.Count] != v) (u, v) = (v, u);
        ia = A.IndexOf(u);
        int ib = B.IndexOf(v);
        if (B[(ib + 1) % B.Count] != u) return false;
        var union = new List<int>();
        for (int k = 1; k <= A.Count; k++) union.Add(A[(ia + k) % A.Count]);      // v ... u
        for (int k = 2; k < B.Count; k++) union.Add(B[(ib + k) % B.Count]);       // after u, up to before v
        map.Cells[ca] = union;
        map.Cells.RemoveAt(cb);
        return true;
    }

    private static bool Consecutive(List<int> cell, int a, int b)
    {
        int i = cell.IndexOf(a);
        return cell[(i + 1) % cell.Count] == b || cell[(i - 1 + cell.Count) % cell.Count] == b;
    }

    /// <summary>
    /// Finds a three-kind colouring whose clashes lie on short inner borders, then pinches each
    /// of those borders to one point so the two cells no longer count as neighbours.
    /// </summary>
    private static bool PinchToThreeKinds(TableMap map, GeneratorRandom rng)
    {
        for (int round = 0; round < 4; round++)
        {
            var adj = map.Adjacency();
            if (ColouringSolver.Solve(adj, 3, 2_000_000).Solved) return true;

            var uses = map.UseCount();
            var rim = RimCorners(map);
            double meanEdge = map.Cells.SelectMany(c => c.Select((id, k) => (map.Pos[id] - map.Pos[c[(k + 1) % c.Count]]).Length)).Average();
            var cost = new Dictionary<(int, int), double>();
            var border = new Dictionary<(int, int), (int U, int V)>();
            for (int a = 0; a < adj.Length; a++)
                foreach (int b in adj[a])
                {
                    if (b < a) continue;
                    var shared = map.Cells[a].Intersect(map.Cells[b]).ToList();
                    double c = 1000;
                    if (shared.Count == 2 && Consecutive(map.Cells[a], shared[0], shared[1])
                        && !rim.Contains(shared[0]) && !rim.Contains(shared[1])
                        && uses[shared[0]] >= 3 && uses[shared[1]] >= 3
                        && map.Cells[a].Count > 4 && map.Cells[b].Count > 4)
                    {
                        double len = (map.Pos[shared[0]] - map.Pos[shared[1]]).Length;
                        if (len <= 1.2 * meanEdge)
                        {
                            c = len;
                            border[(a, b)] = (shared[0], shared[1]);
                        }
                    }
                    cost[(a, b)] = c;
                }

            var colours = WeightedMinConflicts(adj, cost, 3, rng);
            var clashes = new List<(int, int)>();
            for (int a = 0; a < adj.Length; a++)
                foreach (int b in adj[a])
                    if (b > a && colours[a] == colours[b]) clashes.Add((a, b));
            if (clashes.Any(c => !border.ContainsKey(c))) continue;

            var before = map.Clone();
            var pinched = new HashSet<int>();
            bool ok = true;
            foreach (var clash in clashes)
            {
                var (u, v) = border[clash];
                if (pinched.Contains(u) || pinched.Contains(v)) { ok = false; break; }
                map.Pos[u] = (map.Pos[u] + map.Pos[v]) * 0.5;
                map.MergeVertex(v, u);
                pinched.Add(u);
            }
            if (ok && map.Cells.All(c => c.Count >= 3 && SimpleFault(c.Select(i => map.Pos[i]).ToList()) == null)
                && ColouringSolver.Solve(map.Adjacency(), 3, 2_000_000).Solved)
                return true;
            map.Pos.Clear();
            map.Pos.AddRange(before.Pos);
            map.Cells.Clear();
            map.Cells.AddRange(before.Cells);
        }
        return false;
    }

    /// <summary>Local search for a colouring with the least total weight of clashing pairs.</summary>
    private static int[] WeightedMinConflicts(List<int>[] adj, Dictionary<(int, int), double> cost, int k, GeneratorRandom rng)
    {
        int n = adj.Length;
        double W(int a, int b) => cost[a < b ? (a, b) : (b, a)];
        int[] best = new int[n];
        double bestTotal = double.PositiveInfinity;
        for (int restart = 0; restart < 6; restart++)
        {
            var col = Enumerable.Range(0, n).Select(_ => rng.Next(k)).ToArray();
            for (int step = 0; step < 6000; step++)
            {
                var clashing = Enumerable.Range(0, n).Where(v => adj[v].Any(w => col[w] == col[v])).ToList();
                double total = 0;
                for (int a = 0; a < n; a++) foreach (int b in adj[a]) if (b > a && col[a] == col[b]) total += W(a, b);
                if (total < bestTotal)
                {
                    bestTotal = total;
                    best = (int[])col.Clone();
                }
                if (clashing.Count == 0) break;
                int vtx = clashing[rng.Next(clashing.Count)];
                if (rng.NextDouble() < 0.12)
                {
                    col[vtx] = rng.Next(k);
                    continue;
                }
                double bestCost = double.PositiveInfinity;
                var choices = new List<int>();
                for (int c = 0; c < k; c++)
                {
                    double s = adj[vtx].Where(w => col[w] == c).Sum(w => W(vtx, w));
                    if (s < bestCost - 1e-12) { bestCost = s; choices.Clear(); choices.Add(c); }
                    else if (Math.Abs(s - bestCost) <= 1e-12) choices.Add(c);
                }
                col[vtx] = choices[rng.Next(choices.Count)];
            }
            if (bestTotal == 0) break;
        }
        return best;
    }

    /// <summary>Drops rim corners that barely turn; a nearly straight inner corner fails the map.</summary>
    private static bool RemoveFlatCorners(TableMap map)
    {
        bool changed = true;
        while (changed)
        {
            changed = false;
            var uses = map.UseCount();
            foreach (var c in map.Cells)
            {
                for (int k = 0; k < c.Count && c.Count > 3; k++)
                {
                    P a = map.Pos[c[(k - 1 + c.Count) % c.Count]], b = map.Pos[c[k]], d = map.Pos[c[(k + 1) % c.Count]];
                    if (TurnDegrees(a, b, d) >= MinTurnDegrees) continue;
                    if (uses[c[k]] != 1) return false;
                    c.RemoveAt(k);
                    changed = true;
                    break;
                }
            }
        }
        return map.Cells.All(c => c.Count >= 3);
    }

    private static double TurnDegrees(P a, P b, P c)
    {
        P u = b - a, v = c - b;
        return Math.Abs(ExactMath.Atan2(Cross(u, v), Dot(u, v))) * 180 / Math.PI;
    }

    /// <summary>Rounds every table corner to the file's step; fails when two corners would coincide.</summary>
    private static bool Snap(TableMap map)
    {
        var seen = new HashSet<(float, float)>();
        var used = new HashSet<int>(map.Cells.SelectMany(c => c));
        for (int i = 0; i < map.Pos.Count; i++)
        {
            var p = new P(LevelFile.Quantize((float)map.Pos[i].X), LevelFile.Quantize((float)map.Pos[i].Z));
            map.Pos[i] = p;
            if (used.Contains(i) && !seen.Add(((float)p.X, (float)p.Z))) return false;
        }
        return true;
    }
}
