using System.Numerics;
using Flowerbed.Engine.Core;
using Flowerbed.Engine.Rendering;
using Flowerbed.Engine.Tweening;
using Flowerbed.Engine.UI;
using Flowerbed.Game.Art;
using Flowerbed.Game.Services;
using Flowerbed.Game.Ui.Localization;
using static Flowerbed.Game.Scenes.UiBuild;

namespace Flowerbed.Game.Scenes;

/// <summary>
/// What the desktop's ad network shows, built from the game's own widgets and colours: the
/// rewarded video (a short advert of flowers growing, with a progress bar and a countdown), the
/// interstitial card and the banner strip at the bottom of the window. Each is a canvas of its own
/// above the game's.
/// </summary>
public static class AdOverlays
{
    /// <summary>The banner's height in canvas units.</summary>
    public const float BannerHeight = 120f;
    private const float BannerBadgeLeft = 10f;
    private const float BannerFlowersLeft = BannerBadgeLeft + SmallBadgeWidth + 16;
    private const float BannerFlowerSize = 76f;
    private const float BannerFlowerPitch = 74f;
    private const float SmallBadgeWidth = 160f;

    public static readonly Color Sky = Color.Hex("#CFE8EE");
    public static readonly Color Grass = Color.Hex("#9CCB78");
    public static readonly Color GrassEdge = Color.Hex("#86B965");
    public static readonly Color Shade = new(0.16f, 0.22f, 0.12f, 0.55f);

    public const int FlowerCount = 5;
    public const float GrowTime = 0.7f;
    public const float GrowStagger = 0.6f;

