namespace Flowerbed.Game.Puzzle;

/// <summary>What a hint found for the bed as it stands.</summary>
public enum HintOutcome
{
    /// <summary>Not decided yet (the search runs on).</summary>
    None,
    /// <summary>Every area is planted and none clashes: nothing to hint.</summary>
    Complete,
    /// <summary>Two neighbours hold the same kind: <see cref="Hint.Area"/> is the latest planted of them, to be cleared.</summary>
    Clash,
    /// <summary>Only one kind fits the empty area, given its planted neighbours.</summary>
    Forced,
    /// <summary>The area's kind in a completion of the bed.</summary>
    Completion,
    /// <summary>No colouring extends the bed: <see cref="Hint.Marked"/> are the plantings to change.</summary>
    DeadEnd,
    /// <summary>The search reached its node limit undecided.</summary>
    GaveUp,
}

/// <summary>
/// One hint: the area it is about, the kind (a palette position) to plant there, the kinds its
/// neighbours hold (a forced area: every other kind of the palette), and the areas it marks.
/// </summary>
public sealed record Hint(HintOutcome Outcome, int Area, int Kind, int[] NeighbourKinds, int[] Marked)
{
    public static Hint Of(HintOutcome outcome) => new(outcome, -1, -1, Array.Empty<int>(), Array.Empty<int>());
    /// <summary>The hint plants an area.</summary>
    public bool Plants => Outcome is HintOutcome.Forced or HintOutcome.Completion;
}

/// <summary>
/// Finds the hint for a bed, a slice at a time (<see cref="Step"/>), the colouring searches of
/// <see cref="ColouringSolver"/> included, so the work can be spread over frames. In order: a clash
/// is pointed at first (the latest planted area in it, to be cleared); then the bed must be
/// completable; an empty area that only one kind fits comes next, else the empty area with the
/// most kinds around it takes its kind in a completion. When no colouring extends the bed, the
/// plantings are taken out one at a time, the latest first, until one is found whose clearing
/// makes the bed completable; when no single one does, the shortest run of the latest ones.
/// <para>
/// The bed gives each area a palette position from 0 to kinds - 1, -1 for an empty area, or a
/// number from kinds up for a kind outside the palette (it clashes with its own kind only and is
/// left as it is). A hint that plants keeps the bed completable, so hints alone finish any bed
/// that has a colouring.
/// </para>
/// </summary>
public sealed class HintSearch
{
    /// <summary>Search nodes one hint may visit in all before it gives up.</summary>
    public const long DefaultNodeLimit = 5_000_000;

    private readonly List<int>[] _adj;
    private readonly int _kinds;
    private readonly int[] _bed;
    private readonly int[] _recency;
    private readonly List<int>[] _paletteAdj;
    private readonly long _nodeLimit;
    private readonly IEnumerator<long> _work;
    private long _nodes;
    private long _budget;

    /// <param name="recency">The planted areas, the latest planting first; planted areas it leaves out count as the oldest.</param>
    /// <param name="knownCompletion">A colouring found before (an earlier hint's); used without a search while it still extends the bed.</param>
    public HintSearch(List<int>[] adj, int kinds, int[] bed, IReadOnlyList<int> recency, long nodeLimit = DefaultNodeLimit, int[]? knownCompletion = null)
    {
        if (bed.Length != adj.Length) throw new ArgumentException("one entry per area is needed", nameof(bed));
        _adj = adj;
        _kinds = Math.Max(kinds, 0);
        _bed = (int[])bed.Clone();
        _nodeLimit = nodeLimit;
        _recency = Recency(recency);
        // The searches only clear palette areas, so the areas of other kinds stay out of every one of them.
        _paletteAdj = new List<int>[adj.Length];
        for (var a = 0; a < adj.Length; a++)
            _paletteAdj[a] = _bed[a] >= _kinds ? new List<int>() : adj[a].Where(n => _bed[n] < _kinds).ToList();
        _work = Run(knownCompletion).GetEnumerator();
    }

    /// <summary>The hint, once the search is over.</summary>
    public Hint? Result { get; private set; }
    /// <summary>The completion the hint came from (a palette position per area), when there was one.</summary>
    public int[]? Completion { get; private set; }
    public bool IsDone => Result != null;
    /// <summary>Search nodes visited so far, one at least for every colouring search begun.</summary>
    public long Nodes => _nodes;

