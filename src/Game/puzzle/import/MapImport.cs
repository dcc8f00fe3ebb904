using Flowerbed.Game.Puzzle.Generation;
using System.Diagnostics;
using System.Numerics;
using Flowerbed.Game.Puzzle;
using static Flowerbed.Game.Puzzle.PlaneGeometry;

namespace Flowerbed.Game.Puzzle.Import;

/// <summary>What to do with a region too small for the flowers an area needs.</summary>
public enum TinyRegions
{
    /// <summary>Merge it into the neighbour it shares the longest border with.</summary>
    Merge,

    /// <summary>Keep it while it has room for one flower (the game plants it at its widest spot); merge it only when it has none.</summary>
    Keep,
}

public sealed class ImportOptions
{
    public string Uid { get; set; } = "atlas";
    public int PaletteSize { get; set; } = 4;
    /// <summary>The TopoJSON object to read; the first one when null.</summary>
    public string? ObjectName { get; set; }
    /// <summary>Regions to take, by name or id; an entry ending in * matches a prefix. Empty: all.</summary>
    public List<string> Include { get; } = new();
    public List<string> Exclude { get; } = new();
    /// <summary>Pieces whose middle lies outside this box (in the source's coordinates) are left out.</summary>
    public (double MinX, double MinY, double MaxX, double MaxY)? Within { get; set; }
    /// <summary>"auto" (Lambert azimuthal equal-area for longitude and latitude, else the source's own), "laea", "equal-earth" or "source".</summary>
    public string Projection { get; set; } = "auto";
    /// <summary>A projected source whose y grows downwards (as on a screen).</summary>
    public bool YDown { get; set; }
    /// <summary>Largest distance, in board units, by which a simplified border may leave the source's line.</summary>
    public double Tolerance { get; set; } = 0.02;
    public TinyRegions Tiny { get; set; } = TinyRegions.Merge;
    /// <summary>The longitude the projection is centred on; the middle of the map's box when null.</summary>
    public double? Meridian { get; set; }
    /// <summary>Half the side of the square the map is fitted into.</summary>
    public double Fit { get; set; } = 4.5;
}

public sealed class ImportResult
{
    public LevelData Level { get; set; } = new();
    /// <summary>One line per thing the import did to the source: merges, pieces left out, regions kept small.</summary>
    public List<string> Report { get; } = new();
    /// <summary>What still keeps the level from validating; empty when it validates.</summary>
    public List<string> Faults { get; } = new();
    public string ProjectionText { get; set; } = "";
    public TimeSpan Elapsed { get; set; }
}

/// <summary>
/// Turns a real map (<see cref="GeoTopology"/>) into a level: projected, fitted to the board,
/// every shared border simplified once and rounded once so both sides keep the very same
/// points, islands kept as further outlines of their region, holes walked round along
/// bridges, and regions too small for flowers merged (or kept with one flower).
/// </summary>
public static class MapImport
{
    /// <summary>An island smaller than this (board units squared) is left out, and so is an empty hole.</summary>
    public const double MinPieceArea = 0.004;

    private const int MaxRounds = 24;

    /// <summary>The tolerances, as multiples of the chosen one, that an arc in a fault is simplified with in turn.</summary>
    private static readonly double[] Schedule = { 0.5, 0.25, 0.1, 0 };

    public static ImportResult Run(GeoTopology topo, ImportOptions options, List<string>? readReport = null)
    {
        var clock = Stopwatch.StartNew();
        var result = new ImportResult();
        if (readReport != null) result.Report.AddRange(readReport);
        var regions = Select(topo, options, result.Report);
        if (regions.Count == 0) throw new GeoFormatException("no region is left to import");
        var board = Project(topo, regions, options, result);
        var forced = new HashSet<int>();
        LevelData? level = null;
        for (int attempt = 0; attempt < 8; attempt++)
        {
            var work = new RegionBuild(board, regions, options);
            var report = new List<string>();
            work.MergeTiny(forced, report);
            work.ChoosePieces(report);
            work.Simplify(report);
            level = work.Level(report);
            var faults = Check(level);
            var small = faults.Select(f => SmallArea(f)).Where(i => i >= 0).Select(i => work.SourceOf(i)).ToList();
            if (small.Count > 0 && small.Any(s => forced.Add(s))) continue;
            result.Report.AddRange(report);
            result.Faults.AddRange(faults);
            break;
        }
        if (level!.Areas.Count == 0)
            throw new GeoFormatException("no region is left on the board: fitted to the board together, every region is too small for a flower (is a point far off the rest of the map?)");
        result.Level = level;
        result.Elapsed = clock.Elapsed;
        return result;
    }

    /// <summary>The game's own check before play and the authors' rules: what validate --strict would say of the level.</summary>
    private static List<string> Check(LevelData level) => Validator.ValidateLevel(level, strict: true).Faults;