    /// <summary>A rewarded video of <paramref name="length"/> seconds.</summary>
    public static AdOverlay RewardedVideo(float length)
    {
        var root = OverlayCanvas("RewardedVideoAd", LocalAdNetwork.OverlaySortingOrder);
        var overlay = root.AddComponent<AdOverlay>();
        overlay.Length = length;

        var sky = Widget("Sky", root.Transform);
        sky.RectTransform!.Stretch();
        sky.AddComponent<Image>().Color = Sky;
        // A click on the advert itself, as on a real video.
        var skyButton = sky.AddComponent<Button>();
        skyButton.PressFeedback = false;
        skyButton.HoverFeedback = false;
        overlay.ActionControl = skyButton;
        var sun = Widget("Sun", root.Transform);
        sun.RectTransform!.Set(new Vector2(0.5f, 0.38f), new Vector2(0.5f, 0.38f), new Vector2(0.5f), new Vector2(400, 560), new Vector2(180, 180));
        var sunImage = sun.AddComponent<Image>();
        sunImage.Sprite = new Sprite("sun") { Shape = SpriteShape.Circle };
        sunImage.Color = GardenColors.Butter;
        sunImage.RaycastTarget = false;
        sun.Transform.PunchScale(new Vector3(0.08f, 0.08f, 0), 1.6f, vibrato: 2).SetLoops(-1).SetLink(sun);

        var grass = Widget("Grass", root.Transform);
        grass.RectTransform!.Set(Vector2.Zero, new Vector2(1, 0.38f), new Vector2(0.5f), Vector2.Zero, Vector2.Zero);
        var grassImage = grass.AddComponent<Image>();
        grassImage.Color = Grass;
        grassImage.RaycastTarget = false;
        var edge = Widget("GrassEdge", grass.Transform);
        edge.RectTransform!.Set(new Vector2(0, 1), Vector2.One, new Vector2(0.5f, 1), Vector2.Zero, new Vector2(0, 24));
        var edgeImage = edge.AddComponent<Image>();
        edgeImage.Color = GrassEdge;
        edgeImage.RaycastTarget = false;

        var bed = Widget("Flowers", root.Transform);
        bed.RectTransform!.Set(new Vector2(0.5f, 0.38f), new Vector2(0.5f, 0.38f), new Vector2(0.5f, 0), new Vector2(0, -40), new Vector2(960, 520));
        for (var i = 0; i < FlowerCount; i++)
        {
            var x = (i - (FlowerCount - 1) / 2f) * 190f;
            var height = 250f + (i % 2 == 0 ? 90f : 0f);
            GrowingFlower(bed.Transform, i, new Vector2(x, 0), height, 0.3f + i * GrowStagger, overlay);
        }

        var title = Label("Slogan", root.Transform, 92, GameScene.TextColor, LocalizationSystem.Localize(TextKeys.Ads.Slogan));
        title.RectTransform.Set(new Vector2(0.5f, 1), new Vector2(0.5f, 1), new Vector2(0.5f, 1), new Vector2(0, -230), new Vector2(980, 220));
        var tagline = Label("Tagline", root.Transform, 58, GameScene.TextColor.WithAlpha(0.85f), LocalizationSystem.Localize(TextKeys.Ads.Tagline));
        tagline.RectTransform.Set(new Vector2(0.5f, 1), new Vector2(0.5f, 1), new Vector2(0.5f, 1), new Vector2(0, -450), new Vector2(980, 140));

        Badge(root.Transform);

        var skip = Pill("AdSkipButton", root.Transform, LocalizationSystem.Localize(TextKeys.Ads.Skip), new Vector2(1, 1), new Vector2(-60, -60), new Vector2(340, 110), Shade, 50);
        overlay.SkipControl = skip.GetComponent<Button>();

        var close = WindowTemplates.RoundCloseButton(root.Transform);
        close.GameObject.Name = "AdCloseButton";
        ((RectTransform)close.Transform).AnchoredPosition = new Vector2(-110, -110);
        close.GameObject.SetActive(false);
        overlay.CloseControl = close;

        // The bottom: the countdown line, then the reward line in its place, above the progress bar.
        var countdown = Pill("AdCountdown", root.Transform, "", new Vector2(0.5f, 0), new Vector2(0, 120), new Vector2(620, 120), Shade, 54);
        // A label, not a control: it only keeps the pointer from the advert beneath.
        countdown.GetComponent<Button>()!.Enabled = false;
        overlay.CountdownBadge = countdown;
        overlay.Countdown = countdown.GetComponentInChildren<Text>();
        overlay.CountdownFormat = LocalizationSystem.Localize(TextKeys.Ads.RewardIn);
        var note = Pill("AdRewardNote", root.Transform, LocalizationSystem.Localize(TextKeys.Ads.RewardEarned), new Vector2(0.5f, 0), new Vector2(0, 120), new Vector2(620, 120), GameScene.AccentColor, 56);
        note.GetComponent<Button>()!.Enabled = false;
        note.SetActive(false);
        overlay.DoneNote = note;

        var track = Widget("ProgressTrack", root.Transform);
        track.RectTransform!.Set(Vector2.Zero, new Vector2(1, 0), new Vector2(0.5f, 0), Vector2.Zero, new Vector2(0, 30));
        var trackImage = track.AddComponent<Image>();
        trackImage.Color = Shade;
        var fill = Widget("Progress", track.Transform);
        fill.RectTransform!.Stretch();
        var fillImage = fill.AddComponent<Image>();
        fillImage.Color = GameScene.AccentColor;
        fillImage.Type = ImageType.Filled;
        fillImage.FillMethod = FillMethod.Horizontal;
        fillImage.FillAmount = 0;
        fillImage.RaycastTarget = false;
        overlay.Progress = fillImage;
        return overlay;
    }

