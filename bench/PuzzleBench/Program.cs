using System.Diagnostics;
using System.Globalization;
using Flowerbed.Game.Puzzle;
using Flowerbed.Game.Puzzle.Generation;

// Puzzle bed generation, timed by size and grade, with the share of beds whose grade the grader
// gives back as asked, beside the map puzzle of the portable puzzle collection when its program is
// given (--sgt PATH, run as "PATH --generate N PARAMS"). It measures and prints; it asserts nothing.
//
//   dotnet run -c Release --project bench/PuzzleBench -- [--count N] [--sizes 12,24,40] [--sgt /usr/games/sgt-map]

var count = 100;
var sizes = new[] { PuzzleCode.Small, PuzzleCode.Medium, PuzzleCode.Large };
string? sgt = null;
for (var i = 0; i < args.Length; i++)
{
    switch (args[i])
    {
        case "--count" when i + 1 < args.Length: count = int.Parse(args[++i], CultureInfo.InvariantCulture); break;
        case "--sizes" when i + 1 < args.Length: sizes = args[++i].Split(',').Select(s => int.Parse(s, CultureInfo.InvariantCulture)).ToArray(); break;
        case "--sgt" when i + 1 < args.Length: sgt = args[++i]; break;
        default:
            Console.Error.WriteLine("usage: PuzzleBench [--count N] [--sizes A,B,C] [--sgt PATH]");
            return 2;
    }
}

// The collection's four difficulties, beside our grades 1 to 4.
var sgtLetters = new[] { "e", "n", "h", "u" };
Console.WriteLine($"{count} beds per size and grade; times are wall clock for all {count}");
Console.WriteLine("areas grade | ours: time   ms/bed  grade as asked  one completion  givens/area | sgt map: time   ms/bed");
Generate(sizes[0], 1, 3); // warm-up: the JIT and the first map
foreach (var areas in sizes)
{
    for (var grade = 1; grade <= 4; grade++)
    {
        var clock = Stopwatch.StartNew();
        var (asked, unique, givens) = Generate(areas, grade, count);
        var ours = clock.Elapsed.TotalSeconds;
        var theirs = sgt == null ? "" : SgtTime(sgt, areas, sgtLetters[grade - 1], count);
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"{areas,5} {grade,5} | {ours,8:0.000} s {1000 * ours / count,7:0.0}  {100.0 * asked / count,12:0.0} %  {100.0 * unique / count,12:0.0} %  {givens,10:0.000} | {theirs}"));
    }
}
return 0;

static (int Asked, int Unique, double GivensPerArea) Generate(int areas, int grade, int count)
{
    int asked = 0, unique = 0;
    double givens = 0;
    for (var s = 1; s <= count; s++)
    {
        var code = PuzzleCode.Of(areas, grade, (ulong)s * 0x9E3779B1UL)!;
        if (PuzzleMaker.Make(code) is not { } bed) continue;
        if (bed.Grade.Grade == grade) asked++;
        var adj = NeighbourIndex.Neighbours(bed.Level.AreaPoints());
        if (PuzzleSolver.CountCompletions(adj, PuzzleMaker.Kinds, bed.Level.GivenKinds(), 2, 10_000_000, out _) == 1) unique++;
        givens += bed.Level.Givens.Count / (double)bed.Level.Areas.Count;
    }
    return (asked, unique, givens / count);
}

// The collection's own generator on a grid sized for about as many regions (its default is 20x15
// for 30), timed as one process that makes all of them.
static string SgtTime(string program, int areas, string difficulty, int count)
{
    var w = (int)Math.Round(Math.Sqrt(areas * 10.0));
    var h = (int)Math.Round(w * 0.75);
    var parameters = string.Create(CultureInfo.InvariantCulture, $"{w}x{h}n{areas}d{difficulty}");
    var start = new ProcessStartInfo(program) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
    start.ArgumentList.Add("--generate");
    start.ArgumentList.Add(count.ToString(CultureInfo.InvariantCulture));
    start.ArgumentList.Add(parameters);
    var clock = Stopwatch.StartNew();
    using var process = Process.Start(start)!;
    var output = process.StandardOutput.ReadToEnd();
    process.StandardError.ReadToEnd();
    process.WaitForExit();
    var seconds = clock.Elapsed.TotalSeconds;
    var made = output.Split('\n', StringSplitOptions.RemoveEmptyEntries).Length;
    return process.ExitCode != 0 || made == 0
        ? $"failed ({parameters}, exit {process.ExitCode})"
        : string.Create(CultureInfo.InvariantCulture, $"{seconds,8:0.000} s {1000 * seconds / made,7:0.0}  ({made} of {parameters})");
}
