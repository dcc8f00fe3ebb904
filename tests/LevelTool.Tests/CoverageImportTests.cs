using Flowerbed.Game.Puzzle.Import;
using System.Text;
using NetTopologySuite.Features;
using NetTopologySuite.Geometries;

namespace LevelTool.Tests;

/// <summary>The importer on the geometry library: damaged shapes repaired instead of refused, shapefiles, several files as one map.</summary>
public class CoverageImportTests
{
    private static (int Code, string Output, LevelData? Level) Import(TempDir dir, string[] sources, params string[] options)
    {
        string level = Path.Combine(dir.Path, "out", "level.json");
        if (File.Exists(level)) File.Delete(level);
        var (code, output) = TempDir.Run(new[] { "import" }.Concat(sources).Concat(new[] { "--out", level, "--projection", "source" }).Concat(options).ToArray());
        LevelData? data = null;
        if (File.Exists(level))
        {
            var text = File.ReadAllText(level);
            Assert.True(LevelFile.TryParse(text, "level.json", out data, out var error), error);
            Assert.Null(LevelFile.LoadFault(text, "level.json"));
        }
        return (code, output, data);
    }

    private static string Square(double x0, double y0, double x1, double y1) =>
        $"[[{x0},{y0}],[{x1},{y0}],[{x1},{y1}],[{x0},{y1}],[{x0},{y0}]]";

    private static string Feature(string name, string type, string coordinates) =>
        $"{{\"type\":\"Feature\",\"properties\":{{\"name\":\"{name}\"}},\"geometry\":{{\"type\":\"{type}\",\"coordinates\":{coordinates}}}}}";

    private static string Collection(params string[] features) =>
        $"{{\"type\":\"FeatureCollection\",\"features\":[{string.Join(",", features)}]}}";

    private static List<int>[] Neighbours(LevelData level) => MapGraph.Neighbours(level.AreaPoints());

    private static string[] NeighbourNames(LevelData level, string name) =>
        Neighbours(level)[level.Names.IndexOf(name)].Select(i => level.Names[i]).OrderBy(n => n, StringComparer.Ordinal).ToArray();

    public static TheoryData<string, string, string> Damaged => new()
    {
        // West's second piece is a ring of two distinct points: left out, the rest imported.
        { Feature("West", "MultiPolygon", $"[[{Square(0, 0, 10, 20)}],[[[30,30],[31,31],[30,30],[30,30]]]]"), "West: 1 ring of fewer than 3 distinct positions left out", "West" },
        // A bow-tie: the ring crosses itself in its middle and is cut into its two triangles.
        { Feature("West", "Polygon", "[[[0,0],[10,20],[10,0],[0,20],[0,0]]]"), "West: repaired (self-intersection at 5, 10 in the source, now 2 pieces)", "West" },
        // West reaches 2 units into East: East, read first, keeps the overlap.
        { Feature("West", "Polygon", $"[{Square(0, 0, 12, 20)}]"), "West: its overlap with East", "West" },
    };

    [Theory]
    [MemberData(nameof(Damaged))]
    public void A_damaged_region_is_repaired_or_its_bad_piece_left_out_with_a_line_and_the_map_still_imports(string west, string line, string name)
    {
        using var dir = new TempDir();
        var map = dir.Write("map.json", Collection(Feature("East", "Polygon", $"[{Square(10, 0, 20, 20)}]"), west));
        var (code, output, level) = Import(dir, new[] { map });
        Assert.True(code == 0, output);
        Assert.Contains("import: " + line, output);
        Assert.Equal(new[] { "East", name }, level!.Names.OrderBy(n => n, StringComparer.Ordinal).ToArray());
        Assert.Equal(new[] { "East" }, NeighbourNames(level, name));
    }

