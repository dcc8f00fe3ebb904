using Flowerbed.Game.Puzzle.Generation;
using System.Diagnostics;
using System.Numerics;
using Flowerbed.Game.Puzzle;
using NetTopologySuite.Coverage;
using NetTopologySuite.Geometries;
using NetTopologySuite.Geometries.Utilities;
using NetTopologySuite.Index.Strtree;
using NetTopologySuite.Algorithm.Locate;
using NetTopologySuite.Noding.Snapround;
using NetTopologySuite.Operation.Overlay;
using NetTopologySuite.Operation.Polygonize;
using NetTopologySuite.Operation.Valid;

namespace Flowerbed.Game.Puzzle.Import;

/// <summary>
/// Turns the regions of a map into a level on the geometry library: projected and fitted to the
/// board on the level files' grid of points, every shape repaired, every border cut where another
/// meets it so that neighbours share their points, overlaps between neighbours given to one of
/// them, regions too small for flowers merged into a neighbour, the whole simplified as one
/// coverage (a border shared by two regions is simplified once, the same for both), and written
/// with islands and holes as the level format keeps them. The written level
/// is checked as the game checks it; the borders of an area it faults are simplified more finely,
/// and an area without room is merged, until it passes or nothing is left to try.
/// </summary>
public static class CoverageImport
{
    /// <summary>The tolerances, as multiples of the chosen one, that a faulted area's borders are simplified with in turn.</summary>
    private static readonly double[] Schedule = { 1, 0.5, 0.25, 0.1, 0 };

    private const int MaxAttempts = 10;

    /// <summary>An island smaller than this (board units squared) is left out, and so is an empty hole.</summary>
    public const double MinPieceArea = 0.004;

    /// <summary>Coordinates on the level files' grid, so what is written is what was checked.</summary>
    private static readonly GeometryFactory Board = new(new PrecisionModel(1.0 / LevelRules.CoordinateStep), 0);

    /// <summary>
    /// Imports the map in the given files (GeoJSON, TopoJSON or shapefiles; several files or a
    /// folder make one map): the level, with the report lines of what was read, repaired, merged
    /// and dropped. <paramref name="progress"/> hears the share done, from 0 to 1, as the stages
    /// pass; <paramref name="cancel"/> stops the import between stages. A source that cannot be
    /// imported throws <see cref="GeoFormatException"/> naming the file and the reason. The level
    /// still has to pass <see cref="ImportResult.Faults"/> (empty) to be played.
    /// </summary>
    public static ImportResult Import(IReadOnlyList<string> paths, ImportOptions options, IProgress<double>? progress = null, CancellationToken cancel = default)
    {
        var clock = Stopwatch.StartNew();
        var readReport = new List<string>();
        var source = MapSources.Read(paths, options.ObjectName, readReport);
        progress?.Report(0.2);
        cancel.ThrowIfCancellationRequested();
        var result = Run(source, options, readReport, progress, cancel);
        result.Elapsed = clock.Elapsed;
        return result;
    }

    public static ImportResult Run(MapSource source, ImportOptions options, List<string>? readReport = null, IProgress<double>? progress = null, CancellationToken cancel = default)
    {
        var clock = Stopwatch.StartNew();
        var result = new ImportResult();
        if (readReport != null) result.Report.AddRange(readReport);
        var regions = Select(source.Regions, options, result.Report);
        if (regions.Count == 0) throw new GeoFormatException("no region is left to import");
        var shapes = Project(regions, source.Projected, options, result);
        var names = regions.Select(r => r.Name).ToList();
        var damaged = regions.Select(r => new IsValidOp(r.Shape).ValidationError).ToArray();
        cancel.ThrowIfCancellationRequested();
        Repair(shapes, names, damaged, result.Report);
        progress?.Report(0.35);
        cancel.ThrowIfCancellationRequested();
        Clean(shapes, names, result.Report);
        progress?.Report(0.5);

        var stage = new int[shapes.Length];
        var forced = new HashSet<int>();
        LevelData? level = null;
        for (int attempt = 0; attempt < MaxAttempts; attempt++)
        {
            cancel.ThrowIfCancellationRequested();
            progress?.Report(0.5 + 0.5 * attempt / MaxAttempts);
            var report = new List<string>();
            var (groups, merged, mergedNames, members) = MergeTiny(shapes, names, options, forced, report);
            var tolerances = groups.Select(g => members[g].Min(m => Schedule[Math.Min(stage[m], Schedule.Length - 1)]) * options.Tolerance).ToArray();
            var simplified = Simplify(groups.Select(g => merged[g]).ToArray(), tolerances, report);
            var (built, sourceOf) = Level(simplified, groups.Select(g => mergedNames[g]).ToList(), options, report);
            level = built;
            var faults = Validator.ValidateLevel(level, strict: true).Faults;
            // Every area without room for a flower at once: the loader names only the first.
            for (int i = 0; i < level.Areas.Count; i++)
                if (!level.Pieces(i).Any(LevelCheck.HasRoomForAFlower) && !faults.Any(f => FaultArea(f) == i && f.Contains("room for", StringComparison.Ordinal)))
                    faults.Add($"area {i}: no room for a flower (it is narrower than {2 * LevelCheck.MinFlowerRoom} everywhere)");
            if (faults.Count == 0 && LevelFile.LoadFault(LevelFile.Write(level), options.Uid) is { } loadFault) faults.Add(loadFault);
            bool changed = false;
            foreach (var fault in faults)
            {
                int area = FaultArea(fault);
                if (area < 0 || area >= sourceOf.Count) continue;
                int group = groups[sourceOf[area]];
                // An area faulted is simplified more finely; one without room for a flower even so is merged.
                bool finer = false;
                foreach (var m in members[group])
                    if (stage[m] < Schedule.Length - 1)
                    {
                        stage[m]++;
                        finer = true;
                    }
                if (!finer && fault.Contains("room for", StringComparison.Ordinal)) changed |= forced.Add(group);
                changed |= finer;
            }
            if (faults.Count == 0 || !changed || attempt == MaxAttempts - 1)
            {
                result.Report.AddRange(report);
                result.Faults.AddRange(faults);
                break;
            }
        }
        if (level!.Areas.Count == 0)
            throw new GeoFormatException("no region is left on the board: fitted to the board together, every region is too small for a flower (is a point far off the rest of the map?)");
        result.Level = level;
        result.Elapsed = clock.Elapsed;
        progress?.Report(1);
        return result;
    }

