using System.Numerics;
using Flowerbed.Engine.Core;
using Flowerbed.Engine.Rendering;
using Flowerbed.Engine.UI;
using Flowerbed.Game.Art;
using Flowerbed.Game.Ui;
using Flowerbed.Game.Ui.Localization;
using Flowerbed.Game.Ui.Windows;
using static Flowerbed.Game.Scenes.UiBuild;

namespace Flowerbed.Game.Scenes;

/// <summary>
/// The flower shop, built on the standard frame: the lent coin counter at the top, the page of
/// skin buttons, the buy button with its price and the free-coins button; over all of it, hidden
/// until a purchase is drawn, the card that presents the new skin turning.
/// </summary>
public static class ShopTemplates
{
    public const int RoundsForChoice = 10;
    public const float RotationTimer = 5f;
    public static readonly Vector2 WindowSize = new(980, 1500);
    public static readonly Vector2 BuyButtonSize = new(640, 200);
    public static readonly Vector2 VideoButtonSize = new(640, 150);
    public const float PageHeight = 560f;

    public static readonly Color VideoColor = Color.Hex("#7FB95E");
    public static readonly Color LockColor = Color.Hex("#8C8A80");
    public static readonly Color CardColor = Color.Hex("#FFF8EC");
    public static readonly Color GlowColor = Color.Hex("#FFE9A8");
    public static readonly Color StarColor = Color.Hex("#FFD45C");
    public static readonly Color ClaimTextColor = Color.Hex("#E07B45");
    public static readonly Color NotEnoughColor = Color.Hex("#C7553F");

    public static readonly Template Shop = new("ShopWindow", () =>
    {
        var frame = WindowTemplates.Frame<ShopWindow>("ShopWindow", "", WindowSize);
        Localise(frame.Title!, TextKeys.Shop.Title);
        var window = frame.Window;
        var content = frame.Content;

        var counterSlot = Widget("CounterSlot", content);
        counterSlot.RectTransform!.Set(new Vector2(0.5f, 1), new Vector2(0.5f, 1), new Vector2(0.5f, 1), new Vector2(0, 0), new Vector2(300, 110));

        var page = Widget("Page", content);
        page.RectTransform!.Set(new Vector2(0.5f, 1), new Vector2(0.5f, 1), new Vector2(0.5f, 1), new Vector2(0, -135), new Vector2(880, PageHeight));

        var allOwned = Label("AllOwned", content, 50, WindowTemplates.BodyTextColor);
        allOwned.RectTransform.Set(new Vector2(0, 1), new Vector2(1, 1), new Vector2(0.5f, 1), new Vector2(0, -135 - PageHeight - 15), new Vector2(0, 70));
        allOwned.Wrap = false;
        TextLocalizerUI.Attach(allOwned, TextKeys.Shop.AllUnlocked);
        allOwned.GameObject.SetActive(false);

        // In the same place, while the counter blinks: why the buy button did nothing.
        var notEnough = Label("NotEnoughCoins", content, 50, NotEnoughColor, LocalizationSystem.Localize(TextKeys.Shop.NotEnoughCoins));
        notEnough.RectTransform.Set(new Vector2(0, 1), new Vector2(1, 1), new Vector2(0.5f, 1), new Vector2(0, -135 - PageHeight - 15), new Vector2(-40, 70));
        notEnough.Wrap = false;
        TextLocalizerUI.Attach(notEnough, TextKeys.Shop.NotEnoughCoins);
        notEnough.GameObject.SetActive(false);

        // Under those, the name of the skin pointed at.
        var skinName = Label("SkinName", content, 46, WindowTemplates.BodyTextColor);
        skinName.RectTransform.Set(new Vector2(0, 1), new Vector2(1, 1), new Vector2(0.5f, 1), new Vector2(0, -135 - PageHeight - 90), new Vector2(-40, 60));
        skinName.Wrap = false;
        skinName.RaycastTarget = false;

        // The buy button: its label above, the price with a coin below.
        var buy = WindowTemplates.TextButton("OpenRandomButton", content, "", new Vector2(0, VideoButtonSize.Y + 40 + BuyButtonSize.Y / 2), BuyButtonSize);
        var buyLabel = buy.Transform.Find("Label")!.GameObject.RectTransform!;
        buyLabel.Set(new Vector2(0, 0.5f), new Vector2(1, 1), new Vector2(0.5f), new Vector2(0, -4), new Vector2(-40, -8));
        Localise(buy, TextKeys.Shop.OpenRandom);
        var price = PriceRow("Price", buy.Transform, out var priceText);
        price.Set(new Vector2(0, 0), new Vector2(1, 0.5f), new Vector2(0.5f), new Vector2(0, 8), new Vector2(-40, -8));
        buy.OnClick += window.PurchaseRandom;
        // Switched off without coins enough, it still answers a press with the reason.
        buy.OnRefusedClick += window.PurchaseRandom;

        // The free-coins button: a video symbol, its label, and the coins it brings.
        var video = WindowTemplates.TextButton("VideoButton", content, "", new Vector2(0, VideoButtonSize.Y / 2 + 10), VideoButtonSize, VideoColor);
        var videoLabel = video.Transform.Find("Label")!.GameObject.RectTransform!;
        // Between the video symbol (40 + 90 from the left) and the reward (30 + 150 from the right), 10 clear of each.
        videoLabel.Set(Vector2.Zero, Vector2.One, new Vector2(0.5f), new Vector2((140 - 190) / 2f, 0), new Vector2(-140 - 190, -30));
        Localise(video, TextKeys.Shop.FreeCoins);
        var play = Picture("VideoIcon", video.Transform, ShopIcons.Video);
        play.RectTransform.Set(new Vector2(0, 0.5f), new Vector2(0, 0.5f), new Vector2(0, 0.5f), new Vector2(40, 0), new Vector2(90, 90));
        var reward = PriceRow("Reward", video.Transform, out var rewardText);
        reward.Set(new Vector2(1, 0), new Vector2(1, 1), new Vector2(1, 0.5f), new Vector2(-30, 0), new Vector2(150, -30));
        video.OnClick += window.ShowAd;

        var presentation = BuildPresentation(frame.Root.Transform, window);

        window.RoundsForChoice = RoundsForChoice;
        window.RotationTimer = RotationTimer;
        window.CustomizationButtonTemplate = SkinButton;
        window.Page = page.RectTransform;
        window.OpenRandomButton = buy;
        window.OpenRandomPriceText = priceText;
        window.RewardsByAdsText = rewardText;
        window.AllOwnedText = allOwned;
        window.NotEnoughText = notEnough;
        window.SkinNameText = skinName;
        window.CounterSlot = counterSlot.RectTransform;
        window.Presentation = presentation;
        return frame.Root;
    });