    /// <summary>An interstitial card that can be closed after <paramref name="closeAfter"/> seconds.</summary>
    public static AdOverlay Interstitial(float closeAfter)
    {
        var root = OverlayCanvas("InterstitialAd", LocalAdNetwork.OverlaySortingOrder);
        var overlay = root.AddComponent<AdOverlay>();
        overlay.Length = closeAfter;

        var dim = Widget("Dim", root.Transform);
        dim.RectTransform!.Stretch();
        dim.AddComponent<Image>().Color = new Color(0, 0, 0, 0.6f);

        var card = Widget("Card", root.Transform);
        card.RectTransform!.Set(new Vector2(0.5f), new Vector2(0.5f), new Vector2(0.5f), Vector2.Zero, new Vector2(900, 1400));
        var cardImage = card.AddComponent<Image>();
        cardImage.Sprite = new Sprite("ad card") { CornerRadius = WindowTemplates.CornerRadius };
        cardImage.Color = GameScene.PanelColor;
        cardImage.Shadow = WindowTemplates.PanelShadow;
        cardImage.OutlineWidth = 5;
        cardImage.OutlineColor = WindowTemplates.PanelEdgeColor;

        var picture = Widget("Picture", card.Transform);
        picture.RectTransform!.Set(new Vector2(0.5f, 1), new Vector2(0.5f, 1), new Vector2(0.5f, 1), new Vector2(0, -60), new Vector2(780, 680));
        var pictureImage = picture.AddComponent<Image>();
        pictureImage.Sprite = new Sprite("ad picture") { CornerRadius = 0.08f };
        pictureImage.Color = Sky;
        pictureImage.RaycastTarget = false;
        var ground = Widget("Grass", picture.Transform);
        ground.RectTransform!.Set(Vector2.Zero, new Vector2(1, 0.3f), new Vector2(0.5f), Vector2.Zero, Vector2.Zero);
        var groundImage = ground.AddComponent<Image>();
        groundImage.Sprite = new Sprite("ad picture grass") { CornerRadius = 0.08f };
        groundImage.Color = Grass;
        groundImage.RaycastTarget = false;
        var bed = Widget("Flowers", picture.Transform);
        bed.RectTransform!.Set(new Vector2(0.5f, 0.3f), new Vector2(0.5f, 0.3f), new Vector2(0.5f, 0), new Vector2(0, -30), new Vector2(700, 400));
        for (var i = 0; i < FlowerCount; i++)
            GrowingFlower(bed.Transform, i, new Vector2((i - 2) * 140f, 0), 180f + (i % 2 == 0 ? 70f : 0f), 0.1f + i * 0.2f, overlay, scale: 0.75f);

        var title = Label("Slogan", card.Transform, 80, GameScene.TextColor, LocalizationSystem.Localize(TextKeys.Ads.Slogan));
        title.RectTransform.Set(new Vector2(0.5f, 1), new Vector2(0.5f, 1), new Vector2(0.5f, 1), new Vector2(0, -770), new Vector2(780, 200));
        var tagline = Label("Tagline", card.Transform, 54, GameScene.TextColor.WithAlpha(0.85f), LocalizationSystem.Localize(TextKeys.Ads.Tagline));
        tagline.RectTransform.Set(new Vector2(0.5f, 1), new Vector2(0.5f, 1), new Vector2(0.5f, 1), new Vector2(0, -980), new Vector2(780, 140));
        var action = WindowTemplates.TextButton("AdActionButton", card.Transform, LocalizationSystem.Localize(TextKeys.Hud.Play), new Vector2(0, 150));
        overlay.ActionControl = action;

        Badge(card.Transform, new Vector2(40, -40));

        // The countdown stands where the close control comes.
        var countdown = Widget("AdCountdown", card.Transform);
        countdown.RectTransform!.Set(Vector2.One, Vector2.One, new Vector2(0.5f), new Vector2(-34, -34), new Vector2(WindowTemplates.CloseButtonSize, WindowTemplates.CloseButtonSize));
        var ring = countdown.AddComponent<Image>();
        ring.Sprite = new Sprite("ad countdown") { Shape = SpriteShape.Circle };
        ring.Color = Shade.WithAlpha(0.8f);
        ring.OutlineWidth = 7;
        ring.OutlineColor = Color.White;
        var number = Label("Seconds", countdown.Transform, 60, Color.White);
        number.RectTransform.Stretch(10);
        overlay.CountdownBadge = countdown;
        overlay.Countdown = number;

        var close = WindowTemplates.RoundCloseButton(card.Transform);
        close.GameObject.Name = "AdCloseButton";
        close.GameObject.SetActive(false);
        overlay.CloseControl = close;
        return overlay;
    }