    /// <summary>The area a fault names first ("area 12: ..." or "area 3 and area 4: ..."), or -1.</summary>
    private static int FaultArea(string fault)
    {
        if (!fault.StartsWith("area ", StringComparison.Ordinal)) return -1;
        var digits = new string(fault.Skip(5).TakeWhile(char.IsDigit).ToArray());
        return int.TryParse(digits, out int i) ? i : -1;
    }

    // ---- selection ----

    private static List<SourceRegion> Select(List<SourceRegion> all, ImportOptions options, List<string> report)
    {
        static bool Matches(SourceRegion r, List<string> patterns) => patterns.Any(p =>
            p.EndsWith('*') ? r.Id.StartsWith(p[..^1], StringComparison.Ordinal) || r.Name.StartsWith(p[..^1], StringComparison.Ordinal)
                : r.Id == p || string.Equals(r.Name, p, StringComparison.OrdinalIgnoreCase));
        var chosen = new List<SourceRegion>();
        foreach (var r in all)
        {
            if (options.Include.Count > 0 && !Matches(r, options.Include)) continue;
            if (Matches(r, options.Exclude)) continue;
            var polygons = Polygons(r.Shape);
            if (options.Within is { } box)
            {
                int before = polygons.Count;
                polygons.RemoveAll(p =>
                {
                    var mid = p.Shell.EnvelopeInternal.Centre;
                    return mid.X < box.MinX || mid.X > box.MaxX || mid.Y < box.MinY || mid.Y > box.MaxY;
                });
                int gone = before - polygons.Count;
                if (gone > 0) report.Add($"{r.Name}: {gone} piece{(gone == 1 ? "" : "s")} outside the map's box left out");
            }
            if (polygons.Count > 0) chosen.Add(r with { Shape = MapSources.Factory.CreateMultiPolygon(polygons.ToArray()) });
        }
        foreach (var p in options.Include.Where(p => !p.EndsWith('*') && !chosen.Any(r => r.Id == p || string.Equals(r.Name, p, StringComparison.OrdinalIgnoreCase))))
            report.Add($"{p}: not found in the source");
        return chosen;
    }

    private static List<Polygon> Polygons(Geometry g)
    {
        var list = new List<Polygon>();
        for (int i = 0; i < g.NumGeometries; i++)
            if (g.GetGeometryN(i) is Polygon { IsEmpty: false } p) list.Add(p);
            else if (g.GetGeometryN(i) is GeometryCollection c && !ReferenceEquals(c, g)) list.AddRange(Polygons(c));
        return list;
    }

    // ---- projection ----

