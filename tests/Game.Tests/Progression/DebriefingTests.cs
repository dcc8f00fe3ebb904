using Flowerbed.Engine.Core;
using Flowerbed.Game.Audio;
using Flowerbed.Game.Core;
using Flowerbed.Game.Progression;
using Flowerbed.Game.Scenes;
using Flowerbed.Game.Services;
using Flowerbed.Game.Ui;
using Flowerbed.Game.Ui.Localization;
using Flowerbed.Game.Ui.Windows;

namespace Game.Tests.Progression;

[Collection("Game")]
public sealed class DebriefingTests
{
    private static readonly List<int> Everything = Enumerable.Range(1, 15).ToList();

    [Fact]
    public void A_won_level_pays_at_once_and_the_bar_fills_one_step_between_0_7_and_1_7_s_with_its_sound()
    {
        using var d = DebriefingGame.WinLevel(level: 3, chestProgress: 0.5f, coins: 7);
        var w = d.Window;
        var fill = w.GiftImage!;

        // The state is settled and saved at once; only the display lags.
        Assert.Equal(d.CoinsBefore + 10, UIController.Instance!.Coins);
        Assert.Equal(0.6f, GiftController.Instance!.GiftProgress, 5);
        var saved = DataController.LoadGame();
        Assert.Equal(17, saved.coins);
        Assert.Equal(0.6f, saved.chestProgress, 5);
        Assert.Equal(LocalizationSystem.Localize(TextKeys.Hud.Level) + " 3 \n" + LocalizationSystem.Localize(TextKeys.Debriefing.LevelComplete), w.LevelInfo!.Content);
        Assert.Equal("x5", w.ClaimText!.Content);
        Assert.Equal("50%", w.ChestProgressText!.Content);
        Assert.Equal("+0", w.RewardText!.Content);
        Assert.Equal(0f, DebriefingGame.Scale(w.ClaimButton));

        d.At(0.65);
        Assert.Equal(0.5f, fill.FillAmount, 5);
        Assert.False(DebriefingGame.FillSounds);
        Assert.Equal(0f, DebriefingGame.Scale(w.ClaimButton));

        d.At(1.2);
        Assert.InRange(fill.FillAmount, 0.51f, 0.59f);
        Assert.InRange(int.Parse(w.RewardText.Content.TrimStart('+')), 1, 9);
        Assert.True(DebriefingGame.FillSounds);
        // The claim button grows in from 1 s.
        Assert.InRange(DebriefingGame.Scale(w.ClaimButton), 0.05f, 0.95f);

        d.At(1.75);
        Assert.Equal(0.6f, fill.FillAmount, 5);
        Assert.Equal("60%", w.ChestProgressText.Content);
        Assert.Equal("+10", w.RewardText.Content);
        Assert.False(DebriefingGame.FillSounds);
        Assert.True(DebriefingGame.Shown(w.ClaimButton));
        Assert.False(w.GiftOpened);
        Assert.Equal(DebriefingWindow.NoGift, w.GiftSkinID);
        Assert.Equal(0.6f, GiftController.Instance.GiftProgress, 5);
    }