    /// <summary>The banner strip across the bottom of the window, and its button (the whole strip).</summary>
    public static (GameObject banner, Button button) Banner()
    {
        var root = OverlayCanvas("AdBanner", LocalAdNetwork.BannerSortingOrder);
        var strip = Widget("Strip", root.Transform);
        strip.RectTransform!.Set(Vector2.Zero, new Vector2(1, 0), new Vector2(0.5f, 0), Vector2.Zero, new Vector2(0, BannerHeight));
        var stripImage = strip.AddComponent<Image>();
        stripImage.Color = Color.Hex("#FFFDF6");
        stripImage.Shadow = 10;
        var button = strip.AddComponent<Button>();
        button.PressFeedback = false;
        var rule = Widget("Edge", strip.Transform);
        rule.RectTransform!.Set(new Vector2(0, 1), Vector2.One, new Vector2(0.5f, 1), Vector2.Zero, new Vector2(0, 4));
        var ruleImage = rule.AddComponent<Image>();
        ruleImage.Color = WindowTemplates.PanelEdgeColor;
        ruleImage.RaycastTarget = false;

        // The advert itself keeps to the width of the game's reference canvas, centred.
        var content = Widget("Content", strip.Transform);
        content.RectTransform!.Set(new Vector2(0.5f, 0), new Vector2(0.5f, 1), new Vector2(0.5f), Vector2.Zero, new Vector2(1040, 0));
        // Left to right: the badge, three flowers, the slogan in the rest (it shrinks to fit there).
        Badge(content.Transform, new Vector2(BannerBadgeLeft, -25), small: true, anchor: new Vector2(0, 1));
        for (var i = 0; i < 3; i++)
        {
            var head = Widget("Flower", content.Transform);
            head.RectTransform!.Set(new Vector2(0, 0.5f), new Vector2(0, 0.5f), new Vector2(0.5f), new Vector2(BannerFlowersLeft + BannerFlowerSize / 2 + i * BannerFlowerPitch, 0), new Vector2(BannerFlowerSize, BannerFlowerSize));
            var headImage = head.AddComponent<Image>();
            headImage.Sprite = new Sprite("ad flower") { Shape = SpriteShape.Star };
            headImage.Color = GardenColors.FlowerColor(i + 1, 0);
            headImage.RaycastTarget = false;
        }
        var text = Label("Slogan", content.Transform, 46, GameScene.TextColor, LocalizationSystem.Localize(TextKeys.Ads.Tagline));
        const float left = BannerFlowersLeft + 2 * BannerFlowerPitch + BannerFlowerSize + 20, right = 10;
        text.RectTransform.Set(Vector2.Zero, Vector2.One, new Vector2(0.5f), new Vector2((left - right) / 2, 0), new Vector2(-(left + right), -20));
        text.Wrap = false;
        // The banner stays up across levels: its texts follow a change of language.
        TextLocalizerUI.Attach(text, TextKeys.Ads.Tagline);
        return (root, button);
    }

    // ---- parts ----

    private static GameObject OverlayCanvas(string name, int sortingOrder)
    {
        var root = new GameObject(name, ui: true);
        var canvas = root.AddComponent<Canvas>();
        canvas.ReferenceResolution = GameScene.ReferenceResolution;
        canvas.SortingOrder = sortingOrder;
        return root;
    }