    /// <summary>Every region projected, fitted to the board (x right, z down) and put on the level files' grid.</summary>
    private static Geometry[] Project(List<SourceRegion> regions, bool projected, ImportOptions options, ImportResult result)
    {
        var env = new Envelope();
        foreach (var r in regions) env.ExpandToInclude(r.Shape.EnvelopeInternal);
        bool geographic = env.MinX >= -180 && env.MaxX <= 180 && env.MinY >= -90 && env.MaxY <= 90 && !projected;
        string kind = options.Projection == "auto" ? (geographic ? "laea" : "source") : options.Projection;
        if (kind != "source" && !geographic)
            throw new GeoFormatException(projected
                ? "the source says it is projected (its .prj names a projected coordinate system); import it with --projection source"
                : $"the source is not in longitude and latitude (it spans x {env.MinX:0.##} to {env.MaxX:0.##}, y {env.MinY:0.##} to {env.MaxY:0.##}); import it with --projection source");
        double lon0 = options.Meridian ?? (env.MinX + env.MaxX) / 2, lat0 = (env.MinY + env.MaxY) / 2;
        var (project, text) = Projection.Named(kind, options.Projection, lon0, lat0);
        result.ProjectionText = text;
        bool unwrap = kind == "equal-earth";
        bool flip = kind != "source" || !options.YDown;
        var rings = regions.Select(r => Polygons(r.Shape).Select(p => new[] { p.ExteriorRing }.Concat(p.InteriorRings)
            .Select(ring => Ring(ring.Coordinates, project, unwrap, lon0)).ToArray()).ToList()).ToList();
        double minX = double.MaxValue, minY = double.MaxValue, maxX = double.MinValue, maxY = double.MinValue;
        foreach (var ring in rings.SelectMany(r => r).SelectMany(p => p))
            foreach (var c in ring)
            {
                minX = Math.Min(minX, c.X); maxX = Math.Max(maxX, c.X);
                minY = Math.Min(minY, c.Y); maxY = Math.Max(maxY, c.Y);
            }
        double size = Math.Max(maxX - minX, maxY - minY);
        if (!(size > 0) || !double.IsFinite(size)) throw new GeoFormatException("the map has no extent");
        double scale = 2 * options.Fit / size, cx = (minX + maxX) / 2, cy = (minY + maxY) / 2;
        var pm = Board.PrecisionModel;
        var shapes = new Geometry[regions.Count];
        for (int r = 0; r < regions.Count; r++)
        {
            var polygons = new List<Polygon>();
            foreach (var polygon in rings[r])
            {
                var fitted = polygon.Select(ring => OnGrid(ring.Select(c => new Coordinate(pm.MakePrecise((c.X - cx) * scale), pm.MakePrecise((flip ? -1 : 1) * (c.Y - cy) * scale))))).ToList();
                if (fitted[0] == null) continue;
                polygons.Add(Board.CreatePolygon(fitted[0], fitted.Skip(1).Where(h => h != null).ToArray()!));
            }
            shapes[r] = Board.CreateMultiPolygon(polygons.ToArray());
        }
        return shapes;
    }

    /// <summary>
    /// A ring projected; unwrapped first when the projection takes longitudes as given, so a coast
    /// across the seam stays in one piece, and put whole on the side of the seam its middle lies
    /// on, so that neighbours, whatever point their rings start at, land side by side.
    /// </summary>
    private static Coordinate[] Ring(Coordinate[] coords, Func<GeoPoint, GeoPoint> project, bool unwrap, double lon0)
    {
        var lons = new double[coords.Length];
        for (int k = 0; k < coords.Length; k++)
        {
            double lon = coords[k].X;
            if (unwrap && k > 0)
            {
                while (lon - lons[k - 1] > 180) lon -= 360;
                while (lon - lons[k - 1] < -180) lon += 360;
            }
            lons[k] = lon;
        }
        if (unwrap && coords.Length > 0)
        {
            double middle = (lons.Min() + lons.Max()) / 2;
            double shift = lon0 + Projection.Wrap(middle - lon0) - middle;
            for (int k = 0; k < lons.Length; k++) lons[k] += shift;
        }
        var result = new Coordinate[coords.Length];
        for (int k = 0; k < coords.Length; k++)
        {
            var q = project(new GeoPoint(lons[k], coords[k].Y));
            result[k] = new Coordinate(q.X, q.Y);
        }
        return result;
    }

    /// <summary>A ring on the grid without repeated points, or null when fewer than three are left.</summary>
    private static LinearRing? OnGrid(IEnumerable<Coordinate> coords)
    {
        var list = new List<Coordinate>();
        foreach (var c in coords)
            if (list.Count == 0 || !list[^1].Equals2D(c)) list.Add(c);
        if (list.Count > 1 && list[0].Equals2D(list[^1])) list.RemoveAt(list.Count - 1);
        if (list.Count < 3) return null;
        list.Add(list[0].Copy());
        return Board.CreateLinearRing(list.ToArray());
    }

    // ---- repair ----

