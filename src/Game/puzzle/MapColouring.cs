using System.Numerics;
using Flowerbed.Engine.Rendering;

namespace Flowerbed.Game.Puzzle;

/// <summary>Result of a colouring search: a colouring when one exists, and the search effort.</summary>
public sealed record ColouringResult(bool Solved, int[] Colours, long Nodes, bool GaveUp);

/// <summary>Result of counting colourings up to renaming the kinds.</summary>
public sealed record ColouringCount(long Count, bool Capped, long Nodes);

/// <summary>
/// Exact map colouring by DSATUR backtracking: the next area is the one whose neighbours already
/// use the most kinds, and a kind not used yet is only ever tried under its first free name,
/// so colourings that differ by renaming the kinds are visited once.
/// <para>
/// The search keeps its own stack instead of recursing, so it can be run a slice at a time
/// (<see cref="Step"/>: at most so many nodes, then it returns and goes on at the next call) and
/// never visits more than its node limit in all. Every search node is one step into a partial
/// colouring; the count is the same however the work is sliced.
/// </para>
/// <para>
/// Some areas may come with a kind already fixed (a bed partly planted): the search then only
/// extends them. The fixed kinds are told apart by their names, so only the kinds no fixed area
/// holds are still tried under their first free name.
/// </para>
/// </summary>
public sealed class ColouringSolver
{
    /// <summary>Nodes a search may visit before it gives up undecided.</summary>
    public const long DefaultNodeLimit = 50_000_000;

    private enum Phase { Enter, Advance, Backtrack, Done }

    private readonly List<int>[] _adj;
    private readonly int _k;
    private readonly int[] _colour;
    private readonly int[,] _seen;     // _seen[v, c]: neighbours of v holding kind c
    private readonly int[] _saturation;
    private readonly long _nodeLimit;
    private readonly bool _stopAtFirst;
    private readonly long _countCap;
    // The search names the kinds in its own order: the fixed ones first (_perm[inner] is the
    // caller's kind), so renaming is only broken among the kinds no fixed area holds.
    private readonly int[] _perm;
    private int _fixedCount;

    // The search stack: the area coloured at each depth, the next kind to try there, and how
    // many kinds were in use before it was coloured.
    private readonly int[] _stackArea;
    private readonly int[] _stackNext;
    private readonly int[] _stackUsed;
    private int _depth;
    private int _used;
    private Phase _phase = Phase.Enter;

    private long _nodes;
    private bool _gaveUp;
    private bool _found;
    private long _count;
    private int[] _solution = Array.Empty<int>();

    /// <summary>A search for a colouring of <paramref name="adj"/> with at most <paramref name="k"/> kinds (run it with <see cref="Step"/>).</summary>
    /// <param name="stopAtFirst">Stop at the first colouring; otherwise count colourings until past <paramref name="countCap"/>.</param>
    /// <param name="fixedColours">Per area a kind from 0 to k - 1 that it keeps, or -1 where the search chooses; null when none is fixed.</param>
    public ColouringSolver(List<int>[] adj, int k, long nodeLimit = DefaultNodeLimit, bool stopAtFirst = true, long countCap = 0,
        int[]? fixedColours = null)
    {
        _adj = adj;
        _k = Math.Max(k, 0);
        _nodeLimit = nodeLimit;
        _stopAtFirst = stopAtFirst;
        _countCap = countCap;
        var n = adj.Length;
        _colour = new int[n];
        Array.Fill(_colour, -1);
        _seen = new int[n, Math.Max(_k, 1)];
        _saturation = new int[n];
        _stackArea = new int[n];
        _stackNext = new int[n];
        _stackUsed = new int[n];
        _perm = new int[Math.Max(_k, 1)];
        for (var c = 0; c < _perm.Length; c++) _perm[c] = c;
        if (fixedColours != null && FixColours(fixedColours)) return;
        if (_k == 0)
        {
            // No kinds: only the empty map is coloured, and there is nothing to search.
            _found = n == 0;
            _count = n == 0 ? 1 : 0;
            _phase = Phase.Done;
        }
    }