    /// <summary>Searches on for at most <paramref name="maxNodes"/> nodes (at least one); returns whether the hint is found.</summary>
    public bool Step(long maxNodes)
    {
        if (Result != null) return true;
        _budget = Math.Max(1, maxNodes);
        while (_budget > 0 && Result == null)
        {
            if (!_work.MoveNext()) break;
        }
        return Result != null;
    }

    // The planted palette areas, latest first: the given order, then the rest by their index from the last.
    private int[] Recency(IReadOnlyList<int> given)
    {
        var order = new List<int>();
        var taken = new bool[_bed.Length];
        foreach (var a in given)
        {
            if (a < 0 || a >= _bed.Length || taken[a] || !InPalette(a)) continue;
            taken[a] = true;
            order.Add(a);
        }
        for (var a = _bed.Length - 1; a >= 0; a--)
            if (!taken[a] && InPalette(a)) order.Add(a);
        return order.ToArray();
    }

    private bool InPalette(int area) => _bed[area] >= 0 && _bed[area] < _kinds;

    // The steps of the search; each value yielded is nodes spent, taken from the slice's budget.
    private IEnumerable<long> Run(int[]? known)
    {
        if (FindClash() is { } clash)
        {
            Result = clash;
            yield break;
        }
        if (Array.IndexOf(_bed, -1) < 0)
        {
            Result = Hint.Of(HintOutcome.Complete);
            yield break;
        }

        int[]? completion = Extends(known, _bed) ? known : null;
        if (completion == null)
        {
            ColouringSolver? solved = null;
            foreach (var spent in Solve(_bed, s => solved = s)) yield return spent;
            if (solved!.GaveUp)
            {
                Result = Hint.Of(HintOutcome.GaveUp);
                yield break;
            }
            if (solved.Solved) completion = solved.Colours;
        }
        if (completion == null)
        {
            foreach (var spent in FindChange()) yield return spent;
            yield break;
        }
        Completion = completion;
        Result = Forced() ?? Next(completion);
    }

    // The clash of the latest planted area that has one: that area, marked with its same-kind neighbours.
    private Hint? FindClash()
    {
        var order = new List<int>(_recency);
        // Kinds outside the palette may clash too; they count as the oldest.
        for (var a = _bed.Length - 1; a >= 0; a--)
            if (_bed[a] >= _kinds) order.Add(a);
        foreach (var a in order)
        {
            var clashes = false;
            foreach (var n in _adj[a]) clashes |= _bed[n] == _bed[a];
            if (!clashes) continue;
            var marked = new List<int> { a };
            foreach (var n in _adj[a])
                if (_bed[n] == _bed[a]) marked.Add(n);
            if (marked.Count > 1) return new Hint(HintOutcome.Clash, a, _bed[a], Array.Empty<int>(), marked.ToArray());
        }
        return null;
    }

    // The empty area that only one kind fits; of several, the one with the most planted neighbours, then the first.
    private Hint? Forced()
    {
        int best = -1, bestPlanted = -1, bestKind = -1;
        for (var a = 0; a < _bed.Length; a++)
        {
            if (_bed[a] != -1) continue;
            var held = HeldMask(a, out var planted);
            if (System.Numerics.BitOperations.PopCount(held) != _kinds - 1 || planted <= bestPlanted) continue;
            best = a;
            bestPlanted = planted;
            for (var c = 0; c < _kinds; c++)
                if ((held & (1UL << c)) == 0) bestKind = c;
        }
        if (best < 0) return null;
        var around = HeldAround(best, out _).ToArray();
        Array.Sort(around);
        return new Hint(HintOutcome.Forced, best, bestKind, around, new[] { best });
    }

    // The empty area with the most kinds around it (then the most planted neighbours, then the most
    // empty ones), planted with its kind in the completion.
    private Hint Next(int[] completion)
    {
        int best = -1, bestHeld = -1, bestPlanted = -1, bestEmpty = -1;
        for (var a = 0; a < _bed.Length; a++)
        {
            if (_bed[a] != -1) continue;
            var held = System.Numerics.BitOperations.PopCount(HeldMask(a, out var planted));
            var empty = _adj[a].Count - planted;
            if (held < bestHeld || (held == bestHeld && (planted < bestPlanted || (planted == bestPlanted && empty <= bestEmpty)))) continue;
            best = a;
            bestHeld = held;
            bestPlanted = planted;
            bestEmpty = empty;
        }
        var around = HeldAround(best, out _).ToArray();
        Array.Sort(around);
        return new Hint(HintOutcome.Completion, best, completion[best], around, new[] { best });
    }

