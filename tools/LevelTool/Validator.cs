/*
 * Checks levels and gathers the findings in a LevelReport per file. ValidateFolder loads a folder,
 * runs ValidateLevel on each readable level and adds the checks that compare files. ValidateLevel
 * goes from single outlines to pairs of areas, then to connection, decorations and colouring, and
 * collects faults as text instead of throwing. Later steps rely on earlier ones: pairs are
 * compared only when all outlines are sound, and colourings are counted only once a solution
 * exists. The flower grid is built once and shared, also with Preview.
 */
using System.Numerics;
using Configs;
using Controllers;
using PGUtils;
using static LevelTool.Geometry;

namespace LevelTool;

/// <summary>What validation found for one level file.</summary>
public sealed class LevelReport
{
    public string File { get; init; } = "";
    /// <summary>
    /// Null when the file could not be read; Faults then holds the reason and the figures keep
    /// their defaults.
    /// </summary>
    public LevelData? Level { get; init; }
    public int Areas { get; set; }
    public int Pairs { get; set; }
    public int PaletteSize { get; set; }
    /// <summary>
    /// Null until a solution has been found.
    /// </summary>
    public ColouringCount? Colourings { get; set; }
    public long SolverNodes { get; set; }
    /// <summary>
    /// The kind given to each area, by area index; empty when there is no solution.
    /// </summary>
    public int[] Solution { get; set; } = Array.Empty<int>();
    public List<string> Faults { get; } = new();
    public bool Sound => Faults.Count == 0;

    /// <summary>
    /// Reads "240" for an exact count, "&gt;" and the count when counting stopped at the cap, and
    /// "-" when nothing was counted.
    /// </summary>
    public string DifficultyText => Colourings == null ? "-" : (Colourings.Capped ? ">" : "") + Colourings.Count;
}

/// <summary>Checks level data against everything the game relies on.</summary>
public static class Validator
{
    /// <summary>
    /// Limit handed to the counting of colourings; the search for one solution does not use it.
    /// </summary>
    public const long ColouringCap = 100_000;

    /// <summary>Least distance between a decoration's centre and an area outline.</summary>
    public const double DecorClearance = 0.15;

    /// <summary>
    /// Built at first use and then handed to all callers as the same list, so a caller must not
    /// change it.
    /// </summary>
    private static List<Vector3>? s_grid;

    /// <summary>The flower grid of the game scene.</summary>
    public static List<Vector3> SceneGrid =>
        s_grid ??= PlantingGeometry.BuildGrid(LevelRules.GridStart, LevelRules.GridEnd, LevelRules.GridStep);

    /// <summary>Validates every level file of a folder, in play order.</summary>
    public static List<LevelReport> ValidateFolder(string dir)
    {
        var reports = new List<LevelReport>();
        var folder = LevelFile.LoadFolder(dir);
        // Unreadable files get a report too, so that they show up among the results.
        foreach (var error in folder.Errors)
        {
            var r = new LevelReport { File = error.File };
            r.Faults.Add(error.Error);
            reports.Add(r);
        }
        // Maps a uid to the first file that uses it. The fault goes to the later file and names
        // the first; shapes works the same way for equal maps.
        var uids = new Dictionary<string, string>(StringComparer.Ordinal);
        var shapes = new Dictionary<string, string>(StringComparer.Ordinal);
        foreach (var level in folder.Levels)
        {
            var r = ValidateLevel(level);
            if (uids.TryGetValue(level.Uid, out var other))
                r.Faults.Add($"uid \"{level.Uid}\" is also used by {other}");
            else
                uids[level.Uid] = level.FileName;
            string key = ShapeKey(level);
            if (shapes.TryGetValue(key, out var same))
                r.Faults.Add($"same map as {same}");
            else
                shapes[key] = level.FileName;
            reports.Add(r);
        }
        // Puts the unreadable files back among the others by name; ordinal order places level_002
        // before level_010.
        return reports.OrderBy(r => r.File, StringComparer.Ordinal).ToList();
    }

