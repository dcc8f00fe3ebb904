using Flowerbed.Engine.Host;
using Flowerbed.Game.Core;
using Flowerbed.Game.Puzzle;
using Flowerbed.Game.Services;

namespace Game.Tests.Progression;

[Collection("Game")]
public sealed class DebriefingAutoplayTests
{
    [Fact]
    public void Twelve_autoplayed_levels_from_a_fresh_start_leave_their_coins_one_gift_and_the_carried_progress_in_the_record()
    {
        using var game = GameFixture.Start();
        AnalyticsController.ResetForTests();
        var unlockedAtStart = game.Customization.Unlocked;
        var autoplayer = new Autoplayer(12, dropInterval: 0.2f);
        var loop = new EngineLoop(autoplayer);
        var frames = 0;
        while (!autoplayer.Finished && frames++ < 60 * 60 * 20) loop.Frame(1.0 / 60);

        Assert.Null(autoplayer.Failure);
        Assert.Equal(12, autoplayer.LevelsPlayed);
        var saved = DataController.LoadGame();
        Assert.Equal(12, saved.fakeLevel);
        Assert.Equal(120, saved.coins);
        var gained = saved.unlockedFlowers!.Except(unlockedAtStart).ToList();
        Assert.Single(gained);
        Assert.Equal(unlockedAtStart.Count + 1, saved.unlockedFlowers!.Distinct().Count());
        Assert.InRange(saved.chestProgress, 0.19f, 0.21f);

        var lines = File.ReadAllLines(Path.Combine(game.DataDir, JsonLinesAnalyticsSink.FileName));
        Assert.Equal(12, lines.Count(l => l.Contains("\"end_level\"")));
        // Autoplay declines the video: it was never offered a rewarded video's reward.
        Assert.DoesNotContain(lines, l => l.Contains("\"watched_ad\""));
    }
}
