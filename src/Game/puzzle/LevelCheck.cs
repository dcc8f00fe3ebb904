using System.Numerics;
using static Flowerbed.Game.Puzzle.PlaneGeometry;

namespace Flowerbed.Game.Puzzle;

/// <summary>
/// One thing wrong with a level. <see cref="Unplayable"/> faults keep the level from being
/// finished (an area with no triangles, areas whose colliders overlap, ...), so the game refuses
/// the level; the others are rules for authors that the level tool reports.
/// </summary>
public sealed record LevelFault(string Text, bool Unplayable);

/// <summary>
/// The checks of level outlines that the game's loader and the level tool share. Every check
/// costs about linear time in the number of outline points: outline edges are hashed into a grid
/// of cells about one edge long, so only edges that are near each other are compared, and shared
/// borders are found by hashing directed edges. Maps so contrived that the grid does not thin out
/// the comparisons exceed a work budget and are refused by name instead of stalling the load.
/// </summary>
public static class LevelCheck
{
    /// <summary>Checking stops after this many faults.</summary>
    public const int MaxFaults = 50;

    /// <summary>
    /// A point closer than this fraction of the map's size to an edge is on that edge. Relative,
    /// so that maps drawn at any scale and rounded at any fine step are judged alike.
    /// </summary>
    public const double OnEdgeFraction = 1e-5;

    /// <summary>Search nodes the proof that a level can be coloured with its palette may take.</summary>
    public const long ColouringNodeBudget = 1_000_000;

    /// <summary>The least distance from the border at which one flower fits into an area too small for the grid.</summary>
    public const float MinFlowerRoom = 0.05f;

    private static List<Vector3>? s_grid;

    /// <summary>The flower grid of the game scene.</summary>
    public static List<Vector3> SceneGrid =>
        s_grid ??= PlantingGeometry.BuildGrid(LevelRules.GridStart, LevelRules.GridEnd, LevelRules.GridStep);

    /// <summary>The first fault that makes the level unplayable, or null when it can be played.</summary>
    public static string? PlayFault(LevelData level) =>
        Faults(level).FirstOrDefault(f => f.Unplayable)?.Text;

    /// <summary>
    /// The one verdict on whether a level is played, which the game's loader and the level tool's
    /// validate share: <see cref="Fault"/> is why it is refused (null when it is played) and
    /// <see cref="Warnings"/> what is let through. Nothing of the level is changed.
    /// </summary>
    public sealed class Verdict
    {
        public string? Fault { get; set; }
        public List<string> Warnings { get; } = new();
        /// <summary>Every fault the outline check found, the authors' rules among them.</summary>
        public List<LevelFault> OutlineFaults { get; set; } = new();
        /// <summary>The border decorations left out, by index, each with its warning among <see cref="Warnings"/>.</summary>
        public List<int> DroppedBorders { get; } = new();
        /// <summary>The kinds the colouring was proven with (<see cref="KindsFor"/>), and the proof; none when the check stopped before it.</summary>
        public int Kinds { get; set; }
        public ColouringResult? Proof { get; set; }
        public List<int>[]? Neighbours { get; set; }
    }

