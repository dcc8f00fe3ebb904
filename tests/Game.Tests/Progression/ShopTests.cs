using Flowerbed.Engine.Core;
using Flowerbed.Engine.UI;
using Flowerbed.Game.Audio;
using Flowerbed.Game.Core;
using Flowerbed.Game.Progression;
using Flowerbed.Game.Puzzle;
using Flowerbed.Game.Ui.Windows;

namespace Game.Tests.Progression;

[Collection("Game")]
public sealed class ShopTests
{
    private static UIController Ui => UIController.Instance!;

    /// <summary>Starts play, gives the player <paramref name="coins"/> and opens the shop with the HUD's button.</summary>
    internal static ShopWindow OpenShop(GameFixture game, int coins)
    {
        game.Press("StartButton");
        game.Step(UIController.SlideTime + 0.1);
        Ui.Coins = coins;
        game.Press("ShopButton");
        Assert.True(game.StepUntil(() => GameFixture.OpenWindow<ShopWindow>() is { } w && w.Transform.LocalScale.X >= 0.999f, 2));
        return GameFixture.OpenWindow<ShopWindow>()!;
    }

    private static void LockAllBut(CustomizationController customization, Func<int, bool> available)
    {
        for (var id = 1; id < customization.Flowers.Length; id++) customization.Flowers[id].Available = available(id);
    }

    /// <summary>Frame by frame until the condition given to <see cref="Run"/> holds: which buttons light up, in order, and how many lottery ticks and purchase sounds play.</summary>
    private sealed class LotteryWatch
    {
        public readonly List<int> Lit = new();
        public int Ticks, Purchases;
        private readonly HashSet<SoundPlayer> _heard = new(ReferenceEqualityComparer.Instance);

        public void Run(GameFixture game, ShopWindow shop, Func<bool> until, double maxSeconds)
        {
            var before = shop.Skins.Select(s => s.Mask!.Color.A).ToArray();
            Assert.True(game.StepUntil(() =>
            {
                for (var i = 0; i < shop.Skins.Count; i++)
                {
                    var a = shop.Skins[i].Mask!.Color.A;
                    if (before[i] == 0 && a > 0) Lit.Add(shop.Skins[i].FlowerID);
                    before[i] = a;
                }
                foreach (var player in SoundManager.Instance.Players)
                {
                    if (!_heard.Add(player)) continue;
                    if (player.SoundId == GameSounds.LotteryTick) Ticks++;
                    if (player.SoundId == GameSounds.Purchase) Purchases++;
                }
                return until();
            }, maxSeconds));
        }
    }

    [Theory]
    [InlineData(3, 100)]
    [InlineData(5, 100)]
    [InlineData(6, 120)]
    [InlineData(7, 144)]
    [InlineData(8, 172)]
    [InlineData(16, 735)]
    public void The_price_is_the_base_price_raised_by_a_fifth_for_every_available_entry_past_five(int availableEntries, int price)
    {
        using var game = GameFixture.Start();
        var shop = OpenShop(game, 0);
        // Entry 0, the placeholder, counts among the available ones.
        LockAllBut(game.Customization, id => id < availableEntries);
        shop.CalculatePrice();
        Assert.Equal(price, shop.Price);
    }

