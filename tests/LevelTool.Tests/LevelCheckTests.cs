using System.Diagnostics;
using System.Globalization;
using System.Numerics;

namespace LevelTool.Tests;

/// <summary>
/// Levels nobody could finish: the game's loader refuses each one by file and fault, and
/// validate reports the same fault.
/// </summary>
public class LevelCheckTests
{
    private static string Outline(params (double X, double Z)[] points) =>
        "[" + string.Join(", ", points.Select(p => string.Create(CultureInfo.InvariantCulture, $"[{p.X:R}, 0, {p.Z:R}]"))) + "]";

    private static string Level(params string[] areas) =>
        $"{{ \"uid\": \"t\", \"paletteSize\": 3, \"borders\": [], \"areas\": [ {string.Join(", ", areas)} ] }}";

    private static readonly string Big = Outline((-2, -2), (2, -2), (2, 2), (-2, 2));

    public static TheoryData<string, string> Unplayable => new()
    {
        { Level(Outline((-1, 0), (1, 0), (0, 1e-10))), "area 0: the outline has no area" },
        { Level(Outline((-1, -1), (1, -1), (1, 1), (1, -1), (-1, 1))), "area 0: not a simple polygon: point 3 repeats point 1" },
        { Level(Outline((-2, 0), (0, 0), (2, 0))), "area 0: not a simple polygon: edges 0 and 2 fold back" },
        { Level(Big, Outline((2, -2), (2, 2), (100, 0))), "area 1: point 2 (100, 0) is outside the flower grid" },
        { Level(Big, Big), "areas 0 and 1: they have the same outline" },
        { Level(Big, Outline((-1, -1), (1, -1), (1, 1), (-1, 1))), "areas 0 and 1: they overlap" },
        { Level(Big, Outline((-2, -2), (2, -2), (2, 2))), "areas 0 and 1: they overlap" },
        { Level(Big, Outline((0, 0), (3, 0), (3, 3), (0, 3))), "areas 0 and 1: their outlines cross" },
        { Level(Outline((-2, -2), (2, 2), (2, -2), (-2, 2))), "area 0: not a simple polygon: edges 0 and 2 cross" },
    };

    [Theory]
    [MemberData(nameof(Unplayable))]
    public void Unplayable_levels_are_refused_by_the_game_and_by_validate(string text, string fault)
    {
        using var dir = new TempDir();
        dir.Write("level_001.json", text);

        var loaded = LevelFile.LoadPlayableFolder(dir.Path);
        Assert.Empty(loaded.Levels);
        var refused = Assert.Single(loaded.Errors);
        Assert.Equal("level_001.json", refused.File);
        Assert.Contains(fault, refused.Error);

        var (code, output) = TempDir.Run("validate", dir.Path);
        Assert.Equal(1, code);
        Assert.Contains($"FAULT level_001.json: {fault}", output);
    }

    [Fact]
    public void A_tiny_area_neither_hides_other_faults_nor_stops_the_game()
    {
        using var dir = new TempDir();
        var tiny = Outline((2, -2), (2.3, -2), (2.3, -1.8));
        dir.Write("level_001.json", Level(Big, Outline((-1, -1), (1, -1), (1, 1), (-1, 1)), tiny));
        dir.Write("level_002.json", Level(Big, Outline((2, -2), (2.3, -2), (2, 2))));

        var (code, output) = TempDir.Run("validate", dir.Path, "--strict");
        Assert.Equal(1, code);
        Assert.Contains("FAULT level_001.json: area 2: room for 0 flowers", output);
        Assert.Contains("FAULT level_001.json: areas 0 and 1: they overlap", output);
        Assert.Contains("FAULT level_002.json: area 1: room for", output);

        // Room for flowers is the authors' rule: the game plays the level with the tiny area, and
        // validate, which answers as the game does unless asked for the authors' rules, warns.
        var loaded = LevelFile.LoadPlayableFolder(dir.Path);
        Assert.Equal(new[] { "level_002.json" }, loaded.Levels.Select(l => l.FileName));
        Assert.Contains("areas 0 and 1: they overlap", Assert.Single(loaded.Errors).Error);
        (code, output) = TempDir.Run("validate", dir.Path);
        Assert.Equal(1, code);
        Assert.Contains("FAULT level_001.json: areas 0 and 1: they overlap", output);
        Assert.Contains("WARNING level_002.json: area 1: room for", output);
        Assert.DoesNotContain("FAULT level_002.json", output);
    }

    [Fact]
    public void The_on_border_tolerance_follows_the_maps_scale()
    {
        // Rounded to a thousandth, a corner 0.003 off a neighbour's edge is clean; one within a
        // float's rounding of the edge is on it, at the map's scale and at a hundredth of it.
        foreach (double scale in new[] { 1.0, 0.01 })
        {
            (double, double) S(double x, double z) => (Math.Round(x * scale, 9), Math.Round(z * scale, 9));
            var a = Outline(S(-2, -2), S(0, -2), S(0, 2), S(-2, 2));
            var b = Outline(S(0, -2), S(2, -2), S(2, 2), S(0, 2));
            var near = Outline(S(-1, 2.003), S(0, 2), S(1, 2.003), S(0, 3));
            var on = Outline(S(-1, 2), S(0, 2), S(1, 2), S(0, 3));
            var nearFaults = LevelCheck.Faults(Parse(Level(a, b, near)).Areas);
            Assert.Empty(nearFaults);
            var onFaults = LevelCheck.Faults(Parse(Level(a, b, on)).Areas);
            Assert.Contains(onFaults, f => f.Text.Contains("lies on the other's border without being one of its points") && !f.Unplayable);
        }
    }