    /// <summary>The area a fault of too little room names, or -1.</summary>
    private static int SmallArea(string fault)
    {
        if (!fault.StartsWith("area ", StringComparison.Ordinal) || !fault.Contains("room for", StringComparison.Ordinal)) return -1;
        var digits = new string(fault.Skip(5).TakeWhile(char.IsDigit).ToArray());
        return int.TryParse(digits, out int i) ? i : -1;
    }

    // ---- selection ----

    private static List<GeoRegion> Select(GeoTopology topo, ImportOptions options, List<string> report)
    {
        static bool Matches(GeoRegion r, List<string> patterns) => patterns.Any(p =>
            p.EndsWith('*') ? r.Id.StartsWith(p[..^1], StringComparison.Ordinal) || r.Name.StartsWith(p[..^1], StringComparison.Ordinal)
                : r.Id == p || string.Equals(r.Name, p, StringComparison.OrdinalIgnoreCase));
        var chosen = new List<GeoRegion>();
        foreach (var r in topo.Regions)
        {
            if (options.Include.Count > 0 && !Matches(r, options.Include)) continue;
            if (Matches(r, options.Exclude)) continue;
            if (options.Within is { } box)
            {
                int before = r.Polygons.Count;
                r.Polygons.RemoveAll(p =>
                {
                    var mid = Middle(topo, p[0]);
                    return mid.X < box.MinX || mid.X > box.MaxX || mid.Y < box.MinY || mid.Y > box.MaxY;
                });
                if (r.Polygons.Count < before)
                    report.Add($"{r.Name}: {before - r.Polygons.Count} piece{(before - r.Polygons.Count == 1 ? "" : "s")} outside the map's box left out");
                if (r.Polygons.Count == 0) continue;
            }
            if (r.Polygons.Count > 0) chosen.Add(r);
        }
        foreach (var p in options.Include.Where(p => !p.EndsWith('*') && !chosen.Any(r => r.Id == p || string.Equals(r.Name, p, StringComparison.OrdinalIgnoreCase))))
            report.Add($"{p}: not found in the source");
        return chosen;
    }

    private static GeoPoint Middle(GeoTopology topo, GeoRing ring)
    {
        double minX = double.MaxValue, minY = double.MaxValue, maxX = double.MinValue, maxY = double.MinValue;
        foreach (var a in ring.Arcs)
            foreach (var p in topo.Walk(a))
            {
                minX = Math.Min(minX, p.X); maxX = Math.Max(maxX, p.X);
                minY = Math.Min(minY, p.Y); maxY = Math.Max(maxY, p.Y);
            }
        return new GeoPoint((minX + maxX) / 2, (minY + maxY) / 2);
    }

    // ---- projection ----

    /// <summary>Every arc the chosen regions use, projected and fitted to the board (x right, z down); null for the others.</summary>
    private static P[]?[] Project(GeoTopology topo, List<GeoRegion> regions, ImportOptions options, ImportResult result)
    {
        var used = new bool[topo.Arcs.Count];
        foreach (var r in regions)
            foreach (var polygon in r.Polygons)
                foreach (var ring in polygon)
                    foreach (var a in ring.Arcs) used[a < 0 ? ~a : a] = true;
        double minX = double.MaxValue, minY = double.MaxValue, maxX = double.MinValue, maxY = double.MinValue;
        for (int i = 0; i < used.Length; i++)
            if (used[i])
                foreach (var p in topo.Arcs[i])
                {
                    minX = Math.Min(minX, p.X); maxX = Math.Max(maxX, p.X);
                    minY = Math.Min(minY, p.Y); maxY = Math.Max(maxY, p.Y);
                }
        bool geographic = minX >= -180 && maxX <= 180 && minY >= -90 && maxY <= 90;
        string kind = options.Projection == "auto" ? (geographic ? "laea" : "source") : options.Projection;
        if (kind != "source" && !geographic)
            throw new GeoFormatException($"the source is not in longitude and latitude (it spans x {minX:0.##} to {maxX:0.##}, y {minY:0.##} to {maxY:0.##}); import it with --projection source");
        double lon0 = options.Meridian ?? (minX + maxX) / 2, lat0 = (minY + maxY) / 2;
        var (project, text) = Projection.Named(kind, options.Projection, lon0, lat0);
        result.ProjectionText = text;
        bool flip = kind != "source" || !options.YDown;
        var projected = new GeoPoint[]?[topo.Arcs.Count];
        double pMinX = double.MaxValue, pMinY = double.MaxValue, pMaxX = double.MinValue, pMaxY = double.MinValue;
        var unwrapped = kind == "equal-earth" ? UnwrapAll(topo, used, lon0) : null;
        for (int i = 0; i < used.Length; i++)
        {
            if (!used[i]) continue;
            var arc = unwrapped?[i] ?? topo.Arcs[i];
            var pts = new GeoPoint[arc.Length];
            for (int k = 0; k < arc.Length; k++)
            {
                var q = project(arc[k]);
                pts[k] = q;
                pMinX = Math.Min(pMinX, q.X); pMaxX = Math.Max(pMaxX, q.X);
                pMinY = Math.Min(pMinY, q.Y); pMaxY = Math.Max(pMaxY, q.Y);
            }
            projected[i] = pts;
        }
        double size = Math.Max(pMaxX - pMinX, pMaxY - pMinY);
        if (!(size > 0) || !double.IsFinite(size)) throw new GeoFormatException("the map has no extent");
        double scale = 2 * options.Fit / size, cx = (pMinX + pMaxX) / 2, cy = (pMinY + pMaxY) / 2;
        var board = new P[]?[topo.Arcs.Count];
        for (int i = 0; i < board.Length; i++)
            if (projected[i] is { } pts)
                board[i] = pts.Select(q => new P((q.X - cx) * scale, (flip ? -1 : 1) * (q.Y - cy) * scale)).ToArray();
        return board;
    }