    // The palette kinds the area's neighbours hold as bits, and how many neighbours are planted:
    // what the look over every empty area reads, without making a set for each.
    private ulong HeldMask(int area, out int planted)
    {
        ulong held = 0;
        planted = 0;
        foreach (var n in _adj[area])
        {
            if (_bed[n] == -1) continue;
            planted++;
            if (_bed[n] < _kinds && _bed[n] < 64) held |= 1UL << _bed[n];
        }
        return held;
    }

    // The palette kinds the area's neighbours hold, and how many neighbours are planted.
    private HashSet<int> HeldAround(int area, out int planted)
    {
        var held = new HashSet<int>();
        planted = 0;
        foreach (var n in _adj[area])
        {
            if (_bed[n] == -1) continue;
            planted++;
            if (_bed[n] < _kinds) held.Add(_bed[n]);
        }
        return held;
    }

    // Whether the colouring keeps every planted palette area and gives neighbours different kinds.
    private bool Extends(int[]? colouring, int[] bed)
    {
        if (colouring == null || colouring.Length != bed.Length) return false;
        for (var a = 0; a < bed.Length; a++)
        {
            if (bed[a] >= 0 && bed[a] < _kinds && colouring[a] != bed[a]) return false;
            if (bed[a] >= _kinds) continue;
            if (colouring[a] < 0 || colouring[a] >= _kinds) return false;
            foreach (var n in _adj[a])
                if (bed[n] < _kinds && colouring[n] == colouring[a]) return false;
        }
        return true;
    }

    // The plantings to change: the latest single one whose clearing makes the bed completable, else the shortest run of the latest.
    private IEnumerable<long> FindChange()
    {
        foreach (var candidate in _recency)
        {
            var bed = (int[])_bed.Clone();
            bed[candidate] = -1;
            ColouringSolver? solved = null;
            foreach (var spent in Solve(bed, s => solved = s)) yield return spent;
            if (solved!.GaveUp) break;
            if (!solved.Solved) continue;
            Result = new Hint(HintOutcome.DeadEnd, candidate, -1, Array.Empty<int>(), new[] { candidate });
            yield break;
        }
        var cleared = (int[])_bed.Clone();
        for (var run = 0; run < _recency.Length; run++)
        {
            cleared[_recency[run]] = -1;
            if (run == 0) continue;
            ColouringSolver? solved = null;
            foreach (var spent in Solve(cleared, s => solved = s)) yield return spent;
            if (solved!.GaveUp) break;
            if (!solved.Solved) continue;
            Result = new Hint(HintOutcome.DeadEnd, _recency[0], -1, Array.Empty<int>(), _recency[..(run + 1)]);
            yield break;
        }
        // Nothing found within the limit (or the map has no colouring at all).
        Result = Hint.Of(HintOutcome.GaveUp);
    }

    // One colouring search that extends the bed's palette areas (the others are left out of it),
    // within what is left of the node limit; yields the nodes it spends, slice by slice.
    private IEnumerable<long> Solve(int[] bed, Action<ColouringSolver> done)
    {
        // A search begun is paid for from the slice it starts in.
        while (_budget <= 0) yield return 0;
        var fixedKinds = new int[bed.Length];
        for (var a = 0; a < bed.Length; a++)
            // An area of a kind outside the palette constrains no palette kind: it stands alone, fixed to any.
            fixedKinds[a] = bed[a] >= _kinds ? (_kinds > 0 ? 0 : -1) : bed[a];
        var left = Math.Max(0, _nodeLimit - _nodes);
        var solver = new ColouringSolver(_paletteAdj, _kinds, left, fixedColours: fixedKinds);
        // Setting a search up is work too: one node at least.
        Spend(1);
        yield return 1;
        while (true)
        {
            var before = solver.Nodes;
            var over = solver.Step(_budget);
            var spent = solver.Nodes - before;
            Spend(spent);
            if (over) break;
            yield return spent;
        }
        done(solver);
    }

    private void Spend(long nodes)
    {
        _nodes += nodes;
        _budget -= nodes;
    }
}