    /// <summary>
    /// Judges a level in the order its faults matter: the outlines (<see cref="PlayFault"/>), room
    /// for a flower in every area, the border decorations (each one out of bounds is left out with
    /// a warning), then the proof that <see cref="KindsFor"/> kinds colour it within
    /// <paramref name="nodeLimit"/> search nodes. A level that sets no palette size is played with
    /// the player's palette, which may hold only the fewest kinds, so it must be coloured with those.
    /// A proof not found within the budget refuses the level: it may have no colouring at all.
    /// </summary>
    public static Verdict Judge(LevelData level, long nodeLimit = ColouringNodeBudget)
    {
        var verdict = new Verdict { OutlineFaults = Faults(level) };
        if (verdict.OutlineFaults.FirstOrDefault(f => f.Unplayable) is { } outline)
        {
            verdict.Fault = outline.Text;
            return verdict;
        }
        for (var i = 0; i < level.Areas.Count; i++)
            if (!level.Pieces(i).Any(HasRoomForAFlower))
            {
                verdict.Fault = $"area {i}: no room for a flower (it is narrower than {2 * MinFlowerRoom} everywhere)";
                return verdict;
            }
        for (var i = 0; i < level.Borders.Count; i++)
        {
            if (BorderFault(level.Borders[i]) is not { } why) continue;
            verdict.Warnings.Add($"border {i} ({Shown(level.Borders[i].Template)}) is left out: {why}");
            verdict.DroppedBorders.Add(i);
        }
        verdict.Kinds = KindsFor(level);
        verdict.Neighbours = NeighbourIndex.Neighbours(level.AreaPoints());
        if (GivensFault(level, verdict.Neighbours, verdict.Kinds) is { } givensFault)
        {
            verdict.Fault = givensFault;
            return verdict;
        }
        var proof = level.Givens.Count == 0
            ? ProveColourable(verdict.Neighbours, verdict.Kinds, nodeLimit)
            : ColouringSolver.Solve(verdict.Neighbours, verdict.Kinds, nodeLimit, level.GivenKinds());
        verdict.Proof = proof;
        if (proof.GaveUp)
            verdict.Fault = $"no colouring with {verdict.Kinds} kinds was found within {proof.Nodes} search nodes; it may have none";
        else if (!proof.Solved)
            verdict.Fault = level.PaletteSize == 0
                ? $"no palette size is set, so it is played with the player's palette, which may hold only {verdict.Kinds} kinds; {verdict.Kinds} kinds do not colour it (set \"paletteSize\": {LevelRules.MaxPaletteSize})"
                : level.Givens.Count > 0 ? $"no colouring with its {verdict.Kinds} kinds keeps its givens"
                : ColouringFault(verdict.Kinds);
        else if (level.PaletteSize == 0)
            verdict.Warnings.Add($"no palette size is set: it is played with the player's palette ({verdict.Kinds} kinds colour it)");
        return verdict;
    }

    /// <summary>
    /// Why the givens cannot stand on this map, or null: a kind beyond the palette, or two
    /// neighbours given the same kind. (Whether they leave a completion is the proof's to say.)
    /// </summary>
    public static string? GivensFault(LevelData level, List<int>[] neighbours, int kinds)
    {
        foreach (var (area, kind) in level.Givens)
        {
            if (kind >= kinds) return $"the given kind {kind} of area {area} is not in a palette of {kinds} kinds";
            foreach (var n in neighbours[area])
                if (n > area && level.Givens.TryGetValue(n, out var other) && other == kind)
                    return $"the neighbours {area} and {n} are both given kind {kind}";
        }
        return null;
    }

    /// <summary>
    /// Everything the game checks before it plays a level (<see cref="Judge"/>). Null when it is
    /// played; then <paramref name="warnings"/> names what was let through, and each border
    /// decoration out of bounds is taken off the level here.
    /// </summary>
    public static string? CheckForPlay(LevelData level, List<string> warnings, long nodeLimit = ColouringNodeBudget)
    {
        var verdict = Judge(level, nodeLimit);
        if (verdict.Fault != null) return verdict.Fault;
        for (var k = verdict.DroppedBorders.Count - 1; k >= 0; k--) level.Borders.RemoveAt(verdict.DroppedBorders[k]);
        warnings.AddRange(verdict.Warnings);
        return null;
    }

    /// <summary>
    /// The kinds a level's colouring is proven with: its palette size, or when it sets none the
    /// fewest a palette holds, since it is then played with whatever palette the player has.
    /// </summary>
    public static int KindsFor(LevelData level) => level.PaletteSize != 0 ? level.PaletteSize : LevelRules.MinPaletteSize;

    /// <summary>The one colouring search, with at most <paramref name="nodeLimit"/> nodes.</summary>
    public static ColouringResult ProveColourable(List<int>[] adj, int kinds, long nodeLimit) =>
        ColouringSolver.Solve(adj, kinds, nodeLimit);

    /// <summary>What is said of a map its kinds cannot colour.</summary>
    public static string ColouringFault(int kinds) =>
        $"not colourable with its {kinds} kinds: neighbouring areas need more kinds than the palette has";