    /// <summary>
    /// The used arcs' longitudes unwrapped so that a coast crossing the map's seam stays in one
    /// piece: from one point to the next an arc never jumps by more than 180 degrees. An arc that
    /// begins or ends where an arc already unwrapped ends starts from that very longitude, so the
    /// arcs of a border keep meeting at the same points; the first arc of each connected group
    /// starts within 180 degrees of the meridian.
    /// </summary>
    private static GeoPoint[]?[] UnwrapAll(GeoTopology topo, bool[] used, double lon0)
    {
        var result = new GeoPoint[]?[topo.Arcs.Count];
        var placed = new Dictionary<GeoPoint, double>();
        var byEnd = new Dictionary<GeoPoint, List<int>>();
        for (int i = 0; i < used.Length; i++)
        {
            if (!used[i]) continue;
            foreach (var end in new[] { topo.Arcs[i][0], topo.Arcs[i][^1] })
            {
                if (!byEnd.TryGetValue(end, out var list)) byEnd[end] = list = new List<int>(2);
                list.Add(i);
            }
        }
        var queue = new Queue<int>();
        for (int first = 0; first < used.Length; first++)
        {
            if (!used[first] || result[first] != null) continue;
            queue.Enqueue(first);
            result[first] = Array.Empty<GeoPoint>();
            while (queue.Count > 0)
            {
                int i = queue.Dequeue();
                var arc = topo.Arcs[i];
                bool backwards = !placed.ContainsKey(arc[0]) && placed.ContainsKey(arc[^1]);
                var pts = new GeoPoint[arc.Length];
                double previous = placed.TryGetValue(backwards ? arc[^1] : arc[0], out var at) ? at : lon0 + Projection.Wrap(arc[0].X - lon0);
                for (int step = 0; step < arc.Length; step++)
                {
                    int k = backwards ? arc.Length - 1 - step : step;
                    double lon = step == 0 ? previous : arc[k].X;
                    while (lon - previous > 180) lon -= 360;
                    while (lon - previous < -180) lon += 360;
                    pts[k] = new GeoPoint(lon, arc[k].Y);
                    previous = lon;
                }
                result[i] = pts;
                placed.TryAdd(arc[0], pts[0].X);
                placed.TryAdd(arc[^1], pts[^1].X);
                foreach (var end in new[] { arc[0], arc[^1] })
                    foreach (var j in byEnd[end])
                        if (result[j] == null)
                        {
                            result[j] = Array.Empty<GeoPoint>();
                            queue.Enqueue(j);
                        }
            }
        }
        return result;
    }

    // ---- one build ----

    /// <summary>One pass from the chosen regions to a level, with the regions that must merge decided beforehand.</summary>
    private sealed class RegionBuild
    {
        private readonly P[]?[] _board;
        private readonly ImportOptions _options;
        private readonly List<Region> _regions = new();
        private readonly List<int> _areaSource = new();
        private Vector3[]?[] _rounded = Array.Empty<Vector3[]?>();

        private sealed class Region
        {
            public int Source;
            public string Name = "";
            /// <summary>Each polygon: its outer ring first, then its holes, each as arc references.</summary>
            public List<List<List<int>>> Polygons = new();
            public bool Gone;
        }

        public RegionBuild(P[]?[] board, List<GeoRegion> regions, ImportOptions options)
        {
            _board = board;
            _options = options;
            for (int i = 0; i < regions.Count; i++)
                _regions.Add(new Region
                {
                    Source = i,
                    Name = regions[i].Name,
                    Polygons = regions[i].Polygons.Select(p => p.Select(r => r.Arcs.ToList()).ToList()).ToList(),
                });
        }

        public int SourceOf(int area) => _areaSource[area];

        private List<P> RingPoints(List<int> ring)
        {
            var pts = new List<P>();
            foreach (var a in ring)
            {
                var arc = _board[a < 0 ? ~a : a]!;
                for (int k = 0; k < arc.Length; k++)
                {
                    var p = arc[a < 0 ? arc.Length - 1 - k : k];
                    if (pts.Count == 0 || pts[^1] != p) pts.Add(p);
                }
            }
            if (pts.Count > 1 && pts[0] == pts[^1]) pts.RemoveAt(pts.Count - 1);
            return pts;
        }

