using System.Numerics;

namespace LevelTool.Tests;

/// <summary>Real maps to levels: shared borders, islands, enclaves, small regions and hostile input.</summary>
public class ImportTests
{
    private static (int Code, string Output, LevelData? Level) Import(TempDir dir, string fixture, params string[] options)
    {
        string source = dir.Write("map.json", fixture);
        string level = Path.Combine(dir.Path, "out", "level.json");
        var (code, output) = TempDir.Run(new[] { "import", source, "--out", level, "--projection", "source" }.Concat(options).ToArray());
        LevelData? data = null;
        if (File.Exists(level))
            Assert.True(LevelFile.TryParse(File.ReadAllText(level), "level.json", out data, out var error), error);
        return (code, output, data);
    }

    private static string Square(double x0, double y0, double x1, double y1) =>
        $"[[{x0},{y0}],[{x1},{y0}],[{x1},{y1}],[{x0},{y1}],[{x0},{y0}]]";

    private static string Feature(string name, string type, string coordinates) =>
        $"{{\"type\":\"Feature\",\"properties\":{{\"name\":\"{name}\"}},\"geometry\":{{\"type\":\"{type}\",\"coordinates\":{coordinates}}}}}";

    private static string Collection(params string[] features) =>
        $"{{\"type\":\"FeatureCollection\",\"features\":[{string.Join(",", features)}]}}";

    private static int Area(LevelData level, string name) => level.Names.IndexOf(name);

    private static List<int>[] Neighbours(LevelData level) => MapGraph.Neighbours(level.AreaPoints());

    [Fact]
    public void A_topojson_border_is_simplified_once_so_both_sides_keep_exactly_the_same_points()
    {
        // West and East share arc 0, a wiggly line with many points (quantised, delta-encoded);
        // a coarse tolerance thins it, and both sides must still walk the very same points.
        // A bump far wider than the tolerance, with a jitter finer than it on every point.
        var xs = Enumerable.Range(0, 41).Select(k => 20 + (int)Math.Round(6 * Math.Sin(k * Math.PI / 40)) + (k % 2 == 1 && k < 39 ? 1 : 0)).ToArray();
        var wiggle = new List<string> { "[20,0]" };
        for (int k = 1; k <= 40; k++) wiggle.Add($"[{xs[k] - xs[k - 1]},1]");
        const string topo = """
            { "type": "Topology", "transform": { "scale": [0.5, 0.5], "translate": [100, 50] },
              "arcs": [ SHARED,
                        [[20,40],[-20,0],[0,-40],[20,0]],
                        [[20,0],[20,0],[0,40],[-20,0]] ],
              "objects": { "halves": { "type": "GeometryCollection", "geometries": [
                { "type": "Polygon", "arcs": [[0, 1]], "properties": { "name": "West" } },
                { "type": "Polygon", "arcs": [[-1, 2]], "properties": { "name": "East" } } ] } } }
            """;
        using var dir = new TempDir();
        var (code, output, level) = Import(dir, topo.Replace("SHARED", "[" + string.Join(",", wiggle) + "]"), "--tolerance", "0.3");
        Assert.True(code == 0, output);
        int west = Area(level!, "West"), east = Area(level!, "East");
        Assert.Equal(new[] { east }, Neighbours(level!)[west]);

        // The border's points on the two sides: every point of each outline off the outer frame.
        static HashSet<Vector3> Inner(Vector3[] outline, float minX, float maxX) =>
            outline.Where(p => p.X > minX && p.X < maxX).ToHashSet(ExactVector3Comparer.Instance);
        var all = level!.Areas.SelectMany(a => a).ToList();
        float minX = all.Min(p => p.X), maxX = all.Max(p => p.X);
        var fromWest = Inner(level.Areas[west], minX, maxX);
        var fromEast = Inner(level.Areas[east], minX, maxX);
        Assert.True(fromWest.Count >= 4, $"the border kept {fromWest.Count} points");
        Assert.True(fromWest.Count < 41, "the border was not simplified");
        Assert.True(fromWest.SetEquals(fromEast), "the two sides of the border hold different points");
    }