    /// <summary>
    /// Joins the coordinates in round-trip format, so two keys match only for the same coordinates
    /// with areas and points in the same order. Uid, palette and decorations play no part.
    /// </summary>
    private static string ShapeKey(LevelData level) =>
        string.Join("|", level.Areas.Select(a => string.Join(";", a.Select(p => $"{p.X:R},{p.Z:R}"))));

    /// <summary>
    /// Runs all checks on one level and fills in the report, without stopping at the first fault.
    /// </summary>
    public static LevelReport ValidateLevel(LevelData level)
    {
        var r = new LevelReport { File = level.FileName, Level = level, Areas = level.Areas.Count, PaletteSize = level.PaletteSize };

        if (level.PaletteSize < LevelRules.MinPaletteSize || level.PaletteSize > LevelRules.MaxPaletteSize)
            r.Faults.Add($"palette size {level.PaletteSize} is not 3 or 4");

        var polys = new List<List<P>>();
        // One faulty outline switches off the comparison of areas for the whole level, since
        // crossing and inside tests mean little on a broken polygon. polys still takes in each
        // outline, so its index stays the area index.
        bool shapesSound = true;
        for (int i = 0; i < level.Areas.Count; i++)
        {
            var outline = level.Areas[i];
            var faults = AreaFaults(outline);
            foreach (var f in faults) r.Faults.Add($"area {i}: {f}");
            if (faults.Count > 0) shapesSound = false;
            polys.Add(outline.Select(P.Of).ToList());
        }

        if (shapesSound)
            foreach (var f in OverlapFaults(level.Areas, polys)) r.Faults.Add(f);

        var adj = MapGraph.Neighbours(level.Areas);
        r.Pairs = MapGraph.PairCount(adj);
        var cut = MapGraph.Unreached(adj);
        if (cut.Count > 0)
            r.Faults.Add($"the map is not connected through shared borders: area{(cut.Count > 1 ? "s" : "")} {string.Join(", ", cut)} cannot be reached from area 0");

        for (int i = 0; i < level.Borders.Count; i++)
            foreach (var f in BorderFaults(level.Borders[i], polys)) r.Faults.Add($"border {i} ({level.Borders[i].Template}): {f}");

        // Outside the allowed palette range the solver is not run, and Solution stays empty.
        if (level.PaletteSize >= LevelRules.MinPaletteSize && level.PaletteSize <= LevelRules.MaxPaletteSize)
        {
            var solved = ColouringSolver.Solve(adj, level.PaletteSize);
            r.SolverNodes = solved.Nodes;
            // Tested before Solved, because a search that gave up has not proved that the palette
            // is too small.
            if (solved.GaveUp)
                r.Faults.Add($"the solver gave up after {solved.Nodes} nodes without deciding whether {level.PaletteSize} kinds suffice");
            else if (!solved.Solved)
                r.Faults.Add($"not solvable with {level.PaletteSize} kinds: neighbouring areas need more kinds than the palette has");
            else
            {
                r.Solution = solved.Colours;
                r.Colourings = ColouringSolver.Count(adj, level.PaletteSize, ColouringCap);
            }
        }
        return r;
    }

