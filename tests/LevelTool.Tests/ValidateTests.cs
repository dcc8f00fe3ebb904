using System.Globalization;
using System.Numerics;

namespace LevelTool.Tests;

public class ValidateTests
{
    [Theory]
    [InlineData("levels")]
    [InlineData("atlas")]
    public void Shipped_levels_pass(string pack)
    {
        var (code, output) = TempDir.Run("validate", TempDir.ShippedPack(pack), "--strict");
        Assert.True(code == 0, output);
        Assert.DoesNotContain("FAULT", output);
        Assert.DoesNotContain("WARNING", output);
    }

    [Fact]
    public void Shipped_grades_never_drop_more_than_one_step_and_the_validator_prints_them()
    {
        var levels = LevelFile.LoadFolder(TempDir.ShippedLevels()).Levels;
        var grades = levels.Select(l => LevelGrade.Measure(l).Grade).ToList();
        Assert.Empty(PackOrder.SteepDrops(grades));
        Assert.Contains(1, grades);
        Assert.Contains(4, grades);
        // The harder grades come more often further on.
        Assert.True(grades.Take(20).Average() < grades.Skip(40).Average(), string.Join("", grades));

        var (_, output) = TempDir.Run("validate", TempDir.ShippedLevels());
        Assert.Contains($"level_060.json  areas  42  pairs  98  palette 4  colourings  >100000  nodes 43  grade {grades[59]} ", output);
    }

    [Fact]
    public void Validate_counts_the_completions_of_a_bed_with_givens_and_names_its_grade()
    {
        using var dir = new TempDir();
        var bed = PuzzleMaker.Make(PuzzleCode.Of(PuzzleCode.Medium, 3, 11)!)!;
        dir.Write("level_001.json", LevelFile.Write(bed.Level));
        // One given fewer: the bed has more than one completion.
        var loose = bed.Level;
        loose.Givens.Remove(loose.Givens.Keys.First());
        dir.Write("level_002.json", LevelFile.Write(loose));
        var (code, output) = TempDir.Run("validate", dir.Path);
        Assert.True(code == 0, output);
        Assert.Contains("level_001.json  areas  30  pairs", output);
        Assert.Contains($"grade {bed.Grade.Grade} (chains of two-kind areas)  givens {bed.Level.Givens.Count + 1}  completions 1", output);
        Assert.Contains($"grade - (no single completion)  givens {bed.Level.Givens.Count}  completions 2 or more", output);
    }

    [Fact]
    public void The_grade_a_game_takes_stopping_at_the_heaviest_is_the_full_grade_of_every_shipped_map_and_a_big_one()
    {
        var maps = LevelFile.LoadFolder(TempDir.ShippedLevels()).Levels
            .Concat(LevelFile.LoadFolder(TempDir.ShippedPack("atlas")).Levels)
            .Append(GridMap.Build(600, seed: 2));
        foreach (var map in maps)
        {
            var adj = NeighbourIndex.Neighbours(map.AreaPoints());
            var kinds = LevelCheck.KindsFor(map);
            Assert.True(LevelGrade.Measure(adj, kinds).Grade == LevelGrade.Measure(adj, kinds, gradeOnly: true).Grade, map.Uid);
        }
    }

    [Theory]
    // A triangle strip with three kinds: every area after the first two is forced.
    [InlineData("0-1 0-2 1-2 1-3 2-3 2-4 3-4", 3, 1)]
    // An even ring with three kinds: nothing is forced, two guesses finish it.
    [InlineData("0-1 1-2 2-3 3-0", 3, 2)]
    // K4 with three kinds has no colouring at all.
    [InlineData("0-1 0-2 0-3 1-2 1-3 2-3", 3, 4)]
    public void Grades_follow_the_solvers_work(string pairs, int kinds, int grade)
    {
        var adj = Enumerable.Range(0, 5).Select(_ => new List<int>()).ToArray();
        foreach (var pair in pairs.Split(' '))
        {
            var ends = pair.Split('-').Select(int.Parse).ToArray();
            adj[ends[0]].Add(ends[1]);
            adj[ends[1]].Add(ends[0]);
        }
        var used = adj.Select((l, i) => (l, i)).Where(x => x.l.Count > 0).Select(x => x.i).ToList();
        var map = used.Select(i => adj[i].Select(j => used.IndexOf(j)).ToList()).ToArray();
        Assert.Equal(grade, LevelGrade.Measure(map, kinds).Grade);
    }

    // Hand-counted beds for three kinds. Area 0 has the most neighbours and takes the first kind;
    // an area that can only take a kind not yet in the bed takes the next one free of charge.
    //
    // The triangle 0-1-2 with leaves on area 0: 1 and 2 take the two new kinds, then nothing is
    // forced and each leaf has two kinds left: one guess a leaf, none taken back.
    private static List<int>[] TriangleWithLeaves(int leaves)
    {
        var edges = new List<(int, int)> { (0, 1), (0, 2), (1, 2) };
        for (var i = 0; i < leaves; i++) edges.Add((0, 3 + i));
        return Graph(3 + leaves, edges);
    }

