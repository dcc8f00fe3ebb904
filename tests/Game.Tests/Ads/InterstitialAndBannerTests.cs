using Flowerbed.Engine.Core;
using Flowerbed.Game.Core;
using Flowerbed.Game.Scenes;
using Flowerbed.Game.Services;
using Flowerbed.Game.Ui;

namespace Game.Tests.Ads;

[Collection("Game")]
public sealed class InterstitialAndBannerTests
{
    [Fact]
    public void An_interstitial_not_ready_or_capped_lets_the_player_go_on_with_its_reason()
    {
        using var ads = AdGame.Start("""{ "dailyCaps": { "DefaultInterstitial": 0 } }""");
        ads.Manager.ShowInterstitialVideoWithPlacement("DefaultInterstitial");
        Assert.Contains("Show interstitial video placement DefaultInterstitial", ads.Log.Warnings);

        ads.Game.Step(AdGame.LoadTime);
        Assert.True(ads.Network.IsInterstitialReady());
        ads.Manager.ShowInterstitialVideoWithPlacement("DefaultInterstitial");

        // The ad logic hears each event before the test's own listener does.
        Assert.Equal(new[]
        {
            "SkipAdReward",
            "InterstitialNotAvailable DefaultInterstitial | Interstitial Video is not available now.\nTry later.",
            "SkipAdReward",
            "InterstitialNotAvailable DefaultInterstitial | InterstitialVideoPlacement: DefaultInterstitial is Capped. Try later.",
        }, ads.Events);
        Assert.Null(ads.Network.Showing);
    }

    [Fact]
    public void An_interstitial_loaded_at_level_start_shows_and_closes_after_two_seconds()
    {
        using var ads = AdGame.Start();
        ads.Game.Step(AdGame.LoadTime);
        Assert.True(ads.Network.IsInterstitialReady());

        ads.Manager.ShowInterstitialVideoWithPlacement("DefaultInterstitial");
        Assert.NotNull(ads.Network.Showing);
        // Its notice comes in the next frame.
        Assert.Empty(ads.Events);
        ads.Game.Frame();
        Assert.Equal(new[] { "SkipAdReward" }, ads.Events);

        Assert.Null(GameObject.Find("AdCloseButton"));
        ads.Game.Step(LocalAdNetwork.InterstitialCloseDelay);
        ads.Game.Press("AdCloseButton");
        ads.Game.Frame();
        Assert.Null(ads.Network.Showing);
        Assert.Contains("Interstitial closed", ads.Log.Infos);
        // No new one until the next level asks for it.
        Assert.False(ads.Network.IsInterstitialReady());
    }

    [Theory]
    [InlineData("""{ "failShow": true }""", "Interstitial failed to show")]
    [InlineData("""{ "fillRate": 0 }""", "Interstitial failed to load")]
    public void A_failed_interstitial_also_lets_the_player_go_on(string adsJson, string logged)
    {
        using var ads = AdGame.Start(adsJson);
        ads.Game.Step(AdGame.LoadTime);
        if (ads.Network.IsInterstitialReady()) ads.Manager.ShowInterstitial("DefaultInterstitial");
        ads.Game.Frame();
        Assert.Equal(new[] { "SkipAdReward" }, ads.Events);
        Assert.Contains(ads.Log.Infos, l => l.StartsWith(logged));
        Assert.Null(ads.Network.Showing);
    }

    [Fact]
    public void The_banner_lifts_the_bottom_stack_on_the_first_level_in_play_and_it_comes_down_when_ads_are_off()
    {
        using var ads = AdGame.Start();
        ads.Game.StartPlay();
        var strip = (RectTransform)GameObject.Find("PaletteStrip")!.Transform;
        float StripBottom() => strip.CanvasRect.min.Y;
        Assert.True(ads.Game.StepUntil(() => BannerSpace.Height > 0, AdGame.LoadTime + 1));
        ads.Game.Step(1);

        Assert.NotNull(ads.Network.Banner);
        Assert.Equal(AdOverlays.BannerHeight, BannerSpace.Height);
        Assert.Equal(AdOverlays.BannerHeight + ScreenLayout.StripGap, StripBottom(), 1);

        ads.Game.Game.AdsDisabled = true;
        AdWrapper.Instance!.Repaint();
        Assert.Null(ads.Network.Banner);
        Assert.Equal(0, BannerSpace.Height);
        ads.Game.Step(1);
        Assert.Equal(ScreenLayout.StripGap, StripBottom(), 1);
    }

    [Fact]
    public void Ads_off_for_the_run_ask_for_no_interstitial_or_banner_and_are_not_saved()
    {
        using var ads = AdGame.Start(adsOffForRun: true);
        ads.Game.Step(AdGame.LoadTime * 2);

        Assert.True(ads.Game.Game.AdsDisabled);
        Assert.Null(ads.Network.Banner);
        Assert.False(ads.Network.IsInterstitialReady());
        Assert.DoesNotContain("Loading an interstitial", ads.Log.Infos);

        ads.Game.Game.SaveGame();
        SaveManager.ResetForTests();
        Assert.False(DataController.LoadGame().adsDisabled);
    }
}