        private double PolygonArea(List<List<int>> polygon)
        {
            double area = Math.Abs(SignedArea(RingPoints(polygon[0])));
            for (int h = 1; h < polygon.Count; h++) area -= Math.Abs(SignedArea(RingPoints(polygon[h])));
            return area;
        }

        private static Vector3[] Floats(List<P> pts) => pts.Select(p => new Vector3((float)p.X, 0, (float)p.Z)).ToArray();

        /// <summary>Flowers the region's pieces have room for on the game's grid (holes aside), and whether one fits at all.</summary>
        private (int Flowers, bool One) Room(Region r)
        {
            int flowers = 0;
            bool one = false;
            foreach (var polygon in r.Polygons)
            {
                var outline = Floats(RingPoints(polygon[0]));
                if (outline.Length < 3) continue;
                flowers += PlantingGeometry.FlowerPoints(outline, LevelCheck.SceneGrid, LevelRules.BorderSize).Count;
                one |= LevelCheck.HasRoomForAFlower(outline);
            }
            return (flowers, one || flowers > 0);
        }

        private Dictionary<int, List<Region>> ArcUsers()
        {
            var users = new Dictionary<int, List<Region>>();
            foreach (var r in _regions.Where(r => !r.Gone))
                foreach (var a in r.Polygons.SelectMany(p => p).SelectMany(x => x))
                {
                    int id = a < 0 ? ~a : a;
                    if (!users.TryGetValue(id, out var list)) users[id] = list = new List<Region>();
                    if (!list.Contains(r)) list.Add(r);
                }
            return users;
        }

        private double Length(int arc)
        {
            var pts = _board[arc]!;
            double sum = 0;
            for (int i = 1; i < pts.Length; i++) sum += (pts[i] - pts[i - 1]).Length;
            return sum;
        }

        /// <summary>Merges (or keeps, or drops) every region too small for its flowers, the smallest first.</summary>
        public void MergeTiny(HashSet<int> forced, List<string> report)
        {
            int need = _options.Tiny == TinyRegions.Merge ? LevelRules.MinFlowersPerArea : 1;
            var kept = new HashSet<Region>();
            // Each region's room is measured once, and again only when a region merges into it.
            var room = new Dictionary<Region, (int Flowers, bool One)>();
            while (true)
            {
                Region? worst = null;
                int worstFlowers = int.MaxValue;
                foreach (var r in _regions)
                {
                    if (r.Gone || kept.Contains(r)) continue;
                    if (!room.TryGetValue(r, out var measured)) room[r] = measured = Room(r);
                    var (flowers, one) = measured;
                    int count = one ? Math.Max(flowers, 1) : 0;
                    bool small = forced.Contains(r.Source) ? true : count < need;
                    if (small && count < worstFlowers)
                    {
                        worst = r;
                        worstFlowers = count;
                    }
                }
                if (worst == null) break;
                var users = ArcUsers();
                var shared = new Dictionary<Region, double>();
                foreach (var a in worst.Polygons.SelectMany(p => p).SelectMany(x => x))
                    foreach (var other in users[a < 0 ? ~a : a])
                        if (other != worst) shared[other] = shared.GetValueOrDefault(other) + Length(a < 0 ? ~a : a);
                if (shared.Count == 0)
                {
                    if (worstFlowers >= 1)
                    {
                        kept.Add(worst);
                        report.Add($"{worst.Name}: kept with room for {worstFlowers} flower{(worstFlowers == 1 ? "" : "s")} (it borders no other region)");
                    }
                    else
                    {
                        worst.Gone = true;
                        report.Add($"{worst.Name}: left out, too small for a flower and bordering no other region");
                    }
                    continue;
                }
                var into = shared.MaxBy(kv => kv.Value).Key;
                // The larger of the two gives the joined region's name first.
                bool larger = worst.Polygons.Sum(PolygonArea) > into.Polygons.Sum(PolygonArea);
                Merge(worst, into);
                room.Remove(into);
                report.Add($"{worst.Name}: merged into {into.Name} (too small for {need} flower{(need == 1 ? "" : "s")})");
                into.Name = larger ? worst.Name + ", " + into.Name : into.Name + ", " + worst.Name;
                if (into.Name.Length > LevelFile.MaxNameLength) into.Name = into.Name[..(LevelFile.MaxNameLength - 3)] + "...";
            }
            if (_options.Tiny == TinyRegions.Keep)
                foreach (var r in _regions.Where(r => !r.Gone && !kept.Contains(r)))
                {
                    var (flowers, _) = Room(r);
                    if (flowers < LevelRules.MinFlowersPerArea)
                        report.Add($"{r.Name}: kept with room for {Math.Max(flowers, 1)} flower{(Math.Max(flowers, 1) == 1 ? "" : "s")}");
                }
        }

        /// <summary>
        /// Joins two regions: the borders they share cancel out and the rest is chained into
        /// rings again, each outer ring with the holes that lie inside it.
        /// </summary>
        private void Merge(Region small, Region into)
        {
            into.Polygons = Union(small.Polygons.Concat(into.Polygons));
            small.Gone = true;
        }

