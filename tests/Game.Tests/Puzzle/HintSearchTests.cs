using Flowerbed.Game.Puzzle;

namespace Game.Tests.Puzzle;

/// <summary>The colouring search with fixed kinds, and what a hint finds for a bed, on small maps.</summary>
public sealed class HintSearchTests
{
    // Builds neighbour lists from links "0-1 1-2 ...".
    private static List<int>[] Map(int areas, string links)
    {
        var adj = Enumerable.Range(0, areas).Select(_ => new List<int>()).ToArray();
        foreach (var link in links.Split(' ', StringSplitOptions.RemoveEmptyEntries))
        {
            var ends = link.Split('-').Select(int.Parse).ToArray();
            adj[ends[0]].Add(ends[1]);
            adj[ends[1]].Add(ends[0]);
        }
        return adj;
    }

    // A path 0-1-2 and area 3 touching all three: with three kinds, 0 and 2 must match.
    private const string Fan = "0-1 1-2 0-3 1-3 2-3";

    public static TheoryData<string, int, int[], bool> FixedCases => new()
    {
        // Nothing fixed: the fan has a colouring.
        { Fan, 3, new[] { -1, -1, -1, -1 }, true },
        // 0 and 2 alike: the rest follows.
        { Fan, 3, new[] { 2, -1, 2, -1 }, true },
        // 0 and 2 different: 3 would need a fourth kind.
        { Fan, 3, new[] { 0, -1, 1, -1 }, false },
        { Fan, 4, new[] { 0, -1, 1, -1 }, true },
        // Two fixed neighbours alike: no search needed to say no.
        { Fan, 3, new[] { 1, 1, -1, -1 }, false },
        // Everything fixed and proper.
        { Fan, 3, new[] { 0, 1, 0, 2 }, true },
    };

    [Theory]
    [MemberData(nameof(FixedCases))]
    public void The_solver_extends_fixed_kinds_or_proves_it_cannot(string links, int kinds, int[] fixedKinds, bool solvable)
    {
        var adj = Map(fixedKinds.Length, links);
        var result = ColouringSolver.Solve(adj, kinds, fixedColours: fixedKinds);

        Assert.Equal(solvable, result.Solved);
        Assert.False(result.GaveUp);
        if (!solvable) return;
        Assert.True(ColouringSolver.IsProper(adj, result.Colours, kinds));
        for (var a = 0; a < fixedKinds.Length; a++)
            if (fixedKinds[a] >= 0) Assert.Equal(fixedKinds[a], result.Colours[a]);
    }

    [Fact]
    public void A_fixed_search_sliced_one_node_at_a_time_ends_as_the_whole_search_does()
    {
        // A 4 x 4 grid of squares with two corners fixed to the third kind.
        var links = new List<string>();
        for (var r = 0; r < 4; r++)
            for (var c = 0; c < 4; c++)
            {
                if (c < 3) links.Add($"{r * 4 + c}-{r * 4 + c + 1}");
                if (r < 3) links.Add($"{r * 4 + c}-{(r + 1) * 4 + c}");
            }
        var adj = Map(16, string.Join(' ', links));
        var fixedKinds = Enumerable.Repeat(-1, 16).ToArray();
        fixedKinds[0] = 2;
        fixedKinds[15] = 2;
        var whole = ColouringSolver.Solve(adj, 3, fixedColours: fixedKinds);
        var sliced = new ColouringSolver(adj, 3, fixedColours: fixedKinds);
        var slices = 0;
        while (!sliced.Step(1)) slices++;

        Assert.True(whole.Solved);
        Assert.Equal(whole.Colours, sliced.Colours);
        Assert.Equal(whole.Nodes, sliced.Nodes);
        Assert.True(slices >= whole.Nodes - 1);
    }

    private static Hint Find(List<int>[] adj, int kinds, int[] bed, params int[] recency)
    {
        var search = new HintSearch(adj, kinds, bed, recency);
        while (!search.Step(3)) { }
        return search.Result!;
    }

    [Fact]
    public void A_dead_end_marks_the_latest_planting_whose_clearing_makes_the_map_completable()
    {
        // The fan, with area 4 hanging off area 1. Planted in order: 0, then 2 (the dead end:
        // 3 has no kind left once 1 takes the third), then 4, which has nothing to do with it.
        var adj = Map(5, Fan + " 1-4");
        var bed = new[] { 0, -1, 1, -1, 0 };

        var hint = Find(adj, 3, bed, 4, 2, 0);

        Assert.Equal(HintOutcome.DeadEnd, hint.Outcome);
        Assert.Equal(new[] { 2 }, hint.Marked);
    }