    [Fact]
    public void A_purchase_pays_once_draws_a_locked_skin_in_a_slowing_lottery_presents_it_turning_and_unlocks_it_when_claimed()
    {
        using var game = GameFixture.Start();
        var shop = OpenShop(game, 300);
        Assert.Equal(15, shop.Skins.Count);
        Assert.All(shop.Skins, s => Assert.Equal(new System.Numerics.Vector2(100, 100), ((RectTransform)s.Transform).SizeDelta));
        Assert.Equal(Enumerable.Range(1, 15), shop.Skins.Select(s => s.FlowerID));
        Assert.Equal(120, shop.Price);
        Assert.Equal("120", shop.OpenRandomPriceText!.Content);
        var locked = shop.Skins.Where(s => !s.Available).Select(s => s.FlowerID).ToList();
        Assert.Equal(Enumerable.Range(6, 10), locked);
        Assert.All(shop.Skins, s => Assert.Equal(!s.Available, s.Lock!.ActiveSelf));

        // Paid at once; a second press while the lottery runs pays nothing.
        game.Press("OpenRandomButton");
        var paidAt = Time.TimeAsDouble;
        Assert.Equal(180, Ui.Coins);
        Assert.False(shop.OpenRandomButton!.IsInteractable());
        shop.OpenRandomButton.Click();
        shop.PurchaseRandom();
        Assert.Equal(180, Ui.Coins);
        // Nor can the shop be closed now: the coins are spent and the skin is not the player's yet.
        Assert.False(shop.CloseButton!.IsInteractable());
        Assert.False(shop.CloseOnPanel);

        var watch = new LotteryWatch();
        watch.Run(game, shop, () => shop.Presentation!.ActiveSelf, 4);
        // Ten rounds held 0.1, 0.125, ... 0.3 s apart; the presentation 0.75 s after the last.
        Assert.InRange(Time.TimeAsDouble - paidAt, 1.8 + 0.75 - 0.05, 1.8 + 0.75 + 0.05);
        Assert.Equal(10, watch.Lit.Count);
        Assert.Equal(10, watch.Ticks);
        Assert.Equal(1, watch.Purchases);
        Assert.All(watch.Lit, id => Assert.Contains(id, locked));
        Assert.NotEqual(locked[0], watch.Lit[0]);
        for (var i = 1; i < watch.Lit.Count; i++) Assert.NotEqual(watch.Lit[i - 1], watch.Lit[i]);
        var drawn = shop.IdToBuy;
        Assert.Equal(watch.Lit[^1], drawn);
        Assert.True(shop.Skins[drawn - 1].Mask!.Color.A > 0.99f, $"the drawn skin's highlight is at {shop.Skins[drawn - 1].Mask!.Color.A}");
        Assert.True(shop.OpenRandomButton.Interactable);
        Assert.False(game.Customization.Flowers[drawn].Available);
        // The card names what was drawn.
        Assert.Equal(shop.Skins[drawn - 1].SkinName, shop.PresentationNameText!.Content);

        // The model turns; the claim button fades in from 0.95 s.
        var claim = GameObject.Find("ClaimButton");
        Assert.Null(claim);
        var angle = shop.TurnAngle;
        game.Step(1.55);
        Assert.True(shop.Rotating);
        Assert.NotEqual(angle, shop.TurnAngle);
        Assert.Equal(1f, shop.PresentationButton!.Color.A, 3);
        Assert.Equal(1f, shop.PresentationContent!.LocalScale.X, 3);

        // Claimed: the skin is the player's at once, the price rises; the button shows it when the card has gone.
        game.Press("ClaimButton");
        Assert.True(game.Customization.Flowers[drawn].Available);
        Assert.Contains(drawn, game.Customization.Unlocked);
        Assert.Equal(144, shop.Price);
        Assert.Equal("144", shop.OpenRandomPriceText!.Content);
        Assert.False(shop.Rotating);
        game.Step(ShopWindow.ClaimShrinkTime + 0.05);
        Assert.False(shop.Presentation!.ActiveSelf);
        var item = shop.Skins[drawn - 1];
        Assert.True(item.Available);
        Assert.True(item.FlowerIcon!.GameObject.ActiveSelf);
        Assert.False(item.Lock!.ActiveSelf);
        game.Step(FlowerShopItem.MaskFadeTime);
        Assert.Equal(0f, item.Mask!.Color.A, 2);
        Assert.True(shop.CloseButton.IsInteractable());

        // Closing gives the counter back and saves the coins and the skin.
        game.Press(shop.CloseButton.GameObject.Name);
        Assert.Null(GameFixture.OpenWindow<ShopWindow>());
        var saved = DataController.LoadGame();
        Assert.Equal(180, saved.coins);
        Assert.Contains(drawn, saved.unlockedFlowers!);
        Assert.Equal("180", Ui.CoinsText!.Content);
    }

    [Fact]
    public void A_skin_pointed_at_is_named_under_the_page_and_an_owned_tile_is_not_white_under_a_white_flower()
    {
        using var game = GameFixture.Start();
        var shop = OpenShop(game, 0);
        Assert.Equal("", shop.SkinNameText!.Content);
        Assert.Equal(new[] { "Lily · White", "Bellflower · Red", "Hyacinth · Blue" }, new[] { 1, 8, 15 }.Select(id => shop.Skins[id - 1].SkinName));

        game.Hover(PointerDriver.ScreenCentre(shop.Skins[0].Transform)!.Value, 0.5);
        Assert.Equal("Lily · White", shop.SkinNameText.Content);
        game.Hover(PointerDriver.ScreenCentre(shop.Skins[7].Transform)!.Value, 0.5);
        Assert.Equal("Bellflower · Red — Locked", shop.SkinNameText.Content);

        // The white lily's tile: its background is tinted well away from white.
        var tile = shop.Skins[0].BaseIcon!.Color;
        Assert.True(tile.R < 0.9f && tile.B < 0.85f, $"the white lily's tile is {tile}");
    }

