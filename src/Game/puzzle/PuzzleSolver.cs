using System.Numerics;

namespace Flowerbed.Game.Puzzle;

/// <summary>The reasoning a step on a puzzle bed takes, in the order a player learns it; the number is the grade it earns.</summary>
public enum PuzzleReason
{
    /// <summary>One kind is left for an area: its neighbours hold the others.</summary>
    Forced = 1,
    /// <summary>Two neighbouring areas can hold only the same two kinds between them, so an area beside both holds neither.</summary>
    Pair = 2,
    /// <summary>A chain of two-kind areas: each kind of its first area leads along the chain to the same kinds struck off another area, or one of them to no kind at all.</summary>
    Chain = 3,
    /// <summary>Nothing is forced: the area takes its kind in the one completion, as a guess would.</summary>
    Guess = 4,
}

/// <summary>
/// One step of reasoning: the area it is about; the kind it takes (a forced step or a guess, else
/// -1); the kinds it strikes off the area (a mask); and the areas the step reads: a forced area's
/// planted neighbours, the two areas of a pair, the areas of a chain. A pair also names the two
/// kinds its areas hold between them (<paramref name="Between"/>, a mask).
/// </summary>
public sealed record PuzzleStep(PuzzleReason Reason, int Area, int Kind, int Removed, int[] Read, int Between = 0)
{
    /// <summary>The step plants its area.</summary>
    public bool Plants => Kind >= 0;
}

/// <summary>What the solver made of a bed with givens.</summary>
/// <param name="Completions">0, 1 or 2 (two or more) completions, counted exactly; -1 when the count gave up.</param>
/// <param name="Grade">The grade of the hardest reasoning the bed needs, 1 to 4; 0 when it has no single completion.</param>
public sealed record PuzzleGrade(int Completions, int Grade, int Steps);

/// <summary>
/// The solver of puzzle beds, step by step as a player reasons: each area keeps the kinds still
/// possible for it (a mask), and a step is taken by the least reasoning that makes progress:
/// <list type="number">
/// <item>forced: an area with one kind left takes it;</item>
/// <item>pair: two neighbouring areas with the same two kinds left hold both between them, so an
/// area beside both holds neither;</item>
/// <item>chain: an area with two kinds left is given each in turn and the areas it leaves one kind
/// follow (a chain of two-kind areas): a kind that leaves some area none is struck off, and a kind
/// struck off another area by both turns is struck off it;</item>
/// <item>otherwise the bed needs a guess.</item>
/// </list>
/// Every step is sound, so a bed the first three finish has exactly one completion. Integer work
/// only, areas in index order: the same bed gives the same steps everywhere.
/// </summary>
public sealed class PuzzleSolver
{
    private readonly int[][] _adj;
    private readonly int _kinds;
    private readonly int _all;
    private readonly int[] _kind;
    private readonly int[] _cand;
    private int _open;

    /// <param name="start">Per area its kind (0 to kinds - 1) or -1 when open; an entry beyond the palette counts as open.</param>
    public PuzzleSolver(IReadOnlyList<IReadOnlyList<int>> adj, int kinds, IReadOnlyList<int> start)
    {
        var n = adj.Count;
        _adj = new int[n][];
        for (var i = 0; i < n; i++) _adj[i] = adj[i].Where(w => w >= 0 && w < n && w != i).Distinct().ToArray();
        _kinds = Math.Clamp(kinds, 1, 30);
        _all = (1 << _kinds) - 1;
        _kind = new int[n];
        _cand = new int[n];
        Array.Fill(_kind, -1);
        Array.Fill(_cand, _all);
        _open = n;
        for (var v = 0; v < n; v++)
        {
            var k = v < start.Count ? start[v] : -1;
            if (k >= 0 && k < _kinds)
            {
                if ((_cand[v] & (1 << k)) == 0) Broken = true;
                Decide(_kind, _cand, v, k, ref _open);
            }
        }
    }