    public static TheoryData<string[], string?, string, string[]> Joins => new()
    {
        // East's corner (10,10) lies on West's one long edge without being one of West's points.
        {
            new[] { Feature("West", "Polygon", $"[{Square(0, 0, 10, 20)}]"), Feature("North", "Polygon", $"[{Square(10, 0, 20, 10)}]"), Feature("South", "Polygon", $"[{Square(10, 10, 20, 20)}]") },
            null, "West", new[] { "North", "South" }
        },
        // Inner fills Outer's hole, which touches Outer's border (and Left) at (0,15), a point of no ring of Outer's shell.
        {
            new[]
            {
                Feature("Outer", "Polygon", $"[{Square(0, 0, 30, 30)},[[0,15],[10,10],[15,15],[10,20],[0,15]]]"),
                Feature("Inner", "Polygon", "[[[0,15],[10,10],[15,15],[10,20],[0,15]]]"),
                Feature("Left", "Polygon", $"[{Square(-10, 0, 0, 30)}]"),
            },
            "Outer: a hole that touched its border at a point opened there", "Outer", new[] { "Inner", "Left" }
        },
    };

    [Theory]
    [MemberData(nameof(Joins))]
    public void Borders_that_meet_without_shared_points_are_joined_so_the_level_validates(string[] features, string? line, string name, string[] neighbours)
    {
        using var dir = new TempDir();
        var (code, output, level) = Import(dir, new[] { dir.Write("map.json", Collection(features)) }, "--tiny", "keep");
        Assert.True(code == 0, output);
        if (line != null) Assert.Contains("import: " + line, output);
        Assert.Empty(Validator.ValidateLevel(level!, strict: true).Faults);
        Assert.Equal(neighbours, NeighbourNames(level!, name));
    }

    [Fact]
    public void A_shapefile_is_read_with_its_utf8_names_and_a_projected_prj_keeps_the_source_projection()
    {
        using var dir = new TempDir();
        var factory = new GeometryFactory();
        Polygon Box(double x0, double y0, double x1, double y1) => factory.CreatePolygon(new[]
        {
            new Coordinate(x0, y0), new Coordinate(x0, y1), new Coordinate(x1, y1), new Coordinate(x1, y0), new Coordinate(x0, y0),
        });
        var names = new[] { "Zürich", "Genève", "Москва" };
        var features = names.Select((n, i) => (IFeature)new Feature(Box(500_000 + i * 10_000, 100_000, 510_000 + i * 10_000, 120_000), new AttributesTable { { "name", n } })).ToList();
        string shp = Path.Combine(dir.Path, "cantons.shp");
        NetTopologySuite.IO.Esri.Shapefile.WriteAllFeatures(features, shp, encoding: Encoding.UTF8);
        File.Delete(Path.ChangeExtension(shp, ".cpg"));
        File.WriteAllText(Path.ChangeExtension(shp, ".prj"), "PROJCS[\"CH1903+ / LV95\",GEOGCS[\"CH1903+\"]]");

        // Metres far outside longitude and latitude: auto takes the source's own projection.
        string level = Path.Combine(dir.Path, "level.json");
        var (code, output) = TempDir.Run("import", shp, "--out", level);
        Assert.True(code == 0, output);
        Assert.Contains("the source's own projection", output);
        Assert.True(LevelFile.TryParse(File.ReadAllText(level), "level.json", out var data, out var error), error);
        Assert.Equal(names, data!.Names);
        Assert.Equal(new[] { "Genève" }, NeighbourNames(data, "Zürich"));

        // Asked to project it as longitude and latitude, it is refused by name.
        var (refused, said) = TempDir.Run("import", shp, "--out", level + "2", "--projection", "laea");
        Assert.Equal(1, refused);
        Assert.Contains("its .prj names a projected coordinate system", said);
    }

