using System.Collections.Concurrent;
using System.Security.Cryptography;
using System.Text;
using Flowerbed.Game.Puzzle;
using Flowerbed.Game.Puzzle.Generation;

namespace Game.Tests.Puzzle;

public sealed class PuzzleMakerTests
{
    public static TheoryData<int, int> SizesAndGrades()
    {
        var data = new TheoryData<int, int>();
        foreach (var areas in new[] { PuzzleCode.Small, PuzzleCode.Medium, PuzzleCode.Large })
            for (var grade = 1; grade <= 4; grade++) data.Add(areas, grade);
        return data;
    }

    // The proof of one completion is checked by the exhaustive colouring search, not by the
    // puzzle solver that chose the givens: counting with the givens fixed, up to renaming the
    // kinds no given holds. Givens of at least three kinds leave no two such kinds to rename,
    // so that count is the count of completions.
    [Theory]
    [MemberData(nameof(SizesAndGrades))]
    public void Two_hundred_codes_each_make_a_playable_bed_with_exactly_one_completion(int areas, int grade)
    {
        var faults = new ConcurrentBag<string>();
        Parallel.For(1, 201, new ParallelOptions { MaxDegreeOfParallelism = 4 }, s =>
        {
            var code = PuzzleCode.Of(areas, grade, (ulong)s * 7919UL)!;
            if (PuzzleMaker.Make(code) is not { } bed) { faults.Add($"{code}: no bed"); return; }
            // What the game plays is the file as written and read back.
            if (!LevelFile.TryParse(LevelFile.Write(bed.Level), "p.json", out var level, out var error)) { faults.Add($"{code}: {error}"); return; }
            if (LevelCheck.PlayFault(level!) is { } fault) faults.Add($"{code}: {fault}");
            if (LevelCheck.CheckForPlay(level!, new List<string>()) is { } refused) faults.Add($"{code}: {refused}");
            var adj = NeighbourIndex.Neighbours(level!.AreaPoints());
            var givens = level.GivenKinds();
            if (givens.Where(k => k >= 0).Distinct().Count() < 3) { faults.Add($"{code}: givens of fewer than three kinds"); return; }
            var count = new ColouringSolver(adj, PuzzleMaker.Kinds, 50_000_000, stopAtFirst: false, countCap: 2, fixedColours: givens);
            count.Step(long.MaxValue);
            if (count.GaveUp || count.ColouringsSeen != 1) faults.Add($"{code}: {count.ColouringsSeen} completions");
            if (level.Areas.Count != areas) faults.Add($"{code}: {level.Areas.Count} areas");
            // The grade the maker tells is the grader's own on the bed as read.
            var graded = PuzzleSolver.Grade(adj, PuzzleMaker.Kinds, givens);
            if (graded.Grade != bed.Grade.Grade) faults.Add($"{code}: made as grade {bed.Grade.Grade}, graded {graded.Grade}");
        });
        Assert.True(faults.IsEmpty, string.Join("\n", faults.Take(20)));
    }

    // Each hash is of the level file a code makes: the same in Debug and Release and on every machine.
    [Theory]
    [InlineData("16-1-00000001", "bf3d430c5d258c70")]
    [InlineData("30-2-K7Q2M9XA", "471a8d3530a4f33b")]
    [InlineData("30-3-0000000Q", "ae77d50bbf5eda25")]
    [InlineData("50-4-ZZZZZZZZ", "13f708a7931fd488")]
    public void A_code_makes_the_same_bed_byte_for_byte(string text, string hash)
    {
        Assert.True(PuzzleCode.TryParse(text, out var code, out _));
        var first = LevelFile.Write(PuzzleMaker.Make(code!)!.Level);
        var again = LevelFile.Write(PuzzleMaker.Make(code!)!.Level);
        Assert.Equal(first, again);
        Assert.Equal(hash, Convert.ToHexString(SHA256.HashData(Encoding.UTF8.GetBytes(first)), 0, 8).ToLowerInvariant());
    }

    [Theory]
    [InlineData("30-2-K7Q2M9XA", "30-2-K7Q2M9XA")]
    [InlineData("  30-2-k7q2m9xa ", "30-2-K7Q2M9XA")]
    [InlineData("8-4-oIl00000", "8-4-01100000")]
    [InlineData("60-1-00000000", "60-1-00000000")]
    [InlineData("atlas_02_europe-3-k7q2m9xa", "atlas_02_europe-3-K7Q2M9XA")]
    [InlineData("my-map-2-00000001", "my-map-2-00000001")]
    public void Codes_read_back_as_people_copy_them(string text, string canonical)
    {
        Assert.True(PuzzleCode.TryParse(text, out var code, out var fault), fault);
        Assert.Equal(canonical, code!.Text);
        Assert.True(PuzzleCode.TryParse(code.Text, out var again, out _));
        Assert.Equal(code, again);
    }

    [Theory]
    [InlineData("")]
    [InlineData("30-2")]
    [InlineData("30-2-K7Q2M9X")]
    [InlineData("30-2-K7Q2M9XAB")]
    [InlineData("30-5-K7Q2M9XA")]
    [InlineData("30-0-K7Q2M9XA")]
    [InlineData("7-2-K7Q2M9XA")]
    [InlineData("61-2-K7Q2M9XA")]
    [InlineData("+30-2-K7Q2M9XA")]
    [InlineData("30-2-K7Q2M9X!")]
    [InlineData("30-2-K7Q2M9XU")]
    [InlineData("٣٠-2-K7Q2M9XA")]
    [InlineData("30-2-K7Q2M9XA-1")]
    [InlineData("30-2-K7Q2M9XA0000000000000000000000000000000000")]
    [InlineData("atlas_02_europe-5-K7Q2M9XA")]
    [InlineData("atlas/02-3-K7Q2M9XA")]
    [InlineData("_atlas-3-K7Q2M9XA")]
    public void Anything_else_is_not_a_code(string text)
    {
        Assert.False(PuzzleCode.TryParse(text, out var code, out var fault));
        Assert.Null(code);
        Assert.NotEmpty(fault);
    }

    // Givens chosen on the real maps of the atlas, at every grade.
    [Fact]
    public void Every_atlas_map_makes_puzzle_beds_with_exactly_one_completion()
    {
        var faults = new ConcurrentBag<string>();
        var maps = Atlas.WaitForMaps();
        Assert.NotEmpty(maps);
        Parallel.ForEach(maps.SelectMany(m => Enumerable.Range(1, 4).Select(g => (m, g))), new ParallelOptions { MaxDegreeOfParallelism = 4 }, item =>
        {
            var code = PuzzleCode.OnMap(item.m.Id, item.g, 99)!;
            if (PuzzleMaker.Make(code) is not { } bed) { faults.Add($"{code}: no bed"); return; }
            if (bed.Level.Areas.Count != item.m.Level.Areas.Count || item.m.Level.Givens.Count != 0) faults.Add($"{code}: not the map as it is");
            var adj = NeighbourIndex.Neighbours(bed.Level.AreaPoints());
            if (PuzzleSolver.CountCompletions(adj, PuzzleMaker.Kinds, bed.Level.GivenKinds(), 2, 50_000_000, out _) != 1) faults.Add($"{code}: not one completion");
            if (LevelCheck.CheckForPlay(bed.Level, new List<string>()) is { } fault) faults.Add($"{code}: {fault}");
        });
        Assert.True(faults.IsEmpty, string.Join("\n", faults.Take(20)));
    }
}