    public int Count => _kind.Length;

    /// <summary>Two neighbours hold one kind, or an area has no kind left: the bed has no completion.</summary>
    public bool Broken { get; private set; }

    /// <summary>Every area holds a kind.</summary>
    public bool Done => _open == 0 && !Broken;

    public int KindOf(int area) => _kind[area];

    /// <summary>The kinds still possible for an area, as a mask.</summary>
    public int KindsLeft(int area) => _cand[area];

    /// <summary>The kind of every area, -1 where it is still open (a copy).</summary>
    public int[] Kinds() => (int[])_kind.Clone();

    /// <summary>
    /// Takes the next step with reasoning no harder than <paramref name="hardest"/> (1 to 3) and
    /// returns it; null when none is found (the bed is done, broken, or needs harder reasoning).
    /// </summary>
    public PuzzleStep? Next(int hardest = 3)
    {
        if (Broken || _open == 0) return null;
        var step = FindForced();
        if (step == null && hardest >= (int)PuzzleReason.Pair) step = FindPair();
        if (step == null && hardest >= (int)PuzzleReason.Chain) step = FindChain();
        if (step == null) return null;
        Apply(step);
        return step;
    }

    /// <summary>Plants an area by a guess (the kind from a completion), as a step of its own.</summary>
    public PuzzleStep Guess(int area, int kind)
    {
        var step = new PuzzleStep(PuzzleReason.Guess, area, kind, _cand[area] & ~(1 << kind), Array.Empty<int>());
        Apply(step);
        return step;
    }

    private void Apply(PuzzleStep step)
    {
        if (step.Kind >= 0)
        {
            if ((_cand[step.Area] & (1 << step.Kind)) == 0) Broken = true;
            Decide(_kind, _cand, step.Area, step.Kind, ref _open);
            if (Array.IndexOf(_cand, 0) >= 0) Broken = true;
            return;
        }
        _cand[step.Area] &= ~step.Removed;
        if (_cand[step.Area] == 0) Broken = true;
    }

    // An open area with one kind left; its read areas are the planted neighbours holding the others.
    private PuzzleStep? FindForced()
    {
        for (var v = 0; v < _kind.Length; v++)
        {
            if (_kind[v] >= 0 || BitOperations.PopCount((uint)_cand[v]) != 1) continue;
            var kind = BitOperations.TrailingZeroCount(_cand[v]);
            var read = new List<int>();
            var covered = 1 << kind;
            foreach (var w in _adj[v])
            {
                if (_kind[w] < 0 || (covered & (1 << _kind[w])) != 0) continue;
                covered |= 1 << _kind[w];
                read.Add(w);
            }
            return new PuzzleStep(PuzzleReason.Forced, v, kind, 0, read.ToArray());
        }
        return null;
    }

    private PuzzleStep? FindPair()
    {
        for (var u = 0; u < _kind.Length; u++)
        {
            if (_kind[u] >= 0 || BitOperations.PopCount((uint)_cand[u]) != 2) continue;
            foreach (var w in _adj[u])
            {
                if (w < u || _kind[w] >= 0 || _cand[w] != _cand[u]) continue;
                foreach (var z in _adj[u])
                {
                    if (z == w || _kind[z] >= 0 || (_cand[z] & _cand[u]) == 0 || Array.IndexOf(_adj[w], z) < 0) continue;
                    return new PuzzleStep(PuzzleReason.Pair, z, -1, _cand[z] & _cand[u], new[] { u, w }, _cand[u]);
                }
            }
        }
        return null;
    }