        /// <summary>Polygons joined where they share a border: what they share cancels, the rest is chained into rings again.</summary>
        private List<List<List<int>>> Union(IEnumerable<List<List<int>>> polygons)
        {
            var refs = polygons.SelectMany(p => p).SelectMany(x => x).ToList();
            var count = new Dictionary<int, int>();
            foreach (var a in refs) count[a] = count.GetValueOrDefault(a) + 1;
            var left = new List<int>();
            foreach (var a in refs)
            {
                if (count.GetValueOrDefault(~a) > 0 && count[a] > 0)
                {
                    count[a]--;
                    count[~a]--;
                    continue;
                }
                if (count[a] > 0)
                {
                    count[a]--;
                    left.Add(a);
                }
            }
            return Polygons(Chain(left));
        }

        private P Start(int a) => a < 0 ? _board[~a]![^1] : _board[a]![0];

        private P End(int a) => a < 0 ? _board[~a]![0] : _board[a]![^1];

        private List<List<int>> Chain(List<int> arcs)
        {
            var byStart = new Dictionary<P, List<int>>();
            foreach (var a in arcs)
            {
                if (!byStart.TryGetValue(Start(a), out var list)) byStart[Start(a)] = list = new List<int>();
                list.Add(a);
            }
            var rings = new List<List<int>>();
            var done = new HashSet<int>();
            foreach (var first in arcs)
            {
                if (done.Contains(first)) continue;
                var ring = new List<int>();
                var a = first;
                while (true)
                {
                    done.Add(a);
                    ring.Add(a);
                    if (End(a) == Start(first)) break;
                    // Each arc joins one ring at most, so a ring never grows past the arcs given.
                    int? next = null;
                    if (byStart.TryGetValue(End(a), out var from))
                        foreach (var b in from)
                            if (!done.Contains(b))
                            {
                                next = b;
                                break;
                            }
                    if (next is not int n) break;
                    a = n;
                }
                if (End(ring[^1]) == Start(ring[0])) rings.Add(ring);
            }
            return rings;
        }

        /// <summary>Rings sorted into polygons: a ring inside an odd number of others is a hole of the smallest of them.</summary>
        private List<List<List<int>>> Polygons(List<List<int>> rings)
        {
            var pts = rings.Select(RingPoints).ToList();
            var order = Enumerable.Range(0, rings.Count).OrderByDescending(i => Math.Abs(SignedArea(pts[i]))).ToList();
            var parent = new int[rings.Count];
            var depth = new int[rings.Count];
            foreach (var i in order)
            {
                parent[i] = -1;
                foreach (var j in order)
                {
                    if (j == i) break;
                    var points = new HashSet<P>(pts[j]);
                    var probe = pts[i].FirstOrDefault(p => !points.Contains(p), pts[i][0]);
                    if (Inside(pts[j], probe) && (parent[i] < 0 || Math.Abs(SignedArea(pts[j])) < Math.Abs(SignedArea(pts[parent[i]])))) parent[i] = j;
                }
                depth[i] = parent[i] < 0 ? 0 : depth[parent[i]] + 1;
            }
            var polygons = new Dictionary<int, List<List<int>>>();
            foreach (var i in order)
                if (depth[i] % 2 == 0) polygons[i] = new List<List<int>> { rings[i] };
            foreach (var i in order)
                if (depth[i] % 2 == 1) polygons[parent[i]].Add(rings[i]);
            return polygons.Values.ToList();
        }

        /// <summary>The largest piece of each region is its main outline; other pieces too small to see are left out, and so are small holes that no region fills.</summary>
        public void ChoosePieces(List<string> report)
        {
            var users = ArcUsers();
            foreach (var r in _regions.Where(r => !r.Gone))
            {
                // Pieces of one region that share a border (cut along a meridian, say) are one piece.
                var own = r.Polygons.SelectMany(p => p).SelectMany(x => x).ToHashSet();
                if (own.Any(a => own.Contains(~a))) r.Polygons = Union(r.Polygons);
                r.Polygons = r.Polygons.OrderByDescending(PolygonArea).ToList();
                int dropped = 0;
                for (int k = r.Polygons.Count - 1; k >= 1; k--)
                    if (PolygonArea(r.Polygons[k]) < MinPieceArea)
                    {
                        r.Polygons.RemoveAt(k);
                        dropped++;
                    }
                if (dropped > 0) report.Add($"{r.Name}: {dropped} island{(dropped == 1 ? "" : "s")} too small to see left out");
                foreach (var polygon in r.Polygons)
                    for (int h = polygon.Count - 1; h >= 1; h--)
                    {
                        bool filled = polygon[h].Any(a => users[a < 0 ? ~a : a].Any(o => o != r));
                        if (!filled && Math.Abs(SignedArea(RingPoints(polygon[h]))) < MinPieceArea)
                        {
                            polygon.RemoveAt(h);
                            report.Add($"{r.Name}: a hole too small to see filled in");
                        }
                    }
            }
        }

        private IEnumerable<List<int>> Rings() => _regions.Where(r => !r.Gone).SelectMany(r => r.Polygons).SelectMany(p => p);