    [Fact]
    public void Two_dead_ends_mark_the_shortest_run_of_latest_plantings_that_clears_both()
    {
        // Two fans side by side, each planted into its dead end; no single clearing helps.
        var adj = Map(8, Fan + " 4-5 5-6 4-7 5-7 6-7");
        var bed = new[] { 0, -1, 1, -1, 0, -1, 1, -1 };

        var hint = Find(adj, 3, bed, 6, 4, 2, 0);

        Assert.Equal(HintOutcome.DeadEnd, hint.Outcome);
        Assert.Equal(new[] { 6, 4, 2 }, hint.Marked);
    }

    public static TheoryData<string, int, int[], int[], HintOutcome, int, int> Cases => new()
    {
        // Area 1 sees kinds 0 and 2 (via 0 and 3): only kind 1 fits.
        { Fan, 3, new[] { 0, -1, -1, 2 }, new[] { 3, 0 }, HintOutcome.Forced, 1, 1 },
        // Nothing planted: the most crowded area of a completion.
        { Fan, 3, new[] { -1, -1, -1, -1 }, Array.Empty<int>(), HintOutcome.Completion, 1, -1 },
        // 0 and 1 clash; 1 was planted last, so it is the one cleared.
        { Fan, 3, new[] { 2, 2, -1, -1 }, new[] { 1, 0 }, HintOutcome.Clash, 1, 2 },
        // A kind outside the palette (3 here) clashes with its own kind only.
        { Fan, 3, new[] { 3, 3, -1, -1 }, Array.Empty<int>(), HintOutcome.Clash, 1, 3 },
        { Fan, 3, new[] { 0, 1, 0, 2 }, new[] { 3, 2, 1, 0 }, HintOutcome.Complete, -1, -1 },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void A_hint_points_at_a_clash_then_at_a_forced_area_then_at_a_completion(string links, int kinds, int[] bed, int[] recency,
        HintOutcome outcome, int area, int kind)
    {
        var adj = Map(bed.Length, links);
        var hint = Find(adj, kinds, bed, recency);

        Assert.Equal(outcome, hint.Outcome);
        Assert.Equal(area, hint.Area);
        if (kind >= 0) Assert.Equal(kind, hint.Kind);
        if (outcome == HintOutcome.Forced) Assert.Equal(new[] { 0, 2 }, hint.NeighbourKinds);
        if (outcome != HintOutcome.Completion) return;
        // The completion's kind for that area keeps the bed completable.
        var planted = (int[])bed.Clone();
        planted[hint.Area] = hint.Kind;
        Assert.True(ColouringSolver.Solve(adj, kinds, fixedColours: planted).Solved);
    }

    [Fact]
    public void A_search_never_takes_more_nodes_in_a_slice_than_it_is_given()
    {
        // A dead end on a larger map: many colouring searches, each a slice at a time.
        var links = new List<string>();
        for (var r = 0; r < 5; r++)
            for (var c = 0; c < 5; c++)
            {
                if (c < 4) links.Add($"{r * 5 + c}-{r * 5 + c + 1}");
                if (r < 4) links.Add($"{r * 5 + c}-{(r + 1) * 5 + c}");
                if (c < 4 && r < 4) links.Add($"{r * 5 + c}-{(r + 1) * 5 + c + 1}");
            }
        var adj = Map(25, string.Join(' ', links));
        // The middle square's four side neighbours and two corners take all three kinds around it.
        var bed = Enumerable.Repeat(-1, 25).ToArray();
        bed[7] = 0;
        bed[11] = 1;
        bed[13] = 1;
        bed[17] = 2;
        var search = new HintSearch(adj, 3, bed, new[] { 17, 13, 11, 7 });
        const long budget = 5;
        var slices = 0;
        while (true)
        {
            var before = search.Nodes;
            var done = search.Step(budget);
            Assert.InRange(search.Nodes - before, 0, budget);
            slices++;
            if (done) break;
        }

        Assert.True(slices > 1);
        Assert.Equal(HintOutcome.DeadEnd, search.Result!.Outcome);
    }
}