    /// <summary>
    /// What makes a border decoration unusable, or null: a template the game does not know, a
    /// rotation that is not a unit quaternion, a scale that is not from just above 0 to
    /// <see cref="LevelRules.MaxDecorScale"/>, or a position outside the decoration box.
    /// </summary>
    public static string? BorderFault(BorderData b)
    {
        if (!LevelRules.BorderTemplates.Contains(b.Template))
            return $"unknown template; use one of {string.Join(", ", LevelRules.BorderTemplates)}";
        var q = b.Rotation;
        var length = MathF.Sqrt(q.X * q.X + q.Y * q.Y + q.Z * q.Z + q.W * q.W);
        if (!(MathF.Abs(length - 1f) <= 1e-3f))
            return $"rotation is not a unit quaternion (length {length})";
        var s = b.Scale;
        if (!(s.X > 0 && s.Y > 0 && s.Z > 0 && s.X <= LevelRules.MaxDecorScale && s.Y <= LevelRules.MaxDecorScale && s.Z <= LevelRules.MaxDecorScale))
            return $"scale ({s.X}, {s.Y}, {s.Z}) is not from above 0 to {LevelRules.MaxDecorScale}";
        var p = b.Position;
        if (!(MathF.Abs(p.X) <= LevelRules.DecorHalfExtent && MathF.Abs(p.Z) <= LevelRules.DecorHalfExtent && MathF.Abs(p.Y) <= LevelRules.BoardHeight))
            return $"position ({p.X}, {p.Y}, {p.Z}) is outside the decoration box |x|, |z| <= {LevelRules.DecorHalfExtent}, |y| <= {LevelRules.BoardHeight}";
        return null;
    }

    private static string Shown(string text) => text.Length > 40 ? text[..40] + "..." : text;

    /// <summary>The on-edge tolerance of a map: <see cref="OnEdgeFraction"/> of its larger side.</summary>
    public static double OnEdgeTolerance(IReadOnlyList<Vector3[]> areas)
    {
        double minX = double.PositiveInfinity, minZ = double.PositiveInfinity;
        double maxX = double.NegativeInfinity, maxZ = double.NegativeInfinity;
        foreach (var outline in areas)
            foreach (var p in outline)
            {
                minX = Math.Min(minX, p.X); maxX = Math.Max(maxX, p.X);
                minZ = Math.Min(minZ, p.Z); maxZ = Math.Max(maxZ, p.Z);
            }
        double size = Math.Max(maxX - minX, maxZ - minZ);
        return double.IsFinite(size) && size > 0 ? size * OnEdgeFraction : OnEdgeFraction;
    }

    /// <summary>
    /// Faults of the outlines alone and between them, in the order found: each outline on its own
    /// ("area i: ..."), then pairs of areas ("areas i and j: ..."). An outline that is broken on its
    /// own is left out of the checks between areas; the others are still checked with each other.
    /// </summary>
    public static List<LevelFault> Faults(IReadOnlyList<Vector3[]> areas) => Faults(areas, new Labels(null));

    /// <summary>
    /// As <see cref="Faults(IReadOnlyList{Vector3[]})"/> over every outline of the level, the
    /// islands too; an island is named "area i island k".
    /// </summary>
    public static List<LevelFault> Faults(LevelData level)
    {
        if (level.Islands.Count == 0) return Faults(level.Areas);
        var outlines = new List<Vector3[]>();
        var names = new List<string>();
        for (int i = 0; i < level.Areas.Count; i++)
        {
            var pieces = level.Pieces(i);
            for (int k = 0; k < pieces.Length; k++)
            {
                outlines.Add(pieces[k]);
                names.Add(k == 0 ? $"area {i}" : $"area {i} island {k - 1}");
            }
        }
        return Faults(outlines, new Labels(names));
    }

    /// <summary>How outlines are named in fault texts: "area i" unless other names are given.</summary>
    private sealed class Labels(IReadOnlyList<string>? names)
    {
        public string One(int i) => names == null ? $"area {i}" : names[i];

        public string Two(int a, int b) => names == null ? $"areas {a} and {b}" : $"{names[a]} and {names[b]}";
    }