    /// <summary>
    /// Every shape made valid (rings untwisted, pinches cut, pieces that overlap joined). A shape
    /// damaged in the source is named with what was wrong (where in the source's coordinates); one
    /// that only rounding to the grid bent is mended and counted.
    /// </summary>
    private static void Repair(Geometry[] shapes, List<string> names, TopologyValidationError?[] damaged, List<string> report)
    {
        int rounded = 0;
        for (int i = 0; i < shapes.Length; i++)
        {
            if (shapes[i].IsValid)
            {
                if (damaged[i] is { } missed) report.Add($"{names[i]}: repaired by rounding to the board's grid ({missed.Message.ToLowerInvariant()} at {missed.Coordinate.X:0.####}, {missed.Coordinate.Y:0.####} in the source)");
                continue;
            }
            int before = shapes[i].NumGeometries;
            shapes[i] = Polygonal(GeometryFixer.Fix(shapes[i]));
            int after = shapes[i].NumGeometries;
            if (damaged[i] is not { } error)
            {
                rounded++;
                continue;
            }
            string pieces = after == before ? "" : $", now {after} piece{(after == 1 ? "" : "s")}";
            report.Add($"{names[i]}: repaired ({error.Message.ToLowerInvariant()} at {error.Coordinate.X:0.####}, {error.Coordinate.Y:0.####} in the source{pieces})");
        }
        if (rounded > 0) report.Add($"{rounded} region{(rounded == 1 ? "" : "s")} mended where rounding to the board's grid made a border touch itself");
    }

    private static Geometry Polygonal(Geometry g)
    {
        if (g is Polygon or MultiPolygon) return g.IsEmpty ? Board.CreateMultiPolygon() : g;
        var polygons = Polygons(g);
        return Board.CreateMultiPolygon(polygons.ToArray());
    }

    // ---- one coverage ----

    /// <summary>Faces smaller than this (board units squared) that no region holds are given to a neighbour.</summary>
    private const double MaxGapArea = 0.002;

    /// <summary>
    /// Makes the regions one coverage: every border line is cut wherever another meets it, with
    /// every point on the board's grid (snap-rounding), so neighbours run along the very same
    /// points; the faces those lines bound are each given to the region they lie in, the one read
    /// first where regions overlap. A face no region holds is left empty (a lake, the sea between
    /// islands), unless it is a sliver too small to see, which goes to the neighbour it shares the
    /// longest border with.
    /// </summary>
    private static void Clean(Geometry[] shapes, List<string> names, List<string> report)
    {
        var lines = new List<Geometry>();
        foreach (var shape in shapes)
            foreach (var p in Polygons(shape))
                foreach (var ring in new[] { p.ExteriorRing }.Concat(p.InteriorRings))
                    if (ring.NumPoints >= 4) lines.Add(Board.CreateLineString(ring.Coordinates));
        if (lines.Count == 0) return;
        IList<LineString> noded;
        try
        {
            noded = new GeometryNoder(Board.PrecisionModel).Node(lines);
        }
        catch (Exception e) when (e is ArgumentException or InvalidOperationException or TopologyException)
        {
            report.Add("the borders could not be cut where they meet (" + e.Message + "); they are kept as read");
            return;
        }
        var segments = new Dictionary<(double, double, double, double), int>();
        var unique = new List<Geometry>();
        foreach (var line in noded)
        {
            var c = line.Coordinates;
            for (int k = 0; k + 1 < c.Length; k++)
            {
                if (c[k].Equals2D(c[k + 1])) continue;
                if (segments.TryAdd(Key(c[k], c[k + 1]), -1)) unique.Add(Board.CreateLineString(new[] { c[k].Copy(), c[k + 1].Copy() }));
            }
        }
        var polygonizer = new Polygonizer(false);
        polygonizer.Add(unique);
        var faces = polygonizer.GetPolygons().OfType<Polygon>().Where(f => f.Area > 0).ToList();

        var index = new STRtree<int>();
        for (int i = 0; i < shapes.Length; i++)
            if (!shapes[i].IsEmpty) index.Insert(shapes[i].EnvelopeInternal, i);
        index.Build();
        var locators = new IndexedPointInAreaLocator?[shapes.Length];
        var owner = new int[faces.Count];
        var overlaps = new Dictionary<(int Loser, int Keeper), double>();
        for (int f = 0; f < faces.Count; f++)
        {
            var at = faces[f].InteriorPoint.Coordinate;
            owner[f] = -1;
            foreach (int i in index.Query(new Envelope(at)).OrderBy(i => i))
            {
                locators[i] ??= new IndexedPointInAreaLocator(shapes[i]);
                if (locators[i]!.Locate(at) != Location.Interior) continue;
                if (owner[f] < 0) owner[f] = i;
                else overlaps[(i, owner[f])] = overlaps.GetValueOrDefault((i, owner[f])) + faces[f].Area;
            }
        }

        // Slivers between regions: to the region along most of their border.
        foreach (var (f, face) in faces.Select((face, f) => (f, face)))
            if (owner[f] >= 0) Edges(face, (k, _) => segments[k] = owner[f]);
        int slivers = 0;
        for (int f = 0; f < faces.Count; f++)
        {
            if (owner[f] >= 0 || faces[f].Area >= MaxGapArea) continue;
            var along = new Dictionary<int, double>();
            Edges(faces[f], (k, length) =>
            {
                if (segments[k] >= 0) along[segments[k]] = along.GetValueOrDefault(segments[k]) + length;
            });
            if (along.Count == 0) continue;
            owner[f] = along.MaxBy(kv => kv.Value).Key;
            slivers++;
        }

        var held = new List<Geometry>?[shapes.Length];
        for (int f = 0; f < faces.Count; f++)
            if (owner[f] >= 0) (held[owner[f]] ??= new List<Geometry>()).Add(faces[f]);
        for (int i = 0; i < shapes.Length; i++)
            shapes[i] = held[i] == null ? Board.CreateMultiPolygon() : Faces(held[i]!);

        int small = 0;
        foreach (var ((loser, keeper), area) in overlaps.OrderBy(kv => kv.Key))
        {
            if (area < MaxGapArea) small++;
            else report.Add($"{names[loser]}: its overlap with {names[keeper]} ({area:0.####} square units of the board) left to {names[keeper]}");
        }
        if (small > 0) report.Add($"{small} overlap{(small == 1 ? "" : "s")} between neighbours too small to see left to the one read first");
        if (slivers > 0) report.Add($"{slivers} gap{(slivers == 1 ? "" : "s")} between neighbours too small to see filled in by one of them");
        var losers = overlaps.Keys.Select(k => k.Loser).ToHashSet();
        for (int i = 0; i < shapes.Length; i++)
            if (held[i] == null && losers.Contains(i)) report.Add($"{names[i]}: left out, it lay wholly over other regions");
    }