    [Fact]
    public void Three_files_or_their_folder_make_one_map_whose_borders_join_across_files()
    {
        using var dir = new TempDir();
        var folder = Path.Combine(dir.Path, "states");
        Directory.CreateDirectory(folder);
        var files = new[]
        {
            (Path.Combine(folder, "a.geojson"), Collection(Feature("A", "Polygon", $"[{Square(0, 0, 10, 20)}]"))),
            (Path.Combine(folder, "b.json"), Feature("B", "Polygon", $"[{Square(10, 0, 20, 20)}]")),
            (Path.Combine(folder, "c.topojson"), """
                { "type": "Topology", "arcs": [[[20,0],[30,0],[30,20],[20,20],[20,0]]],
                  "objects": { "c": { "type": "GeometryCollection", "geometries": [
                    { "type": "Polygon", "arcs": [[0]], "properties": { "name": "C" } } ] } } }
                """),
        };
        foreach (var (path, text) in files) File.WriteAllText(path, text);
        File.WriteAllText(Path.Combine(folder, "notes.txt"), "not a map");

        foreach (var sources in new[] { files.Select(f => f.Item1).ToArray(), new[] { folder } })
        {
            var (code, output, level) = Import(dir, sources);
            Assert.True(code == 0, output);
            Assert.Equal(new[] { "A", "B", "C" }, level!.Names);
            Assert.Equal(new[] { "A", "C" }, NeighbourNames(level, "B"));
            Assert.Contains("import: c.topojson: 1 region", output);
        }

        // A damaged file among them names itself; nothing is written.
        File.WriteAllText(files[1].Item1, "{\"type\":\"Feature\",");
        var (bad, said, none) = Import(dir, new[] { folder });
        Assert.Equal(1, bad);
        Assert.Contains("not valid JSON", said);
        Assert.Null(none);
    }

    [Fact]
    public void A_grid_of_squares_too_small_for_flowers_is_merged_into_regions_that_validate()
    {
        // 30 by 30 squares on the board: each far too small for its flowers alone.
        var features = new List<string>();
        for (int j = 0; j < 30; j++)
            for (int i = 0; i < 30; i++)
                features.Add(Feature($"r{i}_{j}", "Polygon", $"[{Square(i, j, i + 1, j + 1)}]"));
        using var dir = new TempDir();
        var map = dir.Write("grid.json", Collection(features.ToArray()));
        var (code, output, level) = Import(dir, new[] { map }, "--tiny", "merge");
        Assert.True(code == 0, output);
        Assert.InRange(level!.Areas.Count, 2, 899);
        Assert.Contains("merged into", output);
        Assert.Empty(Validator.ValidateLevel(level, strict: true).Faults);
    }

    [Fact]
    public void A_map_of_more_regions_than_a_level_holds_merges_its_smallest_until_it_fits()
    {
        // A square grid of squares, each with room for a flower, a little more than a level's areas.
        var side = (int)Math.Ceiling(Math.Sqrt(LevelRules.MaxAreas)) + 1;
        var features = new List<string>();
        for (int j = 0; j < side; j++)
            for (int i = 0; i < side; i++)
                features.Add(Feature($"r{i}_{j}", "Polygon", $"[{Square(i, j, i + 1, j + 1)}]"));
        using var dir = new TempDir();
        var (code, output, level) = Import(dir, new[] { dir.Write("grid.json", Collection(features.ToArray())) }, "--tiny", "keep");
        Assert.True(code == 0, output);
        Assert.Contains($"import: {side * side - LevelRules.MaxAreas} of the smallest regions merged into a neighbour, so the map keeps at most {LevelRules.MaxAreas} areas", output);
        Assert.Equal(LevelRules.MaxAreas, level!.Areas.Count);
    }

    private sealed class Heard : IProgress<double>
    {
        public List<double> Shares { get; } = new();

        public void Report(double value) => Shares.Add(value);
    }

    [Fact]
    public void The_import_called_from_the_game_tells_its_progress_to_the_end_and_stops_when_cancelled()
    {
        using var dir = new TempDir();
        var map = dir.Write("map.json", Collection(Feature("West", "Polygon", $"[{Square(0, 0, 10, 20)}]"), Feature("East", "Polygon", $"[{Square(10, 0, 20, 20)}]")));
        var heard = new Heard();
        var result = CoverageImport.Import(new[] { map }, new ImportOptions(), heard);
        Assert.Empty(result.Faults);
        Assert.Equal(new[] { "West", "East" }, result.Level.Names);
        Assert.Equal(1, heard.Shares[^1]);
        Assert.Equal(heard.Shares.Order(), heard.Shares);

        using var cancel = new CancellationTokenSource();
        cancel.Cancel();
        Assert.Throws<OperationCanceledException>(() => CoverageImport.Import(new[] { map }, new ImportOptions(), null, cancel.Token));
    }
}
