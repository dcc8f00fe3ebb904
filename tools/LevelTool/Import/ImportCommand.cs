using System.Globalization;
using Flowerbed.Engine.IO;
using Flowerbed.Game.Puzzle;
using Flowerbed.Game.Puzzle.Import;

namespace LevelTool.Import;

/// <summary>The import command: reads its options, runs the import, writes the level and its report.</summary>
public static class ImportCommand
{
    private static readonly string[] Known = { "--out", "--uid", "--palette", "--object", "--include", "--exclude", "--within", "--projection", "--tolerance", "--tiny", "--meridian" };

    public static int Run(string[] args, TextWriter output, TextWriter error)
    {
        bool time = args.Contains("--time"), yDown = args.Contains("--y-down");
        args = args.Where(a => a is not "--time" and not "--y-down").ToArray();
        if (!LevelToolApp.TryOptions(args, Known, out var o, out var rest, out var fault))
            return LevelToolApp.UsageError(error, fault);
        if (rest.Count == 0)
            return LevelToolApp.UsageError(error, "import takes a map file, several, or a folder of them");
        if (!o.TryGetValue("--out", out var outPath) || outPath.Length == 0)
            return LevelToolApp.UsageError(error, "--out LEVEL is required");
        var options = new ImportOptions { YDown = yDown, ObjectName = o.GetValueOrDefault("--object") };
        options.Uid = o.GetValueOrDefault("--uid") ?? Path.GetFileNameWithoutExtension(outPath);
        if (string.IsNullOrWhiteSpace(options.Uid))
            return LevelToolApp.UsageError(error, o.ContainsKey("--uid") ? "--uid takes a non-empty text" : "--out names no file to take the uid from; give --uid UID");
        if (o.TryGetValue("--palette", out var palette))
        {
            if (palette is not ("3" or "4")) return LevelToolApp.UsageError(error, "--palette takes 3 or 4");
            options.PaletteSize = palette == "3" ? 3 : 4;
        }
        if (o.TryGetValue("--include", out var include)) options.Include.AddRange(List(include));
        if (o.TryGetValue("--exclude", out var exclude)) options.Exclude.AddRange(List(exclude));
        if (o.TryGetValue("--within", out var within))
        {
            var parts = within.Split(',');
            var v = new double[4];
            if (parts.Length != 4 || parts.Where((p, i) => !double.TryParse(p, NumberStyles.Float, CultureInfo.InvariantCulture, out v[i])).Any()
                || v.Any(x => !double.IsFinite(x)) || v[0] >= v[2] || v[1] >= v[3])
                return LevelToolApp.UsageError(error, "--within takes MINX,MINY,MAXX,MAXY");
            options.Within = (v[0], v[1], v[2], v[3]);
        }
        if (o.TryGetValue("--projection", out var projection))
        {
            if (projection is not ("auto" or "laea" or "equal-earth" or "source"))
                return LevelToolApp.UsageError(error, "--projection takes auto, laea, equal-earth or source");
            options.Projection = projection;
        }
        if (o.TryGetValue("--meridian", out var meridian))
        {
            if (!double.TryParse(meridian, NumberStyles.Float, CultureInfo.InvariantCulture, out var lon) || !(lon >= -180 && lon <= 180))
                return LevelToolApp.UsageError(error, "--meridian takes a longitude from -180 to 180");
            options.Meridian = lon;
        }
        if (o.TryGetValue("--tolerance", out var tol))
        {
            if (!double.TryParse(tol, NumberStyles.Float, CultureInfo.InvariantCulture, out var t) || !(t >= 0 && t <= 1))
                return LevelToolApp.UsageError(error, "--tolerance takes a number of board units from 0 to 1");
            options.Tolerance = t;
        }
        if (o.TryGetValue("--tiny", out var tiny))
        {
            if (tiny is not ("merge" or "keep")) return LevelToolApp.UsageError(error, "--tiny takes merge or keep");
            options.Tiny = tiny == "merge" ? TinyRegions.Merge : TinyRegions.Keep;
        }

        string file = rest[0];
        ImportResult result;
        try
        {
            result = CoverageImport.Import(rest, options);
        }
        catch (GeoFormatException e)
        {
            error.WriteLine($"error: {Path.GetFileName(file)}: {e.Message}");
            return 1;
        }
        foreach (var line in result.Report) output.WriteLine("import: " + line);
        var level = result.Level;
        // The written file is read back as the game's loader reads it: what it would refuse is not written.
        var text = LevelFile.Write(level);
        if (LevelFile.LoadFault(text, Path.GetFileName(outPath)) is { } loadFault)
        {
            error.WriteLine($"error: {Path.GetFileName(file)}: the level would not load ({loadFault}); {outPath} is not written");
            return 1;
        }
        if (!OutputFile.TryWriteText(outPath, text, out var writeError))
            return LevelToolApp.WriteFailed(error, outPath, writeError);
        int islands = level.Islands.Sum(i => i.Length);
        output.WriteLine($"wrote {outPath}: {level.Areas.Count} areas, {islands} islands, {level.Areas.Sum(a => a.Length) + level.Islands.Sum(i => i.Sum(p => p.Length))} points; {result.ProjectionText}");
        if (time) output.WriteLine($"time {Path.GetFileName(outPath)} {result.Elapsed.TotalMilliseconds:0} ms");
        foreach (var f in result.Faults) output.WriteLine($"FAULT {Path.GetFileName(outPath)}: {f}");
        return result.Faults.Count == 0 ? 0 : 1;
    }

    private static IEnumerable<string> List(string text) =>
        text.Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
}
