
namespace Flowerbed.Game.Puzzle.Generation;

/// <summary>The play order of a pack whose grades rise gently.</summary>
public static class PackOrder
{
    /// <summary>The rule the shipped pack keeps: a level is graded at most one step below the one before it.</summary>
    public const int MostDrop = 1;

    /// <summary>
    /// The pack's levels by their current places: those before <paramref name="from"/> stay; the
    /// rest keep their order, except that a level graded more than <see cref="MostDrop"/> below
    /// the one before it waits until a level in between has come (the nearest later one that
    /// fits, lower first).
    /// </summary>
    public static List<int> GentleRise(IReadOnlyList<int> grades, int from)
    {
        var order = Enumerable.Range(0, Math.Min(from, grades.Count)).ToList();
        var waiting = Enumerable.Range(order.Count, grades.Count - order.Count).ToList();
        var prev = order.Count > 0 ? grades[order[^1]] : LevelGrade.Easiest;
        while (waiting.Count > 0)
        {
            var pick = waiting[0];
            if (grades[pick] < prev - MostDrop)
            {
                pick = waiting.FirstOrDefault(i => grades[i] >= prev - MostDrop && grades[i] <= prev, -1);
                if (pick < 0) pick = waiting.FirstOrDefault(i => grades[i] >= prev - MostDrop, waiting[0]);
            }
            waiting.Remove(pick);
            order.Add(pick);
            prev = grades[pick];
        }
        return order;
    }

    /// <summary>The places (from 1) of the levels graded more than one step below the one before.</summary>
    public static List<int> SteepDrops(IReadOnlyList<int> grades) =>
        Enumerable.Range(1, Math.Max(grades.Count - 1, 0)).Where(i => grades[i] < grades[i - 1] - MostDrop).Select(i => i + 1).ToList();
}
