using System.Globalization;
using Flowerbed.Engine.IO;
using Flowerbed.Game.Puzzle;

namespace LevelTool;

public static class Program
{
    public static int Main(string[] args) => LevelToolApp.Run(args, Console.Out, Console.Error);
}

/// <summary>The command line: generate, validate and preview level files.</summary>
public static class LevelToolApp
{
    public const string Usage = """
        LevelTool: make and check Flowerbed levels.

        Usage:
          LevelTool generate --count N --seed S --out DIR [--areas A-B] [--palette 3|4] [--start K]
              Writes N garden maps as level_KKK.json (K from --start, default 1) into DIR;
              the last number, K + N - 1, is at most 999.
              --areas   range of area counts (default 8-40)
              --palette palette size for every map; without it each map gets 3 or 4
          LevelTool validate DIR [--strict]
              Checks every level file in DIR as the game does before it plays one, prints one
              line per level and a summary; exits with 1 when any level has a fault (a level
              the game would not play). What the game lets through is a warning.
              --strict  the authors' rules too are faults: a palette size set, points on the
                        ground within the framing box, room for 3 flowers in every area (1 on a
                        real map), neighbours by shared points only, one connected map, tidy
                        border decorations, no uid or map used twice
          LevelTool order DIR [--from K]
              Renames the level files from level K on (default 1) so that the grades rise
              gently: no level is graded more than one step below the one before it.
              A level keeps its uid (and so its saved plantings) when it moves. The moves are
              journalled: an order stopped part-way is rolled back or finished by the next one.
          LevelTool preview FILE --out PNG [--size PX]
              Draws the level with one solution (default size 640).
          LevelTool import FILE... --out LEVEL [--uid UID] [--palette 3|4] [--object NAME]
                  [--include LIST] [--exclude LIST] [--within LON0,LAT0,LON1,LAT1]
                  [--projection auto|laea|equal-earth|source] [--meridian LON] [--y-down]
                  [--tolerance T] [--tiny merge|keep] [--time]
              Converts a map (GeoJSON, TopoJSON or a shapefile; several files or a folder
              make one map; Polygon and MultiPolygon regions) into a level, prints what it
              repaired, merged and left out, and validates it.
              --include, --exclude  regions by name or id, comma-separated; A* is a prefix
              --within    leave out pieces whose middle lies outside this box
              --meridian  the longitude to centre the projection on (the map's seam
                          lies opposite; keep it off land)
              --tolerance how far (board units, default 0.02) a simplified border may stray
              --tiny      regions too small for 3 flowers: merge them into a neighbour
                          (default), or keep them while one flower fits
              --time      print how long the import took
          LevelTool --help
        """;

    public static int Run(string[] args, TextWriter output, TextWriter error)
    {
        if (args.Length == 0 || args[0] is "--help" or "-h" or "help")
        {
            output.WriteLine(Usage);
            return args.Length == 0 ? 2 : 0;
        }
        try
        {
            return args[0] switch
            {
                "generate" => Generate(args[1..], output, error),
                "validate" => Validate(args[1..], output, error),
                "preview" => PreviewCommand(args[1..], output, error),
                "order" => Order(args[1..], output, error),
                "import" => Import.ImportCommand.Run(args[1..], output, error),
                _ => UsageError(error, $"unknown command \"{args[0]}\""),
            };
        }
        catch (IOException e)
        {
            error.WriteLine("error: " + e.Message);
            return 1;
        }
        catch (UnauthorizedAccessException e)
        {
            error.WriteLine("error: " + e.Message);
            return 1;
        }
    }

    /// <summary>An output path that could not be written (see <see cref="OutputFile"/>): named with the fault, exit code 1.</summary>
    internal static int WriteFailed(TextWriter error, string path, string fault)
    {
        error.WriteLine($"error: {path} was not written: {fault}");
        return 1;
    }

    internal static int UsageError(TextWriter error, string message)
    {
        error.WriteLine("error: " + message);
        error.WriteLine("Run LevelTool --help for usage.");
        return 2;
    }

    internal static bool TryOptions(string[] args, string[] known, out Dictionary<string, string> options, out List<string> positional, out string fault)
    {
        options = new Dictionary<string, string>();
        positional = new List<string>();
        fault = "";
        for (int i = 0; i < args.Length; i++)
        {
            if (args[i].StartsWith("--", StringComparison.Ordinal))
            {
                if (!known.Contains(args[i]))
                {
                    fault = $"unknown option {args[i]}";
                    return false;
                }
                if (i + 1 >= args.Length)
                {
                    fault = $"{args[i]} needs a value";
                    return false;
                }
                options[args[i]] = args[++i];
            }
            else
            {
                positional.Add(args[i]);
            }
        }
        return true;
    }

    /// <summary>The largest number of a generated level file (level_999.json).</summary>
    public const int MaxFileNumber = 999;