    private static List<LevelFault> Faults(IReadOnlyList<Vector3[]> areas, Labels labels)
    {
        var faults = new List<LevelFault>();
        int n = areas.Count;
        if (n > LevelRules.MaxAreas)
        {
            faults.Add(new($"{n} areas; a level may have at most {LevelRules.MaxAreas}", true));
            return faults;
        }
        long total = areas.Sum(a => (long)a.Length);
        if (total > LevelRules.MaxPoints)
        {
            faults.Add(new($"{total} outline points; a level may have at most {LevelRules.MaxPoints}", true));
            return faults;
        }

        double tol = OnEdgeTolerance(areas);
        var polys = new P[n][];
        var broken = new bool[n];
        for (int i = 0; i < n; i++)
        {
            polys[i] = areas[i].Select(P.Of).ToArray();
            string? fault = OutlineFault(areas[i], polys[i]);
            if (fault != null)
            {
                broken[i] = true;
                if (!Add(faults, new($"{labels.One(i)}: {fault}", true))) return faults;
            }
        }

        var budget = new Budget(total);
        var splits = new List<(double T, P Point)>?[n][];
        for (int i = 0; i < n; i++) splits[i] = new List<(double, P)>?[polys[i].Length];
        if (!EdgeFaults(polys, broken, tol, splits, budget, faults, labels)) return faults;

        for (int i = 0; i < n; i++)
        {
            if (broken[i]) continue;
            if (Math.Abs(SignedArea(polys[i])) <= tol * tol)
            {
                broken[i] = true;
                if (!Add(faults, new($"{labels.One(i)}: the outline has no area (its points lie on one line)", true))) return faults;
                continue;
            }
            var flat = areas[i].Select(p => new Vector2(p.X, p.Z)).ToArray();
            var tri = new Triangulator(flat);
            tri.Triangulate();
            if (!tri.Completed)
            {
                broken[i] = true;
                if (!Add(faults, new($"{labels.One(i)}: the game's triangulator does not finish on this outline (its mesh would have holes)", true))) return faults;
            }
        }

        OverlapFaults(polys, broken, tol, splits, budget, faults, labels);
        return faults;
    }

    /// <summary>Whether a flower can be planted: a grid point lies inside off the border band, or the widest spot leaves <see cref="MinFlowerRoom"/>.</summary>
    public static bool HasRoomForAFlower(Vector3[] outline) =>
        PlantingGeometry.HasFlowerPoint(outline, SceneGrid, LevelRules.BorderSize) || PolePoint.Find(outline).Distance >= MinFlowerRoom;

    private static bool Add(List<LevelFault> faults, LevelFault fault)
    {
        if (faults.Count >= MaxFaults) return false;
        faults.Add(fault);
        return faults.Count < MaxFaults;
    }

    /// <summary>What makes one outline unusable by itself: size, place, repeated points, edges folding back.</summary>
    private static string? OutlineFault(Vector3[] outline, P[] poly)
    {
        if (outline.Length < 3)
            return $"{outline.Length} points; an outline needs at least 3";
        if (outline.Length > LevelRules.MaxAreaPoints)
            return $"{outline.Length} points; an outline may have at most {LevelRules.MaxAreaPoints}";
        for (int j = 0; j < outline.Length; j++)
        {
            var p = outline[j];
            if (!(p.X > LevelRules.GridStart.X && p.X < LevelRules.GridEnd.X && p.Z > LevelRules.GridStart.Z && p.Z < LevelRules.GridEnd.Z))
                return $"point {j} ({p.X}, {p.Z}) is outside the flower grid";
            if (!(MathF.Abs(p.Y) <= LevelRules.BoardHeight))
                return $"point {j} has y = {p.Y}, off the board by more than {LevelRules.BoardHeight}";
        }
        var seen = new Dictionary<P, int>(poly.Length);
        HashSet<P>? bridgeEnds = null;
        for (int j = 0; j < poly.Length; j++)
        {
            if (seen.TryGetValue(poly[j], out int first))
            {
                // An outline may go round a hole along a bridge: an edge walked out and back,
                // whose two ends the outline passes twice.
                bridgeEnds ??= BridgeEnds(poly);
                if (!bridgeEnds.Contains(poly[j]))
                    return $"not a simple polygon: point {j} repeats point {first}";
            }
            else seen[poly[j]] = j;
        }
        int m = poly.Length;
        for (int j = 0; j < m; j++)
        {
            P prev = poly[(j + m - 1) % m], at = poly[j], next = poly[(j + 1) % m];
            if (Orient(prev, at, next) == 0 && Dot(prev - at, next - at) > 0)
            {
                int before = (j + m - 1) % m;
                return $"not a simple polygon: edges {Math.Min(before, j)} and {Math.Max(before, j)} fold back over each other";
            }
        }
        return null;
    }