    // The triangle 0-1-2 and area 3 beside 0; areas 4 and 5 touch 3, 2 and each other; leaves on 0.
    // Once 0, 1, 2 hold kinds a, b, c, area 3 has b or c left and is guessed first: b leaves 4 only
    // a, then 5 nothing (guess 1, taken back); c works (guess 2), then 4 is guessed (3) and 5
    // forced, then one guess a leaf. The first leaf evens area 0's count with area 2's.
    private static List<int>[] DeadEndWithLeaves(int leaves)
    {
        var edges = new List<(int, int)> { (0, 1), (0, 2), (1, 2), (0, 3), (3, 4), (3, 5), (4, 5), (2, 4), (2, 5) };
        for (var i = 0; i < leaves; i++) edges.Add((0, 6 + i));
        return Graph(6 + leaves, edges);
    }

    private static List<int>[] Graph(int areas, List<(int A, int B)> edges)
    {
        var adj = Enumerable.Range(0, areas).Select(_ => new List<int>()).ToArray();
        foreach (var (a, b) in edges)
        {
            adj[a].Add(b);
            adj[b].Add(a);
        }
        return adj;
    }

    [Theory]
    [InlineData("triangle", 0, 0, 0, 1)]
    // The light search reaches 6 steps of work, the deeper one 18.
    [InlineData("triangle", 6, 6, 0, 2)]
    [InlineData("triangle", 7, 7, 0, 3)]
    [InlineData("triangle", 18, 18, 0, 3)]
    [InlineData("triangle", 19, 19, 0, 4)]
    // A guess taken back counts as work too.
    [InlineData("dead end", 2, 5, 1, 2)]
    [InlineData("dead end", 3, 6, 1, 3)]
    [InlineData("dead end", 14, 17, 1, 3)]
    [InlineData("dead end", 15, 18, 1, 4)]
    public void Grades_match_the_guesses_and_backtracks_counted_by_hand(string bed, int leaves, int guesses, int backtracks, int grade)
    {
        var adj = bed == "triangle" ? TriangleWithLeaves(leaves) : DeadEndWithLeaves(leaves);
        var work = LevelGrade.Measure(adj, 3);
        Assert.Equal((guesses, backtracks, grade), ((int)work.Guesses, (int)work.Backtracks, work.Grade));
        Assert.Equal(guesses == 0, work.ForcedOnly);
    }

    [Fact]
    public void The_validator_prints_the_grade_counted_by_hand()
    {
        // Areas 1 and 2 above area 0, two leaves below it apart: the triangle with two leaves.
        using var dir = new TempDir();
        dir.Write("level_001.json", Level(3,
            Outline((-4, -1), (-1, -1), (1, -1), (4, -1), (4, 1), (0, 1), (-4, 1)),
            Outline((-4, 1), (0, 1), (0, 4), (-4, 4)),
            Outline((0, 1), (4, 1), (4, 4), (0, 4)),
            Outline((-4, -4), (-1, -4), (-1, -1), (-4, -1)),
            Outline((1, -4), (4, -4), (4, -1), (1, -1))));
        var (code, output) = TempDir.Run("validate", dir.Path);
        Assert.True(code == 0, output);
        Assert.Contains("areas   5  pairs   5  palette 3", output);
        Assert.Contains("grade 2 (guesses 2, backtracks 0)", output);
    }

    [Fact]
    public void The_order_holds_back_a_level_that_drops_too_far_until_one_bridges_to_it()
    {
        // Grades by place; the first two stay where they are.
        var order = PackOrder.GentleRise(new[] { 1, 2, 4, 1, 1, 3, 2, 4 }, 2);
        Assert.Equal(new[] { 0, 1, 2, 5, 6, 3, 4, 7 }, order);
        Assert.Empty(PackOrder.SteepDrops(order.Select(i => new[] { 1, 2, 4, 1, 1, 3, 2, 4 }[i]).ToList()));
    }

    [Fact]
    public void The_atlas_index_lists_every_atlas_map_once()
    {
        string dir = TempDir.ShippedPack("atlas");
        var listed = File.ReadAllLines(Path.Combine(dir, "index.txt")).Select(l => l.Split('\t')).ToList();
        Assert.All(listed, row => Assert.Equal(3, row.Length));
        var files = Directory.GetFiles(dir, "*.json").Select(Path.GetFileName).Order(StringComparer.Ordinal).ToArray();
        Assert.Equal(files, listed.Select(row => row[2]).Order(StringComparer.Ordinal).ToArray());
        Assert.Equal(listed.Count, listed.Select(row => row[0]).Distinct().Count());
    }

