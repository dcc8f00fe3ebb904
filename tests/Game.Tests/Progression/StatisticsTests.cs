using Flowerbed.Engine.Core;
using Flowerbed.Engine.UI;
using Flowerbed.Game.Core;
using Flowerbed.Game.Progression;
using Flowerbed.Game.Puzzle;
using Flowerbed.Game.Scenes;
using Flowerbed.Game.Ui;
using Flowerbed.Game.Ui.Windows;
using Newtonsoft.Json.Linq;

namespace Game.Tests.Progression;

[Collection("Game")]
public sealed class StatisticsTests
{
    [Fact]
    public void A_won_level_with_a_clash_is_counted_and_the_figures_survive_a_restart()
    {
        using var first = GameFixture.Start();
        first.StartPlay();
        var areas = first.Game.Areas;
        var colouring = MapColouring.Solve(areas, 3)!;
        var neighbour = areas.ToList().IndexOf(areas[0].Neighbours[0]);

        // A clash, then the right kind over it: one clash made, whatever the number of neighbours.
        first.Drop(colouring[neighbour], areas[neighbour]);
        first.Drop(colouring[neighbour], areas[0]);
        Assert.True(areas[0].IncorrectFlowers);
        first.Step(2);
        for (var i = 0; i < areas.Count; i++) first.Drop(colouring[i], areas[i]);
        Assert.True(first.Game.FinishStage);
        // Counted with the win's record, when the end-of-level window settles it.
        Assert.Equal(0, GameStatistics.LevelsWon);
        Assert.True(first.StepUntil(() => GameObject.Find("ContinueButton") != null, 5));

        Assert.Equal(1, GameStatistics.LevelsWon);
        Assert.Equal(1, GameStatistics.ClashesMade);
        var band = GameStatistics.BandOf(areas.Count);
        var best = GameStatistics.BestSeconds(band);
        Assert.NotNull(best);
        Assert.InRange(best!.Value, 2, 10);
        var played = GameStatistics.SecondsPlayed;
        Assert.InRange(played, best.Value, best.Value + 1);

        // Time after the win is not the level's, and a restart reads everything back.
        first.Game.SaveGame();
        using var second = first.Restart();
        Assert.Equal(1, GameStatistics.LevelsWon);
        Assert.Equal(1, GameStatistics.ClashesMade);
        Assert.Equal(Math.Round(best.Value, 2), GameStatistics.BestSeconds(band)!.Value, 3);
        Assert.Equal(Math.Round(played, 1), GameStatistics.SecondsPlayed, 3);

        // The settings window's button opens the window that shows them.
        WindowManager.Instance.Open(SettingsTemplates.Settings, true, false);
        second.Step(1);
        second.Tap("StatisticsButton");
        Assert.True(second.StepUntil(() => WindowManager.Instance.TopWindow is StatisticsWindow, 3), "the statistics window did not open");
        second.Step(0.5);
        string Shown(string row) => GameObject.Find(row)!.Transform.Find("Value")!.GameObject.GetComponent<Text>()!.Content;
        Assert.Equal("1", Shown("LevelsWonRow"));
        Assert.Equal("1", Shown("ClashesRow"));
        Assert.Equal(StatisticsWindow.Duration(GameStatistics.BestSeconds(band)!.Value), Shown($"Band{band}Row"));
        Assert.Equal("0", Shown("DailyStreakRow"));
    }

    [Theory]
    [InlineData("""{"levelsWon":-3,"clashesMade":"many","hintsUsed":5,"secondsPlayed":-1,"bestSeconds":{"10":12.5,"25":"fast"}}""", 0, 0, 5, 0, 12.5)]
    [InlineData("""{"levelsWon":7,"bestSeconds":[1,2]}""", 7, 0, 0, 0, null)]
    [InlineData("not json at all", 0, 0, 0, 0, null)]
    [InlineData("""{"levelsWon":99999999999,"secondsPlayed":1e300}""", int.MaxValue, 0, 0, 0, null)]
    public void A_damaged_record_costs_only_its_damaged_fields(string stored, int won, int clashes, int hints, double played, double? bestSmall)
    {
        using var game = GameFixture.Start();
        SaveManagerSafe.Add(GameStatistics.Key, new JValue(stored));
        GameStatistics.ResetForTests();
        GameStatistics.EnsureLoaded();

        Assert.Equal(won, GameStatistics.LevelsWon);
        Assert.Equal(clashes, GameStatistics.ClashesMade);
        Assert.Equal(hints, GameStatistics.HintsUsed);
        Assert.Equal(played, GameStatistics.SecondsPlayed);
        Assert.Equal(bestSmall, GameStatistics.BestSeconds(0));
        Assert.Null(GameStatistics.BestSeconds(1));
        // The game's own record is untouched by a bad statistics entry.
        Assert.NotNull(GameController.Instance);
    }

    [Theory]
    [InlineData(1, 0, "Up to 10 beds")]
    [InlineData(10, 0, "Up to 10 beds")]
    [InlineData(11, 1, "11–25 beds")]
    [InlineData(100, 3, "51–100 beds")]
    [InlineData(101, 4, "Over 100 beds")]
    [InlineData(5000, 4, "Over 100 beds")]
    public void Bed_sizes_fall_in_their_band_and_the_band_is_named_in_words(int areas, int band, string label)
    {
        using var game = GameFixture.Start();
        Assert.Equal(band, GameStatistics.BandOf(areas));
        Assert.Equal(label, StatisticsWindow.BandLabel(band));
    }
}