    /// <summary>The ends of the bridges of an outline: edges that the outline also walks the other way, later.</summary>
    private static HashSet<P> BridgeEnds(P[] poly)
    {
        int m = poly.Length;
        var edges = new Dictionary<(P, P), int>();
        for (int j = 0; j < m; j++) edges.TryAdd((poly[j], poly[(j + 1) % m]), j);
        var ends = new HashSet<P>();
        foreach (var ((a, b), j) in edges)
        {
            // Walked straight back at once is a spike, not a bridge: a hole lies between a bridge's two ways.
            if (!edges.TryGetValue((b, a), out int k) || (j + 1) % m == k || (k + 1) % m == j) continue;
            ends.Add(a);
            ends.Add(b);
        }
        return ends;
    }

    /// <summary>Work allowed for the comparisons between edges and areas, linear in the points.</summary>
    private sealed class Budget(long points)
    {
        private long _left = 64 * points + 1_000_000;

        public bool Spend(long work)
        {
            _left -= work;
            return _left >= 0;
        }

        public static LevelFault Exceeded => new("the outlines are too long and tangled to check within the game's limits", true);
    }

    /// <summary>A uniform grid over a box, with about one cell per item.</summary>
    private sealed class CellGrid
    {
        private readonly double _minX, _minZ, _cellW, _cellH;
        public readonly int Size;
        public readonly List<int>?[] Cells;

        public CellGrid(double minX, double minZ, double maxX, double maxZ, long items)
        {
            Size = (int)Math.Clamp(Math.Ceiling(Math.Sqrt(items)), 1, 1024);
            _minX = minX;
            _minZ = minZ;
            _cellW = Math.Max(maxX - minX, 1e-9) / Size;
            _cellH = Math.Max(maxZ - minZ, 1e-9) / Size;
            Cells = new List<int>?[Size * Size];
        }

        public int Column(double x) => Math.Clamp((int)((x - _minX) / _cellW), 0, Size - 1);
        public int Row(double z) => Math.Clamp((int)((z - _minZ) / _cellH), 0, Size - 1);

        /// <summary>Puts the item in every cell its box meets; false when that would overrun the budget.</summary>
        public bool Insert(int item, double minX, double minZ, double maxX, double maxZ, Budget budget)
        {
            int c0 = Column(minX), c1 = Column(maxX), r0 = Row(minZ), r1 = Row(maxZ);
            if (!budget.Spend((long)(c1 - c0 + 1) * (r1 - r0 + 1))) return false;
            for (int r = r0; r <= r1; r++)
                for (int c = c0; c <= c1; c++)
                    (Cells[r * Size + c] ??= new List<int>()).Add(item);
            return true;
        }
    }

    private readonly record struct Edge(int Area, int Index, P A, P B)
    {
        public double MinX => Math.Min(A.X, B.X);
        public double MaxX => Math.Max(A.X, B.X);
        public double MinZ => Math.Min(A.Z, B.Z);
        public double MaxZ => Math.Max(A.Z, B.Z);
    }