    [Fact]
    public void A_full_bar_opens_the_gift_unlocks_a_locked_skin_carries_the_rest_and_shows_it_turning()
    {
        using var log = new LogCapture();
        using var d = DebriefingGame.WinLevel(chestProgress: 0.9f);
        var w = d.Window;
        var customization = d.Game.Customization;

        // Settled at once: one locked skin more is unlocked and saved, and the bar starts again.
        var won = w.GiftSkinID;
        Assert.InRange(won, 6, 15);
        Assert.DoesNotContain(won, d.UnlockedBefore);
        Assert.Equal(d.UnlockedBefore.Append(won).Order(), customization.Unlocked);
        Assert.Contains(won, DataController.LoadGame().unlockedFlowers!);
        Assert.InRange(GiftController.Instance!.GiftProgress, 0f, 0.01f);
        Assert.InRange(DataController.LoadGame().chestProgress, 0f, 0.01f);

        d.At(1.6);
        Assert.False(w.GiftOpened);
        d.At(1.75);
        Assert.True(w.GiftOpened);
        Assert.True(w.OpeningGift);
        Assert.Equal(1f, w.GiftImage!.FillAmount);
        Assert.Equal(1, w.GiftOpeningFX!.PlayCount);
        Assert.True(DebriefingGame.Playing(GameSounds.GiftOpen));
        // The silent refill behind the opening makes no counting sound.
        Assert.False(DebriefingGame.FillSounds);

        // The skin's model takes the gift's place, grows in and turns.
        var preview = w.GiftPreview!;
        var shownAt = 1.7 + w.GiftOpeningFXTime + DebriefingWindow.PreviewAfterEffect;
        d.At(shownAt - 0.05);
        Assert.False(preview.GameObject.ActiveSelf);
        Assert.True(w.GiftMaskImage!.GameObject.ActiveSelf);
        d.At(shownAt + 0.1);
        Assert.True(preview.GameObject.ActiveSelf);
        Assert.False(w.GiftMaskImage.GameObject.ActiveSelf);
        var skin = customization.Flowers[won].FlowerAppearance;
        Assert.Same(skin.Filter!.sharedMesh, preview.CurrentView!.IconMesh);
        Assert.Same(skin.Shades[0], preview.CurrentView.IconMaterial);
        Assert.Equal(LocalizationSystem.Localize(TextKeys.Debriefing.GiftOpened), w.GiftCaption!.Content);
        var view = preview.CurrentView.IconView;
        d.At(4.45);
        Assert.Equal(0f, DebriefingGame.Scale(w.ClaimButton));
        d.At(shownAt + w.GiftOpeningTime + 0.3);
        Assert.Equal(1f, preview.Transform.LocalScale.X, 3);
        Assert.NotEqual(view.Y, preview.CurrentView!.IconView.Y);
        Assert.Equal(view.X, preview.CurrentView.IconView.X);
        Assert.False(w.OpeningGift);
        Assert.Equal("0%", w.ChestProgressText!.Content);
        Assert.Contains("ID: " + won, log.Infos);
        Assert.Contains("Gift opened! Yay!", log.Infos);

        // The buttons waited for the gift: the claim button grows in from 4.5 s.
        d.At(5.05);
        Assert.True(DebriefingGame.Shown(w.ClaimButton));
        Assert.InRange(w.GiftImage.FillAmount, 0f, 0.01f);
        Assert.Equal(won, w.GiftSkinID);
        Assert.Empty(log.Errors);
    }

    [Fact]
    public void With_every_skin_unlocked_the_gift_opens_without_a_skin_and_says_so()
    {
        using var log = new LogCapture();
        using var d = DebriefingGame.WinLevel(chestProgress: 0.9f, unlocked: Everything);
        var w = d.Window;
        Assert.Equal(0, w.GiftSkinID);
        Assert.InRange(GiftController.Instance!.GiftProgress, 0f, 0.01f);

        d.At(1.7 + w.GiftOpeningFXTime + DebriefingWindow.PreviewAfterEffect + w.GiftOpeningTime + 0.3);
        Assert.True(w.GiftOpened);
        Assert.False(w.GiftPreview!.GameObject.ActiveSelf);
        Assert.False(w.GiftMaskImage!.GameObject.ActiveSelf);
        Assert.True(w.AllUnlockedBadge!.ActiveSelf);
        Assert.Equal(LocalizationSystem.Localize(TextKeys.Debriefing.GiftAllUnlocked), w.GiftCaption!.Content);
        Assert.NotEqual(TextKeys.Debriefing.GiftAllUnlocked, w.GiftCaption.Content);
        Assert.Equal(d.UnlockedBefore, d.Game.Customization.Unlocked);
        Assert.Contains("ID: 0", log.Infos);
        Assert.DoesNotContain("Gift opened! Yay!", log.Infos);
        Assert.Empty(log.Errors);
        d.Game.Continue();
        Assert.Equal(2, d.Game.Game.FakeLevel);
    }

    public static TheoryData<bool, int, bool> WaysOn => new()
    {
        // ads disabled, level, the continue button is offered without an interstitial
        { true, 1, true },
        { true, 7, true },
        { false, 5, false },
        { false, 9, false },
    };

