using System.Numerics;

namespace LevelTool;

/// <summary>
/// The neighbour relation of a map: two areas are neighbours when their outlines share at
/// least two distinct points with exactly equal coordinates.
/// </summary>
public static class MapGraph
{
    public static List<int>[] Neighbours(IReadOnlyList<Vector3[]> areas)
    {
        int n = areas.Count;
        var sets = areas.Select(a => new HashSet<Vector3>(a)).ToArray();
        var adj = new List<int>[n];
        for (int i = 0; i < n; i++) adj[i] = new List<int>();
        for (int i = 0; i < n; i++)
        {
            for (int j = i + 1; j < n; j++)
            {
                if (SharedPoints(sets[i], sets[j]) >= 2)
                {
                    adj[i].Add(j);
                    adj[j].Add(i);
                }
            }
        }
        return adj;
    }

    public static int SharedPoints(HashSet<Vector3> a, HashSet<Vector3> b)
    {
        int count = 0;
        foreach (var p in a)
            if (b.Contains(p)) count++;
        return count;
    }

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