    /// <summary>The union of faces that share their borders exactly; overlaid the slow way should the library find they do not.</summary>
    private static Geometry Faces(List<Geometry> faces)
    {
        try
        {
            return Polygonal(CoverageUnion.Union(faces.ToArray()));
        }
        catch (Exception e) when (e is ArgumentException or InvalidOperationException or TopologyException)
        {
            return Polygonal(Board.BuildGeometry(faces).Union());
        }
    }

    private static (double, double, double, double) Key(Coordinate a, Coordinate b) =>
        a.CompareTo(b) <= 0 ? (a.X, a.Y, b.X, b.Y) : (b.X, b.Y, a.X, a.Y);

    private static void Edges(Polygon face, Action<(double, double, double, double), double> each)
    {
        foreach (var ring in new[] { face.ExteriorRing }.Concat(face.InteriorRings))
        {
            var c = ring.Coordinates;
            for (int k = 0; k + 1 < c.Length; k++)
                if (!c[k].Equals2D(c[k + 1])) each(Key(c[k], c[k + 1]), c[k].Distance(c[k + 1]));
        }
    }

    // ---- tiny regions ----

    private static (int Flowers, bool One) Room(Geometry shape)
    {
        int flowers = 0;
        bool one = false;
        foreach (var p in Polygons(shape))
        {
            var outline = Outline(p.ExteriorRing.Coordinates);
            if (outline.Length < 3) continue;
            flowers += PlantingGeometry.FlowerPoints(outline, LevelCheck.SceneGrid, LevelRules.BorderSize).Count;
            one |= LevelCheck.HasRoomForAFlower(outline);
        }
        return (flowers, one || flowers > 0);
    }

    private static Vector3[] Outline(Coordinate[] ring)
    {
        int n = ring.Length > 1 && ring[0].Equals2D(ring[^1]) ? ring.Length - 1 : ring.Length;
        var result = new Vector3[n];
        for (int i = 0; i < n; i++) result[i] = new Vector3(LevelFile.Quantize((float)ring[i].X), 0, LevelFile.Quantize((float)ring[i].Y));
        return result;
    }

    /// <summary>
    /// The length of border each pair of regions shares, found from the segments they have in
    /// common (in a coverage, neighbours run along the very same segments): linear in the points.
    /// </summary>
    private static Dictionary<int, Dictionary<int, double>> SharedBorders(Geometry[] shapes)
    {
        var owner = new Dictionary<(double, double, double, double), int>();
        var shared = new Dictionary<int, Dictionary<int, double>>();
        for (int i = 0; i < shapes.Length; i++)
        {
            shared[i] = new Dictionary<int, double>();
            foreach (var p in Polygons(shapes[i]))
                foreach (var ring in new[] { p.ExteriorRing }.Concat(p.InteriorRings))
                {
                    var c = ring.Coordinates;
                    for (int k = 0; k + 1 < c.Length; k++)
                    {
                        var (a, b) = c[k].CompareTo(c[k + 1]) <= 0 ? (c[k], c[k + 1]) : (c[k + 1], c[k]);
                        var key = (a.X, a.Y, b.X, b.Y);
                        if (owner.TryGetValue(key, out int j))
                        {
                            if (j == i) continue;
                            double length = a.Distance(b);
                            shared[i][j] = shared[i].GetValueOrDefault(j) + length;
                            shared[j][i] = shared[j].GetValueOrDefault(i) + length;
                        }
                        else owner[key] = i;
                    }
                }
        }
        return shared;
    }