    /// <summary>One skin button: the background, the icon, a lock for a locked skin and the lottery's white highlight.</summary>
    public static readonly Template SkinButton = new("FlowerShopItem", () =>
    {
        var go = new GameObject("FlowerShopItem", ui: true);
        go.RectTransform!.SizeDelta = new Vector2(ShopWindow.BtnWidth, ShopWindow.BtnHeight);
        var background = go.AddComponent<Image>();
        background.Sprite = new Sprite("shop skin") { CornerRadius = 0.24f };
        background.Color = FlowerShopItem.OwnedBaseColor;
        background.Shadow = 4;
        background.OutlineWidth = 2;
        background.OutlineColor = Color.White;
        // Caught by the pointer only to lift under it; a skin is bought by the button below.
        go.AddComponent<Selectable>();
        var icon = Picture("Icon", go.Transform, null);
        icon.RectTransform.Stretch(7);
        // The colour's emblem in the corner across from the lock.
        var emblem = KindEmblem.Attach(go.Transform, Vector2.Zero, new Vector2(17, 17), 32);
        var lockBadge = Widget("Lock", go.Transform);
        lockBadge.RectTransform!.Set(Vector2.One, Vector2.One, new Vector2(0.5f), new Vector2(-16, -16), new Vector2(38, 38));
        var badge = lockBadge.AddComponent<Image>();
        badge.Sprite = new Sprite("lock badge") { Shape = SpriteShape.Circle };
        badge.Color = LockColor;
        badge.OutlineWidth = 2;
        badge.OutlineColor = Color.White;
        badge.RaycastTarget = false;
        var padlock = Picture("Padlock", lockBadge.Transform, ShopIcons.Lock);
        padlock.RectTransform.Stretch(6);
        var mask = Widget("Mask", go.Transform);
        mask.RectTransform!.Stretch(-3);
        var maskImage = mask.AddComponent<Image>();
        maskImage.Sprite = ShopIcons.Highlight;
        maskImage.Color = Color.White.WithAlpha(0);
        maskImage.RaycastTarget = false;
        var item = go.AddComponent<FlowerShopItem>();
        item.FlowerIcon = icon;
        item.BaseIcon = background;
        item.Mask = maskImage;
        item.Lock = lockBadge;
        item.Emblem = emblem;
        return go;
    });