    [Fact]
    public void An_island_stays_with_its_region_and_its_pieces_border_different_neighbours_by_shared_points_only()
    {
        // Main: a square and an island far off. Left touches the square, Right the island; Near
        // lies close to the square without sharing a point with it.
        var map = Collection(
            Feature("Main", "MultiPolygon", $"[[{Square(0, 0, 10, 10)}],[{Square(30, 0, 40, 10)}]]"),
            Feature("Left", "Polygon", $"[{Square(-10, 0, 0, 10)}]"),
            Feature("Right", "Polygon", $"[{Square(40, 0, 50, 10)}]"),
            Feature("Near", "Polygon", $"[{Square(0, 11, 10, 20)}]"));
        using var dir = new TempDir();
        var (code, output, level) = Import(dir, map);
        Assert.True(code == 0, output);
        int main = Area(level!, "Main");
        Assert.Single(level!.Islands[main]);
        Assert.True(level.Islands[main][0].Min(p => p.X) > level.Areas[main].Max(p => p.X), "the island is the piece far off");
        var neighbours = Neighbours(level)[main].Select(i => level.Names[i]).OrderBy(n => n).ToArray();
        Assert.Equal(new[] { "Left", "Right" }, neighbours);
        Assert.Empty(level.Islands.Where((_, i) => i != main).SelectMany(i => i));
    }

    [Fact]
    public void An_enclave_keeps_its_hole_in_the_region_around_it()
    {
        var map = Collection(
            Feature("Outer", "Polygon", $"[{Square(0, 0, 30, 30)},{Square(10, 10, 20, 20)}]"),
            Feature("Inner", "Polygon", $"[{Square(10, 10, 20, 20)}]"));
        using var dir = new TempDir();
        var (code, output, level) = Import(dir, map);
        Assert.True(code == 0, output);
        int outer = Area(level!, "Outer"), inner = Area(level!, "Inner");
        Assert.Equal(new[] { inner }, Neighbours(level!)[outer]);
        Assert.Subset(level!.Areas[outer].ToHashSet(), level.Areas[inner].ToHashSet());

        // The game's triangulation of the outer outline leaves the enclave's square empty.
        var flat = level.Areas[outer].Select(p => new Vector2(p.X, p.Z)).ToArray();
        var triangulator = new Triangulator(flat);
        var tris = triangulator.Triangulate();
        Assert.True(triangulator.Completed);
        double covered = 0;
        for (int t = 0; t < tris.Length; t += 3)
        {
            Vector2 a = flat[tris[t]], b = flat[tris[t + 1]], c = flat[tris[t + 2]];
            covered += Math.Abs((b.X - a.X) * (c.Y - a.Y) - (b.Y - a.Y) * (c.X - a.X)) / 2;
        }
        double side = 9.0 / 30;
        Assert.Equal((900 - 100) * side * side, covered, 1);
    }

    [Theory]
    [InlineData("merge", 2, "Speck: merged into Big1")]
    [InlineData("keep", 3, "Speck: kept with room for 1 flower")]
    public void A_region_too_small_for_flowers_is_merged_into_its_longest_neighbour_or_kept_with_one(string tiny, int areas, string line)
    {
        // Speck, in Big1's corner, shares two sides with Big1 and one with Big2.
        var map = Collection(
            Feature("Big1", "Polygon", "[[[0,0],[18,0],[18,2],[20,2],[20,20],[0,20],[0,0]]]"),
            Feature("Big2", "Polygon", "[[[20,0],[40,0],[40,20],[20,20],[20,2],[20,0]]]"),
            Feature("Speck", "Polygon", "[[[18,0],[20,0],[20,2],[18,2],[18,0]]]"));
        using var dir = new TempDir();
        var (code, output, level) = Import(dir, map, "--tiny", tiny);
        Assert.True(code == 0, output);
        Assert.Contains("import: " + line, output);
        Assert.Equal(areas, level!.Areas.Count);
        if (tiny == "merge")
        {
            Assert.Contains("Big1, Speck", level.Names);
            // Speck's corner on the map's edge is now Big1's, and still Big2's.
            var corner = new Vector3(0, 0, 2.25f);
            Assert.Contains(corner, level.Areas[level.Names.IndexOf("Big1, Speck")]);
            Assert.Contains(corner, level.Areas[level.Names.IndexOf("Big2")]);
        }
    }

