using Flowerbed.Engine.Core;
using Flowerbed.Game.Core;
using Flowerbed.Game.Progression;
using Flowerbed.Game.Services;
using Flowerbed.Game.Ui.Windows;

namespace Game.Tests.Progression;

/// <summary>
/// A run that ends while the end-of-level window is open: the next start is at the next level,
/// with everything the window paid kept and nothing paid again.
/// </summary>
[Collection("Game")]
public sealed class DebriefingQuitTests
{
    public enum Moment { AtOnce, WhileCounting, ClaimShown, DuringTheVideo, VideoRewardedNotClosed, AfterTheVideo, GiftOpening, GiftShown }

    [Theory]
    [InlineData(Moment.AtOnce, 0.5f, 17, 0.6f, false)]
    [InlineData(Moment.WhileCounting, 0.5f, 17, 0.6f, false)]
    [InlineData(Moment.ClaimShown, 0.5f, 17, 0.6f, false)]
    [InlineData(Moment.DuringTheVideo, 0.5f, 17, 0.6f, false)]
    [InlineData(Moment.VideoRewardedNotClosed, 0.5f, 57, 0.6f, false)]
    [InlineData(Moment.AfterTheVideo, 0.5f, 57, 0.6f, false)]
    [InlineData(Moment.GiftOpening, 0.9f, 17, 0f, true)]
    [InlineData(Moment.GiftShown, 0.9f, 17, 0f, true)]
    public void A_quit_while_the_window_is_open_keeps_its_pay_and_the_next_start_is_the_next_level(Moment moment, float chestBefore, int coins, float chest, bool gift)
    {
        using var d = DebriefingGame.WinLevel(level: 6, chestProgress: chestBefore, coins: 7);
        var w = d.Window;
        switch (moment)
        {
            case Moment.AtOnce: break;
            case Moment.WhileCounting: d.At(1.2); break;
            case Moment.ClaimShown: d.At(1.8); break;
            case Moment.GiftOpening: d.At(1.8); Assert.True(w.OpeningGift); break;
            case Moment.GiftShown: d.At(4); Assert.True(w.GiftPreview!.GameObject.ActiveSelf); break;
            case Moment.DuringTheVideo or Moment.VideoRewardedNotClosed or Moment.AfterTheVideo:
                d.At(1.8);
                d.Game.Press("ClaimButton");
                if (moment == Moment.DuringTheVideo)
                {
                    Assert.True(d.Game.StepUntil(() => GameObject.Find("RewardedVideoAd") != null, 5));
                    d.Game.Step(1);
                    Assert.Null(GameObject.Find("AdCloseButton"));
                    break;
                }
                Assert.True(d.Game.StepUntil(() => GameObject.Find("AdCloseButton") != null, 60));
                // The video has earned its reward; its close button is not pressed yet.
                Assert.True(d.Game.StepUntil(() => AdWrapper.Instance!.AdRewarded, 1));
                Assert.NotNull(GameObject.Find("AdCloseButton"));
                if (moment == Moment.AfterTheVideo)
                {
                    d.Game.Press("AdCloseButton");
                    d.Game.Frame();
                    Assert.Equal(5, w.Multiplier);
                }
                break;
        }
        var unlocked = d.Game.Customization.Unlocked;
        Assert.Equal(gift, unlocked.Count > d.UnlockedBefore.Count);

        using var again = d.Game.Restart();
        again.Step(1);
        Assert.Null(GameFixture.OpenWindow<DebriefingWindow>());
        Assert.Equal(7, again.Game.FakeLevel);
        Assert.Equal(1, again.Game.CurrentLevel);
        Assert.Equal(coins, UIController.Instance!.Coins);
        Assert.Equal(chest, GiftController.Instance!.GiftProgress, 4);
        Assert.Equal(unlocked, again.Customization.Unlocked);
        var saved = DataController.LoadGame();
        Assert.Equal((1, 6, coins), (saved.currentLevel, saved.fakeLevel, saved.coins));
    }

    [Fact]
    public void Continuing_after_the_win_was_recorded_moves_on_by_one_level_only()
    {
        using var d = DebriefingGame.WinLevel(level: 2, adsDisabled: true);
        // The settings-like saves in between keep recording the level as won, not once more.
        d.Game.Game.SaveGame();
        d.Game.Game.SaveGame();
        Assert.Equal((1, 2), (DataController.LoadGame().currentLevel, DataController.LoadGame().fakeLevel));
        Assert.Equal(2, d.Game.Game.FakeLevel);
        d.Game.Continue();
        var saved = DataController.LoadGame();
        Assert.Equal((1, 2, 10), (saved.currentLevel, saved.fakeLevel, saved.coins));
        Assert.Equal(3, d.Game.Game.FakeLevel);
        Assert.False(d.Game.Game.LevelWon);
    }
}