    // Places the fixed kinds; true when that already decides the search (two fixed neighbours alike).
    private bool FixColours(int[] fixedColours)
    {
        if (fixedColours.Length != _adj.Length) throw new ArgumentException("one entry per area is needed", nameof(fixedColours));
        var inner = new int[Math.Max(_k, 1)];
        Array.Fill(inner, -1);
        var named = 0;
        foreach (var c in fixedColours)
        {
            if (c < -1 || c >= _k) throw new ArgumentOutOfRangeException(nameof(fixedColours), c, $"a fixed kind must be from 0 to {_k - 1}, or -1");
            if (c >= 0 && inner[c] < 0) inner[c] = named++;
        }
        var fixedKinds = named;
        // The kinds no fixed area holds follow, in their own order.
        for (var c = 0; c < _k; c++)
            if (inner[c] < 0) inner[c] = named++;
        for (var c = 0; c < _k; c++) _perm[inner[c]] = c;
        var clash = false;
        for (var v = 0; v < _adj.Length; v++)
        {
            if (fixedColours[v] < 0) continue;
            var c = inner[fixedColours[v]];
            if (_seen[v, c] > 0) clash = true;
            Assign(v, c);
            _fixedCount++;
        }
        _used = fixedKinds;
        if (!clash) return false;
        _phase = Phase.Done;
        return true;
    }


    public bool IsDone => _phase == Phase.Done;
    /// <summary>A colouring was found (it is in <see cref="Colours"/>).</summary>
    public bool Solved => _found;
    /// <summary>The node limit was reached before the search was decided.</summary>
    public bool GaveUp => _gaveUp;
    public long Nodes => _nodes;
    /// <summary>Colourings seen so far (when counting).</summary>
    public long ColouringsSeen => _count;
    /// <summary>The first colouring found, a kind index per area (fixed areas keep theirs); empty until one is found.</summary>
    public int[] Colours => _solution;

    /// <summary>Finds a proper colouring with at most k kinds that keeps the fixed ones (if given), or proves there is none.</summary>
    public static ColouringResult Solve(List<int>[] adj, int k, long nodeLimit = DefaultNodeLimit, int[]? fixedColours = null)
    {
        var s = new ColouringSolver(adj, k, nodeLimit, fixedColours: fixedColours);
        s.Step(long.MaxValue);
        return new ColouringResult(s._found, s._found ? s._solution : Array.Empty<int>(), s._nodes, s._gaveUp);
    }

    /// <summary>Counts colourings with at most k kinds up to renaming, stopping past the cap.</summary>
    public static ColouringCount Count(List<int>[] adj, int k, long cap = 100_000, long nodeLimit = DefaultNodeLimit)
    {
        var s = new ColouringSolver(adj, k, nodeLimit, stopAtFirst: false, countCap: cap);
        s.Step(long.MaxValue);
        var capped = s._count > cap || s._gaveUp;
        return new ColouringCount(Math.Min(s._count, cap), capped, s._nodes);
    }

    /// <summary>Searches on for at most <paramref name="maxNodes"/> nodes; returns whether the search is over.</summary>
    public bool Step(long maxNodes)
    {
        var budget = maxNodes;
        while (_phase != Phase.Done)
        {
            switch (_phase)
            {
                case Phase.Enter:
                    if (budget-- <= 0) return false;
                    Enter();
                    break;
                case Phase.Advance:
                    Advance();
                    break;
                case Phase.Backtrack:
                    Backtrack();
                    break;
            }
        }
        return true;
    }