        /// <summary>
        /// Simplifies every arc once and rounds it once, then looks for borders that cross, touch
        /// or fold back, and rings that lose their area; the arcs involved are simplified again
        /// more finely until none is left.
        /// </summary>
        public void Simplify(List<string> report)
        {
            var used = new HashSet<int>(Rings().SelectMany(r => r).Select(a => a < 0 ? ~a : a));
            var tolerance = new Dictionary<int, double>();
            foreach (var a in used) tolerance[a] = _options.Tolerance;
            _rounded = new Vector3[]?[_board.Length];
            var todo = new HashSet<int>(used);
            var stage = new Dictionary<int, int>();
            for (int round = 0; round < MaxRounds; round++)
            {
                foreach (var a in todo) _rounded[a] = Round(_board[a]!, tolerance[a]);
                var bad = Conflicts(used);
                foreach (var ring in Rings())
                {
                    var pts = RoundedRing(ring);
                    if (pts.Count < 3 || Math.Abs(SignedArea(pts.Select(P.Of).ToList())) < 1e-4 || pts.Count > LevelRules.MaxAreaPoints)
                        foreach (var a in ring) bad.Add(a < 0 ? ~a : a);
                }
                bad.RemoveWhere(a => stage.GetValueOrDefault(a) >= Schedule.Length);
                if (bad.Count == 0) return;
                // Finer first; where rounding itself makes the fault, coarser, so the detail goes.
                foreach (var a in bad)
                {
                    int k = stage.GetValueOrDefault(a);
                    if (k < Schedule.Length) tolerance[a] = _options.Tolerance * Schedule[k];
                    stage[a] = k + 1;
                }
                todo = bad;
            }
            report.Add("some borders could not be simplified without touching");
        }

        /// <summary>An arc simplified within the tolerance (Douglas-Peucker), its points rounded as level files store them.</summary>
        private static Vector3[] Round(P[] arc, double tolerance)
        {
            var keep = new bool[arc.Length];
            keep[0] = keep[^1] = true;
            bool closed = arc.Length > 2 && arc[0] == arc[^1];
            var stack = new Stack<(int, int)>();
            if (closed)
            {
                // A closed arc keeps its two points farthest from its start and from each other, so it keeps an area.
                int far = 1;
                for (int i = 1; i < arc.Length - 1; i++) if ((arc[i] - arc[0]).Length > (arc[far] - arc[0]).Length) far = i;
                int other = -1;
                double best = -1;
                for (int i = 1; i < arc.Length - 1; i++)
                {
                    if (i == far) continue;
                    double d = SegmentDistance(arc[0], arc[far], arc[i]);
                    if (d > best) (best, other) = (d, i);
                }
                keep[far] = true;
                if (other > 0) keep[other] = true;
                var cuts = new[] { 0, far, other, arc.Length - 1 }.Where(i => i >= 0).Distinct().OrderBy(i => i).ToArray();
                for (int c = 0; c + 1 < cuts.Length; c++) stack.Push((cuts[c], cuts[c + 1]));
            }
            else stack.Push((0, arc.Length - 1));
            while (stack.Count > 0)
            {
                var (from, to) = stack.Pop();
                if (to - from < 2) continue;
                int at = -1;
                double most = tolerance;
                for (int i = from + 1; i < to; i++)
                {
                    double d = SegmentDistance(arc[from], arc[to], arc[i]);
                    if (d > most || (tolerance == 0 && at < 0)) (most, at) = (d, i);
                }
                if (tolerance == 0)
                {
                    for (int i = from + 1; i < to; i++) keep[i] = true;
                    continue;
                }
                if (at < 0) continue;
                keep[at] = true;
                stack.Push((from, at));
                stack.Push((at, to));
            }
            var pts = new List<Vector3>();
            for (int i = 0; i < arc.Length; i++)
            {
                if (!keep[i]) continue;
                var v = new Vector3(LevelFile.Quantize((float)arc[i].X), 0, LevelFile.Quantize((float)arc[i].Z));
                if (pts.Count == 0 || pts[^1] != v) pts.Add(v);
            }
            Unfold(pts, closed);
            if (pts.Count == 1) pts.Add(pts[0]);
            return pts.ToArray();
        }

        /// <summary>
        /// Takes out what rounding folded flat: a spit whose two shores now run on the same
        /// points (the line passes a point twice with almost no area between) and a spike that
        /// turns straight back along itself. The ends of the arc stay.
        /// </summary>
        private static void Unfold(List<Vector3> pts, bool closed)
        {
            for (bool changed = true; changed;)
            {
                changed = false;
                var at = new Dictionary<Vector3, int>();
                int last = closed ? pts.Count - 1 : pts.Count;
                for (int i = 0; i < last && !changed; i++)
                {
                    if (at.TryGetValue(pts[i], out int first))
                    {
                        var loop = pts.GetRange(first, i - first).Select(P.Of).ToList();
                        if (Math.Abs(SignedArea(loop)) < 0.01 && !(first == 0 && i == pts.Count - 1))
                        {
                            pts.RemoveRange(first + 1, i - first);
                            changed = true;
                        }
                    }
                    else at[pts[i]] = i;
                }
                for (int i = 1; i + 1 < pts.Count && !changed; i++)
                {
                    P a = P.Of(pts[i - 1]), b = P.Of(pts[i]), c = P.Of(pts[i + 1]);
                    if (a == c || (Orient(a, b, c) == 0 && Dot(a - b, c - b) > 0))
                    {
                        pts.RemoveAt(i);
                        if (a == c) pts.RemoveAt(i);
                        changed = true;
                    }
                }
            }
        }