    [Fact]
    public void Early_shipped_levels_show_the_touching_rules()
    {
        var early = LevelFile.LoadFolder(TempDir.ShippedLevels()).Levels.Take(10).ToList();
        bool concave = false, twoSeparateCorners = false, singlePoint = false;
        foreach (var level in early)
        {
            foreach (var a in level.Areas)
            {
                var poly = a.Select(PlaneGeometry.P.Of).ToList();
                double sign = Math.Sign(PlaneGeometry.SignedArea(poly));
                concave |= poly.Where((p, i) => PlaneGeometry.Orient(poly[(i + poly.Count - 1) % poly.Count], p, poly[(i + 1) % poly.Count]) * sign < 0).Any();
            }
            for (int i = 0; i < level.Areas.Count; i++)
                for (int j = i + 1; j < level.Areas.Count; j++)
                {
                    var shared = level.Areas[i].Intersect(level.Areas[j]).ToList();
                    singlePoint |= shared.Count == 1;
                    if (shared.Count == 2)
                    {
                        int k = Array.IndexOf(level.Areas[i], shared[0]), m = Array.IndexOf(level.Areas[i], shared[1]);
                        int gap = Math.Abs(k - m);
                        twoSeparateCorners |= gap != 1 && gap != level.Areas[i].Length - 1;
                    }
                }
        }
        Assert.True(concave && twoSeparateCorners && singlePoint, $"concave {concave}, two separate corners {twoSeparateCorners}, single point {singlePoint}");
    }

    // Three sectors around a triangle: every area touches every other, so three kinds cannot do.
    private static string FourMutualNeighbours(int palette)
    {
        var p = Enumerable.Range(0, 3).Select(i => Polar(1.5, i * 120)).ToArray();
        var q = Enumerable.Range(0, 3).Select(i => Polar(4, i * 120)).ToArray();
        var m = Enumerable.Range(0, 3).Select(i => Polar(4, i * 120 + 60)).ToArray();
        var areas = new List<string> { Outline(p) };
        for (int i = 0; i < 3; i++)
            areas.Add(Outline(p[i], q[i], m[i], q[(i + 1) % 3], p[(i + 1) % 3]));
        return Level(palette, areas.ToArray());
    }

    private static (double, double) Polar(double r, double degrees) =>
        (Math.Round(r * Math.Cos(degrees * Math.PI / 180), 2), Math.Round(r * Math.Sin(degrees * Math.PI / 180), 2));

    private static string Outline(params (double X, double Z)[] points) =>
        "[" + string.Join(", ", points.Select(p => string.Create(CultureInfo.InvariantCulture, $"[{p.X}, 0, {p.Z}]"))) + "]";

    private static string Level(int palette, params string[] areas) =>
        $"{{ \"uid\": \"t\", \"paletteSize\": {palette}, \"borders\": [], \"areas\": [ {string.Join(", ", areas)} ] }}";

    private static readonly string Square = Outline((-2, -2), (2, -2), (2, 2), (-2, 2));

    // Each map, its fault, and whether the game refuses it (else it plays it, and validate warns).
    public static TheoryData<string, string, bool> BadMaps => new()
    {
        { Level(3, Outline((-2, -2), (2, 2), (2, -2), (-2, 2))), "area 0: not a simple polygon: edges 0 and 2 cross", true },
        { FourMutualNeighbours(3), "not colourable with its 3 kinds", true },
        // Without a palette size it is played with the player's palette, which may hold only 3 kinds.
        { FourMutualNeighbours(0), "no palette size is set, so it is played with the player's palette, which may hold only 3 kinds; 3 kinds do not colour it", true },
        { Level(0, Square), "no palette size is set", false },
        { ShippedWithoutPalette("level_037.json"), "3 kinds do not colour it (set \"paletteSize\": 4)", true },
        { Level(3, Square, Outline((2, -2), (2.3, -2), (2.3, -1.8))), "area 1: room for 0 flowers", false },
        { Level(3, Outline((-2, -2), (0, -2), (0, 0), (-2, 0)), Outline((0.5, 0), (2, 0), (2, 2), (0.5, 2))), "not connected", false },
        { Level(3, Outline((-2, -2), (0, -2), (0, 2), (-2, 2)), Outline((0, -2), (2, -2), (2, 2), (0, 2), (0, 1))), "lies on the other's border without being one of its points", false },
        { Level(3, Outline((-2, -2), (4.7, -2), (2, 2), (-2, 2))), "outside the framing box", false },
        // The bounds the game drops a decoration for: it plays the level without it.
        { WithBorder("{ \"template\": \"Bush\", \"position\": [4.5, 0, 0], \"scale\": [1e30, 1e30, 1e30] }"), "scale (1E+30, 1E+30, 1E+30) is not from above 0 to 3", false },
        { WithBorder("{ \"template\": \"Gnome\", \"position\": [4.5, 0, 0] }"), "unknown template", false },
        { WithBorder("{ \"template\": \"Stone\", \"position\": [4.5, 0, 0], \"rotation\": [0, 0, 0, 0] }"), "rotation is not a unit quaternion (length 0)", false },
        { WithBorder("{ \"template\": \"Stone\", \"position\": [1e7, 0, 0] }"), "position (10000000, 0, 0) is outside the decoration box", false },
        { WithBorder("{ \"template\": \"Fence\", \"position\": [0, 0, 2.3], \"rotation\": [0, 0.7071, 0, 0.7071] }"), "border 0 (Fence): overlaps area 0", false },
    };