    // A new node: every area on the stack holds a kind.
    private void Enter()
    {
        _nodes++;
        if (_nodes > _nodeLimit)
        {
            _gaveUp = true;
            _phase = Phase.Done;
            return;
        }
        if (_depth + _fixedCount == _adj.Length)
        {
            _count++;
            if (!_found)
            {
                _found = true;
                _solution = new int[_colour.Length];
                for (var a = 0; a < _colour.Length; a++) _solution[a] = _perm[_colour[a]];
            }
            _phase = _stopAtFirst || _count > _countCap ? Phase.Done : Phase.Backtrack;
            return;
        }
        var v = PickNext();
        if (_saturation[v] >= _k)
        {
            _phase = Phase.Backtrack;
            return;
        }
        _stackArea[_depth] = v;
        _stackNext[_depth] = 0;
        _stackUsed[_depth] = _used;
        _depth++;
        _phase = Phase.Advance;
    }

    // The top area (uncoloured) takes its next free kind: the kinds in use, plus the first unused one.
    private void Advance()
    {
        var top = _depth - 1;
        var v = _stackArea[top];
        var last = Math.Min(_k - 1, _stackUsed[top]);
        for (var c = _stackNext[top]; c <= last; c++)
        {
            if (_seen[v, c] > 0) continue;
            Assign(v, c);
            if (c == _used) _used++;
            _stackNext[top] = c + 1;
            _phase = Phase.Enter;
            return;
        }
        // Every kind was tried here: leave this area and take back the one below it.
        _depth--;
        _phase = Phase.Backtrack;
    }

    // Takes back the kind of the top area, which then tries its next one.
    private void Backtrack()
    {
        if (_depth == 0)
        {
            _phase = Phase.Done;
            return;
        }
        var top = _depth - 1;
        var v = _stackArea[top];
        Unassign(v, _colour[v]);
        _used = _stackUsed[top];
        _phase = Phase.Advance;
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

/// <summary>The colouring of a built level's areas and a good point to drop on in each area.</summary>
public static class MapColouring
{
    /// <summary>The neighbour lists of the areas by index (links to areas outside the list are left out).</summary>
    public static List<int>[] Adjacency(IReadOnlyList<Area> areas)
    {
        var n = areas.Count;
        var index = new Dictionary<Area, int>(n);
        for (var i = 0; i < n; i++) index.TryAdd(areas[i], i);
        var adjacency = new List<int>[n];
        for (var i = 0; i < n; i++)
        {
            var list = new List<int>();
            foreach (var neighbour in areas[i].Neighbours)
                if (index.TryGetValue(neighbour, out var j) && j != i && !list.Contains(j)) list.Add(j);
            adjacency[i] = list;
        }
        return adjacency;
    }

    /// <summary>
    /// For each area (by index) a palette position, no two neighbours alike; null when none exists
    /// or none was found within <paramref name="nodeLimit"/> search nodes.
    /// </summary>
    public static int[]? Solve(IReadOnlyList<Area> areas, int kinds, long nodeLimit = ColouringSolver.DefaultNodeLimit)
    {
        var result = ColouringSolver.Solve(Adjacency(areas), kinds, nodeLimit);
        return result.Solved ? result.Colours : null;
    }

    /// <summary>The centre of the area's largest ground triangle: always inside the outline.</summary>
    public static Vector3 PointInside(Area area)
    {
        var mesh = area.GetComponent<MeshFilter>()?.SharedMesh;
        if (mesh == null || mesh.Triangles.Length < 3) return area.Transform.Position;
        var v = mesh.Vertices;
        var t = mesh.Triangles;
        var best = Vector3.Zero;
        var bestArea = -1f;
        for (var i = 0; i + 2 < t.Length; i += 3)
        {
            var a = v[t[i]];
            var b = v[t[i + 1]];
            var c = v[t[i + 2]];
            var size = Vector3.Cross(b - a, c - a).Length();
            if (size <= bestArea) continue;
            bestArea = size;
            best = (a + b + c) / 3f;
        }
        return area.Transform.TransformPoint(best);
    }
}