        private List<Vector3> RoundedRing(List<int> ring)
        {
            var pts = new List<Vector3>();
            foreach (var a in ring)
            {
                var arc = _rounded[a < 0 ? ~a : a]!;
                for (int k = 0; k < arc.Length; k++)
                {
                    var p = arc[a < 0 ? arc.Length - 1 - k : k];
                    if (pts.Count == 0 || pts[^1] != p) pts.Add(p);
                }
            }
            if (pts.Count > 1 && pts[0] == pts[^1]) pts.RemoveAt(pts.Count - 1);
            return pts;
        }

        private readonly record struct ArcSegment(int Arc, int Index, P A, P B);

        /// <summary>
        /// The arcs whose rounded lines meet where they must not: anywhere but at a common end of
        /// both arcs, or folding back along each other there, or crossing themselves.
        /// </summary>
        private HashSet<int> Conflicts(HashSet<int> used)
        {
            var segments = new List<ArcSegment>();
            var ends = new Dictionary<int, (P, P)>();
            foreach (var a in used)
            {
                var pts = _rounded[a]!.Select(P.Of).ToArray();
                ends[a] = (pts[0], pts[^1]);
                for (int i = 0; i + 1 < pts.Length; i++) segments.Add(new ArcSegment(a, i, pts[i], pts[i + 1]));
            }
            const double cell = 0.1;
            // The cells and the pairs compared are bounded by the segments: borders too tangled
            // to compare within that are refused by name instead of filling the memory.
            long budget = 64L * segments.Count + 1_000_000;
            var grid = new Dictionary<(int, int), List<int>>();
            for (int s = 0; s < segments.Count; s++)
            {
                var g = segments[s];
                int x0 = (int)Math.Floor(Math.Min(g.A.X, g.B.X) / cell), x1 = (int)Math.Floor(Math.Max(g.A.X, g.B.X) / cell);
                int z0 = (int)Math.Floor(Math.Min(g.A.Z, g.B.Z) / cell), z1 = (int)Math.Floor(Math.Max(g.A.Z, g.B.Z) / cell);
                budget -= (long)(x1 - x0 + 1) * (z1 - z0 + 1);
                if (budget < 0) throw TooTangled();
                for (int x = x0; x <= x1; x++)
                    for (int z = z0; z <= z1; z++)
                    {
                        if (!grid.TryGetValue((x, z), out var list)) grid[(x, z)] = list = new List<int>();
                        list.Add(s);
                    }
            }
            var bad = new HashSet<int>();
            var seen = new HashSet<(int, int)>();
            foreach (var list in grid.Values)
            {
                budget -= (long)list.Count * (list.Count - 1) / 2;
                if (budget < 0) throw TooTangled();
                for (int i = 0; i < list.Count; i++)
                    for (int j = i + 1; j < list.Count; j++)
                    {
                        var (s, t) = (segments[list[i]], segments[list[j]]);
                        if (!seen.Add((Math.Min(list[i], list[j]), Math.Max(list[i], list[j])))) continue;
                        if (Meet(s, t, ends, _rounded))
                        {
                            bad.Add(s.Arc);
                            bad.Add(t.Arc);
                        }
                    }
            }
            return bad;
        }

        private static GeoFormatException TooTangled() =>
            new("the borders are too long and tangled to simplify within the import's limits");

        private static bool Meet(ArcSegment s, ArcSegment t, Dictionary<int, (P, P)> ends, Vector3[]?[] rounded)
        {
            const double near = 1e-4;
            if (Math.Min(s.A.X, s.B.X) > Math.Max(t.A.X, t.B.X) + near || Math.Min(t.A.X, t.B.X) > Math.Max(s.A.X, s.B.X) + near
                || Math.Min(s.A.Z, s.B.Z) > Math.Max(t.A.Z, t.B.Z) + near || Math.Min(t.A.Z, t.B.Z) > Math.Max(s.A.Z, s.B.Z) + near)
                return false;
            P? common = s.A == t.A || s.A == t.B ? s.A : s.B == t.A || s.B == t.B ? s.B : null;
            if ((s.A == t.A && s.B == t.B) || (s.A == t.B && s.B == t.A)) return true;
            if (common is P x)
            {
                bool adjacent = s.Arc == t.Arc && (Math.Abs(s.Index - t.Index) == 1
                    || (ends[s.Arc].Item1 == ends[s.Arc].Item2 && Math.Abs(s.Index - t.Index) == rounded[s.Arc]!.Length - 2));
                bool junction = s.Arc != t.Arc && (x == ends[s.Arc].Item1 || x == ends[s.Arc].Item2) && (x == ends[t.Arc].Item1 || x == ends[t.Arc].Item2);
                if (!adjacent && !junction) return true;
                P a = s.A == x ? s.B : s.A, b = t.A == x ? t.B : t.A;
                return Orient(x, a, b) == 0 && Dot(a - x, b - x) > 0;
            }
            if (SegmentsTouch(s.A, s.B, t.A, t.B)) return true;
            return SegmentDistance(s.A, s.B, t.A) < near || SegmentDistance(s.A, s.B, t.B) < near
                || SegmentDistance(t.A, t.B, s.A) < near || SegmentDistance(t.A, t.B, s.B) < near;
        }

