namespace LevelTool;

/// <summary>Result of a colouring search: a colouring when one exists, and the search effort.</summary>
public sealed record ColouringResult(bool Solved, int[] Colours, long Nodes, bool GaveUp);

/// <summary>Result of counting colourings up to renaming the kinds.</summary>
public sealed record ColouringCount(long Count, bool Capped, long Nodes);

/// <summary>
/// Exact map colouring by DSATUR backtracking: the next area is the one whose neighbours already
/// use the most kinds, and a kind not used yet is only ever tried under its first free name,
/// so colourings that differ by renaming the kinds are visited once.
/// </summary>
public sealed class ColouringSolver
{
    private readonly List<int>[] _adj;
    private readonly int _k;
    private readonly int[] _colour;
    private readonly int[,] _seen;     // _seen[v, c]: neighbours of v holding kind c
    private readonly int[] _saturation;
    private long _nodes;
    private long _nodeLimit;
    private bool _gaveUp;
    private long _count;
    private long _countCap;
    private int _used;
    private int[] _solution = Array.Empty<int>();

    private ColouringSolver(List<int>[] adj, int k)
    {
        _adj = adj;
        _k = k;
        _colour = Enumerable.Repeat(-1, adj.Length).ToArray();
        _seen = new int[adj.Length, Math.Max(k, 1)];
        _saturation = new int[adj.Length];
    }

    /// <summary>Finds a proper colouring with at most k kinds, or proves there is none.</summary>
    public static ColouringResult Solve(List<int>[] adj, int k, long nodeLimit = 50_000_000)
    {
        if (k <= 0)
            return new ColouringResult(adj.Length == 0, Array.Empty<int>(), 0, false);
        var s = new ColouringSolver(adj, k) { _nodeLimit = nodeLimit, _countCap = 0 };
        bool ok = s.Search(0, stopAtFirst: true);
        return new ColouringResult(ok, ok ? s._solution : Array.Empty<int>(), s._nodes, s._gaveUp);
    }

    /// <summary>Counts colourings with at most k kinds up to renaming, stopping past the cap.</summary>
    public static ColouringCount Count(List<int>[] adj, int k, long cap = 100_000, long nodeLimit = 50_000_000)
    {
        if (k <= 0)
            return new ColouringCount(adj.Length == 0 ? 1 : 0, false, 0);
        var s = new ColouringSolver(adj, k) { _nodeLimit = nodeLimit, _countCap = cap };
        s.Search(0, stopAtFirst: false);
        bool capped = s._count > cap || s._gaveUp;
        return new ColouringCount(Math.Min(s._count, cap), capped, s._nodes);
    }

    private bool Search(int coloured, bool stopAtFirst)
    {
        _nodes++;
        if (_nodes > _nodeLimit)
        {
            _gaveUp = true;
            return false;
        }
        if (coloured == _adj.Length)
        {
            _count++;
            if (_solution.Length == 0) _solution = (int[])_colour.Clone();
            return stopAtFirst || _count > _countCap;
        }

        int v = PickNext();
        if (_saturation[v] >= _k)
            return false;

        int usedBefore = _used;
        int top = Math.Min(_k - 1, _used);   // the kinds in use, plus the first unused one
        for (int c = 0; c <= top; c++)
        {
            if (_seen[v, c] > 0)
                continue;
            Assign(v, c);
            if (c == _used) _used++;
            bool done = Search(coloured + 1, stopAtFirst);
            _used = usedBefore;
            Unassign(v, c);
            if (done || _gaveUp)
                return done;
        }
        return false;
    }

    private int PickNext()
    {
        int best = -1, bestSat = -1, bestDeg = -1;
        for (int v = 0; v < _adj.Length; v++)
        {
            if (_colour[v] >= 0) continue;
            int sat = _saturation[v];
            if (sat < bestSat) continue;
            int deg = 0;
            foreach (int w in _adj[v]) if (_colour[w] < 0) deg++;
            if (sat > bestSat || deg > bestDeg)
            {
                best = v;
                bestSat = sat;
                bestDeg = deg;
            }
        }
        return best;
    }

    private void Assign(int v, int c)
    {
        _colour[v] = c;
        foreach (int w in _adj[v])
            if (_seen[w, c]++ == 0) _saturation[w]++;
    }

    private void Unassign(int v, int c)
    {
        _colour[v] = -1;
        foreach (int w in _adj[v])
            if (--_seen[w, c] == 0) _saturation[w]--;
    }

    /// <summary>Whether the colouring gives neighbours different kinds and uses only kinds below k.</summary>
    public static bool IsProper(List<int>[] adj, int[] colours, int k)
    {
        if (colours.Length != adj.Length) return false;
        for (int v = 0; v < adj.Length; v++)
        {
            if (colours[v] < 0 || colours[v] >= k) return false;
            foreach (int w in adj[v]) if (colours[w] == colours[v]) return false;
        }
        return true;
    }
}
