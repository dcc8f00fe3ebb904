using Flowerbed.Engine.Core;
using Flowerbed.Engine.UI;
using Flowerbed.Game.Services;
using Flowerbed.Game.Ui;
using Flowerbed.Game.Ui.Localization;
using Flowerbed.Game.Ui.Windows;

namespace Game.Tests.Ads;

[Collection("Game")]
public sealed class RewardedVideoTests
{
    private const string FillNothing = """{ "fillRate": 0 }""";

    private static void WatchToTheEnd(AdGame ads)
    {
        Assert.True(ads.Game.StepUntil(() => GameObject.Find("AdCloseButton") != null, LocalAdNetwork.RewardedVideoLength + 0.5));
        ads.Game.Frame();
    }

    [Theory]
    [InlineData("DefaultRewardedVideo", "DoublingRewards")]
    [InlineData("SkinWindowVideo", "SkinWindowAdStars")]
    [InlineData("GiftWindowVideo", "GiftWindowAdSkin")]
    [InlineData("SkipLevelVideo", "SkipLevel")]
    [InlineData("RoadsideVideo", null)]
    public void A_watched_video_grants_its_placement_s_reward_only_when_it_closes(string placement, string? gameEvent)
    {
        using var ads = AdGame.StartLoaded();
        var stdout = new StringWriter();
        var before = Console.Out;
        Console.SetOut(stdout);
        try
        {
            ads.Manager.ShowRewardVideoWithPlacement(placement);
            Assert.Contains($"show video placement {placement}", ads.Log.Warnings);
            Assert.False(ads.MusicEnabled);
            Assert.NotNull(GameObject.Find("AdSkipButton"));

            // The reward is noticed at the end of the countdown, and waits for the close.
            WatchToTheEnd(ads);
            Assert.True(AdWrapper.Instance!.AdRewarded);
            Assert.Equal(placement, AdWrapper.Instance.PlacementName);
            Assert.Empty(ads.Events);
            Assert.Empty(ads.WatchedAds);

            ads.Game.Press("AdCloseButton");
            ads.Game.Frame();
        }
        finally
        {
            Console.SetOut(before);
        }

        Assert.Equal(gameEvent == null ? Array.Empty<string>() : new[] { gameEvent }, ads.Events);
        Assert.Equal(new[] { placement }, ads.WatchedAds);
        Assert.Contains("You watch the video from placement: " + placement, ads.Log.Infos);
        Assert.Equal(gameEvent == null, stdout.ToString().Contains("Default case"));
        Assert.False(AdWrapper.Instance!.AdRewarded);
        Assert.Equal("DefaultRewardedVideo", AdWrapper.Instance.PlacementName);
        Assert.Null(ads.Network.Showing);
        Assert.True(ads.MusicEnabled);
        Assert.Equal(1, ads.MusicStarts);

        // The next video loads by itself.
        ads.Game.Step(AdGame.LoadTime);
        Assert.True(ads.Network.IsRewardedVideoAvailable());
    }

    [Fact]
    public void A_video_skipped_before_its_end_grants_nothing_and_the_game_beneath_is_blocked_meanwhile()
    {
        using var ads = AdGame.StartLoaded();
        var mainCanvas = UiManager.Instance.MainCanvas!;
        ads.Manager.ShowRewardVideoWithPlacement("DefaultRewardedVideo");
        ads.Game.Step(2);
        Assert.False(CanvasGroup.AllowsInteraction(mainCanvas.Transform));
        Assert.Null(GameObject.Find("AdCloseButton"));

        ads.Game.Press("AdSkipButton");
        ads.Game.Step(LocalAdNetwork.RewardedVideoLength);

        Assert.Empty(ads.Events);
        Assert.Empty(ads.WatchedAds);
        Assert.False(AdWrapper.Instance!.AdRewarded);
        Assert.Null(ads.Network.Showing);
        Assert.True(CanvasGroup.AllowsInteraction(mainCanvas.Transform));
        Assert.True(ads.MusicEnabled);
    }

