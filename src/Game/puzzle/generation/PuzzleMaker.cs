namespace Flowerbed.Game.Puzzle.Generation;

/// <summary>A puzzle bed made from its code: the level with its givens, and what the solver found.</summary>
public sealed record PuzzleBed(PuzzleCode Code, LevelData Level, PuzzleGrade Grade);

/// <summary>
/// Makes puzzle beds: a map of the code's size from the level generator, then givens chosen on it
/// so that exactly one completion is left and the reasoning it needs is the code's grade. The
/// givens start as a whole colouring drawn at random; each area in a random order gives its kind
/// up when the bed still has one completion without it and needs no harder reasoning than the
/// grade (for grade 4, when it still has one completion at all). What is left is minimal: no
/// given can go without breaking that. A bed that ends easier than its grade is drawn again.
/// <para>
/// Everything comes from the code's seed through <see cref="SeededRandom"/> and integer work, so a
/// code makes the same bed, byte for byte, on every machine and build.
/// </para>
/// </summary>
public static class PuzzleMaker
{
    /// <summary>A puzzle bed is coloured with four kinds.</summary>
    public const int Kinds = 4;
    /// <summary>Colourings drawn on one map before another map is drawn.</summary>
    public const int ColouringsPerMap = 20;
    /// <summary>Maps drawn before the nearest bed found stands for the grade.</summary>
    public const int MaxMaps = 16;
    /// <summary>Search nodes one count of completions may visit.</summary>
    public const long CountNodeLimit = 200_000;

    /// <summary>The bed of a code; null only when the generator finds no sound map of its size.</summary>
    public static PuzzleBed? Make(PuzzleCode code)
    {
        if (code.Map != null) return OnMap(code);
        var uid = code.Uid;
        var rng = new SeededRandom(SeededRandom.SeedOf(code.Text));
        var options = new GeneratorOptions(code.Areas, code.Areas, Kinds, Measure: false);
        PuzzleBed? nearest = null;
        for (var map = 0; map < MaxMaps; map++)
        {
            var made = Generator.Generate(uid, rng, options);
            if (made.Level is not { } level) continue;
            var adj = NeighbourIndex.Neighbours(level.AreaPoints());
            if (ChooseGivens(adj, Kinds, code.Grade, rng, ColouringsPerMap) is not { } chosen) continue;
            level.Givens = chosen.Givens;
            var bed = new PuzzleBed(code, level, chosen.Grade);
            if (chosen.Grade.Grade == code.Grade) return bed;
            if (nearest == null || Math.Abs(chosen.Grade.Grade - code.Grade) < Math.Abs(nearest.Grade.Grade - code.Grade)) nearest = bed;
        }
        return nearest;
    }

    /// <summary>
    /// The bed of a code on a map of the atlas: the real map as it is, givens chosen on it. Null
    /// when the atlas has no such map, or no givens hold on it (a map without a colouring).
    /// </summary>
    private static PuzzleBed? OnMap(PuzzleCode code)
    {
        if (Atlas.Find(code.Map!) is not { } map) return null;
        var real = map.Level;
        var level = new LevelData
        {
            Uid = code.Uid,
            FileName = code.Uid + LevelFile.Extension,
            PaletteSize = real.PaletteSize,
            // Lists of its own: the atlas's map stays as it is, whatever is done to the bed's.
            Borders = new List<BorderData>(real.Borders),
            Areas = new List<System.Numerics.Vector3[]>(real.Areas),
            Islands = new List<System.Numerics.Vector3[][]>(real.Islands),
            Names = new List<string>(real.Names),
        };
        var adj = NeighbourIndex.Neighbours(level.AreaPoints());
        var rng = new SeededRandom(SeededRandom.SeedOf(code.Text));
        if (ChooseGivens(adj, LevelCheck.KindsFor(level), code.Grade, rng, ColouringsPerMap) is not { } chosen) return null;
        level.Givens = chosen.Givens;
        return new PuzzleBed(code, level, chosen.Grade);
    }

    /// <summary>
    /// Givens on a map of these neighbours that leave it one completion and need the reasoning of
    /// <paramref name="grade"/> (1 to 4), from up to <paramref name="tries"/> colourings; the
    /// nearest grade found when none hits it; null when the map has no colouring.
    /// </summary>
    public static (SortedDictionary<int, int> Givens, PuzzleGrade Grade)? ChooseGivens(IReadOnlyList<IReadOnlyList<int>> adj, int kinds, int grade,
        GeneratorRandom rng, int tries)
    {
        var n = adj.Count;
        var open = new int[n];
        Array.Fill(open, -1);
        (SortedDictionary<int, int>, PuzzleGrade)? nearest = null;
        for (var t = 0; t < tries; t++)
        {
            if (PuzzleSolver.CountCompletions(adj, kinds, open, 1, CountNodeLimit, out var colouring, rng.Next) != 1) return nearest;
            var givens = (int[])colouring.Clone();
            var order = Enumerable.Range(0, n).ToArray();
            for (var i = n - 1; i > 0; i--)
            {
                var j = rng.Next(i + 1);
                (order[i], order[j]) = (order[j], order[i]);
            }
            foreach (var v in order)
            {
                var kept = givens[v];
                givens[v] = -1;
                if (!StillOne(adj, kinds, givens, grade)) givens[v] = kept;
            }
            var found = PuzzleSolver.Grade(adj, kinds, givens, CountNodeLimit);
            if (found.Completions != 1) continue;
            var map = new SortedDictionary<int, int>();
            for (var v = 0; v < n; v++) if (givens[v] >= 0) map[v] = givens[v];
            if (found.Grade == grade) return (map, found);
            if (nearest == null || Math.Abs(found.Grade - grade) < Math.Abs(nearest.Value.Item2.Grade - grade)) nearest = (map, found);
        }
        return nearest;
    }

    // One completion is left, reached by reasoning no harder than the grade (a guess allowed at 4).
    private static bool StillOne(IReadOnlyList<IReadOnlyList<int>> adj, int kinds, int[] givens, int grade) =>
        grade < 4
            ? PuzzleSolver.SolvesWithin(adj, kinds, givens, grade, out _) > 0
            : PuzzleSolver.CountCompletions(adj, kinds, givens, 2, CountNodeLimit, out _) == 1;
}