    /// <summary>Faults of one outline on its own.</summary>
    public static List<string> AreaFaults(Vector3[] outline)
    {
        var faults = new List<string>();
        // Too few points, or a polygon that is not simple further down, ends the check early, as
        // the later steps need a proper polygon. Other faults add up.
        if (outline.Length < 3)
        {
            faults.Add($"{outline.Length} points; an outline needs at least 3");
            return faults;
        }
        for (int j = 0; j < outline.Length; j++)
        {
            var p = outline[j];
            if (p.Y != 0f)
            {
                faults.Add($"point {j} has y = {p.Y}; outline points lie at y = 0");
                // One bad point is enough; without the break a raised outline would give a fault
                // per point.
                break;
            }
        }
        for (int j = 0; j < outline.Length; j++)
        {
            var p = outline[j];
            if (MathF.Abs(p.X) > LevelRules.MapHalfExtent || MathF.Abs(p.Z) > LevelRules.MapHalfExtent)
            {
                faults.Add($"point {j} ({p.X}, {p.Z}) is outside the framing box |x|, |z| <= {LevelRules.MapHalfExtent}");
                break;
            }
            // Written as a negation so that a NaN coordinate, which slips through the test above
            // because its comparisons are false, is caught here. A point exactly on the grid's rim
            // is refused as well.
            if (!(p.X > LevelRules.GridStart.X && p.X < LevelRules.GridEnd.X && p.Z > LevelRules.GridStart.Z && p.Z < LevelRules.GridEnd.Z))
            {
                faults.Add($"point {j} ({p.X}, {p.Z}) is outside the flower grid");
                break;
            }
        }

        var poly = outline.Select(P.Of).ToList();
        var simple = SimpleFault(poly);
        if (simple != null)
        {
            faults.Add("not a simple polygon: " + simple);
            return faults;
        }

        // The triangulator works in the plane, so z takes the place of y. Completed is read after
        // Triangulate has run.
        var tri = new Triangulator(outline.Select(p => new Vector2(p.X, p.Z)).ToArray());
        tri.Triangulate();
        if (!tri.Completed)
            faults.Add("the game's triangulator does not finish on this outline (its mesh would have holes)");

        // Uses the same grid and border size as the dots in the preview.
        int flowers = PlantingGeometry.FlowerPoints(outline, SceneGrid, LevelRules.BorderSize).Count;
        if (flowers < LevelRules.MinFlowersPerArea)
            faults.Add($"room for {flowers} flower{(flowers == 1 ? "" : "s")}; an area needs at least {LevelRules.MinFlowersPerArea}");
        return faults;
    }

    /// <summary>
    /// Faults between areas: overlapping areas, and borders that touch without sharing their
    /// points (which the game would not see as neighbours).
    /// </summary>
    private static IEnumerable<string> OverlapFaults(IReadOnlyList<Vector3[]> areas, List<List<P>> polys)
    {
        const double onEdge = 0.005;
        int n = polys.Count;
        var boxes = polys.Select(Box).ToArray();
        var sets = areas.Select(a => new HashSet<P>(a.Select(P.Of))).ToArray();
        for (int i = 0; i < n; i++)
        {
            // Starting at i + 1 looks at each pair once: 40 areas make 780 pairs, which is why the
            // cheap box test comes before the edge-by-edge one.
            for (int j = i + 1; j < n; j++)
            {
                if (!BoxesMeet(boxes[i], boxes[j], onEdge)) continue;
                string? fault = PairFault(polys[i], polys[j], sets[i], sets[j], onEdge);
                if (fault != null)
                    yield return $"areas {i} and {j}: {fault}";
            }
        }
    }

    /// <summary>
    /// Gives the first fault found, or null. Crossings come first; once there are none, an overlap
    /// shows up as a point of one outline inside the other.
    /// </summary>
    private static string? PairFault(List<P> a, List<P> b, HashSet<P> aSet, HashSet<P> bSet, double onEdge)
    {
        for (int i = 0; i < a.Count; i++)
        {
            P a0 = a[i], a1 = a[(i + 1) % a.Count];
            for (int j = 0; j < b.Count; j++)
            {
                P b0 = b[j], b1 = b[(j + 1) % b.Count];
                if (SegmentsCrossProperly(a0, a1, b0, b1))
                    return "their outlines cross";
            }
        }
        // Both directions are needed: if a small area lies within a large one, none of the large
        // one's points is inside the small one.
        foreach (var (poly, set, other, otherSet) in new[] { (a, aSet, b, bSet), (b, bSet, a, aSet) })
        {
            foreach (var p in poly)
            {
                // Shared points are how neighbours should meet. They lie at distance 0 from the
                // other border, so they must be skipped before the next test.
                if (otherSet.Contains(p)) continue;
                // Catches a point at (1, 0) on a neighbour's edge from (0, 0) to (2, 0). It comes
                // before Inside, which could go either way so close to the border.
                if (BoundaryDistance(other, p) < onEdge)
                    return $"point ({p.X}, {p.Z}) lies on the other's border without being one of its points";
                if (Inside(other, p))
                    return "they overlap";
            }
        }
        return null;
    }

    private static (double MinX, double MinZ, double MaxX, double MaxZ) Box(List<P> poly) =>
        (poly.Min(p => p.X), poly.Min(p => p.Z), poly.Max(p => p.X), poly.Max(p => p.Z));

