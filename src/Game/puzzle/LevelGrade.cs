namespace Flowerbed.Game.Puzzle;

/// <summary>How much work a bed took to solve, and the grade (1 to 4) that work earns.</summary>
/// <param name="Grade">1: forced moves only; 2: light search; 3: deeper search; 4: heavy search.</param>
/// <param name="ForcedOnly">Propagation alone, after the first planting, filled the whole bed.</param>
/// <param name="Guesses">Choices the propagating search had to make between kinds already in the bed.</param>
/// <param name="Backtracks">Guesses that led to a dead end and were taken back.</param>
/// <param name="SolverNodes">Nodes <see cref="ColouringSolver"/> visited to find its colouring.</param>
public sealed record GradeWork(int Grade, bool ForcedOnly, long Guesses, long Backtracks, long SolverNodes);

/// <summary>
/// Grades a bed by the work a solver does on it, the way a player would go about it: plant one
/// area, then every area whose neighbours leave it one kind, and guess only when nothing is forced.
/// <para>
/// Propagation: an area whose neighbours hold all kinds but one takes that one. Kinds that are not
/// in the bed yet are interchangeable (renaming them gives the same bed), so an area that can only
/// take new kinds takes the next new one without it counting as a choice.
/// </para>
/// <para>
/// When propagation stalls, the search guesses at the area with the fewest kinds left (among the
/// kinds in the bed, plus one new kind) and propagates again; a dead end takes the latest guess
/// back. Its work is its guesses plus its backtracks. The grade:
/// 1 when propagation alone fills the bed (no guess at all);
/// 2, light search, up to <see cref="LightWork"/>;
/// 3, deeper search, up to <see cref="DeeperWork"/>;
/// 4, heavy search, beyond that, or when <see cref="ColouringSolver"/> itself visits more than
/// <see cref="HeavySolverNodesPerArea"/> nodes per area.
/// </para>
/// </summary>
public static class LevelGrade
{
    public const int Easiest = 1;
    public const int Hardest = 4;
    public const int LightWork = 6;
    public const int DeeperWork = 18;
    public const int HeavySolverNodesPerArea = 20;
    /// <summary>The search stops counting here: the bed is heavy already.</summary>
    public const long GuessLimit = 200_000;

    /// <summary>The work and grade of a bed of these neighbours with so many kinds; grade 4 when it has no colouring.</summary>
    /// <param name="gradeOnly">Stop the search once its work has earned the heaviest grade: the grade is
    /// the same, the guesses and backtracks counted only so far (what a game needs to show a grade, on a bed of thousands of areas).</param>
    public static GradeWork Measure(IReadOnlyList<List<int>> adj, int kinds, bool gradeOnly = false)
    {
        var n = adj.Count;
        var lists = adj as List<int>[] ?? adj.ToArray();
        var solver = ColouringSolver.Solve(lists, kinds, GuessLimit * 10);
        if (n == 0) return new GradeWork(Easiest, true, 0, 0, solver.Nodes);
        if (kinds <= 0 || kinds > 31 || !solver.Solved) return new GradeWork(Hardest, false, 0, 0, solver.Nodes);

        var search = new Search(lists, kinds, gradeOnly ? DeeperWork + 1 : GuessLimit);
        search.Run();
        var work = search.Guesses + search.Backtracks;
        var grade = search.Guesses == 0 && search.Solved ? 1
            : !search.Solved || work > DeeperWork ? 4
            : work > LightWork ? 3
            : 2;
        if (solver.Nodes > (long)HeavySolverNodesPerArea * n + n) grade = Hardest;
        return new GradeWork(grade, search.Guesses == 0 && search.Solved, search.Guesses, search.Backtracks, solver.Nodes);
    }

    /// <summary>The grade of a level's data (its neighbours by shared points, its palette size).</summary>
    public static GradeWork Measure(LevelData level) =>
        Measure(NeighbourIndex.Neighbours(level.Areas), LevelCheck.KindsFor(level));

    /// <summary>Depth-first search with propagation; the state is copied at each guess (beds are small).</summary>
    private sealed class Search(List<int>[] adj, int kinds, long guessLimit)
    {
        public long Guesses;
        public long Backtracks;
        public bool Solved;

        public void Run()
        {
            var colour = new int[adj.Length];
            Array.Fill(colour, -1);
            // The first planting: the area with the most neighbours takes the first kind.
            var first = 0;
            for (var v = 1; v < adj.Length; v++) if (adj[v].Count > adj[first].Count) first = v;
            colour[first] = 0;
            Solved = Solve(colour, 1);
        }

        private bool Solve(int[] colour, int used)
        {
            if (!Propagate(colour, ref used)) return false;
            var pick = -1;
            var pickCount = int.MaxValue;
            for (var v = 0; v < adj.Length; v++)
            {
                if (colour[v] >= 0) continue;
                var count = Candidates(colour, v, used).Count;
                if (count < pickCount) { pick = v; pickCount = count; }
            }
            if (pick < 0) return true;
            foreach (var c in Candidates(colour, pick, used))
            {
                if (Guesses >= guessLimit) return false;
                Guesses++;
                var copy = (int[])colour.Clone();
                copy[pick] = c;
                if (Solve(copy, Math.Max(used, c + 1))) return true;
                Backtracks++;
            }
            return false;
        }

        // Plants forced areas until none is left; false on an area with no kind left.
        private bool Propagate(int[] colour, ref int used)
        {
            while (true)
            {
                var moved = false;
                var renamed = -1;
                for (var v = 0; v < adj.Length; v++)
                {
                    if (colour[v] >= 0) continue;
                    var free = FreeMask(colour, v);
                    if (free == 0) return false;
                    var usedMask = (1 << used) - 1;
                    if ((free & usedMask) == 0)
                    {
                        // Only new kinds fit here: which one does not matter.
                        if (renamed < 0) renamed = v;
                        continue;
                    }
                    if ((free & ~usedMask) == 0 && (free & (free - 1)) == 0)
                    {
                        colour[v] = Lowest(free);
                        moved = true;
                    }
                }
                if (moved) continue;
                if (renamed < 0) return true;
                colour[renamed] = used++;
            }
        }

        private int FreeMask(int[] colour, int v)
        {
            var free = (1 << kinds) - 1;
            foreach (var w in adj[v]) if (colour[w] >= 0) free &= ~(1 << colour[w]);
            return free;
        }

        // The kinds worth trying at v: those in the bed that fit, then one new kind if any fits.
        private List<int> Candidates(int[] colour, int v, int used)
        {
            var free = FreeMask(colour, v);
            var list = new List<int>();
            for (var c = 0; c < used; c++) if ((free & (1 << c)) != 0) list.Add(c);
            if ((free >> used) != 0) list.Add(used);
            return list;
        }

        private static int Lowest(int mask)
        {
            var c = 0;
            while ((mask & (1 << c)) == 0) c++;
            return c;
        }
    }
}
