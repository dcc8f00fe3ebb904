using Flowerbed.Game.Progression;
using Flowerbed.Game.Puzzle;
using Flowerbed.Game.Ui.Windows;

namespace Game.Tests.Core;

/// <summary>A run that ends at any moment of the win: the level is then won and paid, or its bed comes back to be won again.</summary>
[Collection("Game")]
public sealed class QuitDuringWinTests
{
    public static TheoryData<double> Moments => new()
    {
        0,      // the winning planting, its flowers still coming up
        0.3,
        1.0,    // the map starts to turn
        1.25,   // the burst
        2.0,
        2.7,    // just before the end-of-level window
        2.9,    // the window has paid
        6,      // the gift filled, the buttons shown
    };

    [Theory]
    [MemberData(nameof(Moments))]
    public void A_run_that_ends_during_the_win_keeps_the_level_won_or_its_bed_and_the_figures_agree(double after)
    {
        using var first = GameFixture.Start();
        first.StartPlay();
        var coins = first.Game.Ui!.Coins;
        var areas = first.Game.Areas;
        var colouring = MapColouring.Solve(areas, first.Customization.CurrentPalette.Count)!;
        for (var i = 0; i < areas.Count; i++) first.Drop(colouring[i], areas[i]);
        Assert.True(first.Game.FinishStage);
        var bed = first.Game.Bed();
        first.Step(after);
        var paid = GameFixture.OpenWindow<DebriefingWindow>() != null;

        // The run ends here: nothing more is written.
        using var next = first.Restart();
        var won = next.Game.FakeLevel == 2;
        Assert.Equal(paid, won);
        Assert.Equal(won ? 1 : 0, GameStatistics.LevelsWon);
        Assert.Equal(won ? coins + UIController.LevelScore : coins, next.Game.Ui!.Coins);
        next.StartPlay();
        if (won)
        {
            Assert.All(next.Game.Bed(), k => Assert.Equal(FlowerTypes.NoFlower, k));
            Assert.False(next.Game.FinishStage);
            return;
        }
        // The whole bed is back, the winning planting too: the level is won again, and counted once.
        Assert.Equal(bed, next.Game.Bed());
        Assert.True(next.Game.FinishStage);
        next.Continue();
        next.ClosePalette();
        Assert.Equal(2, next.Game.FakeLevel);
        Assert.Equal(1, GameStatistics.LevelsWon);
    }
}