    /// <summary>
    /// Boxes that are apart by no more than pad still meet: with pad 0.005, an edge at 1 and one at
    /// 1.004 do.
    /// </summary>
    private static bool BoxesMeet((double MinX, double MinZ, double MaxX, double MaxZ) a, (double MinX, double MinZ, double MaxX, double MaxZ) b, double pad) =>
        a.MinX <= b.MaxX + pad && b.MinX <= a.MaxX + pad && a.MinZ <= b.MaxZ + pad && b.MinZ <= a.MaxZ + pad;

    /// <summary>The points a decoration covers: its centre, and for a fence both ends.</summary>
    public static List<P> DecorationPoints(BorderData b)
    {
        // The order matters: callers read the centre at index 0 and the ends at 1 and 2, and take
        // a count of 3 to mean a fence.
        var c = new P(b.Position.X, b.Position.Z);
        var points = new List<P> { c };
        if (b.Template == LevelRules.FenceTemplate)
        {
            // A fence runs along its own x axis, so turning that axis gives its direction on the
            // ground. Unturned at (1, 0) with a half length of 0.5, it ends at (1.5, 0) and (0.5,
            // 0).
            var axis = Vector3.Transform(Vector3.UnitX, b.Rotation);
            var half = new P(axis.X, axis.Z) * (LevelRules.FenceLength / 2 * b.Scale.X);
            points.Add(c + half);
            points.Add(c - half);
        }
        return points;
    }

    /// <summary>
    /// An unknown template ends the check at once. Rotation and scale faults do not, so one
    /// decoration can give several faults.
    /// </summary>
    private static IEnumerable<string> BorderFaults(BorderData b, List<List<P>> polys)
    {
        if (!LevelRules.BorderTemplates.Contains(b.Template))
        {
            yield return $"unknown template; use one of {string.Join(", ", LevelRules.BorderTemplates)}";
            yield break;
        }
        var q = b.Rotation;
        float len = MathF.Sqrt(q.X * q.X + q.Y * q.Y + q.Z * q.Z + q.W * q.W);
        // A turn about y has x = z = 0, for example (0, 0.707, 0, 0.707) for a quarter turn. The
        // axis is judged only when the length is right.
        if (MathF.Abs(len - 1f) > 1e-3f)
            yield return $"rotation is not a unit quaternion (length {len})";
        else if (MathF.Abs(q.X) > 1e-3f || MathF.Abs(q.Z) > 1e-3f)
            yield return "rotation is not about the y axis";
        // The negation also reports a NaN scale.
        if (!(b.Scale.X > 0 && b.Scale.Y > 0 && b.Scale.Z > 0))
            yield return "scale is not positive";

        var points = DecorationPoints(b);
        foreach (var p in points)
        {
            if (Math.Abs(p.X) > LevelRules.DecorHalfExtent || Math.Abs(p.Z) > LevelRules.DecorHalfExtent)
            {
                yield return $"({p.X:0.##}, {p.Z:0.##}) is outside the decoration box |x|, |z| <= {LevelRules.DecorHalfExtent}";
                yield break;
            }
        }
        for (int i = 0; i < polys.Count; i++)
        {
            var poly = polys[i];
            // The clearance applies to the centre alone, while fence ends just have to stay
            // outside. The segment test finds a fence that spans a narrow area with all three
            // points outside it; the count test before it ensures that points[1] and points[2]
            // exist.
            if (points.Any(p => Inside(poly, p)) || BoundaryDistance(poly, points[0]) < DecorClearance
                || (points.Count == 3 && SegmentHitsPolygon(points[1], points[2], poly)))
            {
                yield return $"overlaps area {i}";
                yield break;
            }
        }
    }

    private static bool SegmentHitsPolygon(P a, P b, List<P> poly)
    {
        // j trails i and starts at the last point, so the closing edge is included: 4 points give
        // the edges 3-0, 0-1, 1-2 and 2-3.
        for (int i = 0, j = poly.Count - 1; i < poly.Count; j = i++)
            if (SegmentsTouch(a, b, poly[j], poly[i])) return true;
        return false;
    }
}