    private PuzzleStep? FindChain()
    {
        var n = _kind.Length;
        for (var x = 0; x < n; x++)
        {
            if (_kind[x] >= 0 || BitOperations.PopCount((uint)_cand[x]) != 2) continue;
            var a = BitOperations.TrailingZeroCount(_cand[x]);
            var b = BitOperations.TrailingZeroCount(_cand[x] & ~(1 << a));
            var (candA, chainA) = Follow(x, a);
            if (candA == null) return new PuzzleStep(PuzzleReason.Chain, x, -1, 1 << a, chainA);
            var (candB, chainB) = Follow(x, b);
            if (candB == null) return new PuzzleStep(PuzzleReason.Chain, x, -1, 1 << b, chainB);
            for (var z = 0; z < n; z++)
            {
                if (z == x || _kind[z] >= 0) continue;
                var struck = _cand[z] & ~candA[z] & ~candB[z];
                if (struck == 0) continue;
                return new PuzzleStep(PuzzleReason.Chain, z, -1, struck, chainA.Concat(chainB).Distinct().ToArray());
            }
        }
        return null;
    }

    // Gives x the kind and follows the areas left one kind; the masks after it, or null when some
    // area is left none, and the areas planted on the way (x first).
    private (int[]? cand, int[] chain) Follow(int x, int kind)
    {
        var kinds = (int[])_kind.Clone();
        var cand = (int[])_cand.Clone();
        var open = _open;
        var chain = new List<int> { x };
        var queue = new Queue<int>();
        queue.Enqueue(x);
        var first = true;
        while (queue.Count > 0)
        {
            var v = queue.Dequeue();
            if (kinds[v] >= 0) continue;
            var k = first ? kind : BitOperations.TrailingZeroCount(cand[v]);
            first = false;
            if (v != x) chain.Add(v);
            Decide(kinds, cand, v, k, ref open);
            foreach (var w in _adj[v])
            {
                if (kinds[w] >= 0) continue;
                if (cand[w] == 0) return (null, chain.ToArray());
                if (BitOperations.PopCount((uint)cand[w]) == 1) queue.Enqueue(w);
            }
        }
        return (cand, chain.ToArray());
    }

    private void Decide(int[] kinds, int[] cand, int v, int k, ref int open)
    {
        if (kinds[v] < 0) open--;
        kinds[v] = k;
        cand[v] = 1 << k;
        foreach (var w in _adj[v])
        {
            if (kinds[w] < 0) cand[w] &= ~(1 << k);
            else if (kinds[w] == k && ReferenceEquals(kinds, _kind)) Broken = true;
        }
    }

    // ---- the whole bed ----

    /// <summary>
    /// Solves the bed from its givens with reasoning no harder than <paramref name="hardest"/>:
    /// the hardest reasoning used (1 to 3) when that finishes it, else 0.
    /// </summary>
    public static int SolvesWithin(IReadOnlyList<IReadOnlyList<int>> adj, int kinds, IReadOnlyList<int> givens, int hardest, out int steps)
    {
        var solver = new PuzzleSolver(adj, kinds, givens);
        var used = 1;
        steps = 0;
        while (solver.Next(hardest) is { } step)
        {
            used = Math.Max(used, (int)step.Reason);
            steps++;
        }
        return solver.Done ? used : 0;
    }

    /// <summary>
    /// The completions of a bed with givens, counted exactly up to two, and its grade: the
    /// hardest reasoning that finishes it, or 4 when it has one completion that reasoning alone
    /// does not reach.
    /// </summary>
    public static PuzzleGrade Grade(IReadOnlyList<IReadOnlyList<int>> adj, int kinds, IReadOnlyList<int> givens, long nodeLimit = 2_000_000)
    {
        var grade = SolvesWithin(adj, kinds, givens, 3, out var steps);
        if (grade > 0) return new PuzzleGrade(1, grade, steps);
        var count = CountCompletions(adj, kinds, givens, 2, nodeLimit, out _);
        return new PuzzleGrade(count, count == 1 ? 4 : 0, steps);
    }

