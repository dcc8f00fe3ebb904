using Flowerbed.Engine.Core;
using Flowerbed.Engine.Host;
using Flowerbed.Game.Core;
using Flowerbed.Game.Progression;
using Flowerbed.Game.Puzzle;
using Flowerbed.Game.Services;
using Flowerbed.Game.Ui.Windows;
using Game.Tests.Ads;

namespace Game.Tests.Progression;

[Collection("Game")]
public sealed class ShopRewardAndAutoplayTests
{
    [Fact]
    public void The_video_button_shows_the_shop_s_video_and_a_watched_one_brings_its_coins_while_the_shop_is_open()
    {
        using var ads = AdGame.StartLoaded();
        var game = ads.Game;
        var shop = ShopTests.OpenShop(game, 7);
        Assert.Equal($"+{AdWrapper.SeedsForViewingAdsSkins}", shop.RewardsByAdsText!.Content);

        game.Press("VideoButton");
        Assert.Contains($"show video placement {AdWrapper.SkinWindowVideo}", ads.Log.Warnings);
        WatchToTheEnd(ads);
        Assert.Equal(7, UIController.Instance!.Coins);
        game.Press("AdCloseButton");
        game.Frame();
        Assert.Equal(7 + AdWrapper.SeedsForViewingAdsSkins, UIController.Instance.Coins);
        Assert.Equal(new[] { AdWrapper.SkinWindowVideo }, ads.WatchedAds);
        game.Step(UIController.AdCountTime + 0.05);
        Assert.Equal($"{7 + AdWrapper.SeedsForViewingAdsSkins}", UIController.Instance.CoinsText!.Content);

        // A closed shop hears no more rewards.
        shop.Close();
        game.Step(AdGame.LoadTime);
        ads.Manager.ShowRewardVideoWithPlacement(AdWrapper.SkinWindowVideo);
        WatchToTheEnd(ads);
        game.Press("AdCloseButton");
        game.Frame();
        Assert.Equal(2, ads.WatchedAds.Count);
        Assert.Equal(7 + AdWrapper.SeedsForViewingAdsSkins, UIController.Instance.Coins);
    }

    private static void WatchToTheEnd(AdGame ads)
    {
        Assert.True(ads.Game.StepUntil(() => GameObject.Find("AdCloseButton") != null, LocalAdNetwork.RewardedVideoLength + 0.5));
        ads.Game.Frame();
    }

    [Fact]
    public void Autoplay_with_the_shop_spends_its_coins_on_skins_and_the_record_shows_every_purchase()
    {
        using var game = GameFixture.Start();
        var startSkins = game.Customization.Unlocked;
        var autoplayer = new Autoplayer(60) { Shop = true };
        var loop = new EngineLoop(autoplayer);
        var frames = 0;
        while (!autoplayer.Finished && frames++ < 60 * 60 * 200) loop.Frame(1.0 / 30);

        Assert.Null(autoplayer.Failure);
        Assert.Equal(60, autoplayer.LevelsPlayed);
        Assert.True(autoplayer.SkinsBought.Count >= 2, $"bought {autoplayer.SkinsBought.Count}");
        Assert.Equal(autoplayer.SkinsBought.Count, autoplayer.SkinsBought.Distinct().Count());
        var saved = DataController.LoadGame();
        Assert.Equal(60, saved.fakeLevel);
        Assert.All(autoplayer.SkinsBought, id => Assert.Contains(id, saved.unlockedFlowers!));
        Assert.All(startSkins, id => Assert.Contains(id, saved.unlockedFlowers!));
        Assert.True(saved.unlockedFlowers!.Count >= startSkins.Count + autoplayer.SkinsBought.Count);
        // Ten coins a level, less what the shop took; never below zero, and too few left for the next skin.
        Assert.Equal(60 * UIController.LevelScore - autoplayer.CoinsSpent, saved.coins);
        Assert.InRange(saved.coins, 0, ShopWindow.PriceFor(CustomizationController.Instance) - 1);
    }
}
