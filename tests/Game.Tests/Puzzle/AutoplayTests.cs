using Controllers;
using Engine;
using Scenes;

namespace Game.Tests.Puzzle;

[Collection("Game")]
public sealed class AutoplayTests
{
    [Fact]
    public void Autoplay_plays_levels_through_the_pointer_and_leaves_the_progress_saved()
    {
        using var game = GameFixture.Start();
        var autoplayer = new Autoplayer(3, dropInterval: 0.2f);
        var loop = new EngineLoop(autoplayer);
        var lastFinished = 0;
        autoplayer.LastLevelFinished += () => lastFinished++;
        var frames = 0;
        while (!autoplayer.Finished && frames++ < 60 * 600) loop.Frame(1.0 / 60);

        Assert.True(autoplayer.Finished);
        Assert.Equal(3, autoplayer.LevelsPlayed);
        Assert.Equal(1, lastFinished);
        var saved = DataController.LoadGame();
        Assert.Equal(3, saved.fakeLevel);
        Assert.Equal(3, saved.currentLevel);
    }

    [Fact]
    public void A_saved_level_outside_the_level_list_starts_again_at_the_first_and_keeps_the_count()
    {
        var dataDir = GameFixture.NewTempDir("flowerbed-data");
        try
        {
            GameFixture.ResetProcessState();
            Application.persistentDataPath = dataDir;
            DataController.SaveGame(999, 7, 0.3f, 42, new List<int> { 2, 3, 4 }, new List<int> { 8 },
                true, true, true, true, 9, "", false);

            using var game = GameFixture.Start(dataDir);
            Assert.Equal(0, game.Game.CurrentLevel);
            Assert.Equal(8, game.Game.FakeLevel);
            Assert.Equal(new[] { 2, 3, 4 }, game.Customization.CurrentPalette);
            Assert.True(game.Customization.Flowers[8].Available);
            Assert.Equal(42, UI.UIController.Instance!.Coins);
            Assert.Equal(0.3f, GiftController.Instance!.GiftProgress);
        }
        finally
        {
            Directory.Delete(dataDir, true);
        }
    }
}
