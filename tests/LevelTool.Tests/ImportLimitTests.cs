using System.Diagnostics;
using System.Globalization;
using System.Text;
using Flowerbed.Game.Puzzle.Import;

namespace LevelTool.Tests;

/// <summary>
/// The importer within its bounds: each case runs the tool in a child process whose heap is held
/// to a gigabyte, so a source that makes it grow fails here as it would on a small machine.
/// A map the tool takes loads in the game; one it refuses is named and nothing is written.
/// </summary>
public class ImportLimitTests
{
    private const string HeapLimit = "0x40000000";

    private static (int Code, string Output) RunLimited(params string[] args)
    {
        var start = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        start.ArgumentList.Add(typeof(LevelToolApp).Assembly.Location);
        foreach (var a in args) start.ArgumentList.Add(a);
        start.Environment["DOTNET_GCHeapHardLimit"] = HeapLimit;
        using var process = Process.Start(start)!;
        var stdout = process.StandardOutput.ReadToEndAsync();
        var stderr = process.StandardError.ReadToEndAsync();
        if (!process.WaitForExit(TimeSpan.FromMinutes(3)))
        {
            process.Kill(entireProcessTree: true);
            Assert.Fail($"import {string.Join(' ', args)} did not finish");
        }
        return (process.ExitCode, stdout.Result + stderr.Result);
    }

    private static string Num(double v) => v.ToString("R", CultureInfo.InvariantCulture);

    private static string Feature(string name, IEnumerable<(double X, double Y)> ring) =>
        $"{{\"type\":\"Feature\",\"properties\":{{\"name\":\"{name}\"}},\"geometry\":{{\"type\":\"Polygon\",\"coordinates\":[[{string.Join(",", ring.Select(p => $"[{Num(p.X)},{Num(p.Y)}]"))}]]}}}}";

    private static IEnumerable<(double, double)> Square(double x0, double y0, double side) =>
        new[] { (x0, y0), (x0 + side, y0), (x0 + side, y0 + side), (x0, y0 + side), (x0, y0) };

    private static string Collection(IEnumerable<string> features) =>
        "{\"type\":\"FeatureCollection\",\"features\":[" + string.Join(",", features) + "]}";

    /// <summary>A grid of cells x cells squares over 20 degrees, each side cut into <paramref name="cuts"/> points shared exactly with the neighbour.</summary>
    private static void WriteGrid(string path, int cells, int cuts)
    {
        double At(int cell, int k = 0) => Math.Round(20.0 * (cell * cuts + k) / (cells * cuts), 9);
        using var writer = new StreamWriter(path, false, new UTF8Encoding(false));
        writer.Write("{\"type\":\"FeatureCollection\",\"features\":[");
        for (int j = 0; j < cells; j++)
            for (int i = 0; i < cells; i++)
            {
                var ring = new List<(double, double)>();
                for (int k = 0; k < cuts; k++) ring.Add((At(i, k), At(j)));
                for (int k = 0; k < cuts; k++) ring.Add((At(i + 1), At(j, k)));
                for (int k = 0; k < cuts; k++) ring.Add((At(i + 1, -k), At(j + 1)));
                for (int k = 0; k < cuts; k++) ring.Add((At(i), At(j + 1, -k)));
                ring.Add(ring[0]);
                if (i + j > 0) writer.Write(',');
                writer.Write(Feature($"r{i}_{j}", ring));
            }
        writer.Write("]}");
    }

    /// <summary>TopoJSON with one arc of <paramref name="points"/> quantised points, each a step of one: seven bytes a point.</summary>
    private static void WriteLongArc(string path, int points)
    {
        using var writer = new StreamWriter(path, false, new UTF8Encoding(false));
        writer.Write("{\"type\":\"Topology\",\"transform\":{\"scale\":[0.001,0.001],\"translate\":[0,0]},\"arcs\":[[[0,0]");
        for (int k = 1; k < points; k++) writer.Write(k % 2 == 0 ? ",[1,0]" : ",[0,1]");
        writer.Write(",[0,-5]]],\"objects\":{\"o\":{\"type\":\"Polygon\",\"arcs\":[[0]]}}}");
    }

    public static TheoryData<string, string[], int, string> Cases => new()
    {
        // Centred on the meridian opposite them, the squares lie across the map's seam.
        { "seam", new[] { "--projection", "equal-earth", "--meridian", "-180" }, 0, "wrote" },
        // A region 1e11 away leaves the others too small to see once the whole is fitted.
        { "far", new[] { "--projection", "source" }, 1, "no region is left on the board" },
        { "seam", new[] { "--uid", "" }, 2, "--uid takes a non-empty text" },
        { "over-points", Array.Empty<string>(), 1, $"more than {GeoReader.MaxPoints} points" },
        { "over-values", Array.Empty<string>(), 1, $"more than {GeoReader.MaxValues} JSON values" },
        // The most the importer reads, in ten thousand points of each square's border.
        { "at-cap", new[] { "--palette", "4" }, 0, "wrote" },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void Sources_are_imported_within_a_gigabyte_or_refused_by_name(string source, string[] options, int code, string said)
    {
        using var dir = new TempDir();
        string map = Path.Combine(dir.Path, source + ".json");
        switch (source)
        {
            case "seam":
                File.WriteAllText(map, Collection(new[] { Feature("A", Square(0, 0, 10)), Feature("B", Square(10, 0, 10)), Feature("C", Square(0, 10, 10)), Feature("D", Square(10, 10, 10)) }));
                break;
            case "far":
                File.WriteAllText(map, Collection(new[] { Feature("A", Square(0, 0, 10)), Feature("B", Square(10, 0, 10)), Feature("Far", Square(1e11, 0, 10)) }));
                break;
            case "over-points":
                WriteGrid(map, 10, 2510);
                break;
            case "over-values":
                WriteLongArc(map, 6_000_000);
                break;
            case "at-cap":
                WriteGrid(map, 10, 2480);
                break;
        }
        string level = Path.Combine(dir.Path, "level.json");

        var (exit, output) = RunLimited(new[] { "import", map, "--out", level }.Concat(options).ToArray());

        Assert.True(exit == code, output);
        Assert.Contains(said, output);
        if (code != 0)
        {
            Assert.False(File.Exists(level), output);
            return;
        }
        var text = File.ReadAllText(level);
        Assert.Null(LevelFile.LoadFault(text, "level.json"));
        if (source == "seam")
        {
            // Four squares, each the neighbour of the two beside it: the borders kept their shared points.
            Assert.True(LevelFile.TryParse(text, "level.json", out var data, out _));
            Assert.Equal(4, data!.Areas.Count);
            Assert.All(MapGraph.Neighbours(data.AreaPoints()), n => Assert.Equal(2, n.Count));
        }
    }
}