    /// <summary>
    /// Merges (or keeps, or drops) every region too small for its flowers, the smallest first,
    /// into the neighbour it shares the longest border with. Returns the regions left (each named
    /// by the first of its members), the shapes and names after merging, and each one's merged regions.
    /// </summary>
    private static (List<int> Left, Geometry[] Shapes, string[] Names, Dictionary<int, List<int>> Members) MergeTiny(
        Geometry[] shapes, List<string> names, ImportOptions options, HashSet<int> forcedToMerge, List<string> report)
    {
        var forced = new HashSet<int>(forcedToMerge);
        int need = options.Tiny == TinyRegions.Merge ? LevelRules.MinFlowersPerArea : 1;
        var shape = (Geometry[])shapes.Clone();
        var name = names.ToArray();
        var gone = new bool[shape.Length];
        var kept = new bool[shape.Length];
        var members = Enumerable.Range(0, shape.Length).ToDictionary(i => i, i => new List<int> { i });
        var shared = SharedBorders(shape);
        var room = new (int Flowers, bool One)[shape.Length];
        var queue = new PriorityQueue<int, (int, int)>();
        int Count(int r) => room[r].One ? Math.Max(room[r].Flowers, 1) : 0;
        bool Small(int r) => forced.Contains(r) || Count(r) < need;
        for (int i = 0; i < shape.Length; i++)
        {
            if (shape[i].IsEmpty)
            {
                gone[i] = true;
                continue;
            }
            room[i] = Room(shape[i]);
            if (Small(i)) queue.Enqueue(i, (Count(i), i));
        }
        // Joins region worst into region into: shapes, members and shared borders; returns into.
        int Join(int worst, int into)
        {
            shape[into] = Union(shape[worst], shape[into]);
            gone[worst] = true;
            members[into].AddRange(members[worst]);
            members.Remove(worst);
            foreach (var (other, length) in shared[worst])
            {
                if (other == into) continue;
                shared[into][other] = shared[into].GetValueOrDefault(other) + length;
                shared[other][into] = shared[other].GetValueOrDefault(into) + length;
                shared[other].Remove(worst);
            }
            shared[into].Remove(worst);
            // A region only gains room by a merge (the grid points it had keep their distance from
            // its border), so one with room enough already is not measured again.
            if (room[into].Flowers < LevelRules.MinFlowersPerArea) room[into] = Room(shape[into]);
            forced.Remove(into);
            return into;
        }
        // The merged region is named by both, the larger first.
        void Rename(int worst, int into)
        {
            bool larger = shape[worst].Area > shape[into].Area - shape[worst].Area;
            name[into] = larger ? name[worst] + ", " + name[into] : name[into] + ", " + name[worst];
            if (name[into].Length > LevelFile.MaxNameLength) name[into] = name[into][..(LevelFile.MaxNameLength - 3)] + "...";
        }
        while (queue.TryDequeue(out int worst, out var priority))
        {
            if (gone[worst] || kept[worst] || priority.Item1 != Count(worst) || !Small(worst)) continue;
            var around = shared[worst].Where(kv => !gone[kv.Key]).ToList();
            if (around.Count == 0)
            {
                int flowers = forced.Contains(worst) ? 0 : Count(worst);
                if (flowers >= 1)
                {
                    kept[worst] = true;
                    report.Add($"{name[worst]}: kept with room for {flowers} flower{(flowers == 1 ? "" : "s")} (it borders no other region)");
                }
                else
                {
                    gone[worst] = true;
                    report.Add($"{name[worst]}: left out, too small for a flower and bordering no other region");
                }
                continue;
            }
            int into = Join(worst, around.MaxBy(kv => kv.Value).Key);
            report.Add($"{name[worst]}: merged into {name[into]} (too small for {need} flower{(need == 1 ? "" : "s")})");
            Rename(worst, into);
            if (!kept[into] && Small(into)) queue.Enqueue(into, (Count(into), into));
        }

        // A map of more regions than a level may hold: the smallest merged into neighbours until it fits.
        int count = gone.Count(g => !g);
        if (count > LevelRules.MaxAreas)
        {
            int before = count;
            var bySize = new PriorityQueue<int, double>();
            for (int i = 0; i < shape.Length; i++)
                if (!gone[i]) bySize.Enqueue(i, shape[i].Area);
            while (count > LevelRules.MaxAreas && bySize.TryDequeue(out int worst, out double area))
            {
                if (gone[worst] || area != shape[worst].Area) continue;
                var around = shared[worst].Where(kv => !gone[kv.Key]).ToList();
                if (around.Count == 0) continue;
                int into = Join(worst, around.MaxBy(kv => kv.Value).Key);
                Rename(worst, into);
                kept[into] = false;
                bySize.Enqueue(into, shape[into].Area);
                count--;
            }
            report.Add($"{before - count} of the smallest regions merged into a neighbour, so the map keeps at most {LevelRules.MaxAreas} areas");
        }
        var left = Enumerable.Range(0, shape.Length).Where(i => !gone[i]).ToList();
        if (options.Tiny == TinyRegions.Keep)
            foreach (var r in left.Where(r => !kept[r]))
                if (room[r].Flowers < LevelRules.MinFlowersPerArea)
                    report.Add($"{name[r]}: kept with room for {Math.Max(room[r].Flowers, 1)} flower{(Math.Max(room[r].Flowers, 1) == 1 ? "" : "s")}");
        return (left, shape, name, members);
    }