    /// <summary>
    /// The completions of the bed, counted up to <paramref name="limit"/> by a search that plants
    /// every forced area before it branches on the area with the fewest kinds left; -1 when it
    /// visited <paramref name="nodeLimit"/> nodes undecided. <paramref name="first"/> is the first
    /// completion found (empty when there is none). <paramref name="order"/>, when given, draws a
    /// whole number below its argument and shuffles the kinds tried at each branch.
    /// </summary>
    public static int CountCompletions(IReadOnlyList<IReadOnlyList<int>> adj, int kinds, IReadOnlyList<int> givens, int limit, long nodeLimit,
        out int[] first, Func<int, int>? order = null)
    {
        var solver = new PuzzleSolver(adj, kinds, givens);
        first = Array.Empty<int>();
        if (solver.Broken) return 0;
        var search = new CompletionSearch(solver._adj, solver._kinds, limit, nodeLimit, order);
        var found = search.Run(solver._kind, solver._cand, solver._open);
        first = search.First;
        return search.GaveUp ? -1 : found;
    }

    private sealed class CompletionSearch(int[][] adj, int kinds, int limit, long nodeLimit, Func<int, int>? order)
    {
        private long _nodes;
        private int _found;
        public bool GaveUp;
        public int[] First = Array.Empty<int>();

        public int Run(int[] kind, int[] cand, int open)
        {
            Search((int[])kind.Clone(), (int[])cand.Clone(), open);
            return _found;
        }

        private void Search(int[] kind, int[] cand, int open)
        {
            if (_found >= limit || GaveUp) return;
            if (++_nodes > nodeLimit)
            {
                GaveUp = true;
                return;
            }
            if (!Propagate(kind, cand, ref open)) return;
            if (open == 0)
            {
                if (_found++ == 0) First = (int[])kind.Clone();
                return;
            }
            var pick = -1;
            var fewest = int.MaxValue;
            for (var v = 0; v < kind.Length; v++)
            {
                if (kind[v] >= 0) continue;
                var c = BitOperations.PopCount((uint)cand[v]);
                if (c < fewest) { fewest = c; pick = v; }
            }
            Span<int> tries = stackalloc int[kinds];
            var count = 0;
            for (var k = 0; k < kinds; k++) if ((cand[pick] & (1 << k)) != 0) tries[count++] = k;
            if (order != null)
                for (var i = count - 1; i > 0; i--)
                {
                    var j = order(i + 1);
                    (tries[i], tries[j]) = (tries[j], tries[i]);
                }
            for (var i = 0; i < count; i++)
            {
                var k2 = (int[])kind.Clone();
                var c2 = (int[])cand.Clone();
                var o2 = open;
                if (!Place(k2, c2, pick, tries[i], ref o2)) continue;
                Search(k2, c2, o2);
                if (_found >= limit || GaveUp) return;
            }
        }

        // Plants every area left one kind, and those that leaves one kind, until none is left; false
        // when an area is left none.
        private bool Propagate(int[] kind, int[] cand, ref int open)
        {
            _forced.Clear();
            for (var v = 0; v < kind.Length; v++)
            {
                if (kind[v] >= 0) continue;
                if (cand[v] == 0) return false;
                if (BitOperations.PopCount((uint)cand[v]) == 1) _forced.Push(v);
            }
            while (_forced.Count > 0)
            {
                var v = _forced.Pop();
                if (kind[v] >= 0) continue;
                if (!Place(kind, cand, v, BitOperations.TrailingZeroCount(cand[v]), ref open)) return false;
            }
            return true;
        }

        private readonly Stack<int> _forced = new();

        // Gives v the kind; its open neighbours lose it, and those left one kind wait to be planted.
        private bool Place(int[] kind, int[] cand, int v, int k, ref int open)
        {
            kind[v] = k;
            cand[v] = 1 << k;
            open--;
            foreach (var w in adj[v])
            {
                if (kind[w] >= 0) continue;
                cand[w] &= ~(1 << k);
                if (cand[w] == 0) return false;
                if ((cand[w] & (cand[w] - 1)) == 0) _forced.Push(w);
            }
            return true;
        }
    }
}
