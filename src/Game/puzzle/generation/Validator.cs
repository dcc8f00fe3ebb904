using System.Numerics;
using static Flowerbed.Game.Puzzle.PlaneGeometry;

namespace Flowerbed.Game.Puzzle.Generation;

/// <summary>What validation found for one level file.</summary>
public sealed class LevelReport
{
    public string File { get; init; } = "";
    public LevelData? Level { get; init; }
    public int Areas { get; set; }
    public int Pairs { get; set; }
    public int PaletteSize { get; set; }
    public ColouringCount? Colourings { get; set; }
    public long SolverNodes { get; set; }
    public int[] Solution { get; set; } = Array.Empty<int>();
    /// <summary>The solver's work on the level and its grade (<see cref="LevelGrade"/>); none while the level is unsolved.</summary>
    public GradeWork? Grade { get; set; }
    /// <summary>A bed with givens: its completions (up to two) and the reasoning it needs; none for a bed without.</summary>
    public PuzzleGrade? Puzzle { get; set; }
    /// <summary>Why the level is refused: the game does not play it. Under the authors' rules, those broken too.</summary>
    public List<string> Faults { get; } = new();
    /// <summary>What the game lets through or leaves out, and the authors' rules broken when they are not asked for.</summary>
    public List<string> Warnings { get; } = new();
    public bool Sound => Faults.Count == 0;

    public string DifficultyText => Colourings == null ? "-" : (Colourings.Capped ? ">" : "") + Colourings.Count;
}

/// <summary>Checks level data against everything the game relies on.</summary>
public static class Validator
{
    public const long ColouringCap = 100_000;

    /// <summary>Least distance between a decoration's centre and an area outline.</summary>
    public const double DecorClearance = 0.15;

    /// <summary>The flower grid of the game scene.</summary>
    public static List<Vector3> SceneGrid => LevelCheck.SceneGrid;

    /// <summary>
    /// Validates every level file of a folder, in play order. A file the game's loader skips is a
    /// fault; with <paramref name="strict"/> the authors' rules are faults too (otherwise warnings),
    /// a uid or a map used twice among them.
    /// </summary>
    public static List<LevelReport> ValidateFolder(string dir, bool strict = false)
    {
        var reports = new List<LevelReport>();
        var folder = LevelFile.LoadFolder(dir);
        foreach (var error in folder.Errors)
        {
            var r = new LevelReport { File = error.File };
            r.Faults.Add(error.Error);
            reports.Add(r);
        }
        var uids = new Dictionary<string, string>(StringComparer.Ordinal);
        var shapes = new Dictionary<string, string>(StringComparer.Ordinal);
        foreach (var level in folder.Levels)
        {
            var r = ValidateLevel(level, strict);
            var rules = strict ? r.Faults : r.Warnings;
            if (uids.TryGetValue(level.Uid, out var other))
                rules.Add($"uid \"{level.Uid}\" is also used by {other}");
            else
                uids[level.Uid] = level.FileName;
            string key = ShapeKey(level);
            if (shapes.TryGetValue(key, out var same))
                rules.Add($"same map as {same}");
            else
                shapes[key] = level.FileName;
            reports.Add(r);
        }
        return reports.OrderBy(r => r.File, StringComparer.Ordinal).ToList();
    }

    private static string ShapeKey(LevelData level) =>
        string.Join("|", level.AreaPoints().Select(a => string.Join(";", a.Select(p => $"{p.X:R},{p.Z:R}"))));