    [Theory]
    [InlineData("SkipLevelVideo", true)]
    [InlineData("DefaultRewardedVideo", true)]
    [InlineData("GiftWindowVideo", false)]
    public void A_video_that_is_not_available_brings_the_notice_for_three_placements(string placement, bool notice)
    {
        using var ads = AdGame.Start(FillNothing);
        ads.Game.Step(AdGame.LoadTime * 2);
        Assert.False(ads.Network.IsRewardedVideoAvailable());
        // (The level's interstitial found nothing either, which let the player go on.)
        Assert.Equal(new[] { "SkipAdReward" }, ads.Events);
        ads.Events.Clear();

        ads.Manager.ShowRewardVideoWithPlacement(placement);

        var text = LocalizationSystem.Localize(TextKeys.Ads.Notify);
        Assert.Equal(new[] { $"RewardNotAvailable {placement} | {text}" }, ads.Events);
        var window = WindowManager.Instance.TopWindow as PopUpNotifyWindow;
        Assert.Equal(notice, window != null);
        if (window != null) Assert.Equal(text, window.NotifyText);
        Assert.Null(ads.Network.Showing);
        Assert.True(ads.MusicEnabled);
        Assert.Equal(0, ads.MusicStarts);
    }

    [Fact]
    public void A_capped_placement_is_refused_with_its_own_reason_until_the_next_calendar_day()
    {
        using var ads = AdGame.StartLoaded("""{ "dailyCaps": { "SkinWindowVideo": 1 } }""");
        ads.Manager.ShowRewardVideoWithPlacement("SkinWindowVideo");
        ads.Game.Press("AdSkipButton");
        ads.Game.Step(AdGame.LoadTime);
        Assert.Equal(1, ads.Network.ShownToday("SkinWindowVideo"));

        ads.Manager.ShowRewardVideoWithPlacement("SkinWindowVideo");
        Assert.Equal(new[] { "RewardNotAvailable SkinWindowVideo | RewardedVideoPlacement: SkinWindowVideo is Capped. Try later." }, ads.Events);
        Assert.IsType<PopUpNotifyWindow>(WindowManager.Instance.TopWindow);
        Assert.Null(ads.Network.Showing);
        Assert.True(ads.MusicEnabled);

        // Other placements are not held back, and a new day starts the count again.
        Assert.False(ads.Network.IsRewardedVideoPlacementCapped("DefaultRewardedVideo"));
        ads.Clock.Now = ads.Clock.Now.Date.AddDays(1).AddMinutes(1);
        Assert.False(ads.Network.IsRewardedVideoPlacementCapped("SkinWindowVideo"));
        ads.Manager.ShowRewardVideoWithPlacement("SkinWindowVideo");
        Assert.NotNull(ads.Network.Showing);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void The_music_comes_back_as_the_player_had_it_after_a_video_and_after_a_failed_show(bool musicOn)
    {
        using var ads = AdGame.StartLoaded(musicOn: musicOn);

        // A show that fails gives the music back at once.
        ads.Network.Settings.FailShow = true;
        ads.Manager.ShowRewardVideoWithPlacement("DefaultRewardedVideo");
        Assert.False(ads.MusicEnabled);
        ads.Game.Frame();
        Assert.Contains(ads.Log.Infos, l => l.StartsWith("Rewarded video failed to show"));
        Assert.Equal(musicOn, ads.MusicEnabled);
        Assert.Equal(musicOn ? 1 : 0, ads.MusicStarts);

        // The next request that plays keeps the music off while it shows, and back after.
        ads.Network.Settings.FailShow = false;
        ads.Manager.ShowRewardVideoWithPlacement("DefaultRewardedVideo");
        Assert.NotNull(ads.Network.Showing);
        Assert.False(ads.MusicEnabled);
        WatchToTheEnd(ads);
        Assert.False(ads.MusicEnabled);
        ads.Game.Press("AdCloseButton");
        ads.Game.Frame();

        Assert.Equal(new[] { "DoublingRewards" }, ads.Events);
        Assert.Equal(musicOn, ads.MusicEnabled);
        Assert.Equal(musicOn ? 2 : 0, ads.MusicStarts);
    }
}