    private static Geometry Union(Geometry a, Geometry b)
    {
        try
        {
            return Polygonal(CoverageUnion.Union(new[] { a, b }));
        }
        catch (Exception e) when (e is ArgumentException or InvalidOperationException or TopologyException)
        {
            return Polygonal(a.Union(b));
        }
    }

    // ---- simplification ----

    private static Geometry[] Simplify(Geometry[] shapes, double[] tolerances, List<string> report)
    {
        try
        {
            return CoverageSimplifier.Simplify(shapes, tolerances);
        }
        catch (Exception e) when (e is ArgumentException or InvalidOperationException or TopologyException)
        {
            report.Add("the borders could not be simplified together (" + e.Message + "); they are kept as read");
            return shapes;
        }
    }

    // ---- holes that touch ----

    /// <summary>
    /// A hole that touches its region's outline, or another hole, or an outline that touches
    /// itself, at a point cannot be walked as one outline that passes each point once. The region gives up the corner of one of its sides
    /// at that point (the triangle of the point and its next points along the two rings, which
    /// are points both neighbours already have) to the region across the hole's ring there, so
    /// the hole opens at that point and the point is passed once.
    /// </summary>
    private static void OpenPinches(Geometry[] shapes, List<string> names, List<string> report)
    {
        STRtree<int>? index = null;
        for (int r = 0; r < shapes.Length; r++)
        {
            for (int round = 0; round < 16; round++)
            {
                var pinch = Pinch(shapes[r]);
                if (pinch == null) break;
                var (at, tri, holeSide) = pinch.Value;
                if (tri == null)
                {
                    report.Add($"{names[r]}: a hole touches its border at ({at.X:0.##}, {at.Y:0.##}) where no corner can be given up");
                    break;
                }
                if (index == null)
                {
                    index = new STRtree<int>();
                    for (int i = 0; i < shapes.Length; i++)
                        if (!shapes[i].IsEmpty) index.Insert(shapes[i].EnvelopeInternal, i);
                    index.Build();
                }
                var side = Board.CreateLineString(new[] { at.Copy(), holeSide.Copy() });
                int across = index.Query(side.EnvelopeInternal).Where(o => o != r && shapes[o].Covers(side)).DefaultIfEmpty(-1).First();
                Geometry opened, given;
                try
                {
                    opened = Polygonal(Overlay(shapes[r], tri, SpatialFunction.Difference));
                    given = across >= 0 ? Polygonal(Overlay(shapes[across], tri, SpatialFunction.Union)) : shapes[r];
                }
                catch (Exception e) when (e is ArgumentException or InvalidOperationException or TopologyException)
                {
                    report.Add($"{names[r]}: a hole touches its border at ({at.X:0.##}, {at.Y:0.##}) where the corner could not be cut away");
                    break;
                }
                shapes[r] = opened;
                if (across >= 0) shapes[across] = given;
                report.Add(across >= 0
                    ? $"{names[r]}: a hole that touched its border at a point opened there, its corner given to {names[across]}"
                    : $"{names[r]}: a hole that touched its border at a point opened there");
            }
        }
    }

    // The overlay as before; where it finds the shapes not noded (near-coincident sides), the robust
    // overlay that snaps and, failing that, works on a fixed grid.
    private static Geometry Overlay(Geometry a, Geometry b, SpatialFunction op)
    {
        try
        {
            return op == SpatialFunction.Difference ? a.Difference(b) : a.Union(b);
        }
        catch (TopologyException)
        {
            return NetTopologySuite.Operation.OverlayNG.OverlayNGRobust.Overlay(a, b, op);
        }
    }

