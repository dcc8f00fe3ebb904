using Flowerbed.Engine.Core;
using Flowerbed.Game.Core;
using Flowerbed.Game.Progression;
using Flowerbed.Game.Ui;
using Flowerbed.Game.Ui.Localization;
using Flowerbed.Game.Ui.Windows;
using Game.Tests.Progression;

namespace Game.Tests.Core;

/// <summary>Saves on a disk that fills up and frees again: told once, never reported saved, nothing earned lost.</summary>
[Collection("Game")]
public sealed class SaveFailureTests
{
    private static IOException DiskFull() => new("No space left on device", 28);

    [Fact]
    public void A_save_on_a_full_disk_is_told_once_and_written_by_the_first_save_once_space_is_back()
    {
        using var d = DebriefingGame.WinLevel(level: 3, coins: 20);
        var game = d.Game;
        var dataDir = game.DataDir;
        var failing = true;
        SaveManager.BeforeReplace = (_, _) => { if (failing) throw DiskFull(); };
        using var log = new LogCapture();

        // The end-of-level window credits the coins and moves on: both saves fail.
        game.Continue();
        Assert.True(game.StepUntil(() => GameFixture.OpenWindow<PopUpNotifyWindow>() != null, 5), "no notice of the failed save");
        var notice = GameFixture.OpenWindow<PopUpNotifyWindow>()!;
        Assert.Contains(LocalizationSystem.Localize(TextKeys.Saving.Failed), notice.NotifyText);
        Assert.Contains(LocalizationSystem.Localize(TextKeys.Saving.DiskFull), notice.NotifyText);
        Assert.DoesNotContain("Game Saved", log.Infos);
        Assert.Single(log.Errors, e => e.Contains("No space left on device"));
        Assert.Equal(4, game.Game.FakeLevel);
        var coins = UIController.Instance!.Coins;
        Assert.True(coins > 20);

        // Still full: the next level's saves fail without a second notice.
        game.Press("OkButton");
        game.ClosePalette();
        Assert.True(game.StepUntil(() => GameFixture.OpenWindow<PopUpNotifyWindow>() == null, 5));
        game.Step(1);
        Assert.Null(GameFixture.OpenWindow<PopUpNotifyWindow>());
        Assert.Single(log.Errors);

        // Space is back: the next save writes everything earned meanwhile.
        failing = false;
        game.Game.SaveGame();
        Assert.Contains("Game Saved", log.Infos);
        Assert.Null(SaveManager.LastWriteFailure);
        SaveManager.BeforeReplace = null;

        using var again = game.Restart();
        Assert.Equal(4, again.Game.FakeLevel);
        Assert.Equal(coins, UIController.Instance!.Coins);
        Assert.Empty(Directory.GetFiles(dataDir, "*.tmp"));
    }

    [Fact]
    public void The_notice_names_each_reason_in_every_language()
    {
        var failures = new[] { WriteFaultKind.DiskFull, WriteFaultKind.ReadOnly, WriteFaultKind.Denied, WriteFaultKind.Unreadable, WriteFaultKind.Other };
        using var game = GameFixture.Start();
        foreach (var language in Enum.GetValues<LocalizationSystem.Language>())
        {
            LocalizationSystem.OverrideForRun(language);
            var texts = failures.Select(k => SaveFailureNotice.Text(new WriteFailure(k, "x"))).ToList();
            Assert.Equal(texts.Count, texts.Distinct().Count());
            Assert.All(texts, t => Assert.DoesNotContain("save_failed", t));
        }
    }
}
