using System.Numerics;

namespace Flowerbed.Game.Puzzle.Generation;

/// <summary>
/// The neighbour relation of a map: two areas are neighbours when their outlines share at
/// least two distinct points with exactly equal coordinates.
/// </summary>
public static class MapGraph
{
    /// <summary>Each area's neighbours in increasing order, found by the game's own point index.</summary>
    public static List<int>[] Neighbours(IReadOnlyList<Vector3[]> areas) => NeighbourIndex.Neighbours(areas);

    public static int PairCount(List<int>[] adj) => adj.Sum(l => l.Count) / 2;

    /// <summary>Areas that cannot be reached from area 0 through neighbours.</summary>
    public static List<int> Unreached(List<int>[] adj)
    {
        var seen = new bool[adj.Length];
        if (adj.Length == 0) return new List<int>();
        var queue = new Queue<int>();
        queue.Enqueue(0);
        seen[0] = true;
        while (queue.Count > 0)
        {
            int v = queue.Dequeue();
            foreach (int w in adj[v])
                if (!seen[w]) { seen[w] = true; queue.Enqueue(w); }
        }
        return Enumerable.Range(0, adj.Length).Where(i => !seen[i]).ToList();
    }
}