    [Theory]
    // Two squares joined at one corner: the ring passes (20,20) twice.
    [InlineData("[[[0,0],[20,0],[20,20],[40,20],[40,40],[20,40],[20,20],[0,20],[0,0]]]", "Polygon", 1, "Pinch: repaired (ring self-intersection at 20, 20 in the source, now 2 pieces)")]
    // The top edge crossed by a short zigzag that comes back under it: the loop above is a piece touching the rest at the crossing.
    [InlineData("[[[0,0],[20,0],[20,20],[10,20],[12,22],[12,18],[0,20],[0,0]]]", "Polygon", 1, "Pinch: repaired (self-intersection at 12, 20 in the source, now 2 pieces)")]
    // A corner on the ring's own bottom edge closes off a small triangle.
    [InlineData("[[[0,0],[20,0],[20,20],[10,20],[10,0],[5,10],[0,0]]]", "Polygon", 1, "Pinch: repaired (ring self-intersection at 10, 0 in the source, now 2 pieces)")]
    // An island overlapping the main square (joined to it), and one touching its side with a corner (kept, the corner now a point of both).
    [InlineData("[[[[0,0],[20,0],[20,20],[0,20],[0,0]]],[[[15,15],[25,15],[25,25],[15,25],[15,15]]],[[[-6,8],[-1,8],[0,10],[-6,12],[-6,8]]]]", "MultiPolygon", 1, "Pinch: repaired (self-intersection at 20, 15 in the source, now 2 pieces)")]
    public void A_region_whose_border_touches_or_crosses_itself_is_mended_into_pieces_that_validate(string coordinates, string type, int islands, string line)
    {
        var map = Collection(Feature("Pinch", type, coordinates), Feature("Far", "Polygon", $"[{Square(60, 0, 80, 20)}]"));
        using var dir = new TempDir();
        var (code, output, level) = Import(dir, map);
        Assert.True(code == 0, output);
        Assert.Contains("import: " + line, output);
        int pinch = Area(level!, "Pinch");
        Assert.Equal(islands, level!.Islands.Count == 0 ? 0 : level.Islands[pinch].Length);
        foreach (var outline in level.Islands.SelectMany(i => i).Prepend(level.Areas[pinch]))
            Assert.Null(PlaneGeometry.SimpleFault(outline.Select(PlaneGeometry.P.Of).ToList()));
    }

    [Fact]
    public void Hostile_sources_are_named_and_refused()
    {
        using var dir = new TempDir();
        var deep = "{\"type\":\"Polygon\",\"coordinates\":" + new string('[', 200) + new string(']', 200) + "}";
        var cases = new (string Text, string Fault)[]
        {
            ("{\"type\":\"Topology\",\"arcs\":[[[0,0],[1,", "not valid JSON (truncated or damaged)"),
            (deep, "nested deeper than"),
            ("[1, 2]", "not a JSON object"),
            ("{\"type\":\"Topology\",\"arcs\":[[[0,0],[1,1]]],\"objects\":{\"o\":{\"type\":\"Polygon\",\"arcs\":[[7]]}}}", "arc 7 does not exist"),
            (Collection(Feature("Road", "LineString", "[[0,0],[1,1]]")), "no region is left"),
        };
        foreach (var (text, fault) in cases)
        {
            var (code, output, level) = Import(dir, text);
            Assert.True(code == 1, $"{fault}: {output}");
            Assert.Contains(fault, output);
            Assert.Null(level);
        }

        string huge = Path.Combine(dir.Path, "huge.json");
        using (var f = File.Create(huge)) f.SetLength(Flowerbed.Game.Puzzle.Import.GeoReader.MaxBytes + 1);
        var (hugeCode, hugeOutput) = TempDir.Run("import", huge, "--out", Path.Combine(dir.Path, "h.json"));
        Assert.Equal(1, hugeCode);
        Assert.Contains($"an import may read at most {Flowerbed.Game.Puzzle.Import.GeoReader.MaxBytes}", hugeOutput);
    }
}