    private static LevelData Parse(string text)
    {
        Assert.True(LevelFile.TryParse(text, "level_001.json", out var level, out var error), error);
        return level!;
    }

    /// <summary>A cols x rows grid of squares over the board, neighbours sharing exact corners.</summary>
    private static LevelData GridLevel(int cols, int rows)
    {
        var xs = Enumerable.Range(0, cols + 1).Select(i => LevelFile.Quantize(-4.5f + 9f * i / cols)).ToArray();
        var zs = Enumerable.Range(0, rows + 1).Select(j => LevelFile.Quantize(-4.5f + 9f * j / rows)).ToArray();
        var level = new LevelData { Uid = "grid", PaletteSize = 3 };
        for (int j = 0; j < rows; j++)
            for (int i = 0; i < cols; i++)
                level.Areas.Add(new[] { new Vector3(xs[i], 0, zs[j]), new Vector3(xs[i + 1], 0, zs[j]), new Vector3(xs[i + 1], 0, zs[j + 1]), new Vector3(xs[i], 0, zs[j + 1]) });
        return level;
    }

    [Fact]
    public void Large_maps_are_checked_and_linked_by_hashing_not_by_pairs()
    {
        using var dir = new TempDir();
        dir.Write("level_001.json", LevelFile.Write(GridLevel(160, 100)));
        dir.Write("level_002.json", LevelFile.Write(GridLevel(45, 44)));

        var loaded = LevelFile.LoadPlayableFolder(dir.Path);
        var refused = Assert.Single(loaded.Errors);
        Assert.Equal(("level_001.json", $"16000 areas; a level may have at most {LevelRules.MaxAreas}"), (refused.File, refused.Error));

        var level = Assert.Single(loaded.Levels);
        Assert.Equal(1980, level.Areas.Count);
        var adj = NeighbourIndex.Neighbours(level.Areas);
        Assert.Equal(44 * 44 + 45 * 43, adj.Sum(l => l.Count) / 2);
        Assert.Equal(new[] { 1, 45 }, adj[0]);
        Assert.Equal(new[] { 1934, 1978 }, adj[1979]);
    }

    [Fact]
    public void Levels_over_the_point_cap_are_refused_by_name()
    {
        var ring = Enumerable.Range(0, 5000).Select(i => (4 * Math.Cos(i * 2 * Math.PI / 5000), 4 * Math.Sin(i * 2 * Math.PI / 5000))).ToArray();
        Assert.Contains(LevelCheck.Faults(Parse(Level(Outline(ring))).Areas), f => f.Unplayable && f.Text == $"area 0: 5000 points; an outline may have at most {LevelRules.MaxAreaPoints}");

        var over = "{ \"areas\": [ [" + string.Join(", ", Enumerable.Repeat("[0, 0, 0]", LevelRules.MaxPoints + 1)) + "] ] }";
        Assert.False(LevelFile.TryParse(over, "level_001.json", out _, out var error));
        Assert.Contains($"more than {LevelRules.MaxPoints} outline points", error);
    }

    private static void MakeFifo(string path)
    {
        using var mkfifo = Process.Start(new ProcessStartInfo("mkfifo", new[] { path }) { UseShellExecute = false })!;
        mkfifo.WaitForExit();
        Assert.Equal(0, mkfifo.ExitCode);
    }

    [Fact]
    public async Task Pipes_and_devices_are_named_and_never_opened()
    {
        using var dir = new TempDir();
        string fifo = Path.Combine(dir.Path, "level_001.json");
        MakeFifo(fifo);
        File.CreateSymbolicLink(Path.Combine(dir.Path, "level_002.json"), "/dev/zero");
        dir.Write("level_003.json", Level(Big));

        // A pipe would block the reader for ever and /dev/zero would fill memory: run guarded.
        var run = Task.Run(() => (Loaded: LevelFile.LoadPlayableFolder(dir.Path), Validate: TempDir.Run("validate", dir.Path), Preview: TempDir.Run("preview", fifo, "--out", Path.Combine(dir.Path, "p.png"))));
        var (loaded, validate, preview) = await run.WaitAsync(TimeSpan.FromMinutes(2));

        Assert.Equal(new[] { "level_003.json" }, loaded.Levels.Select(l => l.FileName));
        Assert.Equal(new[] { ("level_001.json", "is a named pipe, not a regular file"), ("level_002.json", "is a character device, not a regular file") },
            loaded.Errors.Select(e => (e.File, e.Error)));
        Assert.Contains("FAULT level_001.json: is a named pipe", validate.Output);
        Assert.Contains("FAULT level_002.json: is a character device", validate.Output);
        Assert.Equal(1, preview.Code);
        Assert.Contains("level_001.json: is a named pipe", preview.Output);
    }

    [Fact]
    public void A_file_over_the_size_cap_is_not_read()
    {
        using var dir = new TempDir();
        string path = dir.Write("level_001.json", Level(Big));
        using (var f = new FileStream(path, FileMode.Append)) f.SetLength(LevelRules.MaxLevelFileBytes + 1);
        var refused = Assert.Single(LevelFile.LoadFolder(dir.Path).Errors);
        Assert.Contains($"a level file may hold at most {LevelRules.MaxLevelFileBytes} bytes", refused.Error);
    }
}
