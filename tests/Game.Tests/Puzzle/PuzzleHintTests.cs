using Flowerbed.Game.Puzzle;
using Flowerbed.Game.Puzzle.Generation;

namespace Game.Tests.Puzzle;

/// <summary>The hint on a puzzle bed names the reasoning of the step it plants, and the step holds.</summary>
[Collection("Game")]
public sealed class PuzzleHintTests
{
    [Theory]
    [InlineData("30-2-K7Q2M9XA", PuzzleReason.Pair)]
    [InlineData("30-3-0000000Q", PuzzleReason.Chain)]
    public void Each_hint_tells_the_reasoning_that_decided_its_area_and_hints_alone_finish_the_bed(string text, PuzzleReason hardest)
    {
        Assert.True(PuzzleCode.TryParse(text, out var code, out _));
        PuzzlePlay.Request(code!);
        using var game = GameFixture.Start();
        game.ClosePalette();
        game.Game.Ui!.Coins = 100_000;
        var hints = HintController.Instance!;
        var bed = game.Game.Model;
        var adj = bed.Adjacency();
        var palette = game.PaletteContent;
        int Slot(int area) => Enumerable.Range(0, palette.ChildCount).FirstOrDefault(s => palette.GetChild(s).GetComponent<DragElement>()!.Type == bed.KindOf(area), -1);
        var made = PuzzlePlay.Guest!.Made!;
        PuzzleSolver.CountCompletions(adj, PuzzleMaker.Kinds, made.Level.GivenKinds(), 1, 1_000_000, out var solution);
        var reasons = new HashSet<PuzzleReason>();

        for (var press = 0; press <= bed.Count && !game.Game.FinishStage; press++)
        {
            var before = Enumerable.Range(0, bed.Count).Select(a => bed.KindOf(a) == FlowerTypes.NoFlower ? -1 : Slot(a)).ToArray();
            var planted = bed.Planted;
            game.Press("HintButton");
            Assert.True(game.StepUntil(() => bed.Planted > planted || game.Game.FinishStage, 5), $"press {press} planted nothing");
            var step = hints.LastPuzzleStep!;
            reasons.Add(step.Reason);
            // The planted kind is the one completion's.
            Assert.Equal(solution[step.Area], step.Kind);
            Assert.Equal(solution[step.Area], Slot(step.Area));
            var left = KindsLeft(adj, before, step.Area);
            switch (step.Reason)
            {
                case PuzzleReason.Forced:
                    // Its neighbours hold every other kind.
                    Assert.Equal(1 << step.Kind, left);
                    break;
                case PuzzleReason.Pair:
                    // Two open neighbours of each other and of the area, holding two kinds between
                    // them that their planted neighbours leave them.
                    var (u, w) = (step.Read[0], step.Read[1]);
                    Assert.Contains(w, adj[u]);
                    Assert.Contains(u, adj[step.Area]);
                    Assert.Contains(w, adj[step.Area]);
                    Assert.Equal((-1, -1), (before[u], before[w]));
                    Assert.Equal(2, System.Numerics.BitOperations.PopCount((uint)step.Between));
                    Assert.Equal(step.Between, step.Between & KindsLeft(adj, before, u) & KindsLeft(adj, before, w));
                    Assert.Equal(0, step.Between & (1 << step.Kind));
                    break;
                case PuzzleReason.Chain:
                    Assert.Contains(step.Area, step.Read.Concat(step.Read.SelectMany(a => adj[a])));
                    Assert.Equal(0, step.Removed & (1 << step.Kind));
                    break;
            }
            if (game.Game.FinishStage) break;
            var said = hints.ShownReason;
            var name = HintController.KindName((int)palette.GetChild(step.Kind).GetComponent<DragElement>()!.Type);
            Assert.Contains(name, said);
            Assert.StartsWith(step.Reason switch
            {
                PuzzleReason.Pair => "The marked beds can hold only",
                PuzzleReason.Chain => "Follow the marked beds",
                PuzzleReason.Forced => "Only",
                _ => "This bed takes",
            }, said);
            // The ringed areas are the planted one and those its reasoning read.
            Assert.Equal(new[] { step.Area }.Concat(step.Read).Distinct().Order(), hints.MarkedAreas.Order());
        }
        Assert.True(bed.IsSolved);
        Assert.Contains(hardest, reasons);
        Assert.DoesNotContain(PuzzleReason.Guess, reasons);
    }

    [Fact]
    public void A_planting_that_is_not_the_one_completion_is_pointed_at_even_without_a_clash()
    {
        PuzzlePlay.Request(PuzzleCode.Of(PuzzleCode.Medium, 2, 8)!);
        using var game = GameFixture.Start();
        game.ClosePalette();
        var bed = game.Game.Model;
        var adj = bed.Adjacency();
        PuzzleSolver.CountCompletions(adj, PuzzleMaker.Kinds, PuzzlePlay.Guest!.Made!.Level.GivenKinds(), 1, 1_000_000, out var solution);
        // An open area given a kind its neighbours leave it that is not its kind in the completion.
        var planted = Enumerable.Range(0, bed.Count).Select(a => bed.IsGiven(a) ? solution[a] : -1).ToArray();
        var (area, slot) = Enumerable.Range(0, bed.Count).Where(a => !bed.IsGiven(a))
            .SelectMany(a => Enumerable.Range(0, PuzzleMaker.Kinds).Where(k => k != solution[a] && (KindsLeft(adj, planted, a) & (1 << k)) != 0).Select(k => (a, k)))
            .First();
        game.Drop(slot, game.Game.Areas[area]);
        Assert.Equal(0, bed.ClashCount);
        game.Press("HintButton");
        Assert.True(game.StepUntil(() => HintController.Instance!.ShownReason != "", 5));
        Assert.Equal("The map cannot be finished as it is: change the marked bed", HintController.Instance!.ShownReason);
        Assert.Equal(new[] { area }, HintController.Instance.MarkedAreas);
    }

    // The kinds (palette positions) an area's planted neighbours leave it, as a mask.
    private static int KindsLeft(List<int>[] adj, int[] bed, int area)
    {
        var left = (1 << PuzzleMaker.Kinds) - 1;
        foreach (var n in adj[area]) if (bed[n] >= 0) left &= ~(1 << bed[n]);
        return left;
    }
}