    [Theory]
    [MemberData(nameof(WaysOn))]
    public void The_way_on_is_the_continue_button_without_ads_and_the_interstitial_from_level_5(bool adsDisabled, int level, bool direct)
    {
        using var d = DebriefingGame.WinLevel(level: level, adsDisabled: adsDisabled);
        var w = d.Window;
        Assert.Equal(!adsDisabled, w.InterstitialButton!.GameObject.ActiveSelf);

        d.At(1.4);
        Assert.False(w.WayOpen);
        w.ContinueButton!.Click();
        Assert.Equal(level, d.Game.Game.FakeLevel);

        d.At(4.6);
        Assert.Equal(direct, w.WayOpen);
        Assert.Equal(direct, DebriefingGame.Shown(w.ContinueButton));
        Assert.Equal(!direct, DebriefingGame.Shown(w.InterstitialButton));
        Assert.Same(direct ? w.ContinueButton : null, w.DefaultButton);
        if (!direct)
        {
            // The interstitial shows; as soon as it does, the offers go and the continue button grows in beneath it.
            d.Game.Press("InterstitialButton");
            d.Game.Press("InterstitialButton");
            d.Game.Frame();
            Assert.True(w.WayOpen);
            Assert.False(w.ClaimButton!.GameObject.ActiveSelf);
            Assert.False(w.InterstitialButton.GameObject.ActiveSelf);
            Assert.True(d.Game.StepUntil(() => GameObject.Find("AdCloseButton") != null, LocalAdNetwork.InterstitialCloseDelay + 1));
            d.Game.Press("AdCloseButton");
            Assert.Equal(1, ((LocalAdNetwork)AdNetworkManager.Instance.Network).ShownToday(AdWrapper.DefaultInterstitial));
        }
        Assert.True(d.Game.StepUntil(() => DebriefingGame.Shown(w.ContinueButton), 1));
        d.Game.Press("ContinueButton");
        d.Game.Frame();
        Assert.Equal(level + 1, d.Game.Game.FakeLevel);
    }

    [Fact]
    public void In_the_first_levels_the_continue_button_is_offered_at_once_about_half_of_the_time()
    {
        var direct = 0;
        for (var seed = 0; seed < 12; seed++)
        {
            using var d = DebriefingGame.WinLevel(level: 3);
            Flowerbed.Engine.Core.Random.InitState(seed * 7919 + 1);
            d.At(1.6);
            if (d.Window.WayOpen) direct++;
            else Assert.True(d.Window.InterstitialButton!.GameObject.ActiveSelf);
        }
        Assert.InRange(direct, 2, 10);
    }

    [Fact]
    public void The_video_multiplies_the_reward_once_pays_the_difference_at_once_and_opens_the_way_on()
    {
        using var d = DebriefingGame.WinLevel(level: 6);
        var w = d.Window;
        var ui = UIController.Instance!;
        d.At(1.8);
        Assert.True(DebriefingGame.Shown(w.ClaimButton));
        Assert.Equal(10, ui.Coins);

        d.Game.Press("ClaimButton");
        Assert.True(d.Game.StepUntil(() => GameObject.Find("AdCloseButton") != null, LocalAdNetwork.RewardedVideoLength + 1));
        d.Game.Press("AdCloseButton");
        d.Game.Frame();

        Assert.Equal(5, w.Multiplier);
        Assert.Equal(50, ui.Coins);
        Assert.Equal(50, DataController.LoadGame().coins);
        Assert.False(w.ClaimButton!.GameObject.ActiveSelf);
        Assert.False(w.InterstitialButton!.GameObject.ActiveSelf);
        Assert.True(DebriefingGame.FillSounds);
        d.Game.Step(0.5);
        Assert.InRange(int.Parse(w.RewardText!.Content.TrimStart('+')), 11, 49);

        // A second reward notice, or the claim pressed again, pays nothing more.
        w.InstanceOnDoublingRewards();
        w.ShowAdReward();
        Assert.Equal(50, ui.Coins);
        d.Game.Step(0.6);
        Assert.Equal("+50", w.RewardText.Content);
        Assert.False(DebriefingGame.FillSounds);
        Assert.True(DebriefingGame.Shown(w.ContinueButton));
        d.Game.Continue();
        Assert.Equal(50, DataController.LoadGame().coins);
        Assert.Equal(7, d.Game.Game.FakeLevel);
    }

    [Fact]
    public void Leaving_while_the_reward_counts_up_stops_the_counting_sound()
    {
        using var d = DebriefingGame.WinLevel(adsDisabled: true);
        var w = d.Window;
        d.At(1.8);
        // The reward arrives while the continue button is already offered: the count starts again from 10.
        w.InstanceOnDoublingRewards();
        d.Game.Step(DebriefingWindow.ButtonGrowTime + 0.05);
        Assert.True(DebriefingGame.FillSounds);
        Assert.True(DebriefingGame.Shown(w.ContinueButton));
        d.Game.Press("ContinueButton");
        d.Game.Frame();
        Assert.False(DebriefingGame.FillSounds);
        Assert.Equal(50, DataController.LoadGame().coins);
    }