    /// <summary>
    /// Compares every edge with the edges near it: an outline whose edges meet away from their
    /// common corner is not simple (unplayable), outlines of two areas that cross overlap
    /// (unplayable), and a corner of one area lying on an edge of another without being one of its
    /// points is an author's fault (the game does not see the areas as neighbours there); such a
    /// corner also splits that edge for the overlap test. False when checking must stop.
    /// </summary>
    private static bool EdgeFaults(P[][] polys, bool[] broken, double tol, List<(double T, P Point)>?[][] splits, Budget budget, List<LevelFault> faults, Labels labels)
    {
        var scan = new EdgeScan(polys, tol, splits, faults, labels);
        scan.CollectEdges(broken);
        if (scan.NoEdges) return true;
        if (!scan.HashEdges(budget) || !scan.CompareNearEdges(budget)) return false;
        scan.MarkSelfCrossed(broken);
        return true;
    }

    /// <summary>
    /// The passes of <see cref="EdgeFaults"/>, in the order they run, with what they share: the
    /// edges of the sound outlines, the grid they are hashed into, and the faults already named
    /// (each pair of areas is named once for crossing and once for touching). Each pass that can
    /// end the check returns false when checking must stop.
    /// </summary>
    private sealed class EdgeScan(P[][] polys, double tol, List<(double T, P Point)>?[][] splits, List<LevelFault> faults, Labels labels)
    {
        private readonly List<Edge> _edges = new();
        private readonly Dictionary<P, List<int>> _owners = new();
        private readonly HashSet<(int, int)> _crossed = new();
        private readonly HashSet<(int, int)> _touched = new();
        private readonly HashSet<(int Area, int Edge, P Point)> _noted = new();
        private readonly bool[] _selfCrossed = new bool[polys.Length];
        private double _minX = double.PositiveInfinity, _minZ = double.PositiveInfinity, _maxX = double.NegativeInfinity, _maxZ = double.NegativeInfinity;
        private CellGrid? _grid;

        public bool NoEdges => _edges.Count == 0;

        /// <summary>Lists the edges of every outline not already broken, their common box, and the areas each point belongs to.</summary>
        public void CollectEdges(bool[] broken)
        {
            for (int a = 0; a < polys.Length; a++)
            {
                if (broken[a]) continue;
                var poly = polys[a];
                for (int i = 0; i < poly.Length; i++)
                    AddEdge(new Edge(a, i, poly[i], poly[(i + 1) % poly.Length]));
            }
        }

        private void AddEdge(Edge e)
        {
            _edges.Add(e);
            _minX = Math.Min(_minX, e.MinX); _maxX = Math.Max(_maxX, e.MaxX);
            _minZ = Math.Min(_minZ, e.MinZ); _maxZ = Math.Max(_maxZ, e.MaxZ);
            if (!_owners.TryGetValue(e.A, out var owners)) _owners[e.A] = owners = new List<int>(2);
            owners.Add(e.Area);
        }

        /// <summary>Puts every edge into the grid cells its box, widened by the tolerance, meets.</summary>
        public bool HashEdges(Budget budget)
        {
            _grid = new CellGrid(_minX - tol, _minZ - tol, _maxX + tol, _maxZ + tol, _edges.Count);
            for (int k = 0; k < _edges.Count; k++)
            {
                var e = _edges[k];
                if (!_grid.Insert(k, e.MinX - tol, e.MinZ - tol, e.MaxX + tol, e.MaxZ + tol, budget))
                    return Exceeded();
            }
            return true;
        }

        /// <summary>Compares the edges that share a cell, pair by pair, cell by cell.</summary>
        public bool CompareNearEdges(Budget budget)
        {
            foreach (var cell in _grid!.Cells)
            {
                if (cell == null) continue;
                if (!budget.Spend((long)cell.Count * (cell.Count - 1) / 2)) return Exceeded();
                if (!CompareCell(cell)) return false;
            }
            return true;
        }

        private bool CompareCell(List<int> cell)
        {
            for (int x = 0; x < cell.Count; x++)
                for (int y = x + 1; y < cell.Count; y++)
                    if (!ComparePair(_edges[cell[x]], _edges[cell[y]])) return false;
            return true;
        }

