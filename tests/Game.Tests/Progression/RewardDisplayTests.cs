using Flowerbed.Engine.Core;
using Flowerbed.Engine.UI;
using Flowerbed.Game.Progression;
using Flowerbed.Game.Ui.Localization;
using Flowerbed.Game.Ui.Windows;

namespace Game.Tests.Progression;

/// <summary>What the player reads of a reward: the HUD's counter in step with the window, no gap after the video, a buy button that says why it does not buy.</summary>
[Collection("Game")]
public sealed class RewardDisplayTests
{
    private static int HudCoins => int.Parse(UIController.Instance!.CoinsText!.Content);

    [Fact]
    public void The_hud_counter_counts_the_reward_up_with_the_window_and_the_video_leaves_no_gap_where_its_button_was()
    {
        using var d = DebriefingGame.WinLevel(level: 6, coins: 7);
        var w = d.Window;
        Assert.Equal(17, UIController.Instance!.Coins);
        Assert.Equal(7, HudCoins);
        d.At(0.65);
        Assert.Equal(7, HudCoins);
        d.At(1.2);
        Assert.InRange(HudCoins, 8, 16);
        d.At(1.75);
        Assert.Equal(17, HudCoins);

        var claimY = ((RectTransform)w.ClaimButton!.Transform).AnchoredPosition.Y;
        var wayY = ((RectTransform)w.ContinueButton!.Transform).AnchoredPosition.Y;
        d.At(1.8);
        d.Game.Press("ClaimButton");
        Assert.True(d.Game.StepUntil(() => GameObject.Find("AdCloseButton") != null, 60));
        d.Game.Press("AdCloseButton");
        d.Game.Frame();
        Assert.Equal(57, UIController.Instance.Coins);
        d.Game.Step(DebriefingWindow.DoublingTime / 2);
        Assert.InRange(HudCoins, 18, 56);
        d.Game.Step(DebriefingWindow.DoublingTime / 2 + 0.1);
        Assert.Equal(57, HudCoins);

        // The claim button has gone; the way on stands midway between the two places.
        Assert.False(w.ClaimButton.GameObject.ActiveSelf);
        Assert.True(DebriefingGame.Shown(w.ContinueButton));
        Assert.Equal((claimY + wayY) / 2, ((RectTransform)w.ContinueButton.Transform).AnchoredPosition.Y, 3);
    }

    [Fact]
    public void Without_coins_enough_the_buy_button_is_off_and_greyed_and_a_press_says_not_enough_coins()
    {
        using var game = GameFixture.Start();
        game.Customization.SkinBasePrice = 50;
        var shop = ShopTests.OpenShop(game, 40);
        var buy = shop.OpenRandomButton!;
        var look = buy.GameObject.GetComponent<Image>()!;
        game.Frame();
        Assert.False(buy.Interactable);
        Assert.Equal(ShopWindow.BuyDisabledColor, look.Color);
        Assert.False(shop.NotEnoughText!.GameObject.ActiveInHierarchy);

        game.Press("OpenRandomButton");
        Assert.True(shop.Warning);
        game.Step(0.5);
        Assert.True(shop.NotEnoughText.GameObject.ActiveInHierarchy);
        Assert.Equal(LocalizationSystem.Localize(TextKeys.Shop.NotEnoughCoins), shop.NotEnoughText.Content);
        Assert.True(shop.NotEnoughText.Color.A > 0.9f);
        Assert.Equal(40, UIController.Instance!.Coins);
        game.Step(ShopWindow.WarningBlinkTime * ShopWindow.WarningBlinks);
        Assert.False(shop.NotEnoughText.GameObject.ActiveInHierarchy);

        // Coins enough (a video's reward, say): the button comes on and looks it.
        UIController.Instance.Coins = 60;
        game.Frame();
        Assert.True(buy.Interactable);
        Assert.NotEqual(ShopWindow.BuyDisabledColor, look.Color);
        game.Press("OpenRandomButton");
        Assert.True(shop.Purchasing);
        Assert.False(shop.Warning);
    }
}
