using System.Numerics;
using Advertising;
using Art;
using Engine;
using Engine.Tweening;
using Engine.UI;
using Localization;
using static Scenes.UiBuild;

namespace Scenes;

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

        var sky = Widget("Sky", root.transform);
        sky.rectTransform!.Stretch();
        sky.AddComponent<Image>().color = Sky;
        // A click on the advert itself, as on a real video.
        var skyButton = sky.AddComponent<Button>();
        skyButton.pressFeedback = false;
        skyButton.hoverFeedback = false;
        overlay.ActionControl = skyButton;
        var sun = Widget("Sun", root.transform);
        sun.rectTransform!.Set(new Vector2(0.5f, 0.38f), new Vector2(0.5f, 0.38f), new Vector2(0.5f), new Vector2(400, 560), new Vector2(180, 180));
        var sunImage = sun.AddComponent<Image>();
        sunImage.sprite = new Sprite("sun") { shape = SpriteShape.Circle };
        sunImage.color = GardenColors.Butter;
        sunImage.raycastTarget = false;
        sun.transform.PunchScale(new Vector3(0.08f, 0.08f, 0), 1.6f, vibrato: 2).SetLoops(-1).SetLink(sun);

        var grass = Widget("Grass", root.transform);
        grass.rectTransform!.Set(Vector2.Zero, new Vector2(1, 0.38f), new Vector2(0.5f), Vector2.Zero, Vector2.Zero);
        var grassImage = grass.AddComponent<Image>();
        grassImage.color = Grass;
        grassImage.raycastTarget = false;
        var edge = Widget("GrassEdge", grass.transform);
        edge.rectTransform!.Set(new Vector2(0, 1), Vector2.One, new Vector2(0.5f, 1), Vector2.Zero, new Vector2(0, 24));
        var edgeImage = edge.AddComponent<Image>();
        edgeImage.color = GrassEdge;
        edgeImage.raycastTarget = false;

        var bed = Widget("Flowers", root.transform);
        bed.rectTransform!.Set(new Vector2(0.5f, 0.38f), new Vector2(0.5f, 0.38f), new Vector2(0.5f, 0), new Vector2(0, -40), new Vector2(960, 520));
        for (var i = 0; i < FlowerCount; i++)
        {
            var x = (i - (FlowerCount - 1) / 2f) * 190f;
            var height = 250f + (i % 2 == 0 ? 90f : 0f);
            GrowingFlower(bed.transform, i, new Vector2(x, 0), height, 0.3f + i * GrowStagger, overlay);
        }

        var title = Label("Slogan", root.transform, 92, GameScene.TextColor, LocalizationSystem.Localize(TextKeys.Ads.Slogan));
        title.rectTransform.Set(new Vector2(0.5f, 1), new Vector2(0.5f, 1), new Vector2(0.5f, 1), new Vector2(0, -230), new Vector2(980, 220));
        var tagline = Label("Tagline", root.transform, 58, GameScene.TextColor.WithAlpha(0.85f), LocalizationSystem.Localize(TextKeys.Ads.Tagline));
        tagline.rectTransform.Set(new Vector2(0.5f, 1), new Vector2(0.5f, 1), new Vector2(0.5f, 1), new Vector2(0, -450), new Vector2(980, 140));

        Badge(root.transform);

        var skip = Pill("AdSkipButton", root.transform, LocalizationSystem.Localize(TextKeys.Ads.Skip), new Vector2(1, 1), new Vector2(-60, -60), new Vector2(340, 110), Shade, 50);
        overlay.SkipControl = skip.GetComponent<Button>();

        var close = Scenes.WindowTemplates.RoundCloseButton(root.transform);
        close.gameObject.name = "AdCloseButton";
        ((RectTransform)close.transform).anchoredPosition = new Vector2(-110, -110);
        close.gameObject.SetActive(false);
        overlay.CloseControl = close;

        // The bottom: the countdown line, then the reward line in its place, above the progress bar.
        var countdown = Pill("AdCountdown", root.transform, "", new Vector2(0.5f, 0), new Vector2(0, 120), new Vector2(620, 120), Shade, 54);
        // A label, not a control: it only keeps the pointer from the advert beneath.
        countdown.GetComponent<Button>()!.enabled = false;
        overlay.CountdownBadge = countdown;
        overlay.Countdown = countdown.GetComponentInChildren<Text>();
        overlay.CountdownFormat = LocalizationSystem.Localize(TextKeys.Ads.RewardIn);
        var note = Pill("AdRewardNote", root.transform, LocalizationSystem.Localize(TextKeys.Ads.RewardEarned), new Vector2(0.5f, 0), new Vector2(0, 120), new Vector2(620, 120), GameScene.AccentColor, 56);
        note.GetComponent<Button>()!.enabled = false;
        note.SetActive(false);
        overlay.DoneNote = note;

        var track = Widget("ProgressTrack", root.transform);
        track.rectTransform!.Set(Vector2.Zero, new Vector2(1, 0), new Vector2(0.5f, 0), Vector2.Zero, new Vector2(0, 30));
        var trackImage = track.AddComponent<Image>();
        trackImage.color = Shade;
        var fill = Widget("Progress", track.transform);
        fill.rectTransform!.Stretch();
        var fillImage = fill.AddComponent<Image>();
        fillImage.color = GameScene.AccentColor;
        fillImage.type = ImageType.Filled;
        fillImage.fillMethod = FillMethod.Horizontal;
        fillImage.fillAmount = 0;
        fillImage.raycastTarget = false;
        overlay.Progress = fillImage;
        return overlay;
    }

    /// <summary>An interstitial card that can be closed after <paramref name="closeAfter"/> seconds.</summary>
    public static AdOverlay Interstitial(float closeAfter)
    {
        var root = OverlayCanvas("InterstitialAd", LocalAdNetwork.OverlaySortingOrder);
        var overlay = root.AddComponent<AdOverlay>();
        overlay.Length = closeAfter;

        var dim = Widget("Dim", root.transform);
        dim.rectTransform!.Stretch();
        dim.AddComponent<Image>().color = new Color(0, 0, 0, 0.6f);

        var card = Widget("Card", root.transform);
        card.rectTransform!.Set(new Vector2(0.5f), new Vector2(0.5f), new Vector2(0.5f), Vector2.Zero, new Vector2(900, 1400));
        var cardImage = card.AddComponent<Image>();
        cardImage.sprite = new Sprite("ad card") { cornerRadius = WindowTemplates.CornerRadius };
        cardImage.color = GameScene.PanelColor;
        cardImage.shadow = WindowTemplates.PanelShadow;
        cardImage.outlineWidth = 5;
        cardImage.outlineColor = WindowTemplates.PanelEdgeColor;

        var picture = Widget("Picture", card.transform);
        picture.rectTransform!.Set(new Vector2(0.5f, 1), new Vector2(0.5f, 1), new Vector2(0.5f, 1), new Vector2(0, -60), new Vector2(780, 680));
        var pictureImage = picture.AddComponent<Image>();
        pictureImage.sprite = new Sprite("ad picture") { cornerRadius = 0.08f };
        pictureImage.color = Sky;
        pictureImage.raycastTarget = false;
        var ground = Widget("Grass", picture.transform);
        ground.rectTransform!.Set(Vector2.Zero, new Vector2(1, 0.3f), new Vector2(0.5f), Vector2.Zero, Vector2.Zero);
        var groundImage = ground.AddComponent<Image>();
        groundImage.sprite = new Sprite("ad picture grass") { cornerRadius = 0.08f };
        groundImage.color = Grass;
        groundImage.raycastTarget = false;
        var bed = Widget("Flowers", picture.transform);
        bed.rectTransform!.Set(new Vector2(0.5f, 0.3f), new Vector2(0.5f, 0.3f), new Vector2(0.5f, 0), new Vector2(0, -30), new Vector2(700, 400));
        for (var i = 0; i < FlowerCount; i++)
            GrowingFlower(bed.transform, i, new Vector2((i - 2) * 140f, 0), 180f + (i % 2 == 0 ? 70f : 0f), 0.1f + i * 0.2f, overlay, scale: 0.75f);

        var title = Label("Slogan", card.transform, 80, GameScene.TextColor, LocalizationSystem.Localize(TextKeys.Ads.Slogan));
        title.rectTransform.Set(new Vector2(0.5f, 1), new Vector2(0.5f, 1), new Vector2(0.5f, 1), new Vector2(0, -770), new Vector2(780, 200));
        var tagline = Label("Tagline", card.transform, 54, GameScene.TextColor.WithAlpha(0.85f), LocalizationSystem.Localize(TextKeys.Ads.Tagline));
        tagline.rectTransform.Set(new Vector2(0.5f, 1), new Vector2(0.5f, 1), new Vector2(0.5f, 1), new Vector2(0, -980), new Vector2(780, 140));
        var action = WindowTemplates.TextButton("AdActionButton", card.transform, LocalizationSystem.Localize(TextKeys.Hud.Play), new Vector2(0, 150));
        overlay.ActionControl = action;

        Badge(card.transform, new Vector2(40, -40));

        // The countdown stands where the close control comes.
        var countdown = Widget("AdCountdown", card.transform);
        countdown.rectTransform!.Set(Vector2.One, Vector2.One, new Vector2(0.5f), new Vector2(-34, -34), new Vector2(WindowTemplates.CloseButtonSize, WindowTemplates.CloseButtonSize));
        var ring = countdown.AddComponent<Image>();
        ring.sprite = new Sprite("ad countdown") { shape = SpriteShape.Circle };
        ring.color = Shade.WithAlpha(0.8f);
        ring.outlineWidth = 7;
        ring.outlineColor = Color.white;
        var number = Label("Seconds", countdown.transform, 60, Color.white);
        number.rectTransform.Stretch(10);
        overlay.CountdownBadge = countdown;
        overlay.Countdown = number;

        var close = WindowTemplates.RoundCloseButton(card.transform);
        close.gameObject.name = "AdCloseButton";
        close.gameObject.SetActive(false);
        overlay.CloseControl = close;
        return overlay;
    }

    /// <summary>The banner strip across the bottom of the window, and its button (the whole strip).</summary>
    public static (GameObject banner, Button button) Banner()
    {
        var root = OverlayCanvas("AdBanner", LocalAdNetwork.BannerSortingOrder);
        var strip = Widget("Strip", root.transform);
        strip.rectTransform!.Set(Vector2.Zero, new Vector2(1, 0), new Vector2(0.5f, 0), Vector2.Zero, new Vector2(0, BannerHeight));
        var stripImage = strip.AddComponent<Image>();
        stripImage.color = Color.Hex("#FFFDF6");
        stripImage.shadow = 10;
        var button = strip.AddComponent<Button>();
        button.pressFeedback = false;
        var rule = Widget("Edge", strip.transform);
        rule.rectTransform!.Set(new Vector2(0, 1), Vector2.One, new Vector2(0.5f, 1), Vector2.Zero, new Vector2(0, 4));
        var ruleImage = rule.AddComponent<Image>();
        ruleImage.color = WindowTemplates.PanelEdgeColor;
        ruleImage.raycastTarget = false;

        // The advert itself keeps to the width of the game's reference canvas, centred.
        var content = Widget("Content", strip.transform);
        content.rectTransform!.Set(new Vector2(0.5f, 0), new Vector2(0.5f, 1), new Vector2(0.5f), Vector2.Zero, new Vector2(1040, 0));
        // Left to right: the badge, three flowers, the slogan in the rest (it shrinks to fit there).
        Badge(content.transform, new Vector2(BannerBadgeLeft, -25), small: true, anchor: new Vector2(0, 1));
        for (var i = 0; i < 3; i++)
        {
            var head = Widget("Flower", content.transform);
            head.rectTransform!.Set(new Vector2(0, 0.5f), new Vector2(0, 0.5f), new Vector2(0.5f), new Vector2(BannerFlowersLeft + BannerFlowerSize / 2 + i * BannerFlowerPitch, 0), new Vector2(BannerFlowerSize, BannerFlowerSize));
            var headImage = head.AddComponent<Image>();
            headImage.sprite = new Sprite("ad flower") { shape = SpriteShape.Star };
            headImage.color = GardenColors.FlowerColor(i + 1, 0);
            headImage.raycastTarget = false;
        }
        var text = Label("Slogan", content.transform, 46, GameScene.TextColor, LocalizationSystem.Localize(TextKeys.Ads.Tagline));
        const float left = BannerFlowersLeft + 2 * BannerFlowerPitch + BannerFlowerSize + 20, right = 10;
        text.rectTransform.Set(Vector2.Zero, Vector2.One, new Vector2(0.5f), new Vector2((left - right) / 2, 0), new Vector2(-(left + right), -20));
        text.wrap = false;
        // The banner stays up across levels: its texts follow a change of language.
        TextLocalizerUI.Attach(text, TextKeys.Ads.Tagline);
        return (root, button);
    }

    // ---- parts ----

    private static GameObject OverlayCanvas(string name, int sortingOrder)
    {
        var root = new GameObject(name, ui: true);
        var canvas = root.AddComponent<Canvas>();
        canvas.referenceResolution = GameScene.ReferenceResolution;
        canvas.sortingOrder = sortingOrder;
        return root;
    }

    /// <summary>A flower that grows from the ground: its stem rises, then its head opens.</summary>
    private static void GrowingFlower(Transform parent, int index, Vector2 foot, float height, float delay, AdOverlay link, float scale = 1f)
    {
        var flower = Widget("Flower", parent);
        flower.rectTransform!.Set(new Vector2(0.5f, 0), new Vector2(0.5f, 0), new Vector2(0.5f, 0), foot, new Vector2(160, height + 80) * scale);
        flower.transform.localScale = new Vector3(1, 1, 1);

        var stem = Widget("Stem", flower.transform);
        stem.rectTransform!.Set(new Vector2(0.5f, 0), new Vector2(0.5f, 0), new Vector2(0.5f, 0), Vector2.Zero, new Vector2(22 * scale, height));
        var stemImage = stem.AddComponent<Image>();
        stemImage.sprite = new Sprite("stem") { cornerRadius = 0.5f };
        stemImage.color = GardenColors.Stem.WithAlpha(1);
        stemImage.raycastTarget = false;
        var leaf = Widget("Leaf", stem.transform);
        leaf.rectTransform!.Set(new Vector2(0.5f, 0.35f), new Vector2(0.5f, 0.35f), new Vector2(0, 0.5f), Vector2.Zero, new Vector2(70, 34) * scale);
        var leafImage = leaf.AddComponent<Image>();
        leafImage.sprite = new Sprite("leaf") { cornerRadius = 0.5f };
        leafImage.color = GardenColors.Leaf.WithAlpha(1);
        leafImage.raycastTarget = false;

        var head = Widget("Head", flower.transform);
        head.rectTransform!.Set(new Vector2(0.5f, 0), new Vector2(0.5f, 0), new Vector2(0.5f), new Vector2(0, height), new Vector2(160, 160) * scale);
        var headImage = head.AddComponent<Image>();
        headImage.sprite = new Sprite("petals") { shape = SpriteShape.Star };
        headImage.color = GardenColors.FlowerColor(index % GardenColors.ColorCount, 0);
        headImage.raycastTarget = false;
        var centre = Widget("Centre", head.transform);
        centre.rectTransform!.Stretch(52 * scale);
        var centreImage = centre.AddComponent<Image>();
        centreImage.sprite = new Sprite("flower centre") { shape = SpriteShape.Circle };
        centreImage.color = GardenColors.Honey;
        centreImage.raycastTarget = false;

        stem.transform.localScale = new Vector3(1, 0, 1);
        head.transform.localScale = new Vector3(0, 0, 1);
        Tween.Sequence()
            .Insert(delay, stem.transform.ScaleTo(Vector3.One, GrowTime).SetEase(Ease.OutCubic))
            .Insert(delay + GrowTime * 0.8f, head.transform.ScaleTo(Vector3.One, GrowTime).SetEase(Ease.OutBack))
            .SetLink(link);
    }

    private static void Badge(Transform parent, Vector2? position = null, bool small = false, Vector2? anchor = null)
    {
        var at = anchor ?? new Vector2(0, 1);
        var badge = Widget("AdBadge", parent);
        var size = small ? new Vector2(SmallBadgeWidth, 70) : new Vector2(240, 96);
        badge.rectTransform!.Set(at, at, new Vector2(0, 1), position ?? new Vector2(60, -60), size);
        var image = badge.AddComponent<Image>();
        image.sprite = new Sprite("ad badge") { cornerRadius = 0.5f };
        image.color = small ? GardenColors.Honey : Shade;
        image.raycastTarget = false;
        var label = Label("Label", badge.transform, small ? 38 : 48, Color.white, LocalizationSystem.Localize(TextKeys.Ads.Badge));
        // Clear of the pill's round ends, so a long word shrinks inside them.
        label.rectTransform.Stretch(0);
        label.rectTransform.sizeDelta = new Vector2(-0.6f * size.Y, -12);
        label.wrap = false;
        TextLocalizerUI.Attach(label, TextKeys.Ads.Badge);
    }

    private static GameObject Pill(string name, Transform parent, string text, Vector2 anchor, Vector2 position, Vector2 size, Color color, float fontSize)
    {
        var go = Widget(name, parent);
        go.rectTransform!.Set(anchor, anchor, new Vector2(anchor.X, anchor.Y == 0 ? 0 : 1), position, size);
        var image = go.AddComponent<Image>();
        image.sprite = new Sprite(name) { cornerRadius = 0.5f };
        image.color = color;
        go.AddComponent<Button>();
        var label = Label("Label", go.transform, fontSize, Color.white, text);
        // Clear of the round ends: a long word shrinks inside the pill rather than touch its edge.
        label.rectTransform.Stretch(0);
        label.rectTransform.sizeDelta = new Vector2(-0.7f * size.Y, -24);
        label.wrap = false;
        return go;
    }
}