    [Fact]
    public void With_one_locked_skin_the_lottery_lights_it_once_and_presents_it_after_three_quarters_of_a_second_and_then_buy_does_nothing()
    {
        using var game = GameFixture.Start();
        LockAllBut(game.Customization, id => id != 9);
        var shop = OpenShop(game, 1000);
        var price = shop.Price;
        Assert.Equal(613, price);
        Assert.False(shop.AllOwnedText!.GameObject.ActiveSelf);

        shop.PurchaseRandom();
        Assert.Equal(1000 - price, Ui.Coins);
        var watch = new LotteryWatch();
        var paidAt = Time.TimeAsDouble;
        watch.Run(game, shop, () => shop.Presentation!.ActiveSelf, 2);
        Assert.InRange(Time.TimeAsDouble - paidAt, 0.75 - 0.05, 0.75 + 0.05);
        Assert.Equal(new[] { 9 }, watch.Lit);
        Assert.Equal(1, watch.Ticks);
        Assert.Equal(9, shop.IdToBuy);
        game.Step(1.6);
        shop.ClaimNewSkin();
        game.Step(ShopWindow.ClaimShrinkTime + 0.05);
        Assert.True(shop.AllOwnedText!.GameObject.ActiveSelf);

        // Nothing is locked now: the buy button pays nothing, draws nothing and warns of nothing.
        var coins = Ui.Coins;
        game.Press("OpenRandomButton");
        game.Step(0.1);
        Assert.Equal(coins, Ui.Coins);
        Assert.False(shop.Purchasing);
        Assert.False(shop.Warning);
        Assert.False(shop.Presentation!.ActiveSelf);
        Assert.Equal(1f, Ui.CoinsCounter!.GameObject.GetComponent<CanvasGroup>()!.Alpha);
    }

    [Fact]
    public void Too_few_coins_blink_the_counter_for_a_second_and_a_half_and_a_press_meanwhile_starts_no_second_blink()
    {
        using var game = GameFixture.Start();
        game.Customization.SkinBasePrice = 50;
        LockAllBut(game.Customization, id => id <= 4);
        var shop = OpenShop(game, 40);
        Assert.Equal(50, shop.Price);
        game.Step(ShopWindow.CounterFadeDelay + ShopWindow.CounterFadeTime);
        var group = Ui.CoinsCounter!.GameObject.GetComponent<CanvasGroup>()!;
        Assert.Equal(1f, group.Alpha);

        game.Press("OpenRandomButton");
        var pressedAt = Time.TimeAsDouble;
        Assert.True(shop.Warning);
        game.Step(0.25 - (Time.TimeAsDouble - pressedAt));
        Assert.True(group.Alpha < 0.1f, $"alpha {group.Alpha} at the end of the first fade");
        game.Step(0.5);
        game.Press("OpenRandomButton");
        // Still the first blink's rhythm: out at 1.25 s, back in at 1.5 s.
        game.Step(1.25 - (Time.TimeAsDouble - pressedAt));
        Assert.True(group.Alpha < 0.1f);
        game.Step(0.2);
        Assert.True(shop.Warning);
        game.Step(0.1);
        Assert.False(shop.Warning);
        Assert.Equal(1f, group.Alpha);
        Assert.Equal(40, Ui.Coins);
        Assert.False(shop.Purchasing);

        // Once it is over, the next press warns again.
        game.Press("OpenRandomButton");
        Assert.True(shop.Warning);
    }

    [Fact]
    public void Closing_the_shop_during_a_blink_gives_the_counter_back_fully_shown_and_saves()
    {
        using var game = GameFixture.Start();
        var shop = OpenShop(game, 10);
        var counter = Ui.CoinsCounter!;
        game.Press("OpenRandomButton");
        game.Step(0.2);
        shop.Close();
        var group = counter.GameObject.GetComponent<CanvasGroup>()!;
        Assert.Equal(1f, group.Alpha);
        game.Step(1.5);
        Assert.Equal(1f, group.Alpha);
        Assert.Equal(10, DataController.LoadGame().coins);
    }
}