    private static string ShippedWithoutPalette(string file) =>
        string.Join("\n", File.ReadAllLines(Path.Combine(TempDir.ShippedLevels(), file)).Where(l => !l.Contains("\"paletteSize\"", StringComparison.Ordinal)));

    private static string WithBorder(string border) =>
        $"{{ \"uid\": \"t\", \"paletteSize\": 3, \"borders\": [ {border} ], \"areas\": [ {Square} ] }}";

    [Theory]
    [MemberData(nameof(BadMaps))]
    public void Validate_refuses_what_the_game_refuses_and_its_strict_rules_refuse_the_rest(string text, string fault, bool refused)
    {
        using var dir = new TempDir();
        dir.Write("level_001.json", text);

        var loaded = LevelFile.LoadPlayableFolder(dir.Path);
        var (code, output) = TempDir.Run("validate", dir.Path);
        if (refused)
        {
            Assert.Contains(fault, Assert.Single(loaded.Errors).Error);
            Assert.Equal(1, code);
            Assert.Contains($"FAULT level_001.json: ", output);
        }
        else
        {
            Assert.Single(loaded.Levels);
            Assert.True(code == 0, output);
            Assert.Contains($"WARNING level_001.json: ", output);
        }
        Assert.Contains(fault, output);

        (code, output) = TempDir.Run("validate", dir.Path, "--strict");
        Assert.Equal(1, code);
        Assert.Contains($"FAULT level_001.json: ", output);
        Assert.Contains(fault, output);
    }

    [Fact]
    public void Four_kinds_colour_the_map_three_kinds_cannot()
    {
        using var dir = new TempDir();
        dir.Write("level_001.json", FourMutualNeighbours(4));
        var (code, output) = TempDir.Run("validate", dir.Path);
        Assert.True(code == 0, output);
        Assert.Contains("areas   4  pairs   6  palette 4  colourings        1", output);
    }

    [Fact]
    public void Decoration_over_an_area_is_rejected()
    {
        using var dir = new TempDir();
        string square = Outline((-2, -2), (2, -2), (2, 2), (-2, 2));
        dir.Write("level_001.json", $"{{ \"paletteSize\": 3, \"borders\": [ {{ \"template\": \"Stone\", \"position\": [2.5, 0, 0] }}, {{ \"template\": \"Fence\", \"position\": [0, 0, 2.3], \"rotation\": [0, 0.7071, 0, 0.7071] }} ], \"areas\": [ {square} ] }}");
        var (code, output) = TempDir.Run("validate", dir.Path, "--strict");
        Assert.Equal(1, code);
        Assert.Contains("border 1 (Fence): overlaps area 0", output);
        Assert.DoesNotContain("border 0", output);
    }

    [Theory]
    [InlineData(new[] { 0, 1, 1, 2 }, 3, 3, 2)]         // path a-b-c: {a,c}{b} and {a}{b}{c}
    [InlineData(new[] { 0, 1, 1, 2, 2, 0 }, 3, 3, 1)]   // triangle
    [InlineData(new[] { 0, 1, 1, 2, 2, 0 }, 3, 2, 0)]
    [InlineData(new int[0], 3, 2, 4)]                   // three loose areas, two kinds: {abc}, {ab}{c}, {ac}{b}, {bc}{a}
    public void Colourings_are_counted_up_to_renaming(int[] edges, int areas, int kinds, int expected)
    {
        var adj = Enumerable.Range(0, areas).Select(_ => new List<int>()).ToArray();
        for (int i = 0; i < edges.Length; i += 2)
        {
            adj[edges[i]].Add(edges[i + 1]);
            adj[edges[i + 1]].Add(edges[i]);
        }
        Assert.Equal(expected, ColouringSolver.Count(adj, kinds).Count);
        var solved = ColouringSolver.Solve(adj, kinds);
        Assert.Equal(expected > 0, solved.Solved);
        if (solved.Solved) Assert.True(ColouringSolver.IsProper(adj, solved.Colours, kinds));
    }
}