    // The card that presents a drawn skin, over the whole window so that the player claims it before closing the shop.
    private static GameObject BuildPresentation(Transform root, ShopWindow window)
    {
        var overlay = Widget("Presentation", root);
        overlay.RectTransform!.Stretch();
        var veil = overlay.AddComponent<Image>();
        veil.Sprite = new Sprite("presentation veil") { CornerRadius = WindowTemplates.CornerRadius };
        veil.Color = new Color(0.2f, 0.26f, 0.16f, 0.55f);

        var card = Widget("PresentationContent", overlay.Transform);
        card.RectTransform!.Set(new Vector2(0.5f), new Vector2(0.5f), new Vector2(0.5f), Vector2.Zero, new Vector2(820, 1080));
        var cardImage = card.AddComponent<Image>();
        cardImage.Sprite = new Sprite("presentation card") { CornerRadius = 0.08f };
        cardImage.Color = CardColor;
        cardImage.Shadow = 24;
        cardImage.OutlineWidth = 6;
        cardImage.OutlineColor = WindowTemplates.PanelEdgeColor;
        cardImage.RaycastTarget = false;

        var title = Label("Title", card.Transform, WindowTemplates.TitleFontSize, WindowTemplates.BodyTextColor);
        title.RectTransform.Set(new Vector2(0, 1), new Vector2(1, 1), new Vector2(0.5f, 1), new Vector2(0, -40), new Vector2(-80, 120));
        title.Wrap = false;
        TextLocalizerUI.Attach(title, TextKeys.Shop.NewFlower);

        var stage = Widget("Stage", card.Transform);
        stage.RectTransform!.Set(new Vector2(0.5f), new Vector2(0.5f), new Vector2(0.5f), new Vector2(0, 40), new Vector2(620, 620));
        var glow = stage.AddComponent<Image>();
        glow.Sprite = new Sprite("presentation glow") { Shape = SpriteShape.Circle };
        glow.Color = GlowColor;
        glow.RaycastTarget = false;

        var sparkles = Widget("Sparkles", stage.Transform);
        sparkles.RectTransform!.Stretch();
        var stars = new Image[12];
        for (var i = 0; i < stars.Length; i++)
        {
            var star = Widget("Star" + i, sparkles.Transform);
            star.RectTransform!.Set(new Vector2(0.5f), new Vector2(0.5f), new Vector2(0.5f), Vector2.Zero, new Vector2(i % 2 == 0 ? 70 : 48, i % 2 == 0 ? 70 : 48));
            var image = star.AddComponent<Image>();
            image.Sprite = new Sprite("sparkle") { Shape = SpriteShape.Star };
            image.Color = StarColor;
            image.RaycastTarget = false;
            stars[i] = image;
        }
        var fx = sparkles.AddComponent<ShopSparkles>();
        fx.Stars = stars;
        fx.Reach = 360;

        var model = Picture("Skin", stage.Transform, null);
        model.RectTransform.Stretch(20);

        // The drawn skin's name, between the stage and the claim button.
        var name = Label("SkinName", card.Transform, 46, WindowTemplates.BodyTextColor);
        name.RectTransform.Set(new Vector2(0, 0), new Vector2(1, 0), new Vector2(0.5f, 0), new Vector2(0, 216), new Vector2(-80, 54));
        name.Wrap = false;
        window.PresentationNameText = name;

        var claim = WindowTemplates.TextButton("ClaimButton", card.Transform, "", new Vector2(0, WindowTemplates.StandardButtonSize.Y / 2 + 50),
            new Vector2(460, 160));
        Localise(claim, TextKeys.Shop.Claim);
        // The claim button fades in white; its label carries the colour.
        claim.Transform.Find("Label")!.GameObject.GetComponent<Text>()!.Color = ClaimTextColor;
        claim.OnClick += window.ClaimNewSkin;

        window.PresentationContent = card.RectTransform;
        window.SkinTransform = model.RectTransform;
        window.PresentationFX = fx;
        window.PresentationButton = claim.GameObject.GetComponent<Image>();
        window.PresentationButtonText = claim.Transform.Find("Label")!.GameObject.RectTransform!;
        return overlay;
    }

    /// <summary>A coin and a number beside it, centred together.</summary>
    private static RectTransform PriceRow(string name, Transform parent, out Text number)
    {
        var row = Widget(name, parent);
        var coin = Picture("Coin", row.Transform, HudIcons.Coin);
        coin.RectTransform.Set(new Vector2(0.5f), new Vector2(0.5f), new Vector2(1, 0.5f), new Vector2(-6, 0), new Vector2(70, 70));
        number = Label("Amount", row.Transform, 62, WindowTemplates.BodyTextColor);
        number.RectTransform.Set(new Vector2(0.5f, 0), new Vector2(1, 1), new Vector2(0, 0.5f), new Vector2(6, 0), Vector2.Zero);
        number.Alignment = TextAnchor.MiddleLeft;
        number.Color = Color.White;
        number.Wrap = false;
        return row.RectTransform!;
    }
}