        /// <summary>Two edges of one outline may only meet at a common corner; two of different areas may not cross, nor a corner of one lie on the other.</summary>
        private bool ComparePair(Edge e, Edge f)
        {
            if (e.MinX > f.MaxX + tol || f.MinX > e.MaxX + tol || e.MinZ > f.MaxZ + tol || f.MinZ > e.MaxZ + tol)
                return true;
            if (e.Area == f.Area)
                return SelfCrossing(e, f);
            var pair = (Math.Min(e.Area, f.Area), Math.Max(e.Area, f.Area));
            if (SegmentsCrossProperly(e.A, e.B, f.A, f.B))
                return OutlinesCross(pair);
            return CornersOnEdge(e, f, pair) && CornersOnEdge(f, e, pair);
        }

        /// <summary>Edges of one outline that are not neighbours and still touch: the first such pair of an outline is named.</summary>
        private bool SelfCrossing(Edge e, Edge f)
        {
            int m = polys[e.Area].Length;
            int lo = Math.Min(e.Index, f.Index), hi = Math.Max(e.Index, f.Index);
            if (hi == lo + 1 || (lo == 0 && hi == m - 1) || _selfCrossed[e.Area]) return true;
            if (BridgeContact(e, f)) return true;
            if (!SegmentsTouch(e.A, e.B, f.A, f.B)) return true;
            _selfCrossed[e.Area] = true;
            return Add(faults, new($"{labels.One(e.Area)}: not a simple polygon: edges {lo} and {hi} cross", true));
        }

        /// <summary>
        /// Edges of an outline that goes round a hole meet where it passes a bridge end twice: the
        /// bridge and its way back, and edges that share only that end point.
        /// </summary>
        private static bool BridgeContact(Edge e, Edge f)
        {
            if (e.A == f.B && e.B == f.A) return true;
            P x, a, b;
            if (e.A == f.A) (x, a, b) = (e.A, e.B, f.B);
            else if (e.A == f.B) (x, a, b) = (e.A, e.B, f.A);
            else if (e.B == f.A) (x, a, b) = (e.B, e.A, f.B);
            else if (e.B == f.B) (x, a, b) = (e.B, e.A, f.A);
            else return false;
            return !(Orient(x, a, b) == 0 && Dot(a - x, b - x) > 0);
        }

        /// <summary>Names two areas whose outlines cross, the first time they are found to.</summary>
        private bool OutlinesCross((int, int) pair) =>
            !_crossed.Add(pair) || Add(faults, new($"{labels.Two(pair.Item1, pair.Item2)}: their outlines cross", true));

        /// <summary>The ends of <paramref name="other"/> that lie on <paramref name="edge"/> of another area without being one of that area's points.</summary>
        private bool CornersOnEdge(Edge edge, Edge other, (int, int) pair)
        {
            foreach (var q in new[] { other.A, other.B })
            {
                if (q == edge.A || q == edge.B || _owners[q].Contains(edge.Area)) continue;
                if (SegmentDistance(edge.A, edge.B, q) >= tol || !_noted.Add((edge.Area, edge.Index, q))) continue;
                // A corner next to an end of the edge, not on it, is a near miss of
                // that end: reported, but it does not cut the edge.
                if ((q - edge.A).Length >= tol && (q - edge.B).Length >= tol)
                    SplitAt(edge, q);
                if (_touched.Add(pair) && !Add(faults, new($"{labels.Two(pair.Item1, pair.Item2)}: point ({q.X}, {q.Z}) lies on the other's border without being one of its points", false)))
                    return false;
            }
            return true;
        }

        /// <summary>Cuts the edge at a corner of another area lying on it, for the overlap test.</summary>
        private void SplitAt(Edge edge, P q)
        {
            P d = edge.B - edge.A;
            double t = Dot(q - edge.A, d) / Dot(d, d);
            (splits[edge.Area][edge.Index] ??= new List<(double, P)>()).Add((t, q));
        }

        /// <summary>Leaves the outlines found crossing themselves out of the checks that follow.</summary>
        public void MarkSelfCrossed(bool[] broken)
        {
            for (int a = 0; a < polys.Length; a++)
                if (_selfCrossed[a]) broken[a] = true;
        }

        private bool Exceeded()
        {
            Add(faults, Budget.Exceeded);
            return false;
        }
    }