    /// <summary>
    /// The game's own verdict on the level (<see cref="LevelCheck.Judge"/>): what it refuses is a
    /// fault, what it lets through a warning. Then the authors' rules, which the game does not
    /// need: a set palette size, points on the ground and inside the framing box, room for several
    /// flowers, neighbours only by shared points, one connected map, tidy border decorations.
    /// They are faults with <paramref name="strict"/>, warnings otherwise.
    /// </summary>
    public static LevelReport ValidateLevel(LevelData level, bool strict = false, bool measure = true)
    {
        var r = new LevelReport { File = level.FileName, Level = level, Areas = level.Areas.Count, PaletteSize = level.PaletteSize };
        var verdict = LevelCheck.Judge(level);
        // Every outline fault that refuses the level, not only the first.
        var refusals = verdict.OutlineFaults.Where(f => f.Unplayable).Select(f => f.Text).ToList();
        if (refusals.Count > 0) r.Faults.AddRange(refusals);
        else if (verdict.Fault != null) r.Faults.Add(verdict.Fault);
        // Under the authors' rules, what the game lets through (decorations out of bounds, no palette size) is a fault of its own below.
        if (!strict) r.Warnings.AddRange(verdict.Warnings);

        var rules = strict ? r.Faults : r.Warnings;
        if (strict && level.PaletteSize == 0)
            rules.Add($"no palette size is set; set \"paletteSize\" to {LevelRules.MinPaletteSize} or {LevelRules.MaxPaletteSize}");
        var polys = Enumerable.Range(0, level.Areas.Count).SelectMany(level.Pieces).Select(a => a.Select(P.Of).ToList()).ToList();
        // A real map's regions are named: it may keep a region with room for one flower (planted
        // at its widest spot) and islands that border nothing.
        bool realMap = level.Names.Count > 0;
        for (int i = 0; i < level.Areas.Count; i++)
            foreach (var f in AuthorFaults(level.Pieces(i), realMap ? 1 : LevelRules.MinFlowersPerArea)) rules.Add($"area {i}: {f}");
        foreach (var f in verdict.OutlineFaults.Where(f => !f.Unplayable)) rules.Add(f.Text);

        var adj = verdict.Neighbours ?? MapGraph.Neighbours(level.AreaPoints());
        r.Pairs = MapGraph.PairCount(adj);
        var cut = MapGraph.Unreached(adj);
        if (cut.Count > 0 && !realMap)
            rules.Add($"the map is not connected through shared borders: area{(cut.Count > 1 ? "s" : "")} {string.Join(", ", cut)} cannot be reached from area 0");

        for (int i = 0; i < level.Borders.Count; i++)
            foreach (var f in BorderFaults(level.Borders[i], polys, tidyOnly: !strict)) rules.Add($"border {i} ({level.Borders[i].Template}): {f}");

        if (verdict.Proof is { } proof)
        {
            r.SolverNodes = proof.Nodes;
            if (proof.Solved)
                r.Solution = proof.Colours;
            if (proof.Solved && measure && level.Givens.Count == 0)
            {
                r.Colourings = ColouringSolver.Count(adj, verdict.Kinds, ColouringCap);
                r.Grade = LevelGrade.Measure(adj, verdict.Kinds);
            }
            else if (proof.Solved && measure)
            {
                // A puzzle bed: its completions counted exactly up to two, and the reasoning it needs.
                r.Puzzle = PuzzleSolver.Grade(adj, verdict.Kinds, level.GivenKinds());
            }
        }
        return r;
    }

    /// <summary>
    /// Rules of one outline for authors, beyond what the game needs to play it (those are in
    /// <see cref="LevelCheck"/>): points on the ground, inside the framing box, room for flowers.
    /// </summary>
    public static List<string> AuthorFaults(Vector3[] outline) => AuthorFaults(new[] { outline }, LevelRules.MinFlowersPerArea);

    /// <summary>As <see cref="AuthorFaults(Vector3[])"/> for an area of several outlines, its flowers counted over all of them.</summary>
    public static List<string> AuthorFaults(Vector3[][] pieces, int minFlowers)
    {
        var faults = new List<string>();
        int flowers = 0;
        bool counted = true;
        for (int k = 0; k < pieces.Length; k++)
        {
            var outline = pieces[k];
            foreach (var f in PointFaults(outline)) faults.Add(k == 0 ? f : $"island {k - 1}: {f}");
            if (outline.Length >= 3 && outline.Length <= LevelRules.MaxAreaPoints)
                flowers += PlantingGeometry.FlowerPoints(outline, SceneGrid, LevelRules.BorderSize).Count;
            else counted = false;
        }
        // One flower is planted at the widest spot of an area too small for the grid.
        if (flowers == 0 && minFlowers <= 1 && LevelCheck.HasRoomForAFlower(pieces[0])) flowers = 1;
        if (counted && flowers < minFlowers)
            faults.Add($"room for {flowers} flower{(flowers == 1 ? "" : "s")}; an area needs at least {minFlowers}");
        return faults;
    }

    private static List<string> PointFaults(Vector3[] outline)
    {
        var faults = new List<string>();
        for (int j = 0; j < outline.Length; j++)
        {
            var p = outline[j];
            if (p.Y != 0f)
            {
                faults.Add($"point {j} has y = {p.Y}; outline points lie at y = 0");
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
        }
        return faults;
    }

    /// <summary>The points a decoration covers: its centre, and for a fence both ends.</summary>
    public static List<P> DecorationPoints(BorderData b)
    {
        var c = new P(b.Position.X, b.Position.Z);
        var points = new List<P> { c };
        if (b.Template == LevelRules.FenceTemplate)
        {
            var axis = Vector3.Transform(Vector3.UnitX, b.Rotation);
            var half = new P(axis.X, axis.Z) * (LevelRules.FenceLength / 2 * b.Scale.X);
            points.Add(c + half);
            points.Add(c - half);
        }
        return points;
    }

    private static IEnumerable<string> BorderFaults(BorderData b, List<List<P>> polys, bool tidyOnly)
    {
        // The bounds the game drops a decoration for (named among the warnings already, unless
        // the authors' rules make them faults); then the rules of a tidy border.
        if (LevelCheck.BorderFault(b) is { } fault)
        {
            if (!tidyOnly) yield return fault;
            yield break;
        }
        var q = b.Rotation;
        if (MathF.Abs(q.X) > 1e-3f || MathF.Abs(q.Z) > 1e-3f)
            yield return "rotation is not about the y axis";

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
        for (int i = 0, j = poly.Count - 1; i < poly.Count; j = i++)
            if (SegmentsTouch(a, b, poly[j], poly[i])) return true;
        return false;
    }
}