    /// <summary>
    /// The first point where two rings of one polygon of the shape meet, or one ring meets itself, with the smallest corner
    /// triangle of the shape at it (null when none lies wholly in the shape) and the far end of
    /// the triangle's side whose region across takes the corner; null when the rings meet nowhere.
    /// </summary>
    private static (Coordinate At, Polygon? Corner, Coordinate HoleSide)? Pinch(Geometry shape)
    {
        foreach (var polygon in Polygons(shape))
        {
            var rings = new[] { polygon.ExteriorRing }.Concat(polygon.InteriorRings).Select(g => g.Coordinates).ToArray();
            var seen = new Dictionary<Coordinate, (int Ring, int K)>();
            for (int r = 0; r < rings.Length; r++)
                for (int k = 0; k + 1 < rings[r].Length; k++)
                {
                    if (!seen.TryGetValue(rings[r][k], out var first))
                    {
                        seen[rings[r][k]] = (r, k);
                        continue;
                    }
                    var at = rings[r][k];
                    var next = Beside(rings[first.Ring], first.K).Concat(Beside(rings[r], k)).ToArray();
                    Polygon? best = null;
                    Coordinate holeSide = at;
                    for (int i = 0; i < next.Length; i++)
                        for (int j = i + 1; j < next.Length; j++)
                        {
                            var tri = Board.CreatePolygon(new[] { at.Copy(), next[i].Copy(), next[j].Copy(), at.Copy() });
                            if (!(tri.Area > 0) || (best != null && tri.Area >= best.Area) || !polygon.Covers(tri)) continue;
                            best = tri;
                            holeSide = next[j];
                        }
                    return (at, best, holeSide);
                }
        }
        return null;
    }

    /// <summary>Whether two pieces of a region come closer than the game's check tells apart, other than at points both have.</summary>
    private static bool Clash(Polygon a, Polygon b, double tol)
    {
        if (!a.IsWithinDistance(b, tol)) return false;
        if (a.Distance(b) > 0) return true;
        var meet = a.Intersection(b);
        if (meet.Dimension != Dimension.Point) return true;
        var corners = a.Coordinates.ToHashSet();
        corners.IntersectWith(b.Coordinates);
        return !meet.Coordinates.All(corners.Contains);
    }

    /// <summary>The points before and after point k of a closed ring.</summary>
    private static Coordinate[] Beside(Coordinate[] ring, int k)
    {
        int n = ring.Length - 1;
        return new[] { ring[(k + n - 1) % n], ring[(k + 1) % n] };
    }

    // ---- the level ----

    private static (LevelData Level, List<int> SourceOf) Level(Geometry[] shapes, List<string> names, ImportOptions options, List<string> report)
    {
        OpenPinches(shapes, names, report);
        var level = new LevelData { Uid = options.Uid, PaletteSize = options.PaletteSize };
        var sourceOf = new List<int>();
        var index = new STRtree<int>();
        var extent = new Envelope();
        for (int i = 0; i < shapes.Length; i++)
            if (!shapes[i].IsEmpty)
            {
                index.Insert(shapes[i].EnvelopeInternal, i);
                extent.ExpandToInclude(shapes[i].EnvelopeInternal);
            }
        index.Build();
        // Pieces of one region closer than the game's check tells apart would meet otherwise than at shared points.
        double tol = LevelCheck.OnEdgeFraction * Math.Max(extent.Width, extent.Height);
        bool anyIsland = false;
        for (int r = 0; r < shapes.Length; r++)
        {
            var polygons = Polygons(shapes[r]).OrderByDescending(p => p.Area).ToList();
            int dropped = polygons.Skip(1).Count(p => p.Area < MinPieceArea);
            if (dropped > 0) report.Add($"{names[r]}: {dropped} island{(dropped == 1 ? "" : "s")} too small to see left out");
            var kept = new List<Polygon>();
            foreach (var polygon in polygons.Take(1).Concat(polygons.Skip(1).Where(p => p.Area >= MinPieceArea)))
            {
                // Of two pieces of one region that meet otherwise than at points both have, the smaller goes.
                if (kept.Any(k => Clash(k, polygon, tol)))
                {
                    report.Add($"{names[r]}: an island that crossed or touched a larger piece of it left out");
                    continue;
                }
                kept.Add(polygon);
            }
            var pieces = new List<Vector3[]>();
            foreach (var polygon in kept)
            {
                var holes = new List<List<Vector3>>();
                foreach (var hole in polygon.InteriorRings)
                {
                    var inside = Board.CreatePolygon((LinearRing)hole);
                    bool filled = index.Query(hole.EnvelopeInternal).Any(o => o != r && shapes[o].Intersects(inside.InteriorPoint));
                    if (!filled && inside.Area < MinPieceArea)
                    {
                        report.Add($"{names[r]}: a hole too small to see filled in");
                        continue;
                    }
                    holes.Add(Outline(hole.Coordinates).ToList());
                }
                var joined = HoleBridges.Join(Outline(polygon.ExteriorRing.Coordinates).ToList(), holes);
                if (joined == null)
                {
                    report.Add($"{names[r]}: a piece whose holes could not be reached was left out");
                    continue;
                }
                pieces.Add(joined);
            }
            if (pieces.Count == 0) continue;
            level.Areas.Add(pieces[0]);
            level.Islands.Add(pieces.Skip(1).ToArray());
            anyIsland |= pieces.Count > 1;
            level.Names.Add(names[r]);
            sourceOf.Add(r);
        }
        if (!anyIsland) level.Islands.Clear();
        return (level, sourceOf);
    }
}