    /// <summary>
    /// Finds areas whose insides overlap, given outlines that are simple and do not cross. With
    /// every edge split at the corners of other areas that lie on it, two such areas overlap exactly
    /// when a piece of one's border runs inside the other (its midpoint is inside and off the
    /// border), or when both run along the same piece of border on the same side (same direction
    /// once both outlines go counter-clockwise), which catches identical areas and an area lying
    /// on corners of another.
    /// </summary>
    private static void OverlapFaults(P[][] polys, bool[] broken, double tol, List<(double T, P Point)>?[][] splits, Budget budget, List<LevelFault> faults, Labels labels)
    {
        int n = polys.Length;
        var overlapping = new HashSet<(int, int)>();
        var directed = new Dictionary<(P From, P To), int>();
        var midpoints = new List<(int Area, P Point)>();
        double minX = double.PositiveInfinity, minZ = double.PositiveInfinity, maxX = double.NegativeInfinity, maxZ = double.NegativeInfinity;
        var boxes = new (double MinX, double MinZ, double MaxX, double MaxZ)[n];

        void Overlap(int a, int b)
        {
            var pair = (Math.Min(a, b), Math.Max(a, b));
            if (!overlapping.Add(pair)) return;
            string what = SameOutline(polys[a], polys[b]) ? "they have the same outline" : "they overlap";
            Add(faults, new($"{labels.Two(pair.Item1, pair.Item2)}: {what}", true));
        }

        for (int a = 0; a < n; a++)
        {
            if (broken[a]) continue;
            var poly = polys[a];
            int m = poly.Length;
            bool ccw = SignedArea(poly) > 0;
            boxes[a] = (poly.Min(p => p.X), poly.Min(p => p.Z), poly.Max(p => p.X), poly.Max(p => p.Z));
            minX = Math.Min(minX, boxes[a].MinX); minZ = Math.Min(minZ, boxes[a].MinZ);
            maxX = Math.Max(maxX, boxes[a].MaxX); maxZ = Math.Max(maxZ, boxes[a].MaxZ);
            for (int i = 0; i < m; i++)
            {
                var pieces = new List<P> { poly[i] };
                if (splits[a][i] is { } cuts)
                    pieces.AddRange(cuts.OrderBy(c => c.T).Select(c => c.Point));
                pieces.Add(poly[(i + 1) % m]);
                for (int k = 0; k + 1 < pieces.Count; k++)
                {
                    P from = ccw ? pieces[k] : pieces[k + 1], to = ccw ? pieces[k + 1] : pieces[k];
                    if (directed.TryGetValue((from, to), out int other) && other != a)
                        Overlap(a, other);
                    else
                        directed[(from, to)] = a;
                    midpoints.Add((a, (pieces[k] + pieces[k + 1]) * 0.5));
                }
            }
        }
        if (midpoints.Count == 0) return;

        var grid = new CellGrid(minX, minZ, maxX, maxZ, midpoints.Count);
        for (int a = 0; a < n; a++)
        {
            if (broken[a]) continue;
            if (!grid.Insert(a, boxes[a].MinX, boxes[a].MinZ, boxes[a].MaxX, boxes[a].MaxZ, budget))
            {
                Add(faults, Budget.Exceeded);
                return;
            }
        }
        foreach (var (a, q) in midpoints)
        {
            if (faults.Count >= MaxFaults) return;
            var cell = grid.Cells[grid.Row(q.Z) * grid.Size + grid.Column(q.X)];
            if (cell == null) continue;
            foreach (int b in cell)
            {
                if (b == a || overlapping.Contains((Math.Min(a, b), Math.Max(a, b)))) continue;
                var box = boxes[b];
                if (q.X < box.MinX || q.X > box.MaxX || q.Z < box.MinZ || q.Z > box.MaxZ) continue;
                if (!budget.Spend(polys[b].Length))
                {
                    Add(faults, Budget.Exceeded);
                    return;
                }
                if (Inside(polys[b], q) && BoundaryDistance(polys[b], q) >= tol)
                    Overlap(a, b);
            }
        }
    }

    private static bool SameOutline(P[] a, P[] b) =>
        a.Length == b.Length && new HashSet<P>(a).SetEquals(b);
}