    [Fact]
    public void Continue_saves_the_progress_and_the_next_level_starts_from_it()
    {
        using var d = DebriefingGame.WinLevel(level: 2, chestProgress: 0.3f, coins: 40);
        d.Game.Continue();
        var saved = DataController.LoadGame();
        Assert.Equal((2, 1, 50), (saved.fakeLevel, saved.currentLevel, saved.coins));
        Assert.Equal(0.4f, saved.chestProgress, 5);
        Assert.Equal(3, d.Game.Game.FakeLevel);
        Assert.Equal(0.4f, GiftController.Instance!.GiftProgress, 5);
        Assert.Equal(0.4f, UIController.Instance!.GiftBar!.Value, 5);
        Assert.Equal("50", UIController.Instance.CoinsText!.Content);
    }

    [Fact]
    public void The_first_live_gift_controller_stays_registered_until_its_scene_goes()
    {
        using var d = DebriefingGame.WinLevel(chestProgress: 0.2f);
        var first = GiftController.Instance!;
        var second = new GameObject("Another GiftController").AddComponent<GiftController>();
        d.Game.Frame();
        Assert.Same(first, GiftController.Instance);
        Assert.Equal(0.1f, second.GiftProgressDelta);

        d.Game.Continue();
        Assert.NotSame(first, GiftController.Instance);
        Assert.False(EngineObject.IsAlive(first));
        Assert.Equal(0.3f, GiftController.Instance!.GiftProgress, 5);
    }

    public static TheoryData<float, bool[]> StarScores => new()
    {
        { 0f, new[] { false, false, false } },
        { 0.33f, new[] { true, false, false } },
        { 0.7f, new[] { true, true, false } },
        { 0.98f, new[] { true, true, false } },
        { 1f, new[] { true, true, true } },
    };

    [Theory]
    [MemberData(nameof(StarScores))]
    public void Stars_light_one_after_another_as_far_as_the_score_goes(float score, bool[] lit)
    {
        using var game = GameFixture.Start();
        var root = new GameObject("Rating", ui: true);
        GameObject[] Row(string name) => Enumerable.Range(0, 3).Select(i =>
        {
            var go = new GameObject(name + i, ui: true);
            go.Transform.SetParent(root.Transform, false);
            go.SetActive(name == "Empty");
            return go;
        }).ToArray();
        var fx = root.AddComponent<StarsFX>();
        fx.Stars = Row("Star");
        fx.Fx = Row("Fx");
        fx.StarsEmpty = Row("Empty");
        fx.Score = score;
        fx.ShowStars();

        for (var i = 0; i < 3; i++)
        {
            game.Step(i == 0 ? 1.0 / 60 : StarsFX.StarInterval);
            Assert.Equal(lit[i], fx.Stars[i].ActiveSelf);
            Assert.Equal(lit[i], fx.Fx[i].ActiveSelf);
            Assert.Equal(!lit[i], fx.StarsEmpty[i].ActiveSelf);
            // A star not reached yet is still dark.
            if (i < 2) Assert.False(fx.Stars[i + 1].ActiveSelf);
        }
        game.Step(StarsFX.PunchTime + 0.1);
        Assert.All(fx.Stars, s => Assert.Equal(1f, s.Transform.LocalScale.X, 3));
    }

    [Fact]
    public void A_failed_level_says_so_and_pays_nothing()
    {
        using var game = GameFixture.Start();
        var ui = UIController.Instance!;
        var coins = ui.Coins;
        var progress = GiftController.Instance!.GiftProgress;
        var opened = WindowManager.Instance.Open(DebriefingTemplates.Debriefing, true, false);
        var w = Assert.IsType<DebriefingWindow>(opened);
        w.Init(false, 4, 10);
        game.Step(5);
        Assert.EndsWith(LocalizationSystem.Localize(TextKeys.Debriefing.LevelFailed), w.LevelInfo!.Content);
        Assert.Equal(coins, ui.Coins);
        Assert.Equal(progress, GiftController.Instance.GiftProgress);
        Assert.False(w.GiftImage!.Transform.Parent!.Parent!.GameObject.ActiveSelf);
        Assert.False(w.ClaimButton!.GameObject.ActiveSelf);
        Assert.True(DebriefingGame.Shown(w.ContinueButton));
    }
}