    private static bool TryInt(string text, out int value) =>
        int.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out value);

    private static int Generate(string[] args, TextWriter output, TextWriter error)
    {
        if (!TryOptions(args, new[] { "--count", "--seed", "--out", "--areas", "--palette", "--start" }, out var o, out var rest, out var fault))
            return UsageError(error, fault);
        if (rest.Count > 0)
            return UsageError(error, $"unexpected argument {rest[0]}");
        if (!o.TryGetValue("--count", out var countText) || !TryInt(countText, out int count) || count < 1)
            return UsageError(error, "--count N (1 or more) is required");
        if (!o.TryGetValue("--seed", out var seedText) || !TryInt(seedText, out int seed))
            return UsageError(error, "--seed S (a whole number) is required");
        if (!o.TryGetValue("--out", out var dir) || dir.Length == 0)
            return UsageError(error, "--out DIR is required");
        int minAreas = 8, maxAreas = 40;
        if (o.TryGetValue("--areas", out var areasText))
        {
            var parts = areasText.Split('-');
            if (parts.Length == 1 && TryInt(parts[0], out minAreas))
                maxAreas = minAreas;
            else if (parts.Length != 2 || !TryInt(parts[0], out minAreas) || !TryInt(parts[1], out maxAreas))
                return UsageError(error, "--areas takes A-B, for example 10-20");
            if (minAreas < 2 || maxAreas < minAreas || maxAreas > Generator.MaxAreas)
                return UsageError(error, $"--areas must be a range within 2-{Generator.MaxAreas}");
        }
        int? palette = null;
        if (o.TryGetValue("--palette", out var paletteText))
        {
            if (!TryInt(paletteText, out int p) || (p != 3 && p != 4))
                return UsageError(error, "--palette takes 3 or 4");
            palette = p;
        }
        int start = 1;
        if (o.TryGetValue("--start", out var startText) && (!TryInt(startText, out start) || start < 0))
            return UsageError(error, "--start takes a number from 0");
        // File numbers have three digits: the last one, counted without overflow, stays within them.
        if ((long)start + count - 1 > MaxFileNumber)
            return UsageError(error, $"--start {start} --count {count} would number files up to {(long)start + count - 1}; the last file number stays within {MaxFileNumber}");

        if (OutputFile.PrepareFolder(dir) is { } refused)
            return WriteFailed(error, dir, refused);
        for (int i = 0; i < count; i++)
        {
            int number = start + i;
            string uid = $"level_{number:000}";
            var options = new GeneratorOptions(minAreas, maxAreas, palette);
            var result = Generator.Generate(uid, new SystemRandomSource(seed * 1_000_003L + number), options);
            if (result.Level == null)
            {
                error.WriteLine($"error: no sound map for {uid} after {result.Attempts} attempts");
                return 1;
            }
            string path = Path.Combine(dir, uid + LevelFile.Extension);
            if (!OutputFile.TryWriteText(path, LevelFile.Write(result.Level), out var writeError))
                return WriteFailed(error, path, writeError);
            var report = result.Report!;
            output.WriteLine($"{uid}{LevelFile.Extension}  areas {report.Areas}  pairs {report.Pairs}  palette {report.PaletteSize}  colourings {report.DifficultyText}  attempts {result.Attempts}  shape {result.Shape}");
        }
        return 0;
    }

    private static int Validate(string[] args, TextWriter output, TextWriter error)
    {
        bool strict = args.Contains("--strict");
        args = args.Where(a => a != "--strict").ToArray();
        if (args.Length != 1 || args[0].StartsWith("--", StringComparison.Ordinal))
            return UsageError(error, "validate takes one folder (and --strict)");
        string dir = args[0];
        if (!Directory.Exists(dir))
        {
            error.WriteLine($"error: {dir}: no such folder");
            return 1;
        }
        var reports = Validator.ValidateFolder(dir, strict);
        if (reports.Count == 0)
        {
            output.WriteLine($"FAULT {dir}: no level files");
            return 1;
        }
        int faults = 0;
        foreach (var r in reports)
        {
            if (r.Level != null)
                output.WriteLine($"{r.File}  areas {r.Areas,3}  pairs {r.Pairs,3}  palette {r.PaletteSize}  colourings {r.DifficultyText,8}  nodes {r.SolverNodes}  grade {GradeText(r)}");
            foreach (var f in r.Faults)
            {
                output.WriteLine($"FAULT {r.File}: {f}");
                faults++;
            }
            foreach (var w in r.Warnings) output.WriteLine($"WARNING {r.File}: {w}");
        }
        var sound = reports.Where(r => r.Level != null).ToList();
        output.WriteLine(Summary(sound, reports.Count));
        if (faults > 0)
        {
            output.WriteLine($"{faults} fault{(faults == 1 ? "" : "s")} in {reports.Count(r => !r.Sound)} file{(reports.Count(r => !r.Sound) == 1 ? "" : "s")}");
            return 1;
        }
        return 0;
    }

    private static string GradeText(LevelReport r) =>
        r.Puzzle is { } p ? $"{(p.Grade > 0 ? p.Grade.ToString(CultureInfo.InvariantCulture) : "-")} ({PuzzleGradeName(p.Grade)})  givens {r.Level?.Givens.Count}  completions {CompletionsText(p.Completions)}"
        : r.Grade is { } g ? $"{g.Grade} (guesses {g.Guesses}, backtracks {g.Backtracks})" : "-";

    private static string PuzzleGradeName(int grade) => grade switch
    {
        1 => "forced areas only",
        2 => "elimination between neighbours",
        3 => "chains of two-kind areas",
        4 => "needs a guess",
        _ => "no single completion",
    };

    private static string CompletionsText(int completions) => completions switch
    {
        < 0 => "undecided",
        >= 2 => "2 or more",
        _ => completions.ToString(CultureInfo.InvariantCulture),
    };

    private static string Summary(List<LevelReport> reports, int files)
    {
        if (reports.Count == 0)
            return $"{files} files, none readable";
        var palettes = reports.GroupBy(r => r.PaletteSize).OrderBy(g => g.Key)
            .Select(g => $"{g.Key} kinds x{g.Count()}");
        var counted = reports.Where(r => r.Colourings != null).ToList();
        string difficulty = "-";
        if (counted.Count > 0)
        {
            var least = counted.MinBy(r => (r.Colourings!.Count, r.Colourings.Capped))!;
            var most = counted.MaxBy(r => (r.Colourings!.Capped, r.Colourings.Count))!;
            difficulty = $"colourings {least.DifficultyText} to {most.DifficultyText}, solver nodes {counted.Min(r => r.SolverNodes)} to {counted.Max(r => r.SolverNodes)}";
        }
        return $"{files} level{(files == 1 ? "" : "s")}: areas {reports.Min(r => r.Areas)} to {reports.Max(r => r.Areas)}, palettes {string.Join(", ", palettes)}, {difficulty}";
    }

    private static int Order(string[] args, TextWriter output, TextWriter error)
    {
        if (!TryOptions(args, new[] { "--from" }, out var o, out var rest, out var fault))
            return UsageError(error, fault);
        if (rest.Count != 1)
            return UsageError(error, "order takes one folder");
        int from = 1;
        if (o.TryGetValue("--from", out var fromText) && (!TryInt(fromText, out from) || from < 1))
            return UsageError(error, "--from takes a level number from 1");
        string dir = rest[0];
        if (!Directory.Exists(dir))
        {
            error.WriteLine($"error: {dir}: no such folder");
            return 1;
        }
        if (PackMoves.Recover(dir) is { } recovered) output.WriteLine($"{dir}: {recovered}");
        var reports = Validator.ValidateFolder(dir);
        var unsound = reports.Where(r => !r.Sound || (r.Grade == null && r.Puzzle is not { Grade: > 0 })).ToList();
        if (unsound.Count > 0)
        {
            foreach (var r in unsound) error.WriteLine($"error: {r.File}: {(r.Faults.Count > 0 ? r.Faults[0] : "not graded")}");
            return 1;
        }
        var grades = reports.Select(r => r.Grade?.Grade ?? r.Puzzle!.Grade).ToList();
        var order = PackOrder.GentleRise(grades, from - 1);
        var moves = new List<(string From, string To)>();
        for (int i = 0; i < order.Count; i++)
            if (order[i] != i) moves.Add((reports[order[i]].File, reports[i].File));
        PackMoves.Apply(dir, moves);
        foreach (var (name, to) in moves) output.WriteLine($"{name} -> {to}");
        output.WriteLine($"grades {string.Join("", order.Select(i => grades[i]))}");
        return 0;
    }

    private static int PreviewCommand(string[] args, TextWriter output, TextWriter error)
    {
        if (!TryOptions(args, new[] { "--out", "--size" }, out var o, out var rest, out var fault))
            return UsageError(error, fault);
        if (rest.Count != 1)
            return UsageError(error, "preview takes one level file");
        if (!o.TryGetValue("--out", out var outPath) || outPath.Length == 0)
            return UsageError(error, "--out PNG is required");
        int size = 640;
        if (o.TryGetValue("--size", out var sizeText) && (!TryInt(sizeText, out size) || size < 64 || size > 8192))
            return UsageError(error, "--size takes a number of pixels from 64 to 8192");

        string file = rest[0];
        if (!File.Exists(file))
        {
            error.WriteLine($"error: {file}: no such file");
            return 1;
        }
        if (!LevelFile.TryReadText(file, out var text, out var parseError)
            || !LevelFile.TryParse(text, Path.GetFileName(file), out var level, out parseError))
        {
            error.WriteLine($"error: {Path.GetFileName(file)}: {parseError}");
            return 1;
        }
        var report = Validator.ValidateLevel(level!);
        foreach (var f in report.Faults.Concat(report.Warnings))
            error.WriteLine($"warning: {report.File}: {f}");
        if (!OutputFile.TryWrite(outPath, Preview.Render(report, size).ToPng(), out var writeError))
            return WriteFailed(error, outPath, writeError);
        output.WriteLine($"wrote {outPath} ({size} x {size})");
        return 0;
    }
}