        /// <summary>
        /// A rounded ring mended: untwisted where its edges cross, then cut into loops where it
        /// passes a point twice; each loop with the holes inside it. A loop too small to see goes.
        /// </summary>
        private static List<(List<Vector3> Outer, List<List<Vector3>> Holes)> Mended(string name, List<Vector3> outer, List<List<Vector3>> holes, List<string> report)
        {
            int untwisted = PieceMends.Untwist(outer);
            var loops = PieceMends.SplitPinches(outer);
            foreach (var loop in loops) untwisted += PieceMends.Untwist(loop);
            if (untwisted > 0) report.Add($"{name}: {untwisted} crossing{(untwisted == 1 ? "" : "s")} of a border with itself untwisted");
            if (loops.Count == 1) return new() { (loops[0], holes) };
            report.Add($"{name}: a border that touched itself cut into {loops.Count} pieces there");
            var result = new List<(List<Vector3>, List<List<Vector3>>)>();
            var order = loops.OrderByDescending(l => Math.Abs(SignedArea(l.Select(P.Of).ToList()))).ToList();
            var left = new List<List<Vector3>>(holes);
            foreach (var loop in order)
            {
                var ring = loop.Select(P.Of).ToList();
                if (loop.Count < 3 || Math.Abs(SignedArea(ring)) < MinPieceArea)
                {
                    report.Add($"{name}: a piece cut off where its border touched itself left out, too small to see");
                    continue;
                }
                var points = new HashSet<P>(ring);
                var mine = left.Where(h => h.Select(P.Of).FirstOrDefault(p => !points.Contains(p), P.Of(h[0])) is var q && Inside(ring, q)).ToList();
                left.RemoveAll(mine.Contains);
                result.Add((loop, mine));
            }
            return result;
        }

        /// <summary>The level: one area per region left, its main outline and islands with their holes bridged, and its name.</summary>
        public LevelData Level(List<string> report)
        {
            var level = new LevelData { Uid = _options.Uid, PaletteSize = _options.PaletteSize };
            bool anyIsland = false;
            var built = new List<(Region Region, List<Vector3[]> Pieces)>();
            foreach (var r in _regions.Where(r => !r.Gone))
            {
                var pieces = new List<Vector3[]>();
                foreach (var polygon in r.Polygons)
                {
                    var holes = polygon.Skip(1).Select(RoundedRing).ToList();
                    var ring = RoundedRing(polygon[0]);
                    int points = ring.Count + holes.Sum(h => h.Count);
                    if (points > LevelRules.MaxAreaPoints)
                    {
                        // Mending such a piece would take work that grows with the square of its
                        // points, and no outline that long is played: the check names it as it is.
                        report.Add($"{r.Name}: a piece of {points} points, more than an outline may have, left unmended");
                        pieces.Add(ring.ToArray());
                        continue;
                    }
                    foreach (var (outer, inner) in Mended(r.Name, ring, holes, report))
                    {
                        var joined = HoleBridges.Join(outer, inner);
                        if (joined == null)
                        {
                            report.Add($"{r.Name}: a piece whose holes could not be reached was left out");
                            continue;
                        }
                        pieces.Add(joined);
                    }
                }
                built.Add((r, pieces));
            }
            double tol = LevelCheck.OnEdgeTolerance(built.SelectMany(b => b.Pieces).ToList());
            foreach (var (r, pieces) in built)
            {
                // Of two pieces of one region that meet otherwise than at shared points, the smaller goes.
                for (int k = pieces.Count - 1; k >= 1; k--)
                    for (int m = 0; m < k; m++)
                        if (PieceMends.Clash(pieces[m], pieces[k], tol))
                        {
                            pieces.RemoveAt(k);
                            report.Add($"{r.Name}: an island that crossed or touched a larger piece of it left out");
                            break;
                        }
                if (pieces.Count == 0) continue;
                level.Areas.Add(pieces[0]);
                level.Islands.Add(pieces.Skip(1).ToArray());
                anyIsland |= pieces.Count > 1;
                level.Names.Add(r.Name);
                _areaSource.Add(r.Source);
            }
            if (!anyIsland) level.Islands.Clear();
            return level;
        }
    }
}