    /// <summary>A flower that grows from the ground: its stem rises, then its head opens.</summary>
    private static void GrowingFlower(Transform parent, int index, Vector2 foot, float height, float delay, AdOverlay link, float scale = 1f)
    {
        var flower = Widget("Flower", parent);
        flower.RectTransform!.Set(new Vector2(0.5f, 0), new Vector2(0.5f, 0), new Vector2(0.5f, 0), foot, new Vector2(160, height + 80) * scale);
        flower.Transform.LocalScale = new Vector3(1, 1, 1);

        var stem = Widget("Stem", flower.Transform);
        stem.RectTransform!.Set(new Vector2(0.5f, 0), new Vector2(0.5f, 0), new Vector2(0.5f, 0), Vector2.Zero, new Vector2(22 * scale, height));
        var stemImage = stem.AddComponent<Image>();
        stemImage.Sprite = new Sprite("stem") { CornerRadius = 0.5f };
        stemImage.Color = GardenColors.Stem.WithAlpha(1);
        stemImage.RaycastTarget = false;
        var leaf = Widget("Leaf", stem.Transform);
        leaf.RectTransform!.Set(new Vector2(0.5f, 0.35f), new Vector2(0.5f, 0.35f), new Vector2(0, 0.5f), Vector2.Zero, new Vector2(70, 34) * scale);
        var leafImage = leaf.AddComponent<Image>();
        leafImage.Sprite = new Sprite("leaf") { CornerRadius = 0.5f };
        leafImage.Color = GardenColors.Leaf.WithAlpha(1);
        leafImage.RaycastTarget = false;

        var head = Widget("Head", flower.Transform);
        head.RectTransform!.Set(new Vector2(0.5f, 0), new Vector2(0.5f, 0), new Vector2(0.5f), new Vector2(0, height), new Vector2(160, 160) * scale);
        var headImage = head.AddComponent<Image>();
        headImage.Sprite = new Sprite("petals") { Shape = SpriteShape.Star };
        headImage.Color = GardenColors.FlowerColor(index % GardenColors.ColorCount, 0);
        headImage.RaycastTarget = false;
        var centre = Widget("Centre", head.Transform);
        centre.RectTransform!.Stretch(52 * scale);
        var centreImage = centre.AddComponent<Image>();
        centreImage.Sprite = new Sprite("flower centre") { Shape = SpriteShape.Circle };
        centreImage.Color = GardenColors.Honey;
        centreImage.RaycastTarget = false;

        stem.Transform.LocalScale = new Vector3(1, 0, 1);
        head.Transform.LocalScale = new Vector3(0, 0, 1);
        Tween.Sequence()
            .Insert(delay, stem.Transform.ScaleTo(Vector3.One, GrowTime).SetEase(Ease.OutCubic))
            .Insert(delay + GrowTime * 0.8f, head.Transform.ScaleTo(Vector3.One, GrowTime).SetEase(Ease.OutBack))
            .SetLink(link);
    }

    private static void Badge(Transform parent, Vector2? position = null, bool small = false, Vector2? anchor = null)
    {
        var at = anchor ?? new Vector2(0, 1);
        var badge = Widget("AdBadge", parent);
        var size = small ? new Vector2(SmallBadgeWidth, 70) : new Vector2(240, 96);
        badge.RectTransform!.Set(at, at, new Vector2(0, 1), position ?? new Vector2(60, -60), size);
        var image = badge.AddComponent<Image>();
        image.Sprite = new Sprite("ad badge") { CornerRadius = 0.5f };
        image.Color = small ? GardenColors.Honey : Shade;
        image.RaycastTarget = false;
        var label = Label("Label", badge.Transform, small ? 38 : 48, Color.White, LocalizationSystem.Localize(TextKeys.Ads.Badge));
        // Clear of the pill's round ends, so a long word shrinks inside them.
        label.RectTransform.Stretch(0);
        label.RectTransform.SizeDelta = new Vector2(-0.6f * size.Y, -12);
        label.Wrap = false;
        TextLocalizerUI.Attach(label, TextKeys.Ads.Badge);
    }

    private static GameObject Pill(string name, Transform parent, string text, Vector2 anchor, Vector2 position, Vector2 size, Color color, float fontSize)
    {
        var go = Widget(name, parent);
        go.RectTransform!.Set(anchor, anchor, new Vector2(anchor.X, anchor.Y == 0 ? 0 : 1), position, size);
        var image = go.AddComponent<Image>();
        image.Sprite = new Sprite(name) { CornerRadius = 0.5f };
        image.Color = color;
        go.AddComponent<Button>();
        var label = Label("Label", go.Transform, fontSize, Color.White, text);
        // Clear of the round ends: a long word shrinks inside the pill rather than touch its edge.
        label.RectTransform.Stretch(0);
        label.RectTransform.SizeDelta = new Vector2(-0.7f * size.Y, -24);
        label.Wrap = false;
        return go;
    }
}
